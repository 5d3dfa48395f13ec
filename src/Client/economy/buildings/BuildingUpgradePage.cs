/*
 * Draws the page for one town building from the shared models, and supplies the job progress
 * arithmetic and the unit entries that go with it. SetData stores the building type first; Refresh
 * then looks up the building and its configuration, and the answer of MayUpgrade decides which
 * controls appear. While the page is enabled, a model listener reruns Refresh and the application
 * tick moves the countdown through OnSecondTick, which takes its numbers from JobProgress. The
 * button callbacks act on the building found by the latest Refresh. BuildingUpgradeUnit works
 * apart from the page and draws itself whenever it is enabled.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop;
using tolvApp.ui;

namespace tolvApp.economy;

/// <summary>One town building: its level, what it does now and at the next level, and its upgrade or running job.</summary>
public sealed class BuildingUpgradePage : FullscreenWindow
{
    /// <summary>
    /// Refresh reads the user (ads setting), the town and its wares, so a change in these has to
    /// redraw the page. A new model read in Refresh needs its flag here too.
    /// </summary>
    private const Models.Types Watched = Models.Types.user | Models.Types.town | Models.Types.wares | Models.Types.all;

    public TitleBar? titleBar;
    public Label? buildingLevel, description, countdown, upgradeText, requirementText;
    public Image? buildingImage;
    public Label? buildingImageText;
    public UpgradeButton? btnUpgrade, btnFinishUpgrade;
    public Node? upgradeOverlay, adsFreeCompleteButton, unlockHint, maxLevelHint, requirementContainer, costsContainer;
    public Button? unlockHintButton;
    public UpgradeResource? money, time;
    public Node? defaultEffect, storageEffect;
    public Label? defaultEffectTitle, defaultEffectText, defaultEffectNextText;
    public Label? storageEffectTitle, storageEffectText, storageEffectNextText;
    public RectTransform? storageEffectBar;
    public Node? unitsOverview;
    public Label? adsFreeCompleteText;

    private string _buildingType = "";
    /// <summary>
    /// Refresh sets this and _con together; _con is looked up only once the building is found.
    /// Either may be null, so click handlers test _model before using it.
    /// </summary>
    private Town.Building? _model;
    private Constants.Building? _con;
    /// <summary>
    /// Kept in a field so that OnDisable hands back the very delegate that OnEnable registered.
    /// </summary>
    private Action? _refresh;
    private Action<DateTime>? _tick;

    public string BuildingType => _buildingType;
    /// <summary>
    /// Null until the first Refresh, and again after one that lacks the town, the building or its
    /// configuration.
    /// </summary>
    public Town.FailureReason? ShownReason { get; private set; }

    public static ViewUtilityState CreateViewUtilityState(string buildingType) =>
        new(new FullscreenItem<BuildingUpgradePage>(p => p.SetData(buildingType)));

    /// <summary>
    /// Only stores the key, with null turned into an empty string; the page shows the new building
    /// at the next Refresh.
    /// </summary>
    public void SetData(string type) => _buildingType = type ?? "";

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        _refresh = Refresh;
        _tick = OnSecondTick;
        // The lambda reads _model at click time, so the callback set once here follows later
        // refreshes. Both buttons go through HandleUpgrade.
        btnUpgrade?.SetCallback(() => { if (_model != null) BuildingHelper.HandleUpgrade(btnUpgrade, _model); });
        btnFinishUpgrade?.SetCallback(() => { if (_model != null) BuildingHelper.HandleUpgrade(btnFinishUpgrade, _model); });
        unlockHintButton?.OnClick.AddListener(OnUnlockHintClick);
        adsFreeCompleteButton?.GetComponent<Button>()?.OnClick.AddListener(OnVideoClick);
    }

    /// <summary>A rewarded video takes time off the running upgrade.</summary>
    public void OnVideoClick()
    {
        // Without a running job there is nothing to shorten, and the click does nothing.
        if (_model?.GetNext() is { } job) VideoReward.PlayForConstruction(job.nextID);
    }

    protected override void OnEnable()
    {
        Models.AddListener(Watched, _refresh!);
        App.Tick += _tick;
        if (adsFreeCompleteText != null && Models.con is { } con)
            adsFreeCompleteText.Text = "- " + Utilities.FormatTime(con.game.videoRewardConstructionTime);
    }

    protected override void OnDisable()
    {
        Models.RemoveListener(_refresh!);
        App.Tick -= _tick;
    }

    public void OnUnlockHintClick()
    {
        // A building type with no entry in this map has no outpost page to open, so the click is
        // ignored.
        if (Constants.Outpost.SHOP_TO_WARETYPE.TryGetValue(_buildingType, out var ware))
            ViewUtility.ApplyState(new ViewUtilityState(new FullscreenItem<Outposts>(o => o.SetType(ware))), TransitionFlags.None);
    }

    public void Refresh()
    {
        var town = Models.town;
        _model = town?.buildings.GetValueOrDefault(_buildingType);
        _con = _model == null ? null : Models.con?.buildings.GetValueOrDefault(_buildingType);
        // From here on _model and _con are not null, which SetAdditionalInfo and ShowCosts rely
        // on. A missing town gives the neutral page without a warning; only a missing building or
        // configuration is logged.
        if (town == null || _model == null || _con == null)
        {
            // Bad data shows a neutral page rather than throwing into the frame.
            if (town != null) Debug.LogWarning("upgrade page: no building or configuration for " + _buildingType);
            titleBar?.SetTitle(_buildingType.NoParse());
            HideAll();
            ShownReason = null;
            return;
        }
        var c = CultureInfo.CurrentCulture;
        if (buildingLevel != null)
            buildingLevel.Text = "  " + Localization.Text("level") + " " + _model.level.ToString("N0", c) + " / " + _con.maxLevel.ToString("N0", c);
        if (BuildingPicture.Show(buildingImage, buildingImageText, _buildingType) && buildingImage != null) buildingImage.Color = Engine.Color.White;
        titleBar?.SetTitle(Localization.Text("building." + _buildingType + ".name"));
        SetAdditionalInfo(town);
        if (description != null) description.Text = Localization.Text("building." + _buildingType + ".info");
        // Clears what the previous reason had shown, so each case below only switches on its own
        // controls. A reason without a case leaves them all hidden.
        HideAll();
        var reason = town.MayUpgrade(_model);
        ShownReason = reason;
        switch (reason)
        {
            case Town.FailureReason.None:
                ShowCosts(town);
                if (btnUpgrade != null)
                {
                    btnUpgrade.Node.SetActive(true);
                    btnUpgrade.SetStyle(UpgradeButton.Style.DEFAULT);
                    btnUpgrade.SetLabel(Localization.Text("building.upgrade"));
                }
                break;
            case Town.FailureReason.Outpost:
                unlockHint?.SetActive(true);
                break;
            case Town.FailureReason.MaxLevel:
                maxLevelHint?.SetActive(true);
                break;
            // Costs stay visible so the player can see them beside the unmet requirement, but the
            // upgrade button remains hidden.
            case Town.FailureReason.Requirements:
                ShowCosts(town);
                requirementContainer?.SetActive(true);
                if (requirementText != null) requirementText.Text = town.GetRequirementText(_model) ?? "";
                break;
            case Town.FailureReason.Upgrading:
                countdown?.Node.SetActive(true);
                upgradeOverlay?.SetActive(true);
                upgradeText?.Node.SetActive(true);
                // Fills the countdown and percentage at once instead of leaving old text until the
                // next tick.
                OnSecondTick(App.ServerNow);
                // Shown only during an upgrade, and only to players who take rewarded videos.
                adsFreeCompleteButton?.SetActive(Models.user?.ads == true);
                if (btnFinishUpgrade != null)
                {
                    btnFinishUpgrade.Node.SetActive(true);
                    btnFinishUpgrade.SetStyle(UpgradeButton.Style.COINS);
                    btnFinishUpgrade.SetLabel(Localization.Text("building.complete"));
                }
                break;
        }
    }

    private void HideAll()
    {
        unlockHint?.SetActive(false);
        requirementContainer?.SetActive(false);
        btnUpgrade?.Node.SetActive(false);
        btnFinishUpgrade?.Node.SetActive(false);
        costsContainer?.SetActive(false);
        countdown?.Node.SetActive(false);
        upgradeOverlay?.SetActive(false);
        upgradeText?.Node.SetActive(false);
        maxLevelHint?.SetActive(false);
        // The rewarded video shows only while the building is being upgraded.
        adsFreeCompleteButton?.SetActive(false);
    }

    private void ShowCosts(Town town)
    {
        time?.SetBuildingTime(_model!);
        // Missing wares count as 0 money owned.
        money?.SetValues(_model!.upgradeCosts.money, town.wares?.money ?? 0);
        costsContainer?.SetActive(true);
    }

    public void OnSecondTick(DateTime serverNow)
    {
        // Ticks arrive whether or not an upgrade is running; without a job the labels are left
        // alone.
        if (_model?.GetNext() is not { } job) return;
        var (remaining, percent) = JobProgress.Of(job, serverNow);
        if (countdown != null) countdown.Text = Utilities.FormatTime(remaining);
        if (upgradeText != null) upgradeText.Text = percent.ToString("P0", CultureInfo.CurrentCulture);
        // The button can be pressed only while no ad is playing and a construction video is
        // available for the time remaining.
        if (adsFreeCompleteButton?.GetComponent<Button>() is { } video)
            video.Interactable = !VideoReward.IsAdPlaying() && VideoReward.IsAvailableInTime(VideoReward.Type.Construction, remaining);
    }

    private void SetAdditionalInfo(Town town)
    {
        // HideAll does not cover the effect blocks, so they are reset here before the ones present
        // in info are filled.
        defaultEffect?.SetActive(false);
        storageEffect?.SetActive(false);
        var info = UpgradeInfo.For(town, _model!, _con!);
        unitsOverview?.SetActive(info.UnitsOverview);
        if (info.Default is { } d) Fill(defaultEffect, defaultEffectTitle, defaultEffectText, defaultEffectNextText, d);
        if (info.Storage is { } s)
        {
            Fill(storageEffect, storageEffectTitle, storageEffectText, storageEffectNextText, s);
            // The right anchor is the filled share of the bar: a value above BarMax stops at 1,
            // and a BarMax of 0 or less gives 0 without dividing. A null BarMax leaves the bar as
            // it is.
            if (storageEffectBar != null && s.BarMax is { } max)
                storageEffectBar.AnchorMax = new System.Numerics.Vector2(max <= 0 ? 0 : Math.Clamp(s.BarValue / max, 0, 1), 1);
        }
    }

    /// <summary>
    /// A null Current or Next hides its label, while the block and its title still show.
    /// </summary>
    private static void Fill(Node? block, Label? title, Label? current, Label? next, UpgradeInfo.Block b)
    {
        block?.SetActive(true);
        if (title != null) title.Text = Localization.Text(b.TitleKey);
        if (current != null)
        {
            current.Node.SetActive(b.Current != null);
            current.Text = b.Current ?? "";
        }
        if (next != null)
        {
            next.Node.SetActive(b.Next != null);
            next.Text = b.Next ?? "";
        }
    }
}

/// <summary>Time left and share done of a running job; a job past its end is 100 % done.</summary>
public static class JobProgress
{
    /// <summary>
    /// For a job from 10:00 to 10:10 seen at 10:04, 360 of 600 seconds remain, so the result is 6
    /// minutes and 1 - 360/600 = 0.4. Percent is a share from 0 to 1, ready for the "P0" format.
    /// </summary>
    public static (TimeSpan Remaining, float Percent) Of(Town.NextEntry job, DateTime serverNow)
    {
        ArgumentNullException.ThrowIfNull(job);
        var remaining = job.dtEnd - serverNow;
        if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
        var total = (job.dtEnd - job.dtStart).TotalSeconds;
        // A job with no length counts as done, which avoids dividing by zero. Before the start the
        // share is negative, such as -0.5 at 9:55 in a job from 10:00 to 10:10, and the clamp
        // below makes it 0.
        var percent = total <= 0 ? 1f : (float)(1 - remaining.TotalSeconds / total);
        return (remaining, Math.Clamp(percent, 0f, 1f));
    }
}

/// <summary>One unit in the main building's overview: white once the main building unlocks it, red before.</summary>
public sealed class BuildingUpgradeUnit : Component
{
    /// <summary>
    /// Key for both the unit's configuration and its icon, so it must be set before the component
    /// is enabled.
    /// </summary>
    public string type = "";
    public Image? icon;
    public Label? level;

    private Constants.Unit? _con;

    protected override void OnEnable()
    {
        // Looked up once and then kept; while it is still null, each enabling tries again.
        _con ??= Models.con?.units.GetValueOrDefault(type);
        if (icon != null && tolvApp.resources.ResourceHolder.IsPrepared) icon.Sprite = tolvApp.resources.ResourceHolder.UnitIconsNamed[type];
        if (_con == null)
        {
            Debug.LogWarning("unit overview: no configuration for unit " + type);
            return;
        }
        // Evaluated on enabling only, so an unlock that happens while the entry is visible appears
        // the next time it is enabled.
        var unlocked = _con.IsUnlocked();
        if (icon != null) icon.Color = unlocked ? Colors.White : Colors.Red;
        if (level == null) return;
        level.Text = Localization.Text("levelShort") + " " + _con.mainLevel.ToString(CultureInfo.CurrentCulture);
        // A locked unit's level is drawn at half opacity, alongside the red icon.
        Colors.SetAlpha(level, unlocked ? 1f : 0.5f);
    }
}

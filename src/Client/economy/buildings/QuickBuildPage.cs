/*
 * Runs the build window: footer buttons switch its tabs, cards show what each building can do
 * next, and markers point out tabs with running jobs. QuickBuildPage shows a tab by activating its
 * page node and deactivating the others; a BuildPageItems tab makes its cards when enabled and
 * destroys them when disabled. Each card listens to town changes and the app's tick from Init
 * until DeInit, so DeInit has to run before a card is dropped. The answer of MayUpgrade decides
 * what a card shows, and a click on its button goes to BuildingHelper.HandleUpgrade.
 */
using System.Globalization;
using AssetUtility;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.economy;

public enum BuildPageType
{
    Club = 0,
    Business = 1,
    Decoration = 2,
}

/// <summary>One tab of the build window: its content, its footer button and its title.</summary>
public sealed class Type2Visuals
{
    public BuildPageType type;
    public ABuildingItemsPage? page;
    public FooterButton? footerButton;
    public string titleKey = "";
}

/// <summary>The content of one tab of the build window.</summary>
public abstract class ABuildingItemsPage : Component
{
    /// <summary>The buildings whose running jobs mark the tab.</summary>
    public abstract IReadOnlyList<string> BuildingTypes { get; }
}

/// <summary>The build window: two tabs of building cards and the decoration shop.</summary>
public sealed class QuickBuildPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Type2Visuals[] type2Visuals = [];

    /// <summary>
    /// Only the first enabling picks the Club tab; later ones come back to the tab that was shown
    /// last.
    /// </summary>
    private bool _shownOnce;
    private Action? _onTown;

    /// <summary>
    /// Null until ShowPage has run once. It holds the type asked for, even if no entry in
    /// type2Visuals matches it.
    /// </summary>
    public BuildPageType? Shown { get; private set; }

    protected override void Awake()
    {
        _onTown = RefreshMarkers;
        titleBar?.SetBackAndHomeCallback(this);
        foreach (var v in type2Visuals)
        {
            // The callback keeps the type read here, so changing the entry's type after waking
            // would not change where its button leads.
            var type = v.type;
            v.footerButton?.SetButtonCallback(() => ShowPage(type));
        }
    }

    protected override void OnEnable()
    {
        if (!_shownOnce)
        {
            _shownOnce = true;
            ShowPage(BuildPageType.Club);
        }
        Town.Changed += _onTown;
        // Town changes do not reach the window while it is disabled, so the markers are brought up
        // to date here instead of waiting for the next change.
        RefreshMarkers();
    }

    protected override void OnDisable() => Town.Changed -= _onTown;

    public void ShowPage(BuildPageType pageType)
    {
        Shown = pageType;
        string? title = null;
        foreach (var v in type2Visuals)
        {
            var selected = v.type == pageType;
            v.page?.Node.SetActive(selected);
            v.footerButton?.SetColor(selected);
            // If several entries share the type, all their pages are activated and the first one's
            // title wins. If none matches, all pages go off and the old title stays.
            if (selected) title ??= v.titleKey;
        }
        if (title != null) titleBar?.SetTitle(Localization.Text(title));
    }

    public void OnBuildTabClick(BuildPageType pageType)
    {
        Sound.BUTTON.Play();
        ShowPage(pageType);
    }

    /// <summary>A tab is marked while one of its buildings is being upgraded.</summary>
    public void RefreshMarkers()
    {
        var town = Models.town;
        foreach (var v in type2Visuals)
        {
            var marked = false;
            if (town != null && v.page != null)
            {
                var types = v.page.BuildingTypes;
                // Stops at the first building with a running job. Without a town or a page the
                // result stays false, which also clears an earlier marker.
                for (var i = 0; i < types.Count && !marked; i++) marked = town.GetNextBuilding(types[i]) != null;
            }
            v.footerButton?.SetOverlayActive(marked);
        }
    }
}

/// <summary>A tab of building cards, rebuilt each time it shows.</summary>
public sealed class BuildPageItems : ABuildingItemsPage
{
    public string[] buildingTypes = [];
    public Node? container;
    public BuildItem? template;

    private readonly List<BuildItem> _buildItems = [];
    /// <summary>
    /// True only between a completed OnEnable and the next OnDisable, so an enabling that returned
    /// early leaves nothing to tear down.
    /// </summary>
    private bool _initialized;

    public override IReadOnlyList<string> BuildingTypes => buildingTypes;
    public IReadOnlyList<BuildItem> Items => _buildItems;

    protected override void OnEnable()
    {
        var town = Models.town;
        if (town == null || template == null || container == null) return;
        foreach (var type in buildingTypes)
        {
            // A listed type that the town lacks costs only its own card; the loop goes on with the
            // rest.
            if (!town.buildings.TryGetValue(type, out var building) || building == null)
            {
                Debug.LogWarning("build page: the town has no building " + type);
                continue;
            }
            var card = NodeCopy.Instantiate(template, container);
            card.Node.Name = "BuildItem-" + type;
            card.Node.SetActive(true);
            card.Init(building);
            _buildItems.Add(card);
        }
        _initialized = true;
    }

    protected override void OnDisable()
    {
        if (!_initialized) return;
        foreach (var card in _buildItems)
        {
            // Unsubscribing comes before destruction so that no town change or tick reaches a card
            // on its way out. The card's OnDestroy calls DeInit again, which then does nothing.
            card.DeInit();
            Node.Destroy(card.Node);
        }
        _buildItems.Clear();
        _initialized = false;
    }
}

/// <summary>One building's card: picture, name and level, costs or countdown, and the button that upgrades or finishes.</summary>
public sealed class BuildItem : Component
{
    public Image? image;
    public Label? imageText, title, level, percent, countdown, requirementText;
    public Node? upgradeImage, costsContainer;
    public UpgradeResource? money, time;
    public UpgradeButton? upgradeButton;
    public Material? greyScaleMaterial;
    public Button? infoIButton;
    public Sprite? buildSprite, finishSprite;

    /// <summary>
    /// Replaced on town changes, so code here should read this field when it runs and not hold on
    /// to the object.
    /// </summary>
    private Town.Building? _model;
    private Action? _onTown;
    private Action<DateTime>? _tick;
    /// <summary>
    /// True while both events are subscribed. It keeps a second Init from subscribing twice, which
    /// would redraw the card twice per change.
    /// </summary>
    private bool _listening;

    public Town.Building? Model => _model;
    /// <summary>
    /// The reason behind the card's current look; null before the first full draw and whenever
    /// Refresh falls back to the neutral card.
    /// </summary>
    public Town.FailureReason? ShownReason { get; private set; }

    protected override void Awake()
    {
        infoIButton?.OnClick.AddListener(() =>
        {
            if (_model != null) ViewUtility.ApplyState(BuildingUpgradePage.CreateViewUtilityState(_model.type), TransitionFlags.None);
        });
        // Reads the model at click time, so the upgrade acts on the latest building object and not
        // on the one from Init.
        upgradeButton?.SetCallback(() =>
        {
            if (_model != null && upgradeButton != null) BuildingHelper.HandleUpgrade(upgradeButton, _model);
        });
    }

    public void Init(Town.Building model)
    {
        ArgumentNullException.ThrowIfNull(model);
        _model = model;
        if (!_listening)
        {
            _listening = true;
            // Made here, not on waking: a card made inside its tab's activation is initialised before it wakes.
            Town.Changed += _onTown ??= OnTownChanged;
            _tick ??= OnSecondTick;
            App.Tick += _tick;
        }
        // Draws at once when a town exists; otherwise the card keeps the template's look until the
        // first town change.
        if (Models.town != null) OnTownChanged();
    }

    public void DeInit()
    {
        if (!_listening) return;
        _listening = false;
        Town.Changed -= _onTown;
        App.Tick -= _tick;
    }

    protected override void OnDestroy() => DeInit();

    // Every town update brings new building objects.
    private void OnTownChanged()
    {
        // Looks the building up again by its type. If the town is missing or lacks it, the card
        // keeps the last object it had.
        if (_model != null && Models.town?.buildings.GetValueOrDefault(_model.type) is { } fresh) _model = fresh;
        Refresh();
    }

    public void Refresh()
    {
        if (_model == null) return;
        var town = Models.town;
        var con = Models.con?.buildings.GetValueOrDefault(_model.type);
        BuildingPicture.Show(image, imageText, _model.type);
        if (title != null) title.Text = _model.GetName();
        if (level != null)
        {
            var text = Localization.Text("level") + " " + _model.level.ToString(CultureInfo.CurrentCulture);
            // With a maximum of 10, level 3 reads as the level word, then 3 | 10, the second part
            // in light grey. Without configuration the maximum is left out.
            level.Text = con == null ? text : text + (" | " + con.maxLevel.ToString(CultureInfo.CurrentCulture)).Color(Colors.LightGrey);
        }
        // All changeable parts are hidden and reset first, so each case below only turns on what
        // it needs and nothing lingers from the previous state.
        requirementText?.Node.SetActive(false);
        upgradeButton?.Node.SetActive(false);
        costsContainer?.SetActive(false);
        upgradeImage?.SetActive(false);
        percent?.Node.SetActive(false);
        countdown?.Node.SetActive(false);
        if (upgradeButton != null) upgradeButton.interactable = false;
        if (image != null) image.Material = null;
        // Requirable has to pass before MayUpgrade is called below, since that check would throw
        // on a requirement the town does not have.
        if (town == null || con == null || !Requirable(town))
        {
            // Bad data leaves a neutral card rather than throwing into the frame.
            if (con == null) Debug.LogWarning("build page: no configuration for building " + ServerText.ForLog(_model.type));
            ShownReason = null;
            return;
        }
        var reason = town.MayUpgrade(_model);
        ShownReason = reason;
        switch (reason)
        {
            case Town.FailureReason.None:
                ShowCosts(town);
                Button(UpgradeButton.Style.DEFAULT, buildSprite, true);
                break;
            case Town.FailureReason.Outpost:
                if (image != null) image.Material = greyScaleMaterial;
                Requirement(Localization.Text("buildItem.unlockHint"));
                Button(UpgradeButton.Style.DISABLED, buildSprite, false);
                break;
            // No button is shown here: the reset above hid it and this case does not bring it
            // back.
            case Town.FailureReason.MaxLevel:
                Requirement(Localization.Text("maxLevelReached"));
                break;
            case Town.FailureReason.Requirements:
                if (image != null) image.Material = greyScaleMaterial;
                Requirement(town.GetRequirementText(_model) ?? "");
                Button(UpgradeButton.Style.DISABLED, buildSprite, false);
                break;
            case Town.FailureReason.Upgrading:
                Button(UpgradeButton.Style.COINS, finishSprite, true);
                // Fills in countdown and percent now, so they do not appear with old figures until
                // the next tick.
                OnSecondTick(App.ServerNow);
                upgradeImage?.SetActive(true);
                percent?.Node.SetActive(true);
                countdown?.Node.SetActive(true);
                break;
        }
    }

    // A requirement naming a building the town lacks would throw inside the town's check.
    private bool Requirable(Town town)
    {
        foreach (var req in _model!.buildingRequirements.Keys)
            if (!town.buildings.ContainsKey(req))
            {
                Debug.LogWarning("build page: " + ServerText.ForLog(_model.type) + " requires unknown building " + ServerText.ForLog(req));
                return false;
            }
        return true;
    }

    private void Requirement(string text)
    {
        if (requirementText == null) return;
        requirementText.Text = text;
        requirementText.Node.SetActive(true);
    }

    /// <summary>
    /// Sets the look and the clickable state together, because the style alone does not change
    /// whether the button reacts. Only the coin style is labelled as completing; the other styles
    /// read as upgrading.
    /// </summary>
    private void Button(UpgradeButton.Style style, Sprite? icon, bool interactable)
    {
        if (upgradeButton == null) return;
        upgradeButton.SetStyle(style);
        upgradeButton.SetSprite(icon);
        upgradeButton.SetLabel(Localization.Text(style == UpgradeButton.Style.COINS ? "building.complete" : "building.upgrade"));
        upgradeButton.Node.SetActive(true);
        upgradeButton.interactable = interactable;
    }

    /// <summary>
    /// Needs a model, so a caller other than Refresh must have run Init first. Missing wares count
    /// as 0 money, which puts any price above 0 in the warning colour.
    /// </summary>
    public void ShowCosts(Town town)
    {
        money?.SetValues(_model!.upgradeCosts.money, town.wares?.money ?? 0);
        time?.SetBuildingTime(_model!);
        costsContainer?.SetActive(true);
    }

    public void OnSecondTick(DateTime serverNow)
    {
        // Runs on each tick for every listening card, and a building without a job is left
        // untouched. Reaching the end of the countdown does not change the card's state; that
        // takes a town change.
        if (_model?.GetNext() is not { } job) return;
        var (remaining, done) = JobProgress.Of(job, serverNow);
        if (countdown != null) countdown.Text = Utilities.FormatTime(remaining);
        if (percent != null) percent.Text = done.ToString("P0", CultureInfo.CurrentCulture);
    }
}

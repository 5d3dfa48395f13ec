/*
 * Shows a town's partners on four pages: the main page, the current mission, the explanation and
 * the choice of protection level. Pages keep a partner type and look the partner up in Models.town
 * through PartnerView, which also derives the shared texts and limits. Town changes trigger a
 * redraw, and on the main and mission pages App.Tick refreshes the timed parts from the partner
 * found last. Clicks check the button and partner before an action runs, and some ask for
 * confirmation first. Awake creates the delegates that OnEnable subscribes and OnDisable removes,
 * so it has to run first.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using EColor = Engine.Color;

namespace tolvApp.hud;

/// <summary>A partner's figure: legs and three torsos for low, normal and high trust (painted colours for now).</summary>
public sealed class PartnerDef
{
    public enum Torso { Low, Normal, High }

    public string type = "";
    public EColor legs = new(60, 60, 80), lowTrust = new(150, 70, 70), normalTrust = new(170, 150, 80), highTrust = new(80, 160, 90);

    public string Type => type;

    /// <summary>
    /// The bounds differ in kind: 3300 is still Low, 3301 to 6599 are Normal, and 6600 is already
    /// High.
    /// </summary>
    public static Torso TorsoFor(int trust) => trust <= 3300 ? Torso.Low : trust < 6600 ? Torso.Normal : Torso.High;

    public (EColor Legs, EColor Body) GetSpriteByTrust(int trust) => (legs, TorsoFor(trust) switch
    {
        Torso.Low => lowTrust,
        Torso.Normal => normalTrust,
        _ => highTrust,
    });
}

/// <summary>What the partner pages read of one partner, and the texts they derive from it.</summary>
public static class PartnerView
{
    /// <summary>
    /// An empty type, a town that is not loaded and an unknown partner give the same null, so
    /// callers need one check. The result belongs to the current town and is looked up again on
    /// redraws.
    /// </summary>
    public static Town.Partner? Partner(string? type) =>
        type is { Length: > 0 } && Models.town?.partners.GetValueOrDefault(type) is { } p ? p : null;

    public static Constants.Partner? Config(string type)
    {
        // Unlike Partner, this lookup logs a warning when it fails, and a configuration that is
        // not loaded yet counts as a failure too.
        if (Models.con?.partners.GetValueOrDefault(type) is { } c) return c;
        RepeatedWarnings.Warn("partner config " + type, "partner pages: no configuration for partner " + ServerText.ForLog(type));
        return null;
    }

    /// <summary>The mission state, NoInteraction for a partner whose configuration is missing.</summary>
    public static Town.Partner.MissionState State(Town.Partner p, DateTime now) =>
        Config(p.type) == null ? Town.Partner.MissionState.NoInteraction : p.GetMissionState(now);

    /// <summary>The trust as a whole percentage, cut (not rounded) to two decimals of the fraction.</summary>
    public static string TrustText(int trust)
    {
        // Truncating before formatting stops "P0" from rounding up: a fraction of 0.996 becomes
        // 99.6, then 99, then 0.99, and shows 99 percent instead of 100. The cast to double avoids
        // integer division.
        var f = Math.Truncate(trust / (double)Constants.Partner.MaxTrust * 100) / 100;
        return f.ToString("P0", CultureInfo.CurrentCulture);
    }

    /// <summary>Whether the level's trust effect has reached its limit for this trust.</summary>
    public static bool IsLimited(Constants.ProtectionLevel level, int trust) =>
        level.trustPerHour != 0 && (level.trustPerHour > 0 ? trust >= level.trustLimit : trust <= level.trustLimit + 100);

    /// <summary>The key of the trust-effect line, or null when the level changes no trust.</summary>
    public static string? TrustEffectKey(string type, Constants.ProtectionLevel level, int trust) =>
        level.trustPerHour == 0 ? null
            : "partner." + type + ".trusteffect." + (level.trustPerHour > 0 ? "pos" : "neg") + (IsLimited(level, trust) ? ".limited" : "");

    /// <summary>
    /// Grey means the effect is still running or the level changes no trust. With a gain and a
    /// limit of 5000, trust 5000 turns blue. With a loss and a limit of 2000, trust 2100 is already
    /// red because IsLimited adds 100, while 2101 stays grey.
    /// </summary>
    public static EColor TrustEffectColour(Constants.ProtectionLevel level, int trust) =>
        !IsLimited(level, trust) ? Colors.LightGrey : level.trustPerHour > 0 ? Colors.LightBlue : Colors.LightRed;

    /// <summary>The hourly trust change as a percentage: two decimals below 1 %, none above.</summary>
    public static string TrustPerHourText(Constants.ProtectionLevel level)
    {
        var f = level.TrustPerHourFactor;
        var c = CultureInfo.CurrentCulture;
        // The plus sign is added by hand because the format writes only the minus. A factor of
        // 0.05 gives +5 percent, 0.005 gives +0.50 percent, and exactly 0.01 already uses no
        // decimals.
        return (f > 0 ? "+" : "") + f.ToString(Math.Abs(f) >= 0.01f ? "P0" : "P2", c);
    }

    /// <summary>
    /// Limits from 1 to 9999 are shown. A limit of 0 or 10000 gets no line, and neither does a
    /// level without a trust change.
    /// </summary>
    public static bool LimitShown(Constants.ProtectionLevel level) =>
        level.TrustPerHourFactor != 0 && level.trustLimit >= 1 && level.trustLimit <= 9999;

    public static string Greeting() => EconomyText.Get("partner.greetings", "user", (Models.user?.name ?? "").NoParse());

    /// <summary>
    /// A partner without a mission uses id 0, so the key then ends in ".description.0".
    /// </summary>
    public static string Description(Town.Partner p) =>
        Localization.Text("partner." + p.type + ".description." + (p.mission?.missionId ?? 0).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Timers pass through here because the clock can run past an end time before the town is
    /// updated: three seconds overdue shows as zero, not as -3 seconds.
    /// </summary>
    public static TimeSpan NotNegative(TimeSpan t) => t < TimeSpan.Zero ? TimeSpan.Zero : t;

    public static void ShowRewards(IReadOnlyCollection<Reward> rewards)
    {
        // An action may return no rewards, and then no overlay opens.
        if (rewards.Count > 0) AnimatedOverlay.Show(rewards.ToArray());
    }
}

/// <summary>The header every partner page shares: title, trust bar, figure and the way to the explanation.</summary>
public sealed class PartnerBasis : Component
{
    public TitleBar? titleBar;
    public TrustSlider? trustSlider;
    public PartnerDef partnerDef = new();
    public Image? npcTorsoImage, npcLegsImage;
    public Button? partnerInfoButton;
    public string partnerType = "";
    private Action? _onTown;

    protected override void Awake()
    {
        _onTown = RedrawFigure;
        partnerInfoButton?.OnClick.AddListener(() =>
        {
            // The type is copied at the click, so the callback opens the partner chosen then, even
            // if the field changes before it runs.
            var type = partnerType;
            ViewUtility.ApplyState(new FullscreenItem<PartnerInfoPage>(p => p.SetPartnerType(type)), TransitionFlags.None);
        });
        titleBar?.SetBackButtonCallback(() =>
        {
            Sound.WINDOW_CLOSE.Play();
            ViewUtility.Back();
        });
        titleBar?.SetHomeButtonCallback(() =>
        {
            Sound.WINDOW_CLOSE.Play();
            ViewUtility.Home();
        });
    }

    /// <summary>
    /// Adding a null delegate to an event does nothing, so without a prior Awake the figure would
    /// silently stop following the town.
    /// </summary>
    protected override void OnEnable() => Town.Changed += _onTown;

    protected override void OnDisable() => Town.Changed -= _onTown;

    public void SetPartnerType(string type)
    {
        // Null becomes the empty string, which PartnerView.Partner treats as no partner, so later
        // redraws need no null check on the type.
        partnerType = type ?? "";
        trustSlider?.SetType(partnerType);
        // The title falls back to the raw type when the configuration has no entry.
        titleBar?.SetTitle(Models.con?.partners.GetValueOrDefault(partnerType)?.Name ?? partnerType.NoParse());
        RedrawFigure();
    }

    public void RedrawFigure()
    {
        // If the town lacks the partner, the figure keeps its previous colours.
        if (PartnerView.Partner(partnerType) is not { } p) return;
        var (legs, body) = partnerDef.GetSpriteByTrust(p.trust);
        if (npcTorsoImage != null) npcTorsoImage.Color = body;
        if (npcLegsImage != null) npcLegsImage.Color = legs;
    }
}

/// <summary>A partner's main page: protection, the mission and robbing its savings.</summary>
public sealed class PartnerPage : FullscreenWindow
{
    public PartnerBasis? partnerBasis;
    public Button? protectionButton;
    public Label? protectionValueText, protectionInfoText, protectionLevelText, greetingsText, descriptionText;
    public Node? availableContent, activeContent, cooldownContent, noMissionsContent;
    public Button? availableDetailsButton, activeDetailsButton, skipButton;
    public FillBar? activeSlider, cooldownSlider;
    public Label? activeTimerText, cooldownTimerText, skipButtonText;
    public Node? robContainer;
    public Label? savingsAmount;
    public Button? robButton;
    public Town.Partner? partner;
    public string partnerType = "";
    private Action? _onTown;
    private Action<DateTime>? _onTick;

    public string? PartnerType => partnerType.Length == 0 ? null : partnerType;
    /// <summary>
    /// The state last drawn, set by Redraw as well as by ticks; null before the first drawing.
    /// </summary>
    public Town.Partner.MissionState? ShownState { get; private set; }

    /// <summary>
    /// Draws the shared header at once. The body is filled by Redraw, which is registered as the
    /// town listener.
    /// </summary>
    public void SetData(string type)
    {
        partnerType = type ?? "";
        partnerBasis?.SetPartnerType(partnerType);
    }

    protected override void Awake()
    {
        _onTown = Redraw;
        // The delegates live in fields so that OnDisable can hand back the same ones that OnEnable
        // registered.
        _onTick = Tick;
        availableDetailsButton?.OnClick.AddListener(OpenDetails);
        activeDetailsButton?.OnClick.AddListener(OpenDetails);
        protectionButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            var type = partnerType;
            ViewUtility.ApplyState(new FullscreenItem<PartnerProtectionPage>(p => p.SetData(type)), TransitionFlags.None);
        });
        skipButton?.OnClick.AddListener(SkipCooldown);
        robButton?.OnClick.AddListener(Rob);
    }

    protected override void OnEnable()
    {
        Sound.WINDOW_OPEN.Play();
        Models.AddListener(Models.Types.town, _onTown!);
        App.Tick += _onTick;
    }

    protected override void OnDisable()
    {
        Models.RemoveListener(_onTown!);
        App.Tick -= _onTick;
    }

    private void OpenDetails()
    {
        Sound.BUTTON.Play();
        var type = partnerType;
        ViewUtility.ApplyState(new FullscreenItem<PartnerDetailsPage>(p => p.SetPartnerType(type)), TransitionFlags.None);
    }

    public void Redraw()
    {
        // The field is replaced even by null, which also stops Tick and the skip and rob handlers
        // from acting on a partner the town no longer has.
        partner = PartnerView.Partner(partnerType);
        if (partner is not { } p)
        {
            // The warning waits until a town is loaded and a type is set, since a missing partner
            // is normal before that.
            if (Models.town != null && partnerType.Length > 0) RepeatedWarnings.Warn("partner " + partnerType, "partner page: the town has no partner " + ServerText.ForLog(partnerType));
            return;
        }
        var now = App.ServerNow;
        var state = PartnerView.State(p, now);
        // Robbing is hidden together with missions. PartnerView.State also returns NoInteraction
        // when the configuration is missing.
        robContainer?.SetActive(state != Town.Partner.MissionState.NoInteraction);
        if (savingsAmount != null) savingsAmount.Text = Utilities.ShortNum(p.savings);
        RedrawProtection(p);
        RedrawMission(p, state, now);
    }

    private void RedrawProtection(Town.Partner p)
    {
        var def = PartnerView.Config(p.type);
        // The level is an index into the configured array, and the range check turns a number
        // outside it into null instead of an exception.
        var level = def != null && p.protectionLevel >= 0 && p.protectionLevel < def.protectionLevels.Length ? def.protectionLevels[p.protectionLevel] : null;
        if (protectionLevelText != null) protectionLevelText.Text = Localization.Text("partner.protection.level." + p.protectionLevel.ToString(CultureInfo.InvariantCulture));
        if (level == null)
        {
            // A missing configuration was already reported by Config, so only a missing level is
            // logged here.
            if (def != null) RepeatedWarnings.Warn("partner level " + p.type, "partner page: no protection level " + p.protectionLevel.ToString(CultureInfo.InvariantCulture) + " for " + ServerText.ForLog(p.type));
            if (protectionValueText != null) protectionValueText.Text = "-";
            protectionInfoText?.Node.SetActive(false);
            return;
        }
        // Once trust has reached the level's limit, the hourly money is greyed, as it is when the
        // level pays nothing.
        var limited = PartnerView.IsLimited(level, p.trust);
        if (protectionValueText != null)
            protectionValueText.Text = EconomyText.Get("partner.production.hourly", "prod", Utilities.ShortNum(level.moneyPerHour))
                .Color(limited || level.moneyPerHour == 0 ? Colors.LightGrey : Colors.White);
        var key = PartnerView.TrustEffectKey(p.type, level, p.trust);
        // Levels that change no trust have no key, so their line is hidden rather than left with
        // the text of an earlier level.
        protectionInfoText?.Node.SetActive(key != null);
        if (key != null && protectionInfoText != null) protectionInfoText.Text = Localization.Text(key).Color(PartnerView.TrustEffectColour(level, p.trust));
    }

    private void RedrawMission(Town.Partner p, Town.Partner.MissionState state, DateTime now)
    {
        // Redraw and Tick both draw through this method, so the panels, the timer and ShownState
        // come from one state and one time.
        ShownState = state;
        availableContent?.SetActive(state == Town.Partner.MissionState.Available);
        // A running and a finished mission share a panel; the switch below tells them apart by bar
        // and text.
        activeContent?.SetActive(state is Town.Partner.MissionState.Active or Town.Partner.MissionState.Claimable);
        cooldownContent?.SetActive(state == Town.Partner.MissionState.Cooldown);
        noMissionsContent?.SetActive(state == Town.Partner.MissionState.NoInteraction);
        switch (state)
        {
            case Town.Partner.MissionState.Available:
                if (greetingsText != null) greetingsText.Text = PartnerView.Greeting();
                if (descriptionText != null) descriptionText.Text = PartnerView.Description(p);
                break;
            case Town.Partner.MissionState.Active:
            case Town.Partner.MissionState.Claimable:
                // Relies on these two states occurring only with a mission present; a null mission
                // would throw on the next use.
                var m = p.mission!;
                activeSlider?.SetValue(state == Town.Partner.MissionState.Claimable ? 1 : m.GetDurationProgress(now));
                if (activeTimerText != null)
                    activeTimerText.Text = state == Town.Partner.MissionState.Active
                        ? Utilities.FormatTime(PartnerView.NotNegative(m.RemainingDuration(now)))
                        : Localization.Text("activityhub.happenings.cooldown");
                break;
            case Town.Partner.MissionState.Cooldown:
                // One clamped value feeds both the timer and the price on the button, so the two
                // match within a redraw.
                var left = PartnerView.NotNegative(p.RemainingCooldownDuration(now));
                cooldownSlider?.SetValue(p.GetCooldownProgress(now));
                if (cooldownTimerText != null) cooldownTimerText.Text = Utilities.FormatTime(left);
                if (skipButtonText != null) skipButtonText.Text = EconomyText.Get("completeForCoins", "price", BuyAndStart.GetCoinsForTime(left).ToString("N0", CultureInfo.CurrentCulture));
                break;
            case Town.Partner.MissionState.NoInteraction:
                break;
            default:
                // A state added to the enum needs its own case here, otherwise drawing it throws.
                throw new ArgumentOutOfRangeException("missionState", state, null);
        }
    }

    private void Tick(DateTime now)
    {
        if (partner is not { } p) return;
        // The state is worked out again from the tick's time, so a mission that ends while the
        // page is open can move from Active to Claimable without a town change.
        var state = PartnerView.State(p, now);
        if (state is Town.Partner.MissionState.Active or Town.Partner.MissionState.Claimable or Town.Partner.MissionState.Cooldown)
            RedrawMission(p, state, now);
    }

    public void SkipCooldown()
    {
        if (skipButton is not { Interactable: true } button || partner is not { } p) return;
        Sound.BUTTON.Play();
        // The price is computed at the click, and the same number goes to the dialog and to the
        // action, so the player confirms the amount that is sent.
        var coins = BuyAndStart.GetCoinsForTime(p.RemainingCooldownDuration(App.ServerNow));
        Dialog.ConfirmBuy(coins, 0, new SkipPartnerCooldown(new ActionButton(button), p.type, coins));
    }

    public void Rob()
    {
        if (robButton is not { Interactable: true } button || partner is not { } p) return;
        Sound.BUTTON.Play();
        // The action runs only after the player agrees, so type and button are captured now and do
        // not depend on the partner field, which a redraw may replace meanwhile.
        var type = p.type;
        Dialog.YesNo(Localization.Text("partner.rob.title"), Localization.Text("partner.rob.text"),
            () => new RobPartnerSavings(new ActionButton(button), type).Run(r =>
            {
                if (r.rewards.Count > 0) AnimatedOverlay.Show(r);
            }), null, null);
    }
}

/// <summary>The partner's current mission: start it, skip it for coins or claim it.</summary>
public sealed class PartnerDetailsPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public TrustSlider? trustSlider;
    public Label? greetingsText, descriptionText;
    public PartnerDef partnerDef = new();
    public Image? legsImage, torsoImage;
    public Node? deployContainer;
    public Image? unitIcon;
    public Label? unitText;
    public FillBar? activeSlider;
    public Label? remainingDurationText, timeText, skipButtonLabel;
    public Node? inactiveContainer, activeContainer;
    public Node? rewardContainer;
    public Func<Node, ResourceEntity>? rewardTemplate;
    public Button? startButton, skipButton, completeButton;
    public Town.Partner? partner;
    public string partnerType = "";
    private Action? _onTown;
    private Action<DateTime>? _onTick;

    public Town.Partner.MissionState? ShownState { get; private set; }
    /// <summary>
    /// The number of reward cells added by the last full redraw; ticks leave it alone.
    /// </summary>
    public int RewardCells { get; private set; }

    protected override void Awake()
    {
        _onTown = Redraw;
        _onTick = Tick;
        titleBar?.SetBackAndHomeCallback(this);
        startButton?.OnClick.AddListener(StartMission);
        skipButton?.OnClick.AddListener(Skip);
        completeButton?.OnClick.AddListener(Complete);
    }

    protected override void OnEnable()
    {
        Town.Changed += _onTown;
        App.Tick += _onTick;
    }

    protected override void OnDisable()
    {
        Town.Changed -= _onTown;
        App.Tick -= _onTick;
    }

    public void SetPartnerType(string type)
    {
        partnerType = type ?? "";
        trustSlider?.SetType(partnerType);
        titleBar?.SetTitle(Models.con?.partners.GetValueOrDefault(partnerType)?.Name ?? partnerType.NoParse());
        // Unlike the main page's SetData, this draws the whole page at once instead of leaving it
        // to the town event.
        Redraw();
    }

    public void Redraw()
    {
        partner = PartnerView.Partner(partnerType);
        if (partner is not { } p) return;
        var now = App.ServerNow;
        var state = PartnerView.State(p, now);
        ShownState = state;
        // The page closes itself in these states, for example after a claim. It goes back only
        // while it is visible and has a history item, so a hidden page does not move the player
        // off another one.
        if (state is Town.Partner.MissionState.Cooldown or Town.Partner.MissionState.NoInteraction)
        {
            // The mission is over (claimed, say): nothing is left to show here.
            if (Node.ActiveInHierarchy && HistoryItem != null) ViewUtility.Back();
            return;
        }
        var (legs, body) = partnerDef.GetSpriteByTrust(p.trust);
        if (legsImage != null) legsImage.Color = legs;
        if (torsoImage != null) torsoImage.Color = body;
        if (greetingsText != null) greetingsText.Text = PartnerView.Greeting();
        if (descriptionText != null) descriptionText.Text = PartnerView.Description(p);
        var m = p.mission;
        // A missing mission and a missing unit both become the empty string, which hides the unit
        // block and skips its lookup.
        var blocked = m?.blockedUnit ?? "";
        deployContainer?.SetActive(blocked.Length > 0);
        if (blocked.Length > 0)
        {
            var unit = Models.con?.units.GetValueOrDefault(blocked);
            // A unit type without configuration is shown by its raw name.
            if (unitText != null) unitText.Text = unit?.GetTitle() ?? blocked.NoParse();
            if (unitIcon != null) unitIcon.Color = TrainingStats.UnitColour(blocked);
        }
        // Redraw refills the cells completely, so the count starts again at 0 rather than adding
        // up over redraws.
        RewardCells = 0;
        if (rewardTemplate != null && rewardContainer != null)
            using (var adder = Pool.Adder(rewardTemplate, "PartnerRewardCell"))
                foreach (var r in m?.rewards ?? [])
                {
                    adder.AddTo(rewardContainer).SetText(r.GetCaption() + " " + r.GetFormattedAmount());
                    RewardCells++;
                }
        RedrawState(p, state, now);
    }

    private void RedrawState(Town.Partner p, Town.Partner.MissionState state, DateTime now)
    {
        // Set here as well as in Redraw, because Tick calls this method directly.
        ShownState = state;
        skipButton?.Node.SetActive(state == Town.Partner.MissionState.Active);
        startButton?.Node.SetActive(state == Town.Partner.MissionState.Available);
        completeButton?.Node.SetActive(state == Town.Partner.MissionState.Claimable);
        inactiveContainer?.SetActive(state == Town.Partner.MissionState.Available);
        activeContainer?.SetActive(state is Town.Partner.MissionState.Active or Town.Partner.MissionState.Claimable);
        var m = p.mission;
        // The buttons and containers are switched before this exit, so they match the state even
        // when there is no mission to time.
        if (m == null) return;
        // A duration of 0 or less is only reported; drawing goes on.
        if (m.duration <= 0) RepeatedWarnings.Warn("mission duration " + p.type, "partner details: the mission of " + ServerText.ForLog(p.type) + " has no duration");
        switch (state)
        {
            case Town.Partner.MissionState.Available:
                if (timeText != null) timeText.Text = Utilities.FormatTime(m.TsDuration);
                // An unstarted mission shows its full length, while the Active case below shows
                // what is left.
                break;
            case Town.Partner.MissionState.Active:
                var left = PartnerView.NotNegative(m.RemainingDuration(now));
                if (skipButtonLabel != null) skipButtonLabel.Text = EconomyText.Get("completeForCoins", "price", BuyAndStart.GetCoinsForTime(left).ToString("N0", CultureInfo.CurrentCulture));
                activeSlider?.SetValue(m.GetDurationProgress(now));
                if (remainingDurationText != null) remainingDurationText.Text = Utilities.FormatTime(left);
                break;
            case Town.Partner.MissionState.Claimable:
                activeSlider?.SetValue(1);
                if (remainingDurationText != null) remainingDurationText.Text = Localization.Text("activityhub.happenings.cooldown");
                break;
        }
    }

    private void Tick(DateTime now)
    {
        if (partner is not { } p) return;
        var state = PartnerView.State(p, now);
        // Ticks redraw just the state part of a started mission. Texts, figure and rewards do not
        // depend on the time and wait for the next Redraw.
        if (state is Town.Partner.MissionState.Active or Town.Partner.MissionState.Claimable) RedrawState(p, state, now);
    }

    public void StartMission()
    {
        // The pattern demands a mission without a start time, so a second click after the town
        // shows it as started sends nothing.
        if (startButton is not { Interactable: true } button || partner is not { mission: { dtStart: null } } p) return;
        Sound.BUTTON.Play();
        new StartPartnerMission(new ActionButton(button), p.type).Run(r => PartnerView.ShowRewards(r.rewards));
    }

    public void Skip()
    {
        // The reverse of StartMission: the mission must have a start time. A null mission fails
        // this pattern too.
        if (skipButton is not { Interactable: true } button || partner is not { mission: { dtStart: not null } m } p) return;
        Sound.BUTTON.Play();
        var coins = BuyAndStart.GetCoinsForTime(m.RemainingDuration(App.ServerNow));
        Dialog.ConfirmBuy(coins, 0, new FinishPartnerMission(new ActionButton(button), p.type, coins), r => PartnerView.ShowRewards(r.rewards));
    }

    public void Complete()
    {
        // Checks that the mission was started, not that its time is up; that depends on the
        // button, which RedrawState shows only for Claimable.
        if (completeButton is not { Interactable: true } button || partner is not { mission: { dtStart: not null } } p) return;
        Sound.BUTTON.Play();
        new CompletePartnerMission(new ActionButton(button), p.type).Run(r => PartnerView.ShowRewards(r.rewards));
    }
}

/// <summary>What a partner is, and the trust it needs before it deals with the player.</summary>
public sealed class PartnerInfoPage : FullscreenWindow
{
    public PartnerBasis? partnerBasis;
    public Label? descriptionText;

    public void SetPartnerType(string type)
    {
        partnerBasis?.SetPartnerType(type);
        // Trust is stored in ten-thousandths: 2500 / 10000f gives 0.25, shown as 25 percent. Null
        // becomes an empty key because a dictionary lookup with null would throw, and an unknown
        // partner shows 0 percent.
        var threshold = (Models.con?.partners.GetValueOrDefault(type ?? "")?.minTrustForInteraction ?? 0) / 10000f;
        if (descriptionText != null) descriptionText.Text = EconomyText.Get("partner.info.text", "trustThreshold", threshold.ToString("P0", CultureInfo.CurrentCulture));
    }
}

/// <summary>How much protection money a partner pays: one row per configured level, one chosen and confirmed.</summary>
public sealed class PartnerProtectionPage : FullscreenWindow
{
    public PartnerBasis? partnerBasis;
    public ProtectionOptionScroller? scroller;
    public Button? confirmButton;
    public Label? description;
    public Town.Partner? partner;
    public int selectedLevel;
    public string partnerType = "";
    private Action? _onTown;

    protected override void Awake()
    {
        _onTown = Redraw;
        confirmButton?.OnClick.AddListener(Confirm);
    }

    protected override void OnEnable() => Models.AddListener(Models.Types.town, _onTown!);

    protected override void OnDisable()
    {
        // Forgetting the partner makes the next Redraw count as the first one, so a reopened page
        // starts from the town's level and not from an abandoned choice.
        partner = null;
        Models.RemoveListener(_onTown!);
    }

    public void SetData(string type)
    {
        partnerType = type ?? "";
        partnerBasis?.SetPartnerType(partnerType);
    }

    /// <summary>
    /// Changes the local choice and redraws; nothing is sent until Confirm.
    /// </summary>
    public void SelectLevel(int level)
    {
        selectedLevel = level;
        Redraw();
    }

    public void Redraw()
    {
        // Must be read before partner is assigned below. On the first pass the choice takes the
        // town's level, and later town updates keep what the player has picked.
        var first = partner == null;
        if (PartnerView.Partner(partnerType) is not { } p) return;
        partner = p;
        if (first) selectedLevel = p.protectionLevel;
        if (description != null) description.Text = Localization.Text("partner." + p.type + ".protection.description");
        // Without configuration the list is empty, and the scroller receives no rows instead of
        // null.
        var levels = PartnerView.Config(p.type)?.protectionLevels ?? [];
        var rows = new List<ProtectionOptionScrollerEntry.Data>(levels.Length);
        // Row data is immutable and carries the chosen level, so moving the choice means building
        // new data for the rows.
        for (var i = 0; i < levels.Length; i++) rows.Add(new ProtectionOptionScrollerEntry.Data(i, selectedLevel, SelectLevel, p));
        scroller?.RefreshData(rows);
        // There is something to confirm only when the choice differs: with current level 1,
        // choosing 2 enables the button and returning to 1 disables it.
        if (confirmButton != null) confirmButton.Interactable = selectedLevel != p.protectionLevel;
    }

    public void Confirm()
    {
        if (confirmButton is not { Interactable: true } button || partner is not { } p) return;
        Sound.BUTTON.Play();
        // The view state is remembered because the answer may arrive after the player has moved
        // on. The page goes back only if that same state is still current, otherwise it would
        // close another page.
        var state = ViewUtility.CurrentState;
        new SetPartnerProtectionLevel(new ActionButton(button), p.type, selectedLevel).Run(_ =>
        {
            if (ReferenceEquals(ViewUtility.CurrentState, state)) ViewUtility.Back();
        });
    }
}

/// <summary>The rows of the protection levels, redrawn in place.</summary>
public sealed class ProtectionOptionScroller : RowScroller<ProtectionOptionScrollerEntry, ProtectionOptionScrollerEntry.Data>
{
    protected override void Show(ProtectionOptionScrollerEntry row, ProtectionOptionScrollerEntry.Data data) => row.Render(data);
}

/// <summary>One protection level: money and trust per hour, the trust limit, and whether it is chosen or current.</summary>
public sealed class ProtectionOptionScrollerEntry : Component
{
    /// <summary>
    /// What a row needs for one drawing. The callback leads to the page's SelectLevel, so rows hold
    /// no choice of their own.
    /// </summary>
    public sealed record Data(int level, int selectedLevel, Action<int> selectLevelAction, Town.Partner partner);

    public Toggle? toggle;
    public Label? moneyProductionText, trustProductionText, trustLimitText;
    public Node? assignedMarker;
    public Data? data;

    protected override void Awake() => toggle?.OnValueChanged.AddListener(on =>
    {
        // Clicking the chosen row turns its toggle off. It is set back on without notification, so
        // this listener is not called again.
        if (!on)
        {
            // A choice cannot be cleared, only moved to another row.
            toggle.SetIsOnWithoutNotify(true);
            return;
        }
        // Picking level 2 while 1 is chosen calls SelectLevel(2), whose redraw renders the rows
        // again: row 2 stays ticked and row 1 is cleared.
        if (data is { } d) d.selectLevelAction(d.level);
    });

    public void Render(Data d)
    {
        ArgumentNullException.ThrowIfNull(d);
        data = d;
        // Set without notification, because a notified change would run the listener, which calls
        // SelectLevel and redraws from within the redraw.
        toggle?.SetIsOnWithoutNotify(d.level == d.selectedLevel);
        // The marker follows the level in force in the town, while the toggle follows the choice,
        // so they sit on different rows until a change is confirmed.
        assignedMarker?.SetActive(d.level == d.partner.protectionLevel);
        var levels = Models.con?.partners.GetValueOrDefault(d.partner.type)?.protectionLevels ?? [];
        // If the configuration no longer has this level, the toggle and marker are updated but the
        // texts stay as they were.
        if (d.level < 0 || d.level >= levels.Length) return;
        var level = levels[d.level];
        if (moneyProductionText != null) moneyProductionText.Text = EconomyText.Get("partner.production.hourly", "prod", Utilities.ShortNum(level.moneyPerHour));
        if (trustProductionText != null) trustProductionText.Text = EconomyText.Get("partner.production.hourly", "prod", PartnerView.TrustPerHourText(level));
        var shown = PartnerView.LimitShown(level);
        // Rows are redrawn in place, so the limit line is switched both ways rather than only
        // hidden. A gain names its limit as an upper bound, a loss as a lower one.
        trustLimitText?.Node.SetActive(shown);
        if (shown && trustLimitText != null)
            trustLimitText.Text = EconomyText.Get(level.trustPerHour > 0 ? "partner.production.limit.upper" : "partner.production.limit.lower",
                "amount", level.TrustLimitFactor.ToString("P0", CultureInfo.CurrentCulture));
    }
}

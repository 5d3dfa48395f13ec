/*
 * Lets the player spend free training points on three percentage bonuses per unit type, and pay to
 * reset them. A summary shows the points and one card per type; opening a card passes it to the
 * details view, which copies the saved values and the free points into its own fields and edits
 * only those. Each stepper press is worked out by TrainingStep, and Save sends the training of all
 * types in one SetTraining request. The summary and the cards redraw on Town.Changed while
 * enabled, whereas the details view keeps its copy until the next card is set.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>
/// One bonus stepper: the values from the saved one up to what the free points and the maximum allow form a
/// ring, so plus at the top wraps to the saved value and minus at the saved value wraps to the top.
/// </summary>
public readonly record struct TrainingStep(bool Acts, int Current, int Remaining)
{
    /// <param name="b">saved value, the floor of the ring</param>
    /// <param name="c">current (edited) value</param>
    /// <param name="m">configured maximum</param>
    /// <param name="a">+1 or -1</param>
    /// <param name="r">free points</param>
    public static TrainingStep For(int b, int c, int m, int a, int r)
    {
        // At the saved value with no free points there is nothing to add or take back. This comes
        // before the ring is built, so it also answers when the maximum is below the saved value.
        if (c == b && r == 0) return new TrainingStep(false, c, r);
        // Top of the ring: all free points spent on this bonus, capped by the maximum. With b 5, c
        // 8, m 10 and r 4 it is min(12, 10) = 10.
        var t = Math.Min(c + r, m);
        // A maximum below the saved value leaves no ring to step through.
        if (t < b) return new TrainingStep(false, c, r);
        // Free points that stay over even at the top, 12 - 10 = 2 in that example. As t + o always
        // equals c + r, a step moves points between the value and the free pool but never creates
        // or loses one.
        var o = Math.Max(c + r - m, 0);
        // Both ends count, so 5 to 10 makes 6 values.
        var n = t - b + 1;
        // In C# the remainder of a negative number is negative, hence the added n and the second
        // remainder. In the ring 5 to 10, plus at 8 gives 9, plus at 10 gives 6 % 6 = 0 and so 5,
        // and minus at 5 gives -1, then 5, and so 10.
        var next = b + ((c - b + a) % n + n) % n;
        // For the step from 8 to 9 this leaves 10 + 2 - 9 = 3 free points; wrapping from 10 to 5
        // leaves 7.
        return new TrainingStep(true, next, t + o - next);
    }

    /// <summary>True when the stepper cannot act because the maximum is below the saved value.</summary>
    public static bool IsEmptyRing(int b, int c, int m, int r) => !(c == b && r == 0) && Math.Min(c + r, m) < b;
}

/// <summary>The gym's window: the summary with one card per unit type, and the details of one card.</summary>
public sealed class Training : FullscreenWindow
{
    public TrainingSummary? trainingSummary;
    public TrainingDetails? trainingDetails;

    protected override void OnEnable()
    {
        // An InvalidOperationException from the tutorial is only logged, so the sound and the
        // choice of view below still happen. Other exceptions pass through.
        try
        {
            Feedback.AddTutorialStep(Tutorial.NoGymStep());
            Feedback.MaybeShowTutorial();
        }
        catch (InvalidOperationException e)
        {
            Debug.LogWarning("training: no tutorial hint (" + e.Message + ")");
        }
        Sound.WINDOW_OPEN.Play();
        // Each opening starts on the summary, even if the details were showing when the window was
        // last disabled.
        trainingSummary?.summaryContent?.SetActive(true);
        trainingDetails?.detailsContent?.SetActive(false);
    }
}

/// <summary>Free points, the reset of all training and the cards.</summary>
public sealed class TrainingSummary : Component
{
    public TitleBar? titleBar;
    public Label? pointsText;
    public Button? helpButton;
    public Image? resetAllCostImage;
    public UpgradeResource? resetAllCostText;
    public Button? resetAllButton;
    public Node? summaryContent;
    /// <summary>
    /// Set once in Awake and used both to subscribe and to unsubscribe, so OnDisable removes
    /// exactly what OnEnable added.
    /// </summary>
    private Action? _onTown;

    /// <summary>Ten hours of the town's money rate.</summary>
    public static int ResetPrice() => (int)Math.Floor(BuyAndStart.GetMoneyPerHour() * 10);

    protected override void Awake()
    {
        _onTown = Refresh;
        titleBar?.SetTitle(Localization.Text("menu.training"));
        titleBar?.SetBackButtonCallback(() => ViewUtility.Back());
        titleBar?.SetHomeButtonCallback(() => ViewUtility.Home());
        helpButton?.OnClick.AddListener(TrainingGuide.Open);
        resetAllButton?.OnClick.AddListener(ResetAll);
    }

    protected override void OnEnable() => Town.Changed += _onTown;

    protected override void OnDisable() => Town.Changed -= _onTown;

    public void Refresh()
    {
        // Without a town the labels and the button keep their last state.
        if (Models.town is not { } town) return;
        var c = CultureInfo.CurrentCulture;
        if (pointsText != null)
            pointsText.Text = EconomyText.Get("training.points.total", "num", ("+" + town.trainingPointsFree.ToString("N0", c) + "%").Color(Colors.Yellow));
        resetAllCostText?.SetValues(ResetPrice(), town.wares?.money ?? 0);
        // With no points spent there is nothing to reset. ResetAll reads this flag back as its own
        // guard, so it also decides whether a direct call does anything.
        if (resetAllButton != null) resetAllButton.Interactable = town.trainingPointsSpent > 0;
    }

    public void ResetAll()
    {
        if (resetAllButton is not { Interactable: true } button || Models.town is not { } town) return;
        Sound.BUTTON.Play();
        var price = ResetPrice();
        var coins = BuyAndStart.GetCoinsForMoney(price);
        var action = new ActionButton(button);
        // Zero or fewer coins means no coins are needed on top of the town's money, so the reset
        // runs at once without a dialog.
        if (coins <= 0)
        {
            new BuyTrainingReset(action, "all").Run(_ => Refresh());
            return;
        }
        var culture = CultureInfo.CurrentCulture;
        // The first line names the missing money, not the full price: a price of 5,000 with 3,200
        // in the town shows 1,800. The second line gives the coins asked for it.
        var message = EconomyText.Get("buyAndStart.training.resources", "num", (price - (town.wares?.money ?? 0)).ToString("N0", culture)) + "\n"
            + EconomyText.Get("buy.confirm.text", "price", coins.ToString("N0", culture));
        // The dialog and the action get the same coin amount, so the player confirms the figure
        // the action was built with.
        Dialog.ConfirmBuy(coins, 0, new BuyAndStartTrainingReset(action, "all", coins), _ => Refresh(),
            EconomyText.Get("buyAndStart.training.title"), message);
    }
}

/// <summary>One unit type's card: its bonuses, or a black picture and the unlock hint while it is locked.</summary>
public sealed class TrainingStats : Component
{
    public Node? locked;
    public Label? unlockHint, title, powerBonus, healthBonus, medEvacBonus;
    public Image? image;
    public Label? imageText;
    public TrainingDetails? trainingDetails;
    public Button? detailsButton;
    public Node? summaryContent, detailsContent;
    public TrainingStats? previousTrainingStats, nextTrainingStats;
    public string type = "";
    private Action? _onTown;

    public TrainingStats? PreviousTrainingStats => previousTrainingStats;
    public TrainingStats? NextTrainingStats => nextTrainingStats;
    public string Type => type;
    /// <summary>
    /// Result of the last Refresh. Walk reads it without checking the unit again, so a card that
    /// has not been refreshed counts as locked.
    /// </summary>
    public bool IsUnlocked { get; private set; }

    protected override void Awake()
    {
        _onTown = Refresh;
        detailsButton?.OnClick.AddListener(OpenDetails);
    }

    protected override void OnEnable()
    {
        Town.Changed += _onTown;
        // Town changes are not received while the card is disabled, so it has to catch up here.
        Refresh();
    }

    protected override void OnDisable() => Town.Changed -= _onTown;

    public void OpenDetails()
    {
        // Refresh disables the button of a locked card, and this keeps direct calls to the same
        // rule. A card with no button assigned passes.
        if (detailsButton is { Interactable: false }) return;
        detailsContent?.SetActive(true);
        summaryContent?.SetActive(false);
        trainingDetails?.SetTrainingStats(this);
    }

    /// <summary>
    /// Zero and negative values show as two dashes; 12 shows as "+12%".
    /// </summary>
    public static string BonusText(int value) =>
        value <= 0 ? "--" : "+" + value.ToString("N0", CultureInfo.CurrentCulture) + "%";

    public void Refresh()
    {
        if (Models.con?.units.GetValueOrDefault(type) is not { } unit)
        {
            // While the configuration itself is null no unit can be found, so the warning is kept
            // for a type that is absent from a loaded configuration.
            if (Models.con != null) Debug.LogWarning("training: no unit configured for " + type);
            // The card's widgets stay as they were, but Walk will now skip it.
            IsUnlocked = false;
            return;
        }
        IsUnlocked = unit.IsUnlocked();
        locked?.SetActive(!IsUnlocked);
        if (detailsButton != null) detailsButton.Interactable = IsUnlocked;
        if (title != null) title.Text = unit.GetTitle();
        if (image != null) image.Color = IsUnlocked ? UnitColour(type) : Engine.Color.Black;
        if (imageText != null) imageText.Text = IsUnlocked ? UnitLetter(type) : "";
        if (!IsUnlocked && unlockHint != null)
        {
            var text = EconomyText.Get("training.unlockHint",
                "building", Localization.Text("building.main.name").Color(Colors.Blue),
                "level", unit.mainLevel.ToString("N0", CultureInfo.CurrentCulture).Color(Colors.Yellow));
            unlockHint.Text = text.PrependColoredSprite(RichTextSpriteIndex.Locked, Colors.White).AppendColoredSprite(RichTextSpriteIndex.Locked, Colors.White);
        }
        // With no town the bonuses count as zero and show as dashes.
        var t = Models.town?.GetUnitTraining(type) ?? new Town.UnitTraining(0, 0, 0);
        if (powerBonus != null) powerBonus.Text = BonusText(t.power);
        if (healthBonus != null) healthBonus.Text = BonusText(t.health);
        if (medEvacBonus != null) medEvacBonus.Text = BonusText(t.medEvac);
    }

    /// <summary>The painted stand-in for a unit's picture.</summary>
    internal static Engine.Color UnitColour(string unitType) => unitType switch
    {
        "trooper" => new Engine.Color(170, 120, 70),
        "engineer" => new Engine.Color(90, 140, 200),
        "support" => new Engine.Color(110, 170, 110),
        "assault" => new Engine.Color(200, 80, 70),
        "recon" => new Engine.Color(150, 150, 90),
        "specops" => new Engine.Color(120, 90, 170),
        _ => new Engine.Color(130, 130, 140),
    };

    internal static string UnitLetter(string unitType) => unitType.Length == 0 ? "?" : char.ToUpperInvariant(unitType[0]).ToString();

    /// <summary>
    /// The card shown after pressing right (or left) on <paramref name="from"/>; only unlocked cards are
    /// visited, and null means nothing changes.
    /// </summary>
    public static TrainingStats? Walk(TrainingStats from, bool right)
    {
        // The cards form a ring through their next and previous links, so the search below can run
        // past locked cards and round the end.
        ArgumentNullException.ThrowIfNull(from);
        var next = from.NextTrainingStats;
        var previous = from.PreviousTrainingStats;
        var nextOpen = next?.IsUnlocked == true;
        var previousOpen = previous?.IsUnlocked == true;
        if (right)
        {
            if (nextOpen) return next;
            // Here the next card is locked. In a ring A, B, C, D with only B locked, right on A
            // finds D open behind it, so the search starts at B and returns C. If both neighbours
            // are locked the answer is null, without looking further.
            return previousOpen ? Find(next, c => c.NextTrainingStats) : null;
        }
        // Find tests its starting card first, so an open previous card is returned directly. An
        // open next card alone is also enough to start the search backwards.
        return nextOpen || previousOpen ? Find(previous, c => c.PreviousTrainingStats) : null;
    }

    /// <summary>
    /// Returns the first unlocked card, beginning with the start card itself, or null after a
    /// missing link or 64 cards. A ring longer than that would need a higher limit.
    /// </summary>
    private static TrainingStats? Find(TrainingStats? start, Func<TrainingStats, TrainingStats?> step)
    {
        // The ring is closed; a broken one must not loop forever.
        for (var (card, guard) = (start, 0); card != null && guard < 64; card = step(card), guard++)
            if (card.IsUnlocked) return card;
        return null;
    }
}

/// <summary>The points of one unit type, distributed with three steppers and saved in one request.</summary>
public sealed class TrainingDetails : Component
{
    public sealed class TrainingStat
    {
        public Label? statText;
        public Button? plusButton, minusButton;
        public string i18NStatKey = "";

        /// <summary>
        /// Adds listeners without removing earlier ones, so call it once per stat; a second call
        /// would make each press count twice.
        /// </summary>
        public void SetCallbacks(Action<int> adjust)
        {
            ArgumentNullException.ThrowIfNull(adjust);
            plusButton?.OnClick.AddListener(() => adjust(1));
            minusButton?.OnClick.AddListener(() => adjust(-1));
        }

        /// <summary>
        /// Only the number is coloured; a stat of zero or less shows the plain name and dashes.
        /// </summary>
        public void SetText(int stat)
        {
            if (statText == null) return;
            var name = Localization.Text(i18NStatKey);
            statText.Text = stat <= 0 ? name + " --" : name + (" +" + stat.ToString("N0", CultureInfo.CurrentCulture) + "%").Color(Colors.MidGreen);
        }
    }

    public TitleBar? titleBar;
    public Image? typeImage, charImage;
    public Label? typeImageText, charImageText;
    public Button? infoButton;
    public TrainingStat powerStat = new(), healthStat = new(), medEvacStat = new();
    public Label? remainingPointsText;
    public Button? saveButton;
    public Node? summaryContent, detailsContent;
    public Button? leftButton, rightButton;

    private TrainingStats? _trainingStats;
    /// <summary>
    /// One pool shared by the three steppers: a point put into power is no longer there for health
    /// or medEvac, which lowers the top of their rings.
    /// </summary>
    private int _remainingPoints;
    /// <summary>
    /// The base values are the saved ones and the floor of each ring; the current values are what
    /// the player has edited. They differ only while there is something to save.
    /// </summary>
    private int _basePowerStat, _currentPowerStat, _baseHealthStat, _currentHealthStat, _baseMedEvacStat, _currentMedEvacStat;
    /// <summary>
    /// Never reset, so the warning appears once per details view, not on each press or for each
    /// card.
    /// </summary>
    private bool _emptyRingLogged;

    public TrainingStats? Shown => _trainingStats;
    public int RemainingPoints => _remainingPoints;
    public (int Power, int Health, int MedEvac) Current => (_currentPowerStat, _currentHealthStat, _currentMedEvacStat);

    protected override void Awake()
    {
        titleBar?.SetBackButtonCallback(ShowSummary);
        // Switching back to the summary as well keeps the details from staying active behind the
        // home view.
        titleBar?.SetHomeButtonCallback(() =>
        {
            ViewUtility.Home();
            ShowSummary();
        });
        infoButton?.OnClick.AddListener(TrainingGuide.Open);
        leftButton?.OnClick.AddListener(() => Switch(false));
        rightButton?.OnClick.AddListener(() => Switch(true));
        // The lambda passes the fields by reference and reads the maximum at each press, so a
        // configuration loaded after Awake still counts. Without a configuration the maximum is 0.
        powerStat.SetCallbacks(a => ButtonCallback(ref _basePowerStat, ref _currentPowerStat, Models.con?.game.maxSkillPower ?? 0, a, powerStat));
        healthStat.SetCallbacks(a => ButtonCallback(ref _baseHealthStat, ref _currentHealthStat, Models.con?.game.maxSkillHealth ?? 0, a, healthStat));
        medEvacStat.SetCallbacks(a => ButtonCallback(ref _baseMedEvacStat, ref _currentMedEvacStat, Models.con?.game.maxSkillMedEvac ?? 0, a, medEvacStat));
        saveButton?.OnClick.AddListener(Save);
    }

    private void ShowSummary()
    {
        summaryContent?.SetActive(true);
        detailsContent?.SetActive(false);
    }

    /// <summary>
    /// Starts editing a card from the town's saved values. Unsaved edits of the card shown before
    /// are dropped, because all base, current and remaining values are overwritten.
    /// </summary>
    public void SetTrainingStats(TrainingStats card)
    {
        ArgumentNullException.ThrowIfNull(card);
        _trainingStats = card;
        var unit = Models.con?.units.GetValueOrDefault(card.Type);
        titleBar?.SetTitle(unit?.GetTitle() ?? card.Type);
        if (typeImage != null) typeImage.Color = TrainingStats.UnitColour(card.Type);
        if (typeImageText != null) typeImageText.Text = TrainingStats.UnitLetter(card.Type);
        if (charImage != null) charImage.Color = TrainingStats.UnitColour(card.Type);
        if (charImageText != null) charImageText.Text = unit?.GetTitle() ?? card.Type;
        _remainingPoints = Models.town?.trainingPointsFree ?? 0;
        var t = Models.town?.GetUnitTraining(card.Type) ?? new Town.UnitTraining(0, 0, 0);
        _basePowerStat = _currentPowerStat = t.power;
        _baseHealthStat = _currentHealthStat = t.health;
        _baseMedEvacStat = _currentMedEvacStat = t.medEvac;
        powerStat.SetText(_currentPowerStat);
        healthStat.SetText(_currentHealthStat);
        medEvacStat.SetText(_currentMedEvacStat);
        RefreshRemainingPointsText();
        // Base and current values have just been made equal, so there is nothing to save yet.
        if (saveButton != null) saveButton.Interactable = false;
    }

    public void RefreshRemainingPointsText()
    {
        if (remainingPointsText != null)
            remainingPointsText.Text = EconomyText.Get("training.points.free", "points", _remainingPoints.ToString("N0", CultureInfo.CurrentCulture).Color(Colors.Yellow));
    }

    /// <summary>
    /// Does by name what the plus and minus buttons do, through the same ButtonCallback. The names
    /// are case-sensitive, and an unknown one throws.
    /// </summary>
    public void Adjust(string bonus, int adjustment)
    {
        var g = Models.con?.game;
        switch (bonus)
        {
            case "power": ButtonCallback(ref _basePowerStat, ref _currentPowerStat, g?.maxSkillPower ?? 0, adjustment, powerStat); break;
            case "health": ButtonCallback(ref _baseHealthStat, ref _currentHealthStat, g?.maxSkillHealth ?? 0, adjustment, healthStat); break;
            case "medEvac": ButtonCallback(ref _baseMedEvacStat, ref _currentMedEvacStat, g?.maxSkillMedEvac ?? 0, adjustment, medEvacStat); break;
            default: throw new ArgumentOutOfRangeException(nameof(bonus), bonus, null);
        }
    }

    /// <summary>
    /// One press on any stepper. The references let one method serve all three bonuses: it writes
    /// the current value and the shared pool, while the base value is only read.
    /// </summary>
    private void ButtonCallback(ref int baseValue, ref int current, int max, int adjustment, TrainingStat stat)
    {
        // Checked before TrainingStep.For, which answers with the same refusal here as when no
        // points are left; only this case deserves a warning.
        if (TrainingStep.IsEmptyRing(baseValue, current, max, _remainingPoints))
        {
            if (!_emptyRingLogged)
                Debug.LogWarning("training: the maximum " + max.ToString(CultureInfo.InvariantCulture) + " is below the saved "
                    + baseValue.ToString(CultureInfo.InvariantCulture) + " of " + (_trainingStats?.Type ?? "?") + "; the stepper does nothing");
            _emptyRingLogged = true;
            return;
        }
        var step = TrainingStep.For(baseValue, current, max, adjustment, _remainingPoints);
        if (!step.Acts) return;
        Sound.BUTTON.Play();
        current = step.Current;
        _remainingPoints = step.Remaining;
        stat.SetText(current);
        RefreshRemainingPointsText();
        // All three bonuses are compared, not just the pressed one. Stepping a bonus round to its
        // saved value disables the button again, unless another one is still changed.
        if (saveButton != null)
            saveButton.Interactable = _currentPowerStat != _basePowerStat || _currentHealthStat != _baseHealthStat || _currentMedEvacStat != _baseMedEvacStat;
    }

    private void Switch(bool right)
    {
        if (_trainingStats == null) return;
        // A card whose link leads back to itself is ignored, since setting it again would throw
        // away the edits.
        if (TrainingStats.Walk(_trainingStats, right) is { } card && !ReferenceEquals(card, _trainingStats)) SetTrainingStats(card);
    }

    /// <summary>Every unit type's training, the shown one set to the edited values.</summary>
    public Dictionary<string, Town.UnitTraining> TrainingToSave()
    {
        var all = new Dictionary<string, Town.UnitTraining>(StringComparer.Ordinal);
        foreach (var (type, t) in Models.town?.training ?? []) all[type] = t.Clone();
        // Replaces the shown type's saved entry and leaves the others. With trooper at (5, 0, 2)
        // and recon at (3, 3, 0), raising trooper's power to 7 gives trooper (7, 0, 2) and recon
        // unchanged.
        if (_trainingStats != null) all[_trainingStats.Type] = new Town.UnitTraining(_currentPowerStat, _currentHealthStat, _currentMedEvacStat);
        return all;
    }

    public void Save()
    {
        // An enabled button means at least one value differs from the saved one, so an unchanged
        // card sends no request.
        if (saveButton is not { Interactable: true } button || _trainingStats == null) return;
        Sound.BUTTON.Play();
        // The values and the card are held in locals because the fields may describe another card
        // by the time the callback runs.
        var (p, h, m) = (_currentPowerStat, _currentHealthStat, _currentMedEvacStat);
        var card = _trainingStats;
        new SetTraining(new ActionButton(button), TrainingToSave()).Run(_ =>
        {
            // After a switch the fields belong to the other card, and writing these results would
            // give it the wrong values.
            if (!ReferenceEquals(card, _trainingStats)) return;
            // The values sent become the new floor, so minus can no longer take those points back.
            // The free points need no change, as each step already deducted them.
            _basePowerStat = _currentPowerStat = p;
            _baseHealthStat = _currentHealthStat = h;
            _baseMedEvacStat = _currentMedEvacStat = m;
            if (saveButton != null) saveButton.Interactable = false;
        });
    }
}

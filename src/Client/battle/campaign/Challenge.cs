/*
 * Shows one level of the challenge ladder and starts or resumes its battle. Awake connects the
 * controls, and OnEnable opens the fight view and registers Refresh for changes of the user model.
 * Refresh settles which level is selected and moves the slider; the slider's listener leads to
 * SetLevel, which fills in boss, defenders and rewards. The fight button then works from the level
 * stored there. Every widget field may be null and is skipped if so, and the rank is drawn
 * separately, so it also appears when there are no levels.
 */
using System.Globalization;
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.battle.campaign;

/// <summary>One defender slot of the challenge page: the count and the unit picture tinted by how it compares with the level's average.</summary>
public sealed class ChallengeUnit : Component
{
    public Label? unitText;
    public UnitImage? unitImage;

    /// <summary>
    /// Keeps the last colour worked out by SetData, so it can be read even when no picture is
    /// attached.
    /// </summary>
    public Engine.Color Tint { get; private set; } = Colors.White;

    public void SetData(int num, float avg)
    {
        if (unitText != null) unitText.Text = num.ToString(CultureInfo.InvariantCulture);
        Tint = ChallengeRules.UnitColor(num, avg);
        unitImage?.SetColor(Tint);
    }
}

/// <summary>One reward cell of the challenge page.</summary>
public sealed class ChallengeResourceEntity : Component
{
    public Image? iconImage;
    public Label? amountText;

    public string Amount => amountText?.Text ?? "";

    public void SetData(Reward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        reward.ApplySprite(s =>
        {
            if (iconImage == null) return;
            iconImage.SetRewardIcon(s);
            // A reward kind without an icon shows its amount alone rather than a blank plate.
            iconImage.Enabled = s != null;
        });
        // An amount of -1 marks a reward whose size is not known in advance and is shown as a
        // question mark.
        if (amountText != null) amountText.Text = reward.amount == -1 ? "?" : reward.GetFormattedAmount();
    }
}

/// <summary>The challenge ladder: the chosen level's boss, defenders and rewards, the challenge rank, and the fight.</summary>
public sealed class Challenge : FullscreenWindow
{
    public TitleBar? titleBar;
    public Image? bossImage;
    public Button? infoButton;
    public Button? fightButton;
    public Node? fightContainer;
    public Node? infoContainer;
    public Label? levelText;
    public Slider? levelSlider;
    public ChallengeUnit[] units = [];
    public Func<Node, ChallengeResourceEntity>? rewardTemplate;
    public RectTransform? awardContainer;
    public Image? rankImage;
    public Label? rankText;
    public Slider? rankSlider;
    public Label? rankProgressText;
    public Label? rankBonusText;
    public Node? emptyLadder;

    /// <summary>
    /// Counts from 1, so the level's data is at index _level - 1; it is 0 until a level has first
    /// been selected.
    /// </summary>
    private int _level;
    /// <summary>
    /// The highest level at the previous Refresh, which lets ChallengeRules.Selection compare the
    /// old limit with the new one.
    /// </summary>
    private int _shownMax;
    /// <summary>
    /// One stored delegate, so that OnDisable removes the very instance OnEnable added.
    /// </summary>
    private Action? _refresh;
    private GOPool<ChallengeResourceEntity>? _awards;
    private readonly List<Reward> _shownRewards = new();

    public int Level => _level;
    public IReadOnlyList<Reward> ShownRewards => _shownRewards;

    private static Constants.ChallengeLevel[] Levels => Models.con?.challengeLevels ?? [];

    public static int GetMaxLevel() => ChallengeRules.MaxLevel(Models.user?.challengeLevel ?? 0, Levels.Length);

    protected override void Awake()
    {
        _refresh = Refresh;
        titleBar?.SetHomeButtonCallback(OnCloseClick);
        infoButton?.OnClick.AddListener(OnInfoButtonClick);
        fightButton?.OnClick.AddListener(OnFightButtonClick);
        levelSlider?.OnValueChanged.AddListener(_ => OnSliderChanged());
    }

    protected override void OnEnable()
    {
        ShowFightView();
        Models.AddListener(Models.Types.user, _refresh!);
    }

    protected override void OnDisable() => Models.RemoveListener(_refresh!);

    private void ShowFightView()
    {
        fightContainer?.SetActive(true);
        infoContainer?.SetActive(false);
        infoButton?.Node.SetActive(true);
        titleBar?.SetBackButtonCallback(OnBackClick);
    }

    public void Refresh()
    {
        var max = GetMaxLevel();
        var empty = max <= 0;
        emptyLadder?.SetActive(empty);
        // The fight view stays hidden while the info text is open, so a change of the user model
        // does not throw the reader out of it.
        fightContainer?.SetActive(!empty && !(infoContainer?.ActiveSelf ?? false));
        if (empty)
        {
            Debug.LogWarning("the challenge ladder has no levels: the page shows the rank only");
            RefreshRank();
            return;
        }
        // Must run before _shownMax is overwritten, as it needs the previous maximum.
        _level = ChallengeRules.Selection(_level, _shownMax, max);
        _shownMax = max;
        if (levelSlider != null)
        {
            // The limit goes first so that a newly reached level is already within range when the
            // value is set.
            levelSlider.MaxValue = max;
            // A slider already at the right value would report no change, so the level is drawn
            // directly; otherwise setting the value triggers the listener, which calls SetLevel.
            // On a first opening at level 1 the slider is already at 1 and takes the direct way.
            if ((int)levelSlider.Value == _level) SetLevel(_level);
            else levelSlider.Value = _level;
        }
        else SetLevel(_level);
        RefreshRank();
    }

    public void OnSliderChanged()
    {
        if (levelSlider != null) SetLevel((int)levelSlider.Value);
    }

    public void SetLevel(int level)
    {
        var max = GetMaxLevel();
        if (max <= 0) return;
        // Brings any input into 1 to max: with max 9, a 0 becomes 1 and a 12 becomes 9.
        _level = Math.Max(1, Math.Min(level, max));
        if (levelText != null) levelText.Text = Localization.Text("challenge.level", "level", _level.ToString(CultureInfo.CurrentCulture));
        var l = Levels[_level - 1];
        if (bossImage != null) bossImage.SetAssetSprite(MapDetailsController.BossPortrait(l.faction));

        var avg = ChallengeRules.Average(l.units);
        for (var i = 0; i < Constants.DefenseUnits.Length && i < units.Length; i++)
            units[i].SetData(i < l.units.Length ? l.units[i] : 0, avg);
        if (l.units.Length < Constants.DefenseUnits.Length)
            Debug.LogWarning("challenge level " + _level + " lists " + l.units.Length + " defender counts: the missing ones count as none");

        _shownRewards.Clear();
        _shownRewards.Add(Reward.Exp(l.rankPoints));
        // Below the highest level only compensation money follows the rank points; the level's own
        // awards appear at the highest one. With max 5, level 3 lists points and money, level 5
        // points and awards.
        if (_level < max) _shownRewards.Add(Reward.CompensationMoney());
        else _shownRewards.AddRange(l.awards ?? []);
        // The list is complete before this return, so ShownRewards is right even without a
        // container for cells.
        if (awardContainer == null || rewardTemplate == null) return;
        _awards ??= new GOPool<ChallengeResourceEntity>(rewardTemplate, "ChallengeReward");
        using var adder = _awards.Adder();
        foreach (var r in _shownRewards) adder.AddTo(awardContainer.Node).SetData(r);
    }

    public void RefreshRank()
    {
        var r = Models.user?.challengeRank ?? 0;
        var p = Models.user?.challengeRankPoints ?? 0;
        if (rankText != null) rankText.Text = r.ToString(CultureInfo.InvariantCulture);
        // Until the resources are prepared the emblem is left as it is, while the texts still
        // update.
        if (rankImage != null && ResourceHolder.IsPrepared) rankImage.Sprite = ResourceHolder.ChallengeRanksNamed[ChallengeRules.RankEmblemKey(r)];
        if (rankBonusText != null) rankBonusText.Text = Localization.Text("challenge.rankBonus", "bonus", r.ToString(CultureInfo.CurrentCulture));
        var (percent, text) = ChallengeRules.RankProgress(r, p, Models.con?.challengeRanks ?? []);
        if (rankSlider != null) rankSlider.Value = percent;
        if (rankProgressText != null) rankProgressText.Text = text;
    }

    public void OnInfoButtonClick()
    {
        fightContainer?.SetActive(false);
        infoButton?.Node.SetActive(false);
        infoContainer?.SetActive(true);
        // Back now closes the info text instead of the page; ShowFightView restores the normal
        // back action.
        titleBar?.SetBackButtonCallback(ShowFightView);
    }

    public void OnFightButtonClick()
    {
        // The method is public, so it checks for itself that the button could be pressed; with no
        // button assigned it carries on.
        if (fightButton is { } b && (!b.Interactable || !b.Node.ActiveInHierarchy)) return;
        Sound.BUTTON.Play();
        if (_level < 1 || _level > Levels.Length) return;
        var l = Levels[_level - 1];
        var sector = _level + ChallengeRules.SectorOffset;
        // A battle already active in this level's sector is reopened by its id, and no new target
        // is built.
        if (Models.map?.activeBattles.GetValueOrDefault(sector) is { } running)
        {
            BattleViewHelper.ShowBattlePlay(running.battleID);
            return;
        }
        var unitsByType = ChallengeRules.Units(l, Models.con?.defenseUnits ?? []);
        // Positions are derived from the unit counts, so those have to be computed first.
        var positions = ChallengeRules.Positions(unitsByType, Models.con?.defensePositions ?? []);
        var target = new BattleTargetModel(sector, new NpcProfile(l.faction), unitsByType, positions, "default", []);
        ViewUtility.ApplyState(new ViewUtilityState(BattleViewHelper.GetBattleStart(target, null)), TransitionFlags.None);
    }
}

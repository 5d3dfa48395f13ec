/*
 * Shows the opponent, the units and the loot before a battle against another player, in one
 * variant for a drawn duel and one for a revenge. CreateStateWithBackground makes one
 * BattleTargetModel, uses it for the 3D scene and passes the same one to the page through
 * UpdateData, which stores everything and then draws. The shared base draws whatever Opponent
 * returns and starts the battle on Target, so both stay null until UpdateData has run. While
 * enabled, a page also redraws on outside changes such as models, effects or ads, and OnDisable
 * ends those subscriptions again.
 */
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop;
using tolvApp.shop.ads;
using tolvApp.social.avatar;
using tolvApp.ui;

namespace tolvApp.battle.reports;

/// <summary>What both pages before a battle against another player show: the opponent, the units, the loot.</summary>
public abstract class APlayerTargetPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public ResourceEntity? money, arms, car, jewel, tech, rankPoints;
    public Label? txtOpponentName, txtOpponentGroupName, txtUnitNum;
    public UnitImage[] unitImages = [];
    public Image? rankImage;
    public Node? eliteImage;
    public ProfileImage? profileImage;
    public Func<Node, Image>? starTemplate;
    public Node? eventWinContainer;
    public Sprite? eventWinStarGold, eventWinStarSilver;
    public Button? btnProfile, btnStartBattle;

    /// <summary>
    /// A pool that only grows: stars not needed for the current opponent are switched off and
    /// reused later, which is why the two counts below test ActiveSelf instead of taking the list's
    /// length.
    /// </summary>
    private readonly List<Image> _stars = [];

    /// <summary>
    /// Null until the subclass has its data; drawing and the profile tap then do nothing.
    /// </summary>
    protected abstract IUserProfile? Opponent { get; }
    protected abstract BattleTargetModel? Target { get; }

    public int ShownStars => _stars.Count(s => s.Node.ActiveSelf);
    /// <summary>
    /// Tells gold by the very sprite object DrawStars assigned, so the two star sprites have to be
    /// different objects.
    /// </summary>
    public int GoldStars => _stars.Count(s => s.Node.ActiveSelf && ReferenceEquals(s.Sprite, eventWinStarGold));

    /// <summary>
    /// A subclass with its own Awake has to call this one, as PvPDetailsPage does, or the title
    /// bar, profile and start buttons get no handlers.
    /// </summary>
    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        btnProfile?.OnClick.AddListener(OnProfileClick);
        btnStartBattle?.OnClick.AddListener(OnStartBattleClick);
    }

    /// <summary>
    /// Redraws everything from the current Opponent and may be called any number of times. Without
    /// an opponent it returns at once and leaves the labels as they were.
    /// </summary>
    protected void DrawOpponent(Dictionary<string, int> units, Ware? wares)
    {
        if (Opponent is not { } o) return;
        if (txtOpponentName != null) txtOpponentName.Text = (o.name ?? "").NoParse();
        if (txtOpponentGroupName != null)
        {
            // Switched both ways on each draw, so the group line of an earlier opponent does not
            // stay visible for one without a group.
            txtOpponentGroupName.Node.SetActive(o.group != null);
            if (o.group != null) txtOpponentGroupName.Text = (UserHelpers.GroupRankText(o) + " " + (o.group.name ?? "")).NoParse();
        }
        profileImage?.SetData(o);
        if (rankImage != null) rankImage.Sprite = UserHelpers.RankIcon(o) as Sprite;
        eliteImage?.SetActive(UserHelpers.IsElite(o));
        DrawStars(UserHelpers.HappeningWins(o));
        // One call does two jobs: it updates the unit images and returns the total shown in the
        // label below.
        var total = UnitImage.SetAvailability(unitImages, units);
        if (txtUnitNum != null) txtUnitNum.Text = total.ToString("N0", CultureInfo.CurrentCulture);
        // Missing loot is drawn as zeros, which overwrites the amounts of an earlier draw.
        var w = wares ?? new Ware(0);
        money?.SetValue(w.money, true);
        arms?.SetValue(w.arms, true);
        car?.SetValue(w.car, true);
        jewel?.SetValue(w.jewel, true);
        tech?.SetValue(w.tech, true);
        // Without effects the factor is 1. RankFactor rounds halves to the even number, so 1.5 and
        // 2.5 both show as 2.
        rankPoints?.SetValue(ReportRules.RankFactor(Models.effects?.GetEffectFactor("boost.rank") ?? 1f), true);
    }

    /// <summary>
    /// With 9 wins there are seven stars, the first two gold (9 &gt; 7 and 9 &gt; 8) and five
    /// silver; with 3 wins there are three silver ones.
    /// </summary>
    private void DrawStars(int wins)
    {
        var stars = ReportRules.EventWinStars(wins);
        if (eventWinContainer != null && starTemplate != null)
            while (_stars.Count < stars.Length) _stars.Add(eventWinContainer.AddInstance(starTemplate));
        // Runs over the pool and not over the wanted stars, so those left from an opponent with
        // more wins are hidden.
        for (var i = 0; i < _stars.Count; i++)
        {
            var on = i < stars.Length;
            _stars[i].Node.SetActive(on);
            if (on) _stars[i].Sprite = stars[i] ? eventWinStarGold : eventWinStarSilver;
        }
    }

    private void OnProfileClick()
    {
        if (Opponent is not { } o) return;
        Sound.WINDOW_OPEN.Play();
        UserHelpers.DisplayProfile(o);
    }

    private void OnStartBattleClick()
    {
        if (btnStartBattle is not { Interactable: true } || Target is not { } target) return;
        Sound.BUTTON.Play();
        // This page leaves the history before the battle is applied, so going back from the battle
        // does not lead to a target already used.
        if (HistoryItem != null) ViewUtility.RemoveHistoryStates(HistoryItem);
        BattleViewHelper.ApplyBattleStart(target, null);
    }
}

/// <summary>The current duel opponent, with the draw of another one for a token, coins or a video.</summary>
public sealed class PvPDetailsPage : APlayerTargetPage
{
    public Label? txtPvPProtectionHint, btnChangeOpponentText;
    public Button? btnChangeOpponent, btnWatchVideoAd;

    /// <summary>
    /// These four are set together by UpdateData; a null _duel stands for "no data yet" and is what
    /// UpdateView tests.
    /// </summary>
    private IUserProfile? _opponent;
    private Dictionary<string, int> _opponentUnits = new(StringComparer.Ordinal);
    private Duel? _duel;
    private BattleTargetModel? _targetModel;
    private IDisposable? _ads;

    protected override IUserProfile? Opponent => _opponent;
    protected override BattleTargetModel? Target => _targetModel;
    public Duel? Duel => _duel;

    public static ViewUtilityState CreateStateWithBackground(Duel duel)
    {
        // The scene and the page share this one target, so the battle started is the one whose
        // figures stand in the background.
        var target = new BattleTargetModel(duel);
        return new ViewUtilityState(BattleViewHelper.GetBattleStart3DItems(target, null),
            new FullscreenItem<PvPDetailsPage>(p => p.UpdateData(duel, target)));
    }

    public void UpdateData(Duel duel, BattleTargetModel target)
    {
        _opponent = duel.opponent;
        _opponentUnits = duel.units;
        _duel = duel;
        _targetModel = target;
        UpdateView();
    }

    protected override void Awake()
    {
        base.Awake();
        btnChangeOpponent?.OnClick.AddListener(OnChangeOpponentClick);
        btnWatchVideoAd?.OnClick.AddListener(OnWatchVideoClick);
        // The text is fixed and set once; UpdateView only switches the label on while the
        // protection effect is active.
        if (txtPvPProtectionHint != null)
            txtPvPProtectionHint.Text = Localization.Text("pvpProtectionHintPre").Bold() + " " + Localization.Text("pvpProtectionHint");
    }

    protected override void OnEnable()
    {
        // The listeners can fire before UpdateData has run; UpdateView then returns because _duel
        // is null.
        Models.AddListener(Models.Types.user | Models.Types.group | Models.Types.con, UpdateView);
        _ads = AdHelper.Subscribe(UpdateView);
    }

    protected override void OnDisable()
    {
        Models.RemoveListener(UpdateView);
        _ads?.Dispose();
        _ads = null;
    }

    public void UpdateView()
    {
        if (_duel == null) return;
        DrawOpponent(_opponentUnits, _duel.wares);
        txtPvPProtectionHint?.SetActive(Models.effects?.HasEffect("protection.pvp") ?? false);
        var tokens = Models.user?.changeOpponentToken ?? 0;
        if (btnChangeOpponentText != null) btnChangeOpponentText.Color = tokens > 0 ? Colors.White : Colors.DarkGrey;
        // Only the colour depends on the tokens. With none left the button still works and leads
        // to the purchase for coins.
        btnChangeOpponent?.SetEnabledColors(tokens > 0 ? Colors.MidBlue : Colors.MidYellow, true);
        // The video is offered only as a way out when no token is left, and only while one is
        // available.
        btnWatchVideoAd?.SetActive(tokens <= 0 && VideoReward.IsAvailable(VideoReward.Type.PvpOpponent));
    }

    /// <summary>
    /// Reads the token count again at the tap: with 2 tokens it asks yes or no and spends a token,
    /// with 0 it opens the coin purchase. Both paths end in Replace.
    /// </summary>
    public void OnChangeOpponentClick()
    {
        if (btnChangeOpponent is not { Interactable: true }) return;
        Sound.BUTTON.Play();
        var tokens = Models.user?.changeOpponentToken ?? 0;
        var button = new ActionButton(btnChangeOpponent);
        if (tokens <= 0)
        {
            var coins = Models.con?.game.duelChangeCoins ?? 0;
            Dialog.ConfirmBuy(coins, 0, new ChangeDuelOpponent(button), Replace, Localization.Text("map.change.title"),
                ReportTexts.Fill("map.change.text", "coins", coins.ToString("N0", CultureInfo.CurrentCulture)));
            return;
        }
        Dialog.YesNo(Localization.Text("map.change.title"), ReportTexts.Fill("map.changeFree.text", "tokens", tokens),
            () => new ChangeDuelOpponentWithToken(button).Run(Replace), null, null);
    }

    private void OnWatchVideoClick()
    {
        if (btnWatchVideoAd is not { Interactable: true }) return;
        VideoReward.PlayForPvpOpponent(Replace);
    }

    // The new opponent takes the page's place, so going back never returns to the old one.
    private void Replace(GetDuelOpponent.Result result)
    {
        // A result without a duel keeps the current opponent on screen.
        if (result.duel == null) return;
        if (HistoryItem != null) ViewUtility.RemoveHistoryStates(HistoryItem);
        ViewUtility.ApplyState(CreateStateWithBackground(result.duel), TransitionFlags.None);
    }
}

/// <summary>The opponent of a lost defence the player may still strike back at, counting down the window.</summary>
public sealed class RevengeDetailsPage : APlayerTargetPage
{
    public const int EventWinStarsMax = ReportRules.EventWinStarsMax;

    public Label? revengeCountdown;

    private Revenge? _revenge;
    private BattleTargetModel? _target;
    private IDisposable? _ads;

    protected override IUserProfile? Opponent => _revenge?.opponent;
    protected override BattleTargetModel? Target => _target;
    public Revenge? Revenge => _revenge;

    public static ViewUtilityState CreateStateWithBackground(Revenge revenge)
    {
        var target = new BattleTargetModel(revenge);
        return new ViewUtilityState(BattleViewHelper.GetBattleStart3DItems(target, null),
            new FullscreenItem<RevengeDetailsPage>(p => p.UpdateData(revenge, target)));
    }

    public void UpdateData(Revenge revenge, BattleTargetModel target)
    {
        _revenge = revenge;
        _target = target;
        // Fills the time at once instead of leaving the label stale until the next tick.
        Countdown(App.ServerNow);
        Refresh();
    }

    protected override void OnEnable()
    {
        Effects.Changed += Refresh;
        _ads = AdHelper.Subscribe(Refresh);
        App.Tick += Countdown;
        // Checks the window as the page appears: a revenge that ran out while the page was being
        // set up leaves here.
        if (_revenge != null) Countdown(App.ServerNow);
        // The duel tip, once, the first time a revenge is looked at.
        if (tolvApp.hud.Feedback.instance == null) return;
        tolvApp.hud.Feedback.AddTutorialStep(tolvApp.hud.Tutorial.PVPStep());
        tolvApp.hud.Feedback.MaybeShowTutorial();
    }

    protected override void OnDisable()
    {
        Effects.Changed -= Refresh;
        App.Tick -= Countdown;
        _ads?.Dispose();
        _ads = null;
    }

    private void Refresh()
    {
        // Effect and ad changes can arrive before UpdateData, so an empty model is only logged.
        if (_revenge == null)
        {
            Debug.Log("Refresh() on an empty _revenge model");
            return;
        }
        DrawOpponent(_revenge.units, _revenge.wares);
    }

    private void Countdown(DateTime now)
    {
        if (_revenge == null) return;
        var left = _revenge.dtEndRevenge - now;
        // Zero already counts as over: at the exact end time the page goes back, one second
        // earlier it still shows one second.
        if (left <= TimeSpan.Zero)
        {
            // Only the page on screen leaves; a page still being set up goes when it is shown.
            if (Node.ActiveInHierarchy) ViewUtility.Back();
            return;
        }
        if (revengeCountdown != null) revengeCountdown.Text = Utilities.FormatTime(left);
    }
}

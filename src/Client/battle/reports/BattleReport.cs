/*
 * Shows one battle record from the player's point of view. DoInit works out the player's side and
 * the outcome through ReportRules and fills the page from them; it can run repeatedly, and the ad
 * subscription does so through Refresh with the stored record. Init adds the choice of an opening
 * animation, which OnEnable plays. The two offers leave this page: a watched ad replaces it with a
 * new report on the returned record, and revenge leads to the opponent's details.
 */
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Sequencing;
using Engine.UI;
using tolvApp.app;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.shop;
using tolvApp.shop.ads;
using tolvApp.ui;

namespace tolvApp.battle.reports;

/// <summary>The sum of one battle for the player: outcome, both sides' units, loot and the double-loot and revenge offers.</summary>
public sealed class BattleReport : FullscreenWindow
{
    public TitleBar? titleBar;
    public Button? continueButton, adsButton, startRevenge;
    public Node? adsButtonCaption, adsButtonParticles, storageFullHint;
    public Node? victory, defeat;
    public SequenceAsset? victoryPlayableAsset, defeatPlayableAsset;
    public PlayableDirector? playableDirector;
    public Label? resultText;
    public ParticipantStats userStats = new(), opponentStats = new();
    public ResourceEntity? money, arms, car, jewel, tech, rankPoints, eventCoins, medEvac;

    private GetBattleInfo.Result? _bi;
    private bool _canDoubleLoot, _showOpenAnimation;
    private IDisposable? _ads;
    private readonly OnceLog _once = new();

    public GetBattleInfo.Result? Record => _bi;
    public bool ShowsOpenAnimation => _showOpenAnimation;

    /// <summary>
    /// Has to run before the page is enabled if the animation is to play, because only OnEnable
    /// reads the flag.
    /// </summary>
    public void Init(GetBattleInfo.Result bi, bool showOpenAnimation, bool canDoubleLoot)
    {
        DoInit(bi, canDoubleLoot);
        _showOpenAnimation = showOpenAnimation;
    }

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        continueButton?.OnClick.AddListener(OnBackClick);
        adsButton?.OnClick.AddListener(OnAdsButtonClick);
        startRevenge?.OnClick.AddListener(OnStartRevengeClick);
    }

    protected override void OnEnable()
    {
        // Held only while the page is enabled; OnDisable disposes it, so a hidden page is not
        // refilled.
        _ads = AdHelper.Subscribe(Refresh);
        if (_showOpenAnimation && _bi != null && playableDirector != null)
        {
            // The player won when "we attacked" and "the attacker won" agree: a defender whose
            // side held gives false == false, hence a victory. A record without an attacker gets
            // the defeat sequence.
            var won = _bi.attacker != null && ProfileHelpers.IsMyUserOrGroup(_bi.attacker) == (_bi.winner == GetBattleInfo.Party.attacker);
            playableDirector.Sequence = won ? victoryPlayableAsset : defeatPlayableAsset;
            playableDirector.Time = 0;
            playableDirector.Play();
        }
    }

    protected override void OnDisable()
    {
        _ads?.Dispose();
        _ads = null;
        playableDirector?.Stop();
    }

    private void Refresh()
    {
        if (_bi == null)
        {
            Debug.LogWarning("RRRR Already enabled without Init");
            return;
        }
        DoInit(_bi, _canDoubleLoot);
    }

    /// <summary>
    /// Leaves the animation flag alone, so a refresh does not change whether the opening is played.
    /// </summary>
    public void DoInit(GetBattleInfo.Result bi, bool canDoubleLoot)
    {
        _bi = bi;
        _canDoubleLoot = canDoubleLoot;
        var me = Models.user;
        // Without a loaded user the ID 0 is passed on.
        var isAttacker = ReportRules.PlayerIsAttacker(bi, me?.userID ?? 0);
        var won = ReportRules.PlayerIsWinner(isAttacker, bi.winner);
        if (resultText != null)
        {
            var head = Localization.Text(won ? "battle.result.victory" : "battle.result.defeat").ToUpper(CultureInfo.CurrentCulture)
                .Color(won ? Colors.Yellow : Colors.LightRed);
            // The opponent is whoever stands on the other side, and a missing profile gives an
            // empty name.
            var opponentName = ((isAttacker ? bi.defender : bi.attacker)?.name ?? "").NoParse();
            resultText.Text = head + "\n" + ReportTexts.Fill("battle.result." + bi.ResultDescriptionKey(isAttacker, won) + ".text",
                "opponent", opponentName);
        }
        victory?.SetActive(won);
        defeat?.SetActive(!won);

        // Either team may be null in a record without teams; the amounts below then fall back to 0
        // and the unit rows are hidden.
        var own = ReportRules.Team(bi, isAttacker);
        var other = ReportRules.Team(bi, !isAttacker);
        if (bi.battle?.attacker == null || bi.battle.defender == null)
            _once.Say("battle record " + bi.battleID.ToString(CultureInfo.InvariantCulture) + " has no teams: the unit tables are left out");
        // The player's side is headed by the local user's profile, the other side by the profile
        // in the record.
        userStats.SetData(me, own, isAttacker, _once);
        opponentStats.SetData(isAttacker ? bi.defender : bi.attacker, other, !isAttacker, _once);

        // Only the five lootable resources depend on the outcome and on doubling; rank points,
        // event coins and medEvac are taken from the team as they are.
        var loot = ReportRules.ShownLoot(own?.loot, won, bi.lootDoubled);
        money?.SetValue(loot.money, true);
        arms?.SetValue(loot.arms, true);
        car?.SetValue(loot.car, true);
        jewel?.SetValue(loot.jewel, true);
        tech?.SetValue(loot.tech, true);
        rankPoints?.SetValue(own?.rankPoints ?? 0, true);
        eventCoins?.SetValue(own?.eventCoins ?? 0, true);
        medEvac?.SetValue(own?.medEvac ?? 0, true);

        startRevenge?.SetActive(ReportRules.CanRevenge(bi, isAttacker, won, App.ServerNow, Models.con?.game.revengeSeconds ?? 0));

        var offer = ReportRules.ShowsDoubleLoot(canDoubleLoot, won, bi.lootDoubled, own?.loot, VideoReward.IsAvailable(VideoReward.Type.DoubleLoot));
        adsButton?.SetActive(offer);
        if (!offer)
        {
            // The hint is a node of its own, so hiding the button is not relied on to hide it.
            storageFullHint?.SetActive(false);
            return;
        }
        // The null-forgiving marks rest on ShowsDoubleLoot refusing an offer when there is no
        // loot; keep that if the rule changes.
        var room = ReportRules.HasRoomFor(own!.loot!, Models.town?.wares, Models.town?.maxWares);
        // Without room in the stores the offer stays visible but cannot be clicked, and the hint
        // takes the place of caption and particles.
        adsButton!.Interactable = room;
        adsButtonCaption?.SetActive(room);
        adsButtonParticles?.SetActive(room);
        storageFullHint?.SetActive(!room);
    }

    public void OnAdsButtonClick()
    {
        if (_bi == null || adsButton is not { Interactable: true }) return;
        // The view state is captured before the video, so the result is applied to the pages open
        // at the click. The copy lacks this report, as a new one is added to it later.
        var remembered = ViewUtility.CurrentState;
        var copy = remembered.Copy();
        if (HistoryItem != null) copy.RemoveItem(HistoryItem);
        VideoReward.PlayForDoubleLoot(_bi.battleID, result =>
        {
            // Without a battle record in the result, the page and the history stay untouched.
            if (result.battle is not { } record) return;
            copy.AddItem(new FullscreenItem<BattleReport>(page =>
            {
                // Passing false keeps the new report from offering to double the same loot again.
                page.DoInit(record, false);
                page._showOpenAnimation = false;
            }));
            // The state from before the video is taken out of the history before its replacement
            // is applied, so the two reports do not both remain there.
            ViewUtility.RemoveHistoryStates(remembered);
            ViewUtility.ApplyState(copy, TransitionFlags.None);
            AnimatedOverlay.Show(result);
        });
    }

    public void OnStartRevengeClick()
    {
        if (_bi == null) return;
        Sound.BUTTON.Play();
        // The report leaves the history at the click, before the answer is in; a new view is
        // applied only if the answer names an opponent.
        if (HistoryItem != null) ViewUtility.RemoveHistoryStates(HistoryItem);
        new GetRevengeOpponent(_bi.battleID).Run(r =>
        {
            if (r.revenge != null) ViewUtility.ApplyState(RevengeDetailsPage.CreateStateWithBackground(r.revenge), TransitionFlags.None);
        });
    }

    /// <summary>One side of the battle: who it was and what it brought and kept.</summary>
    public sealed class ParticipantStats
    {
        public Logo? logo;
        public Node? neutralLogo;
        public Label? nameText, groupInfoText, unitsText;
        /// <summary>
        /// Rows are matched to unit types by index, so their order follows the constant lists used
        /// in SetData.
        /// </summary>
        public RemainingUnit[] remainingUnits = [];

        /// <summary>
        /// The role decides which list of unit types the rows stand for; it says nothing about who
        /// won.
        /// </summary>
        public void SetData(IProfile? profile, GetBattleInfo.BattleTeam? team, bool isAttacker, OnceLog? once = null)
        {
            ProfileHeader.Fill(profile, logo, neutralLogo, nameText, groupInfoText, once, u =>
                u.group != null ? UserHelpers.GroupRankText(u) + " " + UserHelpers.GroupText(u) : UserHelpers.GroupText(u));
            var types = isAttacker ? Constants.BattleUnits : Constants.DefenseUnits;
            var start = team?.startUnits;
            var end = team?.endUnits;
            int started = 0, left = 0;
            for (var i = 0; i < remainingUnits.Length; i++)
            {
                var row = remainingUnits[i];
                // A row is hidden when it has no unit type, when the side has no start units, or
                // when its type was not brought.
                if (i >= types.Length || start == null || !start.TryGetValue(types[i], out var initial))
                {
                    row.Node.SetActive(false);
                    continue;
                }
                // A type missing from the end units counts as wiped out.
                var remaining = end?.GetValueOrDefault(types[i]) ?? 0;
                // Activated before SetData, which hides the row again when the initial count is
                // not positive; such a row is also left out of the totals.
                row.Node.SetActive(true);
                row.SetData(types[i], initial, remaining);
                if (initial <= 0) continue;
                started += initial;
                left += remaining;
            }
            unitsText?.SetActive(team != null);
            if (unitsText == null || team == null) return;
            // With 100 and 50 units at the start and 80 and 0 at the end, this reports 70 lost of
            // 150. The start figure turns red only when nothing is left.
            unitsText.Text = ReportTexts.Fill("battle.result.losses.text",
                "lost", (started - left).ToString("N0", CultureInfo.CurrentCulture).Color(Colors.LightRed),
                "start", started.ToString("N0", CultureInfo.CurrentCulture).Color(left > 0 ? Colors.White : Colors.LightRed));
        }
    }
}

/// <summary>One unit type of a side: its icon and what was left of what it started with.</summary>
public sealed class RemainingUnit : Component
{
    public static readonly Color SurvivedColor = Colors.White, KilledColor = Colors.LightRed;

    public Image? unitIcon;
    public Label? unitNumbersTmp;

    /// <summary>
    /// Writes remaining over initial, such as "0/50", and colours icon and numbers red only when
    /// none are left. A count of 0 or less at the start is logged and hides the row.
    /// </summary>
    public void SetData(string unitType, int initial, int remaining)
    {
        if (initial <= 0)
        {
            Debug.LogWarning("unitType = " + unitType + ", initial = " + initial + ", remaining = " + remaining);
            Node.SetActive(false);
            return;
        }
        var color = remaining == 0 ? KilledColor : SurvivedColor;
        if (unitIcon != null)
        {
            unitIcon.Sprite = ResourceHolder.UnitIconsNamed[unitType];
            unitIcon.Color = color;
        }
        if (unitNumbersTmp == null) return;
        unitNumbersTmp.Text = remaining.ToString("N0", CultureInfo.CurrentCulture) + "/" + initial.ToString("N0", CultureInfo.CurrentCulture);
        unitNumbersTmp.Color = color;
    }
}

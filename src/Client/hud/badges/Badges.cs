/*
 * Keeps the small marks on the home display's buttons in step with the models: unread counts, unit
 * counts, and dots that only show or hide. A change event leads to a component's Refresh, which
 * reads the current values from Models and sets text, colour or visibility. Badges that switch off
 * their own node listen from Awake to OnDestroy, while those that switch a separate child can
 * subscribe in OnEnable and let go in OnDisable. Two need more than the models hold: RevengeBubble
 * asks the server, and TradeButtonBubble keeps a table of seen outposts for the run.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.hud;

/// <summary>
/// A badge that hides its own object: it listens from its creation to its destruction, so it can show itself
/// again while hidden. Subscribing calls the refresh at once when the model is present.
/// </summary>
public abstract class ASelfHidingBadge : Component
{
    private Action? _refresh;
    private bool _subscribed;

    protected abstract void Subscribe(Action refresh);
    protected abstract void Unsubscribe(Action refresh);
    public abstract void Refresh();

    protected override void Awake()
    {
        // Delegate and flag are in place before Subscribe, as that call may already run Refresh
        // and hide this node. OnDestroy hands the same delegate back.
        _refresh = Refresh;
        _subscribed = true;
        Subscribe(_refresh);
    }

    protected override void OnDestroy()
    {
        // Still false if Awake never ran; there is then nothing to undo and _refresh is null.
        if (!_subscribed) return;
        _subscribed = false;
        Unsubscribe(_refresh!);
    }

    protected static string Count(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
}

/// <summary>A count of the user model on a bubble of its own; hidden at 0.</summary>
public abstract class AUserCountBubble : ASelfHidingBadge
{
    public Label? caption;

    protected abstract int Read(User u);

    protected override void Subscribe(Action refresh) => User.Changed += refresh;
    protected override void Unsubscribe(Action refresh) => User.Changed -= refresh;

    public override void Refresh()
    {
        // Without a user the count is 0, which hides the bubble.
        var n = Models.user is { } u ? Read(u) : 0;
        if (caption != null) caption.Text = Count(n);
        Node.SetActive(n > 0);
    }
}

public sealed class AchievementBubble : AUserCountBubble
{
    protected override int Read(User u) => u.numUnreadAchievements;
}

public sealed class BattleBubble : AUserCountBubble
{
    protected override int Read(User u) => u.numUnreadBattles;
}

public sealed class NewsBubble : AUserCountBubble
{
    protected override int Read(User u) => u.numUnreadNews;
}

public sealed class TrainingBubble : ASelfHidingBadge
{
    public Label? caption;

    protected override void Subscribe(Action refresh) => Town.Changed += refresh;
    protected override void Unsubscribe(Action refresh) => Town.Changed -= refresh;

    public override void Refresh()
    {
        int free;
        // A town without its gym has no training points.
        try { free = Models.town?.trainingPointsFree ?? 0; }
        catch (KeyNotFoundException) { free = 0; }
        if (caption != null) caption.Text = Count(free);
        Node.SetActive(free > 0);
    }
}

/// <summary>Quests to claim (green) or unread quests (grey) on the display's quest button.</summary>
public sealed class MenuQuestBubble : ASelfHidingBadge
{
    public static readonly Color unreadQuestsColor = new(157, 157, 157, 255);
    public static readonly Color completedQuestsColor = new(0, 170, 61, 255);

    public Image? bubble;
    public Label? caption;

    protected override void Subscribe(Action refresh) => Models.AddListener(Models.Types.user, refresh);
    /// <summary>
    /// RemoveListener is given no model type, only the delegate, so it has to be the one passed to
    /// AddListener.
    /// </summary>
    protected override void Unsubscribe(Action refresh) => Models.RemoveListener(refresh);

    public override void Refresh()
    {
        var completed = Models.user?.GetCompletedQuestsCount() ?? 0;
        var unread = Models.user?.numUnreadQuests ?? 0;
        // One number stands for two counts, claimable quests first: 2 completed and 5 unread show
        // a green 2, 0 completed and 5 unread a grey 5.
        if (caption != null) caption.Text = Count(completed > 0 ? completed : unread);
        if (bubble != null) bubble.Color = completed > 0 ? completedQuestsColor : unreadQuestsColor;
        Node.SetActive(completed > 0 || unread > 0);
    }
}

/// <summary>The unit count of a class, red while more can be recruited, green when none can.</summary>
public abstract class AUnitCountBadge : Component
{
    public Label? caption;
    public Image? bg;

    protected abstract UnitClass Class { get; }

    public void Refresh()
    {
        // With no town the last text and colour stay as they are.
        if (Models.town == null) return;
        int count, recruitable;
        try
        {
            count = Class.GetUnitCount();
            recruitable = Class.GetRecruitableUnitCount();
        }
        catch (KeyNotFoundException)
        {
            // Both are set, since count may already hold a value when the second call throws. The
            // badge then reads 0 on green.
            count = recruitable = 0;
        }
        if (caption != null) caption.Text = count.ToString("N0", CultureInfo.CurrentCulture);
        if (bg != null) bg.Color = recruitable > 0 ? Colors.Red : Colors.Green;
    }
}

/// <summary>
/// Listens for its whole life, so its count follows the town even while the object is disabled.
/// UnitBubble stops listening then and catches up when it is enabled again.
/// </summary>
public sealed class DefenseBubble : AUnitCountBadge
{
    private Action? _refresh;
    protected override UnitClass Class => UnitClass.DEFENSE;

    protected override void Awake()
    {
        _refresh = Refresh;
        Town.Changed += _refresh;
    }

    protected override void OnDestroy()
    {
        if (_refresh != null) Town.Changed -= _refresh;
    }
}

public sealed class UnitBubble : AUnitCountBadge
{
    protected override UnitClass Class => UnitClass.BATTLE;
    protected override void OnEnable() => Town.Changed += Refresh;
    protected override void OnDisable() => Town.Changed -= Refresh;
}

/// <summary>Club applications waiting for someone allowed to decide on them.</summary>
public sealed class GroupBubble : Component
{
    public Node? bubble;

    protected override void OnEnable() => Group.Changed += Refresh;
    protected override void OnDisable() => Group.Changed -= Refresh;

    public void Refresh()
    {
        var g = Models.group;
        // Every condition must hold: 3 unread applications show nothing to a member without the
        // EditMember right. The dot is a node of its own, so hiding it does not end this
        // component's subscription.
        bubble?.SetActive(Models.user?.hasGroup == true && g != null && g.HasUserRight(Group.Rights.EditMember) && g.numUnreadApplications > 0);
    }
}

public sealed class QuestBubble : Component
{
    public Node? bubble;

    protected override void OnEnable() => User.Changed += Refresh;
    protected override void OnDisable() => User.Changed -= Refresh;

    /// <summary>
    /// With no user this compares null &gt; 0, which is false, so the mark is hidden.
    /// </summary>
    public void Refresh() => bubble?.SetActive(Models.user?.GetCompletedQuestsCount() > 0);
}

/// <summary>Shown while the server lists a possible revenge; asks again when new reports come or the earliest window closes.</summary>
public sealed class RevengeBubble : Component
{
    public Node? bubble;
    /// <summary>
    /// The unread count as of the last answer or the last drop to 0. The initial -1 equals no real
    /// count, so the first user change gets past the comparison in OnUserChanged.
    /// </summary>
    private int _prevNumUnreadBattles = -1;
    /// <summary>
    /// One second after the earliest revenge window closes, or null when there is nothing to wait
    /// for.
    /// </summary>
    private DateTime? _minDtRevengeEnd;
    private bool _fetching;
    private Action? _onUser;
    private Action<DateTime>? _onTick;

    /// <summary>The request; a test puts its own in.</summary>
    public Action<Action<GetPossibleRevenges.Result>, Action> fetch = (ok, failed) => new GetPossibleRevenges().Run(ok, _ => failed());

    public bool IsFetching => _fetching;
    public DateTime? MinDtRevengeEnd => _minDtRevengeEnd;

    protected override void Awake()
    {
        _onUser = OnUserChanged;
        _onTick = OnTick;
        User.Changed += _onUser;
        App.Tick += _onTick;
    }

    protected override void OnDestroy()
    {
        if (_onUser != null) User.Changed -= _onUser;
        if (_onTick != null) App.Tick -= _onTick;
    }

    private void OnUserChanged()
    {
        var n = Models.user?.numUnreadBattles ?? 0;
        // Other changes of the user model end here. A failed request leaves the remembered count
        // as it was, so the next user change asks again.
        if (n == _prevNumUnreadBattles) return;
        if (n != 0)
        {
            Fetch();
            return;
        }
        _prevNumUnreadBattles = 0;
        _minDtRevengeEnd = null;
        bubble?.SetActive(false);
    }

    public void OnTick(DateTime now)
    {
        // Fetch replaces this time only on success; after a failure the next tick tries again.
        if (_minDtRevengeEnd is { } end && now > end) Fetch();
    }

    private void Fetch()
    {
        if (_fetching) return;
        // Raised before the call, because fetch may answer at once and lower it again. Raised
        // afterwards, it would then stay up and block later requests.
        _fetching = true;
        fetch(r =>
        {
            _prevNumUnreadBattles = Models.user?.numUnreadBattles ?? 0;
            // The answer can arrive after this bubble was destroyed, hence the check before its
            // node is touched.
            if (IsAlive) bubble?.SetActive(r.battles.Count > 0);
            // Windows closing at 12:00:00 and 12:05:00 give 12:00:01, and the first tick later
            // than that asks again.
            _minDtRevengeEnd = r.battles.Count > 0 ? r.battles.Min(b => b.dtRevengeEnd).AddSeconds(1) : null;
            _fetching = false;
        }, () => _fetching = false);
    }
}

/// <summary>An outpost that needs the player: a blocked or robbed transport, or an outpost unlocked in this run and not opened yet.</summary>
public sealed class TradeButtonBubble : Component
{
    public Node? bubble;
    // The outposts seen in this run.
    private sealed class RunState { public Dictionary<string, bool>? UnlockedOutposts; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>
    /// Takes the baseline early: outposts unlocked by now count as seen, so a later unlock is what
    /// raises the mark. The ??= in BuildSeenTable keeps this first table for the rest of the run.
    /// </summary>
    protected override void Awake() => BuildSeenTable();

    protected override void OnEnable() => Map.Changed += Refresh;
    protected override void OnDisable() => Map.Changed -= Refresh;

    private static Dictionary<string, bool> BuildSeenTable() =>
        S.UnlockedOutposts ??= WareTypes.ILLEGAL.ToDictionary(w => w, w => Models.map?.IsOutpostUnlocked(w) == true, StringComparer.Ordinal);

    /// <summary>
    /// Creates the table if need be, then records the outpost. The bubble itself follows at the
    /// next Refresh.
    /// </summary>
    public static void MarkOutpostSeen(string type) => BuildSeenTable()[type] = true;

    public void Refresh()
    {
        var map = Models.map;
        var seen = BuildSeenTable();
        // One ware is enough to show the mark. A ware without a transport gives null here and is
        // judged by its outpost alone.
        var show = map != null && WareTypes.ILLEGAL.Any(w =>
            map.transports.GetValueOrDefault(w) is { } t && (t.IsBlocked || t.IsOutpostBeingRobbed(out _))
            || (map.IsOutpostUnlocked(w) && !seen.GetValueOrDefault(w)));
        bubble?.SetActive(show);
    }
}

/// <summary>The display's quest button: the "hey" mark while quests are unread; opens the quests page.</summary>
public sealed class QuestButton : Component
{
    public Button? button;
    public Node? heyIcon;

    protected override void Awake() => button?.OnClick.AddListener(() => ViewUtility.ApplyState(new FullscreenItem<Quests>(), TransitionFlags.None));
    protected override void OnEnable() => User.Changed += Refresh;
    protected override void OnDisable() => User.Changed -= Refresh;

    /// <summary>
    /// Counts unread quests, not claimable ones; with no user the comparison is false and the mark
    /// is hidden.
    /// </summary>
    public void Refresh() => heyIcon?.SetActive(Models.user?.numUnreadQuests > 0);
}

/*
 * Holds the live parts around a club war: the countdown to the next one, the standings of the
 * running one, the guard of a sector's start screen and the map's chat button. The two display
 * widgets draw from the shared models in Refresh and update their time on the app's tick, so
 * Refresh has to run when the club changes. The start screen's item listens to the club model only
 * between Show and Hide or its removal, and turns each change into a decision to stay, rebuild or
 * leave. The chat button combines broadcasts with counters that outlive the component.
 */
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.audio;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.ui;

namespace tolvApp.clubs.wars;

/// <summary>The display's countdown to the next club war, while it is close or the club is entered.</summary>
public sealed class GroupWarCountdown : Component
{
    public Label? countdown;
    public GroupImage? groupImage;
    public Button? button;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    protected override void OnEnable()
    {
        // Draws the current state straight away rather than leaving old content up until the first
        // tick.
        Refresh();
        App.Tick += OnCountdownTick;
    }

    protected override void OnDisable() => App.Tick -= OnCountdownTick;

    /// <summary>Whether the widget shows: a club, no war, and the next war close or the club entered.</summary>
    public static bool Applies(Group? club, All? all) =>
        club is { } g && g.Exists() && g.groupWar == null && (all?.groupWarSchedule?.soon == true || g.groupWarRegistration != null);

    public void Refresh()
    {
        var club = Models.group;
        var shown = Applies(club, Models.all);
        // The widget stays active so it keeps hearing the tick; its first child holds what it shows.
        Content?.SetActive(shown);
        if (!shown) return;
        // The club cannot be null here, because Applies returns true only for an existing one.
        var entered = club!.groupWarRegistration != null;
        groupImage?.SetActive(entered);
        if (entered) groupImage?.SetData(club, true);
        // Fills in the time together with the rest, so the content does not appear with an
        // outdated text.
        OnCountdownTick(App.ServerNow);
    }

    private Node? Content => Node.Children.Count > 0 ? Node.Children[0] : null;

    private void OnCountdownTick(DateTime now)
    {
        // The model can change between two refreshes, so the condition is checked on each tick. A
        // tick only writes the text; showing and hiding is left to Refresh.
        if (!Applies(Models.group, Models.all) || countdown == null) return;
        countdown.Text = CountdownText(Models.all!.groupWarSchedule, now);
    }

    /// <summary>The time left, or "..." once the scheduled time has passed (or none is known).</summary>
    public static string CountdownText(All.GroupWarSchedule? schedule, DateTime now)
    {
        if (schedule == null) return "...";
        // The comparison is strict: one second before the scheduled time is still formatted, while
        // exactly zero already gives "...".
        var left = GroupWarTexts.AsUtc(schedule.dt) - now;
        return left > TimeSpan.Zero ? Utilities.FormatTime(left) : "...";
    }

    public void OnClick()
    {
        Sound.BUTTON.Play();
        ViewUtility.ApplyState(new FullscreenItem<GroupWarRegistrationPage>(), TransitionFlags.None);
    }
}

/// <summary>The display's live standings of the running war and its remaining time.</summary>
public sealed class GroupWarStandings : Component
{
    public Label? warCountdown, myName, myPoints, opponentName, opponentPoints;
    public Logo? myLogo, opponentLogo;
    public Button? button;
    /// <summary>
    /// Remembers the key of the time last written, so a tick that would give the same key leaves
    /// the label alone.
    /// </summary>
    private ShownValue _shown;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    protected override void OnEnable() => App.Tick += OnWarTick;

    protected override void OnDisable() => App.Tick -= OnWarTick;

    private Node? Content => Node.Children.Count > 0 ? Node.Children[0] : null;

    private void OnWarTick(DateTime now)
    {
        // Without a running war the tick changes nothing; Refresh is what hides the content.
        if (Models.group is not { } g || !g.Exists() || g.groupWar is not { } war || warCountdown == null) return;
        var left = GroupWarTexts.AsUtc(war.dtEnd) - now;
        if (_shown.Change(Utilities.FormatTimeKey(left))) warCountdown.Text = GroupWarTexts.Span(left);
    }

    public void Refresh()
    {
        var war = Models.group is { } g && g.Exists() ? g.groupWar : null;
        Content?.SetActive(war != null);
        if (war == null) return;
        // Forgets the last key, so the tick call below writes the time even if its key is
        // unchanged.
        _shown.Reset();
        OnWarTick(App.ServerNow);
        var club = Models.group!;
        myLogo?.SetData(club, false);
        if (myName != null) myName.Text = GroupWarTexts.Player(club.name);
        if (myPoints != null) myPoints.Text = GroupWarTexts.N0(war.points);
        if (war.opponent != null) opponentLogo?.SetData(war.opponent, false);
        if (opponentName != null) opponentName.Text = GroupWarTexts.Player(war.opponent?.name);
        if (opponentPoints != null) opponentPoints.Text = GroupWarTexts.N0(war.opponentPoints);
    }

    public void OnClick()
    {
        if (Models.group?.groupWar is not { } war) return;
        // The page action captures just the number, so it does not hold on to the model's war
        // object. The details page looks the war up by that id.
        var id = war.warID;
        ViewUtility.ApplyState(new FullscreenItem<GroupWarDetailsPage>(p => p.SetData(id)), TransitionFlags.None);
    }
}

/// <summary>
/// The last item of a war sector's start screen: while shown it watches the sector, rebuilds the start screen
/// when the defence changes (keeping the chosen attackers) and leaves it when the sector cannot be attacked.
/// </summary>
public sealed class GroupWarBattleStartItem : IHistoryItem
{
    /// <summary>What the item does on a change of the club model.</summary>
    public enum Decision { Nothing, Rebuild, LeaveWithNotice, Leave }

    private readonly BattleTargetModel _target;
    private readonly IBattleControllerProviderHistoryItem _battleControllerProvider;
    /// <summary>
    /// Guards the subscription in both directions: a repeated Show does not subscribe twice, and
    /// Hide followed by a removal unsubscribes once.
    /// </summary>
    private bool _subscribed;

    public BattleTargetModel Target => _target;

    public GroupWarBattleStartItem(BattleTargetModel target, IBattleControllerProviderHistoryItem battleControllerProvider)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _battleControllerProvider = battleControllerProvider ?? throw new ArgumentNullException(nameof(battleControllerProvider));
    }

    public event Action? RemovedFromHistory;

    public IPromise Load() => Promise.Resolved();

    public IPromise Show(TransitionFlags flags)
    {
        if (!_subscribed)
        {
            _subscribed = true;
            Group.Changed += OnGroupChanged;
        }
        return Promise.Resolved();
    }

    public IPromise Hide(TransitionFlags flags, ViewUtilityState next)
    {
        // A hidden start screen must not react to the club model, or it could rebuild or leave
        // while another page is in front. Show subscribes again.
        Unsubscribe();
        return Promise.Resolved();
    }

    public void OnRemoveFromHistory()
    {
        Unsubscribe();
        RemovedFromHistory?.Invoke();
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Group.Changed -= OnGroupChanged;
    }

    /// <summary>
    /// Checks run from the widest to the narrowest: club, war and right to take part, then the
    /// sector, then who holds or fights for it, then its defence. The sector is set for each
    /// decision except Leave, where it is null.
    /// </summary>
    public static Decision Decide(Group? club, BattleTargetModel target, out Group.GroupWar.Sector? sector)
    {
        sector = null;
        if (club is not { } g || !g.Exists() || g.groupWar is not { } war || !g.HasUserRight(Group.Rights.ParticipateWar)) return Decision.Leave;
        // Matches by id, since the model may hold a new sector object after a change.
        sector = Array.Find(war.sectors ?? [], s => s != null && s.sectorID == target.sectorID);
        if (sector == null) return Decision.Leave;
        // A sector under attack or already held by the own club cannot be attacked now, and the
        // player is told so before the screen closes.
        if (sector.IsBattleActive() || GroupWarRules.IsOwnClubPlayer(sector.owner, g)) return Decision.LeaveWithNotice;
        return SameEntries(sector.units, target.units) && SameEntries(sector.positions, target.positions) ? Decision.Nothing : Decision.Rebuild;
    }

    /// <summary>Same keys and values in the same order.</summary>
    public static bool SameEntries(Dictionary<string, int>? a, Dictionary<string, int>? b)
    {
        // Null counts as empty, so a missing dictionary equals one without entries.
        a ??= [];
        b ??= [];
        if (a.Count != b.Count) return false;
        using var ea = a.GetEnumerator();
        using var eb = b.GetEnumerator();
        // Both are walked in step and have equal counts, so neither has entries left over. Order
        // counts: a=1, b=2 against b=2, a=1 is different and leads to a rebuild.
        while (ea.MoveNext() && eb.MoveNext())
            if (!string.Equals(ea.Current.Key, eb.Current.Key, StringComparison.Ordinal) || ea.Current.Value != eb.Current.Value) return false;
        return true;
    }

    private void OnGroupChanged()
    {
        switch (Decide(Models.group, _target, out var sector))
        {
            case Decision.Nothing:
                return;
            case Decision.Rebuild:
                // The states with this item go first, so that going back from the new start screen
                // does not lead to the outdated one.
                ViewUtility.RemoveHistoryStates(this);
                var attackers = AttackerUnits();
                // The new target is built from the sector as it is now, so the next comparison
                // measures against the defence the player sees.
                ViewUtility.ApplyState(new ViewUtilityState(BattleViewHelper.GetBattleStart(new BattleTargetModel(sector!), attackers)), TransitionFlags.None);
                return;
            case Decision.LeaveWithNotice:
                Feedback.AddFeedbackMessage(GroupWarTexts.Get("map.battleInProgress"), "", Sound.FEEDBACK);
                Leave();
                return;
            default:
                Leave();
                return;
        }
    }

    private UnitModel[] AttackerUnits()
    {
        // The spread copies the units into a new array, so the choice no longer depends on the old
        // screen's collection.
        try { return [.. _battleControllerProvider.BattleController.Setup.Attacker.AssignedUnits]; }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            // The stage is not loaded yet: nothing was chosen.
            return [];
        }
    }

    private void Leave()
    {
        // Asked before the removal, which may change the answer. Going back is right only if this
        // item is on screen; otherwise the player would be taken off some other page.
        var shown = ViewUtility.CurrentState.Contains(this);
        // Ends listening first, so a further club change cannot make the item leave a second time.
        Unsubscribe();
        ViewUtility.RemoveHistoryStates(this);
        if (shown) ViewUtility.Back();
    }

    public override string ToString() => "GroupWarBattleStartItem(" + _target.sectorID + ")";
}

/// <summary>
/// The war map's chat button with a bubble counting club-chat messages written since the war started; the
/// counters are the run's, shared by every map page.
/// </summary>
public sealed class GroupWarChatController : Component
{
    public Button? chatButton;
    public Node? chatBubble;
    public Label? chatBubbleText;

    /// <summary>
    /// True from the click on the chat button until the chat page leaves the history; broadcasts
    /// are not counted in that time.
    /// </summary>
    private bool _isChatPageOpen;
    private DateTime _dtWarStart;
    private IDisposable? _subscription;
    private FullscreenItem<tolvApp.social.chat.ChatPage>? _chatItem;

    private static GroupWarChatCounters Counters => GroupWarPorts.Current.ChatCounters;

    /// <summary>
    /// Until this is called the start is the earliest possible date, so no message is too old to
    /// count.
    /// </summary>
    public void SetDtWarStart(DateTime dtWarStart) => _dtWarStart = GroupWarTexts.AsUtc(dtWarStart);

    protected override void OnEnable()
    {
        if (chatButton != null)
        {
            // Enabling can happen many times, and without the removal each one would add another
            // listener and a click would run the handler repeatedly.
            chatButton.OnClick.RemoveAllListeners();
            chatButton.OnClick.AddListener(OnChatButtonClicked);
        }
        var chat = GroupWarPorts.Current.Chat;
        var counters = Counters;
        // -1 means no message id is known yet, so there is nothing to compare with. Otherwise
        // messages missed while disabled raise the counter by one in total, not by their number:
        // last id 10 and newest 15 add 1.
        if (counters.LastKnownMessageId != -1)
        {
            var max = chat.GetMaxMessageID(Channel.group);
            if (max > counters.LastKnownMessageId) counters.NumUnreadMessages++;
            counters.LastKnownMessageId = max;
        }
        _subscription = chat.SubscribeBroadcast(OnBroadcastMessage);
        RedrawBubble();
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void OnBroadcastMessage(Message message)
    {
        if (_isChatPageOpen || message.chatType != Channel.group) return;
        var counters = Counters;
        // The id is stored before the date check, so a message from before the war is not taken
        // for a missed one at the next enabling.
        counters.LastKnownMessageId = message.messageID;
        // A message written exactly at the start still counts.
        if (GroupWarTexts.AsUtc(message.dt) < _dtWarStart) return;
        counters.NumUnreadMessages++;
        RedrawBubble();
    }

    /// <summary>
    /// Keeps the bubble to two digits: 99 is written as a number, 100 and more become "!".
    /// </summary>
    public static string BubbleText(int unread) => unread >= 100 ? "!" : GroupWarTexts.N0(unread);

    private void RedrawBubble()
    {
        var unread = Counters.NumUnreadMessages;
        chatBubble?.SetActive(unread > 0);
        if (chatBubbleText != null) chatBubbleText.Text = BubbleText(unread);
    }

    private void OnChatButtonClicked()
    {
        Sound.BUTTON.Play();
        Counters.NumUnreadMessages = 0;
        RedrawBubble();
        // The chat page is added to a copy of the current state, which keeps the items of the map
        // underneath it.
        var state = ViewUtility.CurrentState.Copy();
        _chatItem = new FullscreenItem<tolvApp.social.chat.ChatPage>(p => p.Init(Channel.group, true));
        state.AddItem(_chatItem);
        state.AddItem(JoinChatsHistoryItem.Instance);
        // The handler and the open flag are set before the state is applied, so they are in place
        // if the change of page already brings events.
        _chatItem.RemovedFromHistory += OnChatPageRemovedFromHistory;
        _isChatPageOpen = true;
        ViewUtility.ApplyState(state, TransitionFlags.None);
    }

    private void OnChatPageRemovedFromHistory()
    {
        if (_chatItem != null) _chatItem.RemovedFromHistory -= OnChatPageRemovedFromHistory;
        _chatItem = null;
        var counters = GroupWarPorts.Current.ChatCounters;
        // Catches up with the newest id, since broadcasts were ignored while the chat was open.
        // Otherwise the next enabling would count what was read there as missed.
        counters.LastKnownMessageId = GroupWarPorts.Current.Chat.GetMaxMessageID(Channel.group);
        counters.NumUnreadMessages = 0;
        _isChatPageOpen = false;
        // The history can drop the chat page after this component is gone. The shared counters are
        // updated either way, but the bubble is drawn only if the component still lives.
        if (IsAlive) RedrawBubble();
    }
}

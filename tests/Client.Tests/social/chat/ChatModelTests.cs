/*
 * Tests the chat's model side without a window: joining and leaving, the history kept per channel,
 * the broadcast of new messages, the filtering of club messages and the merging of private thread
 * pages. Each test gets a fresh ChatService wired to a recording server and to events that the
 * test raises by hand, while the club and the current run are global state shared with the code
 * under test. Requests are checked by name and field, and an answer arrives when the test gives
 * it.
 */
using Client.Tests.TestSupport;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;
using Thread = tolvApp.models.messaging.Thread;
using PrivateMessage = tolvApp.models.messaging.Message;

namespace Client.Tests.social.chat;

public sealed class ChatModelTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly RecordingChatServer _server = new();
    private readonly FakeChatEvents _events = new();
    private readonly ChatService _chat;
    private readonly List<Message> _broadcast = new();

    public ChatModelTests()
    {
        _chat = Chat.StartRun(new ChatService(_server, _events));
        _chat.BroadcastMessage.Subscribe(_broadcast.Add);
    }

    public void Dispose() => _f.Dispose();

    private static Message Msg(Channel c, int id, IProfile? writer = null) =>
        new() { chatType = c, messageID = id, message = "m" + id, writer = writer };

    private static UserProfile Player(int id, int? club) =>
        new() { userID = id, name = "p" + id, group = club is { } g ? new GroupProfile { groupID = g } : null };

    /// <summary>
    /// The order global, lang, group is the one the expected arrays below are written in.
    /// </summary>
    private string[] JoinIds(RecordingChatServer.Sent s) =>
        [s.Field("globalMessageID"), s.Field("langMessageID"), s.Field("groupMessageID")];

    [Fact]
    public void TheJoinItemJoinsOnceForAllStatesThatHoldItAndLeavesWithTheLast()
    {
        var pageA = new Client.Tests.ui.FakeItem("A");
        var pageB = new Client.Tests.ui.FakeItem("B");
        var home = new Client.Tests.ui.FakeItem("home");
        ViewUtility.ApplyState(new ViewUtilityState(home), TransitionFlags.None);

        // Both states hold the same item instance, so the second one finds the chats joined and
        // sends no request; after the first Back, pageA's state still holds it.
        ViewUtility.ApplyState(new ViewUtilityState(home, pageA, JoinChatsHistoryItem.Instance), TransitionFlags.None);
        ViewUtility.ApplyState(new ViewUtilityState(home, pageB, JoinChatsHistoryItem.Instance), TransitionFlags.None);
        Assert.Equal(["joinChats"], _server.Names);
        Assert.Equal(["0", "0", "0"], JoinIds(_server.Last));

        ViewUtility.Back();
        Assert.True(_chat.HasJoinedChats);
        Assert.Equal(["joinChats"], _server.Names);

        ViewUtility.Back();
        Assert.False(_chat.HasJoinedChats);
        Assert.Equal(["joinChats", "leaveChats"], _server.Names);
    }

    [Fact]
    public void JoiningSendsTheNewestHeldIdsALeaveWhileLeftSendsNothingAndALoginRejoinsOnlyWhileJoined()
    {
        _chat.MaybeLeave();
        Assert.Empty(_server.Requests);

        _chat.MaybeJoin();
        // The highest id counts, not the latest: after 40 and 12 the join sends 40, and lang sends
        // 0 because nothing was held for it.
        _events.Push(Msg(Channel.global, 40));
        _events.Push(Msg(Channel.global, 12));
        _events.Push(Msg(Channel.group, 7));
        _events.LogIn();
        Assert.Equal(["joinChats", "joinChats"], _server.Names);
        Assert.Equal(["40", "0", "7"], JoinIds(_server.Last));

        _server.Last.Succeed(new tolvApp.core.DefaultResult());
        Assert.True(_f.Logged("[CHAT] request - (re-)join chats"));

        _chat.MaybeLeave();
        _events.LogIn();
        Assert.Equal(["joinChats", "joinChats", "leaveChats"], _server.Names);
        // Leaving also drops the login subscription, which is why the second LogIn sent nothing.
        Assert.Equal(0, _events.LoggedInSubscribers);
    }

    [Fact]
    public void AMessagePushedWhileLeftIsStillStoredAndBroadcast()
    {
        _chat.MaybeJoin();
        _chat.MaybeLeave();
        var m = Msg(Channel.lang, 3);
        _events.Push(m);

        Assert.Equal([m], _chat.GetChannelMessages(Channel.lang));
        Assert.Equal([m], _broadcast);
        Assert.Equal(1, _events.PushedSubscribers);
    }

    [Fact]
    public void AListenerReadingTheHistoryDuringTheBroadcastSeesTheMessageInIt()
    {
        // Starts at -1 so that a listener which never ran differs from one that found an empty
        // history; 1 proves the message was stored before the broadcast.
        var seen = -1;
        using var _ = _chat.BroadcastMessage.Subscribe(m => seen = _chat.GetChannelMessages(m.chatType).Count);
        _chat.MaybeJoin();
        _events.Push(Msg(Channel.system, 1));
        Assert.Equal(1, seen);
    }

    public static TheoryData<Message?, string> Dropped => new()
    {
        { null, "without a message: skipped" },
        { Msg(Channel.none, 5), "for channel none: dropped" },
        { Msg((Channel)9, 6), "for channel 9: dropped" },
    };

    [Theory, MemberData(nameof(Dropped))]
    public void APushWithoutAMessageOrForAChannelWithoutHistoryIsLoggedAndTheFramesOtherEventsStillRun(
        Message? pushed, string logged)
    {
        // Through the client's own events and store, as a frame raises them.
        var chat = Chat.StartRun(new ChatService(_server, new ClientChatEvents()));
        var broadcast = new List<Message>();
        using var _ = chat.BroadcastMessage.Subscribe(broadcast.Add);
        chat.MaybeJoin();
        var laterHandlers = 0;
        // Subscribed after the chat, this handler stands for whatever else the frame has to run; a
        // count of 2 means that neither push stopped the events.
        using (ServerEvents.Subscribe<ChatMessageEvent>(_ => laterHandlers++))
        {
            ServerEventStore.Add(new ChatMessageEvent { message = pushed });
            ServerEventStore.Add(new ChatMessageEvent { message = Msg(Channel.global, 8) });
            ServerEventStore.Raise();
        }

        Assert.True(_f.Logged(logged));
        Assert.Equal([8], broadcast.Select(m => m.messageID));
        Assert.Equal(2, laterHandlers);
        Assert.DoesNotContain(_f.Log, e => e.Level == Engine.Core.LogSeverity.Error);
    }

    [Fact]
    public void AChannelWithoutHistoryIsAnArgumentErrorWithItsName()
    {
        Assert.Equal("chat channel none doesn't exist",
            Assert.Throws<ArgumentException>(() => _chat.GetMaxMessageID(Channel.none)).Message);
        Assert.Throws<ArgumentException>(() => _chat.GetChannelMessages(Channel.none));
        // An empty channel that does keep a history gives 0, not an error.
        Assert.Equal(0, _chat.GetMaxMessageID(Channel.system));
    }

    /// <summary>
    /// Changes the club in the model without raising the event, unlike SetGroup; tests use it for
    /// the starting club and for a change the chat isn't told about.
    /// </summary>
    private void Club(int groupId, int version) => Group.MaybeUpdate(new Group { groupID = groupId, version = version });

    [Fact]
    public void LeavingTheClubKeepsTheNonPlayerWritersInOrderAndBroadcastsThemAgain()
    {
        Club(5, 1);
        _chat.MaybeJoin();
        var npc = Msg(Channel.group, 1, new NpcProfile("police"));
        var admin = Msg(Channel.group, 4, new AdminProfile());
        // Player 1 belongs to the club being left and player 2 to none, so both messages go; the
        // npc and the admin are not players and stay in their order.
        foreach (var m in new[] { npc, Msg(Channel.group, 2, Player(1, 5)), Msg(Channel.group, 3, Player(2, null)), admin })
            _events.Push(m);
        // Forgets the broadcasts of the four pushes, so that the list below holds the replay
        // alone.
        _broadcast.Clear();

        _events.SetGroup(new Group { groupID = 0, version = 2 });

        Assert.Equal([npc, admin], _chat.GetChannelMessages(Channel.group));
        Assert.Equal([npc, admin], _broadcast);
    }

    [Fact]
    public void MovingToAnotherClubKeepsThePlayersOfTheNewClub()
    {
        Club(5, 1);
        _chat.MaybeJoin();
        var stays = Msg(Channel.group, 2, Player(1, 7));
        _events.Push(Msg(Channel.group, 1, Player(2, 5)));
        _events.Push(stays);

        // The writer's club is compared with the new club 7: player 1 is already in it and stays,
        // player 2 of club 5 goes.
        _events.SetGroup(new Group { groupID = 7, version = 2 });

        Assert.Equal([stays], _chat.GetChannelMessages(Channel.group));
    }

    [Fact]
    public void TheFirstClubChangeClearsNothingAndAChangeWhileLeftIsAppliedBeforeTheNextJoinReadsItsIds()
    {
        Club(5, 1);
        _chat.MaybeJoin();
        _events.Push(Msg(Channel.group, 9, Player(1, 5)));
        Assert.Single(_chat.GetChannelMessages(Channel.group));

        _chat.MaybeLeave();
        // No event is raised for this change, so the next join has to pick it up before it
        // collects its ids; done the other way round it would send 9 instead of 0.
        Club(0, 2);
        _chat.MaybeJoin();

        Assert.Empty(_chat.GetChannelMessages(Channel.group));
        Assert.Equal("0", _server.Last.Field("groupMessageID"));
    }

    [Fact]
    public void DisposingTheRunTakesItsSubscriptionsOff()
    {
        _chat.MaybeJoin();
        // Starting another run disposes the one before it. The new run gets its own events, so the
        // counts below belong to the old one alone.
        Chat.StartRun(new ChatService(_server, new FakeChatEvents()));
        Assert.Equal((0, 0, 0), (_events.PushedSubscribers, _events.LoggedInSubscribers, _events.GroupSubscribers));
    }

    // ---- threads ----

    private static PrivateMessage P(int id) => new() { messageID = id, message = "t" + id };

    /// <summary>
    /// Ids are given newest first, the order a thread keeps its messages in.
    /// </summary>
    private static Thread T(int threadId, params int[] ids) =>
        new() { threadId = threadId, status = Thread.StatusRead, messages = [.. ids.Select(P)], hasMore = true };

    [Fact]
    public void ANewerPageGoesInFrontAndAnOlderPageBehindTakingThePagesState()
    {
        var t = T(3, 5, 4, 3);
        var newer = T(3, 7, 6);
        newer.status = Thread.StatusUnread;
        t.UpdateThreadWithNewMessages(newer);
        Assert.Equal([7, 6, 5, 4, 3], t.messages.Select(m => m.messageID));
        Assert.Equal((Thread.StatusUnread, true), (t.status, t.hasMore));

        var older = T(3, 2, 1);
        older.hasMore = false;
        t.AddOlderMessages(older);
        Assert.Equal([7, 6, 5, 4, 3, 2, 1], t.messages.Select(m => m.messageID));
        Assert.False(t.hasMore);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APageOfAnotherThreadIsLoggedAndLeavesTheThreadUnchanged(bool newer)
    {
        var contact = new UserProfile { userID = 1 };
        var t = T(3, 5, 4);
        t.contact = contact;
        var other = T(4, 9);
        // Status, hasMore and contact all differ from the thread's own, so anything taken over
        // from the wrong page would show.
        other.status = Thread.StatusUnread;
        other.hasMore = false;
        other.contact = new UserProfile { userID = 2 };

        if (newer) t.UpdateThreadWithNewMessages(other);
        else t.AddOlderMessages(other);

        Assert.True(_f.Logged("Cant update thread with different ThreadId"));
        Assert.Equal([5, 4], t.messages.Select(m => m.messageID));
        Assert.Equal((Thread.StatusRead, true), (t.status, t.hasMore));
        Assert.Same(contact, t.contact);
    }

    [Fact]
    public void HolesInAPageAreSkippedWithAWarning()
    {
        var t = T(3, 5);
        var page = T(3, 7);
        // The null in front of 7 is left out, so the merge gives 7 and 5 with a warning instead of
        // an exception.
        page.messages.Insert(0, null!);
        t.UpdateThreadWithNewMessages(page);
        Assert.Equal([7, 5], t.messages.Select(m => m.messageID));
        Assert.True(_f.Logged("empty message(s): skipped"));
    }

    [Fact]
    public void PrivateMessagesAreEqualByIdTimeTextAndWriterName()
    {
        var dt = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        PrivateMessage M(int id, string text, string writer) =>
            new() { messageID = id, dt = dt, message = text, writer = new UserProfile { name = writer } };
        // These are separate objects with equal fields, so equality has to go by value, and the
        // hash codes must agree with it.
        Assert.Equal(M(1, "a", "x"), M(1, "a", "x"));
        Assert.Equal(M(1, "a", "x").GetHashCode(), M(1, "a", "x").GetHashCode());
        Assert.NotEqual(M(1, "a", "x"), M(2, "a", "x"));
        Assert.NotEqual(M(1, "a", "x"), M(1, "b", "x"));
        Assert.NotEqual(M(1, "a", "x"), M(1, "a", "y"));
    }
}

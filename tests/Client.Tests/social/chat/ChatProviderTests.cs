/*
 * Tests the two providers behind the chat page, ChannelProvider and ThreadProvider, without
 * building the page, and then the way a conversation with a player is opened. Events enter through
 * a fake source and a real ChatService. Listen records what a provider raises, and requests wait
 * in the recording server until the test calls Succeed or Fail. That makes the order of steps the
 * subject of many tests: what is replayed on subscription, what happens while a load is pending,
 * and what changes once its answer is in.
 */
using System.Globalization;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using PrivateMessage = tolvApp.models.messaging.Message;
using Thread = tolvApp.models.messaging.Thread;

namespace Client.Tests.social.chat;

// Sets the threads' default culture, which is the process's.
[Collection("ProcessWide")]
public sealed class ChatProviderTests : IDisposable
{
    private readonly ClientFixture _f = new();
    /// <summary>
    /// Taken before any test calls Locale.Init, so that Dispose can restore them.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture, _uiCulture = CultureInfo.CurrentUICulture;
    private readonly RecordingChatServer _server = new();
    private readonly FakeChatEvents _events = new();
    private readonly ChatService _chat;
    /// <summary>
    /// One entry for each MessagesLoaded event: the ids of the rows in delivery order, oldest
    /// first, and the flag for new messages.
    /// </summary>
    private readonly List<(string Ids, bool HasNew)> _deliveries = new();
    private readonly List<bool> _bans = new();
    private int _accessLost;

    /// <summary>
    /// Joins first and then clears the log, so a test can assert that no request was made. User 42
    /// is the player in all the tests here.
    /// </summary>
    public ChatProviderTests()
    {
        _chat = Chat.StartRun(new ChatService(_server, _events));
        _chat.MaybeJoin();
        _server.Requests.Clear();
        User.MaybeUpdate(new User { version = 1, userID = 42, name = "me" });
    }

    public void Dispose()
    {
        _f.Dispose();
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }

    /// <summary>
    /// Subscribing is itself a tested step, because providers replay their state to a new handler.
    /// Rows already held, a missing club or the current ban flag are recorded before this method
    /// returns.
    /// </summary>
    private void Listen(ChatPage.IChatProvider p)
    {
        p.MessagesLoaded += (rows, hasNew) => _deliveries.Add((string.Join(",", rows.Select(Id)), hasNew));
        p.ChatAccessLost += () => _accessLost++;
        p.BanStatusChanged += _bans.Add;
    }

    /// <summary>
    /// Reads the message id from either kind of row. Any other kind gives -1, which would stand out
    /// in the recorded ids.
    /// </summary>
    private static int Id(ChatScroller.IData row) => row switch
    {
        ChatScroller.ChannelData c => c.Held.messageID,
        ChatScroller.ThreadData t => t.Held.messageID,
        _ => -1,
    };

    private static Message Msg(Channel c, int id, int writer = 7) =>
        new() { chatType = c, messageID = id, message = "m" + id, writer = new UserProfile { userID = writer, name = "w" } };

    private static InputField Input(string text)
    {
        var input = new Node("input").AddComponent<InputField>();
        input.Text = text;
        return input;
    }

    // ---- channel ----

    [Fact]
    public void AChannelReplaysItsRowsOnSubscriptionAndDeliversOnlyItsOwnPushes()
    {
        // Pushed before the provider exists, so the service must hold it for the replay.
        _events.Push(Msg(Channel.global, 1));
        using var p = new ChatPage.ChannelProvider(Channel.global, _chat);
        Listen(p);
        Assert.Equal([("1", true)], _deliveries);

        _events.Push(Msg(Channel.lang, 2));
        _events.Push(Msg(Channel.global, 3));
        // A delivery carries the whole list, not just the added row. The count of two shows that
        // the push for the other channel raised nothing.
        Assert.Equal("1,3", _deliveries[^1].Ids);
        Assert.Equal(2, _deliveries.Count);
    }

    [Fact]
    public void AnEmptyChannelDeliversNothingUntilItsFirstMessageAndADisposedProviderNothingAtAll()
    {
        // Created without using, since the moment of disposal is part of the test.
        var p = new ChatPage.ChannelProvider(Channel.system, _chat);
        Listen(p);
        Assert.Empty(_deliveries);
        _events.Push(Msg(Channel.system, 5));
        Assert.Equal([("5", true)], _deliveries);

        p.Dispose();
        _events.Push(Msg(Channel.system, 6));
        Assert.Single(_deliveries);
        // No subscriber is left on the service's broadcast, so the disposed provider is no longer
        // referenced from there.
        Assert.Equal(0, _chat.BroadcastMessage.Count);
    }

    [Fact]
    public void RowsMarkThePlayersOwnMessagesAndOnlyOthersCanBeReported()
    {
        _events.Push(Msg(Channel.global, 1, writer: 42));
        _events.Push(Msg(Channel.global, 2, writer: 7));
        using var p = new ChatPage.ChannelProvider(Channel.global, _chat);
        ChatScroller.IData[] rows = [];
        // The handler keeps the latest rows, and the replay on subscription fills them before the
        // next line reads them.
        p.MessagesLoaded += (r, _) => rows = r;
        Assert.Equal([(true, false), (false, true)], rows.Select(r => (r.IsByUser, r.IsReportable)));
    }

    [Fact]
    public void TheClubChannelRebuildIsDeliveredAsWholeRows()
    {
        // The club is set before a second service starts and joins. The provider below is given
        // that service and not _chat.
        Group.MaybeUpdate(new Group { groupID = 5, version = 1 });
        var chat = Chat.StartRun(new ChatService(_server, _events));
        chat.MaybeJoin();
        var npc = new Message { chatType = Channel.group, messageID = 1, writer = new NpcProfile("police") };
        _events.Push(npc);
        _events.Push(Msg(Channel.group, 2));
        using var p = new ChatPage.ChannelProvider(Channel.group, chat);
        Listen(p);

        // Changing from club 5 to club 8 drops the player's message 2 and keeps the NPC's message
        // 1, so the recorded delivery is "1".
        _events.SetGroup(new Group { groupID = 8, version = 2 });
        Assert.Equal("1", _deliveries[^1].Ids);
    }

    [Fact]
    public void TheBanFlagIsReplayedAndFollowsTheUserModel()
    {
        using var p = new ChatPage.ChannelProvider(Channel.global, _chat);
        Listen(p);
        _events.SetUser(new User { version = 2, userID = 42, bannedFromChat = true });
        // The false comes from the replay on subscription, the true from the model update.
        Assert.Equal([false, true], _bans);
    }

    [Fact]
    public void TheClubChannelWithoutAClubLosesAccessAtOnceAndWhenTheClubGoes()
    {
        // With no club, access is lost during the subscription. The provider is disposed on the
        // same line, so its handler cannot add to the count later.
        using (var p = new ChatPage.ChannelProvider(Channel.group, _chat)) Listen(p);
        Assert.Equal(1, _accessLost);

        Group.MaybeUpdate(new Group { groupID = 5, version = 1 });
        using var q = new ChatPage.ChannelProvider(Channel.group, _chat);
        Listen(q);
        Assert.Equal(1, _accessLost);
        // Club id 0 means no club, so the second provider, which had access until now, reports the
        // loss.
        _events.SetGroup(new Group { groupID = 0, version = 2 });
        Assert.Equal(2, _accessLost);
    }

    /// <summary>
    /// Columns are the channel, the club id, the rights and whether sending is allowed. The group
    /// rows show that a right without a club, or a club without the right, is not enough.
    /// </summary>
    public static TheoryData<Channel, int, Group.Rights, bool> Writable => new()
    {
        { Channel.global, 0, 0, true },
        { Channel.lang, 0, 0, true },
        { Channel.system, 0, 0, true },
        { Channel.group, 0, Group.Rights.WriteMail, false },
        { Channel.group, 5, 0, false },
        { Channel.group, 5, Group.Rights.WriteMail | Group.Rights.EditGroup, true },
    };

    [Theory, MemberData(nameof(Writable))]
    public void OnlyTheClubChannelAsksForAClubAndItsWriteRight(Channel c, int club, Group.Rights rights, bool canSend)
    {
        Group.MaybeUpdate(new Group { groupID = club, userRights = rights, version = 1 });
        using var p = new ChatPage.ChannelProvider(c, _chat);
        Assert.Equal(canSend, p.CanSendMessages);
    }

    [Theory]
    [InlineData(Channel.global, "en", "<none>")]
    [InlineData(Channel.lang, "de", "de")]
    public void SendingNamesTheChannelAndForLangTheLanguageAndClearsTheInputOnlyOnSuccess(
        Channel c, string language, string langField)
    {
        Locale.Init(language);
        using var p = new ChatPage.ChannelProvider(c, _chat);
        var input = Input("hello");

        p.SendChatMessage("hello", input);
        var sent = _server.Only("sendChatMessage");
        Assert.Equal((c.ToString(), "hello", langField), (sent.Field("type"), sent.Field("message"), sent.Field("lang")));
        // A failed send keeps the text so that the player can try again. The second attempt
        // succeeds and clears it.
        sent.Fail();
        Assert.Equal("hello", input.Text);

        p.SendChatMessage("hello", input);
        _server.Last.Succeed(new DefaultResult());
        Assert.Equal("", input.Text);
        // A successful send adds no row by itself.
        Assert.Empty(_deliveries);
    }

    // ---- thread ----

    private static PrivateMessage P(int id, int writer = 7) =>
        new() { messageID = id, message = "t" + id, writer = new UserProfile { userID = writer, name = "w" + writer } };

    /// <summary>
    /// Takes ids newest first, the order in which a thread stores its messages. Deliveries run the
    /// other way, so 20, 19 comes out as "19,20".
    /// </summary>
    private static Thread T(int threadId, bool hasMore, string status, params int[] newestFirst) => new()
    {
        threadId = threadId,
        hasMore = hasMore,
        status = status,
        contact = new UserProfile { userID = 7, name = "Rider" },
        messages = [.. newestFirst.Select(id => P(id))],
    };

    private static GetThread.Result Page(int threadId, bool hasMore, params int[] ids) =>
        new() { thread = T(threadId, hasMore, Thread.StatusRead, ids) };

    [Fact]
    public void AThreadWithMoreLoadsTheNextPageAtOnceAndShowsRowsOnlyWhenItArrives()
    {
        // The constructor sends the request itself because hasMore is true. It asks for 12
        // messages older than 19, the oldest one held.
        using var p = new ChatPage.ThreadProvider(T(3, true, Thread.StatusRead, 20, 19), _chat);
        Listen(p);
        var load = _server.Only("getThread");
        Assert.Equal(("3", "19", "1", "12"), (load.Field("threadID"), load.Field("messageID"), load.Field("older"), load.Field("size")));
        // The two known rows are held back until the page arrives, so there is one delivery with
        // all four and not two.
        Assert.Empty(_deliveries);
        Assert.Equal("Rider", p.Title);

        // The rows before 19 are older ones, so the delivery is not flagged as having new
        // messages.
        load.Succeed(Page(3, false, 18, 17));
        Assert.Equal([("17,18,19,20", false)], _deliveries);
    }

    /// <summary>
    /// The constructor's load is still pending when EndOfData is called twice, and both calls count
    /// as one wish for more. The answer with 19 therefore starts a second load from 19. That one
    /// returns an empty page with hasMore false, which delivers nothing and ends the loading.
    /// </summary>
    [Fact]
    public void ReachingTheOldestEndTwiceDuringALoadStartsExactlyOneMoreAndAnEmptyPageStopsLoading()
    {
        using var p = new ChatPage.ThreadProvider(T(3, true, Thread.StatusRead, 20), _chat);
        Listen(p);
        p.EndOfData();
        p.EndOfData();
        Assert.Equal(1, _server.Count("getThread"));

        _server.Last.Succeed(Page(3, true, 19));
        Assert.Equal(2, _server.Count("getThread"));
        Assert.Equal("19", _server.Last.Field("messageID"));

        _server.Last.Succeed(Page(3, false));
        Assert.Single(_deliveries);
        p.EndOfData();
        Assert.Equal(2, _server.Count("getThread"));
    }

    [Fact]
    public void AFailedOlderPageLetsTheNextEndOfDataTryAgain()
    {
        using var p = new ChatPage.ThreadProvider(T(3, true, Thread.StatusRead, 20), _chat);
        // The failure must release the pending load, or the EndOfData below would be absorbed by
        // it and no second request would appear.
        _server.Last.Fail();
        p.EndOfData();
        Assert.Equal(2, _server.Count("getThread"));
    }

    /// <summary>
    /// A provider made from a profile starts without a thread. It addresses its first message by
    /// contact id, adopts thread 11 from the answer, and from then on reacts to announcements for
    /// 11.
    /// </summary>
    [Fact]
    public void TheFirstMessageToAPlayerSendsTheContactTakesTheServersThreadAndThenHearsItsAnnouncements()
    {
        var rider = new UserProfile { userID = 7, name = "Rider" };
        using var p = new ChatPage.ThreadProvider(rider, _chat);
        Listen(p);
        Assert.Empty(_server.Requests);
        Assert.Empty(_deliveries);
        // With no thread yet, an announcement for -1 must not be taken as a match and start a
        // load.
        _events.PrivateMessage(-1);
        Assert.Empty(_server.Requests);

        var input = Input("hi");
        p.SendChatMessage("hi", input);
        var sent = _server.Only("sendMessage");
        Assert.Equal(("7", "hi", "<none>"), (sent.Field("contactID"), sent.Field("message"), sent.Field("size")));
        sent.Succeed(new SendMessage.Result { thread = T(11, false, Thread.StatusRead, 1) });
        Assert.Equal("", input.Text);
        Assert.Equal(11, p.Thread.threadId);
        Assert.Equal([("1", true)], _deliveries);

        _events.PrivateMessage(11);
        var newer = _server.Only("getThread");
        // Asks for messages newer than 1, the newest one held: older is 0 and no size is sent.
        Assert.Equal(("11", "1", "0", "<none>"), (newer.Field("threadID"), newer.Field("messageID"), newer.Field("older"), newer.Field("size")));
        // A second announcement while the load is pending sends no further request.
        _events.PrivateMessage(11);
        Assert.Equal(1, _server.Count("getThread"));
        // The page lists 3 before 2, and both go after the held message 1, giving "1,2,3".
        newer.Succeed(Page(11, false, 3, 2));
        Assert.Equal("1,2,3", _deliveries[^1].Ids);
        Assert.True(_deliveries[^1].HasNew);
    }

    [Fact]
    public void AReplyGoesToTheThreadAndItsAnswerIsPutNewest()
    {
        using var p = new ChatPage.ThreadProvider(T(3, false, Thread.StatusRead, 5), _chat);
        Listen(p);
        // There may be no input field to clear, so null is accepted here.
        p.SendChatMessage("yo", null);
        var reply = _server.Only("sendReply");
        Assert.Equal(("3", "yo"), (reply.Field("threadID"), reply.Field("message")));
        reply.Succeed(new SendReply.Result { message = P(6, writer: 42) });
        // The server's answer is added directly as the newest row, without another load.
        Assert.Equal("5,6", _deliveries[^1].Ids);
        Assert.True(_deliveries[^1].HasNew);
    }

    [Fact]
    public void APrivateMessagesBanIsReplayedAndFollowsTheUserModel()
    {
        using var p = new ChatPage.ThreadProvider(T(3, false, Thread.StatusRead, 5), _chat);
        Listen(p);
        // Conversations follow bannedFromMessages, whereas the channels follow bannedFromChat. A
        // ban locks the writing but does not count as lost access.
        _events.SetUser(new User { version = 2, userID = 42, bannedFromMessages = true });
        Assert.Equal([false, true], _bans);
        Assert.Equal(0, _accessLost);
    }

    /// <summary>
    /// A user id of 0 marks a deleted player. That contact and the administrator can be read but
    /// not answered.
    /// </summary>
    public static TheoryData<IProfile, bool> Contacts => new()
    {
        { new UserProfile { userID = 7 }, true },
        { new UserProfile { userID = 0 }, false },
        { new AdminProfile(), false },
    };

    [Theory, MemberData(nameof(Contacts))]
    public void AConversationWithTheAdministratorOrADeletedPlayerIsReadOnly(IProfile contact, bool canSend)
    {
        var t = T(3, false, Thread.StatusRead, 5);
        t.contact = contact;
        using var p = new ChatPage.ThreadProvider(t, _chat);
        Assert.Equal(canSend, p.CanSendMessages);
    }

    /// <summary>
    /// Columns are the status before closing, whether the request succeeds, and the status
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(Thread.StatusUnread, true, Thread.StatusRead)]
    [InlineData(Thread.StatusUnread, false, Thread.StatusUnread)]
    [InlineData(Thread.StatusRead, true, Thread.StatusRead)]
    public void ClosingMarksAnUnreadConversationReadOnceTheServerAgrees(string status, bool succeeds, string after)
    {
        var t = T(3, false, status, 5);
        // Disposing sends the request. The provider works on this same thread object, so its
        // status can be read after the answer.
        new ChatPage.ThreadProvider(t, _chat).Dispose();
        if (status == Thread.StatusRead)
        {
            // A conversation that is already read needs no request, so there is nothing to answer
            // in this case.
            Assert.Empty(_server.Requests);
            return;
        }
        var mark = _server.Only("markThreadRead");
        Assert.Equal("3", mark.Field("threadID"));
        if (succeeds) mark.Succeed(new DefaultResult());
        else mark.Fail();
        Assert.Equal(after, t.status);
    }

    [Fact]
    public void DisposedThreadProvidersHearNoMoreAnnouncements()
    {
        // The thread is already read, so disposing sends nothing itself, and a request in the log
        // could come just from the announcement.
        new ChatPage.ThreadProvider(T(3, false, Thread.StatusRead, 5), _chat).Dispose();
        _events.PrivateMessage(3);
        Assert.Empty(_server.Requests);
    }

    // ---- opening a conversation ----

    private sealed class Opener : ChatPage.IOpener
    {
        /// <summary>
        /// Logs the calls in order as short texts, so one list comparison covers both which method
        /// was called and with what.
        /// </summary>
        public readonly List<string> Opened = new();
        public Action? Yes;
        public void ShowThread(Thread thread) => Opened.Add("thread " + thread.threadId + " " + thread.status);
        public void ShowNewThread(IUserProfile profile) => Opened.Add("new " + profile.userID);
        public void Confirm(string titleKey, string textKey, Action yes)
        {
            Opened.Add("ask " + titleKey + "/" + textKey);
            // Keeps the action instead of running it, so the test decides when the player agrees.
            Yes = yes;
        }
    }

    [Fact]
    public void OpeningTheConversationWithAPlayerFindsItOffersToStopIgnoringItOrStartsANewOne()
    {
        var opener = new Opener();
        var rider = new UserProfile { userID = 7 };
        var button = new ActionButton();
        void Open(Thread? found)
        {
            // Looks up the thread between the player, 42, and the contact, 7. The found thread, or
            // null, decides which opener method is called once the request succeeds.
            ChatPage.OpenThreadIfNotIgnored(_server, opener, button, rider);
            var ask = _server.Last;
            Assert.Equal(("getThreadByContact", "42", "7", "0", "0", "12"),
                (ask.Name, ask.Field("readerID"), ask.Field("contactID"), ask.Field("messageID"), ask.Field("older"), ask.Field("size")));
            ask.Succeed(new GetThreadByContact.Result { thread = found });
        }

        Open(null);
        Open(T(3, false, Thread.StatusRead, 5));
        Open(T(4, false, Thread.StatusIgnored, 5));
        // One entry for each lookup: no thread starts a new one, a read thread opens, and an
        // ignored one asks first.
        Assert.Equal(["new 7", "thread 3 read", "ask chat/toggleIgnoredInactive"], opener.Opened);

        // Belongs to the third lookup, so the request names thread 4 and switches ignoring off
        // with 0.
        opener.Yes!();
        var unignore = _server.Only("setIgnoreThread");
        Assert.Equal(("4", "0"), (unignore.Field("threadID"), unignore.Field("ignoreThread")));
        unignore.Succeed(new DefaultResult());
        // The thread opens after the server has agreed, and its status has changed from ignored to
        // unread by then.
        Assert.Equal("thread 4 unread", opener.Opened[^1]);
    }
}

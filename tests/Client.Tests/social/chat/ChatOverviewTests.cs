/*
 * Tests the Chats tab from the page's controller down to a single swipe, with real UI nodes but a
 * recording server and events raised by hand. Opening the tab sends a first getThreads request; a
 * test then answers it, fails it or leaves it pending, and reads the resulting rows. The global
 * and lang channels come first, so without a club the thread rows start at index 2. After opening
 * or hiding a page the tests step some frames before they look at it. Two smaller classes cover
 * the parsing of a thread page and the way back from a channel to the overview.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using tolvApp.ui;
using Message = tolvApp.models.chat.Message;
using PrivateMessage = tolvApp.models.messaging.Message;
using Thread = tolvApp.models.messaging.Thread;

namespace Client.Tests.social.chat;

public sealed class ChatOverviewTests : IDisposable
{
    private readonly ClientFixture _f = new ClientFixture().WithArt();
    private readonly RecordingChatServer _server = new();
    private readonly FakeChatEvents _events = new();
    private readonly ChatService _chat;
    /// <summary>
    /// A fixed base, so that the row order depends on the offsets a test adds and not on the clock.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public ChatOverviewTests()
    {
        // The page host and both builders have to be in place before a page is shown; the home
        // state goes in last, so that Back has a state under the overview to return to.
        PageKit.RootCanvas("Pages", 100).Node.AddComponent<Fullscreen>();
        ChatPageBuilder.Register();
        ChatOverviewBuilder.Register();
        _chat = Chat.StartRun(new ChatService(_server, _events));
        Constants.MaybeUpdate(new Constants { version = 1 });
        User.MaybeUpdate(new User { version = 1, userID = 42, name = "me" });
        ViewUtility.ApplyState(new ViewUtilityState(new Client.Tests.ui.FakeItem("home")), TransitionFlags.None);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Ids are derived from the thread's: thread 3 gets contact 103 and message 30. Without a time
    /// the thread has no messages, and a null contact name leaves the contact out; some tests need
    /// such incomplete threads.
    /// </summary>
    internal static Thread NewThread(int id, string status, DateTime? last, string? contact = "Rider")
    {
        var t = new Thread { threadId = id, status = status, contact = contact == null ? null : new UserProfile { userID = 100 + id, name = contact } };
        if (last is { } dt) t.messages.Add(new PrivateMessage { messageID = id * 10, dt = dt, message = "hello " + id });
        return t;
    }

    /// <summary>
    /// The first getThreads request is already sent when this returns and still has no answer.
    /// Inactive nodes are searched too, so a page that stayed hidden fails with the message below
    /// rather than as a null.
    /// </summary>
    private ChatOverviewController Open()
    {
        ChatOverview.Show();
        _f.Step(3);
        var page = Fullscreen.GetInstance().Node.GetComponentInChildren<ChatOverviewController>(includeInactive: true)!;
        Assert.True(page.Node.ActiveInHierarchy, "the Chats tab did not open");
        return page;
    }

    /// <summary>
    /// Other requests, such as an ignore, may have been sent since, so the last request overall is
    /// not enough.
    /// </summary>
    private RecordingChatServer.Sent LastThreads() => _server.Requests.Last(r => r.Name == "getThreads");

    /// <summary>
    /// nextOffset is where the next page of the same kind starts; -1 says there is none.
    /// </summary>
    private static void Answer(RecordingChatServer.Sent sent, int nextOffset, params Thread[] threads) =>
        sent.Succeed(new GetThreads.Result { threads = [.. threads], nextOffset = nextOffset });

    private static string[] Names(ChatOverviewController page) => page.Rows.Select(r => r.IsChannel ? r.ChatName : ((ChatOverviewScroller.ThreadData)r).Thread.threadId.ToString()).ToArray();

    [Fact]
    public void Rows_are_the_channels_then_unignored_threads_newest_first_then_ignored_ones()
    {
        var page = Open();
        Assert.Equal(("0", "0"), (LastThreads().Field("showIgnored"), LastThreads().Field("offset")));
        Answer(LastThreads(), 4,
            NewThread(1, Thread.StatusRead, T0),
            NewThread(2, Thread.StatusIgnored, T0.AddHours(5)),
            NewThread(3, Thread.StatusUnread, T0.AddHours(1)),
            NewThread(4, Thread.StatusRead, null));
        _f.Step();

        // Thread 3 is an hour newer than thread 1, and thread 4 without a time sorts as earliest.
        // Thread 2 has the latest message of them all but is ignored, so it comes last.
        Assert.Equal(new[] { Localization.Text("chat.channel.global"), Localization.Text("chat.channel.lang"), "3", "1", "4", "2" }, Names(page));
        // A thread without messages: no preview, the earliest time, and one warning.
        var empty = page.Rows.OfType<ChatOverviewScroller.ThreadData>().Single(r => r.Thread.threadId == 4);
        Assert.Equal(("", "", DateTime.MinValue), (empty.LastMsgText, empty.LastMsgDtText, empty.LastMsgDt));
        Assert.True(_f.Logged("thread 4 has no messages"));
        Assert.Equal(new[] { false, false, true, false, false, false }, page.Rows.Select(r => r.HasNewMessages && !r.IsIgnored).ToArray());
    }

    [Fact]
    public void A_club_adds_its_channel_row_at_the_next_club_change_and_an_unchanged_status_does_not_rebuild()
    {
        var page = Open();
        var before = page.Rows.ToArray();
        Assert.Equal(2, before.Length);
        _events.SetGroup(new Group { version = 1, groupID = 0 });
        // The same row object shows that the list was not rebuilt: club id 0 means no club, as
        // before.
        Assert.Same(before[0], page.Rows[0]);
        _events.SetGroup(new Group { version = 2, groupID = 9, name = "Crew" });
        Assert.Equal(new[] { Channel.global, Channel.lang, Channel.group }, page.Rows.Cast<ChatOverviewScroller.ChannelData>().Select(c => c.Channel));
    }

    [Fact]
    public void Paging_asks_for_ignored_threads_after_the_unignored_ones_and_runs_one_load_at_a_time()
    {
        var page = Open();
        var first = LastThreads();
        // Two ends of the list while the first page loads: no second request.
        Raise(page);
        Raise(page);
        Assert.Equal(1, _server.Count("getThreads"));
        Assert.True(page.IsLoading);

        Answer(first, -1, Enumerable.Range(1, 10).Select(i => NewThread(i, Thread.StatusRead, T0.AddMinutes(i))).ToArray());
        // The ends seen while loading start exactly one further load, now for the ignored threads.
        Assert.Equal(2, _server.Count("getThreads"));
        Assert.Equal(("1", "0"), (LastThreads().Field("showIgnored"), LastThreads().Field("offset")));
        Assert.Equal(-1, page.UnIgnoredNextOffset);

        Answer(LastThreads(), -1, NewThread(20, Thread.StatusIgnored, T0));
        Assert.Equal(12 + 1, page.Rows.Count);
        // Both kinds have now answered -1, so another end of the list finds nothing left to ask
        // for.
        Raise(page);
        Assert.Equal(2, _server.Count("getThreads"));
        Assert.False(page.IsLoading);
    }

    [Fact]
    public void A_failed_page_only_clears_the_flag_and_the_next_end_asks_for_it_again()
    {
        var page = Open();
        LastThreads().Fail();
        Assert.False(page.IsLoading);
        Raise(page);
        Assert.Equal(2, _server.Count("getThreads"));
        // The offset moves on with an answer, not with a request, so the retry asks for the same
        // page.
        Assert.Equal(("0", "0"), (LastThreads().Field("showIgnored"), LastThreads().Field("offset")));
    }

    [Fact]
    public void An_answer_after_the_tab_was_hidden_is_dropped()
    {
        var page = Open();
        var pending = LastThreads();
        // Hides the tab while its request is still open; the answer then comes to a page that must
        // no longer take it.
        ViewUtility.Back();
        _f.Step(3);
        Answer(pending, -1, NewThread(1, Thread.StatusRead, T0));
        Assert.Empty(page.Threads);
    }

    /// <summary>
    /// Reports the end of the list without scrolling there. OnEod is not public and is found by its
    /// name, so renaming it breaks these tests at run time, not at compile time.
    /// </summary>
    private static void Raise(ChatOverviewController page)
    {
        var raise = typeof(ChatOverviewScroller).GetMethod("OnEod", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        raise.Invoke(page.scroller, null);
    }

    public static TheoryData<string, double, bool> Announcements => new()
    {
        { "valid for 90 s", 90, true },
        { "expired", -10, false },
        { "", 90, false },
    };

    [Theory, MemberData(nameof(Announcements))]
    public void The_announcement_box_shows_until_the_system_messages_time(string text, double validSeconds, bool shown)
    {
        // Taken from App.ServerNow and not from the local clock, so a difference between the two
        // can't shift the cases.
        var until = App.ServerNow.AddSeconds(validSeconds);
        _chat.AddMessage(Channel.system, new Message { chatType = Channel.system, messageID = 1, message = text, dt = until });
        var page = Open();
        Assert.Equal(shown, page.IsAnnouncementShown);
        if (!shown) return;
        Assert.Equal(text, page.sysMsg!.lastMsgText!.Text);
        page.OnTick(until.AddSeconds(-1));
        Assert.True(page.IsAnnouncementShown);
        // The end is exclusive: one second before it the box is still there, at the exact time it
        // is gone.
        page.OnTick(until);
        Assert.False(page.IsAnnouncementShown, "the box did not go at its time");
    }

    [Fact]
    public void Ignoring_moves_a_row_behind_the_unignored_ones_and_stopping_makes_it_unread_again()
    {
        var page = Open();
        Answer(LastThreads(), -1, NewThread(1, Thread.StatusRead, T0.AddHours(2)), NewThread(2, Thread.StatusUnread, T0));
        var row = page.Rows.OfType<ChatOverviewScroller.ThreadData>().First();
        Assert.Equal(1, row.Thread.threadId);

        row.SetIgnore(null, true);
        Assert.Equal(("1", "1"), (_server.Last.Field("threadID"), _server.Last.Field("ignoreThread")));
        _server.Last.Succeed(new tolvApp.core.DefaultResult());
        Assert.Same(row, page.Rows[^1]);
        Assert.Equal(("", ""), (row.LastMsgText, row.LastMsgDtText));

        row.SetIgnore(null, false);
        Assert.Equal("0", _server.Last.Field("ignoreThread"));
        _server.Last.Succeed(new tolvApp.core.DefaultResult());
        // Taking off the two channel rows makes 0 the first thread. The status is unread although
        // it was read before the ignore, and at T0 plus 2 hours the thread is newer than thread 2.
        Assert.Equal((Thread.StatusUnread, 0), (row.Thread.status, page.Rows.ToList().IndexOf(row) - 2));
    }

    [Fact]
    public void A_failed_ignore_leaves_the_row_as_it_was()
    {
        var page = Open();
        Answer(LastThreads(), -1, NewThread(1, Thread.StatusRead, T0));
        var row = (ChatOverviewScroller.ThreadData)page.Rows[^1];
        row.SetIgnore(null, true);
        _server.Last.Fail();
        Assert.Equal(Thread.StatusRead, row.Thread.status);
    }

    [Fact]
    public void A_new_private_message_moves_its_thread_to_the_top_with_the_status_the_server_sends()
    {
        var page = Open();
        Assert.Equal(1, _events.PrivateMessageConsumes);
        Answer(LastThreads(), -1, NewThread(1, Thread.StatusRead, T0.AddHours(2)), NewThread(2, Thread.StatusRead, T0));
        _events.PrivateMessage(2);
        var get = _server.Last;
        // The event carries just the thread's id, so the page fetches the thread; size 1 is enough
        // for the preview and its time.
        Assert.Equal(("getThread", "2", "0", "1"), (get.Name, get.Field("threadID"), get.Field("messageID"), get.Field("size")));
        var answered = NewThread(2, Thread.StatusUnread, T0.AddHours(3));
        get.Succeed(new GetThread.Result { thread = answered });

        // Index 2 is the first place after the channels; T0 plus 3 hours beats the 2 hours of
        // thread 1.
        var top = (ChatOverviewScroller.ThreadData)page.Rows[2];
        Assert.Equal((2, true, "hello 2"), (top.Thread.threadId, top.HasNewMessages, top.LastMsgText.Replace("<noparse>", "").Replace("</noparse>", "")));
    }

    [Fact]
    public void Bad_rows_get_a_placeholder_and_one_log_line_and_paging_goes_on()
    {
        var page = Open();
        // One thread without a contact and one null: the first keeps a row with a placeholder
        // name, the second gets none.
        var page1 = new GetThreads.Result { threads = [NewThread(1, Thread.StatusRead, T0, contact: null), null!], nextOffset = 2 };
        LastThreads().Succeed(page1);
        Raise(page);
        Answer(LastThreads(), -1, NewThread(2, Thread.StatusRead, T0.AddHours(-1)));

        var bad = page.Rows.OfType<ChatOverviewScroller.ThreadData>().Single(r => r.Thread.threadId == 1);
        Assert.Equal((ChatOverviewScroller.ThreadData.PlaceholderName, (IProfile?)null), (bad.ChatName, bad.ProfileLogo));
        Assert.Single(_f.Log, e => e.Message.Contains("thread 1 has no contact"));
        Assert.Equal(2, page.Threads.Count);
        // No end is raised by hand here: the page goes on to the ignored threads by itself once
        // the unignored ones have ended.
        _f.Step(3);
        Assert.Equal("1", LastThreads().Field("showIgnored"));
    }

    [Fact]
    public void Channel_rows_never_show_an_unread_mark_and_cannot_be_swiped()
    {
        var page = Open();
        _f.Step(2);
        var entries = page.scroller!.Node.GetComponentsInChildren<ChatOverviewEntry>(includeInactive: false).Where(e => e.Data is { IsChannel: true }).ToList();
        Assert.NotEmpty(entries);
        Assert.All(entries, e => Assert.Equal((false, false), (e.msgCountContent!.ActiveSelf, e.swipeSlider!.Enabled)));
    }

    // ---- the swipe ----

    private static SwipeSlider Slider()
    {
        var row = new Node("Row").AddComponent<RectTransform>();
        var content = new Node("Content", row.Node).AddComponent<RectTransform>();
        return row.Node.AddComponent<SwipeSlider>(s => s.slideContent = content);
    }

    /// <summary>
    /// Fully open is -175, so half way is -87.5; the last case drags past the end and is held at
    /// -175.
    /// </summary>
    public static TheoryData<float, bool> Releases => new()
    {
        { -105, true },   // 60 % of the way towards open: t = 0.4
        { -52.5f, false }, // 30 %: t = 0.7
        { -87.5f, true },  // exactly half way snaps open
        { -400, true },
    };

    [Theory, MemberData(nameof(Releases))]
    public void A_released_swipe_snaps_open_or_closed_by_how_far_it_went(float dx, bool open)
    {
        var s = Slider();
        s.BeginDrag(new Vector2(500, 300), 1);
        s.Drag(new Vector2(500 + dx, 305), 1);
        Assert.Equal(Math.Clamp(dx, -175, 0), s.ContentX, 3);
        s.EndDrag();
        Assert.Equal(open ? -175 : 0, s.ContentX, 3);
        Assert.Equal(open, s.IsOpen);
    }

    [Fact]
    public void A_vertical_move_beyond_the_limit_cancels_the_swipe_until_release_and_a_small_move_does_not_start_it()
    {
        var s = Slider();
        s.BeginDrag(new Vector2(500, 300), 1);
        s.Drag(new Vector2(490, 300), 1);
        Assert.Equal((false, 0f), (s.IsDragging, s.ContentX));
        s.Drag(new Vector2(400, 300), 1);
        Assert.True(s.IsDragging);
        // The pointer is now 60 off its starting height, which cancels the drag and snaps the
        // content right away, before any release.
        s.Drag(new Vector2(380, 360), 1);
        Assert.True(s.IsCanceled);
        Assert.Equal(-175, s.ContentX, 3); // -120 is less than half way back from open: it opened
        // This is the starting point again, which would pull the row closed if the cancelled drag
        // were still followed.
        s.Drag(new Vector2(500, 300), 1);
        Assert.Equal(-175, s.ContentX, 3);
        s.EndDrag();
        Assert.False(s.IsCanceled);
    }

    [Fact]
    public void A_mouse_drag_on_a_row_reaches_the_row_and_the_list_above_it()
    {
        var page = Open();
        Answer(LastThreads(), -1, NewThread(1, Thread.StatusRead, T0));
        _f.Step(2);
        var entry = page.scroller!.Node.GetComponentsInChildren<ChatOverviewEntry>().Single(e => e.Data is ChatOverviewScroller.ThreadData);
        var scroll = page.scroller.Node.GetComponent<ScrollRect>()!;
        var data = new PointerEventData(EventSystem.Current!) { Position = new Vector2(600, 300) };
        entry.swipeSlider!.OnBeginDrag(data);
        data.Position = new Vector2(500, 300);
        entry.swipeSlider.OnDrag(data);
        // The slider passes the drag on, so the list can still scroll when the pointer goes down
        // on a row.
        Assert.True(scroll.IsDragging, "the list did not get the drag");
        Assert.Equal(-100, entry.swipeSlider.ContentX, 3);
        // 100 of 175 is 57 %, more than half, so the release opens the row.
        entry.swipeSlider.OnEndDrag(data);
        Assert.True(entry.swipeSlider.IsOpen);
    }
}

public sealed class ThreadPageParsingTests
{
    [Fact]
    public void A_contact_of_an_unknown_profile_type_still_parses_the_page()
    {
        // alienProfile is a type the binder doesn't know. It must not cost the page its other
        // threads, so the known contact next to it is the one compared.
        const string json = """
            {"threads":[{"threadId":3,"status":"read","contact":{"$type":"alienProfile","name":"X"},"messages":[]},
                        {"threadId":4,"status":"read","contact":{"$type":"userProfile","userID":9,"name":"Known"},"messages":[]}],
             "nextOffset":-1}
            """;
        var page = tolvApp.core.JsonHelper.DeserializeWithBinder<GetThreads.Result>(json, tolvApp.core.Binder.DEFAULT)!;
        Assert.Equal(2, page.threads.Count);
        Assert.Equal("Known", page.threads[1].contact!.name);
    }
}

public sealed class OverviewBackTests : IDisposable
{
    private readonly ClientFixture _f = new ClientFixture().WithArt();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Back_from_a_channel_opened_in_the_overview_returns_to_the_overview()
    {
        PageKit.RootCanvas("Pages", 100).Node.AddComponent<Fullscreen>();
        ChatPageBuilder.Register();
        ChatOverviewBuilder.Register();
        var events = new FakeChatEvents();
        Chat.StartRun(new ChatService(new RecordingChatServer(), events));
        Constants.MaybeUpdate(new Constants { version = 1 });
        User.MaybeUpdate(new User { version = 1, userID = 42, name = "me" });
        ViewUtility.ApplyState(new ViewUtilityState(new Client.Tests.ui.FakeItem("home")), TransitionFlags.None);
        ChatOverview.Show();
        _f.Step(3);
        var overview = Fullscreen.GetInstance().Node.GetComponentInChildren<ChatOverview>(includeInactive: true)!;
        // Rows[0] is a channel row, so this opens the channel's page in place of the overview.
        overview.Node.GetComponentInChildren<ChatOverviewController>()!.Rows[0].OpenChat();
        _f.Step(3);
        var page = Fullscreen.GetInstance().Node.GetComponentInChildren<ChatPage>(includeInactive: true)!;
        Assert.Equal((true, false), (page.Node.ActiveInHierarchy, overview.Node.ActiveInHierarchy));
        // The ban arrives while the channel is open, with a higher version than the user held, and
        // raises the user event; Back must still lead one step back, to the overview and not to
        // home.
        events.SetUser(new User { version = 2, userID = 42, name = "me", bannedFromChat = true });
        _f.Step(3);
        tolvApp.ui.BackButtonRegistry.UseBackButton();
        _f.Step(3);
        Assert.Equal((false, true), (page.Node.ActiveInHierarchy, overview.Node.ActiveInHierarchy));
    }
}

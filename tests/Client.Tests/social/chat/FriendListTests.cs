/*
 * Drives the friends tab of the chat overview against a recording server and fake chat events,
 * with no real window. The constructor builds the pages, starts the chat service on the two fakes
 * and pushes the constants and the user; Open then shows the tab and answers its first list
 * request. From there a test types, scrolls or raises an event, and answers the recorded requests
 * by hand, which lets it choose the order in which replies arrive. Names reads the result back
 * from the page's rows.
 */
using Client.Tests.TestSupport;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using tolvApp.ui;

namespace Client.Tests.social.chat;

public sealed class FriendListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run ahead of the constructor body, so the fixture already exists when the
    /// pages are built there.
    /// </summary>
    private readonly ClientFixture _f = new ClientFixture().WithArt();
    private readonly RecordingChatServer _server = new();
    private readonly FakeChatEvents _events = new();

    public FriendListTests()
    {
        // Open reaches the overview through Fullscreen.GetInstance(), so a canvas carrying that
        // component has to exist before a page is shown.
        PageKit.RootCanvas("Pages", 100).Node.AddComponent<Fullscreen>();
        ChatPageBuilder.Register();
        ChatOverviewBuilder.Register();
        // Requests of the chat service end up in _server and its events come from _events; the
        // tests read and raise them there.
        Chat.StartRun(new ChatService(_server, _events));
        var con = new Constants { version = 1 };
        con.game.userNameMaxLength = 20;
        // The invitation test looks for these three addresses in the clipboard text.
        con.game.urls["gamePage"] = "https://game.test/";
        con.game.urls["iosAppStore"] = "https://ios.test/app";
        con.game.urls["androidAppStore"] = "https://android.test/app";
        Constants.MaybeUpdate(con);
        User.MaybeUpdate(new User { version = 1, userID = 42, name = "me" });
        ViewUtility.ApplyState(new ViewUtilityState(new Client.Tests.ui.FakeItem("home")), TransitionFlags.None);
    }

    public void Dispose() => _f.Dispose();

    private static GetFriendList.Friend Friend(int id, string name, FriendStatus s, bool online = false) =>
        new() { userID = id, name = name, friendStatus = s, online = online };

    private static UserProfileable Profile(int id, string name, FriendStatus s) => new() { userID = id, name = name, friendStatus = s };

    /// <summary>
    /// Opens the overview, switches to its friends tab and answers the first request with the given
    /// friends. Fewer than 20 of them make a short chunk, which ends the loading; exactly 20 leave
    /// more to fetch.
    /// </summary>
    private FriendListPageController Open(params GetFriendList.Friend[] friends)
    {
        // Set before the tab opens, so that the check further down shows that opening it clears
        // the flag.
        _events.HasHeldFriendStatus = true;
        ChatOverview.Show();
        _f.Step(3);
        var overview = Fullscreen.GetInstance().Node.GetComponentInChildren<ChatOverview>(includeInactive: true)!;
        overview.ShowPage(ChatOverview.ChatOverviewSubPageType.FriendList);
        _f.Step(2);
        var page = overview.Node.GetComponentInChildren<FriendListPageController>(includeInactive: true)!;
        Assert.True(page.Node.ActiveInHierarchy, "the friends tab did not open");
        Assert.Equal(Localization.Text("friends"), overview.titleBar!.title!.Text);
        Assert.Equal(0, _events.HasHeldFriendStatus ? 1 : 0);
        // Picked by name, so the lookup does not depend on the friend list being the latest
        // request sent.
        var load = _server.Requests.Last(r => r.Name == "getFriendList");
        Assert.Equal("0", load.Field("offset"));
        load.Succeed(new GetFriendList.Result { chunkSize = 20, friends = [.. friends] });
        return page;
    }

    private static string[] Names(FriendListPageController page) => page.Rows.Select(r => r.Name).ToArray();

    /// <summary>
    /// No frame is stepped after this, so the page has to filter its rows and send its search while
    /// the text is being set.
    /// </summary>
    private void Type(FriendListPageController page, string text) => page.searchInputField!.Text = text;

    [Fact]
    public void Two_characters_filter_the_friends_by_prefix_and_three_start_a_search_whose_new_players_follow()
    {
        var page = Open(Friend(1, "Biker77", FriendStatus.active), Friend(2, "abby", FriendStatus.pending), Friend(3, "Abcde", FriendStatus.active));
        Type(page, "ab");
        // Both names start with "ab", whatever their case, and keep the order of the server's
        // list. Two characters send no search.
        Assert.Equal(new[] { "abby", "Abcde" }, Names(page));
        Assert.Equal(0, _server.Count("searchUsers"));

        Type(page, "abc");
        var search = _server.Last;
        Assert.Equal(("searchUsers", "abc", "0"), (search.Name, search.Field("name"), search.Field("offset")));
        search.Succeed(new SearchUsers.Result
        {
            chunkSize = 20,
            users = [Profile(3, "Abcde", FriendStatus.active), Profile(8, "abcrider", FriendStatus.none), Profile(9, "abcasked", FriendStatus.confirmed), Profile(10, "abcx", FriendStatus.disabled)],
        });
        // "abby" no longer fits the prefix. Player 3 is both friend and search result but gets one
        // row, the confirmed player 9 is left out, and the disabled player 10 stays.
        Assert.Equal(new[] { "Abcde", "abcrider", "abcx" }, Names(page));
        Assert.IsType<FriendListScroller.SearchData>(page.Rows[1]);
    }

    [Fact]
    public void The_prefix_filter_ignores_case()
    {
        var page = Open(Friend(1, "Biker77", FriendStatus.active), Friend(2, "Rosa", FriendStatus.active));
        Type(page, "BIK");
        Assert.Equal(new[] { "Biker77" }, Names(page));
    }

    [Fact]
    public void The_newest_search_term_wins_and_an_empty_answer_leaves_the_rows()
    {
        var page = Open(Friend(1, "abcfriend", FriendStatus.active));
        Type(page, "abc");
        var older = _server.Last;
        Type(page, "abcd");
        var newer = _server.Last;
        Assert.Equal(2, _server.Count("searchUsers"));
        // This reply arrives after a newer search was sent, so its player must not reach the rows.
        older.Succeed(new SearchUsers.Result { chunkSize = 20, users = [Profile(8, "abcstale", FriendStatus.none)] });
        Assert.DoesNotContain("abcstale", Names(page));
        newer.Succeed(new SearchUsers.Result { chunkSize = 20, users = [] });
        // "abcfriend" does not start with "abcd" and the search found nobody, so no row remains
        // and the hint takes over.
        Assert.Empty(page.Rows);
        Assert.True(page.noFriendsHint!.ActiveSelf);
        Assert.False(page.IsLoading);

        // Back to a text searched before: only the answer of this search counts.
        Type(page, "abc");
        var again = _server.Last;
        again.Succeed(new SearchUsers.Result { chunkSize = 20, users = [Profile(8, "abcnew", FriendStatus.none)] });
        Assert.Equal(new[] { "abcfriend", "abcnew" }, Names(page));
    }

    [Fact]
    public void A_short_friend_page_ends_friend_loading_and_a_full_one_leaves_more()
    {
        // Twenty friends fill the chunk of 20, so the page must expect more, yet it asks only once
        // the list is scrolled down.
        var page = Open(Enumerable.Range(1, 20).Select(i => Friend(i, "f" + i, FriendStatus.active)).ToArray());
        _f.Step(3);
        Assert.Equal(1, _server.Count("getFriendList"));
        page.friendsScroller!.ScrollDown();
        _f.Step(3);
        var next = _server.Requests.Last(r => r.Name == "getFriendList");
        // The offset is the number of friends already loaded.
        Assert.Equal("20", next.Field("offset"));
        next.Succeed(new GetFriendList.Result { chunkSize = 20, friends = [Friend(21, "f21", FriendStatus.active)] });
        _f.Step(3);
        // One friend in a chunk of 20 is a short page: the count stays at 2 because no third
        // request follows.
        Assert.Equal(2, _server.Count("getFriendList"));
    }

    public static TheoryData<FriendStatus, bool> Answers => new()
    {
        { FriendStatus.active, true },
        { FriendStatus.none, false },
    };

    [Theory, MemberData(nameof(Answers))]
    public void Accepting_or_declining_a_request_updates_the_row_from_the_answer(FriendStatus after, bool kept)
    {
        var page = Open(Friend(5, "Asker", FriendStatus.pending));
        var row = page.Rows[0];
        // Hands the row the profile as the server would return it: active keeps the row with its
        // new status, none removes it.
        row.ProfileUpdate!(Profile(5, "Asker", after));
        Assert.Equal(kept, page.Rows.Count == 1);
        if (kept) Assert.Equal(FriendStatus.active, page.Rows[0].FriendStatus);
    }

    [Fact]
    public void Friend_status_events_add_a_request_update_a_row_and_take_one_away()
    {
        var page = Open(Friend(5, "Asker", FriendStatus.confirmed));
        // Player 5 is already listed, so the row takes the new status without the list being
        // answered again.
        _events.FriendStatus(5, FriendStatus.active);
        Assert.Equal(FriendStatus.active, page.Rows[0].FriendStatus);

        // A new request from a player not listed reads the list again.
        _events.FriendStatus(6, FriendStatus.pending);
        var reload = _server.Last;
        Assert.Equal(("getFriendList", "0"), (reload.Name, reload.Field("offset")));
        reload.Succeed(new GetFriendList.Result { chunkSize = 20, friends = [Friend(5, "Asker", FriendStatus.active), Friend(6, "New", FriendStatus.pending)] });
        Assert.Equal(new[] { "Asker", "New" }, Names(page));

        // A listed player whose status turns to none loses the row at once, with no reply needed.
        _events.FriendStatus(6, FriendStatus.none);
        Assert.Equal(new[] { "Asker" }, Names(page));
    }

    [Fact]
    public void A_friend_list_with_a_hole_shows_the_rest_and_logs_once()
    {
        var page = Open(Friend(1, "one", FriendStatus.active), null!, Friend(2, "two", FriendStatus.active));
        // The null entry is skipped, and the friends on either side of it keep their order.
        Assert.Equal(new[] { "one", "two" }, Names(page));
        Assert.Single(_f.Log, e => e.Message.Contains("empty friend"));
    }

    [Fact]
    public void An_empty_list_shows_the_hint_and_hides_the_list()
    {
        var page = Open();
        Assert.Equal((true, false, false), (page.noFriendsHint!.ActiveSelf, page.friendsScroller!.Node.ActiveSelf, page.loadingHint!.ActiveSelf));
    }

    [Fact]
    public void The_invitation_goes_to_the_clipboard_with_the_store_links_and_a_short_note_says_so()
    {
        var page = Open();
        page.shareButtons[0].OnClick.Invoke();
        var copied = _f.Backend.Window.Clipboard;
        Assert.Contains("https://game.test/", copied);
        Assert.Contains("https://ios.test/app", copied);
        Assert.Contains("https://android.test/app", copied);
        Assert.DoesNotContain("&&", copied);
        Assert.True(page.copiedNote!.ActiveSelf);
        // After 150 steps the note must have hidden itself; nothing else closes it here.
        _f.Step(150);
        Assert.False(page.copiedNote.ActiveSelf, "the note did not go");
    }
}

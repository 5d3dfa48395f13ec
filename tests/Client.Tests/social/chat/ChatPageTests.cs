/*
 * Runs the built chat page against a real ChatService, with a fake event source feeding messages
 * in and a recording server catching requests so a test can answer them by hand. The constructor
 * prepares the canvas, service, limits, user and view state, then joins the chat, so a test starts
 * with a joined player and an empty request log. A typical test calls Push, then Open, then steps
 * frames before reading the page, because scrolling takes several frames to settle. Rows are read
 * through Shown, and label text through Visible, which parses it as the rich text it is.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Text;
using Engine.UI;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using tolvApp.ui;
using Vark.Shared.UI;

namespace Client.Tests.social.chat;

public sealed class ChatPageTests : IDisposable
{
    private readonly ClientFixture _f = new ClientFixture().WithArt();
    private readonly RecordingChatServer _server = new();
    private readonly FakeChatEvents _events = new();
    private readonly ChatService _chat;
    private readonly Client.Tests.ui.FakeItem _home = new("home");
    /// <summary>
    /// Rises with each push, so ids are unique within a test and a later message has a larger id.
    /// </summary>
    private int _nextId = 1;

    /// <summary>
    /// The user id and the message limits set here are relied on by tests further down: writer 42
    /// counts as the player, and 200 comes back as the input's character limit.
    /// </summary>
    public ChatPageTests()
    {
        PageKit.RootCanvas("Pages", 100).Node.AddComponent<Fullscreen>();
        ChatPageBuilder.Register();
        _chat = Chat.StartRun(new ChatService(_server, _events));
        var con = new Constants { version = 1 };
        con.game.messageMinLength = 1;
        con.game.messageMaxLength = 200;
        Constants.MaybeUpdate(con);
        User.MaybeUpdate(new User { version = 1, userID = 42, name = "me" });
        // Gives the page something to go back to. Tests that leave the page check that _home is
        // the sole item left in the view state.
        ViewUtility.ApplyState(new ViewUtilityState(_home), TransitionFlags.None);
        // Joined from the start, so pushes before the page opens are held as they would be in a running client.
        _chat.MaybeJoin();
        // Drops what joining sent, so request counts and name lists in the tests cover just what
        // the page itself caused.
        _server.Requests.Clear();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The default writer, 7, differs from the player's 42, so a plain push is somebody else's
    /// message. The message is returned for tests that need its id.
    /// </summary>
    private Message Push(string text, int writer = 7, string name = "Rider", Channel c = Channel.global)
    {
        var m = new Message
        {
            chatType = c, messageID = _nextId++, message = text, dt = DateTime.UtcNow,
            writer = new UserProfile { userID = writer, name = name },
        };
        _events.Push(m);
        return m;
    }

    /// <summary>
    /// Steps three frames before looking the page up, so the rows are in place when the caller
    /// reads them. The caller must have pushed its messages first if it wants them there at
    /// opening.
    /// </summary>
    private ChatPage Open(Channel c = Channel.global)
    {
        ChatPage.ShowChannel(c);
        _f.Step(3);
        return FindPage()!;
    }

    private ChatPage? FindPage() => Fullscreen.GetInstance().Node.GetComponentInChildren<ChatPage>(includeInactive: true);

    /// <summary>
    /// Keeps the active items and sorts them by position. Positions grow away from the newest end,
    /// so index 0 is the newest message and index 1 the one above it.
    /// </summary>
    private static List<ChatScrollerEntry> Shown(ChatPage page) =>
        page.chatScroller!.Items.Where(i => i.state == VariableSizeInfiniteScroller<ChatScroller.IData>.Item.State.Active)
            .OrderBy(i => i.position).Select(i => (ChatScrollerEntry)i.entry).ToList();

    /// <summary>
    /// Parses the label as rich text and joins the resulting code points. A tag that took effect
    /// disappears from the result, while one shown literally stays, so comparing with the raw input
    /// reveals markup that got through. It also fails the test if the text produced a link.
    /// </summary>
    private static string Visible(Label label)
    {
        var chars = new List<RichChar>();
        var links = new List<string>();
        RichTextParser.Parse(label.Text, true, false, null, chars, links);
        Assert.Empty(links);
        return string.Concat(chars.Select(ch => char.ConvertFromUtf32(ch.Codepoint)));
    }

    [Fact]
    public void AChannelOpensWithTheNewestMessageAtTheBottomAndJoinsTheChat()
    {
        for (var i = 1; i <= 12; i++) Push("message " + i);
        var page = Open();

        Assert.True(page.Node.ActiveSelf);
        Assert.True(_chat.HasJoinedChats);
        Assert.Equal(12, page.Rows.Count);
        var shown = Shown(page);
        Assert.Equal("message 12", shown[0].Data!.Message);
        Assert.Equal("message 11", shown[1].Data!.Message);
        // Start is the newest end of the list, at the bottom of the view, which is why the jump
        // button is hidden here.
        Assert.Equal(ContentScrollState.Start, page.ScrollState);
        Assert.False(page.scrollDownButton!.Node.ActiveSelf);
        Assert.Equal("Rider: message 12", Visible(shown[0].message!));
    }

    [Fact]
    public void AnEmptyChannelKeepsTheListHiddenUntilItsFirstMessageAndABurstAfterItEndsAtTheNewest()
    {
        // Nothing has been pushed yet, so the scroll rect starts hidden.
        var page = Open();
        Assert.False(page.scrollRect!.Node.ActiveSelf);
        // The backlog of a join arrives in one frame.
        for (var i = 1; i <= 20; i++) Push("burst " + i);
        // The twenty rows arrive between two frames, and the list then gets 90 frames to settle
        // before its end position is checked.
        _f.Step(90);
        Assert.True(page.scrollRect.Node.ActiveSelf);
        Assert.Equal("burst 20", Shown(page)[0].Data!.Message);
        Assert.Equal(ContentScrollState.Start, page.ScrollState);
        Assert.False(page.scrollDownButton!.Node.ActiveSelf);
    }

    /// <summary>
    /// Pairs of message text and writer name. They try closing tags in other letter case or with a
    /// space, nested noparse blocks, links and a sprite, in both places, because the label holds
    /// name and text together.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "a</NOPARSE><color=red>b", "</x>" },
        { "x</noparse ><b>bold</b>", "<b>name</b>" },
        { "<noparse><i>nested</i></noparse></noparse><u>u</u>", "</noparse><link=\"http://evil\">me</link>" },
        { "<link=\"https://evil.example\">click</link>", "<sprite=1>" },
    };

    [Theory, MemberData(nameof(Hostile))]
    public void HostileTextAndWriterNamesAreShownLiterallyAndCannotLink(string text, string name)
    {
        Push(text, name: name);
        var page = Open();
        var entry = Shown(page)[0];
        // Had "<b>name</b>" been read as markup, the visible text would be just "name" and the
        // comparison would fail.
        Assert.Equal(name + ": " + text, Visible(entry.message!));
    }

    [Fact]
    public void ThePlayersOwnMessagesSitOnTheRightWithoutTheirNameAndCannotBeReported()
    {
        Push("from me", writer: 42, name: "me");
        Push("from them");
        var page = Open();
        // The newest row comes first, so the message pushed last, "from them", is at index 0.
        var (theirs, mine) = (Shown(page)[0], Shown(page)[1]);

        // The sibling index decides which side the logo and time take: 0 places them before the
        // text, 1 after it.
        Assert.Equal((0, TextAnchor.UpperLeft, true), (theirs.logoAndTimeContainer!.Node.GetSiblingIndex(), theirs.message!.Alignment, theirs.messageButton!.Interactable));
        Assert.Equal((1, TextAnchor.UpperRight, false), (mine.logoAndTimeContainer!.Node.GetSiblingIndex(), mine.message!.Alignment, mine.messageButton!.Interactable));
        Assert.Equal("from me", Visible(mine.message));
    }

    /// <summary>
    /// Walks one page through three cases in turn: at the bottom, scrolled up with another player's
    /// message, and scrolled up with the player's own. Each stage starts from the scroll position
    /// the previous one left.
    /// </summary>
    [Fact]
    public void ANewMessageScrollsToTheBottomWhenItIsInViewAndOffersTheJumpButtonWhenScrolledUp()
    {
        for (var i = 1; i <= 30; i++) Push("message " + i);
        var page = Open();
        var scroll = page.scrollRect!;

        Push("while at the bottom");
        _f.Step(30);
        Assert.Equal("while at the bottom", Shown(page)[0].Data!.Message);
        Assert.False(page.scrollDownButton!.Node.ActiveSelf);

        // A negative jump moves away from the newest end. Thirty rows are enough for 600 units to
        // land in the middle and not at the other end.
        scroll.JumpBy(-600);
        _f.Step(2);
        Assert.Equal(ContentScrollState.Mid, page.ScrollState);
        var before = scroll.ContentPosition;
        Push("while scrolled up");
        _f.Step(5);
        Assert.True(page.scrollDownButton.Node.ActiveSelf);
        // The new row is added below the view, so the content position must hold, to one decimal,
        // or the text being read would shift.
        Assert.Equal(before, scroll.ContentPosition, 1);

        page.scrollDownButton.Press();
        _f.Step(60);
        Assert.Equal(ContentScrollState.Start, page.ScrollState);
        Assert.False(page.scrollDownButton.Node.ActiveSelf);
        Assert.Equal("while scrolled up", Shown(page)[0].Data!.Message);

        // Scrolled up again, but this time the message is the player's own, and the list goes to
        // the bottom without the button being pressed.
        scroll.JumpBy(-600);
        _f.Step(2);
        Push("my own", writer: 42, name: "me");
        _f.Step(60);
        Assert.Equal("my own", Shown(page)[0].Data!.Message);
    }

    [Fact]
    public void AWheelNotchScrollsTheMessagesByAboutARowNotAScreen()
    {
        for (var i = 1; i <= 30; i++) Push("message " + i);
        var page = Open();
        var scroll = page.scrollRect!;
        var before = scroll.ContentPosition;

        scroll.OnScroll(new PointerEventData(EventSystem.Current!) { ScrollDelta = new System.Numerics.Vector2(0, 40) });
        _f.Step(2);

        // About a row, as on the other lists: well under half of the list's height.
        var moved = Math.Abs(scroll.ContentPosition - before);
        // The lower bound proves that the wheel moved the list at all. The upper one catches a
        // notch that skips most of a screen.
        Assert.InRange(moved, 20, scroll.ViewPort!.Rect.Height / 2);
    }

    [Fact]
    public void SubmittingSendsTheCleanedTextAndNothingForBlankText()
    {
        Push("hi");
        var page = Open();
        // Both inputs are empty after cleaning, the first by trimming and the second because the
        // tag is removed, so neither reaches the server.
        page.OnSubmit("   ");
        page.OnSubmit("</noparse>");
        Assert.Equal(0, _server.Count("sendChatMessage"));

        // The vertical tab turns into a newline and the outer spaces go, giving "hello\nthere".
        page.inputField!.Text = "  hello\u000Bthere ";
        page.OnSubmit(page.inputField.Text);
        var sent = _server.Only("sendChatMessage");
        Assert.Equal("hello\nthere", sent.Field("message"));
        // The field is emptied when the success arrives, so the answer has to come before the next
        // check.
        sent.Succeed(new tolvApp.core.DefaultResult());
        Assert.Equal("", page.inputField.Text);
        Assert.Equal(200, page.inputField.CharacterLimit);
    }

    [Fact]
    public void ABanShowsTheOverlayAndLocksTheInputUntilItIsLifted()
    {
        Push("hi");
        var page = Open();
        Assert.False(page.bannedOverlay!.ActiveSelf);
        // Each user model carries a higher version than the one before: 1 in the constructor, then
        // 2 and 3 here.
        _events.SetUser(new User { version = 2, userID = 42, bannedFromChat = true });
        Assert.True(page.bannedOverlay.ActiveSelf);
        Assert.False(page.inputField!.Interactable);
        _events.SetUser(new User { version = 3, userID = 42 });
        Assert.False(page.bannedOverlay.ActiveSelf);
        Assert.True(page.inputField.Interactable);
    }

    /// <summary>
    /// No club is set, so the page loses access while opening and goes back by itself. The single
    /// leaveChats request and the empty subscriber count show that the closing page cleaned up
    /// after itself.
    /// </summary>
    [Fact]
    public void TheClubChannelWithoutAClubGoesBackAtOnceAndClosingThePageLeavesTheChat()
    {
        Open(Channel.group);
        _f.Step(2);
        Assert.Same(_home, ViewUtility.CurrentState.Items.Single());
        Assert.Equal(["leaveChats"], _server.Names);
        Assert.Equal(0, _chat.BroadcastMessage.Count);
    }

    [Fact]
    public void SelectingTheInputRunsTheKeyboardRoutineOnceAndItEndsAtOnceWithNoMargin()
    {
        Push("hi");
        var page = Open();
        var offset = page.scrollRect!.RectTransform().OffsetMin;
        page.inputField!.OnSelectField.Invoke("");
        // The second selection must not start another routine. With no keyboard margin to apply,
        // the list's offset stays as it was before the first.
        page.inputField.OnSelectField.Invoke("");
        _f.Step(2);
        Assert.True(page.IsKeyboardRoutineSet);
        Assert.Equal(0, page.DefaultOffsetMinY);
        Assert.Equal(offset, page.scrollRect.RectTransform().OffsetMin);

        ViewUtility.Back();
        Assert.False(page.IsKeyboardRoutineSet);
        Assert.Null(page.Provider);
    }

    /// <summary>
    /// The validator returns the character itself to accept it and '\0' to refuse it.
    /// </summary>
    [Fact]
    public void ACharacterTheFontCannotDrawCannotBeTyped()
    {
        Push("hi");
        var page = Open();
        var validate = page.inputField!.OnValidateInput!;
        Assert.Equal('é', validate("", 0, 'é'));
        Assert.Equal('\0', validate("", 0, '\u4E2D'));
    }

    [Theory]
    [InlineData(true, 140, true)]
    [InlineData(false, 255, false)]
    public void ATranslucentPageLetsATapOnItsBackgroundGoBack(bool translucent, int alpha, bool backgroundTaps)
    {
        Push("hi");
        // Calls Init directly, since Open has no way to pass the translucent flag.
        ChatPage.Show(p => p.Init(Channel.global, translucent));
        _f.Step(3);
        var page = FindPage()!;
        Assert.Equal((alpha, backgroundTaps), (page.chatBackground!.Color.A, page.chatBackgroundButton!.Interactable));
        // Pressed in both cases. On the opaque page the button is not interactable, so the view
        // state must still hold more than _home.
        page.chatBackgroundButton.Press();
        Assert.Equal(backgroundTaps, ViewUtility.CurrentState.Items.SequenceEqual([_home]));
    }

    [Fact]
    public void TappingAnotherPlayersMessageAsksBeforeReportingItWithItsIdAndChannel()
    {
        // The dialog and its texts must exist before the row is tapped, as the question is looked
        // up by key and shown through them.
        var dialog = DialogBuilder.Build();
        Dialog.Init(dialog);
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>
        {
            ["reportChatTitle"] = "Report?", ["reportChatText"] = "Really?", ["yes"] = "Yes", ["no"] = "No",
        }, 1));
        var m = Push("rude words");
        var page = Open();
        Shown(page)[0].messageButton!.Press();
        _f.Step(2);

        Assert.Equal(("Report?", "Really?"), (dialog.Models[0].title, dialog.Models[0].message));
        // The tap alone sends nothing. The report goes out when callback1, the "Yes" answer, runs.
        Assert.Equal(0, _server.Count("reportChatMessage"));
        dialog.Models[0].callback1!();
        var report = _server.Only("reportChatMessage");
        Assert.Equal((m.messageID.ToString(), "global"), (report.Field("messageID"), report.Field("channel")));
    }
}

internal static class RectExtensions
{
    /// <summary>
    /// Shortens the offset checks above. The component's node must carry a RectTransform, otherwise
    /// the result is null despite the return type.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => c.Node.GetComponent<RectTransform>()!;
}

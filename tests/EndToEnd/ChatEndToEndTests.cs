/*
 * Runs two complete clients against one local server and checks what the actions of one player do
 * to the other. Each test builds a Pair, which starts the server, then client A, then client B,
 * and takes them down at the end. Tests act through A or B, wait for the visible effect on either
 * side, and only then compare histories, logs or the requests the server recorded. Server-side
 * steps are asynchronous and go through ClientRig.Sync, so the tests themselves stay synchronous.
 */
using System.Net.WebSockets;
using LocalServer;

namespace EndToEnd;

/// <summary>Two whole clients at once keep two frame loops busy: one pair at a time, beside the other tests.</summary>
[CollectionDefinition(nameof(TwoClients))]
public sealed class TwoClients;

/// <summary>Two whole clients (two data folders, so two players) chatting through the local server.</summary>
[Collection(nameof(TwoClients))]
public sealed class ChatEndToEndTests
{
    /// <summary>
    /// Owns the server, both clients and their data folders for the length of one test.
    /// </summary>
    internal sealed class Pair : IDisposable
    {
        /// <summary>
        /// A folder is noted before its client starts, so it is removed even when that start fails.
        /// </summary>
        private readonly List<string> _folders = [];

        public Pair()
        {
            // The server comes first because Start needs its endpoint. It stays outside the try:
            // if it fails, there is nothing yet to take down.
            Harness = ClientRig.Sync(() => ServerHarness.StartAsync(null, new Dictionary<string, string>
            {
                ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
            }));
            try
            {
                // The driver's constructor returns only after start-up, so A is up before B
                // begins. Tests lean on this order: Accounts.All[0] is taken as A's and
                // Connections.Last() as B's.
                A = Start();
                B = Start();
            }
            catch
            {
                // A client that did start must not run on beside the next tests.
                Dispose();
                throw;
            }
        }

        public ServerHarness Harness { get; }
        public LocalGameServer Server => Harness.Server;
        /// <summary>
        /// Dynamic, because each driver's type comes from its own load context and is not the
        /// ChatClientDriver known here. Members are bound at run time, and tests cast the results
        /// to plain types.
        /// </summary>
        public dynamic A { get; }
        public dynamic B { get; }

        private dynamic Start()
        {
            var folder = Path.Combine(Path.GetTempPath(), "e2e-chat-" + Guid.NewGuid().ToString("N"));
            _folders.Add(folder);
            return ChatClientDriver.Load(Server.Endpoint, folder);
        }

        /// <summary>
        /// A or B is null when the constructor failed part way. Clients stop before the server they
        /// talk to, and folders go last, once the clients have been told to stop using them. A
        /// folder that cannot be deleted does not fail the test.
        /// </summary>
        public void Dispose()
        {
            ((IDisposable?)A)?.Dispose();
            ((IDisposable?)B)?.Dispose();
            ClientRig.Sync(async () => await Harness.DisposeAsync());
            foreach (var f in _folders)
                try { Directory.Delete(f, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AGlobalMessageByOnePlayerIsPushedToTheOtherAndShownAtTheBottomOfTheOpenPage()
    {
        using var p = new Pair();
        // Two different ids show that the two data folders really gave two players.
        Assert.Equal((1001, 5001), ((int)p.A.UserId, (int)p.B.UserId));
        p.A.OpenChannel("global");
        p.B.OpenChannel("global");
        p.A.WaitUntilPageOpen("Global chat");
        p.B.WaitUntilPageOpen("Global chat");

        // The spaces around the text are expected to be gone on both pages and in the history,
        // while the tags in the reply must come through as typed.
        p.A.Send("  hello from the first rider  ");
        p.B.WaitUntilAtBottom("hello from the first rider");
        p.A.WaitUntilAtBottom("hello from the first rider");
        p.B.Send("and back <b>at you</b>");
        p.A.WaitUntilAtBottom("and back <b>at you</b>");

        Assert.Equal(["hello from the first rider", "and back <b>at you</b>"], (string[])p.A.History("global"));
        Assert.Empty((string[])p.A.Errors());
        Assert.Empty((string[])p.B.Errors());
    }

    [Fact]
    public void AClubMessageReachesOnlyTheClub()
    {
        using var p = new Pair();
        // The first player plays the fixture's club member; the club model comes to it as a pushed change.
        ClientRig.Sync(() => p.Server.Accounts.SetClubAsync(p.Server.Accounts.All[0], member: true));
        p.A.WaitUntilInClub();
        p.A.OpenChannel("group");
        p.A.WaitUntilPageOpen("Club chat");
        p.B.OpenChannel("global");
        p.B.WaitUntilPageOpen("Global chat");

        p.A.Send("club only");
        p.A.WaitUntilAtBottom("club only");
        // Two different logos are checked: the message row's, which belongs to the writer, and
        // further down the one on the club channel's overview row.
        p.A.WaitUntilBottomLogo("avatar+link");
        p.A.Back();
        p.A.OpenOverview();
        p.A.WaitUntilClubChannelLogo("emblem+link");
        // A global message after it: once it has arrived, the club message would have arrived before it.
        p.A.Back();
        p.A.OpenChannel("global");
        p.A.Send("everyone");
        p.B.WaitUntilAtBottom("everyone");
        Assert.Empty((string[])p.B.History("group"));

        // B stays on the global page here, so the check reads its history and not its rows.
        ClientRig.Sync(() => p.Server.Accounts.SetClubAsync(p.Server.Accounts.All[1], member: true));
        p.A.Back();
        p.A.OpenChannel("group");
        p.A.Send("welcome to the club");
        p.B.WaitUntilHistoryHolds("group", "welcome to the club");
    }

    [Fact]
    public void AfterAReconnectTheChatIsRejoinedAndOnlyNewerMessagesArrive()
    {
        using var p = new Pair();
        p.A.OpenChannel("global");
        p.B.OpenChannel("global");
        p.B.WaitUntilPageOpen("Global chat");
        p.A.Send("before the drop");
        p.B.WaitUntilAtBottom("before the drop");

        // B's socket goes away; A writes meanwhile; B comes back by itself.
        var bConnection = p.Server.Connections.Last();
        // Taken before the abort, or a quick rejoin could already be counted. With 1 join logged
        // so far, the wait below needs 2.
        var rejoinsBefore = (int)p.B.LogInCount;
        bConnection.Abort();
        p.A.Send("while you were away");
        p.A.WaitUntilAtBottom("while you were away");
        p.B.WaitUntilLoggedInAgain(rejoinsBefore + 1);
        // The log line counted above marks only the rejoin request, so the missed message needs a
        // wait of its own.
        p.B.WaitUntilAtBottom("while you were away");

        // A kept its connection, so the last joinChats is B's. A non-zero globalMessageID shows
        // that B named a message it already had, and the history below shows that nothing came
        // twice.
        var rejoin = p.Server.Requests.Last(r => r.Action == "joinChats");
        Assert.NotEqual("0", rejoin.Fields.Single(f => f.Key == "globalMessageID").Value);
        Assert.Equal(["before the drop", "while you were away"], (string[])p.B.History("global"));
    }

    [Fact]
    public void APrivateMessageArrivesAsAnUnreadThreadAndTheReplyReachesTheFirstPlayer()
    {
        using var p = new Pair();
        int a = p.A.UserId, b = p.B.UserId;
        p.A.OpenConversationWith(b, "Rider 2");
        p.A.WaitUntilPageOpen("Rider 2");
        p.A.Send("psst, a private word");
        p.A.WaitUntilAtBottom("psst, a private word");

        p.B.WaitUntilPrivateMessageMark();
        p.B.OpenConversationWith(a, "Rider");
        p.B.WaitUntilPageOpen("Rider");
        p.B.WaitUntilAtBottom("psst, a private word");
        // The thread still counts as unread while its page is open; the end of the test covers the
        // change to read.
        Assert.Equal("unread", (string)p.B.ThreadStatus);
        Assert.Equal((int)p.A.ThreadId, (int)p.B.ThreadId);

        p.B.Send("got it");
        p.A.WaitUntilAtBottom("got it");
        p.B.WaitUntilAtBottom("got it");

        // Closing the page marks the conversation read.
        int threadId = p.B.ThreadId;
        p.B.Back();
        // The request leaves the client in its own time, so the test waits for the server to see
        // it. The thread id was read before Back because ThreadId gives 0 when no conversation is
        // shown.
        var marked = ClientRig.Sync(() => p.Server.WaitForRequestAsync("markThreadRead", TimeSpan.FromSeconds(10)));
        Assert.Equal(threadId.ToString(), marked.Fields.Single(f => f.Key == "threadID").Value);
    }

    /// <summary>
    /// Each case pairs a raw event with a piece of the log line expected for it. An unknown
    /// chatType such as "nowhere" expects "frame dropped", while a missing one expects "for channel
    /// none: dropped".
    /// </summary>
    public static TheoryData<string, string> BadEvents => new()
    {
        { """{"$type":"chatMessageEvent"}""", "pushed chat message without a message: skipped" },
        { """{"$type":"chatMessageEvent","message":{"chatType":"global","messageID":900,"dt":"2026-01-01T10:00:00Z","message":"x","writer":{"$type":"ghost","name":"boo"}}}""", "frame dropped" },
        { """{"$type":"chatMessageEvent","message":{"chatType":"global","messageID":901,"dt":"yesterday at noon","message":"x","writer":{"$type":"user","userID":3,"name":"n"}}}""", "frame dropped" },
        { """{"$type":"chatMessageEvent","message":{"chatType":"nowhere","messageID":902,"message":"x"}}""", "frame dropped" },
        { """{"$type":"chatMessageEvent","message":{"messageID":903,"message":"x"}}""", "for channel none: dropped" },
    };

    /// <summary>
    /// The good message sent after the bad event serves as a marker: once A shows it, the event
    /// before it has been dealt with, and the log can be counted.
    /// </summary>
    [Theory, MemberData(nameof(BadEvents))]
    public void ABadChatEventGetsOneLogLineAndIsSkippedAndThePageStaysLive(string chatEvent, string logged)
    {
        using var p = new Pair();
        p.A.OpenChannel("global");
        p.A.WaitUntilPageOpen("Global chat");
        p.A.Send("before");
        p.A.WaitUntilAtBottom("before");

        ClientRig.Sync(() => p.Server.Chat.PushRawEventAsync(System.Text.Json.Nodes.JsonNode.Parse(chatEvent)!.AsObject()));
        p.B.OpenChannel("global");
        p.B.WaitUntilPageOpen("Global chat");
        p.B.Send("after");
        p.A.WaitUntilAtBottom("after");

        // Exactly one entry: zero would mean a silent skip, two a repeated report.
        Assert.Equal(1, (int)p.A.LogCount(logged));
        Assert.Equal(["before", "after"], (string[])p.A.History("global"));
    }
}

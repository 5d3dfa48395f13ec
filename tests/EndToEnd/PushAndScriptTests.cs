/*
 * Tests the client's NetWebSocket and the local server's scripting against each other over real
 * sockets. One group opens the adapter through Open, which records its callbacks in a Probe; they
 * run only while the test pumps its MainThread, so waits go through PumpUntil. The other group
 * uses RawClient to look at frames and status codes without the adapter. Pushes and closes from
 * the server need the connection to be registered first, hence the waits for ConnectionCount after
 * opening.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using LocalServer;
using Newtonsoft.Json.Linq;
using tolvApp.core;

namespace EndToEnd;

/// <summary>The adapter against the server: pushed frames, scripted closes and answers, fragments.</summary>
public sealed class PushAndScriptTests
{
    /// <summary>
    /// Holds what the callbacks reported. Closed and Error stay null until their callback runs, so
    /// a test can tell an orderly close from a failure.
    /// </summary>
    private sealed class Probe
    {
        public readonly List<string> Messages = new();
        public readonly List<int> MessageThreads = new();
        public (ushort Code, string Message)? Closed;
        public string? Error;
        public bool Opened;
    }

    /// <summary>
    /// Returns only once the socket is open and fails the test otherwise. The adapter gets
    /// main.Post as its way to deliver callbacks, which ties them to the pumping thread.
    /// </summary>
    private static (NetWebSocket, Probe) Open(LocalGameServer server, MainThread main, string? bearer = null)
    {
        var ws = new NetWebSocket(server.Endpoint, main.Post) { AutomaticPing = false };
        ws.AddHeader("x-client-version", "0.1.0");
        if (bearer != null) ws.AddHeader("authorization", "Bearer " + bearer);
        var p = new Probe();
        // The handlers are attached before Open is called, so an early event is not missed.
        ws.OnOpen += _ => p.Opened = true;
        ws.OnMessage += (_, t) =>
        {
            p.Messages.Add(t);
            p.MessageThreads.Add(Environment.CurrentManagedThreadId);
        };
        ws.OnClosed += (_, code, msg) => p.Closed = (code, msg);
        ws.OnError += (_, reason) => p.Error = reason;
        ws.Open();
        // Waits for either outcome, so a failed connection shows its reason in the assertion below
        // instead of running into a timeout.
        main.PumpUntil(() => p.Opened || p.Error != null, what: "open");
        Assert.True(p.Opened, p.Error);
        return (ws, p);
    }

    /// <summary>
    /// The frame's inner response is an encoded string, which DecodeBody turns into the body.
    /// </summary>
    private static JObject Body(string frame) => RawClient.DecodeBody((string)JObject.Parse(frame)["response"]!["response"]!);

    [Fact]
    public async Task APushedEventFrameAndAModelsEventArriveOnTheMainThread()
    {
        await using var h = await ServerHarness.StartAsync();
        var main = new MainThread();
        var (ws, p) = Open(h.Server, main);
        // The client may see the open before the server has counted the socket; a push sent in
        // that gap would reach nobody.
        main.PumpUntil(() => h.Server.ConnectionCount == 1, what: "the server seeing the socket");

        // Waited for on this thread: it is the main thread that the frames must reach.
        Assert.Equal(1, h.Server.PushEventsAsync(new JsonObject { ["$type"] = "rankUpEvent", ["newRank"] = 3 }).GetAwaiter().GetResult());
        // The result is the number of sockets served, here the single one.
        Assert.Equal(1, h.Server.PushModelsEventAsync("user", "group").GetAwaiter().GetResult());
        main.PumpUntil(() => p.Messages.Count == 2, what: "two frames");

        var first = JObject.Parse(p.Messages[0]);
        // A pushed frame answers no request, so it has events but no response.
        Assert.Null(first["response"]);
        Assert.Equal("""[{"$type":"rankUpEvent","newRank":3}]""", first["events"]!.ToString(Newtonsoft.Json.Formatting.None));
        var models = (JObject)JObject.Parse(p.Messages[1])["events"]![0]!;
        // Only the two models asked for follow the type, in the order in which they were named.
        Assert.Equal(["$type", "user", "group"], models.Properties().Select(x => x.Name));
        Assert.Equal("modelsEvent", (string)models["$type"]!);
        Assert.Equal("Chrome Riders", (string)models["group"]!["name"]!);
        // Compares thread ids noted inside the callback, which shows where each message was really
        // delivered.
        Assert.All(p.MessageThreads, t => Assert.Equal(main.ThreadId, t));
        ws.Close();
        main.PumpUntil(() => p.Closed != null);
    }

    [Theory]
    [InlineData(WebSocketCloseStatus.NormalClosure, "bye")]
    [InlineData(WebSocketCloseStatus.PolicyViolation, "kicked")]
    public async Task AScriptedCloseReachesTheCloseCallbackWithCodeAndReason(WebSocketCloseStatus status, string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var main = new MainThread();
        var (ws, p) = Open(h.Server, main);
        main.PumpUntil(() => h.Server.ConnectionCount == 1);
        await h.Server.CloseConnectionsAsync(status, reason);
        main.PumpUntil(() => p.Closed != null, what: "the close callback");
        Assert.Equal(((ushort)status, reason), p.Closed);
        // An orderly close, even with a policy violation code, is reported as a close and not also
        // as an error.
        Assert.Null(p.Error);
        Assert.Equal(SocketState.Closed, ws.State);
        Assert.False(ws.IsOpen);
    }

    [Fact]
    public async Task ADroppedConnectionEndsInTheErrorCallbackOnce()
    {
        await using var h = await ServerHarness.StartAsync();
        var main = new MainThread();
        var (ws, p) = Open(h.Server, main);
        main.PumpUntil(() => h.Server.ConnectionCount == 1);
        var errors = 0;
        // A second handler counts the calls, since the Probe keeps only the latest reason.
        ws.OnError += (_, _) => errors++;
        h.Server.AbortConnections();
        main.PumpUntil(() => p.Error != null, what: "the error callback");
        // Pumps a little longer, so that a second error callback would have time to arrive and be
        // counted.
        main.PumpFor(0.2);
        Assert.Equal(1, errors);
        Assert.Null(p.Closed);
        Assert.Null(ws.HandshakeResponse);
    }

    /// <summary>
    /// A close frame has room for 123 bytes of reason in UTF-8, where each "ä" takes two. The long
    /// case therefore has to be shortened without failing the close or losing its code.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("a reason far longer than a close frame can carry: ääääääääääääääääääääääääääääääääääääääääääääääääääääääääääää")]
    public async Task TheClientsOwnCloseIsAnsweredAndReportedWithItsCode(string reason)
    {
        await using var h = await ServerHarness.StartAsync();
        var main = new MainThread();
        var (ws, p) = Open(h.Server, main);
        ws.Close(4000, reason);
        // The state changes within the Close call, before the server has answered.
        Assert.Equal(SocketState.Closing, ws.State);
        main.PumpUntil(() => p.Closed != null, what: "the close callback");
        Assert.Equal((ushort)4000, p.Closed!.Value.Code);
        // The client's callback does not prove that the server has let go, so its count is polled
        // as well, for at most ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (h.Server.ConnectionCount != 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the server still holds the connection the client closed");
            await Task.Yield();
        }
    }

    [Fact]
    public async Task FragmentedMessagesArePutBackTogether()
    {
        await using var h = await ServerHarness.StartAsync();
        // Small enough to split the login answer into many fragments, which must still arrive as
        // one message.
        h.Server.FragmentSize = 7;
        var main = new MainThread();
        var (ws, p) = Open(h.Server, main);
        main.PumpUntil(() => h.Server.ConnectionCount == 1);

        ws.Send(RawClient.Frame(1, "POST", ("action", "login"), ("token", ""), ("udid", "u")));
        main.PumpUntil(() => p.Messages.Count == 1, what: "the login answer");
        Assert.Equal(42, (int)Body(p.Messages[0])["models"]!["user"]!["userID"]!);

        // Multi-byte characters cut across fragments survive.
        const string text = """{"events":[{"$type":"chatMessageEvent","message":{"text":"Grüße, Señor — 🏍"}}]}""";
        // The motorcycle sign takes four bytes in UTF-8, so fragments of three cannot hold it
        // whole and decoding each one separately would spoil it.
        h.Server.FragmentSize = 3;
        await h.Server.SendRawAsync(text);
        main.PumpUntil(() => p.Messages.Count == 2, what: "the pushed frame");
        Assert.Equal(text, p.Messages[1]);
        ws.Close();
    }

    [Fact]
    public async Task ScriptedAnswersReplaceDelayOrDropTheUsualOne()
    {
        await using var h = await ServerHarness.StartAsync();
        // Each entry is used for one request. An entry for a named action goes before the one for
        // any action: login gets its own answer although the general entry is waiting too.
        h.Server.Script
            .Answer("login", new Answer { Status = GameStatus.ERROR_BLOCKED, Message = "blocked", Events = [new JsonObject { ["$type"] = "askForReviewEvent" }] })
            .Drop("getRandomName")
            .Delay("checkNameExists", TimeSpan.FromMilliseconds(400))
            .Answer(ServerScript.AnyAction, new Answer { HttpStatus = 500, NoBody = true });
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);

        var login = await c.RequestAsync("login");
        Assert.Equal(16, login.Status);
        Assert.Equal("askForReviewEvent", (string)login.Body["events"]![0]!["$type"]!);

        // SendAsync returns the request's id without waiting, which is needed here because no
        // answer will come.
        var dropped = await c.SendAsync("getRandomName", "GET", ("sex", "male"));
        var started = DateTime.UtcNow;
        var delayedId = await c.SendAsync("checkNameExists", "GET", ("name", "x"));
        // The first frame to arrive belongs to the later request, so the dropped one was passed
        // over and not just slow.
        var frame = await c.ReceiveFrameAsync();
        Assert.Equal(delayedId, (int)frame["response"]!["requestID"]!);
        // Asks for 350 of the 400 milliseconds, leaving some room for coarse timers.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(350));
        Assert.NotEqual(dropped, (int)frame["response"]!["requestID"]!);

        // Uses up the general entry. If it were still waiting, the next getRandomName would get
        // the 500 in place of its usual answer.
        var any = await c.RequestAsync("whatever");
        Assert.Equal(500, any.HttpStatus);
        Assert.Null(any.Response["response"]);

        // Each entry was used up once: the usual answers are back.
        Assert.Equal(1, (await c.RequestAsync("getRandomName", "GET", ("sex", "male"))).Status);
        Assert.Contains(h.LogLines, l => l.Contains("getRandomName left unanswered (scripted)"));
    }

    [Fact]
    public async Task AHandlerThatFailsStillAnswersWithStatus2()
    {
        await using var h = await ServerHarness.StartAsync();
        // Registered as public, so it can be called without a login.
        h.Server.Handlers.Add("boom", _ => throw new InvalidOperationException("broken"), isPublic: true);
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        var a = await c.RequestAsync("boom");
        // The failure shows only in the game status; the HTTP status stays 200.
        Assert.Equal((200, 2), (a.HttpStatus, a.Status));
        // The log line ends with the exception's type, so its message, "broken", is not part of
        // it.
        Assert.Contains(h.LogLines, l => l.EndsWith("boom failed: InvalidOperationException"));
    }

    [Fact]
    public async Task AnAnswerFrameCanCarryEventsOfItsOwnBesideTheBody()
    {
        await using var h = await ServerHarness.StartAsync();
        // Events travel inside the body and FrameEvents in the frame around it. The two carry
        // different types here, so a mix-up would show.
        h.Server.Script.Answer("getRandomName", new Answer
        {
            Result = new JsonObject { ["name"] = "Zed" },
            Events = [new JsonObject { ["$type"] = "rankUpEvent", ["newRank"] = 2 }],
            FrameEvents = [new JsonObject { ["$type"] = "userMessageEvent", ["threadId"] = 1 }],
        });
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        var a = await c.RequestAsync("getRandomName", "GET", ("sex", "male"));
        Assert.Equal("userMessageEvent", (string)a.Frame["events"]![0]!["$type"]!);
        Assert.Equal("rankUpEvent", (string)a.Body["events"]![0]!["$type"]!);
        Assert.Equal("Zed", (string)a.Body["result"]!["name"]!);
    }

    [Fact]
    public async Task FramesTheServerCannotReadAreDroppedWithoutLoggingTheirContentAndTheSocketGoesOn()
    {
        await using var h = await ServerHarness.StartAsync();
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        const string secret = "Bearer-secret-abcdefghijklmnop";
        // Here the id is text where a number is expected, so the server has no id to answer to.
        await c.SendTextAsync("{\"request\":{\"requestID\":\"" + secret + "\"}}");
        await c.SendTextAsync("not json " + secret);
        await c.SendTextAsync("""{"joinRoom":{"room":"x"}}""");
        // With a readable id the client hears of it instead of waiting.
        await c.SendTextAsync("""{"request":{"requestID":77,"method":"POST","headers":{},"fields":{"action":["login"]}}}""");
        // The first frame to come back is for 77, so the three unreadable ones before it were left
        // without an answer.
        var broken = await c.ReceiveFrameAsync();
        Assert.Equal(77, (int)broken["response"]!["requestID"]!);
        var body = RawClient.DecodeBody((string)broken["response"]!["response"]!);
        Assert.Equal(4, (int)body["statusCode"]!);
        Assert.Contains("77", (string)body["msg"]!);

        var a = await c.RequestAsync("getRandomName", "GET", ("sex", "male"));
        Assert.Equal(1, a.Status);
        // Counts all four bad frames: the three without an answer and the one with id 77, which
        // was answered and still logged as dropped.
        Assert.Equal(4, h.LogLines.Count(l => l.Contains("dropped")));
        Assert.DoesNotContain(h.LogLines, l => l.Contains(secret));
    }

    [Fact]
    public async Task AnOversizedFrameClosesTheSocketWith1009()
    {
        // The limit is lowered to 4096 bytes, so padding of 8000 characters is enough to exceed
        // it.
        await using var h = await ServerHarness.StartAsync(o => o.MaxMessageBytes = 4096);
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        await c.SendTextAsync(RawClient.Frame(1, "POST", ("action", "login"), ("pad", new string('x', 8000))));
        // Null marks the end of the socket: no answer came before the close.
        Assert.Null(await c.ReceiveTextAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, c.Socket.CloseStatus);
    }

    [Fact]
    public async Task StoppingTheServerClosesTheSockets()
    {
        // Not declared with await using, as disposing the harness is the very step under test.
        var h = await ServerHarness.StartAsync();
        var main = new MainThread();
        var (_, p) = Open(h.Server, main);
        main.PumpUntil(() => h.Server.ConnectionCount == 1);
        // The stop is started but not yet awaited: this thread must first pump the client's
        // callbacks, which run nowhere else.
        var stop = h.DisposeAsync().AsTask();
        main.PumpUntil(() => p.Closed != null || p.Error != null, what: "the end of the socket");
        await stop;
        // A stopping server says so with code 1001, so the client can tell it from a dropped
        // connection, which would leave Closed null.
        Assert.Equal((ushort)WebSocketCloseStatus.EndpointUnavailable, p.Closed?.Code);
    }
}

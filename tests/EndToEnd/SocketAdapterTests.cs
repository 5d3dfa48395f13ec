/*
 * Checks the rules NetWebSocket keeps towards its callers: which addresses it accepts, which calls
 * it refuses before and after opening, and that callbacks go through the dispatcher given to its
 * constructor. The tests pass a queue they run themselves, so they decide when a callback happens
 * and can look at the state before it. Refused and unanswered connections are made with loopback
 * sockets, and one test uses the engine's own queue against the local server. The last test covers
 * how SocketLog masks payloads.
 */
using System.Net;
using System.Net.Sockets;
using tolvApp.core;

namespace EndToEnd;

public sealed class SocketAdapterTests
{
    /// <summary>
    /// The localhost.example.com row makes sure the whole host is compared and not just its
    /// beginning, and the 192.168 row that a private network address does not count as loopback.
    /// </summary>
    [Theory]
    [InlineData("wss://game.example.com/gateway/", true)]
    [InlineData("ws://127.0.0.1:9000/gateway/", true)]
    [InlineData("ws://localhost:9000/gateway/", true)]
    [InlineData("ws://[::1]:9000/gateway/", true)]
    [InlineData("ws://game.example.com/gateway/", false)]
    [InlineData("ws://192.168.1.20/gateway/", false)]
    [InlineData("ws://localhost.example.com/gateway/", false)]
    [InlineData("https://game.example.com/gateway/", false)]
    public void PlainWsIsAcceptedOnlyOnLoopback(string address, bool accepted)
    {
        // Construction sits in a delegate because the address is checked in the constructor, so
        // the same call serves the accepted and the throwing rows.
        var make = () => new NetWebSocket(new Uri(address), _ => { });
        if (accepted)
        {
            Assert.Equal(SocketState.Initial, make().State);
            return;
        }
        var e = Assert.Throws<ArgumentException>(make);
        // A plain ws address is refused for its host and the message names loopback; the https row
        // is refused for its scheme and has the other wording.
        Assert.Contains(address.StartsWith("ws:") ? "loopback" : "neither", e.Message);
    }

    [Fact]
    public void MisuseBeforeAndAfterOpeningIsRefused()
    {
        // The dispatcher drops whatever is posted, so the outcome of the connect plays no part;
        // only exceptions thrown by the calls themselves are checked.
        var ws = new NetWebSocket(new Uri("ws://127.0.0.1:1/gateway/"), _ => { });
        Assert.Throws<InvalidOperationException>(() => ws.Send("x"));
        ws.Open();
        Assert.Throws<InvalidOperationException>(ws.Open);
        Assert.Throws<InvalidOperationException>(() => ws.AddHeader("a", "b"));
        ws.Dispose();
    }

    /// <summary>
    /// A loopback port whose connects are refused: bound and never listening, so that no other test's server,
    /// started meanwhile, can be handed it.
    /// </summary>
    private static Socket RefusingPort(out int port)
    {
        var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The caller must keep the returned socket open
        // for the whole test, since disposing it gives the port back.
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)held.LocalEndPoint!).Port;
        return held;
    }

    [Fact]
    public void AServerThatIsNotThereEndsInTheErrorCallbackWithoutAResponse()
    {
        var main = new MainThread();
        using var held = RefusingPort(out var port);
        var ws = new NetWebSocket(new Uri($"ws://127.0.0.1:{port}/gateway/"), main.Post) { AutomaticPing = false };
        string? error = null;
        var opened = false;
        ws.OnOpen += _ => opened = true;
        ws.OnError += (_, r) => error = r;
        ws.Open();
        // The failure can only arrive through the queue, which has not run yet, so the state is
        // still Connecting here however fast the refusal came.
        Assert.Equal(SocketState.Connecting, ws.State);
        main.PumpUntil(() => error != null, what: "the error callback");
        Assert.False(opened);
        Assert.Null(ws.HandshakeResponse);
        Assert.Equal(SocketState.Closed, ws.State);
    }

    [Fact]
    public void ClosingASocketThatIsStillConnectingEndsInTheCloseCallback()
    {
        // A listener that never answers the opening request.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // The system completes TCP connects for a listening socket even though nobody accepts
        // them, so the client is left waiting for the handshake's answer.
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var main = new MainThread();
            var ws = new NetWebSocket(new Uri($"ws://127.0.0.1:{port}/gateway/"), main.Post);
            (ushort, string)? closed = null;
            var opened = false;
            ws.OnOpen += _ => opened = true;
            ws.OnClosed += (_, c, m) => closed = (c, m);
            ws.Open();
            ws.Close(1000, "never mind");
            Assert.Equal(SocketState.Closing, ws.State);
            main.PumpUntil(() => closed != null, what: "the close callback");
            // No server ever sent a close frame, so the code and reason reported are the ones
            // passed to Close.
            Assert.Equal(((ushort)1000, "never mind"), closed);
            Assert.False(opened);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void NothingIsCalledBackUntilTheMainThreadRunsIt()
    {
        var posted = new List<Action>();
        using var first = new ManualResetEventSlim();
        using var held = RefusingPort(out var port);
        // The dispatcher only stores the actions. It can be called from another thread than the
        // test's, hence the lock, and the event tells the test that something was posted.
        var ws = new NetWebSocket(new Uri($"ws://127.0.0.1:{port}/gateway/"), a => { lock (posted) posted.Add(a); first.Set(); });
        var errors = 0;
        ws.OnError += (_, _) => errors++;
        ws.Open();
        Assert.True(first.Wait(TimeSpan.FromSeconds(30)), "the failed connect posted nothing within 30 s");
        Assert.Equal(0, errors);
        Assert.Equal(SocketState.Connecting, ws.State);
        // Running the stored actions is what raises the error and moves the state to Closed; until
        // then both were untouched.
        lock (posted) foreach (var a in posted) a();
        Assert.Equal(1, errors);
        Assert.Equal(SocketState.Closed, ws.State);
    }

    [Fact]
    public async Task WithTheEngineQueueAsDispatcherCallbacksRunInsideFrames()
    {
        await using var h = await ServerHarness.StartAsync();
        var (message, openedOn, mainThread) = RunInFrames(h.Server.Endpoint);
        Assert.NotNull(message);
        Assert.Equal(mainThread, openedOn);
    }

    // No await in here: the runtime's synchronisation context only runs inside its frames.
    private static (string?, int?, int) RunInFrames(Uri endpoint)
    {
        using var backend = new Engine.Backends.Headless.HeadlessBackend(320, 240);
        using var runtime = new Engine.Core.Runtime(backend);
        var ws = new NetWebSocketFactory(runtime.Queue.Post).Create(endpoint);
        ws.AutomaticPing = false;
        int? openedOn = null;
        string? message = null;
        ws.OnOpen += s =>
        {
            openedOn = Environment.CurrentManagedThreadId;
            s.Send(RawClient.Frame(1, "GET", ("action", "getRandomName"), ("sex", "female")));
        };
        ws.OnMessage += (_, t) => message = t;
        ws.Open();
        // The deadline is in real time. Without an answer the loop ends, message stays null and
        // the caller's assertion fails instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (message == null && DateTime.UtcNow < deadline)
        {
            runtime.Step(1f / 60f);
            // Waits up to 5 ms for the socket's next post, so that the loop does not spin through
            // frames while the network is busy.
            runtime.Queue.WaitForPost(TimeSpan.FromMilliseconds(5));
        }
        ws.Close();
        return (message, openedOn, runtime.MainThreadId);
    }

    /// <summary>
    /// Expected texts are fragments: "short" is described as "5 chars, starting short", a session
    /// key and its token each turn into ***, a long payload is cut off with an ellipsis, and a line
    /// break becomes a question mark.
    /// </summary>
    [Theory]
    [InlineData("short", "5 chars, starting short")]
    [InlineData("""{"response":{"headers":{"x-session-jwt":"eyJhbGciOiJIUzI1NiJ9abc"}}}""", "starting {\"response\":{\"headers\":{\"***\":…")]
    [InlineData("eyJhbGciOiJIUzI1NiJ9.payload.sig", "starting ***")]
    [InlineData("{\"x-session-jwt\":\"eyJhbGciOiJIUzI1NiJ9\"}", "starting {\"***\":\"***\"}")]
    [InlineData("line\nbreak", "starting line?break")]
    public void APayloadIsDescribedByLengthAndAMaskedPrefix(string payload, string expected)
    {
        var d = SocketLog.DescribePayload(payload);
        Assert.Contains(expected, d);
        // The length is that of the raw payload, not of the masked or shortened text.
        Assert.StartsWith(payload.Length + " chars", d);
        Assert.DoesNotContain("eyJhbGciOiJIUzI1NiJ9", d);
    }
}

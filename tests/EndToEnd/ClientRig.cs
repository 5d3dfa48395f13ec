using Engine.Backends.Headless;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.core;
using tolvApp.models;

namespace EndToEnd;

/// <summary>
/// The client's connection on a headless runtime against a local server: an App with its promise timer and a
/// Request component, real sockets whose callbacks run inside frames, and a virtual clock that advances by the
/// frame time. Frames are stepped by the test; time in the client is exactly the sum of the steps.
/// </summary>
public sealed class ClientRig : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly bool _ownsDataDir;

    public ClientRig(LocalGameServer server, string? dataDirectory = null)
    {
        Server = server;
        ResetStatics();
        _ownsDataDir = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "e2e-client-" + Guid.NewGuid().ToString("N"));
        DataPaths.SetPersistentDataPath(DataDirectory);
        FileSerializer.ResetStoragePath();
        EngineLog.WriteToStandardError = Environment.GetEnvironmentVariable("E2E_LOG") == "1";
        EngineLog.MessageLogged += Record;

        Backend = new HeadlessBackend(320, 240);
        Runtime = new Runtime(Backend);
        var node = new Node("App");
        App = node.AddComponent<App>();
        App.request = node.AddComponent<Request>();
        App.Init(-1, -1);

        var real = new NetWebSocketFactory(Runtime.Queue.Post);
        WebSocketConnection.SocketFactory = new RecordingFactory(this, real);
        WebSocketConnection.Cache = new SocketHttpCacheDummy();
        WebSocketConnection.NextRandom = new Random(7).NextDouble;
        ConnectionSeams.ShowUpdateScreen = () => Screens.Add("update");
        ConnectionSeams.ShowMaintenanceScreen = () => Screens.Add("maintenance");
        ConnectionSeams.ShowBlockedScreen = () => Screens.Add("blocked");
        ConnectionSeams.DialogError = text => Dialogs.Add(text);
        Request.SetEndpoint(server.Endpoint.ToString());
        WebSocketConnection.LoggedIn += () => LoginCount++;
    }

    public LocalGameServer Server { get; }
    public string DataDirectory { get; }
    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }
    public App App { get; }

    /// <summary>Seconds of client time: the sum of the frame steps.</summary>
    public double Clock { get; private set; }

    public int LoginCount { get; private set; }
    /// <summary>Text messages the sockets delivered.</summary>
    public int MessagesReceived { get; private set; }
    public List<string> Screens { get; } = new();
    public List<string> Dialogs { get; } = new();
    /// <summary>When each socket was made, in client time.</summary>
    public List<double> SocketsMadeAt { get; } = new();
    /// <summary>When each socket ended (close or error callback), in client time.</summary>
    public List<double> SocketsEndedAt { get; } = new();

    public IReadOnlyList<LogEntry> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public bool Logged(LogSeverity level, string text) => Log.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Step(float dt = 1f / 60f)
    {
        // Advanced first: what runs inside the frame sees the frame's end time.
        Clock += dt;
        Runtime.Step(dt);
    }

    /// <summary>Steps frames (sleeping a little between them, so the sockets' threads get on) until the condition holds.</summary>
    public void PumpUntil(Func<bool> done, string what, double realSeconds = 10, float dt = 1f / 60f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen within {realSeconds} s");
            Step(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a span of client time.</summary>
    public void Advance(double seconds, float dt = 1f / 60f)
    {
        var until = Clock + seconds;
        while (Clock < until) Step(dt);
    }

    public void LogInFirst()
    {
        _ = WebSocketConnection.Init();
        PumpUntil(WebSocketConnection.IsLoggedIn, "the first login");
    }

    /// <summary>Runs a server call off the main thread: its awaits must not wait for a frame.</summary>
    public static T Sync<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    public static void Sync(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

    private void Record(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    private static void ResetStatics()
    {
        tolvApp.core.serverEvent.ServerEventStore.ResetForTests();
        ConnectionStatics.ResetForTests();
        App.ResetForTests();
        AppSeams.Reset();
        Models.ResetForTests();
        tolvApp.locale.Locale.Reset();
    }

    public void Dispose()
    {
        WebSocketConnection.Disconnect();
        try
        {
            PumpUntil(() => WebSocketConnection.CurrentSocket == null, "the close", realSeconds: 3);
        }
        catch (TimeoutException)
        {
            // The server side is gone already; the socket is dropped below.
        }
        EngineLog.MessageLogged -= Record;
        ResetStatics();
        Runtime.Dispose();
        Backend.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed class RecordingFactory(ClientRig rig, IWebSocketFactory real) : IWebSocketFactory
    {
        public IWebSocket Create(Uri uri)
        {
            var s = real.Create(uri);
            rig.SocketsMadeAt.Add(rig.Clock);
            // Subscribed before the connection's own handlers, so it sees the end first.
            s.OnClosed += (_, _, _) => rig.SocketsEndedAt.Add(rig.Clock);
            s.OnError += (_, _) => rig.SocketsEndedAt.Add(rig.Clock);
            s.OnMessage += (_, _) => rig.MessagesReceived++;
            return s;
        }
    }
}

/// <summary>A local server for tests that step frames on their own thread and so must not await.</summary>
public sealed class LocalServerScope : IDisposable
{
    private readonly ServerHarness _harness;

    private LocalServerScope(ServerHarness harness) => _harness = harness;

    public LocalGameServer Server => _harness.Server;
    public IReadOnlyCollection<string> LogLines => _harness.LogLines;

    /// <summary>A server with the shipped fixture world, which the client's models read as they are.</summary>
    public static LocalServerScope Start(Action<LocalGameServerOptions>? configure = null)
    {
        var world = new Dictionary<string, string>
        {
            ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
        };
        return new(ClientRig.Sync(() => ServerHarness.StartAsync(configure, world)));
    }

    public void Dispose() => ClientRig.Sync(async () => await _harness.DisposeAsync());
}

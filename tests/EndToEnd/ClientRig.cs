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
public sealed class ClientRig : HeadlessClientRig
{
    public ClientRig(LocalGameServer server, string? dataDirectory = null)
        : base("e2e-client-", dataDirectory, 320, 240)
    {
        Server = server;
        var node = new Node("App");
        App = node.AddComponent<App>();
        App.request = node.AddComponent<Request>();
        App.Init(-1, -1);

        var real = new NetWebSocketFactory(Runtime.Queue.Post);
        ConnectionPorts.Current.SocketFactory = new RecordingFactory(this, real);
        ConnectionPorts.Current.Cache = new SocketHttpCacheDummy();
        ConnectionPorts.Current.NextRandom = new Random(7).NextDouble;
        ConnectionPorts.Current.ShowUpdateScreen = () => Screens.Add("update");
        ConnectionPorts.Current.ShowMaintenanceScreen = () => Screens.Add("maintenance");
        ConnectionPorts.Current.ShowBlockedScreen = () => Screens.Add("blocked");
        ConnectionPorts.Current.DialogError = text => Dialogs.Add(text);
        Request.SetEndpoint(server.Endpoint.ToString());
        WebSocketConnection.LoggedIn += () => LoginCount++;
    }

    public LocalGameServer Server { get; }
    public App App { get; }

    public int LoginCount { get; private set; }
    /// <summary>Text messages the sockets delivered.</summary>
    public int MessagesReceived { get; private set; }
    public List<string> Screens { get; } = new();
    public List<string> Dialogs { get; } = new();
    /// <summary>When each socket was made, in client time.</summary>
    public List<double> SocketsMadeAt { get; } = new();
    /// <summary>When each socket ended (close or error callback), in client time.</summary>
    public List<double> SocketsEndedAt { get; } = new();

    public bool Logged(LogSeverity level, string text) => Log.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void LogInFirst()
    {
        _ = WebSocketConnection.Init();
        PumpUntil(WebSocketConnection.IsLoggedIn, "the first login");
    }

    /// <summary>Runs a server call off the main thread: its awaits must not wait for a frame.</summary>
    public static T Sync<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    public static void Sync(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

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
    /// <param name="editModels">Changes the fixture's model batch text before the server reads it.</param>
    public static LocalServerScope Start(Action<LocalGameServerOptions>? configure = null, Func<string, string>? editModels = null)
    {
        var models = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json"));
        var world = new Dictionary<string, string>
        {
            ["models.json"] = editModels == null ? models : editModels(models),
        };
        // The texts of the other languages.
        foreach (var file in Directory.EnumerateFiles(LocalGameServerOptions.DefaultFixtureDirectory, "i18n_*.json"))
            world[Path.GetFileName(file)] = File.ReadAllText(file);
        return new(ClientRig.Sync(() => ServerHarness.StartAsync(configure, world)));
    }

    public void Dispose() => ClientRig.Sync(async () => await _harness.DisposeAsync());
}

using Client.Tests.TestSupport;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.app.ui;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>
/// The whole client start-up on a headless runtime against a local server: the first scene, the start scene
/// with its singletons, the views and the real connection. Frames are stepped by the test; client time is the
/// sum of the steps. A rig over an existing data folder is a later run of the client on the same device.
/// </summary>
public sealed class StartupRig : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly bool _ownsDataDir;

    public StartupRig(Uri endpoint, string? dataDirectory = null, Action? beforeStart = null)
    {
        _ownsDataDir = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "e2e-startup-" + Guid.NewGuid().ToString("N"));
        DataPaths.SetPersistentDataPath(DataDirectory);
        ClientReset.All();
        FileSerializer.ResetStoragePath();
        EngineLog.WriteToStandardError = Environment.GetEnvironmentVariable("E2E_LOG") == "1";
        EngineLog.MessageLogged += Record;

        Backend = new HeadlessBackend(1280, 720);
        Runtime = new Runtime(Backend);
        Request.SetEndpoint(endpoint.ToString());
        WebSocketConnection.Cache = new SocketHttpCacheDummy();
        WebSocketConnection.NextRandom = new Random(7).NextDouble;
        StartupWiring.Install(Runtime);
        // A new process reads its volumes once the settings store is connected.
        SoundChannel.CreateChannels();
        beforeStart?.Invoke();
        Bootstrap.PreferredLanguage = "en";
        StartSceneBuilder.Register(Runtime);
        new Node("Init").AddComponent<Init>();
    }

    public string DataDirectory { get; }
    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }
    public double Clock { get; private set; }

    public Bootstrap? Bootstrap => Find<Bootstrap>();
    public App? App => Find<App>();

    public bool HomeShown => GameController.instance is { homePlaceholder: { } home } && home.Node.ActiveInHierarchy;
    public bool StartupScreenHeld => LoadingScreen.Instance is { IsHeld: true };
    public Dialog.Model? DialogShown => Dialog.Instance?.Shown;

    public IReadOnlyList<LogEntry> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public bool Logged(string text) => Log.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Step(float dt = 1f / 60f)
    {
        Clock += dt;
        Runtime.Step(dt);
    }

    /// <summary>Steps frames, sleeping a little between them so the sockets' threads get on, until the condition holds.</summary>
    public void PumpUntil(Func<bool> done, string what, double realSeconds = 15, float dt = 1f / 60f)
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
        while (Clock < until)
        {
            Step(dt);
            Thread.Sleep(1);
        }
    }

    public void StartUp() => PumpUntil(() => Bootstrap is { Finished: true } && HomeShown, "the start-up");

    private T? Find<T>() where T : class
    {
        foreach (var scene in Runtime.Scenes.LoadedScenes)
            if (scene.FindComponent<T>() is { } c) return c;
        return null;
    }

    private void Record(LogEntry e)
    {
        lock (_log) _log.Add(e);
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
            // The server is gone already; the socket is dropped with the statics.
        }
        Preferences.Shared.Save();
        EngineLog.MessageLogged -= Record;
        Runtime.Dispose();
        Backend.Dispose();
        ClientReset.All();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}

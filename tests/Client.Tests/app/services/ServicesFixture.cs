using System.Collections.Concurrent;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Promises;
using tolvApp.app.services;

namespace Client.Tests.app.services;

/// <summary>
/// A headless runtime, the service wrappers back at their start state, recording stand-ins for every phone
/// service, and the warnings, errors and unhandled promise rejections seen meanwhile.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    private readonly HeadlessBackend _backend = new(320, 200);

    private readonly Client.Tests.TestSupport.TestRun _run = Client.Tests.TestSupport.TestRun.Join();

    public ServicesFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "services-tests-" + Guid.NewGuid().ToString("N")[..8]);
        tolvApp.core.ClientData.UseFolder(DataFolder);
        Runtime = new Runtime(_backend);
        PlatformServices.Analytics = Analytics;
        PlatformServices.Push = Push;
        PlatformServices.Attribution = Attribution;
        PlatformServices.Games = Games;
        PlatformServices.Review = Review;
        ServicePorts.Current.User = () => User;
        ServicePorts.Current.Group = () => Group;
        ServicePorts.Current.Constants = () => Constants;
        // The user model's change event replays at once when user data is present.
        ServicePorts.Current.AddUserChangedListener = h => { UserChanged += h; if (User != null) h(); };
        ServicePorts.Current.AddEffectsListener = h => { ModelsChanged += h; if (User != null || Group != null || Constants != null) h(); };
        ServicePorts.Current.SubscribeAnalyticsServerEvents = () => ServerEventsSubscribed++;
        EngineLog.WriteToStandardError = false;
        EngineLog.MessageLogged += OnLogged;
        PromiseErrors.UnhandledException += OnUnhandled;
    }

    public Runtime Runtime { get; }
    public string DataFolder { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public FakePush Push { get; } = new();
    public FakeAttribution Attribution { get; } = new();
    public FakeGames Games { get; } = new();
    public FakeReview Review { get; } = new();
    public FakeUser? User { get; set; }
    public FakeGroup? Group { get; set; }
    public FakeConstants? Constants { get; set; }
    public int ServerEventsSubscribed { get; private set; }
    public ConcurrentQueue<LogEntry> Log { get; } = new();
    public List<Exception> Unhandled { get; } = new();

    public event Action? UserChanged;
    public event Action? ModelsChanged;

    public IEnumerable<string> Warnings => Log.Where(e => e.Level == LogSeverity.Warning).Select(e => e.Message);
    public IEnumerable<string> Errors => Log.Where(e => e.Level >= LogSeverity.Error).Select(e => e.Message);

    public void RaiseUserChanged() => UserChanged?.Invoke();
    public void RaiseModelsChanged() => ModelsChanged?.Invoke();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    private void OnLogged(LogEntry e)
    {
        // The log's event is the process's: lines of runs beside this one are not this test's.
        if (ReferenceEquals(tolvApp.core.RunStates.Current, _run.Context.States)) Log.Enqueue(e);
    }
    private void OnUnhandled(object? sender, Exception e)
    {
        if (ReferenceEquals(tolvApp.core.RunStates.Current, _run.Context.States)) lock (Unhandled) Unhandled.Add(e);
    }

    public void Dispose()
    {
        PromiseErrors.UnhandledException -= OnUnhandled;
        EngineLog.MessageLogged -= OnLogged;
        EngineLog.WriteToStandardError = true;
        Runtime.Dispose();
        _backend.Dispose();
        try { Directory.Delete(DataFolder, true); }
        catch (IOException) { }
        _run.Dispose();
    }
}

internal static class Threads
{
    /// <summary>Runs on a thread of its own (a task could be inlined on the waiting thread).</summary>
    public static void OnOtherThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }
}

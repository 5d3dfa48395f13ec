using Engine.Backends.Headless;
using Engine.Core;
using Engine.Storage;

namespace Client.Tests.TestSupport;

/// <summary>
/// A headless runtime in a run of the client with its own data folder, and a record of the platform log.
/// Frames are stepped by hand.
/// </summary>
public sealed class ClientFixture : IDisposable
{
    private readonly bool _writeToStandardError;
    private readonly List<LogEntry> _log = new();

    public ClientFixture()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "client-tests-" + Guid.NewGuid().ToString("N"));
        _run = TestRun.Join();
        Preferences = tolvApp.core.ClientData.UseFolder(DataDirectory);
        Backend = new HeadlessBackend();
        Runtime = new Runtime(Backend);
        _writeToStandardError = EngineLog.WriteToStandardError;
        EngineLog.WriteToStandardError = false;
        _record = RunLog.Own(Record);
        EngineLog.MessageLogged += _record;
    }

    private readonly Action<LogEntry> _record;

    /// <summary>The test's run of the client.</summary>
    public tolvApp.app.composition.ClientContext Context => _run.Context;

    private readonly TestRun _run;

    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public Preferences Preferences { get; }

    /// <summary>Platform log lines seen so far.</summary>
    public IReadOnlyList<LogEntry> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public bool Logged(string text) => Log.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Paints the client's art into the run's resource registry as start-up does, for pages that draw pictures.</summary>
    public ClientFixture WithArt()
    {
        tolvApp.resources.ResourceHolder.InitResources(new tolvApp.resources.PlaceholderArt(Backend.Graphics, Runtime.Assets).BuildResourceHolderData());
        return this;
    }

    /// <summary>A component on a new root node of the active scene.</summary>
    public T Add<T>(string name) where T : Component, new() => new Node(name).AddComponent<T>();

    private void Record(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _record;
        EngineLog.WriteToStandardError = _writeToStandardError;
        Runtime.Dispose();
        Backend.Dispose();
        _run.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}

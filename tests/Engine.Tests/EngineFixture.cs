using Engine.Backends.Headless;
using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// A headless runtime for one test; frames are stepped by hand. Collects the log lines its own code writes
/// (other tests run beside it).
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private readonly List<LogEntry> _log = new();

    public EngineFixture(int width = 1280, int height = 720)
    {
        EngineLog.WriteToStandardError = false;
        Backend = new HeadlessBackend(width, height);
        Runtime = new Runtime(Backend);
        Runtime.Logged += OnLog;
    }

    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }

    public IReadOnlyList<LogEntry> Log
    {
        get { lock (_log) return _log.ToList(); }
    }

    public IEnumerable<LogEntry> Errors => Log.Where(e => e.Level is LogSeverity.Error or LogSeverity.Exception);

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    private void OnLog(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
    }
}

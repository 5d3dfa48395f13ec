using Engine.Core;

namespace Client.Tests.app.utilities;

/// <summary>Collects the platform log lines of the caller's run while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly Action<LogEntry> _listener;

    public LogCapture()
    {
        _listener = Client.Tests.TestSupport.RunLog.Own(OnLogged);
        EngineLog.MessageLogged += _listener;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToList(); }
    }

    public IEnumerable<string> Lines(LogSeverity level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    private void OnLogged(LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    public void Dispose() => EngineLog.MessageLogged -= _listener;
}

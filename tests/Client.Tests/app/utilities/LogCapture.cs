using Engine.Core;

namespace Client.Tests.app.utilities;

/// <summary>Collects platform log lines while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public LogCapture() => EngineLog.MessageLogged += OnLogged;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToList(); }
    }

    public IEnumerable<string> Lines(LogSeverity level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    private void OnLogged(LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}

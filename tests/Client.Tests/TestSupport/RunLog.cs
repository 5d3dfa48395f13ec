using Engine.Core;
using tolvApp.core;

namespace Client.Tests.TestSupport;

/// <summary>The process's log lines that belong to one run: tests side by side each hear only their own.</summary>
internal static class RunLog
{
    /// <summary>
    /// <paramref name="listener"/>, hearing only the lines of the caller's run (and, while that run is the only
    /// one alive, lines of code from no run, as the shipped client does).
    /// </summary>
    public static Action<LogEntry> Own(Action<LogEntry> listener)
    {
        var run = RunStates.Current;
        return e =>
        {
            if (RunStates.Current == run) listener(e);
        };
    }
}

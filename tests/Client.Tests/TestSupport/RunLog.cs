using Engine.Core;
using tolvApp.core;

namespace Client.Tests.TestSupport;

/// <summary>The process's log lines that belong to one test: tests side by side each hear only their own.</summary>
internal static class RunLog
{
    // Code from no run is every test's that made none: this marks what one such test started, as the run's
    // flow marks a run's code.
    private static readonly AsyncLocal<object?> TestFlow = new();

    /// <summary>
    /// <paramref name="listener"/>, hearing only the lines of the caller's run; a caller without a run hears the
    /// lines of code from no run that it started from now on.
    /// </summary>
    public static Action<LogEntry> Own(Action<LogEntry> listener)
    {
        var run = RunStates.Current;
        if (run != RunStates.Outside)
            return e =>
            {
                if (RunStates.Current == run) listener(e);
            };
        var mark = TestFlow.Value ??= new object();
        return e =>
        {
            if (RunStates.Current == run && TestFlow.Value == mark) listener(e);
        };
    }
}

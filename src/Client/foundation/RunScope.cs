namespace tolvApp.core;

/// <summary>
/// Which run of the client the code on a thread belongs to. A run is stamped when it starts, and the stamp
/// travels with the threads and tasks started from it, so a worker that outlives its run can be told apart.
/// </summary>
public static class RunScope
{
    private static readonly AsyncLocal<int> Flow = new();
    private static int _last;
    private static int _current;

    /// <summary>The running run; 0 between runs.</summary>
    public static int Current => Volatile.Read(ref _current);

    /// <summary>The run the calling code was started from; 0 when unknown.</summary>
    public static int OfCaller => Flow.Value;

    /// <summary>Whether the calling code was started by a run that has ended or is not the current one.</summary>
    public static bool CallerIsStale => Flow.Value is var run && run != 0 && run != Current;

    internal static int Begin()
    {
        var run = Interlocked.Increment(ref _last);
        Flow.Value = run;
        Volatile.Write(ref _current, run);
        return run;
    }

    internal static void End(int run) => Interlocked.CompareExchange(ref _current, 0, run);
}

namespace tolvApp.core;

/// <summary>
/// What one run of the client keeps: at most one object of each kind, made on first use and dropped (disposed
/// when it is disposable) when the run ends. A run's states flow with the code started from it (tasks,
/// threads and timers made after it began), so several runs can live side by side; code from no run sees the
/// only run alive, else the states kept outside any run. Each run carries a stamp, so a worker that outlives
/// its run can be told apart.
/// </summary>
public sealed class RunStates
{
    // The registry of runs is the process's: it is what tells the runs apart.
    private static readonly AsyncLocal<RunStates?> Flow = new();
    private static readonly List<RunStates> Alive = new();
    private static RunStates? _only;
    private static int _kinds;
    private static int _lastStamp;

    private readonly object _gate = new();
    private object?[] _slots = new object?[64];
    private volatile bool _ended;

    private RunStates() => Stamp = Interlocked.Increment(ref _lastStamp);

    /// <summary>What code outside any run keeps (the program before its run starts, tests that make none).</summary>
    public static RunStates Outside { get; } = new();

    /// <summary>The states of the run the calling code belongs to.</summary>
    public static RunStates Current =>
        Flow.Value is { _ended: false } own ? own : (LoneRunShared ? Volatile.Read(ref _only) : null) ?? Outside;

    /// <summary>Whether code from no run sees the only run alive (the program's signal handlers and early threads); test processes running runs side by side switch it off.</summary>
    internal static bool LoneRunShared = true;

    /// <summary>Whether the calling code was started by a run that has ended.</summary>
    public static bool CallerIsStale => Flow.Value is { _ended: true };

    /// <summary>The run's state of kind <typeparamref name="T"/>, made on first use.</summary>
    public static T Of<T>() where T : class, new() => Current.Get<T>();

    /// <summary>Starts a run's states; the calling code and what it starts from now on belong to it.</summary>
    public static RunStates Begin()
    {
        var run = new RunStates();
        Flow.Value = run;
        lock (Alive)
        {
            Alive.Add(run);
            Volatile.Write(ref _only, Alive.Count == 1 ? run : null);
        }
        return run;
    }

    /// <summary>This run's number, unique in the process; the states outside any run have 1.</summary>
    public int Stamp { get; }

    /// <summary>Whether the run has ended.</summary>
    public bool Ended => _ended;

    /// <summary>This run's <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        var slots = Volatile.Read(ref _slots);
        var index = Slot<T>.Index;
        if (index < slots.Length && slots[index] is T found) return found;
        lock (_gate)
        {
            if (Find<T>() is { } made) return made;
            var state = new T();
            Put(index, state);
            return state;
        }
    }

    /// <summary>This run's <typeparamref name="T"/> if one was made or set.</summary>
    public T? Find<T>() where T : class
    {
        var slots = Volatile.Read(ref _slots);
        var index = Slot<T>.Index;
        return index < slots.Length ? slots[index] as T : null;
    }

    /// <summary>Makes <paramref name="state"/> the run's <typeparamref name="T"/>; null forgets it.</summary>
    public void Set<T>(T? state) where T : class
    {
        lock (_gate) Put(Slot<T>.Index, state);
    }

    /// <summary>Ends the run: its disposable states are disposed, newest kind first.</summary>
    public void End()
    {
        if (_ended || this == Outside) return;
        _ended = true;
        lock (Alive)
        {
            Alive.Remove(this);
            Volatile.Write(ref _only, Alive.Count == 1 ? Alive[0] : null);
        }
        object?[] slots;
        lock (_gate)
        {
            slots = _slots;
            _slots = new object?[slots.Length];
        }
        for (var i = slots.Length - 1; i >= 0; i--)
            if (slots[i] is IDisposable disposable) disposable.Dispose();
    }

    private void Put(int index, object? state)
    {
        var slots = _slots;
        if (index >= slots.Length)
        {
            var grown = new object?[Math.Max(index + 1, slots.Length * 2)];
            Array.Copy(slots, grown, slots.Length);
            slots = grown;
        }
        else
        {
            slots = (object?[])slots.Clone();
        }
        slots[index] = state;
        Volatile.Write(ref _slots, slots);
    }

    private static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _kinds) - 1;
    }
}

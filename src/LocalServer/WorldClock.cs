namespace LocalServer;

/// <summary>
/// The server's idea of now: the wall clock plus an offset a test can move forward. Schedules that run on
/// the world (happenings, live battles, later others) read it instead of the wall clock, and hand it actions
/// that are due at a moment of world time (<see cref="At"/>). A timer runs what has fallen due; moving the
/// clock forward runs it at once, and <see cref="RunNextDue"/> jumps straight to the next moment (the fast
/// mode tests use instead of waiting).
/// </summary>
public sealed class WorldClock : IDisposable
{
    private readonly object _gate = new();
    private readonly object _running = new();
    private readonly List<DueAction> _due = new();
    private readonly Timer _timer;
    private long _offsetTicks;
    private bool _disposed;

    public WorldClock() : this(TimeSpan.FromMilliseconds(50)) { }

    /// <param name="period">How often the timer looks for due actions.</param>
    public WorldClock(TimeSpan period) => _timer = new Timer(_ => OnTick(), null, period, period);

    public DateTime Now => DateTime.UtcNow + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    /// <summary>How many actions wait for their moment.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _due.Count; }
    }

    /// <summary>Moves the world's time forward (or back) by <paramref name="by"/>; what fell due runs before it returns.</summary>
    public void Advance(TimeSpan by)
    {
        Interlocked.Add(ref _offsetTicks, by.Ticks);
        RunDue();
    }

    /// <summary>
    /// Runs <paramref name="action"/> once the world's time has reached <paramref name="when"/> (on the timer's
    /// thread, or on the thread that moved the clock). Disposing the answer drops it if it has not run.
    /// </summary>
    public IDisposable At(DateTime when, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var d = new DueAction(this, when, action);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _due.Add(d);
        }
        return d;
    }

    /// <summary>Moves the clock to the earliest waiting moment and runs what is due then; false when nothing waits.</summary>
    public bool RunNextDue()
    {
        DateTime next;
        lock (_gate)
        {
            if (_due.Count == 0) return false;
            next = _due.Min(d => d.When);
        }
        var ahead = next - Now;
        if (ahead > TimeSpan.Zero) Interlocked.Add(ref _offsetTicks, ahead.Ticks);
        RunDue();
        return true;
    }

    /// <summary>Runs every action whose moment has come, earliest first; a failing action does not stop the others.</summary>
    public void RunDue()
    {
        // One run at a time: a caller moving the clock while the timer runs what fell due waits for it to finish,
        // so what fell due has run when the move returns. The lock is re-entrant for an action that moves the clock.
        lock (_running) RunReady();
    }

    // The timer skips a tick while a run is under way instead of queueing behind it: a long action must not
    // block a pool thread per tick. What falls due meanwhile runs at the next tick.
    private void OnTick()
    {
        if (!Monitor.TryEnter(_running)) return;
        try { RunReady(); }
        finally { Monitor.Exit(_running); }
    }

    private void RunReady()
    {
        List<DueAction> ready;
        lock (_gate)
        {
            if (_due.Count == 0) return;
            var now = Now;
            ready = _due.Where(d => d.When <= now).OrderBy(d => d.When).ToList();
            foreach (var d in ready) _due.Remove(d);
        }
        foreach (var d in ready)
        {
            try { d.Action(); }
            catch (Exception)
            {
                // One broken schedule must not stop the clock for the rest.
            }
        }
    }

    private void Drop(DueAction d)
    {
        lock (_gate) _due.Remove(d);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _due.Clear();
        }
        _timer.Dispose();
    }

    private sealed class DueAction(WorldClock clock, DateTime when, Action action) : IDisposable
    {
        public DateTime When { get; } = when;
        public Action Action { get; } = action;
        public void Dispose() => clock.Drop(this);
    }
}

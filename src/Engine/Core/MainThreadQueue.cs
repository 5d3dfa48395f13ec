namespace Engine.Core;

/// <summary>
/// Work handed to the main thread from any thread. The batch is swapped out under the lock and run outside
/// it, so a running item never blocks another thread that queues; items queued while a batch runs go to the
/// next drain.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _pending = new();
    private List<(SendOrPostCallback Callback, object? State)> _running = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    public void Post(SendOrPostCallback callback, object? state)
    {
        lock (_gate)
        {
            _pending.Add((callback, state));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until work is queued or the timeout passes; true when work is waiting.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_pending.Count > 0) return true;
            Monitor.Wait(_gate, timeout);
            return _pending.Count > 0;
        }
    }

    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Runs what was queued before the call; each item in its own error guard.</summary>
    public void Drain(Action<Exception>? onError = null)
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        for (var i = 0; i < _running.Count; i++)
        {
            var (cb, st) = _running[i];
            try { cb(st); }
            catch (Exception e)
            {
                if (onError != null) onError(e);
                else EngineLog.Exception(e, "main-thread work failed: " + e.Message);
            }
        }
        _running.Clear();
    }
}

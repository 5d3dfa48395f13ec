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
    private long _posts;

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
            _posts++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Blocks until work is queued after this call, or the timeout passes; true when some was. Work already
    /// waiting does not count, so a loop that drains between calls is paced by the posts, not by its own speed.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        lock (_gate)
        {
            var seen = _posts;
            var deadline = DateTime.UtcNow + timeout;
            while (_posts == seen)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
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

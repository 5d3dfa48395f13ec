namespace tolvApp.core;

/// <summary>
/// Writes files on pool workers so the main thread never waits for the disk. Writes of one key run one at a
/// time and the newest wins: a write asked for while an older one of the same key runs replaces any that has
/// not started yet, so the file ends as the last request left it. Failures are logged, never thrown.
/// </summary>
public sealed class BackgroundFileWrites : IDisposable
{
    private static readonly TimeSpan EndWait = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private int _running;
    private TaskCompletionSource _idle = Done();

    private sealed class Slot
    {
        public Action? Next;
        public bool Running;
    }

    /// <summary>Queues <paramref name="write"/> as the newest write of <paramref name="key"/>.</summary>
    public void Post(string key, Action write)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(write);
        lock (_gate)
        {
            if (!_slots.TryGetValue(key, out var slot)) _slots[key] = slot = new Slot();
            slot.Next = write;
            if (slot.Running) return;
            slot.Running = true;
            if (_running++ == 0) _idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Task.Run(() => Drain(slot));
        }
    }

    /// <summary>Completes once every write asked for so far has finished.</summary>
    public Task WhenIdle()
    {
        lock (_gate) return _idle.Task;
    }

    private void Drain(Slot slot)
    {
        while (true)
        {
            Action? write;
            TaskCompletionSource? idle = null;
            lock (_gate)
            {
                write = slot.Next;
                slot.Next = null;
                if (write == null)
                {
                    slot.Running = false;
                    if (--_running == 0) idle = _idle;
                }
            }
            if (write == null)
            {
                idle?.TrySetResult();
                return;
            }
            try { write(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The run ends: what was asked for is written first, waiting a bounded time.</summary>
    public void Dispose()
    {
        if (!WhenIdle().Wait(EndWait)) Debug.LogWarning("cache files still being written after " + EndWait.TotalSeconds + " s");
    }

    private static TaskCompletionSource Done()
    {
        var t = new TaskCompletionSource();
        t.SetResult();
        return t;
    }
}

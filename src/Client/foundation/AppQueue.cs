namespace tolvApp.core;

/// <summary>
/// Actions handed to the main thread from any thread, run at the next frame in the order they came. It takes
/// actions once the app has opened it; before that an action is dropped and said so.
/// </summary>
public sealed class AppQueue
{
    // _gate guards _queued; a drain swaps it with _draining and runs the batch outside the lock.
    private readonly object _gate = new();
    private List<Action> _queued = new();
    private List<Action> _draining = new();
    private volatile bool _open;

    /// <summary>Whether actions are taken (the app has started).</summary>
    public bool IsOpen
    {
        get => _open;
        set => _open = value;
    }

    /// <summary>Stops taking actions and drops those still waiting.</summary>
    public void Close()
    {
        _open = false;
        lock (_gate) _queued.Clear();
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_open)
        {
            Debug.LogError("App.InvokeLater called before App.Init: the action is dropped");
            return;
        }
        lock (_gate) _queued.Add(action);
    }

    /// <summary>Runs what is queued; actions queued by a running action run in this same drain, behind the batch.</summary>
    public void Drain()
    {
        while (true)
        {
            List<Action> batch;
            lock (_gate)
            {
                if (_queued.Count == 0) return;
                batch = _queued;
                _queued = _draining;
                _draining = batch;
            }
            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    try { batch[i](); }
                    catch (Exception e) { Debug.LogException("queued action failed", e); }
                }
            }
            finally
            {
                batch.Clear();
            }
        }
    }
}

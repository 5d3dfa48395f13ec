namespace Engine.Core;

/// <summary>
/// The main thread's synchronisation context: continuations posted here run inside a later frame, so
/// <c>await</c> in main-thread code resumes on the main thread.
/// </summary>
public sealed class MainThreadSyncContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue = new();
    private readonly Action<Exception> _onError;

    internal MainThreadSyncContext(int mainThreadId, Action<Exception> onError)
    {
        MainThreadId = mainThreadId;
        _onError = onError;
    }

    public int MainThreadId { get; }

    /// <summary>Continuations waiting for the next frame.</summary>
    public int PendingCount => _queue.PendingCount;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _queue.Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new InvalidOperationException("work sent to the main thread failed", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void Pump() => _queue.Drain(_onError);
}

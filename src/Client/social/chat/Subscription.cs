namespace tolvApp.models.chat;

/// <summary>Undoes one subscription when disposed; a second dispose does nothing.</summary>
public sealed class Subscription(Action undo) : IDisposable
{
    private Action? _undo = undo;

    public static Subscription To(Action subscribe, Action unsubscribe)
    {
        subscribe();
        return new Subscription(unsubscribe);
    }

    public void Dispose() => Interlocked.Exchange(ref _undo, null)?.Invoke();
}

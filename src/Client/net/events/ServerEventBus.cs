namespace tolvApp.core.serverEvent;

/// <summary>
/// The server events of one run: who listens to which kind, and the last event of the kinds that are held
/// until someone takes them. A subscription ends when its handle is disposed, so a listener that forgets to
/// leave ends with its run instead of outliving it.
/// </summary>
public sealed class ServerEventBus
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, List<Delegate>> _handlers = new();
    private readonly Dictionary<Type, List<Action>> _consumedHandlers = new();
    private readonly Dictionary<Type, IServerEvent> _held = new();

    /// <summary>Events read from answers and frames that wait for the end of their action (main thread only).</summary>
    internal Queue<IServerEvent> Pending { get; } = new();

    /// <summary>Calls <paramref name="handler"/> with every raised event of kind <typeparamref name="T"/> until the handle is disposed.</summary>
    public IDisposable Subscribe<T>(Action<T> handler) where T : class, IServerEvent
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Add(_handlers, typeof(T), handler);
    }

    /// <summary>Calls <paramref name="handler"/> each time the held event of kind <typeparamref name="T"/> is taken.</summary>
    public IDisposable SubscribeConsumed<T>(Action handler) where T : class, IServerEvent
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Add(_consumedHandlers, typeof(T), handler);
    }

    /// <summary>Hands an event to the listeners of its kind, in the order they subscribed.</summary>
    public void Publish<T>(T e) where T : class, IServerEvent
    {
        foreach (var h in Snapshot(_handlers, typeof(T))) ((Action<T>)h)(e);
    }

    /// <summary>Keeps <paramref name="e"/> as the last event of its kind.</summary>
    public void Hold<T>(T e) where T : class, IServerEvent
    {
        lock (_gate) _held[typeof(T)] = e;
    }

    /// <summary>The held event of a kind, null when none.</summary>
    public T? Held<T>() where T : class, IServerEvent
    {
        lock (_gate) return _held.TryGetValue(typeof(T), out var e) ? (T)e : null;
    }

    /// <summary>Takes the held event of a kind (null when none) and tells the consumed listeners, held or not.</summary>
    public T? Take<T>() where T : class, IServerEvent
    {
        T? taken;
        lock (_gate) taken = _held.Remove(typeof(T), out var e) ? (T)e : null;
        foreach (var h in Snapshot(_consumedHandlers, typeof(T))) ((Action)h)();
        return taken;
    }

    /// <summary>Drops the waiting and the held events; the listeners stay.</summary>
    internal void Forget()
    {
        Pending.Clear();
        lock (_gate) _held.Clear();
    }

    private IDisposable Add<TDelegate>(Dictionary<Type, List<TDelegate>> table, Type kind, TDelegate handler) where TDelegate : Delegate
    {
        lock (_gate)
        {
            if (!table.TryGetValue(kind, out var list)) table[kind] = list = [];
            list.Add(handler);
        }
        return new Subscription(() =>
        {
            lock (_gate)
                if (table.TryGetValue(kind, out var list)) list.Remove(handler);
        });
    }

    private Delegate[] Snapshot<TDelegate>(Dictionary<Type, List<TDelegate>> table, Type kind) where TDelegate : Delegate
    {
        lock (_gate) return table.TryGetValue(kind, out var list) && list.Count > 0 ? list.ToArray() : [];
    }

    private sealed class Subscription(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose() => Interlocked.Exchange(ref _remove, null)?.Invoke();
    }
}

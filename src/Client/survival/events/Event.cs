using tolvApp.survival.run;

namespace tolvApp.survival.events;

/// <summary>A bus event without payload.</summary>
public class Event : IEvent, ICountedEvent
{
    private readonly ListenerMap<Listener> _listeners = new();
    private readonly SurvivalEventRegistry _registry;

    /// <summary>An event of the current Survival session's registry.</summary>
    public Event(string name) : this(name, SurvivalSession.CurrentRegistry)
    {
    }

    public Event(string name, SurvivalEventRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _registry = registry;
        registry.Register(this);
    }

    public string Name { get; }

    internal SurvivalEventRegistry Registry => _registry;

    /// <summary>Listeners over all senders.</summary>
    public int ListenerCount => _listeners.Count;

    public bool AddListener(object listener, object sender)
    {
        if (listener is not Listener l) throw new ArgumentException("Listener must be of type Listener");
        if (sender == null) throw new ArgumentException("Sender cannot be null, please use EventRegistry.RegisterListener instead");
        return _listeners.Add(l, sender);
    }

    public bool RemoveListener(object listener, object sender)
    {
        if (listener is not Listener l) throw new ArgumentException("Listener must be of type Listener");
        if (sender == null) throw new ArgumentException("Sender cannot be null, please use EventRegistry.UnregisterListener instead");
        return _listeners.Remove(l, sender) ?? throw new ArgumentException("Listener not found");
    }

    public bool RemoveAllListenersForSender(object sender)
    {
        if (sender == null) throw new ArgumentException("Sender cannot be null, if you want to remove all listeners for it.");
        return _listeners.RemoveSender(sender);
    }

    internal void Raise(object sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        var call = _listeners.Snapshot(_registry.AnySender, sender);
        if (call == null) return;
        try
        {
            for (var i = 0; i < call.Count; i++) call[i]();
        }
        finally { _listeners.Release(call); }
    }

    void ICountedEvent.Clear() => _listeners.Clear();

    public override string ToString() => Name;
}

/// <summary>A bus event with one payload.</summary>
public sealed class Event<T> : IEvent, ICountedEvent
{
    private readonly ListenerMap<Listener<T>> _listeners = new();
    private readonly SurvivalEventRegistry _registry;

    /// <summary>An event of the current Survival session's registry.</summary>
    public Event(string name) : this(name, SurvivalSession.CurrentRegistry)
    {
    }

    public Event(string name, SurvivalEventRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _registry = registry;
        registry.Register(this);
    }

    public string Name { get; }

    internal SurvivalEventRegistry Registry => _registry;

    public int ListenerCount => _listeners.Count;

    private const string NullListener =
        "Listener cannot be null, please make sure that a listener is being passed and that it's of type Listener";

    public bool AddListener(object listener, object sender)
    {
        if (listener is not Listener<T> l) throw new ArgumentException(NullListener);
        if (sender == null) throw new ArgumentException("Sender cannot be null, please use EventRegistry.RegisterListener<T> instead");
        return _listeners.Add(l, sender);
    }

    public bool RemoveListener(object listener, object sender)
    {
        if (listener is not Listener<T> l) throw new ArgumentException(NullListener);
        if (sender == null) throw new ArgumentException("Sender cannot be null, please use EventRegistry.UnregisterListener<T> instead");
        return _listeners.Remove(l, sender)
               ?? throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                   "No listeners for event {0} from sender {1}", Name, sender));
    }

    public bool RemoveAllListenersForSender(object sender)
    {
        if (sender == null) throw new ArgumentException("Sender cannot be null, if you want to remove all listeners for it.");
        return _listeners.RemoveSender(sender);
    }

    internal void Raise(object sender, T payload)
    {
        ArgumentNullException.ThrowIfNull(sender);
        var call = _listeners.Snapshot(_registry.AnySender, sender);
        if (call == null) return;
        try
        {
            for (var i = 0; i < call.Count; i++) call[i](payload);
        }
        finally { _listeners.Release(call); }
    }

    void ICountedEvent.Clear() => _listeners.Clear();

    public override string ToString() => Name;
}

/// <summary>What the registry needs to audit and clear its events at teardown.</summary>
internal interface ICountedEvent
{
    int ListenerCount { get; }
    void Clear();
}

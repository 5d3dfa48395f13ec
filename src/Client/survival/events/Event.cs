/*
 * Supplies the two concrete bus events, one without payload and one with, on top of the listener
 * map in AEvent. Constructing an event also registers it with its registry. Listeners arrive typed
 * as object, so adding and removing check the delegate type at run time. Raise asks Snapshot for
 * the listeners that apply to the sender, calls them in list order and hands the list back with
 * Release.
 */
using tolvApp.survival.run;

namespace tolvApp.survival.events;

/// <summary>A bus event without payload.</summary>
public class Event : AEvent<Listener>
{
    /// <summary>An event of the current Survival session's registry.</summary>
    public Event(string name) : this(name, SurvivalSession.CurrentRegistry)
    {
    }

    /// <summary>
    /// The base constructor runs first and rejects a null name or registry, so registration happens
    /// only with both set. A subclass is registered before its own constructor body runs.
    /// </summary>
    public Event(string name, SurvivalEventRegistry registry) : base(name, registry) => registry.Register(this);

    public override bool AddListener(object listener, object sender)
    {
        // The pattern also fails for null, so a null listener gets this same exception.
        if (listener is not Listener l) throw new ArgumentException("Listener must be of type Listener");
        if (sender == null) throw new ArgumentException("Sender cannot be null, please use EventRegistry.RegisterListener instead");
        return Listeners.Add(l, sender);
    }

    public override bool RemoveListener(object listener, object sender)
    {
        if (listener is not Listener l) throw new ArgumentException("Listener must be of type Listener");
        if (sender == null) throw new ArgumentException("Sender cannot be null, please use EventRegistry.UnregisterListener instead");
        // A null result from Remove becomes an exception, while true or false passes through to
        // the caller.
        return Listeners.Remove(l, sender) ?? throw new ArgumentException("Listener not found");
    }

    internal void Raise(object sender)
    {
        var call = Snapshot(sender);
        if (call == null) return;
        // If a listener throws, the later ones are not called and the exception reaches the
        // raiser, but the list is still released.
        try
        {
            for (var i = 0; i < call.Count; i++) call[i]();
        }
        finally { Release(call); }
    }
}

/// <summary>A bus event with one payload.</summary>
public sealed class Event<T> : AEvent<Listener<T>>
{
    /// <summary>
    /// Used for a wrong delegate type as well as for null, since one pattern test covers both. A
    /// Listener&lt;int&gt; offered to an Event&lt;bool&gt; ends up here.
    /// </summary>
    private const string NullListener =
        "Listener cannot be null, please make sure that a listener is being passed and that it's of type Listener";

    /// <summary>An event of the current Survival session's registry.</summary>
    public Event(string name) : this(name, SurvivalSession.CurrentRegistry)
    {
    }

    public Event(string name, SurvivalEventRegistry registry) : base(name, registry) => registry.Register(this);

    public override bool AddListener(object listener, object sender)
    {
        if (listener is not Listener<T> l) throw new ArgumentException(NullListener);
        if (sender == null) throw new ArgumentException("Sender cannot be null, please use EventRegistry.RegisterListener<T> instead");
        return Listeners.Add(l, sender);
    }

    public override bool RemoveListener(object listener, object sender)
    {
        if (listener is not Listener<T> l) throw new ArgumentException(NullListener);
        if (sender == null) throw new ArgumentException("Sender cannot be null, please use EventRegistry.UnregisterListener<T> instead");
        return Listeners.Remove(l, sender)
               ?? throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                   "No listeners for event {0} from sender {1}", Name, sender));
    }

    /// <summary>
    /// Every listener gets the same payload argument; if T is a reference type, a change made by
    /// one is seen by the next.
    /// </summary>
    internal void Raise(object sender, T payload)
    {
        var call = Snapshot(sender);
        if (call == null) return;
        try
        {
            for (var i = 0; i < call.Count; i++) call[i](payload);
        }
        finally { Release(call); }
    }
}

/// <summary>What the registry needs to audit and clear its events at teardown.</summary>
internal interface ICountedEvent
{
    int ListenerCount { get; }
    /// <summary>
    /// AEvent implements this explicitly, so it can be called only through this interface and not
    /// on an event variable directly.
    /// </summary>
    void Clear();
}

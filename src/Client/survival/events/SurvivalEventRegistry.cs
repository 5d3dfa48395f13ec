/*
 * Holds the events of one session and guards every listener change and raise made through it.
 * Registering fills three collections together: names for uniqueness, a list for ordered walks,
 * and an identity set for the check before use. Calls without a sender pass AnySender and join the
 * overload that takes one, which validates the event and hands over to it. The listeners
 * themselves are kept by the events, so counting, describing and clearing walk the list and ask
 * each event in turn.
 */
using System.Globalization;

namespace tolvApp.survival.events;

/// <summary>
/// The registry of one Survival session: the names of its events, the object that stands for any sender, and
/// every registration and raise. <see cref="EventRegistry"/> forwards to the current session's instance.
/// </summary>
public sealed class SurvivalEventRegistry
{
    /// <summary>
    /// Holds lower-cased names, so an ordinal comparison is enough to catch names that differ only
    /// in case.
    /// </summary>
    private readonly HashSet<string> _eventNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps registration order, which DescribeListeners follows in its text.
    /// </summary>
    private readonly List<IEvent> _events = [];
    // Every raise is checked: by reference, without building the name.
    private readonly HashSet<IEvent> _registered = new(ReferenceEqualityComparer.Instance);

    /// <summary>Stands for any sender: listeners registered for it hear every raise.</summary>
    public object AnySender { get; } = new AnySenderKey();

    public IReadOnlyCollection<string> EventNames => _eventNames;

    public void Register(Event e) => Register(e, GetEventName(e));

    public void Register<T>(Event<T> e) => Register(e, GetEventName(e));

    /// <summary>
    /// The typed overloads work out the name because IEvent does not offer one.
    /// </summary>
    private void Register(IEvent e, string name)
    {
        // Adding the name comes first, so a duplicate throws before the other two collections
        // change. "ScoreChanged" and "SCORECHANGED" both become "scorechanged", and the second is
        // refused.
        if (!_eventNames.Add(name))
            throw new ArgumentException("Event with name " + name +
                                        " already registered. Please make sure that any given event is not being registered more than once.");
        _events.Add(e);
        _registered.Add(e);
    }

    public static string GetEventName(Event e) => e.Name.ToLower(CultureInfo.InvariantCulture);

    public static string GetEventName<T>(Event<T> e) => e.Name.ToLower(CultureInfo.InvariantCulture);

    public void ValidateEvent(Event e)
    {
        // The name is built only on failure, for the exception text, so a successful check costs
        // one set lookup.
        if (!_registered.Contains(e)) NotRegistered(GetEventName(e));
    }

    public void ValidateEvent<T>(Event<T> e)
    {
        if (!_registered.Contains(e)) NotRegistered(GetEventName(e));
    }

    // An event of another session is not registered here, even when a namesake is.
    private static void NotRegistered(string name) =>
        throw new ArgumentException("Event with name " + name +
                                    " not registered. Please make sure that any given event is registered before being raised.");

    public bool RegisterListener(Event e, Listener listener) => RegisterListener(e, listener, AnySender);

    public bool RegisterListener(Event e, Listener listener, object sender)
    {
        ValidateEvent(e);
        // False means the event did not take the listener; an unregistered event throws instead.
        return e.AddListener(listener, sender);
    }

    public bool RegisterListener<T>(Event<T> e, Listener<T> listener) => RegisterListener(e, listener, AnySender);

    public bool RegisterListener<T>(Event<T> e, Listener<T> listener, object sender)
    {
        ValidateEvent(e);
        return e.AddListener(listener, sender);
    }

    public bool UnregisterListener(Event e, Listener listener) => UnregisterListener(e, listener, AnySender);

    public bool UnregisterListener(Event e, Listener listener, object sender)
    {
        ValidateEvent(e);
        // The sender has to be the one used at registration: a listener added for a sender is not
        // found under AnySender.
        return e.RemoveListener(listener, sender);
    }

    public bool UnregisterListener<T>(Event<T> e, Listener<T> listener) => UnregisterListener(e, listener, AnySender);

    public bool UnregisterListener<T>(Event<T> e, Listener<T> listener, object sender)
    {
        ValidateEvent(e);
        return e.RemoveListener(listener, sender);
    }

    /// <summary>
    /// Goes straight to the event without ValidateEvent, so an unregistered event does not throw
    /// here.
    /// </summary>
    public bool UnregisterAllListenersForSender(IEvent e, object sender) => e.RemoveAllListenersForSender(sender);

    public void Raise(Event e) => Raise(e, AnySender);

    public void Raise(Event e, object sender)
    {
        ValidateEvent(e);
        e.Raise(sender);
    }

    public void Raise<T>(Event<T> e, T payload) => Raise(e, payload, AnySender);

    public void Raise<T>(Event<T> e, T payload, object sender)
    {
        ValidateEvent(e);
        // The event takes the sender before the payload, the reverse of this method's order.
        e.Raise(sender, payload);
    }

    public bool AddScopedEventListener(object sender, Event e, Listener listener) => RegisterListener(e, listener, sender);
    public bool RemoveScopedEventListener(object sender, Event e, Listener listener) => UnregisterListener(e, listener, sender);
    public bool AddScopedEventListener<T>(object sender, Event<T> e, Listener<T> listener) => RegisterListener(e, listener, sender);
    public bool RemoveScopedEventListener<T>(object sender, Event<T> e, Listener<T> listener) => UnregisterListener(e, listener, sender);

    /// <summary>Listeners still registered on any event of this registry.</summary>
    public int ListenerCount
    {
        get
        {
            var n = 0;
            // The cast needs each registered event kind to implement ICountedEvent too; one that
            // does not would throw here.
            foreach (var e in _events)
                n += ((ICountedEvent)e).ListenerCount;
            return n;
        }
    }

    /// <summary>The events that still have listeners, with their counts, for a teardown message.</summary>
    public string DescribeListeners()
    {
        var parts = new List<string>();
        foreach (var e in _events)
        {
            var n = ((ICountedEvent)e).ListenerCount;
            if (n > 0) parts.Add(e + " (" + n.ToString(CultureInfo.InvariantCulture) + ")");
        }
        // Gives an empty string when no event has listeners.
        return string.Join(", ", parts);
    }

    internal void ClearAllListeners()
    {
        // The events stay registered and their names stay taken; they can be raised and listened
        // to again.
        foreach (var e in _events) ((ICountedEvent)e).Clear();
    }

    private sealed class AnySenderKey
    {
        public override string ToString() => "any sender";
    }
}

/*
 * Forwards static calls to the registry that SurvivalSession holds as current, so callers need no
 * reference to a session. Register an event first, then its listeners, then raise it, because the
 * registry rejects listener changes and raises for an event it does not hold. An event has to come
 * from the same session as the registry that is current at the time of the call. HudBus tests for
 * a live session before it calls in here.
 */
using tolvApp.survival.run;

namespace tolvApp.survival.events;

/// <summary>The documented entry to the Survival bus; every call goes to the current session's registry.</summary>
public static class EventRegistry
{
    /// <summary>
    /// Read again on each use and not cached, so a call made after the session changes reaches the
    /// new registry, where events kept from the old session fail validation.
    /// </summary>
    private static SurvivalEventRegistry R => SurvivalSession.CurrentRegistry;

    public static object AnySender => R.AnySender;
    public static IReadOnlyCollection<string> EventNames => R.EventNames;

    public static void Register(Event e) => R.Register(e);
    public static void Register<T>(Event<T> e) => R.Register(e);
    public static void ValidateEvent(Event e) => R.ValidateEvent(e);
    public static void ValidateEvent<T>(Event<T> e) => R.ValidateEvent(e);

    /// <summary>
    /// Both name lookups are static on the registry class and so never read R; they work from the
    /// event alone.
    /// </summary>
    public static string GetEventName(Event e) => SurvivalEventRegistry.GetEventName(e);
    public static string GetEventName<T>(Event<T> e) => SurvivalEventRegistry.GetEventName(e);

    public static bool RegisterListener(Event e, Listener listener) => R.RegisterListener(e, listener);
    public static bool RegisterListener(Event e, Listener listener, object sender) => R.RegisterListener(e, listener, sender);
    public static bool RegisterListener<T>(Event<T> e, Listener<T> listener) => R.RegisterListener(e, listener);
    public static bool RegisterListener<T>(Event<T> e, Listener<T> listener, object sender) => R.RegisterListener(e, listener, sender);

    public static bool UnregisterListener(Event e, Listener listener) => R.UnregisterListener(e, listener);
    public static bool UnregisterListener(Event e, Listener listener, object sender) => R.UnregisterListener(e, listener, sender);
    public static bool UnregisterListener<T>(Event<T> e, Listener<T> listener) => R.UnregisterListener(e, listener);
    public static bool UnregisterListener<T>(Event<T> e, Listener<T> listener, object sender) => R.UnregisterListener(e, listener, sender);

    /// <summary>
    /// Takes IEvent, so one method serves events with and without payload.
    /// </summary>
    public static bool UnregisterAllListenersForSender(IEvent e, object sender) => R.UnregisterAllListenersForSender(e, sender);

    public static void Raise(Event e) => R.Raise(e);
    public static void Raise(Event e, object sender) => R.Raise(e, sender);
    public static void Raise<T>(Event<T> e, T payload) => R.Raise(e, payload);
    public static void Raise<T>(Event<T> e, T payload, object sender) => R.Raise(e, payload, sender);

    /// <summary>
    /// The scoped forms take the sender first, while RegisterListener takes it last; the result is
    /// the same registration.
    /// </summary>
    public static bool AddScopedEventListener(object sender, Event e, Listener listener) => R.AddScopedEventListener(sender, e, listener);
    public static bool RemoveScopedEventListener(object sender, Event e, Listener listener) => R.RemoveScopedEventListener(sender, e, listener);
    public static bool AddScopedEventListener<T>(object sender, Event<T> e, Listener<T> listener) => R.AddScopedEventListener(sender, e, listener);
    public static bool RemoveScopedEventListener<T>(object sender, Event<T> e, Listener<T> listener) => R.RemoveScopedEventListener(sender, e, listener);
}

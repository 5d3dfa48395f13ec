namespace tolvApp.survival.events;

/// <summary>
/// A bus listener without payload. Delegates compare equal when they name the same method on the same target,
/// so a component unsubscribes with a freshly built listener for the same method.
/// </summary>
public delegate void Listener();

/// <summary>A bus listener with one payload.</summary>
public delegate void Listener<in T>(T payload);

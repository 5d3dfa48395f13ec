using tolvApp.survival.run;

namespace tolvApp.survival.events;

/// <summary>What a bus event with or without payload shares: its name, its registry and its listeners by sender.</summary>
public abstract class AEvent<TListener> : IEvent, ICountedEvent where TListener : Delegate
{
    private protected readonly ListenerMap<TListener> Listeners = new();
    private readonly SurvivalEventRegistry _registry;

    protected AEvent(string name, SurvivalEventRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _registry = registry;
    }

    public string Name { get; }

    internal SurvivalEventRegistry Registry => _registry;

    /// <summary>Listeners over all senders.</summary>
    public int ListenerCount => Listeners.Count;

    public abstract bool AddListener(object listener, object sender);

    public abstract bool RemoveListener(object listener, object sender);

    public bool RemoveAllListenersForSender(object sender)
    {
        if (sender == null) throw new ArgumentException("Sender cannot be null, if you want to remove all listeners for it.");
        return Listeners.RemoveSender(sender);
    }

    /// <summary>The listeners to call for a raise by <paramref name="sender"/>, or null; hand it back with <see cref="Release"/>.</summary>
    private protected List<TListener>? Snapshot(object sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        return Listeners.Snapshot(_registry.AnySender, sender);
    }

    private protected void Release(List<TListener> call) => Listeners.Release(call);

    void ICountedEvent.Clear() => Listeners.Clear();

    public override string ToString() => Name;
}

using tolvApp.core;
namespace tolvApp.models;

/// <summary>
/// The run's models: the current copy of each root model type with the listeners of its change event, and
/// the listeners of the combined event. The static members of <see cref="Models"/> and of each root model
/// forward here; the run's client context installs it, so a listener never outlives its run.
/// </summary>
public sealed class ModelStore
{
    private readonly Dictionary<Type, object> _slots = new();

    public static ModelStore Current => RunStates.Current.Find<ModelStore>() ?? throw new InvalidOperationException("no client context: there is no model store");

    internal static void Use(RunStates run, ModelStore? store) => run.Set(store);

    /// <summary>The combined change event's wrappers, copy-on-write.</summary>
    internal Action<Models.Types>[] Changed = [];

    /// <summary>The combined event's registrations: the caller's handler and the wrapper in its place.</summary>
    internal readonly List<Models.DelegateMapping> Listeners = [];

    /// <summary>The current copy and the change listeners of one root model type.</summary>
    internal sealed class Slot<T> where T : class
    {
        public T? instance;
        // Copy-on-write: a raise in progress calls the handlers that were subscribed when it began.
        public Action[] handlers = [];
    }

    internal Slot<T> SlotOf<T>() where T : class
    {
        lock (_slots)
        {
            if (!_slots.TryGetValue(typeof(T), out var s)) _slots[typeof(T)] = s = new Slot<T>();
            return (Slot<T>)s;
        }
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle: <see cref="Awake"/> once, when the node is first
/// active in the hierarchy; <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever the component becomes
/// (in)active and enabled; <see cref="Start"/> before its first update; <see cref="OnDestroy"/> at the end of
/// the frame in which it was destroyed (only when it had awoken).
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> OverrideCache = new();

    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledState; // OnEnable called and OnDisable not yet
    internal bool DestroyQueued;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;

    protected Component()
    {
        (HasUpdate, HasLateUpdate) = OverrideCache.GetOrAdd(GetType(), static t => (
            IsOverridden(t, nameof(Update)),
            IsOverridden(t, nameof(LateUpdate))));
    }

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>False once the component (or its node) has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public string Name => Node.Name;

    /// <summary>The component's own switch; it runs only while enabled and its node is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive) return;
            if (value) Node.TryEnable(this);
            else Node.TryDisable(this);
        }
    }

    public bool IsActiveAndEnabled => IsAlive && _enabled && Node.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs on a copy made by <see cref="NodeCopy"/> once all its references are remapped, before it awakes.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>A field-by-field copy starts detached and unstarted.</summary>
    internal void ResetForCopy()
    {
        Node = null!;
        IsAlive = true;
        Awoken = Started = StartQueued = EnabledState = DestroyQueued = false;
        UpdateSlot = LateUpdateSlot = -1;
    }

    /// <summary>Starts a routine hosted by this component; it stops when the node is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(routine, this);
    /// <summary>Starts a routine reusing this component's own ended handle when it can (see <see cref="RoutineRunner.Start(IEnumerator, Component?, Routine?)"/>).</summary>
    public Routine StartRoutine(IEnumerator routine, Routine? ended) => Runtime.Current.Routines.Start(routine, this, ended);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Runtime.CurrentOrNull?.Routines.StopAll(this);

    /// <summary>Destroys the component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || !component.IsAlive || component.DestroyQueued) return;
        component.DestroyQueued = true;
        Runtime.Current.QueueDestroy(component);
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new() => Node.AddComponent(configure);

    public override string ToString() => IsAlive ? $"{GetType().Name} ({Node.Path})" : $"{GetType().Name} (destroyed)";

    private static bool IsOverridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

using Engine.Core;

namespace Engine.Rendering.PostProcessing;

/// <summary>One setting of a volume component; only overridden settings of a volume reach the stack.</summary>
public abstract class VolumeParameter
{
    public bool OverrideState { get; set; }
    internal abstract void CopyValueFrom(VolumeParameter other);
}

public class VolumeParameter<T> : VolumeParameter
{
    private T _value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        _value = value;
        OverrideState = overrideState;
    }

    public virtual T Value
    {
        get => _value;
        set => _value = value;
    }

    internal override void CopyValueFrom(VolumeParameter other)
    {
        if (other is VolumeParameter<T> o) Value = o.Value;
    }

    public override string ToString() => $"{Value}{(OverrideState ? " (override)" : "")}";
}

/// <summary>A float kept within [<see cref="Min"/>, <see cref="Max"/>].</summary>
public sealed class ClampedFloatParameter : VolumeParameter<float>
{
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }

    public override float Value
    {
        get => base.Value;
        set => base.Value = Math.Clamp(value, Min, Max);
    }
}

/// <summary>
/// A group of settings a volume profile holds; the stack holds one of each type with the settings of the
/// volumes in effect. Components list their parameters once, in their constructor.
/// </summary>
public abstract class VolumeComponent
{
    private readonly List<VolumeParameter> _parameters = new();

    /// <summary>Switched off, a profile's component gives the stack nothing.</summary>
    public bool Active { get; set; } = true;

    public IReadOnlyList<VolumeParameter> Parameters => _parameters;

    protected T Parameter<T>(T parameter) where T : VolumeParameter
    {
        _parameters.Add(parameter);
        return parameter;
    }

    /// <summary>Whether the effect does anything with its current settings.</summary>
    public virtual bool IsActive() => true;

    /// <summary>Whether the effect can run in a tiled renderer's single pass.</summary>
    public virtual bool IsTileCompatible() => false;
}

/// <summary>The components of one volume.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = new();

    public IReadOnlyList<VolumeComponent> Components => _components;

    public T Add<T>() where T : VolumeComponent, new()
    {
        if (Has<T>()) throw new InvalidOperationException($"the profile holds a {typeof(T).Name} already");
        var c = new T();
        _components.Add(c);
        return c;
    }

    public bool Has<T>() where T : VolumeComponent => TryGet<T>(out _);

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t) { component = t; return true; }
        component = null!;
        return false;
    }
}

/// <summary>A global volume in the scene: its profile's overridden settings apply, higher priorities last.</summary>
public sealed class Volume : Component
{
    public VolumeProfile? Profile { get; set; }
    public float Priority { get; set; }

    protected internal override void OnEnable() => VolumeManager.Ensure().Register(this);
    protected internal override void OnDisable() => VolumeManager.Current?.Unregister(this);
}

/// <summary>The settings in effect: one component of each type asked for, refilled from the volumes every frame.</summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, (VolumeComponent Value, VolumeComponent Defaults)> _components = new();

    public T GetComponent<T>() where T : VolumeComponent, new()
    {
        if (_components.TryGetValue(typeof(T), out var e)) return (T)e.Value;
        var c = new T();
        _components[typeof(T)] = (c, new T());
        return c;
    }

    internal void Refill(List<Volume> volumes)
    {
        foreach (var (type, (value, defaults)) in _components)
        {
            var p = value.Parameters;
            var d = defaults.Parameters;
            for (var i = 0; i < p.Count; i++) p[i].CopyValueFrom(d[i]);
            for (var v = 0; v < volumes.Count; v++)
            {
                var profile = volumes[v].Profile;
                if (profile == null || !volumes[v].IsActiveAndEnabled) continue;
                var pc = profile.Components;
                for (var k = 0; k < pc.Count; k++)
                {
                    var src = pc[k];
                    if (src.GetType() != type || !src.Active) continue;
                    var sp = src.Parameters;
                    for (var i = 0; i < sp.Count && i < p.Count; i++)
                        if (sp[i].OverrideState) p[i].CopyValueFrom(sp[i]);
                }
            }
        }
    }
}

/// <summary>Keeps the volumes of a runtime in priority order and refills the stack before each frame is drawn.</summary>
public sealed class VolumeManager : IRuntimeSystem
{
    private readonly Runtime _runtime;
    private readonly List<Volume> _volumes = new();

    private VolumeManager(Runtime runtime) => _runtime = runtime;

    public static VolumeManager? Current => Runtime.CurrentOrNull?.GetSystem<VolumeManager>();

    public static VolumeManager Ensure()
    {
        var rt = Runtime.Current;
        var m = rt.GetSystem<VolumeManager>();
        if (m != null) return m;
        m = new VolumeManager(rt);
        rt.AddSystem(m);
        return m;
    }

    public VolumeStack Stack { get; } = new();

    internal void Register(Volume v)
    {
        if (_volumes.Contains(v)) return;
        var i = 0;
        while (i < _volumes.Count && _volumes[i].Priority <= v.Priority) i++;
        _volumes.Insert(i, v);
    }

    internal void Unregister(Volume v) => _volumes.Remove(v);

    /// <summary>Refills the stack now (the runtime does it after late update).</summary>
    public void Update() => Stack.Refill(_volumes);

    void IRuntimeSystem.Layout()
    {
        if (_runtime == Runtime.CurrentOrNull) Update();
    }
}

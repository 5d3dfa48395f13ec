using Engine.Core;

namespace Engine.UI;

/// <summary>A list of listeners a widget raises; a failing listener is logged and the others still run.</summary>
public sealed class UIEvent : ICopiedWithTree
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    object ICopiedWithTree.CopyForTree(Func<object, object> map)
    {
        var copy = new UIEvent();
        foreach (var l in _listeners) copy.AddListener(ICopiedWithTree.Retarget(l, map));
        return copy;
    }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e, "UI listener failed: " + e.Message); }
        }
    }
}

/// <summary>A list of listeners of one value.</summary>
public sealed class UIEvent<T> : ICopiedWithTree
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    object ICopiedWithTree.CopyForTree(Func<object, object> map)
    {
        var copy = new UIEvent<T>();
        foreach (var l in _listeners) copy.AddListener(ICopiedWithTree.Retarget(l, map));
        return copy;
    }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e, "UI listener failed: " + e.Message); }
        }
    }
}

/// <summary>
/// A widget's wiring that a node-tree copy gets a copy of: listeners that call a method of an object in the
/// copied tree call that method on its copy; other listeners are kept as they are.
/// </summary>
internal interface ICopiedWithTree
{
    object CopyForTree(Func<object, object> map);

    static TDelegate Retarget<TDelegate>(TDelegate listener, Func<object, object> map) where TDelegate : Delegate
    {
        if (listener.Target is not { } target) return listener;
        var mapped = map(target);
        return ReferenceEquals(mapped, target) ? listener : (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }
}

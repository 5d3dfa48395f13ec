using Engine.Core;

namespace Engine.Scenes;

public enum SceneLoadMode { Single, Additive }

/// <summary>A scene load under way or done. Its callbacks run on the main thread.</summary>
public sealed class SceneLoadHandle
{
    private Action<SceneLoadHandle>? _completed;

    internal SceneLoadHandle(string key, SceneLoadMode mode, int priority, long order)
    {
        Key = key;
        Mode = mode;
        Priority = priority;
        Order = order;
    }

    public string Key { get; }
    public SceneLoadMode Mode { get; }
    public int Priority { get; }
    internal long Order { get; }
    /// <summary>0 while queued, 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Set when the load failed (no builder under the key, or the builder threw).</summary>
    public Exception? Error { get; internal set; }
    public Scene? Scene { get; internal set; }
    internal bool Cancelled { get; set; }

    /// <summary>True when the load ended with a scene (not failed, not cancelled).</summary>
    public bool Succeeded => IsDone && Error == null && !Cancelled && Scene != null;

    /// <summary>Called once, on the main thread, when the load ends (at once when it already has).</summary>
    public event Action<SceneLoadHandle> Completed
    {
        add
        {
            if (IsDone) Call(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var c = _completed;
        _completed = null;
        if (c == null) return;
        // One failing listener must not keep the others (or the frame) from running.
        foreach (var d in c.GetInvocationList()) Call((Action<SceneLoadHandle>)d);
    }

    private void Call(Action<SceneLoadHandle> listener)
    {
        try { listener(this); }
        catch (Exception e) { EngineLog.Exception(e, $"scene '{Key}' completion listener failed: {e.Message}"); }
    }
}

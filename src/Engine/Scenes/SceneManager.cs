using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Scenes are node trees built in code by a builder registered under a key. Loads are queued and built one
/// per frame, highest priority first (equal priorities in the order asked), so a load always completes on a
/// later frame than it was asked for.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadHandle> _queue = new();
    private int _nextHandle = 1;
    private long _order;
    private Scene? _kept;

    internal SceneManager()
    {
        ActiveScene = new Scene("(default)", 0) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new root nodes go to.</summary>
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Brings the world matrices changed in every loaded scene up to date.</summary>
    internal void UpdateTransforms()
    {
        for (var i = 0; i < _loaded.Count; i++) _loaded[i].Transforms.UpdateChanged();
    }

    public void Register(string key, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (!_builders.TryAdd(key, builder)) throw new InvalidOperationException($"scene '{key}' is registered twice");
    }

    public bool IsRegistered(string key) => _builders.ContainsKey(key);

    public SceneLoadHandle Load(string key, SceneLoadMode mode = SceneLoadMode.Additive, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        var h = new SceneLoadHandle(key, mode, priority, _order++);
        _queue.Add(h);
        return h;
    }

    /// <summary>Loads waiting to be built.</summary>
    public int PendingLoads => _queue.Count;

    /// <summary>While set, queued loads wait unbuilt; the first frame after it is cleared builds the next one.</summary>
    public bool HoldBuilds { get; set; }

    /// <summary>
    /// Moves the node, as a root, into the scene that single loads leave in place, so it survives every scene
    /// change until the runtime ends.
    /// </summary>
    public void KeepAcrossScenes(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (_kept == null)
        {
            _kept = new Scene("(kept)", _nextHandle++) { IsLoaded = true };
            _loaded.Add(_kept);
        }
        node.MoveToScene(_kept);
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene {scene} is not loaded");
        ActiveScene = scene;
    }

    /// <summary>Destroys every node of the scene. Unloading the only loaded scene leaves an empty default scene.</summary>
    public void Unload(SceneLoadHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!handle.IsDone) { handle.Cancelled = true; _queue.Remove(handle); handle.Finish(); return; }
        if (handle.Scene != null) Unload(handle.Scene);
    }

    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        for (var i = scene.RootList.Count - 1; i >= 0; i--) scene.RootList[i].DestroyNow(detach: false);
        scene.RootList.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (scene == _kept) _kept = null;
        // New roots never go to the kept scene by default.
        if (ActiveScene == scene) ActiveScene = _loaded.Find(l => l != _kept) ?? AddDefaultScene();
    }

    private Scene AddDefaultScene()
    {
        var s = new Scene("(default)", _nextHandle++) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    /// <summary>Builds the next queued scene. Called once per frame by the runtime.</summary>
    internal void Pump()
    {
        if (_queue.Count == 0 || HoldBuilds) return;
        var best = 0;
        for (var i = 1; i < _queue.Count; i++)
        {
            var q = _queue[i];
            if (q.Priority > _queue[best].Priority) best = i; // first asked wins a tie
        }
        var h = _queue[best];
        _queue.RemoveAt(best);
        if (h.Cancelled) return;
        if (!_builders.TryGetValue(h.Key, out var builder))
        {
            h.Error = new KeyNotFoundException($"no scene registered under '{h.Key}'");
            EngineLog.Error(h.Error.Message);
            h.Finish();
            return;
        }
        var scene = new Scene(h.Key, _nextHandle++) { IsLoaded = true };
        if (h.Mode == SceneLoadMode.Single)
        {
            for (var i = _loaded.Count - 1; i >= 0; i--)
                if (_loaded[i] != _kept) Unload(_loaded[i]);
            _loaded.Clear(); // drops the default scene an unload may have put in place
            if (_kept != null) _loaded.Add(_kept);
        }
        _loaded.Add(scene);
        h.Progress = 0.5f;
        var previous = ActiveScene;
        ActiveScene = scene;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            h.Error = e;
            EngineLog.Exception(e, $"building scene '{h.Key}' failed");
        }
        if (h.Mode == SceneLoadMode.Additive && previous.IsLoaded) ActiveScene = previous;
        h.Scene = scene;
        h.Finish();
    }
}

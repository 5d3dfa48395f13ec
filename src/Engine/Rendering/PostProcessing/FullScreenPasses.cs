using Engine.Backends;
using Engine.Core;

namespace Engine.Rendering.PostProcessing;

/// <summary>What a full-screen pass works on: the camera, its colour target (the 3D view just drawn) and the graphics.</summary>
public readonly record struct FullScreenPassContext(IGraphics Graphics, Camera Camera, RenderTextureHandle ColorTarget, int Width, int Height);

/// <summary>
/// A pass over a camera's finished 3D view, before the UI. <see cref="IsActive"/> is asked first: only when a
/// queued pass is active does the camera draw into a colour target at all, so an idle pass costs nothing.
/// </summary>
public abstract class AFullScreenPass : IDisposable
{
    /// <summary>Whether the pass draws for this camera this frame.</summary>
    public abstract bool IsActive(Camera camera);

    /// <summary>Prepares the pass for a camera whose colour target has this size.</summary>
    public virtual void Setup(Camera camera, int width, int height) { }

    public abstract void Execute(in FullScreenPassContext context);

    public virtual void Dispose() { }
}

/// <summary>A feature of the render pipeline: makes its passes once and queues them for every camera.</summary>
public abstract class ARendererFeature : IDisposable
{
    public abstract void Create();
    public abstract void AddRenderPasses(Camera camera, List<AFullScreenPass> queue);
    public virtual void Dispose() { }
}

/// <summary>
/// The renderer features of a pipeline and the colour targets of the cameras they need (one per camera,
/// remade when the viewport's size changes).
/// </summary>
public sealed class RendererFeatures
{
    private readonly IBackend _backend;
    private readonly List<ARendererFeature> _features = new();
    private readonly List<AFullScreenPass> _queue = new();
    private readonly Dictionary<Camera, RenderTextureHandle> _targets = new();
    private RenderTextureHandle _current;

    internal RendererFeatures(IBackend backend) => _backend = backend;

    public IReadOnlyList<ARendererFeature> Features => _features;

    public void Add(ARendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (_features.Contains(feature)) return;
        feature.Create();
        _features.Add(feature);
    }

    public void Remove(ARendererFeature feature)
    {
        if (_features.Remove(feature)) feature.Dispose();
    }

    /// <summary>Before a camera draws: queues the passes and, when one will draw, sends the camera into its colour target.</summary>
    internal bool BeginCamera(Camera camera, ref CameraPass pass)
    {
        _queue.Clear();
        if (_features.Count == 0) return false;
        for (var i = 0; i < _features.Count; i++) _features[i].AddRenderPasses(camera, _queue);
        var any = false;
        for (var i = 0; i < _queue.Count; i++) any |= _queue[i].IsActive(camera);
        if (!any) return false;
        var w = (int)MathF.Ceiling(pass.Viewport.Width);
        var h = (int)MathF.Ceiling(pass.Viewport.Height);
        var g = _backend.Graphics;
        if (!_targets.TryGetValue(camera, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (rt.IsValid) g.UnloadRenderTexture(rt);
            rt = g.CreateRenderTexture(w, h);
            _targets[camera] = rt;
        }
        if (!rt.IsValid) return false;
        for (var i = 0; i < _queue.Count; i++) _queue[i].Setup(camera, w, h);
        _current = rt;
        // The target starts from the camera's background (the frame's clear does not reach it); a camera that
        // keeps what is below starts from nothing and is laid over it.
        g.BeginRenderTexture(rt, camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : Color.Clear);
        pass = pass with { Viewport = new Rect(0, 0, w, h), ClearColor = null };
        return true;
    }

    /// <summary>After the camera drew into its target: runs the active passes and puts the result in the camera's viewport.</summary>
    internal void EndCamera(Camera camera, Rect viewport)
    {
        var g = _backend.Graphics;
        g.EndRenderTexture();
        var rt = _current;
        _current = default;
        var ctx = new FullScreenPassContext(g, camera, rt, rt.Texture.Width, rt.Texture.Height);
        for (var i = 0; i < _queue.Count; i++)
        {
            var p = _queue[i];
            if (!p.IsActive(camera)) continue;
            try { p.Execute(ctx); }
            catch (Exception e) { EngineLog.Exception(e, $"full-screen pass {p.GetType().Name} failed: {e.Message}"); }
        }
        var windowHeight = _backend.Window.Height;
        var full = new Rect(0, 0, rt.Texture.Width, rt.Texture.Height);
        g.DrawTexture(rt.Texture, full, new Rect(viewport.X, windowHeight - viewport.YMax, viewport.Width, viewport.Height), Color.White);
    }

    /// <summary>Forgets the target of a camera that no longer draws.</summary>
    internal void Release(Camera camera)
    {
        if (_targets.Remove(camera, out var rt) && rt.IsValid) _backend.Graphics.UnloadRenderTexture(rt);
    }
}

using Engine.Backends;
using Engine.Core;
using Engine.Rendering.PostProcessing;

namespace Engine.Rendering;

/// <summary>Something drawn in a camera's pass after the meshes (world-space particles).</summary>
public interface IWorldDrawable
{
    Node Node { get; }
    void DrawWorld(IGraphics3D g, Camera camera, ref int drawCalls);
}

/// <summary>
/// The 3D pass of a frame, run by the runtime before the canvases: every enabled camera in depth order
/// draws the renderers on its layers whose bounds touch its view, then the world drawables.
/// </summary>
public sealed class RenderPipeline
{
    /// <summary>Materials from this queue on draw after all others.</summary>
    public const int TransparentQueue = 2500;
    private readonly IBackend _backend;
    private readonly List<Camera> _cameras = new();
    private readonly List<ARenderer> _renderers = new(1024);
    private readonly List<IWorldDrawable> _drawables = new();
    private readonly List<IWorldDrawable> _overlays = new();
    private bool _cameraOrderDirty;

    internal RenderPipeline(IBackend backend)
    {
        _backend = backend;
        Features = new RendererFeatures(backend);
    }

    /// <summary>Full-screen passes run over each camera's 3D view before the UI.</summary>
    public RendererFeatures Features { get; }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<ARenderer> Renderers => _renderers;
    /// <summary>Meshes drawn in the last frame's pass, all cameras together.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Renderers left out by culling (layer or view) in the last frame, counted per camera.</summary>
    public int Culled { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            SortCameras();
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i].Node.Tag == Camera.MainCameraTag) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Register(Camera c)
    {
        if (_cameras.Contains(c)) return;
        _cameras.Add(c);
        _cameraOrderDirty = true;
    }

    internal void Unregister(Camera c)
    {
        _cameras.Remove(c);
        Features.Release(c);
    }

    internal void Register(ARenderer r)
    {
        if (!_renderers.Contains(r)) _renderers.Add(r);
    }

    internal void Unregister(ARenderer r) => _renderers.Remove(r);

    public void Register(IWorldDrawable d)
    {
        if (!_drawables.Contains(d)) _drawables.Add(d);
    }

    public void Unregister(IWorldDrawable d) => _drawables.Remove(d);

    /// <summary>Drawn last in each camera's pass, after the meshes and the other drawables (world-space canvases).</summary>
    public void RegisterOverlay(IWorldDrawable d)
    {
        if (!_overlays.Contains(d)) _overlays.Add(d);
    }

    public void UnregisterOverlay(IWorldDrawable d) => _overlays.Remove(d);

    private void SortCameras()
    {
        if (!_cameraOrderDirty) return;
        // Stable insertion sort by depth: cameras of equal depth keep the order they were enabled in.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        _cameraOrderDirty = false;
    }

    private Camera? _clearedBy;

    /// <summary>
    /// The colour the frame's clear can use for the first camera that clears the whole window with a colour,
    /// so that camera does not clear a second time; null when no camera does.
    /// </summary>
    internal Color? TakeFullScreenClear()
    {
        _clearedBy = null;
        if (_cameras.Count == 0) return null;
        _cameraOrderDirty = true;
        SortCameras();
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled || c.TargetTexture.IsValid) continue;
            if (c.ClearFlags != CameraClearFlags.SolidColor || c.Rect != new Rect(0, 0, 1, 1)) return null;
            _clearedBy = c;
            return c.BackgroundColor;
        }
        return null;
    }

    /// <summary>
    /// Uploads the meshes of every enabled renderer under <paramref name="root"/>, on switched-off nodes too, so that their
    /// first frame in view uploads nothing (a pooled copy built ahead is drawn later, in a frame of its own).
    /// </summary>
    public void Prepare(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_backend.Graphics is not IGraphics3D g) return;
        root.GetComponentsInChildren(includeInactive: true, _prepareScratch);
        // Switched-off renderers (a combined figure's parts) are never drawn: nothing to upload.
        foreach (var r in _prepareScratch)
            if (r.Enabled && r.DrawnMesh is { IsDestroyed: false } mesh) g.Prepare(mesh);
        _prepareScratch.Clear();
    }

    private readonly List<ARenderer> _prepareScratch = new();

    internal void Draw()
    {
        DrawCalls = 0;
        Culled = 0;
        if (_cameras.Count == 0 || _backend.Graphics is not IGraphics3D g) return;
        _cameraOrderDirty = true;
        SortCameras();
        var calls = 0;
        for (var c = 0; c < _cameras.Count; c++)
        {
            var cam = _cameras[c];
            if (!cam.IsActiveAndEnabled) continue;
            var pass = cam.BuildPass();
            if (cam == _clearedBy) pass = pass with { ClearColor = null, ClearDepth = false, FogColor = cam.BackgroundColor };
            if (pass.Viewport.Width <= 0 || pass.Viewport.Height <= 0) continue;
            var frustum = Frustum.FromMatrix(pass.View * pass.Projection);
            var viewport = pass.Viewport;
            var own = cam.TargetTexture;
            if (own.IsValid)
            {
                _backend.Graphics.BeginRenderTexture(own, cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : Color.Clear);
                pass = pass with { ClearColor = null, Viewport = new Rect(0, 0, own.Width, own.Height) };
            }
            var intoTarget = !own.IsValid && Features.BeginCamera(cam, ref pass);
            g.BeginCamera(pass);
            try
            {
                var mask = cam.CullingMask;
                // Opaque surfaces first, then see-through ones over them.
                for (var pass2 = 0; pass2 < 2; pass2++)
                for (var i = 0; i < _renderers.Count; i++)
                {
                    var r = _renderers[i];
                    var queue = r.SharedMaterial?.RenderQueue ?? 2000;
                    if ((queue >= TransparentQueue) != (pass2 == 1)) continue;
                    if (!LayerMask.Contains(mask, r.Node.Layer) || !frustum.Intersects(r.WorldBounds)) { Culled++; continue; }
                    try { r.Render(g, ref calls); }
                    catch (Exception e) { EngineLog.Exception(e, $"drawing {r} failed: {e.Message}"); }
                }
                for (var i = 0; i < _drawables.Count; i++)
                {
                    var d = _drawables[i];
                    if (!LayerMask.Contains(mask, d.Node.Layer)) continue;
                    d.DrawWorld(g, cam, ref calls);
                }
                for (var i = 0; i < _overlays.Count; i++)
                {
                    var d = _overlays[i];
                    if (!LayerMask.Contains(mask, d.Node.Layer)) continue;
                    d.DrawWorld(g, cam, ref calls);
                }
            }
            finally
            {
                g.EndCamera();
                if (intoTarget) Features.EndCamera(cam, viewport);
                if (own.IsValid) _backend.Graphics.EndRenderTexture();
            }
        }
        DrawCalls = calls;
        _clearedBy = null;
    }
}

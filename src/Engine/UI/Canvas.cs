using System.Numerics;
using Engine.Backends;
using Engine.Core;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Covers the window, drawn over everything else.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed at the node's 3D position through <see cref="Canvas.WorldToScreen"/> (labels over world objects).</summary>
    WorldSpace,
    /// <summary>Drawn by its own camera into <see cref="Canvas.TargetTexture"/>.</summary>
    RenderTexture,
}

/// <summary>
/// The root of a drawn UI tree. Root canvases draw in the order: render-texture canvases, world-space
/// canvases, then screen canvases, each group by <see cref="SortingOrder"/> and then by when they were enabled;
/// inside a canvas, later children draw over earlier ones. A nested canvas with <see cref="OverrideSorting"/>
/// draws as a root canvas of its parent's mode with its own sorting order.
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<CanvasItem> _items = new(256);
    private readonly List<RectTransform> _sizeChanged = new();
    private RectTransform? _rect;
    private int _sortingOrder;
    internal long EnableSerial;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; UISystem.Current?.MarkOrderDirty(); }
    }

    /// <summary>For a nested canvas: draw on its own with <see cref="SortingOrder"/> instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units to target pixels; set by a <see cref="CanvasScaler"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The target of a render-texture canvas; its size is the canvas size.</summary>
    public RenderTextureHandle TargetTexture { get; set; }

    /// <summary>Colour the target is cleared to before a render-texture canvas draws.</summary>
    public Color TargetClearColor { get; set; } = Color.Clear;

    /// <summary>When false a render-texture canvas draws only when <see cref="RequestRender"/> was called.</summary>
    public bool RenderEveryFrame { get; set; } = true;

    /// <summary>
    /// World-space placement: returns the screen point (x, y up) and depth of a world position, or null when it
    /// is behind the camera. Without it the canvas is projected through <see cref="WorldCamera"/>.
    /// </summary>
    public Func<Vector3, Vector3?>? WorldToScreen { get; set; }

    /// <summary>The camera a world-space canvas is seen through; the main camera when not set.</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    /// <summary>A world point through the canvas's own projection, else its camera; null when hidden or behind.</summary>
    public Vector3? ProjectWorld(Vector3 world)
    {
        if (WorldToScreen != null) return WorldToScreen(world);
        var cam = WorldCamera is { IsAlive: true } c ? c : Rendering.Camera.Main;
        return cam?.WorldToScreenPoint(world);
    }

    /// <summary>For a render-texture canvas shown on screen: maps a screen point to the texture's pixels (y up) for hit tests.</summary>
    public Func<Vector2, Vector2?>? ScreenToTarget { get; set; }

    /// <summary>Pixels per world unit of a world-space canvas.</summary>
    public float WorldPixelsPerUnit { get; set; } = 1f;

    private bool _drawInCameraPass;
    private WorldCanvasDrawable? _worldDrawable;

    /// <summary>
    /// For a world-space canvas: drawn inside each camera's 3D pass on the plane of its node (its world matrix,
    /// canvas units scaled by 1 / <see cref="WorldPixelsPerUnit"/>, pivot at the node), after the meshes and
    /// without depth test, instead of over the screen. Such a canvas takes no pointer input and no masks.
    /// </summary>
    public bool DrawInCameraPass
    {
        get => _drawInCameraPass;
        set
        {
            if (_drawInCameraPass == value) return;
            _drawInCameraPass = value;
            if (EnabledState) RegisterWorldDrawable(value);
        }
    }

    internal bool DrawsInCameraPass => _drawInCameraPass && RenderMode == CanvasRenderMode.WorldSpace && ParentCanvas == null;

    private void RegisterWorldDrawable(bool on)
    {
        var pipeline = Runtime.CurrentOrNull?.Rendering;
        if (pipeline == null) return;
        _worldDrawable ??= new WorldCanvasDrawable(this);
        if (on) pipeline.RegisterOverlay(_worldDrawable);
        else pipeline.UnregisterOverlay(_worldDrawable);
    }

    /// <summary>Canvas pixels (x right, y down, as the backend gets them) to world space.</summary>
    public Matrix4x4 CanvasToWorldMatrix
    {
        get
        {
            var rt = RectTransform;
            var size = rt.SizeDelta;
            var pivot = rt.Pivot * size;
            var ppu = WorldPixelsPerUnit > 0 ? WorldPixelsPerUnit : 1f;
            var toLocal = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, -pivot.X, size.Y - pivot.Y, 0, 1);
            return toLocal * Matrix4x4.CreateScale(1f / ppu) * Node.WorldMatrix;
        }
    }

    public RectTransform RectTransform => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>True when the canvas draws on its own (top-level, or nested with override sorting).</summary>
    public bool IsRootCanvas => ParentCanvas == null || OverrideSorting;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
            {
                var c = n.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The root canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas) c = c.ParentCanvas!;
            return c;
        }
    }

    internal CanvasRenderMode EffectiveMode
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c.RenderMode;
        }
    }

    /// <summary>The canvas's area in its target's pixels (y up).</summary>
    public Rect PixelRect => RectTransform.WorldRect;

    internal IReadOnlyList<CanvasItem> Items => _items;
    internal bool RenderRequested = true;
    internal bool RenderingThisFrame;
    internal bool ClearedThisFrame;
    internal bool Visible;
    internal float TargetHeight;

    public void RequestRender() => RenderRequested = true;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        UISystem.Ensure().Register(this);
        if (_drawInCameraPass) RegisterWorldDrawable(true);
    }

    protected internal override void OnDisable()
    {
        UISystem.Current?.Unregister(this);
        if (_drawInCameraPass) RegisterWorldDrawable(false);
    }

    // ---- the frame pass -------------------------------------------------------------------------------

    /// <summary>Lays out the root rectangle for the target and collects what to draw, in order.</summary>
    internal void Collect(IWindow window)
    {
        _items.Clear();
        var rt = RectTransform;
        var parent = ParentCanvas;
        var mode = EffectiveMode;
        Visible = true;
        var targetHeight = (float)window.Height;
        if (parent == null)
        {
            rt.IsCanvasRoot = mode != CanvasRenderMode.WorldSpace;
            switch (mode)
            {
                case CanvasRenderMode.ScreenSpaceOverlay:
                    rt.DrivenOrigin = Vector2.Zero;
                    rt.DrivenScale = new Vector2(ScaleFactor);
                    rt.DrivenSize = new Vector2(window.Width, window.Height) / ScaleFactor;
                    break;
                case CanvasRenderMode.RenderTexture:
                    if (!TargetTexture.IsValid) { Visible = false; return; }
                    rt.DrivenOrigin = Vector2.Zero;
                    rt.DrivenScale = new Vector2(ScaleFactor);
                    rt.DrivenSize = new Vector2(TargetTexture.Width, TargetTexture.Height) / ScaleFactor;
                    targetHeight = TargetTexture.Height;
                    break;
                case CanvasRenderMode.WorldSpace when _drawInCameraPass:
                    rt.IsCanvasRoot = true;
                    rt.DrivenScale = Vector2.One;
                    rt.DrivenSize = rt.SizeDelta;
                    rt.DrivenOrigin = Vector2.Zero;
                    targetHeight = rt.SizeDelta.Y;
                    break;
                case CanvasRenderMode.WorldSpace:
                    var s = ProjectWorld(Node.Position);
                    if (s == null) { Visible = false; return; }
                    rt.IsCanvasRoot = true;
                    var ls = Node.LocalScale;
                    rt.DrivenScale = new Vector2(ls.X, ls.Y) * WorldPixelsPerUnit;
                    rt.DrivenSize = rt.SizeDelta;
                    rt.DrivenOrigin = new Vector2(s.Value.X, s.Value.Y) - rt.Pivot * rt.DrivenSize * rt.DrivenScale;
                    break;
            }
        }
        else
        {
            rt.IsCanvasRoot = false;
            var root = RootCanvas;
            if (root != this && root.RenderMode == CanvasRenderMode.RenderTexture && root.TargetTexture.IsValid) targetHeight = root.TargetTexture.Height;
        }
        TargetHeight = targetHeight;

        rt.ComputeWorld(out var pivot, out var scale, out var size);
        // Groups above a nested canvas still apply to it; masks above do not (a drop-down's list leaves its panel).
        var state = new VisitState { Alpha = 1f, BlocksRaycasts = true, Interactable = true };
        if (parent != null) GatherAncestors(ref state);
        Visit(Node, rt, pivot, scale, size, state);
    }

    internal struct VisitState
    {
        public float Alpha;
        public bool BlocksRaycasts;
        public bool Interactable;
        public bool HasClip;
        public Rect Clip;
    }

    private void GatherAncestors(ref VisitState state)
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is CanvasGroup g)
                {
                    state.Alpha *= g.Alpha;
                    state.BlocksRaycasts &= g.BlocksRaycasts;
                    state.Interactable &= g.Interactable;
                    if (g.IgnoreParentGroups) return;
                }
            }
        }
    }

    private void Visit(Node node, RectTransform? rt, Vector2 pivot, Vector2 scale, Vector2 size, VisitState state)
    {
        if (rt != null)
        {
            rt.Store(pivot, scale, size);
            rt.CheckSizeChanged(_sizeChanged);
        }
        var comps = node.Components;
        Graphic? graphic = null;
        IClipper? clipper = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    if (g.IgnoreParentGroups) { state.Alpha = g.Alpha; state.BlocksRaycasts = g.BlocksRaycasts; state.Interactable = g.Interactable; }
                    else { state.Alpha *= g.Alpha; state.BlocksRaycasts &= g.BlocksRaycasts; state.Interactable &= g.Interactable; }
                    break;
                case Graphic gr:
                    graphic ??= gr;
                    break;
                case IClipper cl:
                    clipper ??= cl;
                    break;
                case Canvas nested when nested != this && nested.OverrideSorting:
                    return; // drawn as its own root canvas
            }
        }
        if (graphic != null)
        {
            _items.Add(new CanvasItem(CanvasItemKind.Graphic, graphic, state.Alpha, state.HasClip, state.Clip,
                state.BlocksRaycasts && graphic.RaycastTarget));
        }
        if (clipper != null && rt != null)
        {
            var r = RectTransform.WorldRectOf(pivot, scale, size, rt.Pivot);
            state.Clip = state.HasClip ? state.Clip.Intersect(r) : r;
            state.HasClip = true;
            _items.Add(new CanvasItem(CanvasItemKind.PushClip, null, 1f, true, state.Clip, false));
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            Vector2 cp, cs, csz;
            if (crt == null || rt == null) { cp = pivot; cs = scale; csz = size; }
            else crt.FromParent(pivot, scale, size, rt.Pivot, out cp, out cs, out csz);
            Visit(child, crt ?? rt, cp, cs, csz, state);
        }
        if (clipper != null && rt != null) _items.Add(new CanvasItem(CanvasItemKind.PopClip, null, 1f, false, default, false));
    }

    internal void RaiseSizeChanges()
    {
        if (_sizeChanged.Count == 0) return;
        for (var i = 0; i < _sizeChanged.Count; i++)
        {
            try { _sizeChanged[i].RaiseSizeChanged(); }
            catch (Exception e) { EngineLog.Exception(e, "size-changed handler failed: " + e.Message); }
        }
        _sizeChanged.Clear();
    }

    internal void Draw(IGraphics g, bool inCameraPass = false)
    {
        if (!Visible) return;
        var ctx = new DrawContext(g, TargetHeight);
        var clipDepth = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            switch (item.Kind)
            {
                case CanvasItemKind.PushClip when inCameraPass:
                case CanvasItemKind.PopClip when inCameraPass:
                    break;
                case CanvasItemKind.PushClip:
                    g.PushClip(ctx.ToTarget(item.Clip));
                    clipDepth++;
                    break;
                case CanvasItemKind.PopClip:
                    g.PopClip();
                    clipDepth--;
                    break;
                default:
                    var gr = item.Graphic!;
                    if (!gr.IsAlive) break;
                    var world = gr.RectTransform.CachedWorldRect;
                    // Cull what a mask hides completely.
                    if (item.HasClip && !world.Overlaps(item.Clip) && world.Width > 0 && world.Height > 0 && !gr.DrawsOutsideRect) break;
                    gr.DrawInternal(ctx, item.Alpha);
                    break;
            }
        }
        while (clipDepth-- > 0) g.PopClip();
    }
}

internal enum CanvasItemKind { Graphic, PushClip, PopClip }

internal readonly record struct CanvasItem(CanvasItemKind Kind, Graphic? Graphic, float Alpha, bool HasClip, Rect Clip, bool Raycastable);

/// <summary>Draws a <see cref="Canvas.DrawInCameraPass"/> canvas inside the cameras' 3D pass.</summary>
internal sealed class WorldCanvasDrawable(Canvas canvas) : Rendering.IWorldDrawable
{
    public Node Node => canvas.Node;

    public void DrawWorld(Rendering.IGraphics3D g, Rendering.Camera camera, ref int drawCalls)
    {
        if (!canvas.IsActiveAndEnabled || !canvas.Visible || !canvas.DrawsInCameraPass || g is not IGraphics g2) return;
        g.BeginWorldCanvas(canvas.CanvasToWorldMatrix);
        CanvasUpdateRegistry.GraphicsDepth++;
        try { canvas.Draw(g2, inCameraPass: true); }
        finally
        {
            CanvasUpdateRegistry.GraphicsDepth--;
            g.EndWorldCanvas();
        }
        drawCalls++;
    }
}

using System.Numerics;
using Engine.Backends;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle. Its drawn colour is <see cref="Color"/> times a tint that
/// <see cref="CrossFadeColor"/> animates (selectables use it for their state colours), times the alpha of the
/// canvas groups above it. A subclass may build its own mesh in <see cref="OnPopulateMesh"/>, and
/// <see cref="IMeshModifier"/> components on the node may rewrite it.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly Dictionary<Type, bool> PopulateOverrides = new();

    private RectTransform? _rect;
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeElapsed, _fadeDuration;
    private bool _fadeUnscaled, _fadeColor, _fadeAlpha;
    internal bool Fading;
    private VertexHelper? _vh;
    private Vertex2D[] _verts = [];
    private int[] _indices = [];
    private bool _meshDirty = true;
    private Vector2 _meshSize = new(float.NaN);
    private readonly bool _overridesPopulate;

    protected Graphic()
    {
        var t = GetType();
        lock (PopulateOverrides)
        {
            if (!PopulateOverrides.TryGetValue(t, out _overridesPopulate))
            {
                var m = t.GetMethod(nameof(OnPopulateMesh), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                _overridesPopulate = m != null && m.DeclaringType != typeof(Graphic);
                PopulateOverrides[t] = _overridesPopulate;
            }
        }
    }

    public RectTransform RectTransform => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The graphic's colour; a graphic that draws its colours otherwise (through its material) may take it over.</summary>
    public virtual Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; _meshDirty = true; } }
    }

    /// <summary>The cross-faded tint (white when no transition ran).</summary>
    public Color TintColor => _tint;

    /// <summary>Hit tests find this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Shrinks (positive) or grows (negative) the hit area: x left, y bottom, z right, w top.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>The material the graphic is assigned; <see cref="IMaterialModifier"/> components may replace it for drawing.</summary>
    public virtual Material? Material { get; set; }

    /// <summary>The material drawn with this frame: <see cref="Material"/> passed through the node's material modifiers in order.</summary>
    public Material? MaterialForRendering
    {
        get
        {
            var mat = Material;
            var comps = Node.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IMaterialModifier m && comps[i].IsActiveAndEnabled) mat = m.GetModifiedMaterial(mat);
            return mat;
        }
    }

    /// <summary>Hidden by a <see cref="Mask"/> that does not show its graphic; still a hit target.</summary>
    internal bool HiddenByMask { get; set; }

    /// <summary>True for graphics that may draw outside their rectangle (not culled by masks on their rectangle alone).</summary>
    protected internal virtual bool DrawsOutsideRect => false;

    public Canvas? Canvas => RectTransform.Canvas;

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Rebuild the mesh before the next draw.</summary>
    public void SetVerticesDirty() => _meshDirty = true;
    public void SetAllDirty() => _meshDirty = true;
    public virtual void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    // ---- cross-fade -----------------------------------------------------------------------------------

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once). A graphic may fade something else instead.</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var to = new Color(useRgb ? target.R : _tint.R, useRgb ? target.G : _tint.G, useRgb ? target.B : _tint.B, useAlpha ? target.A : _tint.A);
        StartFade(to, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(_tint.WithAlpha(alpha), duration, ignoreTimeScale);

    private void StartFade(Color to, float duration, bool unscaled)
    {
        if (duration <= 0 || !IsAlive)
        {
            _tint = to;
            Fading = false;
            _meshDirty = true;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = to;
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _fadeUnscaled = unscaled;
        _fadeColor = _fadeAlpha = true;
        if (!Fading)
        {
            Fading = true;
            UISystem.Ensure().AddFade(this);
        }
    }

    /// <summary>Advances the fade; false once it is done.</summary>
    internal bool TickFade()
    {
        if (!Fading || !IsAlive) { Fading = false; return false; }
        _fadeElapsed += _fadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var t = _fadeDuration <= 0 ? 1 : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _tint = _fadeColor || _fadeAlpha ? Color.Lerp(_fadeFrom, _fadeTo, t) : _tint;
        _meshDirty = true;
        if (t >= 1) { Fading = false; return false; }
        return true;
    }

    // ---- drawing --------------------------------------------------------------------------------------

    /// <summary>The colour to draw with, after the tint and the groups' alpha.</summary>
    protected Color FinalColor(float groupAlpha)
    {
        var c = _color * _tint;
        return groupAlpha >= 1f ? c : c with { A = (byte)(c.A * Math.Clamp(groupAlpha, 0f, 1f)) };
    }

    internal void DrawInternal(in DrawContext ctx, float groupAlpha)
    {
        if (HiddenByMask) return;
        var color = FinalColor(groupAlpha);
        if (color.A == 0) return;
        var rt = RectTransform;
        var mat = MaterialForRendering;
        mat?.Begin(ctx.Graphics);
        try
        {
            if (NeedsMesh() || (mat != null && mat != Material)) DrawMesh(ctx, rt, color);
            else OnDraw(ctx, rt.CachedWorldRect, color);
        }
        finally { mat?.End(ctx.Graphics); }
    }

    /// <summary>True when the graphic is always drawn from its mesh (it builds one of its own).</summary>
    protected virtual bool HasCustomMesh => _overridesPopulate;

    /// <summary>False for graphics whose look is not a mesh here (text): modifiers are then ignored.</summary>
    protected virtual bool SupportsMeshModifiers => true;

    private bool NeedsMesh()
    {
        if (HasCustomMesh) return true;
        if (!SupportsMeshModifiers) return false;
        var comps = Node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Draws without a mesh: the fast path of plain rectangles, sprites and text.</summary>
    protected virtual void OnDraw(in DrawContext ctx, Rect worldRect, Color color) =>
        ctx.Graphics.FillRect(ctx.ToTarget(worldRect), color);

    /// <summary>Builds the local mesh (y up, relative to the pivot). The default is one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddQuad(RectTransform.Rect, new Rect(0, 0, 1, 1), Color.White);
    }

    /// <summary>The texture the mesh samples and the sprite region its UVs span (texture pixels, y down).</summary>
    protected virtual TextureHandle MainTexture => default;
    protected virtual Rect MainTextureRect => new(0, 0, MainTexture.Width, MainTexture.Height);

    private void DrawMesh(in DrawContext ctx, RectTransform rt, Color color)
    {
        var size = rt.CachedSize;
        _vh ??= new VertexHelper();
        if (_meshDirty || size != _meshSize)
        {
            CanvasUpdateRegistry.GraphicsDepth++;
            try
            {
                _vh.Clear();
                OnPopulateMesh(_vh);
                var comps = Node.Components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is IMeshModifier m && comps[i].IsActiveAndEnabled) m.ModifyMesh(_vh);
            }
            finally { CanvasUpdateRegistry.GraphicsDepth--; }
            _meshDirty = false;
            _meshSize = size;
        }
        var n = _vh.CurrentVertCount;
        if (n == 0 || _vh.CurrentIndexCount == 0) return;
        if (_verts.Length < n) _verts = new Vertex2D[Math.Max(n, _verts.Length * 2)];
        var tex = MainTexture;
        var src = MainTextureRect;
        float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height);
        var pivot = rt.CachedPivot;
        var scale = rt.CachedScale;
        var verts = _vh.Vertices;
        for (var i = 0; i < n; i++)
        {
            var v = verts[i];
            var world = pivot + scale * v.Position;
            var uv = tex.IsValid ? new Vector2((src.X + v.Uv.X * src.Width) / tw, (src.Y + (1 - v.Uv.Y) * src.Height) / th) : v.Uv;
            _verts[i] = new Vertex2D(ctx.ToTarget(world), uv, v.Color * color);
        }
        var idx = _vh.Indices;
        if (_indices.Length < idx.Count) _indices = new int[Math.Max(idx.Count, _indices.Length * 2)];
        idx.CopyTo(_indices);
        ctx.Graphics.DrawTriangles(tex, _verts.AsSpan(0, n), _indices.AsSpan(0, idx.Count));
    }

    protected internal override void OnCopied()
    {
        _vh = null;
        _verts = [];
        _indices = [];
        _meshDirty = true;
        _meshSize = new Vector2(float.NaN);
        Fading = false;
    }

    // ---- hit testing ----------------------------------------------------------------------------------

    /// <summary>The hit area in world UI space (the rectangle less <see cref="RaycastPadding"/>).</summary>
    internal Rect HitRect()
    {
        var r = RectTransform.CachedWorldRect;
        var p = RaycastPadding;
        if (p == Vector4.Zero) return r;
        var s = RectTransform.CachedScale;
        return Rect.FromMinMax(new Vector2(r.X + p.X * s.X, r.Y + p.Y * s.Y), new Vector2(r.XMax - p.Z * s.X, r.YMax - p.W * s.Y));
    }

    /// <summary>A finer test after the rectangle was hit (for example the sprite's alpha).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 worldPoint) => true;
}

using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>
/// Rectangle layout of a UI node. Coordinates follow one convention throughout the toolkit: y grows upward,
/// (0, 0) anchors are the parent's bottom-left corner, and "world" UI space is the pixels of the canvas's target
/// (the window for screen canvases) measured from its bottom-left corner. Screen points handed to the toolkit
/// (pointer positions) use the same y-up convention; <see cref="RectTransformUtility.FromBackend"/> converts
/// the backend's y-down mouse position. Rotation is not supported; the node's local scale is.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Node? _parentNode;
    private RectTransform? _parentRect;

    // Driven by a root canvas: its rectangle is the target's.
    internal bool IsCanvasRoot;
    internal Vector2 DrivenOrigin;
    internal Vector2 DrivenSize;
    internal Vector2 DrivenScale = Vector2.One;

    // Filled by the canvas pass every frame (and by on-demand queries).
    internal Vector2 CachedPivot;
    internal Vector2 CachedScale = Vector2.One;
    internal Vector2 CachedSize;
    internal Vector2 LastNotifiedSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Raised with the new size after the rectangle's size changed (checked once per frame, and once when first laid out).</summary>
    public event Action<RectTransform, Vector2>? SizeChanged;

    /// <summary>The parent node's rectangle, if it has one.</summary>
    public RectTransform? Parent
    {
        get
        {
            var p = Node.Parent;
            if (p != _parentNode || (_parentRect != null && !_parentRect.IsAlive))
            {
                _parentNode = p;
                _parentRect = p?.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The parent's size as this rectangle sees it (zero without a parent rectangle).</summary>
    public Vector2 ParentSize
    {
        get
        {
            var p = Parent;
            if (p == null) return Vector2.Zero;
            p.ComputeWorld(out _, out _, out var size);
            return size;
        }
    }

    /// <summary>The rectangle in local coordinates: relative to the pivot, y up.</summary>
    public Rect Rect
    {
        get
        {
            ComputeWorld(out _, out _, out var size);
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size along an axis keeping the anchors: the size delta absorbs the difference.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize;
        var i = (int)axis;
        var span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) _sizeDelta.X = size - span;
        else _sizeDelta.Y = size - span;
    }

    /// <summary>Anchors to one parent edge, <paramref name="inset"/> from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var a = end ? 1f : 0f;
        if (axis == 0)
        {
            _anchorMin.X = _anchorMax.X = a;
            _sizeDelta.X = size;
            _anchoredPosition.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = a;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch(float inset = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        // Offsets of `inset` on every side whatever the pivot.
        _anchoredPosition = inset * (Vector2.One - 2 * _pivot);
    }

    // ---- world ----------------------------------------------------------------------------------------

    /// <summary>World position of the pivot, world scale and size, computed from the parents now.</summary>
    internal void ComputeWorld(out Vector2 pivot, out Vector2 scale, out Vector2 size)
    {
        if (IsCanvasRoot)
        {
            size = DrivenSize;
            scale = DrivenScale;
            pivot = DrivenOrigin + _pivot * size * scale;
            return;
        }
        var p = Parent;
        var ls = Node.LocalScale;
        if (p == null)
        {
            size = _sizeDelta;
            scale = new Vector2(ls.X, ls.Y);
            pivot = new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y);
            return;
        }
        p.ComputeWorld(out var pp, out var ps, out var psize);
        FromParent(pp, ps, psize, p._pivot, out pivot, out scale, out size);
    }

    /// <summary>The same as <see cref="ComputeWorld"/> from known parent values; stores the result for the frame.</summary>
    internal void FromParent(Vector2 parentPivot, Vector2 parentScale, Vector2 parentSize, Vector2 parentPivotNorm,
        out Vector2 pivot, out Vector2 scale, out Vector2 size)
    {
        var span = _anchorMax - _anchorMin;
        size = parentSize * span + _sizeDelta;
        var parentMin = -parentPivotNorm * parentSize;
        var local = parentMin + parentSize * (_anchorMin + span * _pivot) + _anchoredPosition;
        pivot = parentPivot + parentScale * local;
        var ls = Node.LocalScale;
        scale = parentScale * new Vector2(ls.X, ls.Y);
    }

    internal void Store(Vector2 pivot, Vector2 scale, Vector2 size)
    {
        CachedPivot = pivot;
        CachedScale = scale;
        CachedSize = size;
    }

    /// <summary>The rectangle as stored by this frame's canvas pass (world UI space).</summary>
    internal Rect CachedWorldRect => WorldRectOf(CachedPivot, CachedScale, CachedSize, _pivot);

    internal static Rect WorldRectOf(Vector2 pivotPos, Vector2 scale, Vector2 size, Vector2 pivot)
    {
        var a = pivotPos + scale * (-pivot * size);
        var b = pivotPos + scale * ((Vector2.One - pivot) * size);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    internal void CheckSizeChanged(List<RectTransform> changed)
    {
        if (SizeChanged == null) { LastNotifiedSize = CachedSize; return; }
        if (CachedSize == LastNotifiedSize) return;
        LastNotifiedSize = CachedSize;
        changed.Add(this);
    }

    internal void RaiseSizeChanged() => SizeChanged?.Invoke(this, LastNotifiedSize);

    /// <summary>The rectangle in world UI space (see the class comment for the convention).</summary>
    public Rect WorldRect
    {
        get
        {
            ComputeWorld(out var p, out var s, out var size);
            return WorldRectOf(p, s, size, _pivot);
        }
    }

    /// <summary>World position of the pivot; setting it moves the anchored position (a canvas root does not move).</summary>
    public Vector2 WorldPosition
    {
        get
        {
            ComputeWorld(out var p, out _, out _);
            return p;
        }
        set
        {
            if (IsCanvasRoot) return;
            var parent = Parent;
            if (parent == null)
            {
                Node.LocalPosition = new Vector3(value, Node.LocalPosition.Z);
                return;
            }
            ComputeWorld(out var p, out _, out _);
            var s = parent.WorldScale;
            _anchoredPosition += new Vector2(s.X == 0 ? 0 : (value.X - p.X) / s.X, s.Y == 0 ? 0 : (value.Y - p.Y) / s.Y);
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            ComputeWorld(out _, out var s, out _);
            return s;
        }
    }

    /// <summary>Fills four corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = WorldRect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Fills four local corners in the same order as <see cref="GetWorldCorners(Span{Vector3})"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    public Vector2 LocalToWorld(Vector2 local)
    {
        ComputeWorld(out var p, out var s, out _);
        return p + s * local;
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        ComputeWorld(out var p, out var s, out _);
        return new Vector2(s.X == 0 ? 0 : (world.X - p.X) / s.X, s.Y == 0 ? 0 : (world.Y - p.Y) / s.Y);
    }

    /// <summary>The canvas this rectangle is drawn by (the nearest enabled one up the hierarchy).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
            {
                var c = n.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(this);
}

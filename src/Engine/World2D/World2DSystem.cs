using System.Numerics;
using Engine.Backends;
using Engine.Core;

namespace Engine.World2D;

/// <summary>
/// Draws the 2D world before the UI canvases: every enabled sprite and self-drawn effect, through the active
/// camera, by sorting order and then by the camera's sort (far along the sort axis first, so lower objects
/// cover higher ones). The flip from the world's y-up to the screen's y-down is made here.
/// </summary>
public sealed class World2DSystem : IRuntimeSystem
{
    private readonly Runtime _runtime;
    private readonly List<SpriteRenderer2D> _sprites = new(2048);
    private readonly List<IWorldDrawable2D> _drawables = [];

    private World2DSystem(Runtime runtime) => _runtime = runtime;

    public static World2DSystem? CurrentOrNull => Runtime.CurrentOrNull?.Defaults.World2D;

    /// <summary>The runtime's world system, added before the other systems so the UI draws above it.</summary>
    public static World2DSystem Ensure()
    {
        var current = CurrentOrNull;
        if (current != null) return current;
        var rt = Runtime.Current;
        current = new World2DSystem(rt);
        rt.InsertSystem(0, current);
        rt.Defaults.World2D = current;
        return current;
    }

    public WorldCamera2D? Camera { get; set; }
    public int SpriteCount => _sprites.Count;
    /// <summary>Sprites drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    internal void Add(SpriteRenderer2D s) => _sprites.Add(s);

    internal void Remove(SpriteRenderer2D s)
    {
        var i = _sprites.IndexOf(s);
        if (i < 0) return;
        // Order is restored by the sort of the next frame.
        _sprites[i] = _sprites[^1];
        _sprites.RemoveAt(_sprites.Count - 1);
    }

    public void AddDrawable(IWorldDrawable2D d)
    {
        if (!_drawables.Contains(d)) _drawables.Add(d);
    }

    public void RemoveDrawable(IWorldDrawable2D d) => _drawables.Remove(d);

    public void Draw()
    {
        var cam = Camera;
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var g = _runtime.Backend.Graphics;
        Draw(g, cam);
    }

    /// <summary>Draws the world through the camera with the given graphics (the benchmark calls it directly).</summary>
    public void Draw(IGraphics g, WorldCamera2D cam)
    {
        var axis = cam.SortMode == TransparencySortMode.CustomAxis ? cam.SortAxis : Vector3.UnitY;
        var view = cam.VisibleWorldRect.Inflate(2, 2);
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            // What the drawing needs of the node is taken in this one pass, for the sort and the drawing, so
            // the drawing pass reads only the sprites.
            s.Node.ReadPlacement(out var at, out s.DrawScale, out var q, s.Rotates);
            s.DrawPosition = at;
            s.DrawTurn = new Vector2(q.Z, q.W);
            s.SortKey = Vector3.Dot(at, axis);
        }
        SortSprites(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sprites));
        var screen = cam.ScreenSize;
        var t = cam.Target;
        var vr = cam.ViewportRect;
        var offset = new Vector2(screen.X * (vr.X + vr.Width / 2), screen.Y * (1 - (vr.Y + vr.Height / 2)));
        g.BeginCamera2D(offset, new Vector2(t.X, -t.Y), 0, cam.Zoom);
        var d = 0;
        var drawn = 0;
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            while (d < _drawables.Count && _drawables[d].SortingOrder < s.SortingOrder) _drawables[d++].DrawWorld(g, cam);
            var p = s.DrawPosition;
            var scale = s.DrawScale;
            var size = new Vector2(s.Size.X * scale.X, s.Size.Y * scale.Y);
            var src = s.Source;
            // A negative width or height of the region is drawn mirrored.
            if (size.X < 0 != s.FlipX) src = new Engine.Rect(src.X, src.Y, -src.Width, src.Height);
            if (size.Y < 0 != s.FlipY) src = new Engine.Rect(src.X, src.Y, src.Width, -src.Height);
            size = Vector2.Abs(size);
            var r = MathF.Max(size.X, size.Y);
            if (p.X + r < view.X || p.X - r > view.XMax || p.Y + r < view.Y || p.Y - r > view.YMax) continue;
            if (size.X <= 0 || size.Y <= 0 || s.Color.A == 0) continue;
            var angle = s.Rotates ? -2f * MathF.Atan2(s.DrawTurn.X, s.DrawTurn.Y) * (180f / MathF.PI) : 0f;
            g.DrawTextureRotated(s.Texture, src, new Engine.Rect(p.X, -p.Y, size.X, size.Y), size / 2, angle, s.Color);
            drawn++;
        }
        while (d < _drawables.Count) _drawables[d++].DrawWorld(g, cam);
        g.EndCamera2D();
        DrawnLastFrame = drawn;
    }

    /// <summary>
    /// Last frame's order is nearly this frame's (things move a little per frame), so an insertion sort finishes in
    /// about one pass; when too much has changed (the first frame, a jump of the camera's sort) a full sort takes
    /// over. Sprites of equal place keep their order from frame to frame. Allocates nothing.
    /// </summary>
    internal static void SortSprites(Span<SpriteRenderer2D> sprites)
    {
        var budget = 8 * sprites.Length + 64;
        for (var i = 1; i < sprites.Length; i++)
        {
            var s = sprites[i];
            var j = i - 1;
            if (!After(sprites[j], s)) continue;
            do
            {
                sprites[j + 1] = sprites[j];
                j--;
                budget--;
            } while (j >= 0 && After(sprites[j], s));
            sprites[j + 1] = s;
            if (budget < 0)
            {
                sprites.Sort(SpriteOrder.Comparison);
                return;
            }
        }
    }

    // Whether a draws after b.
    private static bool After(SpriteRenderer2D a, SpriteRenderer2D b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.SortKey < b.SortKey;

    private sealed class SpriteOrder : IComparer<SpriteRenderer2D>
    {
        public static readonly SpriteOrder Instance = new();
        public static readonly Comparison<SpriteRenderer2D> Comparison = Instance.Compare;

        public int Compare(SpriteRenderer2D? a, SpriteRenderer2D? b)
        {
            var o = a!.SortingOrder.CompareTo(b!.SortingOrder);
            if (o != 0) return o;
            // Farther along the axis first (higher on the map is behind).
            return b.SortKey.CompareTo(a.SortKey);
        }
    }
}

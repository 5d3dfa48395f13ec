/*
 * Draws a sprite or a flat colour into the node's rectangle: whole, cut into nine cells, or partly
 * filled. Graphic.DrawInternal normally calls OnDraw, which works in world units and passes radial
 * fills to DrawRadial and bordered slices to DrawSliced. When a mesh modifier is active or a
 * material modifier swaps the material, DrawMesh runs instead and caches what OnPopulateMesh
 * builds in local units. The geometry of slices and straight fills therefore exists twice, and a
 * change to one belongs in the other too. The class also answers alpha hit tests and reports sizes
 * for layout.
 */
using System.Numerics;
using Engine.Backends;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: horizontal Left 0 / Right 1; vertical Bottom 0 / Top 1; radial Bottom 0, Right 1, Top 2, Left 3.</summary>
public static class FillOrigin
{
    /// <summary>
    /// Inside Image the name FillOrigin means its int property, so the code there compares with the
    /// bare numbers; changing a value here means changing those comparisons too.
    /// </summary>
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour without one): simple, nine-slice, or filled for bars and radial timers.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;

    /// <summary>
    /// The dirty mark matters to the cached mesh only; OnDraw reads the sprite afresh at each draw.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetVerticesDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>
    /// The clamp keeps the cropped rectangles inside the full ones and the radial sweep within one
    /// turn.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }
    /// <summary>Keep the sprite's aspect inside the rectangle (simple and filled).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Draw the centre of a nine-slice.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Sprite pixels per canvas unit of the nine-slice borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    /// <summary>A hit needs at least this sprite alpha at the point (0 disables the test).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = _sprite.Size;
    }

    protected internal override bool DrawsOutsideRect => false;

    protected override TextureHandle MainTexture => _sprite?.Texture ?? default;
    protected override Rect MainTextureRect => _sprite?.SourceRect ?? default;

    /// <summary>
    /// Shrinks one axis to the sprite's aspect and shares the spare room out by the pivot. A square
    /// sprite in a 200 x 100 rectangle becomes 100 wide, and with pivot x 0.5 it moves 50 to the
    /// right.
    /// </summary>
    private Rect Fit(Rect world)
    {
        // The size checks also keep zero out of the divisions below.
        if (!PreserveAspect || _sprite == null || _sprite.Size.X <= 0 || _sprite.Size.Y <= 0 || world.Height <= 0) return world;
        var aspect = _sprite.Size.X / _sprite.Size.Y;
        var pivot = RectTransform.Pivot;
        if (world.Width / world.Height > aspect)
        {
            var w = world.Height * aspect;
            return new Rect(world.X + (world.Width - w) * pivot.X, world.Y, w, world.Height);
        }
        var h = world.Width / aspect;
        return new Rect(world.X, world.Y + (world.Height - h) * pivot.Y, world.Width, h);
    }

    protected override void OnDraw(in DrawContext ctx, Rect worldRect, Color color)
    {
        // A destroyed sprite shows nothing, not the plain rectangle of an image without one.
        if (_sprite is { IsDestroyed: true }) return;
        var g = ctx.Graphics;
        // Radial fills leave before the straight-fill code, whose else branch would take them for
        // vertical ones.
        if (_type == ImageType.Filled && FillMethod == FillMethod.Radial360)
        {
            DrawRadial(ctx, Fit(worldRect), color);
            return;
        }
        if (_type == ImageType.Sliced && _sprite != null && _sprite.HasBorder)
        {
            DrawSliced(ctx, worldRect, color);
            return;
        }
        // Reached by a sliced image only when it has no border to cut; it then stretches over the
        // whole rectangle and ignores PreserveAspect.
        var dst = _type == ImageType.Sliced ? worldRect : Fit(worldRect);
        var src = _sprite?.SourceRect ?? default;
        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            var a = _fillAmount;
            if (FillMethod == FillMethod.Horizontal)
            {
                // Target and source are cut by the same fraction, so the sprite is revealed and
                // not squeezed. At 0.25 from the right, a 200 wide target keeps its last 50 units
                // and a 40 pixel source its last 10.
                var w = dst.Width * a;
                var sw = src.Width * a;
                if (FillOrigin == 1) { dst = new Rect(dst.XMax - w, dst.Y, w, dst.Height); src = new Rect(src.XMax - sw, src.Y, sw, src.Height); }
                else { dst = dst with { Width = w }; src = src with { Width = sw }; }
            }
            else
            {
                var h = dst.Height * a;
                var sh = src.Height * a;
                // World y is up, texture y is down: the bottom of the world rectangle is the bottom rows of the sprite.
                if (FillOrigin == 1) { dst = new Rect(dst.X, dst.YMax - h, dst.Width, h); src = src with { Height = sh }; }
                else { dst = dst with { Height = h }; src = new Rect(src.X, src.YMax - sh, src.Width, sh); }
            }
        }
        // Mirroring comes after the crop, because the crop needs a source of positive extent.
        if (_sprite == null) g.FillRect(ctx.ToTarget(dst), color);
        else g.DrawTexture(_sprite.Texture, Mirror(src, RectTransform.CachedScale), ctx.ToTarget(dst), color);
    }

    /// <summary>A negative scale draws the sprite mirrored on that axis: a source of negative extent is read backwards.</summary>
    internal static Rect Mirror(Rect source, Vector2 scale) => new(source.X, source.Y,
        scale.X < 0 ? -source.Width : source.Width, scale.Y < 0 ? -source.Height : source.Height);

    private void DrawSliced(in DrawContext ctx, Rect worldRect, Color color)
    {
        var s = _sprite!;
        var dst = ctx.ToTarget(worldRect); // y down from here on
        var src = s.SourceRect;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        var scale = RectTransform.CachedScale;
        // A multiplier of zero or less counts as 1, which keeps the border divisions finite.
        var ppu = PixelsPerUnitMultiplier <= 0 ? 1 : PixelsPerUnitMultiplier;
        // Borders go from sprite pixels to world units: 10 pixels at multiplier 2 and scale 3 give
        // 15. The absolute value keeps them positive under a mirroring scale.
        float l = b.X / ppu * MathF.Abs(scale.X), r = b.Z / ppu * MathF.Abs(scale.X);
        float t = b.W / ppu * MathF.Abs(scale.Y), bo = b.Y / ppu * MathF.Abs(scale.Y);
        // Borders wider than the rectangle shrink in proportion.
        if (l + r > dst.Width && l + r > 0) { var k = dst.Width / (l + r); l *= k; r *= k; }
        // With borders of 20 and 10 in a height of 20, k is 2/3 and they become 13.3 and 6.7,
        // leaving no middle row.
        if (t + bo > dst.Height && t + bo > 0) { var k = dst.Height / (t + bo); t *= k; bo *= k; }
        // Four cut lines per axis bound three cells. Target and source lists must keep the same
        // order, since one index reads both.
        Span<float> dx = [dst.X, dst.X + l, dst.XMax - r, dst.XMax];
        Span<float> dy = [dst.Y, dst.Y + t, dst.YMax - bo, dst.YMax];
        Span<float> sx = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        // Texture y runs down, so the top border (W) comes first, matching dy.
        Span<float> sy = [src.Y, src.Y + b.W, src.YMax - b.Y, src.YMax];
        var g = ctx.Graphics;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                // Skips cells without area, such as the middle ones once the borders have been
                // shrunk to fit.
                if (dw <= 0 || dh <= 0) continue;
                g.DrawTexture(s.Texture, new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]), new Rect(dx[col], dy[row], dw, dh), color);
            }
        }
    }

    /// <summary>
    /// Scratch buffers refilled by each radial draw. A fan needs at most 7 vertices (centre, start,
    /// four corners, end) and 15 indices, so they never have to grow.
    /// </summary>
    private Vertex2D[] _fan = new Vertex2D[16];
    private int[] _fanIdx = new int[48];

    /// <summary>
    /// The context is passed by value because the local function V captures it, which C# forbids
    /// for an in parameter.
    /// </summary>
    private void DrawRadial(DrawContext ctx, Rect world, Color color)
    {
        if (_fillAmount <= 0) return;
        // Degrees run counter-clockwise from the right, with y up; a value other than 1 to 3
        // starts at the bottom.
        var startDeg = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = 360f * _fillAmount * (FillClockwise ? -1 : 1);
        var c = world.Center;
        // Angles: start, every rectangle corner inside the sweep, end; between two of them the edge is straight.
        Span<float> angles = stackalloc float[8];
        var count = 0;
        angles[count++] = startDeg;
        Span<float> corners = stackalloc float[4];
        // Angle from the centre to the top right corner, about 26.6 degrees for 200 x 100; the
        // other three follow by symmetry.
        var ax = MathF.Atan2(world.Height / 2, world.Width / 2) * 180f / MathF.PI;
        corners[0] = ax; corners[1] = 180 - ax; corners[2] = 180 + ax; corners[3] = 360 - ax;
        var dir = MathF.Sign(sweep);
        // Walk from the start along the sweep, adding the corners passed.
        Span<float> passed = stackalloc float[4];
        var np = 0;
        for (var i = 0; i < 4; i++)
        {
            // Distance from the start to the corner, measured along the sweep. In a square filled
            // clockwise from the top by 0.25, the corner at 45 is 45 away and the one at 135 is
            // 315 away, so only the first lies inside the 90 degree sweep.
            var d = (corners[i] - startDeg) * dir;
            // The remainder keeps the sign of its left operand in C#, hence the added turn and
            // second remainder.
            d = ((d % 360) + 360) % 360;
            if (d > 0 && d < MathF.Abs(sweep)) passed[np++] = d;
        }
        // The corners were tested in order of angle, not of distance from the start; unsorted, the
        // fan's outline could cross itself.
        passed[..np].Sort();
        for (var i = 0; i < np; i++) angles[count++] = startDeg + passed[i] * dir;
        angles[count++] = startDeg + sweep;
        var tex = _sprite?.Texture ?? default;
        var src = _sprite?.SourceRect ?? new Rect(0, 0, 1, 1);
        float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height);
        Vertex2D V(Vector2 p)
        {
            var u = world.Width > 0 ? (p.X - world.X) / world.Width : 0;
            var v = world.Height > 0 ? (p.Y - world.Y) / world.Height : 0;
            // Maps the point into the sprite's region of the texture, then to 0..1 of the whole
            // texture; v is flipped because texture y runs down.
            var uv = tex.IsValid ? new Vector2((src.X + u * src.Width) / tw, (src.Y + (1 - v) * src.Height) / th) : new Vector2(u, 1 - v);
            return new Vertex2D(ctx.ToTarget(p), uv, color);
        }
        var nv = 0;
        _fan[nv++] = V(c);
        for (var i = 0; i < count; i++) _fan[nv++] = V(EdgePoint(world, angles[i]));
        var ni = 0;
        // Each triangle joins the centre, vertex 0, to two neighbouring edge points. A full fill
        // closes because start and end, 360 degrees apart, give the same point.
        for (var i = 1; i + 1 < nv; i++) { _fanIdx[ni++] = 0; _fanIdx[ni++] = i; _fanIdx[ni++] = i + 1; }
        ctx.Graphics.DrawTriangles(tex, _fan.AsSpan(0, nv), _fanIdx.AsSpan(0, ni));
    }

    /// <summary>
    /// Follows a ray from the centre to the side it meets first. For 200 x 100 at 45 degrees the
    /// distances are 141 and 70.7, so the point lies 50 right and 50 up.
    /// </summary>
    private static Vector2 EdgePoint(Rect r, float deg)
    {
        var a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var hw = r.Width / 2;
        var hh = r.Height / 2;
        // A ray almost parallel to a side pair gets a huge distance, so the other pair decides.
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * MathF.Min(tx, ty);
    }

    // The mesh is only used when a modifier rewrites it; plain images draw through the fast path.
    protected override bool HasCustomMesh => false;

    /// <summary>
    /// Positions are local, colours white and UVs span the sprite with y up; DrawMesh later applies
    /// scale, tint and the texture region.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var white = Color.White;
        if (_type == ImageType.Sliced && _sprite != null && _sprite.HasBorder)
        {
            var b = _sprite.Border;
            var size = _sprite.Size;
            var ppu = PixelsPerUnitMultiplier <= 0 ? 1 : PixelsPerUnitMultiplier;
            float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
            if (l + ri > r.Width && l + ri > 0) { var k = r.Width / (l + ri); l *= k; ri *= k; }
            if (t + bo > r.Height && t + bo > 0) { var k = r.Height / (t + bo); t *= k; bo *= k; }
            Span<float> x = [r.X, r.X + l, r.XMax - ri, r.XMax];
            // Bottom comes first here, the reverse of DrawSliced, because both the mesh and its
            // UVs have y up.
            Span<float> y = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
            // UV cuts are fractions of the sprite, untouched by the multiplier or by shrinking: a
            // 10 pixel border of a 50 pixel sprite cuts at 0.2.
            Span<float> u = [0, b.X / size.X, 1 - b.Z / size.X, 1];
            Span<float> v = [0, b.Y / size.Y, 1 - b.W / size.Y, 1];
            for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                if (x[col + 1] <= x[col] || y[row + 1] <= y[row]) continue;
                vh.AddQuad(Rect.FromMinMax(new Vector2(x[col], y[row]), new Vector2(x[col + 1], y[row + 1])),
                    Rect.FromMinMax(new Vector2(u[col], v[row]), new Vector2(u[col + 1], v[row + 1])), white);
            }
            return;
        }
        var uv = new Rect(0, 0, 1, 1);
        if (_type == ImageType.Filled && FillMethod != FillMethod.Radial360)
        {
            var a = _fillAmount;
            if (FillMethod == FillMethod.Horizontal)
            {
                r = FillOrigin == 1 ? new Rect(r.XMax - r.Width * a, r.Y, r.Width * a, r.Height) : r with { Width = r.Width * a };
                uv = FillOrigin == 1 ? new Rect(1 - a, 0, a, 1) : new Rect(0, 0, a, 1);
            }
            else
            {
                // No flip is needed as in OnDraw: the top quarter takes v from 0.75 to 1.
                r = FillOrigin == 1 ? new Rect(r.X, r.YMax - r.Height * a, r.Width, r.Height * a) : r with { Height = r.Height * a };
                uv = FillOrigin == 1 ? new Rect(0, 1 - a, 1, a) : new Rect(0, 0, 1, a);
            }
        }
        vh.AddQuad(r, uv, white);
    }

    public override bool IsRaycastLocationValid(Vector2 worldPoint)
    {
        // Without a threshold or alpha data, the rectangle test alone decides the hit.
        if (AlphaHitTestMinimumThreshold <= 0 || _sprite?.Alpha == null) return true;
        var r = RectTransform.CachedWorldRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var uv = new Vector2((worldPoint.X - r.X) / r.Width, (worldPoint.Y - r.Y) / r.Height);
        return _sprite.AlphaAt(uv) >= AlphaHitTestMinimumThreshold;
    }

    // ---- layout ----------------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing to prepare: the size properties below compute their values when read.
    /// </summary>
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// The least width that holds both side borders: 10 and 10 pixels at multiplier 2 need 10
    /// units.
    /// </summary>
    public float MinWidth => _type == ImageType.Sliced && _sprite != null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnitMultiplier : 0;
    public float PreferredWidth => _sprite == null ? 0 : _type == ImageType.Sliced ? MinWidth : _sprite.Size.X;
    public float FlexibleWidth => -1;
    public float MinHeight => _type == ImageType.Sliced && _sprite != null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnitMultiplier : 0;
    public float PreferredHeight => _sprite == null ? 0 : _type == ImageType.Sliced ? MinHeight : _sprite.Size.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

using Engine;
using Engine.Backends;

namespace tolvApp.survival.display;

/// <summary>
/// The placeholder art of a Survival map, painted in code into one texture when the scene is built, so the
/// world draws from a single atlas. Shapes are white with dark outlines and take the faction colour as tint.
/// </summary>
public sealed class SurvivalAtlas
{
    public const int Size = 512;
    private const int Cell = 64;

    public static readonly Color PlayerColor = new(70, 165, 255);
    public static readonly Color EnemyColor = new(235, 70, 60);
    public static readonly Color PowerUpColor = new(90, 220, 120);

    public enum Sprite
    {
        Player,
        EnemyMelee,
        EnemyRanged,
        Elite,
        Projectile,
        Energy,
        PowerUp,
        Obstacle,
        SpawnMarker,
        Disc,
        Ring,
        Blank,
        Gun,
        Sand,
        Magnet,
        Clone,
        Target,
        Collect,
    }

    private readonly Rect[] _regions = new Rect[Enum.GetValues<Sprite>().Length];

    private SurvivalAtlas(TextureHandle texture, Color[] pixels)
    {
        Texture = texture;
        Pixels = pixels;
        for (var i = 0; i < (int)Sprite.Sand; i++) _regions[i] = new Rect(i % 8 * Cell, i / 8 * Cell, Cell, Cell);
        _regions[(int)Sprite.Sand] = new Rect(0, 128, 128, 128);
        for (var i = (int)Sprite.Magnet; i < _regions.Length; i++) _regions[i] = new Rect((2 + i - (int)Sprite.Magnet) * Cell, 2 * Cell, Cell, Cell);
    }

    public TextureHandle Texture { get; }
    /// <summary>The painted pixels, row by row from the top.</summary>
    public Color[] Pixels { get; }

    public Rect this[Sprite s] => _regions[(int)s];

    public static SurvivalAtlas Create(IGraphics graphics)
    {
        var px = Paint();
        return new SurvivalAtlas(graphics.CreateTexture(Size, Size, px), px);
    }

    /// <summary>Paints every sprite; each cell's x axis is the sprite's facing.</summary>
    public static Color[] Paint()
    {
        var px = new Color[Size * Size];
        var outline = new Color(25, 25, 30);
        // Player: a disc with a wedge pointing along +x.
        Shape(px, 0, 0, (x, y) => Circle(x, y, 26), new Color(255, 255, 255), outline);
        Shape(px, 0, 0, (x, y) => Wedge(x, y), new Color(40, 60, 120), null);
        Shape(px, 1, 0, (x, y) => Triangle(x, y, 26), Color.White, outline);
        Shape(px, 2, 0, (x, y) => Box(x, y, 22), Color.White, outline);
        Shape(px, 3, 0, (x, y) => Box(x, y, 24), Color.White, outline, outlineWidth: 6);
        Shape(px, 4, 0, (x, y) => Circle(x, y, 12), new Color(255, 240, 150), new Color(255, 170, 40));
        Shape(px, 5, 0, (x, y) => MathF.Abs(x) + MathF.Abs(y) - 20, new Color(120, 230, 255), new Color(20, 90, 160));
        Shape(px, 6, 0, (x, y) => Circle(x, y, 26), new Color(255, 255, 255), outline);
        Shape(px, 6, 0, (x, y) => MathF.Min(Box2(x, y, 16, 5), Box2(x, y, 5, 16)), new Color(40, 150, 70), null);
        Shape(px, 7, 0, (x, y) => Circle(x, y, 28) + 2 * MathF.Sin(5 * MathF.Atan2(y, x)), new Color(128, 116, 104), new Color(70, 62, 55));
        Shape(px, 0, 1, (x, y) => MathF.Abs(Circle(x, y, 24)) - 4, new Color(255, 90, 60), null);
        Shape(px, 1, 1, (x, y) => Circle(x, y, 28), Color.White, null);
        Shape(px, 2, 1, (x, y) => MathF.Abs(Circle(x, y, 27)) - 3, Color.White, null);
        // A solid cell for bars and flat fills.
        for (var j = 0; j < Cell; j++)
        for (var i = 0; i < Cell; i++)
            px[(Cell + j) * Size + 3 * Cell + i] = Color.White;
        // The weapon: a barrel along +x.
        Shape(px, 4, 1, (x, y) => Box2(x - 10, y, 18, 5), new Color(90, 95, 105), outline);
        PaintSand(px);
        // Power-ups and objectives, in the row beside the sand: a magnet, a pair of figures, a crate, a star.
        Shape(px, 2, 2, (x, y) => Circle(x, y, 26), Color.White, outline);
        Shape(px, 2, 2, Magnet, new Color(200, 50, 60), null);
        Shape(px, 3, 2, (x, y) => Circle(x, y, 26), Color.White, outline);
        Shape(px, 3, 2, (x, y) => MathF.Min(Circle(x - 8, y, 9), Circle(x + 8, y, 9)), new Color(90, 120, 220), null);
        Shape(px, 4, 2, (x, y) => Box(x, y, 25), new Color(190, 140, 80), outline, outlineWidth: 4);
        Shape(px, 4, 2, (x, y) => MathF.Max(MathF.Min(Box2(x, y, 25, 3), MathF.Min(MathF.Abs(x - y) - 3, MathF.Abs(x + y) - 3)), Box(x, y, 21)), new Color(120, 80, 40), null);
        Shape(px, 5, 2, (x, y) => Star(x, y), new Color(255, 215, 70), new Color(170, 110, 20));
        return px;
    }

    // A horseshoe magnet: the upper half of a ring on two legs.
    private static float Magnet(float x, float y)
    {
        var arc = MathF.Max(MathF.Abs(Circle(x, y - 2, 11)) - 4, -(y - 2));
        var legs = MathF.Min(Box2(x - 11, y + 5, 4, 7), Box2(x + 11, y + 5, 4, 7));
        return MathF.Min(arc, legs);
    }

    // A five-pointed star.
    private static float Star(float x, float y)
    {
        var a = MathF.Atan2(y, x) - MathF.PI / 2;
        var k = MathF.Abs((a / (2 * MathF.PI / 5) % 1 + 1) % 1 - 0.5f) * 2;
        return MathF.Sqrt(x * x + y * y) - (13 + 14 * k);
    }

    private static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    private static float Box(float x, float y, float h) => Box2(x, y, h, h);

    private static float Box2(float x, float y, float hx, float hy)
    {
        var qx = MathF.Abs(x) - hx;
        var qy = MathF.Abs(y) - hy;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0);
    }

    // A triangle pointing along +x.
    private static float Triangle(float x, float y, float r)
    {
        var d = float.NegativeInfinity;
        for (var k = 0; k < 3; k++)
        {
            var a = k * 2 * MathF.PI / 3;
            d = MathF.Max(d, x * MathF.Cos(a) + y * MathF.Sin(a) - r * 0.5f);
        }
        return d;
    }

    // The facing mark: a pointed wedge from near the centre to the rim along +x.
    private static float Wedge(float x, float y)
    {
        var d = float.NegativeInfinity;
        ReadOnlySpan<(float nx, float ny, float o)> edges = [(-1, 0, -2), (0.45f, 0.89f, 9), (0.45f, -0.89f, 9)];
        foreach (var (nx, ny, o) in edges) d = MathF.Max(d, x * nx + y * ny - o);
        return MathF.Max(d, Circle(x, y, 23));
    }

    private static void Shape(Color[] px, int cx, int cy, Func<float, float, float> sdf, Color fill, Color? outline, float outlineWidth = 3)
    {
        for (var j = 0; j < Cell; j++)
        for (var i = 0; i < Cell; i++)
        {
            // Cell pixels run top-down; shapes are defined y up.
            var x = i + 0.5f - Cell / 2f;
            var y = Cell / 2f - (j + 0.5f);
            var d = sdf(x, y);
            var cover = Math.Clamp(0.5f - d, 0, 1);
            if (cover <= 0) continue;
            var col = fill;
            if (outline is { } o && d > -outlineWidth) col = Lerp(fill, o, Math.Clamp(d + outlineWidth + 0.5f, 0, 1));
            var idx = (cy * Cell + j) * Size + cx * Cell + i;
            px[idx] = Over(px[idx], new Color(col.R, col.G, col.B, (byte)(255 * cover)));
        }
    }

    private static void PaintSand(Color[] px)
    {
        var rng = new Random(1234);
        for (var j = 0; j < 128; j++)
        for (var i = 0; i < 128; i++)
        {
            // Soft dunes that wrap at the tile edges, plus grain.
            var u = i / 128f * 2 * MathF.PI;
            var v = j / 128f * 2 * MathF.PI;
            var dune = 0.5f + 0.25f * MathF.Sin(u * 2 + MathF.Sin(v) * 1.5f) + 0.25f * MathF.Sin(v * 3 + u);
            var grain = (float)rng.NextDouble() * 0.12f;
            var t = Math.Clamp(dune * 0.6f + grain, 0, 1);
            var a = new Color(214, 182, 128);
            var b = new Color(232, 204, 150);
            px[(128 + j) * Size + i] = Lerp(a, b, t);
        }
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    private static Color Over(Color dst, Color src)
    {
        var sa = src.A / 255f;
        var da = dst.A / 255f;
        var oa = sa + da * (1 - sa);
        if (oa <= 0) return default;
        byte Mix(byte s, byte d) => (byte)((s * sa + d * da * (1 - sa)) / oa);
        return new Color(Mix(src.R, dst.R), Mix(src.G, dst.G), Mix(src.B, dst.B), (byte)(oa * 255));
    }
}

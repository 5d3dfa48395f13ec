/*
 * Computes emblem pictures as pixel arrays, without touching the graphics device. Each public
 * painter picks a rule from the part id by remainder, so ids past the last variant start over, and
 * hands a colour function to Paint, which calls it once per pixel. The rules are mostly Inside
 * tests built from simple inequalities, which can be scaled or shifted by changing the coordinates
 * passed in. No call depends on an earlier one, and the caller turns the array into a sprite of
 * Size by Size.
 */
using Engine;

namespace tolvApp.resources;

/// <summary>
/// Paints the parts of club emblems: base shapes, colour fields, symbols, side frames and sparkle layers, with
/// hard edges and thick strokes so they read at 64 pixels and stay clean at 512. Row 0 is the top.
/// </summary>
public static class EmblemPainter
{
    /// <summary>
    /// The side length of each returned array; a sprite made from one must be created with this
    /// same width and height.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// The index is the field id modulo the length, and the id divided by the length picks the
    /// pattern, so adding or removing a colour changes the look of existing ids.
    /// </summary>
    public static readonly Color[] FieldColors =
    [
        new(190, 40, 40), new(40, 90, 170), new(30, 130, 70), new(200, 150, 30),
        new(110, 50, 150), new(40, 40, 45), new(220, 110, 30), new(30, 140, 150),
    ];

    private delegate bool Inside(float x, float y);

    // Coordinates in [-1, 1], y down.
    private static Inside Shape(int id) => (id % 4) switch
    {
        0 => (x, y) => x * x + y * y <= 0.9f * 0.9f,
        1 => (x, y) => MathF.Abs(x) <= 0.78f && y >= -0.85f && (y <= 0.2f || x * x / (0.78f * 0.78f) + (y - 0.2f) * (y - 0.2f) / (0.7f * 0.7f) <= 1f),
        2 => (x, y) => MathF.Abs(x) + MathF.Abs(y) <= 0.95f,
        _ => (x, y) => MathF.Max(MathF.Abs(x), MathF.Abs(y)) <= 0.8f,
    };

    /// <summary>
    /// Samples at pixel centres: column 0 gives x = -0.996 and column 255 gives 0.996. No sample
    /// lands on 0, so tests such as x &gt; 0 split the picture into equal halves.
    /// </summary>
    private static Color[] Paint(Func<float, float, Color> at)
    {
        var px = new Color[Size * Size];
        for (var j = 0; j < Size; j++)
            for (var i = 0; i < Size; i++)
            {
                var x = (i + 0.5f) / Size * 2 - 1;
                var y = (j + 0.5f) / Size * 2 - 1;
                px[j * Size + i] = at(x, y);
            }
        return px;
    }

    /// <summary>The base: a dark shape with a light rim.</summary>
    public static Color[] Base(int id)
    {
        var outer = Shape(id);
        // Dividing the coordinates by 0.9 shrinks the shape to 90 percent around the centre; what
        // lies between the two is the rim. For the circle of radius 0.9 the dark part ends at
        // 0.81.
        Inside inner = (x, y) => outer(x / 0.9f, y / 0.9f);
        return Paint((x, y) => !outer(x, y) ? Color.Clear : inner(x, y) ? new Color(25, 25, 30) : new Color(235, 235, 235));
    }

    /// <summary>The colour field inside the base: solid, halves, stripes or quarters of the part's colour.</summary>
    public static Color[] Field(int id, int shapeId = 1)
    {
        var inside = Shape(shapeId);
        var c = FieldColors[id % FieldColors.Length];
        // The sum is capped before the cast, because a byte would wrap: 220 + 70 = 290 would
        // become 34 and turn the light tone dark.
        var light = new Color((byte)Math.Min(255, c.R + 70), (byte)Math.Min(255, c.G + 70), (byte)Math.Min(255, c.B + 70));
        // With eight colours, id 9 gives colour 1 and pattern 1, the halves.
        var pattern = id / FieldColors.Length % 4;
        return Paint((x, y) =>
        {
            // 0.84 is smaller than the 0.9 of the base's dark part, so a dark band stays visible
            // around a field of the same shape.
            if (!inside(x / 0.84f, y / 0.84f)) return Color.Clear;
            // Stripes are 0.25 high, eight over the full height, with the even ones light.
            // Quarters are light where x and y have the same sign, so at the top left and bottom
            // right.
            var second = pattern switch
            {
                1 => x > 0,
                2 => ((int)MathF.Floor((y + 1) * 4)) % 2 == 0,
                3 => x > 0 == y > 0,
                _ => false,
            };
            return second ? light : c;
        });
    }

    public static Color FieldColor(int id) => FieldColors[id % FieldColors.Length];

    /// <summary>The symbol in the middle: star, cross, bolt, wheel, crown, skull-like mask, chevron, ring.</summary>
    public static Color[] Symbol(int id)
    {
        var w = Color.White;
        var dark = new Color(20, 20, 20);
        // The crown's second limit lowers the teeth towards the sides: the edge lies at y =
        // -0.3125 for x = 0.125 but at -0.1375 for x = 0.375.
        Inside f = (id % 8) switch
        {
            0 => Star,
            1 => (x, y) => MathF.Abs(x) < 0.14f && MathF.Abs(y) < 0.55f || MathF.Abs(y + 0.1f) < 0.14f && MathF.Abs(x) < 0.42f,
            2 => (x, y) => Bolt(x, y),
            3 => (x, y) => { var r = MathF.Sqrt(x * x + y * y); return r is > 0.36f and < 0.52f || r < 0.12f || (r < 0.4f && (MathF.Abs(x) < 0.06f || MathF.Abs(y) < 0.06f)); },
            4 => (x, y) => y is > 0.05f and < 0.35f && MathF.Abs(x) < 0.5f || y is > -0.35f and <= 0.05f && MathF.Abs(x) < 0.5f && (MathF.Abs(x) - 0.5f) * -0.7f + 0.05f > -y - 0.0f && Spike(x, y),
            5 => (x, y) => x * x / 0.2f + (y + 0.08f) * (y + 0.08f) / 0.2f < 1f && !((x - 0.17f) * (x - 0.17f) + (y + 0.1f) * (y + 0.1f) < 0.012f) && !((x + 0.17f) * (x + 0.17f) + (y + 0.1f) * (y + 0.1f) < 0.012f)
                         || y is > 0.3f and < 0.5f && MathF.Abs(x) < 0.25f && ((int)MathF.Floor((x + 1) * 12)) % 2 == 0,
            6 => (x, y) => Chevron(x, y + 0.2f) || Chevron(x, y - 0.15f),
            _ => (x, y) => { var r = MathF.Sqrt(x * x + y * y); return r is > 0.3f and < 0.5f; },
        };
        // A dark outline keeps the symbol readable on light fields.
        return Paint((x, y) => f(x, y) ? w : Near(f, x, y, 0.035f) ? dark : Color.Clear);
    }

    /// <summary>Side frames: wings, laurels, bars or a banner behind the base.</summary>
    public static Color[] Side(int id)
    {
        var gold = new Color(230, 185, 60);
        // The bands and dashes keep even steps. This also works for the negative angles of Atan2,
        // since a negative odd number gives remainder -1, not 0.
        Inside f = (id % 4) switch
        {
            1 => (x, y) => MathF.Abs(x) > 0.72f && MathF.Abs(x) < 0.98f && y > -0.5f + (MathF.Abs(x) - 0.72f) * 1.5f && y < 0.45f && ((int)MathF.Floor((y + 1) * 10)) % 2 == 0,
            2 => (x, y) => { var r = MathF.Sqrt(x * x + y * y); return r is > 0.88f and < 0.99f && y > -0.3f && ((int)MathF.Floor(MathF.Atan2(y, x) * 8)) % 2 == 0; },
            3 => (x, y) => y is > 0.62f and < 0.88f && MathF.Abs(x) < 0.98f,
            _ => (_, _) => false,
        };
        return Paint((x, y) => f(x, y) ? gold : Color.Clear);
    }

    /// <summary>A sparkle layer: a few bright points over the emblem.</summary>
    public static Color[] Sparkles(int id)
    {
        var points = (id % 3) switch
        {
            1 => new (float x, float y)[] { (-0.6f, -0.65f), (0.65f, -0.55f), (0.55f, 0.6f) },
            2 => new (float x, float y)[] { (0f, -0.8f), (-0.75f, 0.1f), (0.75f, 0.1f), (0f, 0.8f) },
            _ => Array.Empty<(float x, float y)>(),
        };
        var c = new Color(255, 250, 200);
        return Paint((x, y) =>
        {
            foreach (var (px, py) in points)
            {
                var dx = MathF.Abs(x - px);
                var dy = MathF.Abs(y - py);
                // The product bends the edges inwards to a four-pointed star, and the sum ends its
                // arms 0.16 from the point.
                if (dx * dy < 0.002f && dx + dy < 0.16f) return c;
            }
            return Color.Clear;
        });
    }

    private static bool Star(float x, float y)
    {
        // Swapped arguments put angle 0 at the top, growing clockwise, so one tip points up.
        var a = MathF.Atan2(x, -y);
        var r = MathF.Sqrt(x * x + y * y);
        var k = (a / (MathF.PI * 2 / 5)) % 1f;
        // The remainder keeps the sign, so the left half needs lifting into 0 to 1. At -18 degrees
        // k is -0.25 and becomes 0.75, which gives radius 0.4; unlifted it would give 0.76.
        if (k < 0) k += 1;
        var t = MathF.Abs(k - 0.5f) * 2;
        return r < 0.22f + t * 0.36f;
    }

    private static bool Bolt(float x, float y)
    {
        if (y < -0.6f || y > 0.6f) return false;
        // The strip leans left on its way down and jumps right by 0.12 at the middle, which makes
        // the zigzag.
        var center = y < 0 ? -y * 0.4f : -y * 0.4f + 0.12f;
        return MathF.Abs(x - center + 0.06f) < 0.14f;
    }

    private static bool Spike(float x, float y)
    {
        // Four teeth, each 0.25 wide. The crown calls this with x above -0.5, so k needs no sign
        // correction as in Star.
        var k = (x + 0.5f) / 0.25f % 1f;
        var t = MathF.Abs(k - 0.5f) * 2;
        return -y < 0.05f + (1 - t) * 0.4f;
    }

    /// <summary>
    /// The terms reduce to a band around y = -0.6 * |x|, a V whose arms rise to the sides. Symbol
    /// stacks two by shifting y.
    /// </summary>
    private static bool Chevron(float x, float y) => MathF.Abs(x) < 0.55f && MathF.Abs(y - (0.35f - MathF.Abs(x) * 0.6f) + 0.35f) < 0.1f;

    /// <summary>
    /// Tests four neighbours at distance d; 0.035 is about 4.5 pixels at this size.
    /// </summary>
    private static bool Near(Inside f, float x, float y, float d) =>
        f(x + d, y) || f(x - d, y) || f(x, y + d) || f(x, y - d);
}

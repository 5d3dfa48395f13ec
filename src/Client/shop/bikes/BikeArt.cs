/*
 * Paints the bike side views and the backdrops pixel by pixel into colour arrays and hands them
 * out as atlas references. The two public register methods pair each key with a painter and pass
 * the pairs to Register, which calls the caller's add and collects the references; pixels are
 * computed when a painter is invoked. Side and Backdrop compose a picture from small shape helpers
 * that overwrite what lies beneath, so the order of the calls is the layering. Arrays are
 * row-major with row 0 at the top.
 */
using System.Globalization;
using AssetUtility;
using Engine;
using Engine.Assets;
using Engine.Backends;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.shop.bikes;

/// <summary>
/// The bike pictures made in code: a side view per bike id, frame colour and tank shape from its class, and a
/// backdrop per background key, registered in the asset system under the references the registry hands out.
/// </summary>
public static class BikeArt
{
    public const string BikeAtlas = "bikes";
    public const string BackgroundAtlas = "bikeBackgrounds";
    public const int Width = 160, Height = 96, BackgroundWidth = 320, BackgroundHeight = 200;

    /// <summary>The bikes the app ships pictures for, by id, with the class their shape comes from.</summary>
    public static readonly (int Id, string ClassName)[] Catalogue =
        [(1, "roadster"), (2, "chopper"), (3, "racer"), (4, "cruiser"), (5, "scrambler"), (6, "tourer"), (7, "racer"), (8, "chopper")];

    public static readonly int[] Backgrounds = [1, 2, 3];

    /// <summary>Hands each picture to <paramref name="add"/> (atlas, sprite name, painter) and returns the references.</summary>
    public static IntKeyedAtlasedSpriteReferences RegisterBikes(IGraphics graphics, Action<string, string, Func<Sprite>> add) =>
        Register(add, BikeAtlas, Catalogue.Select(b => (b.Id, (Func<Sprite>)(() =>
            Sprite.Create(graphics, Width, Height, Side(b.Id, b.ClassName), name: b.Id.ToString(CultureInfo.InvariantCulture))))));

    public static IntKeyedAtlasedSpriteReferences RegisterBackgrounds(IGraphics graphics, Action<string, string, Func<Sprite>> add) =>
        Register(add, BackgroundAtlas, Backgrounds.Select(k => (k, (Func<Sprite>)(() =>
            Sprite.Create(graphics, BackgroundWidth, BackgroundHeight, Backdrop(k), name: k.ToString(CultureInfo.InvariantCulture))))));

    private static IntKeyedAtlasedSpriteReferences Register(Action<string, string, Func<Sprite>> add, string atlas, IEnumerable<(int Key, Func<Sprite> Make)> pictures)
    {
        var refs = new List<IntKeyedAtlasedSpriteReferences.KeyAndReference>();
        foreach (var (key, make) in pictures)
        {
            // The key written in the invariant culture is the sprite name; both painters name
            // their sprite by the same rule, so reference, registration and sprite agree.
            var reference = new AtlasedSpriteReference(atlas, key.ToString(CultureInfo.InvariantCulture));
            add(atlas, reference.spriteName, make);
            refs.Add(new IntKeyedAtlasedSpriteReferences.KeyAndReference(key, reference));
        }
        return new IntKeyedAtlasedSpriteReferences { references = refs.ToArray() };
    }

    public static Color FrameColor(string className) => className switch
    {
        "roadster" => new Color(200, 50, 40),
        "chopper" => new Color(40, 40, 48),
        "racer" => new Color(30, 110, 210),
        "cruiser" => new Color(120, 30, 90),
        "scrambler" => new Color(220, 140, 30),
        "tourer" => new Color(40, 130, 90),
        _ => resources.IconPainter.ColorOf(className),
    };

    private static Color[] Side(int id, string className)
    {
        var px = new Color[Width * Height];
        var frame = FrameColor(className);
        // Chopper forks reach far ahead; racers sit low and short.
        var (rearX, frontX) = className switch { "chopper" => (34, 132), "racer" => (40, 120), _ => (38, 124) };
        // Both wheels reach down to row 70 + 20 = 90 of 96, and the chopper's front wheel to
        // column 132 + 20 = 152 of 160. Further out they would be cut off silently, as Set drops
        // pixels outside.
        const int wheelY = 70, r = 20;
        Wheel(px, rearX, wheelY, r);
        Wheel(px, frontX, wheelY, r);
        Line(px, rearX, wheelY, 78, 48, frame, 4);
        Line(px, 78, 48, frontX - 10, 36, frame, 4);
        Line(px, frontX - 10, 30, frontX, wheelY, new Color(170, 170, 180), 3);
        Line(px, rearX, wheelY, 64, 66, frame, 4);
        Line(px, 64, 66, 78, 48, frame, 4);
        // Engine block.
        Rect(px, 60, 52, 84, 68, new Color(90, 90, 100));
        // Tank by class: round, long and flat, or a wedge.
        switch (className)
        {
            case "racer": Wedge(px, 70, 30, 108, 44, frame); break;
            case "chopper": case "cruiser": Ellipse(px, 86, 40, 14, 7, frame); break;
            case "tourer": Rect(px, 70, 32, 104, 46, frame); Rect(px, 20, 36, 40, 54, Shade(frame, 0.7f)); break;
            default: Ellipse(px, 88, 38, 16, 9, frame); break;
        }
        // Seat and handlebar.
        Rect(px, 46, 38, 72, 44, new Color(30, 24, 20));
        Line(px, frontX - 14, 24, frontX - 2, 22, new Color(40, 40, 40), 3);
        // A small mark per id, so two bikes of one class still differ.
        Rect(px, 74 + id % 4 * 6, 50, 78 + id % 4 * 6, 54, Color.White);
        return px;
    }

    private static Color[] Backdrop(int key)
    {
        var px = new Color[BackgroundWidth * BackgroundHeight];
        var (top, bottom, ground) = key switch
        {
            1 => (new Color(40, 60, 110), new Color(200, 120, 80), new Color(50, 46, 44)),
            2 => (new Color(20, 20, 40), new Color(80, 40, 110), new Color(30, 30, 36)),
            _ => (new Color(90, 150, 210), new Color(200, 220, 230), new Color(90, 80, 60)),
        };
        for (var y = 0; y < BackgroundHeight; y++)
        {
            var t = y / (float)BackgroundHeight;
            // The ground begins below row 200 × 0.72 = 144. Dividing t by 0.72 stretches the blend
            // over the sky alone: row 72 gives 0.5, row 144 gives 1.
            var c = y > BackgroundHeight * 0.72f ? ground : Mix(top, bottom, t / 0.72f);
            for (var x = 0; x < BackgroundWidth; x++) px[y * BackgroundWidth + x] = c;
        }
        // City skyline.
        var rng = new Random(key);
        for (var x = 0; x < BackgroundWidth; x += 18)
        {
            // Heights run from 20 to 69, and seeding with the key repeats them for the same
            // background. Buildings are 14 wide on a step of 18, so gaps of 4 remain and the last
            // one ends at 306 + 14 = 320.
            var h = 20 + rng.Next(50);
            Rect(px, x, (int)(BackgroundHeight * 0.72f) - h, x + 14, (int)(BackgroundHeight * 0.72f), Shade(top, 0.6f), BackgroundWidth, BackgroundHeight);
        }
        return px;
    }

    private static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    private static Color Shade(Color c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k));

    private static void Wheel(Color[] px, int cx, int cy, int r)
    {
        for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d > r) continue;
                // For r = 20 the tyre covers distances above 14, the rim those above 12 up to 14,
                // the hub those below 4. The rest is Clear, which Set skips, leaving the pixels
                // there untouched.
                Set(px, x, y, d > r - 6 ? new Color(25, 25, 25) : d > r - 8 ? new Color(180, 180, 190) : d < 4 ? new Color(150, 150, 160) : Color.Clear);
            }
    }

    private static void Ellipse(Color[] px, int cx, int cy, int rx, int ry, Color c)
    {
        // Without the float casts the divisions would truncate to 0 or 1, and the shape would fill
        // its whole box except the four corners.
        for (var y = cy - ry; y <= cy + ry; y++)
            for (var x = cx - rx; x <= cx + rx; x++)
                if ((x - cx) * (x - cx) / (float)(rx * rx) + (y - cy) * (y - cy) / (float)(ry * ry) <= 1) Set(px, x, y, c);
    }

    private static void Wedge(Color[] px, int x0, int y0, int x1, int y1, Color c)
    {
        for (var x = x0; x < x1; x++)
        {
            // The upper edge drops by about half the height from left to right: for the racer's
            // tank it is 30 at x = 70, 33 at x = 89 and 36 at x = 107.
            var top = y0 + (y1 - y0) * (x - x0) / (2 * (x1 - x0));
            for (var y = top; y < y1; y++) Set(px, x, y, c);
        }
    }

    /// <summary>
    /// The second corner is exclusive and the area is clipped to w by h. w must be the row width of
    /// px, hence Backdrop passes its own size.
    /// </summary>
    private static void Rect(Color[] px, int x0, int y0, int x1, int y1, Color c, int w = Width, int h = Height)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
                px[y * w + x] = c;
    }

    private static void Line(Color[] px, int x0, int y0, int x1, int y1, Color c, int thickness)
    {
        // One stamp per step along the longer side leaves no gaps. Max(1, steps) below avoids a
        // division by zero when both ends coincide, which draws a single stamp.
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (var i = 0; i <= steps; i++)
        {
            var x = x0 + (x1 - x0) * i / Math.Max(1, steps);
            var y = y0 + (y1 - y0) * i / Math.Max(1, steps);
            // The two halves round differently so that the square is exactly as wide as asked: 3
            // covers x − 1 to x + 1, 4 covers x − 2 to x + 1.
            Rect(px, x - thickness / 2, y - thickness / 2, x + (thickness + 1) / 2, y + (thickness + 1) / 2, c);
        }
    }

    private static void Set(Color[] px, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || c.A == 0) return;
        px[y * Width + x] = c;
    }
}

/*
 * Computes small square pictures from formulas instead of loading image files. Each key maps to a
 * fill colour and two tests on a point, one for the outline and one for the symbol. Paint runs
 * these tests at each pixel's centre and picks rim, mark, shaded fill or nothing. Sprite checks
 * the key with Has and hands Paint to PaintedSprites as the painter, while Paint itself expects a
 * key that is known to exist.
 */
using Engine;
using Engine.UI;

namespace tolvApp.resources;

/// <summary>
/// Paints a recognisable placeholder picture for each currency and each unit type: its own outline and symbol,
/// not only its own colour, so that two of them can be told apart also dimmed or small. Deterministic.
/// </summary>
public static class SymbolPainter
{
    /// <summary>
    /// Answers whether a point belongs to a shape. Shapes are combined with || and &amp;&amp; and
    /// moved by adding to x or y: Disc(x + 0.5f, y, r) is centred at x = -0.5.
    /// </summary>
    private delegate bool Shape(float x, float y);

    // x and y run from -1 to 1 across the picture, y downwards.
    private static bool Disc(float x, float y, float r) => x * x + y * y <= r * r;
    /// <summary>
    /// The outer radius belongs to the ring, the inner one does not.
    /// </summary>
    private static bool Ring(float x, float y, float outer, float inner) => Disc(x, y, outer) && !Disc(x, y, inner);
    /// <summary>
    /// Left, top, right, bottom, edges included. As y grows downwards, t must be the smaller of t
    /// and b.
    /// </summary>
    private static bool Box(float x, float y, float l, float t, float r, float b) => x >= l && x <= r && y >= t && y <= b;
    /// <summary>
    /// A square standing on its corner, r from centre to tip. Scaling an argument squashes it: y *
    /// 1.25f with r = 0.9 gives a half-height of 0.72.
    /// </summary>
    private static bool Diamond(float x, float y, float r) => MathF.Abs(x) + MathF.Abs(y) <= r;

    /// <summary>
    /// A five-pointed star with one tip straight up, reaching r at the tips and half of r in the
    /// notches.
    /// </summary>
    private static bool Star(float x, float y, float r)
    {
        // Turns the angle so that the upward direction, where y is negative, becomes 0.
        var a = MathF.Atan2(y, x) + MathF.PI / 2;
        var d = MathF.Sqrt(x * x + y * y);
        // Folds the angle into one of five 72 degree sectors, measured from the sector's middle;
        // adding a sector before the second remainder handles negative angles. At a tip the offset
        // is 36 degrees and k is 1; in a notch it is 0 and k is cos 36, about 0.81.
        var k = MathF.Cos(MathF.PI / 5) / MathF.Cos((a % (2 * MathF.PI / 5) + 2 * MathF.PI / 5) % (2 * MathF.PI / 5) - MathF.PI / 5);
        // Rescales k from 0.81..1 to 0..1, so the allowed distance runs from 0.5 r to r.
        return d <= r * (0.5f + 0.5f * (k - MathF.Cos(MathF.PI / 5)) / (1 - MathF.Cos(MathF.PI / 5)));
    }

    /// <summary>
    /// Straight sides of half-width 0.75 down to y = 0.1, then narrowing evenly to a point at y =
    /// 0.9. At y = 0.5 the half-width is 0.375; below 0.9 it is negative and nothing matches.
    /// </summary>
    private static bool Shield(float x, float y) => y >= -0.85f && (y <= 0.1f ? MathF.Abs(x) <= 0.75f : MathF.Abs(x) <= 0.75f * (0.9f - y) / 0.8f);

    public const int SpriteSize = 48;
    private static readonly PaintedSprites Painted = new("symbol/");

    /// <summary>The picture of <paramref name="key"/> as a sprite, null for a key without one or without a window.</summary>
    public static Sprite? Sprite(string key) =>
        Has(key) ? Painted.Get(key, SpriteSize, SpriteSize, key, static k => Paint(k, SpriteSize)) : null;

    /// <summary>The keys with a picture of their own.</summary>
    public static bool Has(string key) => Pictures.ContainsKey(key);

    /// <summary>
    /// Keys are case-sensitive. A symbol needs no bounds of its own, since Paint tests it only
    /// inside the outline: the jewel's upright bar limits x alone and is cut off by the diamond.
    /// </summary>
    private static readonly Dictionary<string, (Color Fill, Shape Outline, Shape Symbol)> Pictures = new(StringComparer.Ordinal)
    {
        // Currencies and wares.
        ["coin"] = (new Color(255, 195, 0), (x, y) => Disc(x, y, 0.9f), (x, y) => Ring(x, y, 0.62f, 0.48f) || Box(x, y, -0.12f, -0.35f, 0.12f, 0.35f)),
        ["money"] = (new Color(70, 170, 80), (x, y) => Box(x, y, -0.95f, -0.55f, 0.95f, 0.55f), (x, y) => Ring(x, y, 0.34f, 0.2f) || Ring(x, y, 2f, 1.6f) || Box(x, y, -0.8f, -0.42f, -0.6f, -0.3f) || Box(x, y, 0.6f, 0.3f, 0.8f, 0.42f)),
        ["police"] = (new Color(50, 90, 200), Shield, (x, y) => Star(x, y + 0.05f, 0.45f)),
        ["eventCoin"] = (new Color(170, 70, 200), (x, y) => Disc(x, y, 0.9f), (x, y) => Star(x, y, 0.55f)),
        ["jewel"] = (new Color(60, 150, 230), (x, y) => Diamond(x, y * 1.25f, 0.9f), (x, y) => Box(x, y, -0.5f, -0.12f, 0.5f, -0.02f) || MathF.Abs(x) < 0.06f),
        ["car"] = (new Color(200, 70, 60), (x, y) => Box(x, y, -0.9f, -0.1f, 0.9f, 0.4f) || Box(x, y, -0.45f, -0.5f, 0.45f, -0.1f), (x, y) => Disc(x + 0.5f, y - 0.45f, 0.22f) || Disc(x - 0.5f, y - 0.45f, 0.22f)),
        ["tech"] = (new Color(150, 90, 210), (x, y) => Box(x, y, -0.6f, -0.6f, 0.6f, 0.6f) || (MathF.Abs(x) < 0.9f && MathF.Abs(y) < 0.9f && ((int)MathF.Floor((x + 1) * 5) % 2 == 0 && MathF.Abs(y) > 0.6f || (int)MathF.Floor((y + 1) * 5) % 2 == 0 && MathF.Abs(x) > 0.6f)), (x, y) => Box(x, y, -0.3f, -0.3f, 0.3f, 0.3f)),
        ["arms"] = (new Color(120, 120, 120), (x, y) => Disc(x, y, 0.9f), (x, y) => Ring(x, y, 0.6f, 0.48f) || MathF.Abs(x) < 0.07f && MathF.Abs(y) < 0.8f || MathF.Abs(y) < 0.07f && MathF.Abs(x) < 0.8f),
        ["groupXP"] = (new Color(240, 130, 30), (x, y) => Star(x, y, 0.95f), (x, y) => Disc(x, y, 0.18f)),
        ["xp"] = (new Color(240, 130, 30), (x, y) => Star(x, y, 0.95f), (x, y) => Disc(x, y, 0.18f)),
        ["exp"] = (new Color(200, 60, 60), (x, y) => y > -0.9f && y < 0.9f && MathF.Abs(x) < 0.9f - 0.5f * MathF.Max(0, y), (x, y) => MathF.Abs(y + 0.2f - 0.6f * MathF.Abs(x)) < 0.12f || MathF.Abs(y - 0.2f - 0.6f * MathF.Abs(x)) < 0.12f),
        // Unit types: one outline per family, one symbol per type.
        ["trooper"] = (new Color(90, 130, 80), (x, y) => Disc(x, y, 0.9f), (x, y) => Disc(x, y + 0.25f, 0.28f) || Box(x, y, -0.45f, 0.15f, 0.45f, 0.65f)),
        ["trooper2"] = (new Color(60, 100, 60), Shield, (x, y) => Disc(x, y + 0.25f, 0.25f) || Box(x, y, -0.4f, 0.1f, 0.4f, 0.5f)),
        ["engineer"] = (new Color(200, 150, 40), (x, y) => Box(x, y, -0.85f, -0.85f, 0.85f, 0.85f), (x, y) => Ring(x + 0.3f, y + 0.3f, 0.35f, 0.18f) || MathF.Abs(x + y) < 0.16f && x > -0.7f && x < 0.2f),
        ["support"] = (new Color(220, 220, 220), (x, y) => Disc(x, y, 0.9f), (x, y) => MathF.Abs(x) < 0.15f && MathF.Abs(y) < 0.55f || MathF.Abs(y) < 0.15f && MathF.Abs(x) < 0.55f),
        ["support2"] = (new Color(200, 200, 200), Shield, (x, y) => MathF.Abs(x) < 0.13f && MathF.Abs(y + 0.1f) < 0.45f || MathF.Abs(y + 0.1f) < 0.13f && MathF.Abs(x) < 0.45f),
        ["assault"] = (new Color(190, 60, 50), (x, y) => Diamond(x, y, 0.95f), (x, y) => y > -0.55f && y < 0.45f && MathF.Abs(x) < 0.5f * (y + 0.55f)),
        ["assault2"] = (new Color(150, 40, 40), (x, y) => Disc(x, y, 0.9f), (x, y) => MathF.Abs(y + 0.25f - 0.7f * MathF.Abs(x)) < 0.13f && MathF.Abs(x) < 0.6f || MathF.Abs(y - 0.2f - 0.7f * MathF.Abs(x)) < 0.13f && MathF.Abs(x) < 0.6f),
        ["recon"] = (new Color(70, 160, 170), (x, y) => Disc(x, y, 0.9f), (x, y) => MathF.Abs(y) < 0.35f * MathF.Sqrt(MathF.Max(0, 1 - x * x / 0.5f)) && !Disc(x, y, 0.12f)),
        ["specops"] = (new Color(40, 40, 50), (x, y) => MathF.Max(MathF.Abs(x), MathF.Abs(y)) <= 0.85f && MathF.Abs(x) + MathF.Abs(y) <= 1.25f, (x, y) => MathF.Abs(x) < 0.1f + 0.1f * MathF.Max(0, -y) && y > -0.7f && y < 0.65f || Box(x, y, -0.4f, 0.2f, 0.4f, 0.32f)),
        ["gunner"] = (new Color(130, 110, 70), (x, y) => Box(x, y, -0.85f, -0.85f, 0.85f, 0.85f), (x, y) => Box(x, y, -0.7f, -0.12f, 0.7f, 0.12f) || Box(x, y, -0.5f, 0.12f, -0.2f, 0.5f)),
        ["sniper"] = (new Color(90, 90, 120), (x, y) => Disc(x, y, 0.9f), (x, y) => Ring(x, y, 0.55f, 0.45f) || Disc(x, y, 0.12f)),
        ["response"] = (new Color(40, 80, 160), (x, y) => Box(x, y, -0.85f, -0.85f, 0.85f, 0.85f), (x, y) => y > -0.7f && y < 0.7f && MathF.Abs(x - 0.1f + 0.5f * y) < 0.15f),
    };

    /// <summary>The picture of <paramref name="key"/> (see <see cref="Has"/>), <paramref name="size"/> pixels square.</summary>
    public static Color[] Paint(string key, int size)
    {
        // Throws for an unknown key, so callers check Has first.
        var (fill, outline, symbol) = Pictures[key];
        var pixels = new Color[size * size];
        var rim = Darker(fill, 0.55f);
        // Dark mark on light fills, white on dark ones: the coin's 255, 195, 0 has luma 190 and
        // gets the dark mark, the police blue 50, 90, 200 has 90 and gets white.
        var mark = Luma(fill) > 150 ? new Color(40, 40, 50) : Color.White;
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                // Samples the pixel's centre: at size 48 x runs from about -0.98 to 0.98,
                // symmetric around 0.
                var x = (px + 0.5f) / size * 2 - 1;
                var y = (py + 0.5f) / size * 2 - 1;
                // Pixels outside the outline keep the default Color value from the new array.
                if (!outline(x, y)) continue;
                // The outline's edge, where a neighbour a pixel away falls outside.
                var step = 2.2f / size;
                // A pixel is 2 / size wide in these units, so the step of 2.2 / size reaches just
                // past the neighbour's centre.
                var edge = !outline(x - step, y) || !outline(x + step, y) || !outline(x, y - step) || !outline(x, y + step);
                // The rim wins over the symbol, so a symbol touching the outline never breaks it.
                // The fill fades from factor 1.06 at the top to 0.94 at the bottom. Rows are
                // stored top first.
                pixels[py * size + px] = edge ? rim : symbol(x, y) ? mark : Darker(fill, 1.06f - 0.12f * (y + 1) / 2);
            }
        return pixels;
    }

    /// <summary>
    /// The weights add up to 1000, so the result stays within 0 to 255.
    /// </summary>
    private static int Luma(Color c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;

    /// <summary>
    /// A factor above 1 brightens, hence the clamp: 255 * 1.06 would be 270. The result has alpha
    /// 255 whatever the input's alpha.
    /// </summary>
    private static Color Darker(Color c, float f) =>
        new((byte)Math.Clamp((int)(c.R * f), 0, 255), (byte)Math.Clamp((int)(c.G * f), 0, 255), (byte)Math.Clamp((int)(c.B * f), 0, 255), 255);
}

/*
 * Computes small sprites pixel by pixel, so panels and icons need no image files. Panel shades by
 * the distance to a rounded edge, while Icon samples a yes-or-no shape test such as Lock or Clock
 * and turns the number of hits into alpha. The shapes work in u and v from -1 to 1 with v growing
 * downward, so negative v is the upper half.
 */
using System.Numerics;
using Engine;
using Engine.Backends;
using Engine.UI;

namespace Gallery;

/// <summary>Procedural sprites for the gallery: a rounded nine-slice panel and four small icons.</summary>
internal static class Art
{
    public static Sprite Panel(IGraphics g, Color fill, Color border)
    {
        const int size = 32, radius = 10;
        var px = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = RoundedDistance(x + 0.5f, y + 0.5f, size, radius);
            // d is negative inside, so alpha falls from 1 at -0.5 to 0 at 0.5 and smooths the edge
            // over one pixel.
            var a = Math.Clamp(0.5f - d, 0f, 1f);
            var c = d > -3 ? border : fill;
            px[y * size + x] = c.WithAlpha(a * c.A / 255f);
        }
        // Slices of 12 hold the 10 pixel corners whole and leave 8 pixels in the middle to
        // stretch.
        return Sprite.Create(g, size, size, px, new Vector4(radius + 2, radius + 2, radius + 2, radius + 2), "panel");
    }

    private static float RoundedDistance(float x, float y, int size, int r)
    {
        var cx = Math.Clamp(x, r, size - r);
        var cy = Math.Clamp(y, r, size - r);
        return MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    }

    public static Sprite Icon(IGraphics g, string name, Func<float, float, bool> shape, Color color)
    {
        const int size = 32;
        var px = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // 2x2 supersampling for smooth edges; u right, v down in [-1, 1].
            var n = 0;
            for (var sy = 0; sy < 2; sy++)
            for (var sx = 0; sx < 2; sx++)
                if (shape((x + 0.25f + sx * 0.5f) / size * 2 - 1, (y + 0.25f + sy * 0.5f) / size * 2 - 1)) n++;
            px[y * size + x] = color.WithAlpha(n / 4f);
        }
        return Sprite.Create(g, size, size, px, default, name);
    }

    /// <summary>
    /// A solid body, and above it the upper half of a ring of radius 0.42.
    /// </summary>
    public static bool Lock(float u, float v) =>
        (MathF.Abs(u) < 0.7f && v > -0.1f && v < 0.85f) ||
        (v <= -0.1f && v > -0.8f && MathF.Abs(MathF.Sqrt(u * u + (v + 0.1f) * (v + 0.1f)) - 0.42f) < 0.13f);

    public static bool Clock(float u, float v)
    {
        var r = MathF.Sqrt(u * u + v * v);
        if (r > 0.9f) return false;
        if (r > 0.75f) return true;
        return (MathF.Abs(u) < 0.08f && v < 0.05f && v > -0.6f) || (MathF.Abs(v) < 0.08f && u > -0.05f && u < 0.45f);
    }

    public static bool Check(float u, float v)
    {
        // The two strokes overlap from u -0.25 to -0.15, which closes the corner of the tick.
        var onShort = u > -0.75f && u < -0.15f && MathF.Abs(v - (0.1f + (u + 0.45f))) < 0.2f;
        var onLong = u >= -0.25f && u < 0.8f && MathF.Abs(v - (0.4f - (u + 0.15f) * 1.3f)) < 0.2f;
        return onShort || onLong;
    }

    public static bool Crew(float u, float v)
    {
        // The radius is about 0.35, so the head ends near v -0.05 and leaves a gap before the body
        // at 0.05.
        var head = u * u + (v + 0.4f) * (v + 0.4f) < 0.12f;
        var body = v > 0.05f && v < 0.85f && MathF.Abs(u) < 0.75f - (0.85f - v) * 0.3f && (u * u / 0.5f + (v - 0.85f) * (v - 0.85f) / 0.7f) < 1f;
        return head || body;
    }

    public static Sprite White(IGraphics g)
    {
        var px = new Color[4];
        Array.Fill(px, Color.White);
        return Sprite.Create(g, 2, 2, px, default, "white");
    }
}

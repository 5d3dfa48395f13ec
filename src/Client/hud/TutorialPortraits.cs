using System.Runtime.CompilerServices;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.UI;

namespace tolvApp.hud;

/// <summary>
/// The two speakers of the tutorial popups, painted once per graphics device from plain shapes: the guide with
/// his cap, as in the intro's panel, and the woman with long hair and a green jacket.
/// </summary>
public static class TutorialPortraits
{
    public const int Width = 96, Height = 120;

    private sealed class Pair
    {
        public required Sprite Guy { get; init; }
        public required Sprite Gal { get; init; }
    }

    // Keyed by the window's graphics: each run's window has its own, dropped with it.
    private static readonly ConditionalWeakTable<IGraphics, Pair> Painted = new();

    private static readonly Color Skin = new(230, 180, 140);
    private static readonly Color Backdrop = new(70, 80, 110);

    /// <summary>The two portraits of the running graphics device, or none where no runtime draws.</summary>
    public static (Sprite guy, Sprite gal)? Current()
    {
        if (Runtime.CurrentOrNull is not { } runtime) return null;
        var pair = Painted.GetValue(runtime.Backend.Graphics, g => new Pair
        {
            Guy = Sprite.Create(g, Width, Height, Guy(), name: "tutorial/guy"),
            Gal = Sprite.Create(g, Width, Height, Gal(), name: "tutorial/gal"),
        });
        return (pair.Guy, pair.Gal);
    }

    /// <summary>Jacket over a white shirt, round face, red cap with its brim to the right.</summary>
    public static Color[] Guy()
    {
        var px = Canvas();
        Ellipse(px, 48, 122, 46, 30, new Color(60, 40, 30));
        Rect(px, 40, 92, 16, 28, new Color(200, 200, 210));
        Rect(px, 42, 72, 12, 16, Skin);
        Ellipse(px, 48, 56, 22, 25, Skin);
        Ellipse(px, 57, 54, 3, 3, Color.Black);
        Ellipse(px, 39, 54, 3, 3, Color.Black);
        Rect(px, 42, 68, 14, 3, new Color(150, 80, 70));
        Ellipse(px, 48, 34, 24, 12, new Color(180, 40, 40));
        Rect(px, 24, 34, 26, 6, new Color(180, 40, 40));
        Rect(px, 50, 36, 26, 5, new Color(150, 30, 30));
        return px;
    }

    /// <summary>Long dark hair behind a round face, a green jacket with a yellow collar.</summary>
    public static Color[] Gal()
    {
        var px = Canvas();
        var hair = new Color(70, 40, 25);
        Ellipse(px, 48, 62, 30, 40, hair);
        Ellipse(px, 48, 122, 44, 30, new Color(40, 130, 90));
        Rect(px, 36, 92, 24, 6, new Color(240, 200, 60));
        Rect(px, 42, 74, 12, 16, Skin);
        Ellipse(px, 48, 58, 20, 23, Skin);
        Ellipse(px, 56, 56, 3, 3, Color.Black);
        Ellipse(px, 40, 56, 3, 3, Color.Black);
        Rect(px, 43, 69, 10, 3, new Color(190, 60, 80));
        Ellipse(px, 48, 38, 21, 9, hair);
        return px;
    }

    private static Color[] Canvas()
    {
        var px = new Color[Width * Height];
        Array.Fill(px, Backdrop);
        return px;
    }

    // Rows run from the top of the picture down.
    private static void Rect(Color[] px, int x, int y, int w, int h, Color c)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                px[yy * Width + xx] = c;
    }

    private static void Ellipse(Color[] px, int cx, int cy, int rx, int ry, Color c)
    {
        for (var y = Math.Max(0, cy - ry); y < Math.Min(Height, cy + ry + 1); y++)
            for (var x = Math.Max(0, cx - rx); x < Math.Min(Width, cx + rx + 1); x++)
            {
                float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
                if (dx * dx + dy * dy <= 1) px[y * Width + x] = c;
            }
    }
}

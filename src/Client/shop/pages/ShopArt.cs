/*
 * Paints 64 by 64 pictures into colour arrays and hands them out as sprites. The lookups choose a
 * key and a painter by icon id, item type or theme, and Get passes both to Painted along with a
 * lambda that allocates the array and runs the painter. Painters combine Rect, Ellipse, Ring and
 * Stack, later shapes covering earlier ones, and all pixels go through Set, which clips at the
 * edges. Keys that match nothing end in Fallback, which keeps the logged ones in the run's state.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.resources;

namespace tolvApp.shop.pages;

/// <summary>
/// The shop's pictures, painted in code under the keys the products and items use: coin stacks by icon id, the
/// coin pass card, boost and premium icons by type, the bonus badge and the three offer backgrounds. An unknown
/// key gets the fallback picture and one log line.
/// </summary>
public static class ShopArt
{
    public const int Size = 64;
    // The unknown keys the run has logged.
    private sealed class RunState
    {
        public readonly HashSet<string> Unknown = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Fetched on each use rather than kept in a static field, so the logged keys belong to the
    /// current run.
    /// </summary>
    private static RunState S => RunStates.Of<RunState>();
    private static readonly PaintedSprites Painted = new("shop/");

    private static readonly Color Gold = new(240, 190, 40), GoldDark = new(170, 120, 20), Wood = new(130, 80, 40);

    /// <summary>
    /// The icon ids CoinProduct has a case for; chest and bags share one picture there.
    /// </summary>
    public static readonly string[] CoinIcons = ["coins1", "coins2", "coins3", "chest", "bags", "pass"];

    /// <summary>The picture of a coin product by its icon id; the coin pass shows its card whatever its id.</summary>
    public static Sprite? CoinProduct(string? iconID, bool isPass)
    {
        var key = isPass ? "pass" : iconID ?? "";
        return key switch
        {
            "coins1" => Get("coins/coins1", p => Stacks(p, 1)),
            "coins2" => Get("coins/coins2", p => Stacks(p, 2)),
            "coins3" => Get("coins/coins3", p => Stacks(p, 3)),
            "chest" or "bags" => Get("coins/chest", Chest),
            "pass" => Get("coins/pass", PassCard),
            _ => Fallback("coin product icon", key),
        };
    }

    /// <summary>
    /// Known types get the painted picture even when the item carries an icon; other types use
    /// their own icon if it is a Sprite, and only then the logged fallback.
    /// </summary>
    public static Sprite? Boost(DurationItemModel item) => item.Type switch
    {
        "rankBoost" => Get("boost/rankBoost", Arrow),
        "salesBoost" => Get("boost/salesBoost", Clock),
        "shieldBoost" => Get("boost/shieldBoost", Shield),
        _ => item.Icon as Sprite ?? Fallback("boost icon", item.Type),
    };

    public static Sprite? Premium(PremiumItemModel item) => item.Type switch
    {
        "vip" => Get("premium/vip", Crown),
        _ => item.Icon as Sprite ?? Fallback("premium icon", item.Type),
    };

    /// <summary>White, so the badge's colour tints it.</summary>
    public static Sprite? BonusBadge() => Get("badge/bonus", Badge);

    /// <summary>
    /// An unknown theme gets the default background without a log line, unlike an unknown icon.
    /// </summary>
    public static Sprite? Offer(string theme) => theme switch
    {
        "xmas" => Get("offer/xmas", p => OfferBackground(p, new Color(30, 110, 60), new Color(210, 40, 40))),
        "newYear" => Get("offer/newYear", p => OfferBackground(p, new Color(60, 30, 110), new Color(250, 220, 90))),
        _ => Get("offer/default", p => OfferBackground(p, new Color(20, 70, 140), new Color(250, 200, 60))),
    };

    private static Sprite? Fallback(string what, string key)
    {
        bool first;
        var unknown = S.Unknown;
        // Add returns true only for a key not yet in the set, so each pair of kind and key is
        // logged once per run. The lock keeps two callers from changing the set at the same time.
        lock (unknown) first = unknown.Add(what + "/" + key);
        if (first) Debug.LogWarning("no " + what + " for " + ServerText.ForLog(key) + ": the fallback picture is shown");
        return Get("fallback", FallbackPicture);
    }

    /// <summary>
    /// The painter travels as the state argument, which lets the lambda be static and capture
    /// nothing.
    /// </summary>
    private static Sprite? Get(string key, Action<Color[]> paint) => Painted.Get(key, Size, Size, paint, static p =>
    {
        var pixels = new Color[Size * Size];
        p(pixels);
        return pixels;
    });

    // ---- painting (y grows downwards in the pixel array) ----

    private static void Set(Color[] p, int x, int y, Color c)
    {
        // Without the x check a pixel at x = 64 would land at x = 0 of the next row, since y * 64
        // + 64 equals (y + 1) * 64.
        if (x < 0 || y < 0 || x >= Size || y >= Size) return;
        p[y * Size + x] = c;
    }

    /// <summary>
    /// The end edges x1 and y1 are exclusive, so 0, 0, Size, Size fills the whole picture.
    /// </summary>
    private static void Rect(Color[] p, int x0, int y0, int x1, int y1, Color c)
    {
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) Set(p, x, y, c);
    }

    private static void Ellipse(Color[] p, float cx, float cy, float rx, float ry, Color c)
    {
        for (var y = (int)(cy - ry); y <= (int)(cy + ry); y++)
            for (var x = (int)(cx - rx); x <= (int)(cx + rx); x++)
            {
                // Tests the pixel's centre, hence the 0.5, which keeps the shape symmetric: with
                // cx 32 and rx 26 it fills x 6 to 57. The radii must not be zero.
                var dx = (x + 0.5f - cx) / rx;
                var dy = (y + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1) Set(p, x, y, c);
            }
    }

    /// <summary>
    /// Colours the pixels whose centre lies between r - width and r from the middle; the badge's 30
    /// and 3 give a band from 27 to 30.
    /// </summary>
    private static void Ring(Color[] p, float cx, float cy, float r, float width, Color c)
    {
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                if (d <= r && d >= r - width) Set(p, x, y, c);
            }
    }

    private static void Stack(Color[] p, float cx, float bottom, int coins)
    {
        for (var i = 0; i < coins; i++)
        {
            // Each coin sits 5 pixels higher than the one before, so six coins from 52 have
            // centres from 52 up to 27. The dark ellipse goes first and 2 pixels lower, leaving a
            // rim under the gold one.
            var cy = bottom - i * 5;
            Ellipse(p, cx, cy + 2, 10, 5, GoldDark);
            Ellipse(p, cx, cy, 10, 5, Gold);
        }
    }

    private static void Stacks(Color[] p, int stacks)
    {
        switch (stacks)
        {
            case 1: Stack(p, 32, 52, 6); break;
            case 2: Stack(p, 22, 54, 5); Stack(p, 42, 52, 7); break;
            // Any count other than 1 or 2 gives three stacks.
            default: Stack(p, 14, 54, 4); Stack(p, 32, 52, 7); Stack(p, 50, 54, 5); break;
        }
    }

    private static void Chest(Color[] p)
    {
        Rect(p, 8, 28, 56, 56, Wood);
        Rect(p, 8, 18, 56, 28, new Color(160, 100, 50));
        // The dark band covers the seam between lid and body at y 28, so it must come after both.
        Rect(p, 8, 27, 56, 30, GoldDark);
        Rect(p, 29, 26, 35, 36, Gold);
        Stack(p, 20, 20, 2);
        Stack(p, 44, 20, 2);
    }

    private static void PassCard(Color[] p)
    {
        Rect(p, 8, 10, 56, 58, new Color(245, 245, 250));
        Rect(p, 8, 10, 56, 22, new Color(200, 40, 40));
        Rect(p, 18, 4, 22, 14, new Color(90, 90, 100));
        Rect(p, 42, 4, 46, 14, new Color(90, 90, 100));
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
                Rect(p, 13 + col * 11, 27 + row * 10, 20 + col * 11, 33 + row * 10, new Color(120, 120, 130));
        // The calendar mark: today's square ticked in gold.
        Rect(p, 35, 37, 42, 43, Gold);
    }

    private static void Arrow(Color[] p)
    {
        var c = new Color(60, 200, 110);
        for (var y = 8; y < 32; y++)
        {
            // The head widens with integer steps: half is 0 at y 8, one pixel wide, and 21 at y
            // 31, 43 pixels wide.
            var half = (y - 8) * 22 / 24;
            Rect(p, 32 - half, y, 32 + half + 1, y + 1, c);
        }
        Rect(p, 23, 32, 41, 58, c);
    }

    private static void Clock(Color[] p)
    {
        Ellipse(p, 32, 32, 26, 26, new Color(70, 160, 220));
        Ellipse(p, 32, 32, 21, 21, new Color(245, 245, 250));
        Rect(p, 30, 14, 34, 34, new Color(40, 40, 50));
        Rect(p, 30, 30, 46, 34, new Color(40, 40, 50));
    }

    private static void Shield(Color[] p)
    {
        var c = new Color(120, 130, 200);
        for (var y = 8; y < 58; y++)
        {
            // Full width down to y 34, then narrowing to a point: at y 57 half is 22 - 23 * 22 /
            // 24 = 1, two pixels wide.
            var half = y < 34 ? 22 : 22 - (y - 34) * 22 / 24;
            Rect(p, 32 - half, y, 32 + half, y + 1, c);
        }
        Rect(p, 30, 14, 34, 50, new Color(230, 230, 245));
    }

    private static void Crown(Color[] p)
    {
        Rect(p, 10, 36, 54, 50, Gold);
        for (var i = 0; i < 3; i++)
        {
            var cx = 14 + i * 18;
            for (var y = 14; y < 36; y++)
            {
                // The spikes stand at x 14, 32 and 50 and widen downwards from one pixel at y 14
                // to 15 pixels at y 35, where the base takes over.
                var half = (y - 14) * 8 / 22;
                Rect(p, cx - half, y, cx + half + 1, y + 1, Gold);
            }
            Ellipse(p, cx, 14, 3, 3, new Color(210, 40, 60));
        }
    }

    private static void Badge(Color[] p)
    {
        Ellipse(p, 32, 32, 30, 30, Color.White);
        Ring(p, 32, 32, 30, 3, new Color(220, 220, 220));
    }

    private static void OfferBackground(Color[] p, Color background, Color accent)
    {
        Rect(p, 0, 0, Size, Size, background);
        for (var i = 0; i < 9; i++)
        {
            // The remainder scatters the dots the same way every time: dot 3 lands at x 76 % 64 =
            // 12 and y 122 % 64 = 58. Dot 8 has x 63, so Set cuts off its right half.
            var x = (i * 23 + 7) % Size;
            var y = (i * 37 + 11) % Size;
            Ellipse(p, x, y, 3, 3, accent);
        }
    }

    private static void FallbackPicture(Color[] p)
    {
        Ellipse(p, 32, 32, 26, 26, new Color(140, 140, 150));
        Rect(p, 28, 18, 36, 38, Color.White);
        Rect(p, 28, 42, 36, 50, Color.White);
    }
}

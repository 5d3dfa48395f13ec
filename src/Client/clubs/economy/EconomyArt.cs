using Engine;
using Engine.UI;
using tolvApp.core;
using tolvApp.resources;

namespace tolvApp.clubs.economy;

/// <summary>The club-economy pages' own pictures, painted in code once per graphics device: the sort arrow, the lock, the bank symbol and the priority star.</summary>
public static class EconomyArt
{
    public const string Arrow = "economy/arrow", Lock = "economy/lock", Bank = "economy/bank", Star = "economy/star";
    private const int Size = 32;
    private static readonly PaintedSprites Painted = new();

    public static Sprite? Get(string key) => Painted.Get(key, Size, Size, key, Paint);

    private static Color[] Paint(string key)
    {
        var px = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                px[y * Size + x] = Inside(key, x + 0.5f, y + 0.5f) ? Color.White : Color.Clear;
        return px;
    }

    // Row 0 is the picture's top.
    private static bool Inside(string key, float x, float y)
    {
        const float c = Size / 2f;
        switch (key)
        {
            case Arrow:
                // Pointing down: wide at the top, the tip at the bottom.
                return y >= 6 && y <= 26 && MathF.Abs(x - c) <= (26 - y) * 0.6f;
            case Lock:
                var shackle = y >= 4 && y <= 16 && MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - 14) * (y - 14)) - 7) <= 2;
                return shackle || (y >= 14 && y <= 28 && x >= 7 && x <= 25);
            case Bank:
                return (y >= 4 && y <= 10 && MathF.Abs(x - c) <= (y - 2) * 2) || (y > 10 && y <= 24 && ((int)x % 7) < 3 && x >= 4 && x <= 28) || (y > 24 && y <= 28 && x >= 3 && x <= 29);
            default:
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathF.Atan2(dy, dx);
                return r <= 8 + 6 * MathF.Cos(5 * a);
        }
    }
}

using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.UI;
using Color = Engine.Color;

namespace tolvApp.battle.boosters;

/// <summary>
/// Booster icons painted in code, one per booster type and graphics device: a round badge in the type's colour
/// with an abstract mark (rising chevrons, a diamond, a cross); a type without a mark of its own gets a polygon
/// whose corners and colour come from its name, so the same type always looks the same.
/// </summary>
public static class BoosterArt
{
    public const int Size = 64;

    /// <summary>The booster types the screens know buttons and plate icons for when the configuration is not there yet.</summary>
    public static readonly string[] KnownTypes = ["powerOffensive", "healthOffensive", "medEvac"];

    // Keyed by the window's graphics: each run's window has its own, dropped with it.
    private static readonly ConditionalWeakTable<Engine.Backends.IGraphics, Dictionary<string, Sprite>> Painted = new();
    private static readonly Color Rim = new(245, 240, 225), Mark = new(255, 252, 240);

    public static Sprite? Icon(string type)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return null;
        var cache = Painted.GetValue(rt.Backend.Graphics, _ => new Dictionary<string, Sprite>(StringComparer.Ordinal));
        if (cache.TryGetValue(type, out var s)) return s;
        s = Sprite.Create(rt.Backend.Graphics, Size, Size, Paint(type, Size), name: "booster-" + type);
        cache[type] = s;
        return s;
    }

    public static Color ColorOf(string type) => type switch
    {
        "powerOffensive" => new Color(206, 78, 36),
        "healthOffensive" => new Color(46, 150, 84),
        "medEvac" => new Color(186, 38, 52),
        _ => resources.IconPainter.ColorOf(type),
    };

    /// <summary>The icon's pixels, top row first.</summary>
    public static Color[] Paint(string type, int size)
    {
        var px = new Color[size * size];
        var c = (size - 1) / 2f;
        var r = size / 2f - 0.5f;
        var rim = Math.Max(1.5f, size / 14f);
        var fill = ColorOf(type);
        Func<float, float, bool> mark = type switch
        {
            "powerOffensive" => Chevrons,
            "healthOffensive" => Diamond,
            "medEvac" => Cross,
            _ => Polygon(3 + (int)(Hash(type) % 4), Hash(type) % 360 * MathF.PI / 180f),
        };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > r) continue;
                // Mark coordinates run from -1 to 1 inside the rim, y up.
                var u = dx / (r - rim);
                var v = -dy / (r - rim);
                px[y * size + x] = d > r - rim ? Rim : mark(u, v) ? Mark : Shade(fill, v);
            }
        return px;
    }

    // Two chevrons pointing up: more power.
    private static bool Chevrons(float u, float v)
    {
        for (var k = 0; k < 2; k++)
        {
            var top = 0.55f - k * 0.5f;
            var along = top - MathF.Abs(u) * 0.8f;
            if (MathF.Abs(u) < 0.62f && v <= along && v >= along - 0.24f) return true;
        }
        return false;
    }

    // A diamond with a hollow heart: endurance.
    private static bool Diamond(float u, float v)
    {
        var m = MathF.Abs(u) + MathF.Abs(v);
        return m < 0.62f && m > 0.3f;
    }

    private static bool Cross(float u, float v) =>
        (MathF.Abs(u) < 0.2f && MathF.Abs(v) < 0.6f) || (MathF.Abs(v) < 0.2f && MathF.Abs(u) < 0.6f);

    private static Func<float, float, bool> Polygon(int corners, float turn) => (u, v) =>
    {
        // Inside a regular polygon of radius 0.55: the distance to the centre along the nearest edge's normal.
        var a = MathF.Atan2(v, u) - turn;
        var sector = 2 * MathF.PI / corners;
        var local = a - sector * MathF.Floor(a / sector) - sector / 2;
        var dist = MathF.Sqrt(u * u + v * v) * MathF.Cos(local);
        return dist < 0.55f * MathF.Cos(sector / 2);
    };

    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (var ch in s) h = (h ^ ch) * 16777619;
        return h;
    }

    // Lighter towards the top, so the badge is not flat.
    private static Color Shade(Color c, float v)
    {
        var f = 1f + 0.15f * v;
        return new Color((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
    }
}

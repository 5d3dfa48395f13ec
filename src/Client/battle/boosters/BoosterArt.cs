using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.UI;
using tolvApp.resources;
using Color = Engine.Color;

namespace tolvApp.battle.boosters;

/// <summary>Booster icons painted in code, one per booster type and graphics device.</summary>
public static class BoosterArt
{
    public const int Size = 64;
    private static readonly ConditionalWeakTable<Engine.Backends.IGraphics, Dictionary<string, Sprite>> Painted = new();

    public static Sprite? Icon(string type)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return null;
        var cache = Painted.GetValue(rt.Backend.Graphics, _ => new Dictionary<string, Sprite>(StringComparer.Ordinal));
        if (cache.TryGetValue(type, out var s)) return s;
        var (glyph, color) = type switch
        {
            "powerOffensive" => ("P", new Color(200, 70, 40)),
            "healthOffensive" => ("H", new Color(50, 150, 70)),
            "medEvac" => ("+", new Color(190, 40, 50)),
            _ => (IconPainter.GlyphsOf(type), IconPainter.ColorOf(type)),
        };
        s = Sprite.Create(rt.Backend.Graphics, Size, Size, IconPainter.Badge(Size, color, glyph, Color.White), name: "booster-" + type);
        cache[type] = s;
        return s;
    }
}

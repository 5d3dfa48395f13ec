using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>
/// The type icon of a unit: the configuration's icon, or, when the configuration has none, a small silhouette
/// drawn here once per type.
/// </summary>
public static class UnitIcons
{
    // The run's window's silhouettes.
    private sealed class RunState { public readonly Dictionary<string, Sprite> Drawn = new(StringComparer.Ordinal); public Runtime? Runtime; }
    private static RunState S => RunStates.Of<RunState>();

    public static Sprite? For(string type)
    {
        if (Models.con?.units.TryGetValue(type, out var unit) == true && unit.typeIcon is Sprite s) return s;
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return null;
        var run = S;
        if (run.Runtime != rt) { run.Drawn.Clear(); run.Runtime = rt; }
        if (run.Drawn.TryGetValue(type, out var d)) return d;
        d = Draw(rt, type);
        run.Drawn[type] = d;
        return d;
    }

    private static Sprite Draw(Runtime rt, string type)
    {
        const int n = 32;
        var px = new Color[n * n];
        var shape = UnitShapes.Of(type);
        // Head, body and the gun's length by unit type.
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var fx = (x + 0.5f) / n - 0.5f;
            var fy = 0.5f - (y + 0.5f) / n;
            var head = (fx * fx + (fy - 0.28f) * (fy - 0.28f)) < 0.012f * shape.Head * shape.Head;
            var body = MathF.Abs(fx) < 0.13f * shape.Width && fy < 0.18f && fy > -0.42f;
            var gun = fy > -0.02f && fy < 0.04f * shape.GunThickness && fx > 0 && fx < 0.1f + 0.3f * shape.GunLength;
            px[y * n + x] = head || body || gun ? Color.White : Color.Clear;
        }
        return Sprite.Create(rt.Backend.Graphics, n, n, px, name: "unit-" + type);
    }
}

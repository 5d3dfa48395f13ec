using Engine;

namespace tolvApp.survival.display;

/// <summary>A colour gradient over 0 … 1 through ordered keys.</summary>
public sealed class BarGradient
{
    private readonly (float t, Color c)[] _keys;

    public BarGradient(params (float t, Color c)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs a key", nameof(keys));
        _keys = [.. keys.OrderBy(k => k.t)];
    }

    /// <summary>Red when empty, yellow at half, green when full.</summary>
    public static BarGradient Health() => new((0, new Color(220, 40, 40)), (0.5f, new Color(240, 200, 40)), (1, new Color(70, 210, 80)));

    /// <summary>The health gradient every bar shares: a gradient never changes once made, so a new bar builds none.</summary>
    public static readonly BarGradient SharedHealth = Health();

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].t) return _keys[0].c;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            var f = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
            return new Color((byte)(c0.R + (c1.R - c0.R) * f), (byte)(c0.G + (c1.G - c0.G) * f),
                (byte)(c0.B + (c1.B - c0.B) * f), (byte)(c0.A + (c1.A - c0.A) * f));
        }
        return _keys[^1].c;
    }
}

/*
 * Evaluates values over time, either through keyed curves or through fixed easing functions.
 * AnimationCurve sorts its keys once at construction, and the factory methods differ just in the
 * slopes they give the keys. Evaluate finds the two keys around a time and blends them with their
 * slopes.
 */
namespace Engine.Animation;

/// <summary>One key of a curve: a value at a time with the slopes on each side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>
/// A curve through keys, cubic (Hermite) between them, clamped to the first and last key outside them.
/// Used on [0, 1] for easing.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        // Sorted into a new array, so callers may pass keys in any order. The sort is stable: keys
        // with equal times keep the order they were given in.
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public static AnimationCurve Linear(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1)
    {
        // The straight line's slope on both keys makes the cubic a line; equal times would divide
        // by zero, so they get slope 0.
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat at both ends: smooth start and stop.</summary>
    public static AnimationCurve EaseInOut(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value), new Keyframe(1, value));

    /// <summary>Keys through the points with slopes chosen from their neighbours (smooth).</summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var p = points.OrderBy(x => x.Time).ToArray();
        var keys = new Keyframe[p.Length];
        for (var i = 0; i < p.Length; i++)
        {
            // An inner point takes the slope between its two neighbours. For (0, 0), (1, 1), (3,
            // 1) the middle slope is (1 - 0) / (3 - 0) = 1/3; the end points use their one
            // neighbour.
            float slope;
            if (p.Length == 1) slope = 0;
            else if (i == 0) slope = Slope(p[0], p[1]);
            else if (i == p.Length - 1) slope = Slope(p[^2], p[^1]);
            else slope = Slope(p[i - 1], p[i + 1]);
            keys[i] = new Keyframe(p[i].Time, p[i].Value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) => b.Time == a.Time ? 0 : (b.Value - a.Value) / (b.Time - a.Time);

    public float Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].Time || k.Length == 1) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        // The returns above put time strictly between the first and last key, so this stops within
        // the array at the first key not before time. Where two keys share a time, that exact time
        // gives the first one's value and later times start from the second.
        var i = 1;
        while (k[i].Time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        // Hermite weights for the two values and two slopes. Slopes are per unit of time, so they
        // are multiplied by dt to fit t in 0 to 1. EaseInOut at 0.25 has no slopes and gives h01 =
        // -0.03125 + 0.1875 = 0.15625.
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}

/// <summary>Common easing functions on [0, 1].</summary>
public static class Ease
{
    /// <summary>
    /// None of these clamp their input; the caller keeps t within 0 to 1.
    /// </summary>
    public static readonly Func<float, float> Linear = static t => t;
    public static readonly Func<float, float> InQuad = static t => t * t;
    public static readonly Func<float, float> OutQuad = static t => t * (2 - t);
    /// <summary>
    /// Both halves give 0.5 at t = 0.5, so the join has no jump.
    /// </summary>
    public static readonly Func<float, float> InOutQuad = static t => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
    public static readonly Func<float, float> InOutCubic = static t => t < 0.5f ? 4 * t * t * t : 1 + (t - 1) * (2 * t - 2) * (2 * t - 2);
    /// <summary>
    /// Goes past 1 before settling: t = 0.5 gives about 1.088, and t = 1 gives exactly 1.
    /// </summary>
    public static readonly Func<float, float> OutBack = static t => { const float c = 1.70158f; var u = t - 1; return 1 + u * u * ((c + 1) * u + c); };
    public static readonly Func<float, float> SmoothStep = static t => t * t * (3 - 2 * t);
}

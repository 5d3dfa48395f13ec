using System.Numerics;

namespace Vark.Core.Extensions;

/// <summary>Reading and replacing one axis of a 2D vector, and interpolating point arrays.</summary>
public static class VectorExtensions
{
    public static float GetAxisValue(this Vector2 v, LayoutAxis axis) => axis switch
    {
        LayoutAxis.Horizontal => v.X,
        LayoutAxis.Vertical => v.Y,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, null),
    };

    public static Vector2 SetAxisValue(this Vector2 v, float value, LayoutAxis axis) => axis switch
    {
        LayoutAxis.Horizontal => v with { X = value },
        LayoutAxis.Vertical => v with { Y = value },
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, null),
    };

    /// <summary>from[i] + (to[i] - from[i]) * factor for each point of <paramref name="arrayFrom"/>; the factor is not clamped.</summary>
    public static Vector2[] LerpVector2ArrayUnclamped(Vector2[] arrayFrom, Vector2[] arrayTo, float lerpFactor)
    {
        ArgumentNullException.ThrowIfNull(arrayFrom);
        ArgumentNullException.ThrowIfNull(arrayTo);
        if (arrayTo.Length < arrayFrom.Length)
            throw new ArgumentException($"arrayTo has {arrayTo.Length} points, arrayFrom {arrayFrom.Length}", nameof(arrayTo));
        var result = new Vector2[arrayFrom.Length];
        for (var i = 0; i < result.Length; i++) result[i] = arrayFrom[i] + (arrayTo[i] - arrayFrom[i]) * lerpFactor;
        return result;
    }
}

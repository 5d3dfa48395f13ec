using System.Numerics;
using Vark.Core.Extensions;

namespace tolvApp.town;

/// <summary>The town's camera bounds polygons (plane space) for a narrow and a wide screen, at full close and full far zoom.</summary>
public sealed class CameraBoundsDef
{
    public float smallAspectRatio = 4f / 3f;
    public float bigAspectRatio = 16f / 9f;
    public float maxExtrapolatedAspectRatio = 2.4f;
    public Vector2[] boundsSmallAspectClose = [];
    public Vector2[] boundsSmallAspectFar = [];
    public Vector2[] boundsBigAspectClose = [];
    public Vector2[] boundsBigAspectFar = [];

    public readonly record struct BoundsPair(Vector2[] closeBounds, Vector2[] farBounds);

    /// <summary>The polygons for a screen's aspect ratio, extrapolated below the small ratio and up to the maximum.</summary>
    public BoundsPair GetBoundsByAspectRatio(float aspect)
    {
        var t = (MathF.Min(aspect, maxExtrapolatedAspectRatio) - smallAspectRatio) / (bigAspectRatio - smallAspectRatio);
        return new BoundsPair(
            VectorExtensions.LerpVector2ArrayUnclamped(boundsSmallAspectClose, boundsBigAspectClose, t),
            VectorExtensions.LerpVector2ArrayUnclamped(boundsSmallAspectFar, boundsBigAspectFar, t));
    }
}

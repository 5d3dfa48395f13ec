using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace tolvApp.core;

/// <summary>
/// Places an object on a Catmull-Rom spline through <see cref="controlPoints"/>: the path runs from the
/// second point (at 0) to the second-last (at 1); the first and last only shape its ends.
/// </summary>
public sealed class vTween : Component
{
    public bool showHandles;
    public Vector3[] controlPoints = [];

    /// <summary>Sets the object's local position to the path's point at <paramref name="at"/> in [0, 1].</summary>
    public void PutOnPath(Node target, float at)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!(at >= 0 && at <= 1)) throw new ArgumentOutOfRangeException(nameof(at), "[0, 1]");
        var p = controlPoints;
        var n = p?.Length ?? 0;
        if (n < 3) throw new InvalidOperationException($"a path needs at least 3 control points, {Node.Name} has {n}");
        var segments = n - 3;
        var f = segments * at;
        if (segments - f <= float.Epsilon)
        {
            target.LocalPosition = p![n - 2];
            return;
        }
        var i = (int)f;
        var d = f - i;
        if (i >= segments)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "at = {0}, f = {1}, idx = {2}, df = {3}", at, f, i, d));
            return;
        }
        target.LocalPosition = OneCR(d, p![i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>The uniform Catmull-Rom point of one segment (p1 at t = 0, p2 at t = 1).</summary>
    public static Vector3 OneCR(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        0.5f * (2 * p1
                + (p2 - p0) * t
                + (2 * p0 - 5 * p1 + 4 * p2 - p3) * (t * t)
                + (3 * p1 - p0 - 3 * p2 + p3) * (t * t * t));
}

using System.Numerics;
using Engine;
using Engine.Core;

namespace tolvApp.survival.map;

/// <summary>The rectangle of the map inside which things may be placed, in the component's local space.</summary>
public sealed class BattleSpawnBounds : Component
{
    public Rect localSpawnBounds;

    public Vector3 ClampPositionInBounds(Vector3 pos)
    {
        var m = Node.WorldMatrix;
        var a = Vector3.Transform(new Vector3(localSpawnBounds.X, localSpawnBounds.Y, 0), m);
        var b = Vector3.Transform(new Vector3(localSpawnBounds.XMax, localSpawnBounds.YMax, 0), m);
        return new Vector3(Clamp(pos.X, a.X, b.X), Clamp(pos.Y, a.Y, b.Y), 0);
    }

    /// <summary>Moves the node into the bounds and returns where it is now.</summary>
    public Vector3 ClampPositionInBounds(Node transform)
    {
        var p = ClampPositionInBounds(transform.Position);
        transform.Position = p;
        return p;
    }

    // Below the lower bound gives the lower bound; otherwise above the upper gives the upper.
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}

/*
 * Keeps two positions, the one seen last frame and the one before the latest real move, and works
 * out the direction on demand from the second.
 */
using System.Numerics;
using Engine.Core;

namespace tolvApp.survival.actors;

/// <summary>Remembers which way the object last moved.</summary>
public sealed class MovementDirectionComponent : Component
{
    private Vector3 _lastWorldPosition;
    private Vector3 _lastDeltaWorldPosition;

    public Vector3 LastWorldDirection
    {
        get
        {
            var d = Node.Position - _lastDeltaWorldPosition;
            return d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        }
    }

    protected override void Awake() => _lastWorldPosition = _lastDeltaWorldPosition = Node.Position;

    protected override void Update()
    {
        var p = Node.Position;
        // Moves shorter than 0.00001 leave the older position in place, so the direction survives
        // a standstill.
        if (Vector3.DistanceSquared(p, _lastWorldPosition) >= 1e-10f) _lastDeltaWorldPosition = _lastWorldPosition;
        _lastWorldPosition = p;
    }
}

using System.Numerics;
using Engine.Core;

namespace Engine.Physics3D;

/// <summary>A body moved by its velocity every frame; nothing pushes it (no forces, no contacts).</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; } = true;

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt > 0 && Velocity != Vector3.Zero) Node.Position += Velocity * dt;
    }
}

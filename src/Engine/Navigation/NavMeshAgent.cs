using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Walks its node to a destination in a straight line on the ground at <see cref="Speed"/>, turning to face
/// where it goes. Paths are known at once (never pending); the agent stops within
/// <see cref="StoppingDistance"/>. The avoidance priority is kept for callers; agents do not avoid each other.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private Vector3? _destination;

    public float Speed { get; set; } = 1.5f;
    public float StoppingDistance { get; set; } = 0.1f;
    public float AngularSpeed { get; set; } = 360f;
    public int AvoidancePriority { get; set; } = 50;
    public bool IsStopped { get; set; }
    public Vector3 Velocity { get; private set; }

    public bool PathPending => false;
    public bool HasPath => _destination.HasValue;
    public Vector3 Destination => _destination ?? Node.Position;

    public float RemainingDistance => _destination is { } d ? Flat(d - Node.Position).Length() : 0f;

    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        return true;
    }

    public void ResetPath() => _destination = null;

    /// <summary>Places the agent at a point at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        Node.Position = position;
        _destination = null;
        Velocity = Vector3.Zero;
        return true;
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (_destination is not { } d || IsStopped || dt <= 0) { Velocity = Vector3.Zero; return; }
        var pos = Node.Position;
        var to = Flat(d - pos);
        var dist = to.Length();
        if (dist <= StoppingDistance)
        {
            _destination = null;
            Velocity = Vector3.Zero;
            return;
        }
        var dir = to / dist;
        var step = MathF.Min(Speed * dt, dist);
        Velocity = dir * Speed;
        // Straight on the ground: height follows the destination's in proportion.
        var next = pos + dir * step;
        next.Y = pos.Y + (d.Y - pos.Y) * (step / dist);
        Node.Position = next;
        var look = Quaternion.CreateFromRotationMatrix(LookMatrix(dir));
        Node.Rotation = Quaternion.Slerp(Node.Rotation, look, Math.Clamp(AngularSpeed * dt / 90f, 0, 1));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Matrix4x4 LookMatrix(Vector3 forward)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
    }
}

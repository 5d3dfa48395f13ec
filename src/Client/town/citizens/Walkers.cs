using System.Numerics;
using Engine.Core;
using Engine.Physics3D;
using Engine.Rig;

namespace tolvApp.town;

/// <summary>Heads along a loop of way points at constant speed, taking the next one once near enough.</summary>
public abstract class AWaypointLoop : Component
{
    public Node[] Waypoints = [];
    public float Speed = 1f;
    public int curWaypoint;
    private Rigidbody? _rigidBody;
    private int _waypoint;
    private Vector3 _target;

    public int CurrentIndex => _waypoint;

    /// <summary>Squared distance to the target below which the next way point is taken.</summary>
    protected abstract float ArrivalSquaredDistance { get; }

    protected override void Start()
    {
        _rigidBody = GetComponent<Rigidbody>();
        _waypoint = curWaypoint;
        HeadFor();
    }

    protected override void Update()
    {
        if (Waypoints.Length == 0) return;
        if (Vector3.DistanceSquared(Node.Position, _target) < ArrivalSquaredDistance)
        {
            _waypoint = (_waypoint + 1) % Waypoints.Length;
            HeadFor();
        }
    }

    private void HeadFor()
    {
        if (Waypoints.Length == 0) return;
        _target = Waypoints[_waypoint].Position;
        WalkMath.HeadFor(Node, _rigidBody, _target, Speed);
    }
}

/// <summary>Moves a prop along a loop of points at constant speed.</summary>
public sealed class Walk : AWaypointLoop
{
    protected override float ArrivalSquaredDistance => 1f;
}

/// <summary>A pedestrian on a fixed loop of way points.</summary>
public sealed class WalkPedestrian : AWaypointLoop
{
    protected override float ArrivalSquaredDistance => 0.05f;
}

internal static class WalkMath
{
    /// <summary>Velocity towards the target at the speed (none when already there) and the object turned to it.</summary>
    public static void HeadFor(Node node, Rigidbody? body, Vector3 target, float speed)
    {
        var d = target - node.Position;
        if (body != null) body.Velocity = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d) * speed;
        if (d.LengthSquared() > 1e-10f) node.Rotation = Rotations.LookRotation(d, Vector3.UnitY);
    }
}

/// <summary>Flashes the two lights of a police car in turn.</summary>
public sealed class PoliceCarBlink : Component
{
    public const float Interval = 0.5f;
    public Node? redLight;
    public Node? blueLight;

    protected override void Start()
    {
        redLight?.SetActive(false);
        blueLight?.SetActive(true);
        StartRoutine(Blink());
    }

    private System.Collections.IEnumerator Blink()
    {
        var wait = new Engine.Routines.WaitForSeconds(Interval);
        while (true)
        {
            redLight?.SetActive(!redLight.ActiveSelf);
            blueLight?.SetActive(!blueLight.ActiveSelf);
            yield return wait;
        }
    }
}

/// <summary>Tags for the light-baking tools; no behaviour.</summary>
public sealed class LightBakeArea : Component;
public sealed class LightBakeGroup : Component;
public sealed class LightBakeSingle : Component;
public sealed class LightBakeObject : Component
{
    public int level;
}

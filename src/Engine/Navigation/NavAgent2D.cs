using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Navigation;

/// <summary>
/// Walks its node over the scene's <see cref="NavGrid"/> towards a destination at <see cref="Speed"/>, stopping
/// <see cref="StoppingDistance"/> short of it. It moves in the physics step: through the node's rigid body when it
/// has one (so bodies still push each other), else by moving the node. The path is the first corners of a pulled
/// path from the destination cell's shared distance field, refreshed when the destination changes or the corners
/// run out.
/// </summary>
public sealed class NavAgent2D : Component, IFixedUpdate2D
{
    /// <summary>Corners kept of a path: enough to tell a straight path (two) from a bent one.</summary>
    public const int MaxCorners = 4;

    public float Speed { get; set; } = 3.5f;
    public float StoppingDistance { get; set; }
    public int AreaMask { get; set; } = 1 << NavGrid.WalkableArea;
    /// <summary>Both off for a top-down map: the agent neither turns its node nor changes its up axis.</summary>
    public bool UpdateRotation { get; set; } = true;
    public bool UpdateUpAxis { get; set; } = true;

    private readonly List<Vector2> _corners = new(MaxCorners + 1);
    private NavSurface2D? _surface;
    private Physics2DScene? _physics;
    private Rigidbody2D? _rb;
    private Vector2 _destination;
    private bool _hasDestination;
    private Vector2 _velocity;

    public bool HasPath => _hasDestination && _corners.Count >= 2;
    public Vector2 Destination => _destination;
    public Vector2 Velocity => _velocity;
    public NavGrid? Grid => _surface?.Grid;

    /// <summary>Straight-line length along the known corners to the destination.</summary>
    public float RemainingDistance => HasPath ? RemainingFrom(Here) : float.PositiveInfinity;

    private float RemainingFrom(Vector2 here)
    {
        var d = 0f;
        var p = here;
        for (var i = 1; i < _corners.Count; i++)
        {
            d += Vector2.Distance(p, _corners[i]);
            p = _corners[i];
        }
        return d;
    }

    private Vector2 Here
    {
        get
        {
            var p = Node.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    protected internal override void OnEnable()
    {
        _surface = NavSurface2D.Find(Node);
        _physics = Physics2DScene.Find(Node);
        _rb = Node.GetComponent<Rigidbody2D>();
        _physics?.AddFixedUpdate(this);
    }

    protected internal override void OnDisable()
    {
        _physics?.RemoveFixedUpdate(this);
        _velocity = Vector2.Zero;
        if (_rb is { Body: not null }) _rb.Velocity = Vector2.Zero;
    }

    protected internal override void Update()
    {
        // Without a physics scene the agent walks at frame rate.
        if (_physics == null) Walk(Time.DeltaTime);
    }

    /// <summary>Sets where to go and plans the path there; false when no path was found.</summary>
    public bool SetDestination(Vector3 target)
    {
        var grid = Grid;
        var to = new Vector2(target.X, target.Y);
        if (grid != null && !grid.IsPassable(to, AreaMask) && grid.SamplePosition(to, out var snapped, 2f, AreaMask))
            to = snapped;
        _destination = to;
        _hasDestination = true;
        return Plan();
    }

    public void ResetPath()
    {
        _hasDestination = false;
        _corners.Clear();
        _velocity = Vector2.Zero;
    }

    /// <summary>Writes the first path corners (this agent's position first) and returns how many were written.</summary>
    public int GetCorners(Vector3[] into)
    {
        var n = Math.Min(into.Length, _corners.Count);
        if (n > 0) into[0] = new Vector3(Here, 0);
        for (var i = 1; i < n; i++) into[i] = new Vector3(_corners[i], 0);
        return n;
    }

    public int CornerCount => HasPath ? _corners.Count : 0;

    private bool Plan()
    {
        var grid = Grid;
        _corners.Clear();
        if (grid == null)
        {
            _corners.Add(Here);
            _corners.Add(_destination);
            return true;
        }
        return grid.CalculatePathByField(Here, _destination, AreaMask, _corners, MaxCorners);
    }

    void IFixedUpdate2D.FixedUpdate2D(float dt) => Walk(dt);

    private void Walk(float dt)
    {
        if (!HasPath || !IsActiveAndEnabled)
        {
            SetVelocity(Vector2.Zero);
            return;
        }
        var here = Here;
        // Corners reached are dropped; a path whose known corners ran out is planned again.
        while (_corners.Count > 2 && Vector2.DistanceSquared(here, _corners[1]) < 0.0025f) _corners.RemoveAt(1);
        if (_corners.Count == 2 && _corners[1] != _destination && Vector2.DistanceSquared(here, _corners[1]) < 0.0025f) Plan();
        if (!HasPath)
        {
            SetVelocity(Vector2.Zero);
            return;
        }
        _corners[0] = here;
        // The node's world position walks its parents: the one taken above serves the distance too.
        if (RemainingFrom(here) <= StoppingDistance)
        {
            SetVelocity(Vector2.Zero);
            return;
        }
        var to = _corners[1] - here;
        var len = to.Length();
        if (len < 1e-5f)
        {
            SetVelocity(Vector2.Zero);
            return;
        }
        var v = to / len * Speed;
        // Do not overshoot the corner within one step.
        if (Speed * dt > len && dt > 0) v = to / dt;
        SetVelocity(v);
    }

    private void SetVelocity(Vector2 v)
    {
        _velocity = v;
        if (_rb != null && _rb.Body != null)
        {
            _rb.Velocity = v;
            return;
        }
        if (v == Vector2.Zero) return;
        var dt = _physics != null ? _physics.World.FixedDeltaTime : Time.DeltaTime;
        Node.Position += new Vector3(v * dt, 0);
    }
}

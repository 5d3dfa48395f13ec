using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics2D;

/// <summary>
/// <see cref="IPhysics2D"/> made for a top-down crowd: each step stops touching bodies closing in, moves the bodies,
/// finds overlapping pairs in a grid of cells with the layers asked before any shape test, reports trigger overlaps
/// and pushes solid shapes apart. Single-threaded and in a fixed order, so the same inputs give the same results bit
/// for bit.
/// </summary>
public sealed class Physics2DWorld : IPhysics2D
{
    public const float DefaultFixedDeltaTime = 0.02f;
    // The farthest a body moves, and turns, in one step: a runaway velocity cannot throw it across the map.
    private const float MaxTranslation = 2f;
    private const float MaxRotation = MathF.PI / 2;
    // Solid shapes are left overlapping this much, so a body pressed against a wall keeps touching it.
    private const float Slop = 0.005f;
    // How far apart two solid shapes still count as touching once they touched.
    private const float TouchMargin = 0.01f;
    private const float MaxCorrection = 0.2f;
    private const int PositionIterations = 6;
    private const int VelocityIterations = 4;

    private readonly uint[] _matrix = new uint[32];
    private readonly List<ContactEvent2D> _pending = new(256);
    private readonly List<ContactEvent2D> _delivering = new(256);
    private readonly List<IFixedStepListener?> _listeners = [];
    private readonly List<PhysicsBody2D> _bodies = new(64);
    private Proxy[] _proxies = new Proxy[64];
    private PhysicsShape2D[] _shapes = new PhysicsShape2D[64];
    private Solid[] _solids = new Solid[64];
    // Solid pairs with a side that does not give way (static or kinematic), settled after the others in each pass.
    private Solid[] _fixedSolids = new Solid[64];
    private int _fixedSolidCount;
    private int _proxyCount;
    private int _solidCount;
    private bool _bodiesDirty;
    private bool _listenersDirty;
    private bool _stepping;
    private bool _locked;
    private bool _inDelivery;
    private float _accumulator;

    public Physics2DWorld(float fixedDeltaTime = DefaultFixedDeltaTime)
    {
        if (!(fixedDeltaTime > 0)) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime));
        FixedDeltaTime = fixedDeltaTime;
        Array.Fill(_matrix, uint.MaxValue);
    }

    public float FixedDeltaTime { get; }
    public bool Multithreaded { get; set; }
    public IContactSink2D? ContactSink { get; set; }

    /// <summary>Bodies in the world now (parked ones not counted).</summary>
    public int BodyCount { get; private set; }

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    public void Reserve(int bodies, int contacts)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodies);
        ArgumentOutOfRangeException.ThrowIfNegative(contacts);
        if (_stepping) throw new InvalidOperationException("a step cannot start inside a step");
        CheckUnlocked();
        if (BodyCount > 0 || _bodies.Count > 0) throw new InvalidOperationException("the world is reserved before its first body");
        _bodies.Capacity = Math.Max(_bodies.Capacity, bodies);
        // A body has a shape or two (an enemy its body and its reach).
        Grow(ref _proxies, 2 * bodies);
        Grow(ref _shapes, 2 * bodies);
        Grow(ref _solids, contacts);
        Grow(ref _fixedSolids, contacts);
        // The grid at its largest, so a crowd spreading out mid-fight does not grow it.
        Grow(ref _cellStart, MaxCells + 1);
        Grow(ref _cellEntries, 2 * bodies);
        Grow(ref _byCell, 2 * bodies);
        _pending.Capacity = Math.Max(_pending.Capacity, 2 * contacts);
        _delivering.Capacity = Math.Max(_delivering.Capacity, 2 * contacts);
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        var n = Math.Max(size, array.Length * 2);
        Array.Resize(ref array, n);
    }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _matrix[layerA] |= 1u << layerB;
            _matrix[layerB] |= 1u << layerA;
        }
        else
        {
            _matrix[layerA] &= ~(1u << layerB);
            _matrix[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_matrix[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 … 31");
    }

    public PhysicsBody2D CreateBody(BodyKind2D kind, Vector2 position, float rotationDegrees, object? owner = null)
    {
        CheckUnlocked();
        var body = new PhysicsBody2D(this, kind, position, rotationDegrees * (MathF.PI / 180f), owner);
        body.UpdateMass();
        List(body);
        BodyCount++;
        return body;
    }

    private void List(PhysicsBody2D body)
    {
        if (body.Listed) return;
        body.Listed = true;
        _bodies.Add(body);
    }

    public void DestroyBody(PhysicsBody2D body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Destroyed) return;
        CheckUnlocked();
        EndAllContacts(body);
        foreach (var s in body.Shapes) s.IsRemoved = true;
        for (var i = body.ParkedShapes.Count - 1; i >= 0; i--) body.ParkedShapes[i].Drop();
        body.Destroyed = true;
        if (body.Parked) body.Parked = false;
        else BodyCount--;
        _bodiesDirty = true;
    }

    public PhysicsShape2D AddCircle(PhysicsBody2D body, float radius, Vector2 offset, bool isTrigger, int layer, object? owner = null)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "a radius is positive");
        return AddShape(body, true, radius, default, offset, isTrigger, layer, owner);
    }

    public PhysicsShape2D AddBox(PhysicsBody2D body, Vector2 size, Vector2 offset, bool isTrigger, int layer, object? owner = null)
    {
        if (!(size.X > 0 && size.Y > 0)) throw new ArgumentOutOfRangeException(nameof(size), "a box has a positive size");
        return AddShape(body, false, 0, size, offset, isTrigger, layer, owner);
    }

    private PhysicsShape2D AddShape(PhysicsBody2D body, bool circle, float radius, Vector2 size, Vector2 offset, bool isTrigger, int layer, object? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Destroyed) throw new InvalidOperationException("the body was destroyed");
        if (!ReferenceEquals(body.World, this)) throw new InvalidOperationException("the body is of another world");
        CheckLayer(layer);
        CheckUnlocked();
        var shape = new PhysicsShape2D(body, circle, radius, size, offset, isTrigger, layer, owner);
        body.Shapes.Add(shape);
        body.UpdateMass();
        return shape;
    }

    public void RemoveShape(PhysicsShape2D shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.IsRemoved) return;
        CheckUnlocked();
        EndAllContacts(shape);
        shape.IsRemoved = true;
        shape.Body.Shapes.Remove(shape);
        shape.Body.UpdateMass();
    }

    // Pooled actors come and go by the hundred: a switched-off body keeps its shapes, and a collider that comes
    // back onto the same body takes its own again instead of building new ones.

    /// <summary>Takes the body out of the world with the shapes it still has; the shapes it touched are told they were left.</summary>
    internal void ParkBody(PhysicsBody2D body)
    {
        if (body.Destroyed || body.Parked) return;
        CheckUnlocked();
        EndAllContacts(body);
        body.Parked = true;
        BodyCount--;
        _bodiesDirty = true;
    }

    internal void UnparkBody(PhysicsBody2D body, Vector2 position, float rotationDegrees)
    {
        if (!body.Parked) return;
        CheckUnlocked();
        body.Parked = false;
        BodyCount++;
        List(body);
        body.P = position;
        body.SetAngle(rotationDegrees * (MathF.PI / 180f));
        body.V = default;
        body.W = 0;
        body.Torque = 0;
    }

    /// <summary>Takes the shape off its body, keeping it; false when there is nothing to keep.</summary>
    internal bool ParkShape(PhysicsShape2D shape)
    {
        if (shape.IsRemoved || !shape.Enabled || shape.Body.Destroyed) return false;
        CheckUnlocked();
        EndAllContacts(shape);
        shape.Park();
        return true;
    }

    internal void ReviveShape(PhysicsShape2D shape, int layer, uint includeLayers)
    {
        CheckUnlocked();
        shape.Revive(layer, includeLayers);
    }

    /// <summary>Forgets the parked shapes nobody took back.</summary>
    internal void DropParkedShapes(PhysicsBody2D body)
    {
        if (body.ParkedShapes.Count == 0) return;
        CheckUnlocked();
        for (var i = body.ParkedShapes.Count - 1; i >= 0; i--)
            if (i < body.ParkedShapes.Count) body.ParkedShapes[i].Drop();
    }

    internal void DropShape(PhysicsShape2D shape)
    {
        if (!shape.Parked) return;
        CheckUnlocked();
        shape.Drop();
    }

    private void CheckUnlocked()
    {
        if (_locked) throw new InvalidOperationException("bodies and shapes change between steps only");
    }

    public void AddStepListener(IFixedStepListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveStepListener(IFixedStepListener listener)
    {
        var i = _listeners.IndexOf(listener);
        if (i < 0) return;
        _listeners[i] = null;
        _listenersDirty = true;
    }

    public int Advance(float scaledDeltaTime)
    {
        if (scaledDeltaTime > 0 && !float.IsNaN(scaledDeltaTime)) _accumulator += scaledDeltaTime;
        var steps = 0;
        // A tiny margin keeps 50 frames of 0.02 s from losing a step to rounding.
        while (_accumulator >= FixedDeltaTime - 1e-6f)
        {
            _accumulator -= FixedDeltaTime;
            Step();
            steps++;
            // A long hitch is not made up in full: the world would never catch up.
            if (steps >= 8) { _accumulator = 0; break; }
        }
        DeliverContacts();
        return steps;
    }

    public void Step()
    {
        if (_stepping) throw new InvalidOperationException("a step cannot start inside a step");
        _stepping = true;
        try
        {
            var dt = FixedDeltaTime;
            for (var i = 0; i < _listeners.Count; i++) _listeners[i]?.FixedStep(dt);
            if (_listenersDirty)
            {
                _listeners.RemoveAll(static l => l == null);
                _listenersDirty = false;
            }
            _locked = true;
            try { Simulate(dt, ++StepCount); }
            finally { _locked = false; }
            for (var i = 0; i < _listeners.Count; i++) _listeners[i]?.AfterStep();
        }
        finally { _stepping = false; }
        DeliverContacts();
    }

    // ---- the step ------------------------------------------------------------------------------------------

    private static readonly Predicate<PhysicsBody2D> Unlisted = static b =>
    {
        if (!b.Destroyed && !b.Parked) return false;
        b.Listed = false;
        return true;
    };

    private void Simulate(float dt, long stamp)
    {
        if (_bodiesDirty)
        {
            _bodies.RemoveAll(Unlisted);
            _bodiesDirty = false;
        }
        StopClosing();
        Integrate(dt);
        BuildProxies();
        FindPairs(stamp);
        EndStaleContacts(stamp);
        Solve();
    }

    private void Integrate(float dt)
    {
        var bodies = CollectionsMarshal.AsSpan(_bodies);
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b.BodyKind == BodyKind2D.Static || !b.InStep) continue;
            if (b.BodyKind == BodyKind2D.Dynamic)
            {
                b.W += dt * b.InvInertia * b.Torque;
                b.Torque = 0;
                if (b.LinearDamping != 0) b.V *= 1f / (1f + dt * b.LinearDamping);
                if (b.AngularDamping != 0) b.W *= 1f / (1f + dt * b.AngularDamping);
            }
            var move = b.V * dt;
            var l2 = move.LengthSquared();
            if (l2 > MaxTranslation * MaxTranslation)
            {
                b.V *= MaxTranslation / MathF.Sqrt(l2);
                move = b.V * dt;
            }
            b.P += move;
            if (b.W == 0) continue;
            if (MathF.Abs(b.W * dt) > MaxRotation) b.W = MathF.CopySign(MaxRotation / dt, b.W);
            b.SetAngle(b.Angle + b.W * dt);
        }
    }

    private const byte DynamicFlag = 1, TriggerFlag = 2;
    private const int MaxCells = 1 << 14;
    private const int SizeBuckets = 32;

    /// <summary>A shape's bounds and what the pair filter needs of it, with the grid cell of its centre.</summary>
    private struct Proxy
    {
        public float MinX, MaxX, MinY, MaxY;
        public uint Bit, Mask;
        public int Body, Index, Cx, Cy, Cell;
        public byte Flags;
        /// <summary>A circle's centre and radius (0 for a box), so most shape tests need no more than this.</summary>
        public float X, Y, Radius;
    }

    private int[] _cellStart = new int[64];
    private int[] _cellEntries = new int[128];
    // The shapes in cell order: neighbours are looked at in the order they lie in memory.
    private Proxy[] _byCell = new Proxy[64];
    private int[] _large = new int[8];
    private int _largeCount;

    private void BuildProxies()
    {
        var n = 0;
        var bodies = CollectionsMarshal.AsSpan(_bodies);
        for (var bi = 0; bi < bodies.Length; bi++)
        {
            var b = bodies[bi];
            if (!b.InStep) continue;
            var flags = b.BodyKind == BodyKind2D.Dynamic ? DynamicFlag : (byte)0;
            var shapes = CollectionsMarshal.AsSpan(b.Shapes);
            for (var si = 0; si < shapes.Length; si++)
            {
                var s = shapes[si];
                if (!s.InStep) continue;
                if (n == _proxies.Length)
                {
                    Grow(ref _proxies, n + 1);
                    Grow(ref _shapes, n + 1);
                }
                var c = s.Center;
                var h = s.HalfExtent + new Vector2(TouchMargin);
                ref var p = ref _proxies[n];
                p.MinX = c.X - h.X;
                p.MaxX = c.X + h.X;
                p.MinY = c.Y - h.Y;
                p.MaxY = c.Y + h.Y;
                p.Bit = 1u << s.Layer;
                p.Mask = _matrix[s.Layer] | s.IncludeLayers;
                p.Body = bi;
                p.Index = n;
                p.Flags = (byte)(flags | (s.IsTrigger ? TriggerFlag : 0));
                p.X = c.X;
                p.Y = c.Y;
                p.Radius = s.IsCircle ? s.Radius : 0;
                _shapes[n] = s;
                n++;
            }
        }
        _proxyCount = n;
    }

    /// <summary>
    /// Pairs of overlapping bounds from a uniform grid with cells as large as the largest ordinary shape: each shape
    /// goes into the cell of its centre, so what it overlaps lies in that cell or the eight round it. Only solid
    /// shapes look round them (two triggers never meet), a solid pair from the one listed first; shapes far larger
    /// than the rest (long walls) are tried against every shape instead. The order (shapes in body order, the cells
    /// round each in a fixed order) is the same for the same world.
    /// </summary>
    private void FindPairs(long stamp)
    {
        var n = _proxyCount;
        if (n < 2) return;
        var proxies = _proxies.AsSpan(0, n);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, mean = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            mean += MathF.Max(p.MaxX - p.MinX, p.MaxY - p.MinY);
        }
        mean /= n;
        if (!float.IsFinite(mean)) return;
        // Cells fit all but the largest few shapes (obstacles, a wide pickup reach): those look at the cells under them.
        Span<int> sizes = stackalloc int[SizeBuckets];
        sizes.Clear();
        var top = 4 * mean;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            var size = MathF.Max(p.MaxX - p.MinX, p.MaxY - p.MinY);
            if (size <= top) sizes[Math.Min((int)(size / top * SizeBuckets), SizeBuckets - 1)]++;
        }
        var limit = top;
        for (int b = 0, seen = 0; b < SizeBuckets; b++)
        {
            seen += sizes[b];
            if (seen < n - n / 50) continue;
            limit = (b + 1) * top / SizeBuckets;
            break;
        }
        var cell = 0f;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            var size = MathF.Max(p.MaxX - p.MinX, p.MaxY - p.MinY);
            if (size > limit) continue;
            cell = MathF.Max(cell, size);
            var x = (p.MinX + p.MaxX) / 2;
            var y = (p.MinY + p.MaxY) / 2;
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        cell = MathF.Max(cell, 1e-3f);
        var w = MathF.Max(maxX - minX, 0);
        var hgt = MathF.Max(maxY - minY, 0);
        // Bodies scattered far apart: coarser cells keep the grid's size bounded.
        var cells = (w / cell + 1) * (hgt / cell + 1);
        if (cells > MaxCells) cell *= MathF.Sqrt(cells / MaxCells);
        var inv = 1 / cell;
        var nx = Math.Clamp((int)(w * inv) + 1, 1, MaxCells);
        var ny = Math.Clamp((int)(hgt * inv) + 1, 1, MaxCells / nx);
        var cellCount = nx * ny;
        Grow(ref _cellStart, cellCount + 1);
        Grow(ref _cellEntries, n);
        var start = _cellStart.AsSpan(0, cellCount + 1);
        start.Clear();
        _largeCount = 0;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref proxies[i];
            if (MathF.Max(p.MaxX - p.MinX, p.MaxY - p.MinY) > limit)
            {
                if (_largeCount == _large.Length) Grow(ref _large, _largeCount + 1);
                _large[_largeCount++] = i;
                p.Cell = -1;
                continue;
            }
            p.Cx = Math.Clamp((int)(((p.MinX + p.MaxX) / 2 - minX) * inv), 0, nx - 1);
            p.Cy = Math.Clamp((int)(((p.MinY + p.MaxY) / 2 - minY) * inv), 0, ny - 1);
            p.Cell = p.Cy * nx + p.Cx;
            start[p.Cell + 1]++;
        }
        for (var c = 0; c < cellCount; c++) start[c + 1] += start[c];
        var fill = _cellEntries;
        // Filled from each cell's end backwards: after, cell c starts at start[c + 1] and ends where c + 1 starts.
        for (var i = n - 1; i >= 0; i--)
        {
            var c = proxies[i].Cell;
            if (c >= 0) fill[--start[c + 1]] = i;
        }
        var filled = n - _largeCount;
        Grow(ref _byCell, filled);
        var byCell = _byCell.AsSpan(0, filled);
        for (var k = 0; k < filled; k++) byCell[k] = proxies[fill[k]];
        for (var ka = 0; ka < filled; ka++)
        {
            ref readonly var a = ref byCell[ka];
            if ((a.Flags & TriggerFlag) != 0) continue;
            var y0 = Math.Max(a.Cy - 1, 0);
            var y1 = Math.Min(a.Cy + 1, ny - 1);
            var x0 = Math.Max(a.Cx - 1, 0);
            var x1 = Math.Min(a.Cx + 1, nx - 1);
            for (var cy = y0; cy <= y1; cy++)
            {
                // The cells of a row lie one after the other.
                var from = start[cy * nx + x0 + 1];
                var last = cy * nx + x1 + 1;
                var to = last < cellCount ? start[last + 1] : filled;
                for (var kb = from; kb < to; kb++)
                {
                    ref readonly var b = ref byCell[kb];
                    // Most neighbours' bounds miss: that test stays in the loop, the call is for the few that meet.
                    if (b.MinX > a.MaxX || b.MaxX < a.MinX || b.MinY > a.MaxY || b.MaxY < a.MinY) continue;
                    if (kb <= ka && (b.Flags & TriggerFlag) == 0) continue;
                    TryPair(in a, in b, stamp);
                }
            }
        }
        // A large shape looks at the cells under it (a shape there reaches at most a cell past its centre), then
        // at the large shapes listed after it.
        for (var l = 0; l < _largeCount; l++)
        {
            ref readonly var a = ref proxies[_large[l]];
            var x0 = Math.Clamp((int)MathF.Floor((a.MinX - cell - minX) * inv), 0, nx - 1);
            var x1 = Math.Clamp((int)MathF.Floor((a.MaxX + cell - minX) * inv), 0, nx - 1);
            var y0 = Math.Clamp((int)MathF.Floor((a.MinY - cell - minY) * inv), 0, ny - 1);
            var y1 = Math.Clamp((int)MathF.Floor((a.MaxY + cell - minY) * inv), 0, ny - 1);
            for (var cy = y0; cy <= y1; cy++)
            {
                var from = start[cy * nx + x0 + 1];
                var last = cy * nx + x1 + 1;
                var to = last < cellCount ? start[last + 1] : filled;
                for (var kb = from; kb < to; kb++) TryPair(in a, in byCell[kb], stamp);
            }
            for (var m = l + 1; m < _largeCount; m++) TryPair(in a, in proxies[_large[m]], stamp);
        }
    }

    private void TryPair(in Proxy a, in Proxy b, long stamp)
    {
        if (b.MinX > a.MaxX || b.MaxX < a.MinX || b.MinY > a.MaxY || b.MaxY < a.MinY) return;
        // Something dynamic, not two triggers, layers that meet, two bodies: only then a shape test.
        if (((a.Flags | b.Flags) & DynamicFlag) == 0) return;
        if ((a.Flags & b.Flags & TriggerFlag) != 0) return;
        if (((a.Mask & b.Bit) | (b.Mask & a.Bit)) == 0) return;
        if (a.Body == b.Body) return;
        Vector2 normal;
        float depth;
        if (a.Radius > 0 && b.Radius > 0)
        {
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            var r = a.Radius + b.Radius;
            var d2 = d.LengthSquared();
            var reach = r + TouchMargin;
            if (d2 > reach * reach) return;
            var dist = MathF.Sqrt(d2);
            normal = dist > 1e-6f ? d / dist : Apart(_shapes[a.Index], _shapes[b.Index]);
            depth = r - dist;
        }
        else if (!Collide(_shapes[a.Index], _shapes[b.Index], out normal, out depth)) return;
        Pair(a.Index, b.Index, normal, depth, stamp);
    }

    private void Pair(int ia, int ib, Vector2 normal, float depth, long stamp)
    {
        var sa = _shapes[ia];
        var sb = _shapes[ib];
        var trigger = sa.IsTrigger || sb.IsTrigger;
        // A touching pair lasts while they overlap (a solid pair while within the margin).
        if (trigger ? depth < 0 : depth <= -TouchMargin) return;
        var k = IndexOf(sa.Touching, sb);
        if (k >= 0)
        {
            sa.TouchedAt[k] = stamp;
            sb.TouchedAt[IndexOf(sb.Touching, sa)] = stamp;
        }
        else
        {
            if (trigger ? depth < 0 : depth <= 0) return;
            sa.Touching.Add(sb);
            sa.TouchedAt.Add(stamp);
            sb.Touching.Add(sa);
            sb.TouchedAt.Add(stamp);
            var kind = trigger ? ContactKind2D.TriggerEnter : ContactKind2D.CollisionEnter;
            _pending.Add(new ContactEvent2D(kind, sa, sb));
            _pending.Add(new ContactEvent2D(kind, sb, sa));
        }
        if (trigger) return;
        var ba = sa.Body;
        var bb = sb.Body;
        var both = sa.IsCircle && sb.IsCircle;
        var solid = new Solid(sa, sb, ba, bb, normal,
            both ? sa.Center - ba.P : default, both ? sb.Center - bb.P : default, both ? sa.Radius + sb.Radius : 0);
        if (ba.InvMass == 0 || bb.InvMass == 0)
        {
            if (_fixedSolidCount == _fixedSolids.Length) Grow(ref _fixedSolids, _fixedSolidCount + 1);
            _fixedSolids[_fixedSolidCount++] = solid;
        }
        else
        {
            if (_solidCount == _solids.Length) Grow(ref _solids, _solidCount + 1);
            _solids[_solidCount++] = solid;
        }
    }

    /// <summary>
    /// A solid pair to settle. For two circles their centres' offsets from the bodies and the sum of their radii
    /// (0 otherwise): the solver moves bodies without turning them, so those hold for the whole step.
    /// </summary>
    private readonly record struct Solid(PhysicsShape2D A, PhysicsShape2D B, PhysicsBody2D BodyA, PhysicsBody2D BodyB, Vector2 Normal,
        Vector2 OffsetA, Vector2 OffsetB, float Radii);

    private void EndStaleContacts(long stamp)
    {
        for (var i = 0; i < _proxyCount; i++)
        {
            var s = _shapes[i];
            for (var k = s.Touching.Count - 1; k >= 0; k--)
                if (k < s.Touching.Count && s.TouchedAt[k] != stamp) EndPair(s, s.Touching[k]);
        }
        // The bodies keep their shapes; the step's list of them is let go.
        Array.Clear(_shapes, 0, _proxyCount);
    }

    // Solid pairs stop closing in, then are pushed apart in a few passes; static and kinematic bodies do not give way.
    private void Solve()
    {
        var solids = _solids.AsSpan(0, _solidCount);
        var fixedSolids = _fixedSolids.AsSpan(0, _fixedSolidCount);
        // Each pass settles the bodies among themselves first, then against what does not give way, so a crowd
        // pressing on a wall ends each pass out of it.
        for (var it = 0; it < PositionIterations; it++)
        {
            // Between two bodies half the overlap a pass, so a crowd spreads instead of jumping; off a wall all of it.
            // Every other pass runs backwards: one order alone would push a packed crowd, and what it surrounds, along it.
            var backwards = (it & 1) == 1;
            Push(solids, 0.5f, backwards);
            Push(fixedSolids, 1f, backwards);
        }
    }

    /// <summary>
    /// Before the bodies move, the pairs that touched at the end of the last step stop closing in on each other, the
    /// velocities just set included: a crowd walking into itself stands still instead of moving in and being pushed out.
    /// </summary>
    private void StopClosing()
    {
        var solids = _solids.AsSpan(0, _solidCount);
        var fixedSolids = _fixedSolids.AsSpan(0, _fixedSolidCount);
        for (var it = 0; it < VelocityIterations; it++)
        {
            StopClosing(solids);
            StopClosing(fixedSolids);
        }
        solids.Clear();
        fixedSolids.Clear();
        _solidCount = _fixedSolidCount = 0;
    }

    private static void StopClosing(ReadOnlySpan<Solid> solids)
    {
        for (var i = 0; i < solids.Length; i++)
        {
            ref readonly var s = ref solids[i];
            var ba = s.BodyA;
            var bb = s.BodyB;
            if (!ba.InStep || !bb.InStep) continue;
            var n = s.Normal;
            var k = ba.InvMass + bb.InvMass;
            var vn = Vector2.Dot(bb.V - ba.V, n);
            if (vn >= 0 || k == 0) continue;
            var j = -vn / k;
            ba.V -= n * (j * ba.InvMass);
            bb.V += n * (j * bb.InvMass);
        }
    }

    private static void Push(ReadOnlySpan<Solid> solids, float share, bool backwards)
    {
        for (var j = 0; j < solids.Length; j++)
        {
            ref readonly var s = ref solids[backwards ? solids.Length - 1 - j : j];
            var ba = s.BodyA;
            var bb = s.BodyB;
            var k = ba.InvMass + bb.InvMass;
            if (k == 0) continue;
            Vector2 n;
            float depth;
            if (s.Radii > 0)
            {
                var d = bb.P + s.OffsetB - (ba.P + s.OffsetA);
                var d2 = d.LengthSquared();
                if (d2 >= s.Radii * s.Radii) continue;
                var dist = MathF.Sqrt(d2);
                n = dist > 1e-6f ? d / dist : s.Normal;
                depth = s.Radii - dist;
            }
            else if (!Collide(s.A, s.B, out n, out depth)) continue;
            var c = MathF.Min(depth - Slop, MaxCorrection);
            if (c <= 0) continue;
            var push = share * c / k;
            ba.P -= n * (push * ba.InvMass);
            bb.P += n * (push * bb.InvMass);
        }
    }

    private static int IndexOf(List<PhysicsShape2D> list, PhysicsShape2D shape)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], shape)) return i;
        return -1;
    }

    // ---- shape tests -----------------------------------------------------------------------------------------

    /// <summary>
    /// How deep <paramref name="a"/> and <paramref name="b"/> overlap (negative: the gap) and the unit normal from a
    /// towards b; false when they are farther apart than the touch margin.
    /// </summary>
    internal static bool Collide(PhysicsShape2D a, PhysicsShape2D b, out Vector2 normal, out float depth)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var d = b.Center - a.Center;
            var r = a.Radius + b.Radius;
            var d2 = d.LengthSquared();
            var reach = r + TouchMargin;
            if (d2 > reach * reach)
            {
                normal = default;
                depth = 0;
                return false;
            }
            var dist = MathF.Sqrt(d2);
            normal = dist > 1e-6f ? d / dist : Apart(a, b);
            depth = r - dist;
            return true;
        }
        if (a.IsCircle)
        {
            CircleBox(a, b, out normal, out depth);
            normal = -normal;
        }
        else if (b.IsCircle) CircleBox(b, a, out normal, out depth);
        else BoxBox(a, b, out normal, out depth);
        return depth > -TouchMargin;
    }

    // Two shapes on one spot still part, the same way every run.
    private static Vector2 Apart(PhysicsShape2D a, PhysicsShape2D b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        var t = (lo * 0.618034f + hi * 0.414214f) % 1f;
        var (sin, cos) = MathF.SinCos(t * 2 * MathF.PI);
        var n = new Vector2(cos, sin);
        return a.Id <= b.Id ? n : -n;
    }

    /// <summary>The normal points from the box to the circle.</summary>
    private static void CircleBox(PhysicsShape2D circle, PhysicsShape2D box, out Vector2 normal, out float depth)
    {
        var body = box.Body;
        var cos = body.Cos;
        var sin = body.Sin;
        var d = circle.Center - box.Center;
        var local = new Vector2(cos * d.X + sin * d.Y, -sin * d.X + cos * d.Y);
        var h = box.Size / 2;
        var diff = local - Vector2.Clamp(local, -h, h);
        var d2 = diff.LengthSquared();
        Vector2 n;
        if (d2 > 1e-12f)
        {
            var dist = MathF.Sqrt(d2);
            n = diff / dist;
            depth = circle.Radius - dist;
        }
        else
        {
            // The centre inside: out through the nearest face.
            var dx = h.X - MathF.Abs(local.X);
            var dy = h.Y - MathF.Abs(local.Y);
            if (dx < dy)
            {
                n = new Vector2(local.X >= 0 ? 1 : -1, 0);
                depth = circle.Radius + dx;
            }
            else
            {
                n = new Vector2(0, local.Y >= 0 ? 1 : -1);
                depth = circle.Radius + dy;
            }
        }
        normal = new Vector2(cos * n.X - sin * n.Y, sin * n.X + cos * n.Y);
    }

    // Separating axes of two oriented boxes: the axis of least overlap decides.
    private static void BoxBox(PhysicsShape2D a, PhysicsShape2D b, out Vector2 normal, out float depth)
    {
        var d = b.Center - a.Center;
        var ax = new Vector2(a.Body.Cos, a.Body.Sin);
        var ay = new Vector2(-a.Body.Sin, a.Body.Cos);
        var bx = new Vector2(b.Body.Cos, b.Body.Sin);
        var by = new Vector2(-b.Body.Sin, b.Body.Cos);
        var ha = a.Size / 2;
        var hb = b.Size / 2;
        depth = float.MaxValue;
        normal = Vector2.UnitY;
        Axis(ax, ref normal, ref depth);
        Axis(ay, ref normal, ref depth);
        Axis(bx, ref normal, ref depth);
        Axis(by, ref normal, ref depth);
        return;

        void Axis(Vector2 u, ref Vector2 best, ref float least)
        {
            var ra = ha.X * MathF.Abs(Vector2.Dot(u, ax)) + ha.Y * MathF.Abs(Vector2.Dot(u, ay));
            var rb = hb.X * MathF.Abs(Vector2.Dot(u, bx)) + hb.Y * MathF.Abs(Vector2.Dot(u, by));
            var dist = Vector2.Dot(d, u);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap >= least) return;
            least = overlap;
            best = dist >= 0 ? u : -u;
        }
    }

    /// <summary>Delivers the queued contact changes now: exits first, then entries, each by shape creation order.</summary>
    public void DeliverContacts()
    {
        if (_inDelivery || _pending.Count == 0) return;
        _inDelivery = true;
        try
        {
            while (_pending.Count > 0)
            {
                _delivering.Clear();
                _delivering.AddRange(_pending);
                _pending.Clear();
                // A span sort with a cached comparison allocates nothing.
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_delivering).Sort(ContactOrder.Comparison);
                var sink = ContactSink;
                for (var i = 0; i < _delivering.Count; i++) sink?.OnContact(_delivering[i]);
            }
        }
        finally
        {
            _delivering.Clear();
            _inDelivery = false;
        }
    }

    private sealed class ContactOrder : IComparer<ContactEvent2D>
    {
        public static readonly ContactOrder Instance = new();
        public static readonly Comparison<ContactEvent2D> Comparison = Instance.Compare;

        public int Compare(ContactEvent2D x, ContactEvent2D y)
        {
            var k = Rank(x.Kind).CompareTo(Rank(y.Kind));
            if (k != 0) return k;
            var s = x.Self.Id.CompareTo(y.Self.Id);
            return s != 0 ? s : x.Other.Id.CompareTo(y.Other.Id);
        }

        private static int Rank(ContactKind2D kind) => kind == ContactKind2D.TriggerExit ? 0 : 1;
    }

    // ---- contacts ------------------------------------------------------------------------------------------

    private void EndPair(PhysicsShape2D a, PhysicsShape2D b)
    {
        var i = IndexOf(a.Touching, b);
        if (i < 0) return;
        Unlink(a, i);
        Unlink(b, IndexOf(b.Touching, a));
        // Collisions report only their start; a trigger's end is an exit for both sides.
        if (!a.IsTrigger && !b.IsTrigger) return;
        _pending.Add(new ContactEvent2D(ContactKind2D.TriggerExit, a, b));
        _pending.Add(new ContactEvent2D(ContactKind2D.TriggerExit, b, a));
    }

    private static void Unlink(PhysicsShape2D s, int i)
    {
        if (i < 0) return;
        s.Touching.RemoveAt(i);
        s.TouchedAt.RemoveAt(i);
    }

    internal void EndAllContacts(PhysicsShape2D shape)
    {
        for (var i = shape.Touching.Count - 1; i >= 0; i--)
            if (i < shape.Touching.Count) EndPair(shape, shape.Touching[i]);
    }

    internal void EndAllContacts(PhysicsBody2D body)
    {
        foreach (var s in body.Shapes) EndAllContacts(s);
    }

    // ---- queries ---------------------------------------------------------------------------------------------

    public Vector2 SeparationNormal(PhysicsShape2D a, PhysicsShape2D b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var ca = a.Center;
        var cb = b.Center;
        if (a.IsCircle && b.IsCircle) return Normalized(ca - cb, Vector2.UnitY);
        // A box: the face of least penetration of the two bounds decides.
        var (amin, amax) = a.Bounds;
        var (bmin, bmax) = b.Bounds;
        var d = ca - cb;
        var overlapX = MathF.Min(amax.X, bmax.X) - MathF.Max(amin.X, bmin.X);
        var overlapY = MathF.Min(amax.Y, bmax.Y) - MathF.Max(amin.Y, bmin.Y);
        if (overlapX <= 0 || overlapY <= 0) return Normalized(d, Vector2.UnitY);
        return overlapX < overlapY
            ? new Vector2(d.X >= 0 ? 1 : -1, 0)
            : new Vector2(0, d.Y >= 0 ? 1 : -1);
    }

    public Vector2 ClosestPointOnBounds(PhysicsShape2D shape, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var (min, max) = shape.Bounds;
        return Vector2.Clamp(point, min, max);
    }

    private static Vector2 Normalized(Vector2 v, Vector2 fallback)
    {
        var l = v.Length();
        return l > 1e-5f ? v / l : fallback;
    }
}

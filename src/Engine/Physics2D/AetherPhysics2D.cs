/*
 * Runs a gravity-free Aether world in fixed steps and turns its contact callbacks into ordered
 * events. Advance gathers frame time and calls Step, which runs the listeners, steps the world,
 * runs the listeners' AfterStep and then delivers contacts. Callbacks only record pairs in each
 * shape's Touching and queue events, so the sink hears of them once the world is unlocked. Bodies
 * and shapes can be parked, which ends their contacts but keeps their physics objects for reuse.
 * Fixtures lead back to their shapes through Tag, on which the filter and the callbacks depend.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics2D;

/// <summary><see cref="IPhysics2D"/> over an Aether world.</summary>
public sealed class AetherPhysics2D : IPhysics2D
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private readonly World _world;
    /// <summary>
    /// One row per layer: bit b of row a says whether layers a and b collide. Both rows of a pair
    /// are written together, so the matrix stays symmetric.
    /// </summary>
    private readonly uint[] _matrix = new uint[32];
    /// <summary>
    /// Filled by contact callbacks and by EndPair, and emptied by DeliverContacts, which copies
    /// each batch into the second list before calling the sink.
    /// </summary>
    private readonly List<ContactEvent2D> _pending = new(256);
    private readonly List<ContactEvent2D> _delivering = new(256);
    /// <summary>
    /// A removed listener leaves a null behind, so indices do not shift under a loop in Step; Step
    /// takes the nulls out later.
    /// </summary>
    private readonly List<IFixedStepListener?> _listeners = [];
    private bool _listenersDirty;
    private bool _stepping;
    private bool _inDelivery;
    /// <summary>
    /// Frame time not yet spent on steps, carried over to the next Advance.
    /// </summary>
    private float _accumulator;

    // Every body here ignores continuous collision, so the library's search for impacts after each step can find
    // none; it would still walk every body and contact to find that out.
    static AetherPhysics2D() => nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;

    public AetherPhysics2D(float fixedDeltaTime = DefaultFixedDeltaTime)
    {
        // The negated comparison refuses NaN as well as zero and negative values.
        if (!(fixedDeltaTime > 0)) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime));
        FixedDeltaTime = fixedDeltaTime;
        var broadPhase = new FilteringBroadPhase();
        _world = new World(broadPhase) { Gravity = new AVec(0, 0) };
        var cm = _world.ContactManager;
        // The world takes the broad phase when it is built, so the broad phase can get the world's
        // contact manager only afterwards.
        broadPhase.Manager = cm;
        // The solver stays on this thread: the order of its work, and so every run, is the same each time.
        cm.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        cm.PositionConstraintsMultithreadThreshold = int.MaxValue;
        cm.CollideMultithreadThreshold = int.MaxValue;
        cm.ContactFilter = ShouldContact;
        cm.BeginContact = OnBeginContact;
        cm.EndContact = OnEndContact;
        cm.PreSolve = OnPreSolve;
        // Every layer collides with every other, and with itself, until SetLayerCollision says
        // otherwise.
        Array.Fill(_matrix, uint.MaxValue);
    }

    public float FixedDeltaTime { get; }
    public bool Multithreaded { get; set; }
    public IContactSink2D? ContactSink { get; set; }
    public int BodyCount => _world.BodyList.Count;

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Warms up the empty world's buffers so that later steps need not grow them, using a throwaway
    /// cluster of bodies that is gone on return.
    /// </summary>
    public void Reserve(int bodies, int contacts)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodies);
        ArgumentOutOfRangeException.ThrowIfNegative(contacts);
        if (_stepping) throw new InvalidOperationException("a step cannot start inside a step");
        CheckUnlocked();
        // Its step would move and meet what is there already.
        if (_world.BodyList.Count > 0) throw new InvalidOperationException("the world is reserved before its first body");
        _world.Island.Reset(Math.Max(bodies, 1), Math.Max(contacts, 1), 0, _world.ContactManager);
        if (contacts == 0) return;
        // The solver sizes its constraints, and the contact manager its pool, for what touches in a step: a cluster
        // of n circles far off gives n (n - 1) / 2 touching pairs in one step of the library's own, then goes.
        var n = (int)MathF.Ceiling((1 + MathF.Sqrt(1 + 8f * contacts)) / 2);
        var cm = _world.ContactManager;
        var filter = cm.ContactFilter;
        // The cluster's fixtures carry no shape tag, so ShouldContact would refuse them. The
        // missing tag also makes the begin and end callbacks queue nothing for them.
        cm.ContactFilter = static (_, _) => true;
        var cluster = new Body[n];
        try
        {
            for (var i = 0; i < n; i++)
                cluster[i] = _world.CreateCircle(1, 1, new AVec(-1e6f + i * 0.01f, -1e6f), BodyType.Dynamic);
            // Steps the world directly, so no listener runs and StepCount stays as it was.
            _world.Step(FixedDeltaTime);
        }
        finally
        {
            foreach (var b in cluster)
                if (b != null) _world.Remove(b);
            cm.ContactFilter = filter;
        }
    }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            // ShouldContact reads only the first fixture's row, so both directions must agree
            // whichever fixture comes first.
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
        // Layers serve as row index and shift count. C# takes a shift count of a uint modulo 32,
        // so 1u << 32 would silently mean layer 0.
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 … 31");
    }

    public PhysicsBody2D CreateBody(BodyKind2D kind, Vector2 position, float rotationDegrees, object? owner = null)
    {
        CheckUnlocked();
        var type = kind switch
        {
            BodyKind2D.Static => BodyType.Static,
            BodyKind2D.Kinematic => BodyType.Kinematic,
            _ => BodyType.Dynamic,
        };
        // Callers work in degrees, the library in radians: 90 becomes about 1.571.
        var body = _world.CreateBody(new AVec(position.X, position.Y), rotationDegrees * (MathF.PI / 180f), type);
        body.SleepingAllowed = false;
        body.IgnoreCCD = true;
        return new PhysicsBody2D(this, body, owner);
    }

    public void DestroyBody(PhysicsBody2D body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Destroyed) return;
        CheckUnlocked();
        // Contacts end while the shapes are still intact, so partners forget them and trigger
        // exits are queued. An end callback during the removal below then finds no pair and adds
        // nothing.
        EndAllContacts(body);
        foreach (var s in body.Shapes) s.IsRemoved = true;
        for (var i = body.ParkedShapes.Count - 1; i >= 0; i--) body.ParkedShapes[i].Drop();
        body.Destroyed = true;
        // ParkBody has already taken a parked body out of the world, so only the flag is cleared.
        if (body.Parked) body.Parked = false;
        else _world.Remove(body.Body);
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
        CheckLayer(layer);
        CheckUnlocked();
        var shape = new PhysicsShape2D(body, circle, radius, size, offset, isTrigger, layer, owner);
        body.Shapes.Add(shape);
        return shape;
    }

    public void RemoveShape(PhysicsShape2D shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.IsRemoved) return;
        CheckUnlocked();
        shape.Detach();
        shape.IsRemoved = true;
        shape.Body.Shapes.Remove(shape);
    }

    // Pooled actors come and go by the hundred: a switched-off body keeps its fixtures, and a collider that comes
    // back onto the same body takes its own again instead of building new physics objects.

    /// <summary>Takes the body out of the world with the fixtures it still has; the shapes it touched are told they were left.</summary>
    internal void ParkBody(PhysicsBody2D body)
    {
        if (body.Destroyed || body.Parked) return;
        CheckUnlocked();
        // Comes before the removal so that exits are queued from the recorded pairs, whatever
        // callbacks the library makes.
        EndAllContacts(body);
        _world.Remove(body.Body);
        body.Parked = true;
    }

    internal void UnparkBody(PhysicsBody2D body, Vector2 position, float rotationDegrees)
    {
        if (!body.Parked) return;
        CheckUnlocked();
        var b = body.Body;
        _world.Add(b);
        body.Parked = false;
        // A returning body starts at the given pose and at rest, so motion from its last use does
        // not carry over.
        b.SetTransform(new AVec(position.X, position.Y), rotationDegrees * (MathF.PI / 180f));
        b.LinearVelocity = default;
        b.AngularVelocity = 0;
    }

    /// <summary>Takes the shape out of the world, keeping its fixture; false when it has none to keep.</summary>
    internal bool ParkShape(PhysicsShape2D shape)
    {
        if (shape.IsRemoved || shape.Fixture == null || shape.Body.Destroyed) return false;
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

    /// <summary>Removes the fixtures of parked shapes nobody took back.</summary>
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
        // The world is locked only during its own step. Listeners run before and after that, and
        // the sink later still, so they can change bodies while library callbacks cannot.
        if (_world.IsLocked) throw new InvalidOperationException("bodies and shapes change between steps only");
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
        // Blanked rather than removed, because Step may be walking the list at this moment.
        _listeners[i] = null;
        _listenersDirty = true;
    }

    /// <summary>
    /// Turns frame time into whole steps and returns how many ran. With a step of 0.02, a frame of
    /// 0.05 runs two and leaves 0.01 for the next call.
    /// </summary>
    public int Advance(float scaledDeltaTime)
    {
        // Zero, negative and NaN times add nothing; an infinite one ends at the cap of eight steps
        // below.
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
        // Step delivers its own changes. This call covers those queued between steps, such as
        // exits from a parked body, in a frame too short for a step.
        DeliverContacts();
        return steps;
    }

    public void Step()
    {
        if (_stepping) throw new InvalidOperationException("a step cannot start inside a step");
        // Covers the listeners' calls too, which the world's own lock does not, so a listener
        // cannot start a nested step.
        _stepping = true;
        try
        {
            var dt = FixedDeltaTime;
            // Count is read on each pass, so a listener added by another one is still reached in
            // this step.
            for (var i = 0; i < _listeners.Count; i++) _listeners[i]?.FixedStep(dt);
            // Compacts between the two loops, when no index is in use. A listener removed during
            // AfterStep stays as a null until the next step.
            if (_listenersDirty)
            {
                _listeners.RemoveAll(static l => l == null);
                _listenersDirty = false;
            }
            _world.Step(dt);
            StepCount++;
            for (var i = 0; i < _listeners.Count; i++) _listeners[i]?.AfterStep();
        }
        finally { _stepping = false; }
        // Runs with the stepping flag cleared, so the sink may itself call Step; the changes that
        // step makes are picked up by the delivery already running.
        DeliverContacts();
    }

    /// <summary>Delivers the queued contact changes now: exits first, then entries, each by shape creation order.</summary>
    public void DeliverContacts()
    {
        // A call from inside the sink returns here, and the outer loop delivers whatever was
        // queued meanwhile.
        if (_inDelivery || _pending.Count == 0) return;
        _inDelivery = true;
        try
        {
            while (_pending.Count > 0)
            {
                // The batch moves to its own list so the sink can cause new changes during the
                // loop. Those form the next batch, sorted separately, so an exit queued now comes
                // after the entries of this batch.
                _delivering.Clear();
                _delivering.AddRange(_pending);
                _pending.Clear();
                // A span sort with a cached comparison allocates nothing.
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_delivering).Sort(ContactOrder.Comparison);
                var sink = ContactSink;
                // Without a sink the events are discarded, not kept for a later one.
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

        /// <summary>
        /// Orders by rank, then own id, then the other's id. Enter 3-1, exit 5-2 and enter 1-3 are
        /// delivered as exit 5-2, enter 1-3, enter 3-1.
        /// </summary>
        public int Compare(ContactEvent2D x, ContactEvent2D y)
        {
            var k = Rank(x.Kind).CompareTo(Rank(y.Kind));
            if (k != 0) return k;
            var s = x.Self.Id.CompareTo(y.Self.Id);
            return s != 0 ? s : x.Other.Id.CompareTo(y.Other.Id);
        }

        /// <summary>
        /// Trigger and collision entries share a rank, so ids alone order them among themselves.
        /// </summary>
        private static int Rank(ContactKind2D kind) => kind == ContactKind2D.TriggerExit ? 0 : 1;
    }

    // ---- contacts ------------------------------------------------------------------------------------------

    private bool ShouldContact(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not PhysicsShape2D a || fb.Tag is not PhysicsShape2D b) return false;
        // Two triggers never meet; a trigger meets what its layers allow.
        if (a.IsTrigger && b.IsTrigger) return false;
        // Either shape's include mask can allow a pair the matrix forbids: with layers 2 and 5
        // switched off, a shape on layer 2 whose mask has bit 5 still meets one on layer 5.
        return (_matrix[a.Layer] & (1u << b.Layer)) != 0
               || (a.IncludeLayers & (1u << b.Layer)) != 0
               || (b.IncludeLayers & (1u << a.Layer)) != 0;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not PhysicsShape2D a || contact.FixtureB.Tag is not PhysicsShape2D b) return true;
        // A pair already recorded is not announced again, so each start gives one event per side.
        if (a.Touching.Contains(b)) return true;
        a.Touching.Add(b);
        b.Touching.Add(a);
        var kind = a.IsTrigger || b.IsTrigger ? ContactKind2D.TriggerEnter : ContactKind2D.CollisionEnter;
        // Each shape gets an event in which it is Self, so a listener need not work out which side
        // it is on.
        _pending.Add(new ContactEvent2D(kind, a, b));
        _pending.Add(new ContactEvent2D(kind, b, a));
        return true;
    }

    // A trigger's contact is reported, never solved: nothing pushes or stops.
    private static void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is PhysicsShape2D { IsTrigger: true } || contact.FixtureB.Tag is PhysicsShape2D { IsTrigger: true }) contact.Enabled = false;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not PhysicsShape2D a || contact.FixtureB.Tag is not PhysicsShape2D b) return;
        EndPair(a, b);
    }

    private void EndPair(PhysicsShape2D a, PhysicsShape2D b)
    {
        // The recorded pair decides: if it has already ended, by a callback or by parking, nothing
        // is queued a second time.
        if (!a.Touching.Remove(b)) return;
        b.Touching.Remove(a);
        // Collisions report only their start; a trigger's end is an exit for both sides.
        if (!a.IsTrigger && !b.IsTrigger) return;
        _pending.Add(new ContactEvent2D(ContactKind2D.TriggerExit, a, b));
        _pending.Add(new ContactEvent2D(ContactKind2D.TriggerExit, b, a));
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
        // Bounds that are apart or only touch at an edge have no penetration to compare, so the
        // direction between centres is used.
        if (overlapX <= 0 || overlapY <= 0) return Normalized(d, Vector2.UnitY);
        // With a spanning 0 to 2 on both axes and b spanning 1.5 to 3.5 in x and 0 to 2 in y, the
        // overlaps are 0.5 and 2 and d.X is -1.5, giving (-1, 0). Equal overlaps choose the y
        // axis.
        return overlapX < overlapY
            ? new Vector2(d.X >= 0 ? 1 : -1, 0)
            : new Vector2(0, d.Y >= 0 ? 1 : -1);
    }

    public Vector2 ClosestPointOnBounds(PhysicsShape2D shape, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var (min, max) = shape.Bounds;
        // A point already within the bounds comes back unchanged, not moved to an edge.
        return Vector2.Clamp(point, min, max);
    }

    private static Vector2 Normalized(Vector2 v, Vector2 fallback)
    {
        var l = v.Length();
        // A vector this short has no dependable direction, and a zero one would divide to NaN.
        return l > 1e-5f ? v / l : fallback;
    }
}

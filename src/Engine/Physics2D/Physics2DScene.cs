using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// The physics world of a scene's subtree. Each frame it adds the frame's scaled time to the world, which runs the
/// fixed steps then due; before each step, node positions moved by code are handed to their bodies and the fixed
/// updates run; after it, bodies move their nodes and contact changes reach the handlers on the colliders' nodes.
/// </summary>
public sealed class Physics2DScene : Component, IContactSink2D, IFixedStepListener
{
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _staticColliders = [];
    private readonly List<IFixedUpdate2D?> _fixedUpdates = [];
    private readonly List<ITriggerHandler2D> _triggerScratch = [];
    private readonly List<ICollisionHandler2D> _collisionScratch = [];
    private readonly Stack<List<Collider2D>> _colliderLists = new();
    private IPhysics2D? _world;
    private bool _fixedDirty;

    public IPhysics2D World => _world ??= CreateWorld();

    /// <summary>When false the scene's owner advances the world itself (tests, the benchmark).</summary>
    public bool AdvanceEachFrame { get; set; } = true;

    private IPhysics2D CreateWorld()
    {
        var w = new Physics2DWorld { ContactSink = this };
        w.AddStepListener(this);
        return w;
    }

    /// <summary>Uses this world instead of a default one; only before anything was added.</summary>
    public void UseWorld(IPhysics2D world)
    {
        if (_world != null) throw new InvalidOperationException("the physics world is already in use");
        _world = world;
        world.ContactSink = this;
        world.AddStepListener(this);
    }

    /// <summary>The physics scene above the node, or else one at a root of its scene.</summary>
    public static Physics2DScene? Find(Node node)
    {
        var own = node.GetComponentInParent<Physics2DScene>(includeInactive: true);
        if (own != null) return own;
        var roots = node.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Physics2DScene>() is { } s) return s;
        return null;
    }

    // Scratch lists for bodies that walk their colliders while colliders switch on and off; a nested walk gets its own.
    internal List<Collider2D> RentColliders() => _colliderLists.TryPop(out var l) ? l : new List<Collider2D>(8);

    internal void ReturnColliders(List<Collider2D> list)
    {
        list.Clear();
        _colliderLists.Push(list);
    }

    protected internal override void Update()
    {
        if (AdvanceEachFrame) World.Advance(Time.DeltaTime);
    }

    internal void Register(Rigidbody2D body) => _bodies.Add(body);
    internal void Unregister(Rigidbody2D body) => _bodies.Remove(body);
    internal void RegisterStatic(Collider2D collider) => _staticColliders.Add(collider);
    internal void UnregisterStatic(Collider2D collider) => _staticColliders.Remove(collider);

    public void AddFixedUpdate(IFixedUpdate2D c)
    {
        if (!_fixedUpdates.Contains(c)) _fixedUpdates.Add(c);
    }

    public void RemoveFixedUpdate(IFixedUpdate2D c)
    {
        var i = _fixedUpdates.IndexOf(c);
        if (i < 0) return;
        _fixedUpdates[i] = null;
        _fixedDirty = true;
    }

    void IFixedStepListener.FixedStep(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].PushTransform();
        for (var i = 0; i < _staticColliders.Count; i++) _staticColliders[i].PushTransform();
        for (var i = 0; i < _fixedUpdates.Count; i++)
        {
            var c = _fixedUpdates[i];
            if (c == null) continue;
            // One failing component must not stop the world for the others.
            try { c.FixedUpdate2D(dt); }
            catch (Exception e) { EngineLog.Exception(e, c.GetType().Name + " failed in the physics step"); }
        }
        if (_fixedDirty)
        {
            _fixedUpdates.RemoveAll(static c => c == null);
            _fixedDirty = false;
        }
    }

    void IFixedStepListener.AfterStep()
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].PullTransform();
    }

    void IContactSink2D.OnContact(in ContactEvent2D contact)
    {
        if (contact.Self.Owner is not Collider2D self || contact.Other.Owner is not Collider2D other) return;
        if (!self.IsAlive) return;
        if (contact.Kind == ContactKind2D.CollisionEnter)
        {
            Collect(self, _collisionScratch);
            for (var i = 0; i < _collisionScratch.Count; i++)
                if (Live(_collisionScratch[i])) _collisionScratch[i].OnCollisionEnter2D(other);
            _collisionScratch.Clear();
            return;
        }
        Collect(self, _triggerScratch);
        for (var i = 0; i < _triggerScratch.Count; i++)
        {
            var h = _triggerScratch[i];
            if (!Live(h)) continue;
            if (contact.Kind == ContactKind2D.TriggerEnter) h.OnTriggerEnter2D(other);
            else h.OnTriggerExit2D(other);
        }
        _triggerScratch.Clear();
    }

    // An exit still reaches a handler that was just switched off: it may hold state for the other collider.
    private static bool Live(object h) => h is not Component c || c.IsAlive;

    // Handlers on the collider's node, and on its body's node when that is another one.
    private static void Collect<T>(Collider2D self, List<T> into) where T : class
    {
        into.Clear();
        self.Node.GetComponents(into);
        var bodyNode = self.AttachedRigidbody?.Node;
        if (bodyNode != null && bodyNode != self.Node) bodyNode.GetComponents(into);
    }

    protected internal override void OnDestroy()
    {
        _bodies.Clear();
        _staticColliders.Clear();
        _fixedUpdates.Clear();
    }

    internal static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);

    internal static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics2D;

namespace Bench;

/// <summary>
/// One physics step of a Survival map: enemies chasing the player (velocity set every step) and 1,000 moving
/// bullet triggers that keep entering and leaving them. Our layer (components, transform sync, contact delivery to
/// handlers) against the bare physics world stepping the same bodies and contacts. Targets: at most 1.5× the bare
/// world, 100 → 1,000 enemies at most 12×, 0 bytes per steady step. The navigation of the same chase is measured
/// on its own (<see cref="Navigation"/>).
/// </summary>
[MemoryDiagnoser]
public class SurvivalWorldBench
{
    private const int Bullets = 1000;
    private const float Half = 20;

    [Params(100, 500, 1000)]
    public int Enemies { get; set; }

    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private IPhysics2D _ours = null!;
    private Physics2DWorld _bare = null!;
    private PhysicsBody2D[] _bareEnemies = null!;
    private PhysicsBody2D[] _bareBullets = null!;
    private NavGrid _grid = null!;
    private NavAgent2D[] _agents = null!;
    private Node _player = null!;
    private int _step;
    private long _bareContacts;

    /// <summary>Chases the player: velocity towards it every step.</summary>
    public sealed class Chase : Component, IFixedUpdate2D
    {
        public Node Target = null!;
        private Rigidbody2D _rb = null!;

        protected internal override void OnEnable()
        {
            _rb = Node.GetComponent<Rigidbody2D>()!;
            Physics2DScene.Find(Node)!.AddFixedUpdate(this);
        }

        public void FixedUpdate2D(float dt)
        {
            var d = Target.Position - Node.Position;
            var v = new Vector2(d.X, d.Y);
            var l = v.Length();
            _rb.Velocity = l > 1e-4f ? v / l * 1.4f : Vector2.Zero;
        }
    }

    /// <summary>Flies across the map and wraps round at its edge.</summary>
    public sealed class Fly : Component, IFixedUpdate2D, ITriggerHandler2D
    {
        public Vector2 Velocity;
        public int Hits;
        private Rigidbody2D _rb = null!;

        protected internal override void OnEnable()
        {
            _rb = Node.GetComponent<Rigidbody2D>()!;
            Physics2DScene.Find(Node)!.AddFixedUpdate(this);
        }

        public void FixedUpdate2D(float dt)
        {
            var p = Node.Position;
            if (p.X > Half) Node.Position = p with { X = -Half };
            else if (p.X < -Half) Node.Position = p with { X = Half };
            _rb.Velocity = Velocity;
        }

        public void OnTriggerEnter2D(Collider2D other) => Hits++;
        public void OnTriggerExit2D(Collider2D other) => Hits--;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new HeadlessBackend();
        _runtime = new Runtime(_backend);
        var random = new Random(7);
        var enemyStarts = new Vector2[Enemies];
        var bulletStarts = new Vector2[Bullets];
        var bulletVelocities = new Vector2[Bullets];
        for (var i = 0; i < Enemies; i++) enemyStarts[i] = new Vector2(R(random) * Half, R(random) * Half);
        for (var i = 0; i < Bullets; i++)
        {
            bulletStarts[i] = new Vector2(R(random) * Half, R(random) * Half);
            bulletVelocities[i] = new Vector2(random.Next(2) == 0 ? 8 : -8, R(random));
        }

        // Navigation: the same chase on a 40 × 40 grid with a wall, agents without bodies (made first, so they find no physics scene).
        _grid = NavGrid.Covering(new Vector2(-Half), new Vector2(Half), 0.25f);
        _grid.PaintAll(NavGrid.WalkableArea);
        _grid.PaintRect(new Vector2(-5, 2), new Vector2(5, 4), NavGrid.WalkableArea, set: false);
        var navRoot = new Node("Nav");
        navRoot.AddComponent<NavSurface2D>(s => s.Grid = _grid);
        _agents = new NavAgent2D[Enemies];
        for (var i = 0; i < Enemies; i++)
        {
            var at = enemyStarts[i];
            if (!_grid.IsPassable(at, 1)) at = new Vector2(at.X, 8);
            _agents[i] = new Node("Agent", navRoot) { Position = new Vector3(at, 0) }.AddComponent<NavAgent2D>(a => a.Speed = 1.4f);
        }

        // Ours: nodes with bodies and colliders under a scene root, as on a map.
        var root = new Node("World");
        var scene = root.AddComponent<Physics2DScene>();
        scene.AdvanceEachFrame = false;
        _ours = scene.World;
        Matrix(_ours);
        _player = new Node("Player", root) { Layer = 12 };
        _player.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
        _player.AddComponent<CircleCollider2D>(c => c.Radius = 0.35f);
        for (var i = 0; i < Enemies; i++)
        {
            var n = new Node("Enemy", root) { Position = new Vector3(enemyStarts[i], 0), Layer = 14 };
            n.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
            n.AddComponent<CircleCollider2D>(c => c.Radius = 0.3f);
            n.AddComponent<Chase>(c => c.Target = _player);
        }
        for (var i = 0; i < Bullets; i++)
        {
            var n = new Node("Bullet", root) { Position = new Vector3(bulletStarts[i], 0), Layer = 13 };
            n.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
            n.AddComponent<CircleCollider2D>(c =>
            {
                c.Radius = 0.1f;
                c.IsTrigger = true;
            });
            var v = bulletVelocities[i];
            n.AddComponent<Fly>(f => f.Velocity = v);
        }

        // Bare: the same bodies, triggers and layers straight on the world, no nodes or components.
        _bare = new Physics2DWorld { ContactSink = new CountingSink(this) };
        Matrix(_bare);
        PhysicsBody2D BareBody(Vector2 at, float radius, int layer, bool trigger)
        {
            var b = _bare.CreateBody(BodyKind2D.Dynamic, at, 0);
            b.FixedRotation = true;
            _bare.AddCircle(b, radius, Vector2.Zero, trigger, layer);
            return b;
        }
        BareBody(Vector2.Zero, 0.35f, 12, false);
        _bareEnemies = new PhysicsBody2D[Enemies];
        _bareBullets = new PhysicsBody2D[Bullets];
        for (var i = 0; i < Enemies; i++) _bareEnemies[i] = BareBody(enemyStarts[i], 0.3f, 14, false);
        for (var i = 0; i < Bullets; i++)
        {
            _bareBullets[i] = BareBody(bulletStarts[i], 0.1f, 13, true);
            _bareBullets[i].Velocity = bulletVelocities[i];
        }

        _runtime.Step(1f / 60f);
        // Past the first steps (contact pools, list growth): measure the steady state.
        for (var i = 0; i < 100; i++)
        {
            OurStep();
            BareWorldStep();
            Navigation();
        }
    }

    private static float R(Random r) => (float)(r.NextDouble() * 2 - 1);

    private static void Matrix(IPhysics2D w)
    {
        for (var a = 12; a <= 15; a++)
        for (var b = 0; b < 32; b++)
            w.SetLayerCollision(a, b, false);
        w.SetLayerCollision(12, 14, true);
        w.SetLayerCollision(13, 14, true);
        w.SetLayerCollision(14, 14, true);
    }

    private sealed class CountingSink(SurvivalWorldBench bench) : IContactSink2D
    {
        public void OnContact(in ContactEvent2D contact) => bench._bareContacts += contact.Kind == ContactKind2D.TriggerExit ? -1 : 1;
    }

    [Benchmark(Baseline = true)]
    public void BareWorldStep()
    {
        var player = Vector2.Zero;
        for (var i = 0; i < _bareEnemies.Length; i++)
        {
            var b = _bareEnemies[i];
            var d = player - b.Position;
            var l = d.Length();
            b.Velocity = l > 1e-4f ? d / l * 1.4f : Vector2.Zero;
        }
        for (var i = 0; i < _bareBullets.Length; i++)
        {
            var b = _bareBullets[i];
            var p = b.Position;
            if (p.X > Half) b.Position = new Vector2(-Half, p.Y);
            else if (p.X < -Half) b.Position = new Vector2(Half, p.Y);
        }
        _bare.Step();
    }

    [Benchmark]
    public void OurStep() => _ours.Step();

    /// <summary>The agents' part of the chase: the player walks a circle, each agent re-plans when it has moved and walks a step.</summary>
    [Benchmark]
    public void Navigation()
    {
        _step++;
        var a = _step * 0.02f * 0.3f;
        var target = new Vector3(MathF.Cos(a) * 12, -8 + MathF.Sin(a) * 6, 0);
        for (var i = 0; i < _agents.Length; i++)
        {
            var agent = _agents[i];
            // As the chasers do: a new destination only when the target moved farther than the threshold.
            if (Vector2.DistanceSquared(agent.Destination, new Vector2(target.X, target.Y)) > 0.05f) agent.SetDestination(target);
            ((IFixedUpdate2D)agent).FixedUpdate2D(0.02f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
    }
}

/*
 * Checks how nodes, bodies and colliders follow the physics world: fixed time steps, layer
 * filters, trigger entries and exits, switching bodies off and on, and the order of contacts.
 * World and Body build a scene whose colliders report to a Probe, and Seen reads what it recorded.
 * Stepping by frames is switched off, so tests call Step or Advance themselves, and the time test
 * switches it on again to check the time scale. The pair search is tested on a bare world without
 * nodes, against a plain check of every pair.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests.World;

public sealed class Physics2DTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>Records every trigger and collision message its node receives.</summary>
    private sealed class Probe : Component, ITriggerHandler2D, ICollisionHandler2D
    {
        public readonly List<string> Seen = [];
        public void OnTriggerEnter2D(Collider2D other) => Seen.Add("enter " + other.Node.Name);
        public void OnTriggerExit2D(Collider2D other) => Seen.Add("exit " + other.Node.Name);
        public void OnCollisionEnter2D(Collider2D other) => Seen.Add("hit " + other.Node.Name);
    }

    private (Node root, Physics2DScene scene) World()
    {
        var root = new Node("World");
        var scene = root.AddComponent<Physics2DScene>();
        scene.AdvanceEachFrame = false;
        return (root, scene);
    }

    private static Node Body(Node root, string name, Vector2 at, float radius, int layer = 0, bool trigger = false, bool dynamic = true)
    {
        var n = new Node(name, root) { Position = new Vector3(at, 0), Layer = layer };
        // A node built without a Rigidbody2D is a static collider, which is how the tests make
        // their trigger fields.
        if (dynamic) n.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
        n.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
        n.AddComponent<Probe>();
        return n;
    }

    /// <summary>
    /// Returns the live list and not a copy: a test can clear it, or keep it and see later messages
    /// arrive.
    /// </summary>
    private static List<string> Seen(Node n) => n.GetComponent<Probe>()!.Seen;

    [Fact]
    public void Steps_are_fixed_slices_of_scaled_time_and_time_scale_zero_takes_none()
    {
        var (root, scene) = World();
        var n = Body(root, "Mover", Vector2.Zero, 0.5f);
        var rb = n.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(1, 0);
        Assert.Equal(0, scene.World.Advance(0.015f));
        Assert.Equal(1, scene.World.Advance(0.015f)); // 0.03 s: one step, 0.01 s carried
        Assert.Equal(0.02f, n.Position.X, 4);
        // Frames of 1/60 s: 50 steps a second.
        var steps = 0;
        // One second of frames plus the 0.01 s carried from above makes 1.01 s, which is 50 steps
        // with half a step left over. That half keeps rounding in the sum of 1/60 from tipping the
        // count to 49 or 51.
        for (var i = 0; i < 60; i++) steps += scene.World.Advance(1f / 60f);
        Assert.Equal(50, steps);

        Time.TimeScale = 0;
        _f.Step(30);
        var x = n.Position.X;
        // From here frames drive the world, so it is the time scale of 0 alone that holds the body
        // still. Once the scale is back at 1 the body moves, which shows that frames do reach it.
        scene.AdvanceEachFrame = true;
        _f.Step(30);
        Assert.Equal(x, n.Position.X);
        Time.TimeScale = 1;
        _f.Step(6);
        Assert.True(n.Position.X > x);
        _ = root;
    }

    /// <summary>
    /// The test allows only 12 with 14 in the matrix. The second and third rows are the same
    /// refused pair without and with layer 12 in the trigger's mask, so the mask alone makes the
    /// difference.
    /// </summary>
    public static TheoryData<int, int, uint, bool> LayerCases => new()
    {
        // trigger layer, body layer, the trigger's included layers, meets
        { 12, 14, 0u, true },
        { 12, 12, 0u, false },
        { 12, 12, 1u << 12, true },
        { 13, 15, 0u, false },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void Triggers_meet_what_the_layer_matrix_or_their_included_layers_allow(int triggerLayer, int bodyLayer, uint include, bool meets)
    {
        var (root, scene) = World();
        for (var a = 12; a <= 15; a++)
        for (var b = 12; b <= 15; b++)
            scene.World.SetLayerCollision(a, b, false);
        scene.World.SetLayerCollision(12, 14, true);
        var field = Body(root, "Field", Vector2.Zero, 1, triggerLayer, trigger: true, dynamic: false);
        field.GetComponent<CircleCollider2D>()!.IncludeLayers = include;
        var walker = Body(root, "Walker", new Vector2(3, 0), 0.3f, bodyLayer);
        // In 20 steps of 0.02 s the walker goes from x = 3 to x = 1. That is inside the reach of 1
        // + 0.3 and not yet out on the other side, so an allowed pair must have entered.
        walker.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-5, 0);
        for (var i = 0; i < 20; i++) scene.World.Step();
        Assert.Equal(meets ? ["enter Walker"] : [], Seen(field).Where(s => s.StartsWith("enter")));
        Assert.Equal(meets ? ["enter Field"] : [], Seen(walker).Where(s => s.StartsWith("enter")));
    }

    [Fact]
    public void A_refused_pair_at_rest_meets_as_soon_as_its_layers_allow_it()
    {
        var (root, scene) = World();
        scene.World.SetLayerCollision(12, 14, false);
        var field = Body(root, "Field", Vector2.Zero, 1, 12, trigger: true, dynamic: false);
        var sitter = Body(root, "Sitter", new Vector2(0.5f, 0), 0.3f, 14);
        for (var i = 0; i < 10; i++) scene.World.Step();
        Assert.Empty(Seen(field));

        // Neither moves: only the changed layers can bring the pair up again.
        field.GetComponent<CircleCollider2D>()!.IncludeLayers = 1u << 14;
        // Three steps and still a single entry below: a lasting overlap is reported once.
        for (var i = 0; i < 3; i++) scene.World.Step();
        Assert.Equal(["enter Sitter"], Seen(field));
        Assert.Equal(["enter Field"], Seen(sitter));
    }

    [Fact]
    public void A_body_walking_through_a_trigger_enters_once_and_exits_once()
    {
        var (root, scene) = World();
        var field = Body(root, "Field", Vector2.Zero, 1, trigger: true, dynamic: false);
        var walker = Body(root, "Walker", new Vector2(-3, 0), 0.3f);
        // The two touch while the walker's x is between −1.3 and 1.3. At 0.1 a step it enters
        // after about 17 steps and leaves after about 43, well within the 60.
        walker.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 0);
        for (var i = 0; i < 60; i++) scene.World.Step();
        Assert.Equal(["enter Walker", "exit Walker"], Seen(field));
        Assert.Equal(["enter Field", "exit Field"], Seen(walker));
    }

    public static TheoryData<string> Removals => new() { "body deactivated", "body destroyed", "field disabled", "field shrunk" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_field_or_body_going_away_while_overlapping_still_ends_the_overlap(string how)
    {
        var (root, scene) = World();
        var field = Body(root, "Field", Vector2.Zero, 2, trigger: true, dynamic: false);
        var walker = Body(root, "Walker", new Vector2(0.5f, 0), 0.3f);
        scene.World.Step();
        Assert.Equal(["enter Walker"], Seen(field));
        // The lists are fetched while both nodes are alive, because a destroyed walker can no
        // longer be asked for its Probe.
        var fieldLog = Seen(field);
        var walkerLog = Seen(walker);
        switch (how)
        {
            case "body deactivated": walker.SetActive(false); break;
            // Destroy leaves the removal to the frame, so a frame is run here. It does not step
            // the physics, which this scene does not advance by frames.
            case "body destroyed": Node.Destroy(walker); _f.Step(); break;
            case "field disabled": field.GetComponent<CircleCollider2D>()!.Enabled = false; break;
            // The centres are 0.5 apart and the radii now add up to 0.1 + 0.3 = 0.4, so the shapes
            // no longer touch.
            case "field shrunk": field.GetComponent<CircleCollider2D>()!.Radius = 0.1f; break;
        }
        scene.World.Step();
        Assert.Equal(["enter Walker", "exit Walker"], fieldLog);
        // Both sides hear the end at once, the one going away included, while its handlers still live.
        Assert.Equal(["enter Field", "exit Field"], walkerLog);
    }

    /// <summary>
    /// The body rests 2.2 from a field of radius 2, so its own radius decides: 0.5 and 1 reach the
    /// field, 0.1 does not. As a trigger it cannot meet the field, because two triggers do not
    /// meet.
    /// </summary>
    public static TheoryData<string, bool> ComebackCases => new()
    {
        // what changed while the body was away, whether it meets the field again
        { "nothing", true },
        { "moved away", false },
        { "shrunk out of reach", false },
        { "made a trigger", false },
        { "grown", true },
    };

    /// <summary>A pooled actor's body comes back onto its old physics objects, and behaves as a new one would.</summary>
    [Theory]
    [MemberData(nameof(ComebackCases))]
    public void A_body_switched_off_and_on_again_takes_up_its_old_body_and_meets_what_it_would_as_new(string change, bool meets)
    {
        var (root, scene) = World();
        var field = Body(root, "Field", Vector2.Zero, 2, trigger: true, dynamic: false);
        var walker = Body(root, "Walker", new Vector2(2.2f, 0), 0.5f);
        var rb = walker.GetComponent<Rigidbody2D>()!;
        var collider = walker.GetComponent<CircleCollider2D>()!;
        scene.World.Step();
        var body = rb.Body;
        var bodies = scene.World is Physics2DWorld w ? w.BodyCount : -1;
        // Several rounds are run because a body left behind at each return would show as a growing
        // BodyCount.
        for (var round = 0; round < 3; round++)
        {
            walker.SetActive(false);
            Assert.Null(rb.Body);
            scene.World.Step();
            walker.SetActive(true);
            scene.World.Step();
        }
        Assert.Same(body, rb.Body);
        Assert.Equal(bodies, ((Physics2DWorld)scene.World).BodyCount);
        // Drops the entries and exits of the rounds above, so the lists below hold only the last
        // absence and return.
        Seen(walker).Clear();
        walker.SetActive(false);
        switch (change)
        {
            case "moved away": walker.Position = new Vector3(6, 0, 0); break;
            case "shrunk out of reach": collider.Radius = 0.1f; break;
            case "made a trigger": collider.IsTrigger = true; break;
            case "grown": collider.Radius = 1f; break;
        }
        // Nothing meets a body while it is away.
        for (var i = 0; i < 3; i++) scene.World.Step();
        Assert.Equal(["exit Field"], Seen(walker));
        walker.SetActive(true);
        scene.World.Step();
        Assert.Equal(meets ? ["exit Field", "enter Field"] : ["exit Field"], Seen(walker));
        // The field's list was not cleared, so only its last message is compared.
        Assert.Equal(meets ? "enter Walker" : "exit Walker", Seen(field)[^1]);
        // Radius and IsTrigger may have been changed while the body was away; the shape it returns
        // with must carry the new values and not the old ones.
        Assert.Equal(collider.Radius, collider.Shape!.Radius);
        Assert.Equal(collider.IsTrigger, collider.Shape.IsTrigger);
    }

    [Fact]
    public void A_rigidbody_switched_off_alone_leaves_its_collider_on_a_body_of_its_own_and_takes_it_back()
    {
        var (root, scene) = World();
        var field = Body(root, "Field", Vector2.Zero, 2, trigger: true, dynamic: false);
        var walker = Body(root, "Walker", new Vector2(1, 0), 0.5f);
        var rb = walker.GetComponent<Rigidbody2D>()!;
        var collider = walker.GetComponent<CircleCollider2D>()!;
        scene.World.Step();
        var body = rb.Body!;
        rb.Enabled = false;
        scene.World.Step();
        Assert.NotNull(collider.Shape);
        // Switching off the rigidbody does not remove the collider, which still needs a body to
        // hang on.
        Assert.NotSame(body, collider.Shape!.Body);
        // Now a static collider, it no longer meets the static field.
        Assert.Equal("exit Walker", Seen(field)[^1]);
        rb.Enabled = true;
        scene.World.Step();
        Assert.Same(body, rb.Body);
        Assert.Same(body, collider.Shape!.Body);
        Assert.Equal("enter Walker", Seen(field)[^1]);
        // Moving the body moves its collider: it is really back on it.
        rb.Velocity = new Vector2(20, 0);
        // At 20 units a second the 20 steps cover 8 units, far past the 2.5 at which the two stop
        // touching.
        for (var i = 0; i < 20; i++) scene.World.Step();
        Assert.Equal("exit Walker", Seen(field)[^1]);
    }

    [Fact]
    public void Solid_bodies_report_the_start_of_a_collision_and_push_apart()
    {
        var (root, scene) = World();
        var a = Body(root, "A", new Vector2(-2, 0), 0.5f);
        var wall = new Node("Wall", root);
        wall.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1, 4));
        a.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 0);
        for (var i = 0; i < 50; i++)
        {
            // The wall takes away the speed, so it is set before each step. Without the wall the
            // body would end at x = 2; with it the centre should stop near −0.5 − 0.5 = −1.
            a.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 0);
            scene.World.Step();
        }
        Assert.Equal(["hit Wall"], Seen(a));
        Assert.True(a.Position.X < -0.95f, "the wall stops the body at " + a.Position.X);
        var ca = a.GetComponent<CircleCollider2D>()!;
        var cw = wall.GetComponent<BoxCollider2D>()!;
        // The normal points the way the first collider must move to get clear of the one passed
        // in. The closest point is (−5, 1) clamped to the box, whose left face is at x = −0.5.
        Assert.Equal(new Vector2(-1, 0), ca.SeparationNormal(cw));
        Assert.Equal(new Vector2(-0.5f, 1), cw.ClosestPoint(new Vector2(-5, 1)));
    }

    [Fact]
    public void Contacts_of_one_step_arrive_exits_first_then_by_creation_order()
    {
        var (root, scene) = World();
        var log = new List<string>();
        var world = (Physics2DWorld)scene.World;
        // The world's own sink is wrapped and not replaced, so messages still reach the components
        // while the test records their order.
        var sink = new Sink(log, world.ContactSink!);
        world.ContactSink = sink;
        var field = Body(root, "Field", Vector2.Zero, 1, trigger: true, dynamic: false);
        var b1 = Body(root, "B1", new Vector2(0.5f, 0), 0.2f);
        var b2 = Body(root, "B2", new Vector2(-0.5f, 0), 0.2f);
        world.Step();
        // Lines are ordered by the age of the receiver and then of the other side. Field was
        // created first, so both of its lines come before those of B1 and B2.
        Assert.Equal(["enter Field B1", "enter Field B2", "enter B1 Field", "enter B2 Field"], log);
        log.Clear();
        b1.SetActive(false);
        // B2 moves but still overlaps the field, 0.6 against a reach of 1.2, so it must add no
        // line. Only B1's exit and B3's entry are expected, the exit first although B1 is older
        // than B3 only by creation.
        b2.Position = new Vector3(-0.6f, 0, 0);
        var b3 = Body(root, "B3", new Vector2(0, 0.5f), 0.2f);
        world.Step();
        Assert.Equal(["exit Field B1", "exit B1 Field", "enter Field B3", "enter B3 Field"], log);
        _ = b3;
    }

    [Fact]
    public void A_reserved_world_meets_and_pushes_as_a_fresh_one_and_only_an_empty_world_is_reserved()
    {
        (List<string> seen, Vector3 at, long steps) Run(bool reserve)
        {
            var (root, scene) = World();
            // Reserve has to come before the first body, since it throws on a world that already
            // holds any, as checked further down.
            if (reserve) scene.World.Reserve(64, 500);
            var a = Body(root, "A", new Vector2(-2, 0), 0.5f);
            // A starts inside this field, 0.6 apart with a reach of 0.8, leaves it at x = −1.8 and
            // is stopped by the wall near −1. That fixes the order enter, exit, hit.
            Body(root, "Field", new Vector2(-2.6f, 0), 0.3f, trigger: true, dynamic: false);
            var wall = new Node("Wall", root);
            wall.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1, 4));
            for (var i = 0; i < 50; i++)
            {
                a.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 0);
                scene.World.Step();
            }
            // The messages are copied and the position and step count read before the tree is
            // destroyed.
            var result = (Seen(a).ToList(), a.Position, ((Physics2DWorld)scene.World).StepCount);
            Assert.Throws<InvalidOperationException>(() => scene.World.Reserve(8, 8));
            Node.DestroyImmediate(root);
            return result;
        }
        var fresh = Run(false);
        var reserved = Run(true);
        Assert.Equal(["enter Field", "exit Field", "hit Wall"], fresh.seen);
        Assert.Equal(fresh.seen, reserved.seen);
        Assert.Equal(fresh.at, reserved.at);
        Assert.Equal(fresh.steps, reserved.steps);
    }

    [Theory]
    [InlineData("a packed crowd", 0f, 0f, 0, 1)]
    [InlineData("stragglers far off on both axes", 5000f, -4000f, 6, 2)]
    [InlineData("stragglers far along x", 30000f, 0f, 6, 3)]
    [InlineData("stragglers far along y", 0f, 30000f, 6, 4)]
    public void The_pairs_found_in_one_step_are_every_overlapping_pair_and_no_other(string _, float farX, float farY, int stragglers, int seed)
    {
        var world = new Physics2DWorld();
        var rng = new Random(seed);
        var shapes = new List<PhysicsShape2D>();
        // Small shapes among a few large reaches set the grid's cells; both sit on cell edges as often as not.
        for (var i = 0; i < 400; i++)
        {
            var at = new Vector2(rng.NextSingle() * 20, rng.NextSingle() * 20);
            var body = world.CreateBody(BodyKind2D.Dynamic, at, 0);
            // Every tenth circle has a radius from 0.6 to 1, the others from 0.05 to 0.35, so
            // pairs of very different sizes occur.
            var radius = i % 10 == 0 ? 0.6f + rng.NextSingle() * 0.4f : 0.05f + rng.NextSingle() * 0.3f;
            shapes.Add(world.AddCircle(body, radius, Vector2.Zero, isTrigger: i % 3 == 0, layer: 0));
        }
        for (var i = 0; i < stragglers; i++)
        {
            // Stragglers stand thousands of units apart and overlap nothing. They only stretch the
            // area the world has to search, along one axis or both.
            var body = world.CreateBody(BodyKind2D.Dynamic, new Vector2(farX * (i + 1), farY * (i + 1)), 0);
            shapes.Add(world.AddCircle(body, 0.2f, Vector2.Zero, isTrigger: false, layer: 0));
        }
        var expected = new SortedSet<(int, int)>();
        for (var i = 0; i < shapes.Count; i++)
        for (var j = i + 1; j < shapes.Count; j++)
        {
            var (a, b) = (shapes[i], shapes[j]);
            if (a.IsTrigger && b.IsTrigger) continue;
            // The expected pairs are worked out before the step, because solid circles push each
            // other and their centres move. Storing them as (a, b) in creation order relies on ids
            // that rise with creation, to match the a.Id < b.Id filter below.
            if (Vector2.Distance(a.Center, b.Center) < a.Radius + b.Radius) expected.Add((a.Id, b.Id));
        }
        world.Step();
        var found = new SortedSet<(int, int)>();
        // A contact is listed by both of its shapes, so the id comparison keeps one copy of each
        // pair.
        foreach (var a in shapes)
        foreach (var b in a.Contacts)
            if (a.Id < b.Id) found.Add((a.Id, b.Id));
        Assert.NotEmpty(expected);
        Assert.Equal(expected, found);
    }

    private sealed class Sink(List<string> log, IContactSink2D inner) : IContactSink2D
    {
        public void OnContact(in ContactEvent2D c)
        {
            var self = ((Collider2D)c.Self.Owner!).Node.Name;
            var other = ((Collider2D)c.Other.Owner!).Node.Name;
            // Only a trigger's exit is written as "exit"; any other kind, a collision's start
            // included, would read "enter". The event is recorded before it is passed on, so the
            // log shows the order in which the world sent them.
            log.Add((c.Kind == ContactKind2D.TriggerExit ? "exit " : "enter ") + self + " " + other);
            inner.OnContact(c);
        }
    }
}

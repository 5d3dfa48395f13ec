/*
 * Builds small scenes of circles and boxes, steps their world by hand and judges the outcome by
 * node positions and by the messages each circle's Log has gathered. World, Circle and Wall set up
 * a scene, and Chase steers a body from inside the step. Expected places are worked out from a
 * step of 0.02 s, with small tolerances where bodies press on each other. Fight is a whole
 * scenario that returns its log and end positions, so that one test can run it twice and compare.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests.World;

/// <summary>How bodies push, are pushed and stop, in crowds and against walls, and that a run repeats itself exactly.</summary>
public sealed class Physics2DCrowdTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fight loops from Player to Enemy to reach all three layers, so the numbers must stay
    /// consecutive with Player lowest and Enemy highest.
    /// </summary>
    private const int Player = 12, Shot = 13, Enemy = 14;

    private sealed class Log : Component, ITriggerHandler2D, ICollisionHandler2D
    {
        public readonly List<string> Seen = [];
        public void OnTriggerEnter2D(Collider2D other) => Seen.Add("enter " + other.Node.Name);
        public void OnTriggerExit2D(Collider2D other) => Seen.Add("exit " + other.Node.Name);
        /// <summary>
        /// Only the start of a collision is logged, so a second entry for the same body means that
        /// the contact was lost and made again.
        /// </summary>
        public void OnCollisionEnter2D(Collider2D other) => Seen.Add("hit " + other.Node.Name);
    }

    /// <summary>Walks towards the target every step, as an enemy does.</summary>
    private sealed class Chase : Component, IFixedUpdate2D
    {
        public Vector2 Target;
        public float Speed = 2;
        /// <summary>
        /// The scene is looked up from the node, so a Chase can only be enabled on a node that
        /// belongs to a Physics2DScene.
        /// </summary>
        protected internal override void OnEnable() => Physics2DScene.Find(Node)!.AddFixedUpdate(this);

        public void FixedUpdate2D(float dt)
        {
            var d = Target - new Vector2(Node.Position.X, Node.Position.Y);
            // The velocity is set anew each step, which overrides what pushes did to it in the
            // last one. The length check matters because normalizing a zero vector gives NaN,
            // which would spread into the position once the body stands on its target.
            Node.GetComponent<Rigidbody2D>()!.Velocity = d.Length() > 1e-3f ? Vector2.Normalize(d) * Speed : Vector2.Zero;
        }
    }

    private static (Node root, Physics2DScene scene) World()
    {
        var root = new Node("World");
        var scene = root.AddComponent<Physics2DScene>();
        // The world moves only when a test calls Step, so the number of steps, and with it the
        // simulated time, is exact.
        scene.AdvanceEachFrame = false;
        return (root, scene);
    }

    private static Node Circle(Node root, string name, Vector2 at, float radius, BodyKind2D kind = BodyKind2D.Dynamic, int layer = 0, bool trigger = false)
    {
        // Position and layer are set before the components are added, so body and collider find
        // them in place when they attach.
        var n = new Node(name, root) { Position = new Vector3(at, 0), Layer = layer };
        n.AddComponent<Rigidbody2D>(r =>
        {
            r.BodyType = kind;
            r.FreezeRotation = true;
        });
        n.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
        n.AddComponent<Log>();
        return n;
    }

    private static Node Wall(Node root, string name, Vector2 at, Vector2 size, float degrees = 0)
    {
        // Without a Rigidbody2D the box is a static collider. It has no Log either, so contacts
        // with a wall show only in the other body's log.
        var n = new Node(name, root) { Position = new Vector3(at, 0), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180) };
        n.AddComponent<BoxCollider2D>(b => b.Size = size);
        return n;
    }

    private static Vector2 At(Node n) => new(n.Position.X, n.Position.Y);

    [Fact]
    public void A_crowd_chasing_one_point_spreads_round_it_without_stacking_and_stays_off_a_long_wall()
    {
        var (root, scene) = World();
        // Longer than the rest of the shapes by far, so the world tries it against every shape.
        Wall(root, "Wall", new Vector2(0, -1.5f), new Vector2(40, 1));
        // So is a wide field over the point.
        var field = Circle(root, "Field", new Vector2(0, -1), 2.5f, BodyKind2D.Static, trigger: true);
        var crowd = new List<Node>();
        for (var i = 0; i < 60; i++)
        {
            // Ten columns and six rows, 1.3 apart: i = 23 is column 3, row 2, at (−2.1, 4.6). With
            // a diameter of 0.6 none overlap at the start, and the lowest row begins outside the
            // field, so each entry into it happens during the run.
            var at = new Vector2(-6 + i % 10 * 1.3f, 2 + i / 10 * 1.3f);
            var n = Circle(root, "E" + i, at, 0.3f);
            n.AddComponent<Chase>(c => c.Target = new Vector2(0, -1.5f));
            crowd.Add(n);
        }
        // 400 steps are 8 s, or 16 units at speed 2. The farthest body starts about 11.5 units
        // from the target, so all have time to arrive.
        for (var i = 0; i < 400; i++) scene.World.Step();

        var worst = 0f;
        for (var i = 0; i < crowd.Count; i++)
        {
            // The wall's top is at y = -1: every centre stays a radius above it.
            Assert.True(At(crowd[i]).Y > -1 + 0.3f - 0.02f, $"{crowd[i].Name} sank into the wall to {At(crowd[i])}");
            for (var j = i + 1; j < crowd.Count; j++)
                worst = MathF.Max(worst, 0.6f - Vector2.Distance(At(crowd[i]), At(crowd[j])));
        }
        // Pressed from all sides they may overlap a little, never stack: at most a quarter of their radii.
        Assert.True(worst < 0.15f, $"two of the crowd overlap by {worst}");
        // They did close in: the crowd presses against the wall round the point.
        Assert.Contains(crowd, n => Vector2.Distance(At(n), new Vector2(0, -0.7f)) < 0.35f);
        // The field told of each one that is inside it now, and of nobody outside (those at its edge may go either way:
        // the last step settled them after it looked).
        var seen = field.GetComponent<Log>()!.Seen;
        // The prefix "enter " has six characters and "exit " five. Each exit strikes out one entry
        // of the same name, so the names left over are those the field still counts as inside.
        var told = seen.Where(l => l.StartsWith("enter ")).Select(l => l[6..]).ToList();
        foreach (var l in seen.Where(l => l.StartsWith("exit "))) Assert.True(told.Remove(l[5..]), l + " before it entered");
        // Negative when the body overlaps the field: a centre 2.7 from the field's centre gives
        // 2.7 − 2.8 = −0.1. Values within 0.05 of zero are left unjudged below.
        float Off(Node n) => Vector2.Distance(At(n), new Vector2(0, -1)) - (2.5f + 0.3f);
        var inside = crowd.Where(n => Off(n) < -0.05f).Select(n => n.Name).ToList();
        Assert.NotEmpty(inside);
        Assert.Empty(inside.Except(told));
        Assert.Empty(crowd.Where(n => Off(n) > 0.05f).Select(n => n.Name).Intersect(told));
    }

    public static TheoryData<string, float, Vector2> WallCases => new()
    {
        // the wall's turn in degrees, the mover's velocity
        { "square on", 0, new Vector2(6, 0) },
        { "turned 45 degrees", 45, new Vector2(6, 0) },
        { "turned 30 degrees, met at a slant", 30, new Vector2(5, 3) },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void A_body_pushed_into_a_static_box_stays_out_of_it_and_hits_it_once(string _, float degrees, Vector2 velocity)
    {
        var (root, scene) = World();
        Wall(root, "Wall", Vector2.Zero, new Vector2(1, 6), degrees);
        // The start height puts the body's line of travel through the wall's centre: velocity (5,
        // 3) starts at (−3, −1.8) and would pass through the origin.
        var mover = Circle(root, "Mover", new Vector2(-3, -velocity.Y / velocity.X * 3), 0.4f);
        var rb = mover.GetComponent<Rigidbody2D>()!;
        var a = -degrees * MathF.PI / 180;
        var closest = float.MaxValue;
        // Long enough to reach the face and slide along it, not to slide off its end.
        for (var i = 0; i < 45; i++)
        {
            // Contact with the wall changes the velocity, so it is given again before each step to
            // keep the body pressing.
            rb.Velocity = velocity;
            scene.World.Step();
            // The centre's distance from the box, in the box's own frame: never less than the radius.
            var p = At(mover);
            var local = new Vector2(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));
            // Half the box is (0.5, 3). A local centre of (−0.9, 1) gives (0.4, −2), clamped to
            // (0.4, 0), so the distance is 0.4; a centre inside the box gives 0.
            var outside = Vector2.Max(Vector2.Abs(local) - new Vector2(0.5f, 3), Vector2.Zero);
            closest = MathF.Min(closest, outside.Length());
        }
        Assert.Equal(["hit Wall"], mover.GetComponent<Log>()!.Seen);
        Assert.True(closest > 0.4f - 0.02f, $"the body came within {closest} of the box");
    }

    [Fact]
    public void A_kinematic_body_keeps_its_speed_and_pushes_a_dynamic_one_ahead_while_a_trigger_pushes_nothing()
    {
        var (root, scene) = World();
        var plough = Circle(root, "Plough", new Vector2(-2, 0), 0.5f, BodyKind2D.Kinematic);
        var stone = Circle(root, "Stone", new Vector2(0, 0), 0.3f);
        // The ghost touches the leaf while its x is between −0.8 and 0.8. It travels from −2 to 1
        // in the 50 steps, so it both enters and leaves before the checks.
        var ghost = Circle(root, "Ghost", new Vector2(-2, 3), 0.5f, BodyKind2D.Kinematic, trigger: true);
        var leaf = Circle(root, "Leaf", new Vector2(0, 3), 0.3f);
        plough.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3, 0);
        ghost.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3, 0);
        for (var i = 0; i < 50; i++) scene.World.Step();

        Assert.Equal(-2 + 3 * 50 * 0.02f, At(plough).X, 3);
        Assert.Equal(new Vector2(3, 0), plough.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.True(At(stone).X >= At(plough).X + 0.8f - 0.02f, $"the stone at {At(stone)} is inside the plough at {At(plough)}");
        Assert.Equal(["hit Plough"], stone.GetComponent<Log>()!.Seen);
        // The trigger passed through the leaf: it entered and left, and the leaf did not move.
        Assert.Equal(new Vector2(0, 3), At(leaf));
        Assert.Equal(["enter Ghost", "exit Ghost"], leaf.GetComponent<Log>()!.Seen);
    }

    [Fact]
    public void Torque_turns_a_free_dynamic_body_damping_slows_it_and_a_fixed_one_does_not_turn()
    {
        var (root, scene) = World();
        Node Spinner(string name, bool fixedRotation, float damping)
        {
            var n = new Node(name, root);
            n.AddComponent<Rigidbody2D>(r =>
            {
                r.FreezeRotation = fixedRotation;
                r.AngularDamping = damping;
            });
            n.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
            return n;
        }
        var free = Spinner("Free", false, 0);
        var damped = Spinner("Damped", false, 5);
        var held = Spinner("Held", true, 0);
        foreach (var n in new[] { free, damped, held }) n.GetComponent<Rigidbody2D>()!.AddTorque(10);
        scene.World.Step();
        var spin = free.GetComponent<Rigidbody2D>()!.AngularVelocity;
        Assert.True(spin > 0, "torque turned the free body counter-clockwise");
        for (var i = 0; i < 20; i++) scene.World.Step();
        // The torque was added once. A spin that stays the same over 20 more steps shows that the
        // step used it up and did not apply it again.
        Assert.Equal(spin, free.GetComponent<Rigidbody2D>()!.AngularVelocity, 3);
        Assert.True(free.GetComponent<Rigidbody2D>()!.Rotation > 0);
        Assert.True(damped.GetComponent<Rigidbody2D>()!.AngularVelocity < spin / 2, "damping slows the turn");
        Assert.Equal(0, held.GetComponent<Rigidbody2D>()!.AngularVelocity);
        Assert.Equal(0, held.GetComponent<Rigidbody2D>()!.Rotation, 4);
    }

    /// <summary>A small fight: a crowd chasing the player, bullets crossing it and being recycled.</summary>
    private (List<string> log, List<(float, float)> ends) Fight()
    {
        var (root, scene) = World();
        var w = scene.World;
        // The three layers are first cut off from all 32, then three pairs are allowed again.
        // Shots therefore meet enemies but neither the player nor each other.
        for (var a = Player; a <= Enemy; a++)
        for (var b = 0; b < 32; b++)
            w.SetLayerCollision(a, b, false);
        w.SetLayerCollision(Player, Enemy, true);
        w.SetLayerCollision(Enemy, Enemy, true);
        w.SetLayerCollision(Shot, Enemy, true);
        var log = new List<string>();
        var player = Circle(root, "Player", Vector2.Zero, 0.35f, layer: Player);
        var crowd = new List<Node>();
        // The fixed seed gives both runs the same starting places; without it the comparison would
        // mean nothing.
        var random = new Random(3);
        for (var i = 0; i < 40; i++)
        {
            var n = Circle(root, "E" + i, new Vector2((float)random.NextDouble() * 16 - 8, (float)random.NextDouble() * 16 - 8), 0.3f, layer: Enemy);
            n.AddComponent<Chase>();
            crowd.Add(n);
        }
        var bullets = new List<Node>();
        for (var i = 0; i < 30; i++)
        {
            var n = Circle(root, "B" + i, new Vector2(-8, i * 0.5f - 7.5f), 0.1f, BodyKind2D.Kinematic, Shot, trigger: true);
            n.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(7, 0.5f);
            bullets.Add(n);
        }
        for (var step = 0; step < 300; step++)
        {
            foreach (var n in crowd) n.GetComponent<Chase>()!.Target = At(player);
            // A bullet that crossed the field comes back from the pool at the far side.
            foreach (var b in bullets)
                if (b.Position.X > 8)
                {
                    // The bullet is switched off before it is moved, so its overlaps end where it
                    // was and it does not meet the crowd on the way back. A crossing of 16 units
                    // at 0.14 a step takes 115 steps, so each bullet is recycled twice in the 300.
                    // Only X is reset; the upward drift stays.
                    b.SetActive(false);
                    b.Position = b.Position with { X = -8 };
                    b.SetActive(true);
                    b.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(7, 0.5f);
                }
            w.Step();
            foreach (var n in bullets.Concat(crowd))
            {
                var seen = n.GetComponent<Log>()!.Seen;
                // The step number and the fixed order of nodes make timing part of the comparison,
                // as in "12 E3 enter B7". Clearing the list afterwards keeps a message from being
                // logged again in the next step.
                foreach (var s in seen) log.Add(step + " " + n.Name + " " + s);
                seen.Clear();
            }
        }
        // ToList copies the positions out before the tree is destroyed; a lazy query would read
        // the nodes afterwards.
        var ends = crowd.Concat([player]).Select(n => (n.Position.X, n.Position.Y)).ToList();
        Node.DestroyImmediate(root);
        return (log, ends);
    }

    [Fact]
    public void The_same_fight_run_twice_gives_the_same_contacts_and_the_same_positions_to_the_bit()
    {
        var first = Fight();
        var second = Fight();
        // Two empty logs would also be equal, so the fight must first prove to hold both bullet
        // hits and enemies bumping into each other.
        Assert.Contains(first.log, l => l.Contains("enter B"));
        Assert.Contains(first.log, l => l.Contains("hit E"));
        Assert.Equal(first.log, second.log);
        // Comparing the bits is stricter than comparing floats, which would take 0 and −0 as
        // equal.
        Assert.Equal(first.ends.Select(e => (BitConverter.SingleToInt32Bits(e.Item1), BitConverter.SingleToInt32Bits(e.Item2))),
            second.ends.Select(e => (BitConverter.SingleToInt32Bits(e.Item1), BitConverter.SingleToInt32Bits(e.Item2))));
    }
}

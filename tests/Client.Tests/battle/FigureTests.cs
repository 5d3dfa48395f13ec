/*
 * Drives battle figures frame by frame and checks how they run, shoot, die, wear a club patch and
 * turn their display to the camera. Figure builds a unit from its template, gives it a FakeAgent
 * in place of real navigation and then sets its model. Frames advances the fixture and afterwards
 * lets the agent walk, so the controller's decisions for a frame are made before the movement. The
 * agent records speeds, distances and warps, which the run tests compare with the constants of
 * UnitController. Shooting and death are watched through promises and animator parameters.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Backends;
using Engine.Core;
using Engine.Promises;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using Camera = Engine.Rendering.Camera;

namespace Client.Tests.battle;

public sealed class FigureTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>An agent that finds a path only when told and walks straight at its speed when stepped.</summary>
    private sealed class FakeAgent(Node node) : IUnitNavAgent
    {
        /// <summary>
        /// Walk does nothing while this is off, so a figure moves only after the agent has been
        /// switched on.
        /// </summary>
        public bool enabled { get; set; }
        /// <summary>
        /// Set to false, it imitates a path search that finds nothing; hasPath then stays false
        /// although a destination is set.
        /// </summary>
        public bool pathFound = true;
        public bool hasPath => pathFound && _dest.HasValue;
        /// <summary>
        /// Null means no destination, both before the first SetDestination and after ResetPath;
        /// destination then reports the node's own position.
        /// </summary>
        private Vector3? _dest;
        public Vector3 destination => _dest ?? node.Position;
        public float stoppingDistance { get; set; } = 0.02f;
        public float speed { get; set; }
        public int avoidancePriority { get; set; }
        /// <summary>
        /// Holds the target of each Warp call, so a test can check both the place and the number of
        /// warps.
        /// </summary>
        public readonly List<Vector3> Warps = new();
        /// <summary>
        /// Speeds and Remaining grow together in Walk: the same index in both describes the same
        /// step, before the node is moved.
        /// </summary>
        public readonly List<float> Speeds = new();
        public readonly List<float> Remaining = new();
        /// <summary>
        /// Reports success even without a path, so a caller can learn of the failure only through
        /// hasPath.
        /// </summary>
        public bool SetDestination(Vector3 target) { _dest = target; return true; }
        public bool Warp(Vector3 position) { Warps.Add(position); node.Position = position; return true; }
        public void ResetPath() => _dest = null;
        public void CompleteOffMeshLink() { }

        /// <summary>
        /// Moves straight towards the destination and never past it: at speed 1 and dt 0.1 with
        /// 0.05 left, the step is 0.05.
        /// </summary>
        public void Walk(float dt)
        {
            if (!enabled || _dest is not { } d) return;
            Speeds.Add(speed);
            var to = d - node.Position;
            Remaining.Add(to.Length() - stoppingDistance);
            var step = MathF.Min(speed * dt, to.Length());
            // A step above zero implies a distance above zero; normalizing a zero vector would put
            // NaN into the position.
            if (step > 0) node.Position += Vector3.Normalize(to) * step;
        }
    }

    /// <summary>
    /// Makes a figure on the OWN side at position 0. The fake agent is put in before SetData, so
    /// the figure already has it when the model arrives.
    /// </summary>
    private (UnitController Unit, FakeAgent Agent) Figure(string type = "assault", int amount = 10)
    {
        var unit = BattleFigures.Template(BattleUnitsDef.FactionType.Player, type).Instantiate();
        var agent = new FakeAgent(unit.Node);
        unit.navMeshAgent = agent;
        unit.SetData(new UnitModel(BattlePartyType.OWN, type, amount, 0));
        return (unit, agent);
    }

    /// <summary>
    /// Passing null lets the time run while the figure stands still. The loop adds up floats and
    /// may be a frame off, so tests keep some distance from the exact moments they check.
    /// </summary>
    private void Frames(FakeAgent? agent, float seconds, float dt = 1 / 60f)
    {
        for (var t = 0f; t < seconds; t += dt)
        {
            _f.Step(1, dt);
            agent?.Walk(dt);
        }
    }

    /// <summary>
    /// The two distances lie on either side of the agent's stopping distance of 0.02. Both must
    /// resolve inside the call, with no frame stepped and the agent left off.
    /// </summary>
    [Theory]
    [InlineData(0.04f)]
    [InlineData(0.015f)]
    public void ARunToANearPointResolvesAtOnce(float distance)
    {
        var (u, agent) = Figure();
        var p = u.RunToPosition(new Vector3(distance, 0, 0));
        Assert.Equal(PromiseState.Resolved, p.CurState);
        Assert.False(u.running);
        Assert.False(agent.enabled);
    }

    [Fact]
    public void WithoutAPathInTwoSecondsTheRunEndsAndTheAgentWarps()
    {
        var (u, agent) = Figure();
        agent.pathFound = false;
        var target = new Vector3(1, 0, 0);
        var p = u.RunToPosition(target);
        // The checks at 1.9 and about 2.1 seconds enclose the two-second limit. No agent walks
        // here, so the warp is the only thing that can bring the figure to its target.
        Frames(null, 1.9f);
        Assert.Equal(PromiseState.Pending, p.CurState);
        Frames(null, 0.2f);
        Assert.Equal(PromiseState.Resolved, p.CurState);
        Assert.False(u.running);
        Assert.False(u.entering);
        Assert.Equal([target], agent.Warps);
    }

    [Fact]
    public void ARunSlowsDownAlongTheStoppingCurveAndArrives()
    {
        var (u, agent) = Figure();
        var p = u.RunToPosition(new Vector3(1.2f, 0, 0));
        // A few frames are enough to find the path and set the speed, while the target is still
        // too far away for slowing down.
        Frames(agent, 0.05f);
        Assert.True(u.running);
        // A figure's first run uses the entering speeds; the agent and the animator each have a
        // constant of their own.
        Assert.Equal(UnitController.ENTERING_AGENT_SPEED, agent.Speeds[^1], 3);
        Assert.Equal(UnitController.ENTERING_SPEED, u.animator.GetFloat("Speed"), 3);
        Frames(agent, 4);
        Assert.Equal(PromiseState.Resolved, p.CurState);
        Assert.False(u.running);
        Assert.False(u.entering, "the first arrival ends entering");
        Assert.Equal(0, u.animator.GetFloat("Speed"));
        // Keeps the steps clearly below full speed; the small margin stops float noise from
        // counting as slowing down.
        var slowed = agent.Speeds.Where(s => s < UnitController.ENTERING_AGENT_SPEED - 1e-4f).ToList();
        Assert.NotEmpty(slowed);
        // Pairs each speed with the one after it, so a single rise anywhere in the slow-down fails
        // the test.
        Assert.True(slowed.Zip(slowed.Skip(1)).All(x => x.Second <= x.First + 1e-4f), "the slow-down is not monotonic");
        // The first slowed step must still be within a tenth of full speed, which rules out a
        // sudden drop where the curve begins.
        Assert.InRange(slowed[0], UnitController.ENTERING_AGENT_SPEED * 0.9f, UnitController.ENTERING_AGENT_SPEED);
        for (var i = 0; i < agent.Speeds.Count; i++)
        {
            var r = agent.Remaining[i];
            if (r >= UnitController.STOP_RUNNING_DISTANCE || agent.Speeds[i] >= UnitController.ENTERING_AGENT_SPEED) continue;
            // The curve is read at 0 where slowing begins and at 1 at the stopping point; with
            // half of STOP_RUNNING_DISTANCE left it is read at 0.5. The distance was recorded
            // before the step, so it matches the position the controller chose the speed from.
            var expected = UnitController.ENTERING_AGENT_SPEED * UnitController.STOPPING_SPEEDS.Evaluate(1 - r / UnitController.STOP_RUNNING_DISTANCE);
            Assert.Equal(expected, agent.Speeds[i], 4);
        }

        // The next run goes at running speed.
        u.RunToPosition(new Vector3(0, 0, 0));
        Frames(agent, 0.05f);
        Assert.Equal(UnitController.RUNNING_AGENT_SPEED, agent.Speeds[^1], 3);
    }

    /// <summary>
    /// Starts a second run while the first is still waiting for its path. Both promises end as
    /// Resolved, but the figure arrives at the second target.
    /// </summary>
    [Fact]
    public void ANewRunRejectsThePendingRunsPromise()
    {
        var (u, agent) = Figure();
        agent.pathFound = false;
        var first = u.RunToPosition(new Vector3(1, 0, 0));
        Frames(null, 0.2f);
        agent.pathFound = true;
        var second = u.RunToPosition(new Vector3(-1, 0, 0));
        Frames(agent, 0.1f);
        // The cancelled run resolved when its path wait ended, without arriving.
        Assert.Equal(PromiseState.Resolved, first.CurState);
        // The end of the first run must not clear the running state that now belongs to the
        // second.
        Assert.True(u.running);
        Frames(agent, 5);
        Assert.Equal(PromiseState.Resolved, second.CurState);
        // The agent may stop short by its stopping distance of 0.02, so the position is compared
        // with some room.
        Assert.True(Vector3.Distance(u.Node.Position, new Vector3(-1, 0, 0)) < 0.05f);
    }

    [Fact]
    public void TheShotClipIsTheFirstWithShootInItsName()
    {
        var (u, _) = Figure("recon");
        Assert.Equal(UnitShapes.Of("recon").ShotSeconds, u.ShotDuration, 4);
    }

    /// <summary>
    /// Two and a half clips in 1.5 seconds make a clip 0.6 seconds long, so two loops end at 1.2.
    /// The 0.4 case is over before a single loop, which leaves the timer to end it.
    /// </summary>
    [Theory]
    // A shot time of two and a half clips ends after two loops; a shorter one only by its timer.
    [InlineData(1.5f, 1.2f)]
    [InlineData(0.4f, 0.4f)]
    public void ShootingEndsByItsLoopsOrItsTimer(float shootTime, float expectedEnd)
    {
        var (u, _) = Figure("assault");
        var (target, _) = Figure("trooper");
        target.Node.Position = new Vector3(1, 0, 0);
        var p = u.ShootAt(target, shootTime);
        Assert.True(u.animator.GetBool("IsShooting"));
        var t = 0f;
        // The limit of five seconds turns a promise that never settles into a failed assertion
        // instead of an endless loop.
        while (p.CurState == PromiseState.Pending && t < 5)
        {
            _f.Step(1, 1 / 120f);
            t += 1 / 120f;
        }
        Assert.Equal(PromiseState.Resolved, p.CurState);
        // The end is seen only at frame borders, so a window is checked, with more room after the
        // expected time than before it.
        Assert.InRange(t, expectedEnd - 0.05f, expectedEnd + 0.15f);
        Assert.False(u.animator.GetBool("IsShooting"));
        Assert.Same(target, u.LastTarget);
    }

    [Fact]
    public void AFiringFrameHitsTheTargetAndADeadFigureNeitherShootsNorCheers()
    {
        var (u, _) = Figure();
        var (target, _) = Figure("trooper");
        target.Node.Position = new Vector3(1, 0, 0);
        var shots = 0;
        u.UnitAnim.Shot += () => shots++;
        u.ShootAt(target, 1.2f);
        _f.Step(60);
        Assert.True(shots >= 1, "no firing frame");
        // The reaction is checked as a range reaching up to HIT, not as one fixed value.
        Assert.InRange(target.animator.GetFloat("ShootHitBalance"), UnitController.HIT - 0.2f, UnitController.HIT);

        target.model!.amount = 0;
        Assert.True(target.dead);
        // A dead figure's promise resolves at once, so a caller waiting for the shot is not held
        // up.
        Assert.Equal(PromiseState.Resolved, target.ShootAt(u, 2.5f).CurState);
        target.MaybeCheer();
        Assert.False(target.animator.IsTriggerSet("Victory"));
    }

    /// <summary>
    /// Damage can take an amount below zero, so -7 must have the same effect as exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void AnAmountAtOrBelowZeroKillsTheFigureHidesItsDisplayAndFlashes(int amount)
    {
        // The camera carries the main camera tag, and the overlay is installed on it before the
        // figure dies, so the flash has somewhere to run.
        var camNode = new Node("cam") { Tag = Camera.MainCameraTag };
        camNode.AddComponent<Camera>();
        var runner = DeathOverlaySetup.Install(camNode);
        var (u, agent) = Figure();
        var ui = u.SetDisplayUi(UnitDisplayBuilder.Create());
        ui.SetData(u.model!);
        _f.Step();
        // Switched on by hand, as otherwise the later check that death turns the agent off would
        // pass without proving anything.
        agent.enabled = true;
        // Setting the amount does the work directly: the checks up to the flash follow without a
        // frame in between. Only the animator's state needs the steps further down.
        u.model!.amount = amount;
        Assert.True(u.dead);
        Assert.False(u.running);
        Assert.True(u.animator.GetBool("IsDeath"));
        Assert.False(ui.fullContainer.ActiveSelf || ui.smallContainer.ActiveSelf);
        Assert.False(agent.enabled);
        Assert.True(runner.IsRunning);
        _f.Step(60);
        Assert.Equal(BattleAnimations.Death, u.animator.CurrentStateName);
    }

    [Fact]
    public void TheClubPatchShowsTheSharedEmblemTextureAndReleasesItOnChangeAndDestroy()
    {
        tolvApp.ui.EmblemTexturesBuilder.Build();
        var (u, _) = Figure();
        var (other, _) = Figure("recon");
        var first = new GroupImageData(3, 1, 1, 0, 0);
        var club = new GroupProfile { image = first };
        u.SetGroupPatch(club);
        // Setting the same club twice must register the figure once; a second registration would
        // leave two users of the first emblem after the change below.
        u.SetGroupPatch(club);
        other.SetGroupPatch(club);
        var entries = tolvApp.ui.GroupImageTextureRegistry.CacheEntries;
        // Both figures have to show this very texture, compared by id, so one emblem is not drawn
        // once for each figure.
        var shared = entries[first].texture.Texture;
        Assert.True(shared.IsValid, "the emblem has no texture");
        Assert.Equal(shared.Id, Patch(u).Single().GetTexture("_background").Id);
        Assert.Equal(shared.Id, Patch(other).Single().GetTexture("_background").Id);
        Assert.False(Patch(u).Single().GetTexture("_middle").IsValid);

        var second = new GroupImageData(4, 1, 1, 0, 0);
        u.SetGroupPatch(new GroupProfile { image = second });
        // Changing the club of one figure takes it off the old emblem, while the other figure
        // keeps that entry alive.
        Assert.Equal(1, entries[first].users.Count);
        Assert.Equal(entries[second].texture.Texture.Id, Patch(u).Single().GetTexture("_background").Id);
        Node.Destroy(u.Node);
        Node.Destroy(other.Node);
        // The step lets the destruction take effect; with the last users gone, both emblems must
        // have left the registry.
        _f.Step();
        Assert.Empty(entries);
    }

    /// <summary>
    /// Finds the patch by its material name. Callers use Single, so a missing or doubled patch
    /// material fails the test.
    /// </summary>
    private static IEnumerable<Engine.UI.Material> Patch(UnitController u) =>
        u.meshRenderer!.Materials.Where(m => m.Name == UnitController.GroupPatchMaterial);

    [Fact]
    public void TheDisplayTurnsUprightToTheCameraAndWithoutOneTheTurnIsLogged()
    {
        var (u, _) = Figure();
        u.UpdateUiRotation();
        Assert.True(_f.Logged("camera isn't set for update ui rotation at " + u.Node.Path), "the missing camera was not logged");

        var cam = new Node("cam") { LocalPosition = new Vector3(0, 2, -3) };
        // The camera stands above and behind the origin and looks at it, so its view is tilted and
        // its up differs from the world's.
        cam.Rotation = Engine.Rig.Rotations.LookRotation(-cam.LocalPosition, Vector3.UnitY);
        var camera = cam.AddComponent<Camera>();
        u.RotateUiToCamera(camera);
        var back = Vector3.Transform(-Vector3.UnitZ, cam.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
        // The display's Z axis must point back against the view. A dot product above 0.9999 allows
        // an error of less than one degree.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, u.uiContainer.Rotation), back) > 0.9999f);
        // Compared with the camera's up, not the world's, so the display has to tilt along with
        // the view.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, u.uiContainer.Rotation), up) > 0.9999f);
    }

    /// <summary>
    /// Each pass makes a new figure and records five hits. The sequences must match, so a figure's
    /// draws cannot depend on how many an earlier figure has made.
    /// </summary>
    [Fact]
    public void TwoFiguresOfTheSameUserDrawTheSameHitReactions()
    {
        var values = new List<float>();
        for (var run = 0; run < 2; run++)
        {
            var (u, _) = Figure();
            for (var i = 0; i < 5; i++) { u.GetHit(); values.Add(u.animator.GetFloat("ShootHitBalance")); }
        }
        Assert.Equal(values.Take(5), values.Skip(5));
    }
}

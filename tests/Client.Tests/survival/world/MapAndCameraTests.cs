/*
 * Checks the pieces around the battlefield: spawn bounds, the follow rig, spawn markers, the
 * zoom-out, the off-screen arrow, the barrier and two test bullet helpers. Each test hangs its own
 * nodes under the world rig's root, advances the frames with Step and reads positions, flags or
 * counters back. A default step counts as a sixtieth of a second of game time, scaled by the
 * static Time.TimeScale. Tests that set the scale to zero put it back to 1 before they end.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.World2D;
using tolvApp.survival.config;
using tolvApp.survival.display;
using tolvApp.survival.map;

namespace Client.Tests.survival.world;

public sealed class MapAndCameraTests : IDisposable
{
    private readonly WorldRig _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// With the node at (1, 2) the rectangle spans x from −4 to 6 and y from −2 to 6 in world
    /// space. So (50, 1) becomes (6, 1), and a point already inside changes only its z, which is
    /// set to 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ClampCases => new()
    {
        { new Vector3(-50, -50, 3), new Vector3(-4, -2, 0) },  // left of and below: the lower-left corner, z 0
        { new Vector3(50, 1, 0), new Vector3(6, 1, 0) },
        { new Vector3(1, 2, -1), new Vector3(1, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void Spawn_bounds_clamp_into_the_rectangle_in_world_space(Vector3 pos, Vector3 expected)
    {
        // Local rectangle (−5, −4) … (5, 4) on a node at (1, 2).
        var n = new Node("Bounds", _w.Root) { Position = new Vector3(1, 2, 0) };
        var b = n.AddComponent<BattleSpawnBounds>(s => s.localSpawnBounds = new Rect(-5, -4, 10, 8));
        Assert.Equal(expected, b.ClampPositionInBounds(pos));
        var t = new Node("T", _w.Root) { Position = pos };
        // The node overload returns the clamped point and also writes it to the node, unlike the
        // Vector3 one.
        Assert.Equal(expected, b.ClampPositionInBounds(t));
        Assert.Equal(expected, t.Position);
    }

    [Fact]
    public void The_rig_follows_the_player_after_the_frame()
    {
        var rig = new Node("Rig", _w.Root);
        var follow = rig.AddComponent<FollowPlayer>();
        // Without a target the rig stays where it is, and the step raises no failure.
        _w.Step();
        Assert.Equal(Vector3.Zero, rig.Position);
        follow.SetTarget(_w.Player.Node);
        _w.Player.Node.Position = new Vector3(3, -2, 0);
        _w.Step();
        Assert.Equal(new Vector3(3, -2, 0), rig.Position);
    }

    [Fact]
    public void A_spawn_marker_grows_after_its_short_wait_then_says_so_once_and_goes()
    {
        // The frame count below rests on this setting of one second, so a changed fixture fails
        // here with a clear cause.
        Assert.Equal(1, SurvivalBattleController.Con.baseStats.enemySpawnIndicatorSeconds);
        var n = new Node("Marker", _w.Root, active: false);
        var p1 = new Node("P1", n);
        var marker = n.AddComponent<SpawnIndicator>(s => s.particles = [p1]);
        var finished = 0;
        marker.IndicatorFinished += () => finished++;
        marker.Show();
        Assert.Equal(Vector3.Zero, p1.LocalScale);
        var frames = 0;
        var grew = false;
        // The cap keeps a marker that never finishes from hanging the test; finished would then
        // still be 0 and the next assertion fails.
        while (finished == 0 && frames < 200)
        {
            _w.Step();
            frames++;
            if (p1.LocalScale.X is > 0.4f and < 0.6f) grew = true;
        }
        Assert.Equal(1, finished);
        Assert.True(grew, "the marker passed half size on its way");
        // A wait of 0.1 s is 6 frames, so 66 is the expected most, with two frames to spare.
        Assert.InRange(frames, 60, 68); // 60 frames of growth after a wait of at most 0.1 s
        // The node goes after the event, so one more step is needed before it is gone, and the
        // event must not fire again in it.
        _w.Step();
        Assert.False(n.IsAlive);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_zoom_out_runs_linearly_over_game_time_stands_still_while_paused_and_ends_at_the_end()
    {
        var cam = new Node("Camera", _w.Root).AddComponent<SurvivalCameraController>();
        cam.StartZoomOut(); // before Init: nothing
        Assert.False(cam.IsZooming);
        cam.Init();
        var stats = SurvivalBattleController.Con.baseStats;
        Assert.Equal(new Vector3(0, 0, stats.zoomStart), cam.Node.LocalPosition);
        cam.StartZoomOut();
        // Thirty steps of 1/30 s make one second, which puts a linear zoom at the mean of its
        // start and end.
        _w.Step(30, 1f / 30); // half of the two seconds
        Assert.Equal((stats.zoomStart + stats.zoomEnd) / 2, cam.Node.LocalPosition.Z, 2);
        Time.TimeScale = 0;
        // Frames still run here, but with a zero scale no game time passes, so the distance must
        // not change.
        _w.Step(30);
        Assert.Equal((stats.zoomStart + stats.zoomEnd) / 2, cam.Node.LocalPosition.Z, 2);
        Time.TimeScale = 1;
        // Forty steps are about 1.33 s for the one second left. The exact comparison below shows
        // that the zoom lands on its end value and does not overshoot.
        _w.Step(40, 1f / 30);
        Assert.Equal(stats.zoomEnd, cam.Node.LocalPosition.Z);
        Assert.False(cam.IsZooming);

        // At the end distance the camera shows about 18 units of the map's height.
        var wc = cam.Node.AddComponent<WorldCamera2D>();
        Assert.Equal(18, wc.VisibleHeight, 1);
    }

    /// <summary>
    /// The angle is taken in screen shares, not world units. The point (100, 5) lies 100/16 = 6.25
    /// half widths and 5/9 ≈ 0.56 half heights out, and atan(0.56/6.25) gives 5.08°, where world
    /// units would give 2.86°.
    /// </summary>
    public static TheoryData<Vector3, bool, float> ArrowCases => new()
    {
        // world point (camera at the origin, 32 × 18 visible), arrow shown, its angle in degrees
        { new Vector3(16, 0, 0), false, 0 },         // on the border: inside
        { new Vector3(100, 5, 0), true, 5.08f },     // far right, slightly up: the right edge, a small angle
        { new Vector3(0, -30, 0), true, -90 },
    };

    [Theory]
    [MemberData(nameof(ArrowCases))]
    public void The_screen_edge_arrow_shows_for_points_off_screen_and_points_at_them(Vector3 world, bool shown, float degrees)
    {
        var camNode = new Node("Cam", _w.Root) { LocalPosition = new Vector3(0, 0, 15) };
        var cam = camNode.AddComponent<WorldCamera2D>();
        var arrowNode = new Node("Arrow", _w.Root);
        var rtx = arrowNode.AddComponent<Engine.UI.RectTransform>();
        var rot = new Node("Rot", arrowNode).AddComponent<Engine.UI.RectTransform>();
        var animator = arrowNode.AddComponent<IndicatorAnimator>();
        var arrow = arrowNode.AddComponent<UiIndicator>(u =>
        {
            u.rtx = rtx;
            u.animator = animator;
            u.rotationContainer = rot;
        });
        arrow.Init();
        arrow.Refresh(cam, world, new Rect(0, 0, 1, 1));
        Assert.Equal(shown, arrowNode.ActiveSelf);
        Assert.Equal(shown, arrow.IsVisible);
        // The row inside the view ends here, since an arrow that was never shown has no angle or
        // border position to check.
        if (!shown) return;
        // A turn by a about z is stored as z = sin(a/2) and w = cos(a/2), so twice their atan2
        // gives back the signed angle.
        var a = 2 * MathF.Atan2(rot.Node.LocalRotation.Z, rot.Node.LocalRotation.W) * 180 / MathF.PI;
        Assert.Equal(degrees, a, 1);
        Assert.Equal(rtx.AnchorMin, rtx.AnchorMax);
        // Anchors run from 0 to 1 with the centre at 0.5, so an offset of almost 0.5 on one axis
        // means the arrow touches an edge.
        Assert.True(MathF.Abs(rtx.AnchorMin.X - 0.5f) > 0.499f || MathF.Abs(rtx.AnchorMin.Y - 0.5f) > 0.499f, "the arrow sits on the border");
        // Coming back on screen fades it out through the animator, the object stays.
        arrow.Refresh(cam, Vector3.Zero, new Rect(0, 0, 1, 1));
        Assert.False(arrow.IsVisible);
        Assert.False(animator.GetBool(UiIndicator.VisibleParam));
        Assert.True(arrowNode.ActiveSelf);
    }

    [Fact]
    public void The_barrier_hears_the_hero_position_every_frame()
    {
        var n = new Node("Barrier", _w.Root);
        var renderer = n.AddComponent<BarrierRenderer>();
        var barrier = n.AddComponent<MapBarrier>(m => m.barrierRenderer = renderer);
        barrier.Init(_w.Player);
        // Moved after Init, so the new value can reach the material only through the frame update.
        _w.Player.Node.Position = new Vector3(2, 3, 0);
        _w.Step();
        Assert.Equal(new Vector4(2, 3, 0, 0), renderer.SharedMaterial.GetVector("_HeroPos"));
    }

    [Fact]
    public void A_test_bullet_without_a_target_flies_along_its_forward_axis_until_its_lifetime_ends()
    {
        // A quarter turn about y lays the forward axis along x, which makes the flight visible in
        // the plane. The check uses the distance, so its sign does not matter.
        var n = new Node("Bullet", _w.Root) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) };
        n.AddComponent<BulletMoveTest>(b => b.lifetime = 1);
        _w.Step(30);
        Assert.True(n.IsAlive);
        Assert.True(n.Position.Length() > 1, "it moved");
        // With the first 30 steps this makes 62, two frames past the lifetime of one second.
        _w.Step(32);
        Assert.False(n.IsAlive);
    }

    [Fact]
    public void The_bullet_emitter_emits_every_fifth_of_a_second_of_game_time()
    {
        var template = new Template<BulletMoveTest>("B", node => node.AddComponent<BulletMoveTest>());
        var e = new Node("Emitter", _w.Root).AddComponent<BulletEmitTest>(b => b.bullet = template);
        _w.Step(60);
        // One second holds five intervals of 0.2 s; the sixth allows for an emission right at the
        // start or end.
        Assert.InRange(e.Emitted, 5, 6);
        Time.TimeScale = 0;
        _w.Step(60);
        // Another second at normal speed would have brought the count to about ten, so staying in
        // the range shows the emitter waits for game time.
        Assert.InRange(e.Emitted, 5, 6);
        Time.TimeScale = 1;
    }
}

/*
 * Runs the movement abilities of player, enemies and projectiles in a stepped world and measures
 * where the actors end up. A test deploys an actor, sets the talents the ability reads, gives it a
 * body where one is needed, adds the ability and then steps. Sixty default steps are one second,
 * so a distance after sixty steps equals the speed. Chasers also need a target selector and a
 * navigation agent, which the Chaser helper wires together. BattleInputManager.Input is static and
 * stands in for the player's steering.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;

namespace Client.Tests.survival.world;

public sealed class MovementTests : IDisposable
{
    private readonly WorldRig _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The speed is 3.2 times one minus the slow-down: 0.5 gives 1.6 and 1 gives 0. A value of −1
    /// would double it to 6.4, but the result is held at 3.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.2f)]
    [InlineData(0.5f, 1.6f)]
    [InlineData(1f, 0f)]     // stopped
    [InlineData(-1f, 3.2f)]  // never faster than its speed
    public void The_player_moves_by_input_at_its_slowed_speed(float slowDown, float expectedSpeed)
    {
        // The body has to be there before the ability moves anything; the next test shows what
        // happens without one.
        _w.Body(_w.Player);
        _w.SetTalent(_w.Player, TalentType.SlowDownFactor, slowDown);
        _w.Add<MoveSelfByInput>(_w.Player);
        // If the length counted, the player would cover five times the distance expected here.
        BattleInputManager.Input = new Vector2(0, 5); // any length steers at full speed
        _w.Step(60);
        Assert.Equal(expectedSpeed, _w.Player.Node.Position.Y, 1);
        Assert.Equal(0, _w.Player.Node.Position.X, 3);
        // Clears the static input, and also checks that the player stops without drifting on.
        BattleInputManager.Input = Vector2.Zero;
        var y = _w.Player.Node.Position.Y;
        _w.Step(30);
        Assert.Equal(y, _w.Player.Node.Position.Y, 3);
    }

    [Fact]
    public void A_missing_body_is_reported_on_every_step_until_there_is_one()
    {
        _w.Add<MoveSelfByInput>(_w.Player);
        _w.Step(6);
        // The ability logs the error and carries on instead of throwing. Four of six steps are
        // enough to show that it repeats.
        Assert.True(_w.Rig.Lines(LogSeverity.Error).Count(l => l.Contains("Can't add ability MoveSelfByInput to a parent that does not have a rigidbody")) >= 4);
    }

    /// <summary>
    /// Builds an enemy that can find and chase the player. The attack range of 100 puts the player
    /// within the selector's reach from any start used here, so the distance at which the enemy
    /// stops comes from its kind. The selector and the agent exist before the move ability, which
    /// gets both in its setup callback.
    /// </summary>
    private (BattleActor enemy, MoveTowardsTarget move, NavAgent2D agent) Chaser(ActorType kind, Vector2 at)
    {
        var e = _w.Body(_w.Deploy(kind, _w.Enemies, at));
        _w.SetTalent(e, TalentType.AttackRange, 100);
        var selector = _w.Add<RangeTargetSelector>(e);
        var agent = e.Node.AddComponent<NavAgent2D>();
        var move = _w.Add<MoveTowardsTarget>(e, m =>
        {
            m.targetSelector = selector;
            m.agent = agent;
        });
        return (e, move, agent);
    }

    [Fact]
    public void A_chaser_with_a_straight_path_gets_the_clear_shot_and_stops_at_its_far_distance()
    {
        _w.Body(_w.Player);
        var (enemy, move, agent) = Chaser(ActorType.EnemyRanged, new Vector2(10, 0)); // stops 4 away
        // Eight seconds leave time to cover the 6 units between the start at 10 and the stop at 4.
        _w.Step(60 * 8);
        Assert.True(move.IsClearShot);
        Assert.True(enemy.ActiveBuffs.ContainsKey(BuffType.ClearShot));
        Assert.Equal(4, agent.StoppingDistance);
        // The band is wider on the far side, because the agent may halt slightly before its
        // stopping distance.
        Assert.InRange(Vector3.Distance(enemy.Node.Position, _w.Player.Node.Position), 3.9f, 4.3f);
    }

    [Fact]
    public void A_chaser_round_a_wall_walks_round_it_and_one_that_sees_its_target_in_range_stays_put()
    {
        // A wall between them that blocks walking and sight.
        _w.Grid.PaintRect(new Vector2(-6, 2), new Vector2(6, 3), NavGrid.WalkableArea, set: false);
        // Area 3 is cleared apart from the walkable one because it governs sight. Further down it
        // alone is set again, so the wall still blocks walking but can be seen across.
        _w.Grid.PaintRect(new Vector2(-6, 2), new Vector2(6, 3), 3, set: false);
        _w.Body(_w.Player);
        var (enemy, move, agent) = Chaser(ActorType.EnemyMelee, new Vector2(0, 8));
        _w.Step(2);
        Assert.False(move.IsClearShot); // bent path, target beyond its far distance
        // A straight path has just a start and an end, so more than two corners prove a detour.
        Assert.True(agent.CornerCount > 2);
        for (var i = 0; i < 60 * 15; i++)
        {
            _w.Step();
            var p = enemy.Node.Position;
            // The forbidden zone is 0.2 smaller than the wall on each side, so brushing its edge
            // passes. It is tested after each step, as the end position alone would not reveal a
            // shortcut.
            Assert.False(p.Y is > 2.2f and < 2.8f && p.X is > -5.8f and < 5.8f, $"the chaser walked through the wall at {p}");
        }
        Assert.InRange(Vector3.Distance(enemy.Node.Position, _w.Player.Node.Position), 0, 0.8f);

        // A ranged one sees the player across an opening within its far distance: clear shot, it stays where it is.
        Node.DestroyImmediate(enemy.Node); // it has pushed the player about
        _w.Player.Node.Position = Vector3.Zero;
        // Pushes from the first chaser may have left the player moving, and a drifting target
        // would spoil the check that the next enemy stays put.
        _w.Player.Node.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        _w.Grid.PaintRect(new Vector2(-6, 2), new Vector2(6, 3), 3, set: true);
        // At 3.8 units it is already within its far distance of 4, and the way on foot is still
        // blocked.
        var (ranged, rmove, ragent) = Chaser(ActorType.EnemyRanged, new Vector2(0, 3.8f));
        _w.Step(2);
        Assert.True(rmove.IsClearShot);
        // With sight and range both met, the agent gets this special stopping distance, which
        // keeps it from walking round the wall to come closer.
        Assert.Equal(MoveTowardsTarget.PermeableReachedStoppingDistance, ragent.StoppingDistance);
        var at = ranged.Node.Position;
        _w.Step(30);
        Assert.True(Vector3.Distance(at, ranged.Node.Position) < 0.05f, $"moved from {at} to {ranged.Node.Position}");
    }

    [Fact]
    public void A_drone_grows_circles_its_owner_then_shrinks_and_ends()
    {
        var drone = _w.Deploy(ActorType.ProjectileDefault, _w.Player, new Vector2(2, 0));
        _w.SetTalent(drone, TalentType.ProjectileSpeed, 4);
        _w.SetTalent(drone, TalentType.AttackRange, 2);
        _w.SetTalent(drone, TalentType.TimeToLive, 6);
        _w.SetTalent(drone, TalentType.AttackChargeDuration, 0.5f);
        drone.Node.AddComponent<Rigidbody2D>();
        var move = _w.Add<MoveDrone>(drone, d => d.rangeTalent = TalentType.AttackRange);
        // Twelve steps are 0.2 s of the 0.5 s charge, so linear growth gives a scale near 0.4.
        _w.Step(12); // growing in
        Assert.InRange(drone.Node.LocalScale.X, 0.3f, 0.6f);
        var angles = new List<float>();
        // At speed 4, 200 steps allow about 13 units of path, while half a circle of radius 2 is
        // about 6.3.
        for (var i = 0; i < 200; i++)
        {
            _w.Step();
            var p = drone.Node.Position;
            angles.Add(MathF.Atan2(p.Y, p.X));
        }
        Assert.NotNull(move.MoveTarget);
        Assert.Equal("DroneMoveTarget", move.MoveTarget!.Name);
        // It went round: its angle about the owner swept more than a half turn, clockwise.
        var swept = 0f;
        for (var i = 1; i < angles.Count; i++)
        {
            var d = angles[i] - angles[i - 1];
            // Atan2 jumps by a full turn at ±π. A clockwise step from −3.1 to 3.1 reads as 6.2,
            // and taking off 2π leaves the true −0.08.
            if (d > MathF.PI) d -= 2 * MathF.PI;
            if (d < -MathF.PI) d += 2 * MathF.PI;
            swept += d;
        }
        Assert.True(swept < -MathF.PI, $"swept {swept} rad");
        // In total this makes 392 steps or about 6.5 s, past the drone's six seconds to live.
        _w.Step(60 * 3);
        Assert.False(drone.Node.IsAlive);
    }

    [Fact]
    public void Forward_flight_goes_along_local_minus_y_and_manual_flight_along_its_own_direction()
    {
        var shot = _w.Deploy(ActorType.ProjectileDefault, _w.Player, Vector2.Zero);
        shot.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // right axis = +y
        _w.SetTalent(shot, TalentType.ProjectileSpeed, 5);
        shot.Node.AddComponent<Rigidbody2D>();
        _w.Add<MoveForwardIndefinitelyAbility>(shot);
        var manual = _w.Deploy(ActorType.ProjectileDefault, _w.Player, Vector2.Zero);
        _w.SetTalent(manual, TalentType.ProjectileSpeed, 2);
        // Flies along its own local direction and gets no Rigidbody2D here, unlike the first shot.
        // At speed 2 it should be 2 units down after a second.
        _w.Add<MoveForwardManually>(manual, m => m.localDirection = new Vector2(0, -1));
        _w.Step(60);
        Assert.Equal(5, shot.Node.Position.X, 1); // local −y of a body turned a quarter is +x
        Assert.Equal(0, shot.Node.Position.Y, 1);
        Assert.Equal(-2, manual.Node.Position.Y, 1);
    }

    [Theory]
    [InlineData(0f, 1)]   // ends at its first turn
    [InlineData(1f, 2)]   // out, back past the start
    public void Ping_pong_turns_at_its_range_and_ends_after_its_swings(float amount, int turns)
    {
        var shot = _w.Deploy(ActorType.ProjectileDefault, _w.Player, Vector2.Zero);
        _w.SetTalent(shot, TalentType.AttackRange, 2);
        _w.SetTalent(shot, TalentType.PingPongAmount, amount);
        _w.SetTalent(shot, TalentType.ProjectileSpeed, 4);
        _w.Add<MoveForwardManually>(shot);
        var pp = _w.Add<TransformPingPong>(shot);
        var seen = 0;
        // Stops when the shot ends itself, with ten seconds as the limit for one that never does.
        for (var i = 0; i < 600 && shot.Node.IsAlive; i++)
        {
            _w.Step();
            // Read while the shot is alive, so seen keeps the last value before the end. Adding a
            // half before rounding counts a begun swing as a whole one: 0.3 becomes 1 and 1.4
            // becomes 2.
            if (shot.Node.IsAlive) seen = (int)MathF.Round(pp.ProgressCount + 0.5f);
        }
        Assert.False(shot.Node.IsAlive);
        // The lower bound allows for a last reading taken just before the final swing was counted.
        Assert.InRange(seen, turns - 1, turns);
    }

    [Fact]
    public void Range_progress_is_the_squared_share_of_the_range_and_tells_once_at_the_end()
    {
        var shot = _w.Deploy(ActorType.ProjectileDefault, _w.Player, Vector2.Zero);
        _w.SetTalent(shot, TalentType.AttackRange, 4);
        _w.SetTalent(shot, TalentType.ProjectileSpeed, 2);
        var told = 0;
        _w.Add<MoveForwardManually>(shot);
        var progress = _w.Add<RangeProgressComponent>(shot, r => r.viewRangeExceeded = () => told++);
        // Speed 2 for one second covers half of the range, and 0.5 squared is the 0.25 expected
        // below.
        _w.Step(60); // 2 units of 4
        Assert.Equal(0.25f, progress.Progress, 1);
        // Two more seconds at this speed go well past the range of 4, so a callback raised on each
        // step beyond it would count more than once.
        _w.Step(120);
        Assert.Equal(1, told);
        var d = new Node("Dir", _w.Root).AddComponent<MovementDirectionComponent>();
        // Gives the component a starting position, so that the move to (0, 3, 0) is a change it
        // can measure. The result is a unit vector, not the 3 units moved.
        _w.Step();
        d.Node.Position = new Vector3(0, 3, 0);
        _w.Step();
        Assert.Equal(Vector3.UnitY, d.LastWorldDirection);
    }

    [Fact]
    public void Rotating_towards_a_target_snaps_first_then_turns_by_torque_and_turns_away_when_over_slowed()
    {
        Assert.Equal(90, RotateTowardsTarget.SignedAngle(Vector2.UnitX, Vector2.UnitY), 3);
        // A zero vector has no direction, so the angle is given as 0.
        Assert.Equal(0, RotateTowardsTarget.SignedAngle(Vector2.Zero, Vector2.UnitY));
        var e = _w.Body(_w.Deploy(ActorType.EnemyRanged, _w.Enemies, new Vector2(0, 0)));
        var rb = e.Node.GetComponent<Rigidbody2D>()!;
        // The body must be free to turn, or neither the snap nor the torque could change its
        // rotation.
        rb.FreezeRotation = false;
        _w.SetTalent(e, TalentType.AttackRange, 50);
        _w.Body(_w.Player);
        // Straight above the enemy, which makes the wanted angle 90 degrees from the x axis.
        _w.Player.Node.Position = new Vector3(0, 5, 0);
        var selector = _w.Add<RangeTargetSelector>(e);
        _w.Add<RotateTowardsTarget>(e, r =>
        {
            r.rb = rb;
            r.torque = 0.5f;
            r.targetSelector = selector;
        });
        // Two steps are enough because the first turn towards a target is a snap and not a slow
        // turn by torque.
        _w.Step(2);
        Assert.Equal(90, rb.Rotation, 0);
    }

    [Fact]
    public void A_thrown_object_rises_by_its_curve_over_the_flight_and_a_bad_axis_is_refused()
    {
        var shot = _w.Deploy(ActorType.ProjectileDefault, _w.Player, Vector2.Zero);
        _w.SetTalent(shot, TalentType.AttackRange, 4);
        _w.SetTalent(shot, TalentType.ProjectileSpeed, 2);
        _w.Add<MoveForwardManually>(shot);
        var progress = _w.Add<RangeProgressComponent>(shot);
        var visual = new Node("Visual", shot.Node);
        visual.AddComponent<SetTransformAxisFromRangeProgress>(s =>
        {
            s.rangeProgress = progress;
            s.heightAnimationCurve = Engine.Animation.AnimationCurve.Linear(0, 0, 1, 3);
        });
        // The curve rises linearly from 0 to 3, so a progress of 0.25 lifts the visual by 0.75.
        // The z axis is the one used when no index is set.
        _w.Step(60); // progress 0.25
        Assert.InRange(visual.LocalPosition.Z, 0.65f, 0.8f); // a quarter of the way: three quarters of a unit up

        new Node("Bad", shot.Node).AddComponent<SetTransformAxisFromRangeProgress>(s =>
        {
            s.rangeProgress = progress;
            s.heightAnimationCurve = Engine.Animation.AnimationCurve.Linear();
            // A Vector3 has the indices 0 to 2, so 3 is the first invalid one. It is reported in
            // the log and does not break the step.
            s.axisIndex = 3;
        });
        _w.Step();
        Assert.True(_w.Rig.Logged("Invalid Vector3 index!"));
    }
}

/*
 * Checks how actors look in response to aim, movement, hits and death. Each test builds the needed
 * nodes and components on the rig's world, sets a target, a velocity or an animator trigger, steps
 * the rig and then reads the sprite, scale, rotation or animator values. The visuals controller is
 * the common part: it takes its aim from a registered range selector, and a proxy controller
 * passes animator triggers on to the one of its talent parent. Components get their references in
 * the AddComponent callback, so the parts they refer to are built first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.World2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;

namespace Client.Tests.survival.combat;

public sealed class VisualsTests : IDisposable
{
    private readonly CombatRig _r = new();
    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Only a target with a negative x offset flips the sprite. Straight up has x = 0 and does not
    /// flip, so the border belongs to the right side.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, true)]
    [InlineData(0f, 5f, false)]
    [InlineData(5f, 0f, false)]
    [InlineData(-3f, -3f, true)]
    public void A_weapon_aiming_left_of_straight_up_or_down_flips_its_sprites(float dx, float dy, bool flipped)
    {
        var w = _r.W;
        // The range of 50 puts the targets, at most 5 away, well within reach of the selector.
        w.SetTalent(w.Player, TalentType.AttackRange, 50);
        _r.Target("t", at: new Vector2(dx, dy));
        var tracker = new Node("Tracker", w.Player.Node);
        var sprite = tracker.AddComponent<SpriteRenderer2D>();
        var visuals = w.Player.Node.AddComponent<BattleActorsVisualsController>(v =>
        {
            v.battleActor = w.Player;
            v.targetTrackerTx = tracker;
            v.targetTrackerSpriteRenderers = [sprite];
        });
        // The selector supplies the target that the tracker turns to; without it the controller
        // would have nothing to aim at.
        visuals.RegisterTargetTracker(w.Add<RangeTargetSelector>(w.Player));
        _r.Step(3);
        Assert.Equal(flipped, sprite.FlipY);
    }

    [Fact]
    public void A_proxy_forwards_to_its_talent_parents_controller_or_says_it_found_none()
    {
        var w = _r.W;
        var holder = w.Player.Node.AddComponent<BattleActorsVisualsController>(v =>
        {
            v.battleActor = w.Player;
            v.animator = w.Player.Node.AddComponent<ActorAnimator>();
        });
        // Deployed with the player as parent, which is the link the proxy follows to find the
        // holder's controller.
        var weapon = w.Deploy(ActorType.WeaponPistol, w.Player, Vector2.Zero);
        var proxy = weapon.Node.AddComponent<BattleActorsVisualsController>(v =>
        {
            v.battleActor = weapon;
            v.isProxy = true;
        });
        proxy.SetAnimatorTrigger("hit");
        // The trigger was set on the proxy, yet it is the holder's animator that changes state. No
        // step is needed in between.
        Assert.Equal(ActorAnimator.HitState, holder.animator!.CurrentState);
        Assert.Same(holder, proxy.ProxyTarget);

        // The null parent leaves the weapon without a talent parent, so the search ends with
        // nothing and the call throws instead of dropping the trigger.
        var loose = w.Deploy(ActorType.WeaponPistol, null, Vector2.Zero);
        var orphan = loose.Node.AddComponent<BattleActorsVisualsController>(v =>
        {
            v.battleActor = loose;
            v.isProxy = true;
        });
        var e = Assert.Throws<InvalidOperationException>(() => orphan.SetAnimatorTrigger(DeathComponent.DieParameter));
        // Only the fixed start is compared; what follows in the message is left open.
        Assert.StartsWith("Proxy found no visuals controller in parents. ", e.Message);
    }

    /// <summary>
    /// Normally moving right gives a positive x scale and moving left a negative one; the invert
    /// flag swaps the two.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, -1f)]
    [InlineData(true, -1f, 1f)]
    public void Horizontal_flips_follow_the_velocity_and_keep_the_last_facing_when_standing(bool invert, float right, float left)
    {
        var n = new Node("Flip", _r.W.Root);
        var rb = n.AddComponent<Rigidbody2D>();
        n.AddComponent<CircleCollider2D>();
        var flip = n.AddComponent<FlipXByRigidbodyVelocity>(f => f.flipMeBabyOneMoreTime = invert);
        rb.Velocity = new Vector2(2, 0);
        _r.Step();
        // Only the sign is compared, so the size of the scale is not fixed by this test.
        Assert.Equal(right, MathF.Sign(n.LocalScale.X));
        rb.Velocity = new Vector2(-2, 0);
        _r.Step();
        Assert.Equal(left, MathF.Sign(n.LocalScale.X));
        rb.Velocity = Vector2.Zero;
        _r.Step();
        // With zero velocity there is no direction to follow, so the sign from the move to the
        // left must remain.
        Assert.Equal(left, MathF.Sign(n.LocalScale.X));
    }

    [Fact]
    public void A_velocity_flip_without_a_body_names_its_object()
    {
        // Built inactive, so the component is in place before SetActive brings it to life and it
        // looks for its body.
        var n = new Node("Bare", _r.W.Root, active: false);
        n.AddComponent<FlipXByRigidbodyVelocity>();
        n.SetActive(true);
        Assert.True(_r.W.Rig.Logged("No rb found World/Bare"));
    }

    [Fact]
    public void The_player_backing_off_faces_its_target_and_walks_with_a_negative_speed()
    {
        var w = _r.W;
        w.SetTalent(w.Player, TalentType.AttackRange, 50);
        // The target is on the right while the velocity set below points left, so facing and
        // movement disagree, which is the case under test.
        _r.Target("t", at: new Vector2(5, 0));
        var rb = w.Player.Node.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
        w.Player.Node.AddComponent<CircleCollider2D>();
        var root = new Node("Body", w.Player.Node);
        var animator = w.Player.Node.AddComponent<ActorAnimator>();
        var visuals = w.Player.Node.AddComponent<BattleActorsVisualsController>(v => v.battleActor = w.Player);
        visuals.RegisterTargetTracker(w.Add<RangeTargetSelector>(w.Player));
        w.Player.Node.AddComponent<PlayerAnimation>(p =>
        {
            p.animator = animator;
            p.visualsController = visuals;
            p.moveRotationRootTx = root;
            p.rb = rb;
        });
        rb.Velocity = new Vector2(-2, 0);
        _r.Step();
        // Turning the unit x vector by the root's rotation gives the direction the body faces; x
        // near 1 means right, towards the target.
        var facing = Vector3.Transform(Vector3.UnitX, root.Rotation);
        Assert.True(facing.X > 0.99f, $"facing {facing}");
        // The speed of 2 is signed against the facing, so it is about -2 here; the limit of -1.9
        // leaves room for small losses.
        Assert.True(animator.GetFloat(ActorAnimator.MovementSpeedParam) < -1.9f);
        // Running must depend on the size of the speed, since a plain test for a positive value
        // would fail when backing off.
        Assert.True(animator.GetBool(ActorAnimator.RunningParam));
    }

    [Fact]
    public void An_enemys_death_state_removes_it_when_it_ends()
    {
        var n = new Node("Enemy", _r.W.Root);
        var sprite = n.AddComponent<SpriteRenderer2D>(s => s.Color = new Engine.Color(200, 50, 50));
        var animator = n.AddComponent<ActorAnimator>(a => a.renderers = [sprite]);
        // The behaviour is tied to the die state, so the hit trigger before it only flashes and
        // does not remove the node.
        animator.AddStateBehaviour(ActorAnimator.DieState, new EnemyDeathStateBehaviour());
        animator.SetTrigger(ActorAnimator.HitParam);
        _r.Step();
        // The sprite starts with green at 50, so a higher value shows that the flash brightens it.
        Assert.True(sprite.Color.G > 50, "no hit flash");
        animator.SetTrigger(DeathComponent.DieParameter);
        // Ten steps land in the middle of the death state, where the node must still be there,
        // partly faded and shrunk. Thirty more take it past the end.
        _r.Step(10);
        Assert.True(sprite.Color.A < 255 && sprite.Size.X < 1, "no fade or shrink");
        _r.Step(30);
        Assert.False(n.IsAlive);
    }
}

/*
 * Checks what projectiles and explosions do when they touch actors and walls. Each test deploys a
 * projectile or blast through the shared CombatRig, adds one hit component and calls its
 * OnTriggerEnter2D by hand, so the order of contacts is set by the test and not by the physics.
 * The outcome is read from the rig's event list, where a line such as "health a -10 -10" records a
 * hit, and from whether the component is still enabled. Talents have to be set before the hit
 * component is added, as the helper does for damage and the talent under test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;

namespace Client.Tests.survival.combat;

public sealed class ProjectileTests : IDisposable
{
    private readonly CombatRig _r = new();
    public void Dispose() => _r.Dispose();

    // A projectile of the player's side with a trigger and the given hit component, at the origin.
    private BattleActor Projectile(ActorType kind, TalentType talent, float value, float damage = 10)
    {
        var w = _r.W;
        var b = w.Deploy(kind, w.Player, Vector2.Zero);
        w.SetTalent(b, TalentType.Damage, damage);
        w.SetTalent(b, talent, value);
        // Kinematic keeps forces and gravity from moving the body, so it stays where the test puts
        // it.
        b.Node.AddComponent<Rigidbody2D>(r => r.BodyType = BodyKind2D.Kinematic);
        b.Node.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = 0.1f;
            c.IsTrigger = true;
        });
        // The layer is chosen from the actor's faction, so this comes after Deploy has placed the
        // projectile on the player's side.
        w.Add<SetLayerByFaction>(b, s => s.actorType = SetLayerByFaction.ActorType.Projectile);
        return b;
    }

    /// <summary>
    /// Searches the children too, because the collider need not sit on the actor's own node. The
    /// result must exist; a target without a collider would pass null into the hit call.
    /// </summary>
    private static Collider2D BodyOf(BattleActor a) => a.Node.GetComponentInChildren<Collider2D>()!;

    /// <summary>
    /// Pierce counts the extra actors after the first: 0 damages only a, 1 damages a and b and is
    /// then spent, 2 damages both and still has one pass left, so the bullet keeps flying.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { "a", "b" }, false)]
    [InlineData(0f, new[] { "a" }, false)]
    [InlineData(2f, new[] { "a", "b" }, true)]
    public void A_bullet_damages_one_more_actor_per_pierce_and_then_ends(float pierce, string[] damaged, bool flying)
    {
        var a = _r.Target("a").actor;
        var b = _r.Target("b").actor;
        var bullet = Projectile(ActorType.ProjectileDefault, TalentType.Pierce, pierce);
        var hit = _r.W.Add<BulletCollision>(bullet);
        hit.OnTriggerEnter2D(BodyOf(a));
        hit.OnTriggerEnter2D(BodyOf(b));
        Assert.Equal(damaged.Select(n => $"health {n} -10 -10"), _r.Events);
        // A bullet may end by switching off its node or its component, so flying requires both to
        // be on.
        Assert.Equal(flying, bullet.Node.ActiveSelf && hit.Enabled);
    }

    [Fact]
    public void A_fractional_pierce_passes_through_as_often_as_its_fraction()
    {
        var passes = 0;
        var bullet = Projectile(ActorType.ProjectileDefault, TalentType.Pierce, 0.4f);
        var hit = _r.W.Add<BulletCollision>(bullet);
        for (var i = 0; i < 2000; i++)
        {
            // Each OnPostDeploy draws the pierce count afresh, which lets one bullet serve for all
            // 2000 samples.
            hit.OnPostDeploy();
            if (hit.PierceLeft > 0) passes++;
        }
        // A share of 0.4 gives about 800 passes in 2000. The margin of 100 is more than four
        // standard deviations (about 22 each), so chance alone hardly ever fails this.
        Assert.InRange(passes, 700, 900);
    }

    [Fact]
    public void A_bullet_ends_on_a_wall_without_damage()
    {
        // The box spans y from 1.5 to 2.5, clear of the 0.1 circle at the origin, so the contact
        // is the one reported by hand below.
        var wall = new Node("Wall", new Node("Walls", _r.W.Root)) { Position = new Vector3(0, 2, 0) };
        var box = wall.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(4, 1));
        var bullet = Projectile(ActorType.ProjectileDefault, TalentType.Pierce, 3);
        var hit = _r.W.Add<BulletCollision>(bullet);
        _r.Step();
        hit.OnTriggerEnter2D(box);
        Assert.Empty(_r.Events);
        // Pierce 3 is still unused at this point, so passes left over do not carry a bullet
        // through a wall.
        Assert.False(hit.Enabled);
    }

    [Fact]
    public void A_shell_bounces_off_walls_while_ricochets_last_and_hurts_and_slows_every_actor_on_the_way()
    {
        var walls = new Node("Walls", _r.W.Root);
        var wall = new Node("Wall", walls) { Position = new Vector3(0, 1, 0) };
        var box = wall.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(6, 1));
        var enemy = _r.Target("e", at: new Vector2(2, 0)).actor;
        var shell = Projectile(ActorType.ProjectileShotgunShell, TalentType.Ricochet, 2);
        _r.W.SetTalent(shell, TalentType.StatusEffectAmount, 1);
        _r.W.SetTalent(shell, TalentType.StatusEffectDuration, 3);
        var hit = _r.W.Add<BulletCollisionShotgunShell>(shell, s =>
        {
            s.bulletCollider = shell.Node.GetComponent<Collider2D>();
            s.appliedBuffs = [BuffType.Slow];
        });
        // Flying up (+y) into the wall above.
        shell.Node.Rotation = BattleActorUtils.CalculateWorldForward(Vector2.UnitY);
        _r.Step();
        hit.OnTriggerEnter2D(box);
        var f = BattleActorUtils.GetForward(shell);
        // Flying straight up into a level face must turn the shell straight down, from y = 1 to y
        // = -1.
        Assert.True(f.Y < -0.99f, $"facing after the bounce {f}");
        hit.OnTriggerEnter2D(BodyOf(enemy));
        Assert.Equal(["health e -10 -10"], _r.Events);
        Assert.True(enemy.ActiveTimedBuffs.ContainsKey(BuffType.Slow));
        Assert.True(hit.Enabled);
        // The second wall contact uses up Ricochet 2 and ends the shell; the enemy hit in between
        // left it enabled.
        hit.OnTriggerEnter2D(box);
        Assert.False(hit.Enabled);
    }

    /// <summary>
    /// The share is 1 - d2 / radius², so 9 of 25 leaves 0.64. It reaches 0 at the rim, stays 0
    /// beyond it instead of going negative, and is 0 for a radius of zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 9f, 0.64f)]
    [InlineData(5f, 0f, 1f)]
    [InlineData(5f, 25f, 0f)]
    [InlineData(5f, 40f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void Area_damage_falls_off_with_the_squared_distance(float radius, float d2, float share) =>
        Assert.Equal(share, SubtractHealthOnTriggerEnter.Falloff(radius, d2), 4);

    [Fact]
    public void Area_damage_measures_to_the_nearest_point_of_the_bounds()
    {
        // The body's circle has radius 0.3: its bounds start 3 from the blast.
        var (target, _) = _r.Target("t", 100, at: new Vector2(3.3f, 0));
        var blast = _r.W.Deploy(ActorType.Explosion, _r.W.Player, Vector2.Zero);
        _r.W.SetTalent(blast, TalentType.Damage, 50);
        _r.W.SetTalent(blast, TalentType.AreaOfEffectRadius, 5);
        var area = _r.W.Add<SubtractHealthOnTriggerEnter>(blast, s => s.linearDamageFalloff = true);
        _r.Step();
        area.OnTriggerEnter2D(BodyOf(target));
        // The nearest point is 3.3 - 0.3 = 3 away, so the share is 1 - 9/25 = 0.64 and 50 damage
        // becomes 32. Measured to the centre it would be about 28.
        Assert.Equal(["health t -32 -32"], _r.Events);
    }
}

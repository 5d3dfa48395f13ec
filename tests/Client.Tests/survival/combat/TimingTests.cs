/*
 * Checks when abilities fire and where their projectiles go. The cooldown tests collect callback
 * times from the session clock while the rig steps 60 times per game second. The shotgun tests
 * call the emitter directly and find the bullets as children of its node, without stepping, so the
 * bullets stay where they were spawned. The last test does the same for the spawner that spreads
 * its copies round a circle.
 */
using System.Numerics;
using Engine.Core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.run;

namespace Client.Tests.survival.combat;

public sealed class TimingTests : IDisposable
{
    private readonly CombatRig _r = new();
    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Read from the session each time, so callbacks get the game time at which they run and not a
    /// stored value.
    /// </summary>
    private float Now => SurvivalSession.Current.Clock.Now;

    /// <summary>
    /// The frequency is in shots per minute: 120 gives 60 / 120 = 0.5 s between shots and 30 gives
    /// 2 s. At 0 there is no interval, so only the shot after the delay is fired. Each list holds
    /// what fits into three seconds.
    /// </summary>
    [Theory]
    [InlineData(120f, 0.3f, new[] { 0.3f, 0.8f, 1.3f, 1.8f, 2.3f, 2.8f })]
    [InlineData(30f, 0.5f, new[] { 0.5f, 2.5f })]
    [InlineData(0f, 0.2f, new[] { 0.2f })]
    public void Automatic_fire_waits_the_spawn_delay_then_fires_at_the_attack_frequency(float frequency, float delay, float[] expected)
    {
        var w = _r.W;
        var a = w.Deploy(ActorType.AbilityPistolAttack, w.Player, Vector2.Zero);
        w.SetTalent(a, TalentType.AttackFrequency, frequency);
        w.SetTalent(a, TalentType.SpawnDelay, delay);
        var shots = new List<float>();
        var start = 0f;
        // The node is off while the component is added, so the delay begins at SetActive, right
        // after the start time is taken.
        a.Node.SetActive(false);
        var cooldown = w.Add<AttackCooldown>(a, c => c.cooldownExpired = () => shots.Add(Now - start));
        start = Now;
        a.Node.SetActive(true);
        _r.Step(60 * 3);
        Assert.Equal(expected.Length, shots.Count);
        // The tolerance of 0.02 s is a little more than one step of 1/60 s, since a shot can only
        // fall on a step.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(shots[i], expected[i] - 0.02f, expected[i] + 0.02f);

        // Death stops the loop.
        cooldown.PrepareForBattleActorDeath(a);
        // The same three seconds are run again; at 120 per minute a loop still alive would add
        // about six shots.
        var before = shots.Count;
        _r.Step(60 * 3);
        Assert.Equal(before, shots.Count);
    }

    [Fact]
    public void A_manual_cooldown_ends_once_after_one_interval_at_the_frequency_cached_when_bound()
    {
        var w = _r.W;
        var a = w.Deploy(ActorType.AbilityPistolAttack, w.Player, Vector2.Zero);
        w.SetTalent(a, TalentType.AttackFrequency, 60);
        var ends = new List<float>();
        var manual = w.Add<ManualAttackCooldown>(a, c => c.cooldownExpired = () => ends.Add(Now));
        // Changed after the component was added, but before StartCooldown. The interval found
        // below is 60 / 120 = 0.5 s, so this frequency counts and not the earlier 60, which would
        // give 1 s.
        w.SetTalent(a, TalentType.AttackFrequency, 120);
        var start = Now;
        manual.StartCooldown();
        _r.Step(60 * 2);
        // Two seconds would hold four intervals, so a single end shows that the cooldown does not
        // restart by itself.
        Assert.Single(ends);
        Assert.InRange(ends[0] - start, 0.48f, 0.52f);
    }

    // A shotgun on the player's side aimed at an enemy 5 units to the right.
    private (ShotgunEmitter emitter, BattleActor target) Shotgun(float count, float accuracy)
    {
        var w = _r.W;
        var target = w.Deploy(ActorType.EnemyMelee, w.Enemies, new Vector2(5, 0));
        var ability = w.Deploy(ActorType.AbilityPistolAttack, w.Player, Vector2.Zero);
        w.SetTalent(ability, TalentType.ProjectileCount, count);
        w.SetTalent(ability, TalentType.AttackAccuracy, accuracy);
        var emitter = w.Add<ShotgunEmitter>(ability, e =>
        {
            e.bulletBattleActorDef = _r.W.Rig.Defs.Get(ActorType.ProjectileDefault);
            // Parenting the bullets to the emitter's own node is what lets Bullets find them among
            // its children.
            e.transformParentType = ShotgunEmitter.ParentType.Self;
            e.transformPositionType = ShotgunEmitter.ParentType.Self;
        });
        return (emitter, target);
    }

    /// <summary>
    /// Children that are not actors give null and are dropped by OfType; the actor type then keeps
    /// other actors under the ability out of the count.
    /// </summary>
    private static List<BattleActor> Bullets(ShotgunEmitter e) =>
        e.Node.Children.Select(c => c.GetComponent<BattleActor>()).OfType<BattleActor>().Where(b => b.BattleActorDef?.actorType == ActorType.ProjectileDefault).ToList();

    [Fact]
    public void Two_and_a_half_projectiles_fire_two_or_three_each_with_its_own_spread()
    {
        var (emitter, target) = Shotgun(2.5f, 30);
        var counts = new HashSet<int>();
        var before = 0;
        for (var i = 0; i < 40; i++)
        {
            emitter.Shoot(target);
            var now = Bullets(emitter).Count;
            // Bullets of earlier shots are still there, so the size of one volley is the growth
            // since the last count.
            counts.Add(now - before);
            before = now;
        }
        Assert.Equal([2, 3], counts.Order());
        // Rounding to four digits merges directions that differ only by float error, so the count
        // stands for real differences in spread.
        var angles = Bullets(emitter).Select(b => MathF.Round(BattleActorUtils.GetForward(b).Y, 4)).Distinct().Count();
        Assert.True(angles > 10, $"only {angles} different directions");
        // An accuracy of 30 is the full cone, so a bullet strays at most 15 degrees to either side
        // of the x axis. The extra 0.01 degree and the 1.0001 only absorb rounding.
        Assert.All(Bullets(emitter), b => Assert.InRange(BattleActorUtils.GetForward(b).X, MathF.Cos(15.01f * MathF.PI / 180), 1.0001f));
    }

    [Fact]
    public void Zero_spread_fires_every_projectile_along_one_line_at_the_target()
    {
        var (emitter, target) = Shotgun(4, 0);
        emitter.Shoot(target);
        var bullets = Bullets(emitter);
        Assert.Equal(4, bullets.Count);
        Assert.All(bullets, b =>
        {
            var f = BattleActorUtils.GetForward(b);
            Assert.Equal(1f, f.X, 4);
            Assert.Equal(0f, f.Y, 4);
        });
        Assert.Same(target, emitter.LastTarget);
    }

    [Fact]
    public void The_template_shot_needs_a_clear_shot_and_the_coded_one_does_not()
    {
        var (emitter, target) = Shotgun(1, 0);
        // Without an argument nothing is fired, although an enemy is deployed; passing that enemy
        // to the overload below fires at once.
        emitter.Shoot();
        Assert.Empty(Bullets(emitter));
        emitter.Shoot(target);
        Assert.Single(Bullets(emitter));
    }

    /// <summary>
    /// Four spawns are 360 / 4 = 90 degrees apart, starting at plus x; the last one, 270, is
    /// written as -90.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0f, 90f, 180f, -90f })]
    // One spawn keeps the template's rotation (facing down).
    [InlineData(1, new[] { -90f })]
    public void Several_spawns_spread_round_the_circle_from_plus_x_and_one_keeps_its_rotation(int count, float[] degrees)
    {
        var w = _r.W;
        var ability = w.Deploy(ActorType.AbilityEnemyEliteRotation, w.Player, Vector2.Zero);
        w.SetTalent(ability, TalentType.ProjectileCount, count);
        var spawner = w.Add<SpawnBattleActor>(ability, s =>
        {
            s.transformParentType = SpawnBattleActor.ParentType.BattleActorSelf;
            // With this on, the number of copies follows ProjectileCount, which the test sets to
            // the expected count.
            s.scaleAmount = true;
        });
        var def = w.Rig.Defs.Get(ActorType.ProjectileDefault);
        def.Template.Active = true;
        var spawned = new List<BattleActor>();
        void Capture() => spawned.AddRange(ability.Node.Children.Select(c => c.GetComponent<BattleActor>()).OfType<BattleActor>().Where(b => !spawned.Contains(b)));
        spawner.Spawn(def);
        Capture();
        Assert.Equal(count, spawned.Count);
        // Children come in the order they were spawned, so index i belongs to angle i.
        for (var i = 0; i < count; i++)
        {
            var f = BattleActorUtils.GetForward(spawned[i]);
            var a = degrees[i] * MathF.PI / 180;
            // Directions are compared as vectors, so 180 and -180 degrees would count as equal.
            Assert.True(Vector2.Distance(f, new Vector2(MathF.Cos(a), MathF.Sin(a))) < 0.001f, $"spawn {i} faces {f}");
        }
    }
}

/*
 * Checks how a hit or heal becomes a health change: the crit roll, damage reduction, clamping,
 * shield charges, a moving maximum, and death. xUnit creates a fresh instance per test case, so
 * each starts with its own CombatRig and an empty event list, and Dispose tears the world down.
 * The health tests build an enemy with Target, drive it through ChangeHealth or SetTalent, then
 * compare HealthState and the strings in _r.Events. Those strings are kept in bus order, so
 * comparing the list also checks the sequence.
 */
using Engine.Core;
using tolvApp.models.survival;
using tolvApp.survival.actors;

namespace Client.Tests.survival.combat;

public sealed class DamageTests : IDisposable
{
    private readonly CombatRig _r = new();
    public void Dispose() => _r.Dispose();

    [Fact]
    public void A_quarter_crit_chance_deals_ten_or_twenty_five_about_one_time_in_four()
    {
        // CritDamage is a bonus on top of the base: 10 * (1 + 1.5) = 25 for a crit, plain 10
        // otherwise.
        var v = new TalentVector(TalentType.CritChance, 0.25f) + new TalentVector(TalentType.CritDamage, 1.5f) + new TalentVector(TalentType.Damage, 10);
        var crits = 0;
        for (var i = 0; i < 4000; i++)
        {
            var (damage, crit) = BattleActorUtils.GetOutgoingDamage(v, TalentType.Damage);
            Assert.Equal(crit ? 25f : 10f, damage);
            if (crit) crits++;
        }
        // 4000 rolls at 0.25 average 1000 crits with a standard deviation of about 27, so the band
        // is more than three deviations wide on each side.
        Assert.InRange(crits, 900, 1100);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    [InlineData(1.7f, true)]
    public void Crit_chance_at_its_bounds_never_or_always_crits(float chance, bool crit)
    {
        // A chance above 1 must act as a certain crit. No CritDamage is set because only the flag
        // is compared.
        var v = new TalentVector(TalentType.CritChance, chance) + new TalentVector(TalentType.Damage, 10);
        for (var i = 0; i < 50; i++) Assert.Equal(crit, BattleActorUtils.GetOutgoingDamage(v, TalentType.Damage).isCrit);
    }

    /// <summary>
    /// With 100 maximum health, a reduction of 0.3 turns 10 into 7. A reduction of 1.5 stops at no
    /// damage instead of healing, and -0.5 leaves the 10 as it is instead of enlarging it. From
    /// 0.05 only 5 health can go, so the event says -5 applied and -20 requested.
    /// </summary>
    public static TheoryData<float, float, float, float, string?, bool> Reductions => new()
    {
        // reduction, hit, start health, health after, bus event (applied, requested), killed
        { 0.3f, 10, 1f, 0.93f, "health t -7 -7", false },
        { 1.5f, 10, 1f, 1f, null, false },
        { -0.5f, 10, 1f, 0.9f, "health t -10 -10", false },
        { 0f, 20, 0.05f, 0f, "health t -5 -20", true },
        { 0f, 0, 1f, 1f, null, false },
    };

    [Theory]
    [MemberData(nameof(Reductions))]
    public void A_hit_is_reduced_clamped_and_reported_with_what_changed_and_what_was_asked(
        float reduction, float hit, float start, float after, string? evt, bool killed)
    {
        var (_, health) = _r.Target("t", 100, damageReduction: reduction);
        // Set before the handlers are attached, and without a bus event of its own, so the lists
        // below hold only what the hit caused.
        health.HealthState = start;
        var hits = 0;
        var changes = 0;
        health.Hit += () => hits++;
        health.HealthStateChanged += _ => changes++;
        health.ChangeHealth(-hit, false);
        Assert.Equal(after, health.HealthState, 4);
        Assert.Equal(evt == null ? 0 : 1, changes);
        // Hit follows the requested damage, not the loss: the 1.5 row raises it although health
        // stays put, while a zero hit does not.
        Assert.Equal(hit > 0 ? 1 : 0, hits);
        var expected = new List<string>();
        if (evt != null) expected.Add(evt);
        if (killed) expected.Add("killed t");
        Assert.Equal(expected, _r.Events);
    }

    [Fact]
    public void A_heal_at_full_health_and_damage_on_the_dead_raise_nothing()
    {
        var (_, health) = _r.Target("t", 100);
        var hits = 0;
        health.Hit += () => hits++;
        health.ChangeHealth(30, false);
        Assert.Empty(_r.Events);
        // Writing zero directly publishes no kill. The next two calls then show that neither
        // damage nor healing acts on an actor at zero.
        health.HealthState = 0;
        health.ChangeHealth(-10, false);
        health.ChangeHealth(10, false);
        Assert.Empty(_r.Events);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void Each_shield_charge_eats_one_whole_hit_and_its_visual_bursts_on_each_drop()
    {
        var (actor, health) = _r.Target("t", 100);
        var shield = _r.W.Add<Shield>(actor, s => s.shieldVisualTemplate = n =>
        {
            var root = new Node("Visual", n);
            var ring = new Node("Ring", root);
            var ps = new Node("Burst", root).AddComponent<Engine.Particles.ParticleSystem>(p => p.PlayOnAwake = false);
            return root.AddComponent<ShieldVisual>(v =>
            {
                v.hitPs = ps;
                v.defaultVisualRoot = ring;
            });
        });
        health.shield = shield;
        var changes = new List<(int, int)>();
        // Subscribed before SetShields, so the initial (2, 3) of charges and maximum is the first
        // entry.
        shield.ShieldChanged += c => changes.Add(c);
        shield.SetShields(2, 3);
        // 500 and 1 cost one charge each, so the size of the hit does not matter. The third hit
        // finds no charge left and reaches health.
        health.ChangeHealth(-500, false);
        health.ChangeHealth(-1, false);
        Assert.Equal(1f, health.HealthState);
        Assert.Empty(_r.Events);
        Assert.Equal(2, shield.Visual!.HitsPlayed);
        Assert.False(shield.Visual.defaultVisualRoot!.ActiveSelf);
        health.ChangeHealth(-10, false);
        Assert.Equal(0.9f, health.HealthState, 4);
        Assert.Equal([(2, 3), (1, 3), (0, 3)], changes);
    }

    /// <summary>
    /// Reduction comes before the shield: 50 * (1 - 1) = 0 leaves nothing to absorb.
    /// </summary>
    [Fact]
    public void A_fully_reduced_hit_does_not_spend_a_shield_charge()
    {
        var (actor, health) = _r.Target("t", 100, damageReduction: 1);
        var shield = _r.W.Add<Shield>(actor);
        health.shield = shield;
        shield.SetShields(1, 1);
        health.ChangeHealth(-50, false);
        Assert.Equal(1, shield.Charges);
    }

    [Fact]
    public void A_rising_maximum_adds_the_gain_and_a_falling_one_is_a_hit_a_shield_can_absorb()
    {
        var (actor, health) = _r.Target("t", 100);
        health.HealthState = 0.5f;
        _r.W.SetTalent(actor, TalentType.MaxHealth, 120);
        // The share is kept and the gain added to it: half of 120 is 60, plus 20 gives 80 of 120,
        // about 0.667.
        Assert.Equal(0.5f + 20f / 120f, health.HealthState, 4);

        health.HealthState = 1;
        var hits = 0;
        health.Hit += () => hits++;
        _r.W.SetTalent(actor, TalentType.MaxHealth, 100);
        // Full health at 100 loses the 20 points of the drop, and this loss raises Hit like an
        // ordinary one.
        Assert.Equal(0.8f, health.HealthState, 4);
        Assert.Equal(1, hits);

        var shield = _r.W.Add<Shield>(actor);
        health.shield = shield;
        shield.SetShields(1, 1);
        health.HealthState = 1;
        _r.W.SetTalent(actor, TalentType.MaxHealth, 80);
        Assert.Equal(1f, health.HealthState);
        Assert.Equal(0, shield.Charges);
    }

    [Fact]
    public void Two_hits_in_one_step_kill_once_and_the_death_sequence_runs_once()
    {
        var (actor, health) = _r.Target("t", 10, withDeath: true);
        var death = actor.Node.GetComponent<DeathComponent>()!;
        health.ChangeHealth(-10, false);
        // The first hit already emptied the 10 health, so this crit must add neither a health
        // event nor a second kill.
        health.ChangeHealth(-10, true);
        Assert.Equal(["health t -10 -10", "killed t"], _r.Events);
        Assert.True(death.IsDying);
        // Dying, the actor still exists until its delay is over.
        _r.Step();
        Assert.True(actor.Node.IsAlive);
        _r.Step(20);
        Assert.False(actor.Node.IsAlive);
    }

    [Fact]
    public void An_actor_without_a_death_component_goes_at_the_end_of_the_frame_it_reaches_zero()
    {
        var (actor, health) = _r.Target("t", 10);
        var seenAlive = false;
        // The listener runs inside ChangeHealth, so it records whether the node can still be read
        // at that moment. Removal waits for the step below.
        tolvApp.survival.events.EventRegistry.RegisterListener(tolvApp.survival.events.SurvivalEvents.BattleActorKilled, a => seenAlive = a.Node.IsAlive);
        health.ChangeHealth(-11, false);
        Assert.True(seenAlive, "the killed listener found the actor gone");
        _r.Step();
        Assert.False(actor.Node.IsAlive);
    }
}

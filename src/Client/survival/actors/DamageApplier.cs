/*
 * Turns the owning actor's outgoing damage roll into a negative health fraction and hands it to
 * the HealthComponent found on the target's node or above it.
 */
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Deals its actor's rolled damage to a target handed over by the template's wiring.</summary>
public sealed class DamageApplier : ABattleActorComponent
{
    public TalentType damageTalent = TalentType.Damage;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void ApplyDamage(BattleActor target)
    {
        if (_actor == null || LiveActor.OrNone(target) == null) return;
        var health = target.Node.GetComponentInParent<HealthComponent>(includeInactive: true);
        if (health == null || health.maxHealth == 0) return;
        var (damage, crit) = BattleActorUtils.GetOutgoingDamage(_actor.GetGlobalTalentVector(), damageTalent);
        // Health is kept as a fraction, so 30 damage against a maximum of 120 passes -0.25; the
        // zero check above protects this division.
        health.ChangeHealthState(-damage / health.maxHealth, crit);
    }
}

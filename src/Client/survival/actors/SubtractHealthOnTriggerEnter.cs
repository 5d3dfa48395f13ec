/*
 * Turns a trigger entry into one loss of health: it finds the actor above the collider, takes
 * damage and crit from this actor's current talents, optionally weakens the damage by distance,
 * and passes it to the target's HealthComponent.
 */
using System.Numerics;
using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Area damage to every actor entering the trigger, optionally falling off with the squared distance.</summary>
public sealed class SubtractHealthOnTriggerEnter : ABattleActorComponent, ITriggerHandler2D
{
    public TalentType damageTalent = TalentType.Damage;
    public bool linearDamageFalloff;
    public TalentType falloffRangeTalent = TalentType.AreaOfEffectRadius;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    /// <summary>The share of damage at squared distance <paramref name="d2"/> within radius <paramref name="r"/>.</summary>
    public static float Falloff(float r, float d2) => r <= 0 ? 0 : Math.Clamp((r * r - d2) / (r * r), 0, 1);

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_actor == null || !IsActiveAndEnabled) return;
        var hit = BattleActorUtils.HitActorAbove(other);
        // Zero maxHealth is turned away here because the last step divides by it.
        if (hit == null || !hit.TryGetActorComponent<HealthComponent>(out var health) || health.maxHealth == 0) return;
        var vector = _actor.GetGlobalTalentVector();
        var (damage, crit) = BattleActorUtils.GetOutgoingDamage(vector, damageTalent);
        if (linearDamageFalloff)
        {
            var here = new Vector2(Node.Position.X, Node.Position.Y);
            var d2 = Vector2.DistanceSquared(here, other.ClosestPoint(here));
            // Radius 4 and squared distance 4 keep (16 - 4) / 16 = 0.75 of the damage; a radius of
            // zero or less keeps none.
            damage *= Falloff(vector[falloffRangeTalent], d2);
        }
        // The change is a share of the maximum: 30 damage against 120 passes -0.25.
        health.ChangeHealthState(-damage / health.maxHealth, crit);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}

using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>Slows whoever is inside the field, exactly while they are inside.</summary>
public sealed class ObstacleSlow : AStatusObstacle
{
    protected override void Enter(BattleActor actor) => actor.ApplyBuff(BuffType.Slow, Talents[TalentType.StatusEffectAmount], null);

    // Also reached when the actor dies, is pooled or the field is switched off inside it: the physics layer ends
    // every overlap of a shape that goes away. A pooled actor has already forgotten its buffs.
    public override void OnTriggerExit2D(Collider2D other)
    {
        var actor = other.Node.GetComponentInParent<BattleActor>(includeInactive: true);
        if (actor != null && actor.IsAlive && actor.ActiveBuffs.ContainsKey(BuffType.Slow)) actor.RevokeBuff(BuffType.Slow);
    }
}

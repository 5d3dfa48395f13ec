using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>Slows whoever is inside the field, exactly while they are inside.</summary>
public sealed class ObstacleSlow : ABattleActorComponent, ITriggerHandler2D
{
    private TalentVector _vector = new();

    public override void DoSetBattleActor(BattleActor actor) => _vector = actor.GetGlobalTalentVector();

    public override void GlobalTalentVectorChanged(TalentVector vector) => _vector = vector;

    public void OnTriggerEnter2D(Collider2D other)
    {
        var actor = LiveActor.OrNone(other.Node.GetComponentInParent<BattleActor>(includeInactive: true));
        actor?.ApplyBuff(BuffType.Slow, _vector[TalentType.StatusEffectAmount], null);
    }

    // Also reached when the actor dies, is pooled or the field is switched off inside it: the physics layer ends
    // every overlap of a shape that goes away. A pooled actor has already forgotten its buffs.
    public void OnTriggerExit2D(Collider2D other)
    {
        var actor = other.Node.GetComponentInParent<BattleActor>(includeInactive: true);
        if (actor != null && actor.IsAlive && actor.ActiveBuffs.ContainsKey(BuffType.Slow)) actor.RevokeBuff(BuffType.Slow);
    }
}

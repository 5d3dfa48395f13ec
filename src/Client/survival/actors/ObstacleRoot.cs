using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>Roots whoever enters, for the obstacle's status duration; each entry extends it by the full duration.</summary>
public sealed class ObstacleRoot : ABattleActorComponent, ITriggerHandler2D
{
    private TalentVector _vector = new();

    public override void DoSetBattleActor(BattleActor actor) => _vector = actor.GetGlobalTalentVector();

    public override void GlobalTalentVectorChanged(TalentVector vector) => _vector = vector;

    public void OnTriggerEnter2D(Collider2D other)
    {
        var actor = LiveActor.OrNone(other.Node.GetComponentInParent<BattleActor>(includeInactive: true));
        actor?.ApplyTimedBuff(BuffType.Root, _vector[TalentType.StatusEffectAmount], _vector[TalentType.StatusEffectDuration], null);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}

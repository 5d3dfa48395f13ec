using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>Roots whoever enters, for the obstacle's status duration; each entry extends it by the full duration.</summary>
public sealed class ObstacleRoot : AStatusObstacle
{
    protected override void Enter(BattleActor actor) =>
        actor.ApplyTimedBuff(BuffType.Root, Talents[TalentType.StatusEffectAmount], Talents[TalentType.StatusEffectDuration], null);
}

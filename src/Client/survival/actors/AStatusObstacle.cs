using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>An obstacle's field that puts a status on whoever enters it, with the strength of the obstacle's own talents.</summary>
public abstract class AStatusObstacle : ABattleActorComponent, ITriggerHandler2D
{
    /// <summary>The obstacle's talents: the status's amount and duration.</summary>
    protected TalentVector Talents { get; private set; } = new();

    public override void DoSetBattleActor(BattleActor actor) => Talents = actor.GetGlobalTalentVector();

    public override void GlobalTalentVectorChanged(TalentVector vector) => Talents = vector;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (LiveActor.OrNone(other.Node.GetComponentInParent<BattleActor>(includeInactive: true)) is { } actor) Enter(actor);
    }

    public virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>A living actor entered the field.</summary>
    protected abstract void Enter(BattleActor actor);
}

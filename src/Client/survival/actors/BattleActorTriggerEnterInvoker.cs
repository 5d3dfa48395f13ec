/*
 * Passes an entering actor to the handler first, then raises the power-up event if this object's
 * own actor belongs to that faction.
 */
using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.events;

namespace tolvApp.survival.actors;

/// <summary>Hands the actor of every collider entering this object's trigger to the template's handler.</summary>
public sealed class BattleActorTriggerEnterInvoker : ABattleActorComponent, ITriggerHandler2D
{
    public Action<BattleActor>? triggerEnter;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var entering = other.Node.GetComponentInParent<BattleActor>(includeInactive: true);
        if (entering != null) triggerEnter?.Invoke(entering);
        // Does not depend on an actor having entered: a collider without one raises the event too.
        // IsFaction climbs the talent parents, so an actor of another kind counts when the faction
        // actor is its ancestor.
        if (_actor != null && _actor.IsFaction(ActorType.FactionPowerUp))
            EventRegistry.Raise(SurvivalEvents.PowerUpTriggered, _actor, _actor);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}

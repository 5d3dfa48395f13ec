/*
 * Turns a started contact into two callbacks, the one that needs an actor running before the
 * general one.
 */
using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Hands the actor of every body this one starts touching to the template's handlers.</summary>
public sealed class BattleActorCollisionEnterInvoker : ABattleActorComponent, ICollisionHandler2D
{
    public Action<BattleActor>? actorCollisionEnter;
    public Action? anyCollisionEnter;

    public override void DoSetBattleActor(BattleActor actor)
    {
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void OnCollisionEnter2D(Collider2D other)
    {
        // The search includes inactive nodes, so a handler can receive an actor that is already
        // switched off.
        var hit = other.Node.GetComponentInParent<BattleActor>(includeInactive: true);
        if (hit != null) actorCollisionEnter?.Invoke(hit);
        anyCollisionEnter?.Invoke();
    }
}

using Engine.Core;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>
/// Base of every actor behaviour. Bound once to its actor when the actor's object is first activated; told of
/// every recomputation of the actor's effective talents, possibly before it is bound.
/// </summary>
public abstract class ABattleActorComponent : Component
{
    public void SetBattleActor(BattleActor actor) => DoSetBattleActor(actor);

    public abstract void DoSetBattleActor(BattleActor actor);

    public abstract void GlobalTalentVectorChanged(TalentVector vector);

    public virtual void OnPostDeploy()
    {
    }

    /// <summary>The owner starts dying; the component is disabled right after.</summary>
    public virtual void PrepareForBattleActorDeath(BattleActor actor)
    {
    }
}

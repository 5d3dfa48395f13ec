using Engine.Core;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>The documented access to the actor pool; forwards to the current session's pool.</summary>
public static class BattleActorPool
{
    private static ActorPool P => SurvivalSession.Current.Pool;

    public static void Init(Node poolParent) => P.Init(poolParent);
    public static void ReturnToPool(BattleActor actor) => P.ReturnToPool(actor);
    public static bool TryGetFromPool(BattleActorDef def, out BattleActor actor) => P.TryGetFromPool(def, out actor);
    public static bool IsInstanceInPool(BattleActor actor) => P.IsInstanceInPool(actor);
}

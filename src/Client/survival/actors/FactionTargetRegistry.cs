/*
 * Keeps two sets of actors in the current SurvivalWorld, one for each side, and hands out the
 * opposing side's set for targeting. GetTargetsForFaction returns the set itself, so a caller must
 * not add or remove targets while enumerating it.
 */
using tolvApp.core;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>The targetable actors of each side of the running session.</summary>
public static class FactionTargetRegistry
{
    /// <summary>
    /// Looked up on each access, so nothing here holds on to an earlier world.
    /// </summary>
    private static SurvivalWorld W => SurvivalWorld.Current;

    public static void AddTarget(bool isPlayerFaction, BattleActor? actor)
    {
        if (actor == null)
        {
            Debug.LogError("Cant add null as target");
            return;
        }
        (isPlayerFaction ? W.playerSideTargets : W.enemySideTargets).Add(actor);
    }

    public static void RemoveTarget(bool isPlayerFaction, BattleActor? actor)
    {
        if (actor == null)
        {
            Debug.LogError("Cant remove null as target");
            return;
        }
        (isPlayerFaction ? W.playerSideTargets : W.enemySideTargets).Remove(actor);
    }

    /// <summary>The set the given side attacks: the other side's.</summary>
    public static HashSet<BattleActor> GetTargetsForFaction(bool isPlayerFaction) =>
        isPlayerFaction ? W.enemySideTargets : W.playerSideTargets;
}

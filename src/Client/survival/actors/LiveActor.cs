namespace tolvApp.survival.actors;

/// <summary>The one test of whether a remembered actor may still be used: a destroyed one counts as none.</summary>
public static class LiveActor
{
    public static BattleActor? OrNone(BattleActor? actor) =>
        actor != null && actor.IsAlive && actor.Node.IsAlive ? actor : null;

    public static bool Exists(BattleActor? actor) => OrNone(actor) != null;
}

using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>All actor definitions of the mode; looked up by kind, first match.</summary>
public sealed class BattleActorDefCollection
{
    public List<BattleActorDef> items = [];

    public BattleActorDef? Find(ActorType type)
    {
        foreach (var d in items)
            if (d.actorType == type) return d;
        return null;
    }

    /// <summary>The definition of a kind; a kind without one is a lookup error naming it.</summary>
    public BattleActorDef Get(ActorType type) =>
        Find(type) ?? throw new KeyNotFoundException("no actor definition for " + type);
}

/*
 * Works in two stages: binding hands each entry's actors the definition found for its type, then
 * Switch activates or deactivates them by comparing one talent with the entry's threshold. Later
 * talent changes repeat only the switching.
 */
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>On the map actor: gives the placed obstacles their definitions and switches groups by the map's talents.</summary>
public sealed class ObstacleController : ABattleActorComponent
{
    public sealed class ObstacleTypeEntry
    {
        public ActorType actorType;
        public TalentType requiredTalentType;
        public float requiredTalentValue = 1;
        public List<BattleActor> battleActors = [];

        public ActorType ActorType => actorType;
        public TalentType RequiredTalentType => requiredTalentType;
        public float RequiredTalentValue => requiredTalentValue;
        public IReadOnlyList<BattleActor> BattleActors => battleActors;
    }

    public BattleActorDefCollection? battleActorDefCollection;
    public List<ObstacleTypeEntry> obstacleTypes = [];

    /// <summary>
    /// True once the definitions are handed out. Talent changes before that are ignored, which
    /// loses nothing because DoSetBattleActor ends with a Switch of its own.
    /// </summary>
    private bool _bound;

    public override void DoSetBattleActor(BattleActor actor)
    {
        foreach (var entry in obstacleTypes)
        {
            var def = battleActorDefCollection?.Find(entry.actorType);
            if (def == null)
            {
                Debug.LogError("ObstacleController: no actor definition for obstacle type " + entry.actorType, this);
                continue;
            }
            foreach (var a in entry.battleActors) a.SetBattleActorDef(def);
        }
        _bound = true;
        Switch(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (_bound) Switch(vector);
    }

    private void Switch(TalentVector vector)
    {
        foreach (var entry in obstacleTypes)
        {
            // The threshold is inclusive: with the default of 1, a talent of 1 turns the group on
            // and 0.5 turns it off.
            var on = vector[entry.requiredTalentType] >= entry.requiredTalentValue;
            // Actors that are no longer alive are left as they are, so turning a group on does not
            // bring them back.
            foreach (var a in entry.battleActors)
                if (a.IsAlive) a.Node.SetActive(on);
        }
    }
}

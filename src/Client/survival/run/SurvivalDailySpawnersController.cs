/*
 * Takes what the spawners need from the battle, the map and the actors, starts them one after
 * another and later cleans them up in the same order. The enemy spawner must be set, while the
 * other three may be null and are then skipped.
 */
using Engine.Core;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.map;

namespace tolvApp.survival.run;

/// <summary>Starts and stops the spawners of a daily run, in their fixed order.</summary>
public sealed class SurvivalDailySpawnersController : Component
{
    public SurvivalEnemySpawner enemySpawner = null!;
    public SurvivalPowerUpSpawner? powerUpSpawner;
    public SurvivalObjectiveDestroySpawner? objectiveDestroySpawner;
    public SurvivalObjectiveCollectionItemSpawner? objectiveCollectionSpawner;

    public void Init(SurvivalBattle battle, SurvivalDailyMapView map, BattleActor player, BattleActor powerUpFaction, BattleActor enemyFaction)
    {
        // The kinds come from the map scene the run plays on.
        var defs = map.battleActorDefCollection;
        if (powerUpSpawner != null)
        {
            // A definition collection already set on the spawner wins; the map's fills in only
            // when there is none.
            powerUpSpawner.battleActorDefCollection ??= defs;
            // The battle's seed starts as whole days since the Unix epoch, so 2 January 1970 gives
            // 1; the enemy and destroy spawners get the same number.
            powerUpSpawner.Init(powerUpFaction, battle.Map, player, map, battle.Seed);
        }
        enemySpawner.actorDefs ??= defs;
        enemySpawner.Init(player, enemyFaction, map, battle.Map, battle.Seed);
        if (objectiveDestroySpawner != null)
        {
            objectiveDestroySpawner.battleActorDefCollection ??= defs;
            objectiveDestroySpawner.Init(enemyFaction, player, battle.ObjectiveType, map, battle.Seed);
        }
        if (objectiveCollectionSpawner != null)
        {
            objectiveCollectionSpawner.collectionItemDef ??= defs.Find(ActorType.CollectionItem);
            // This spawner is told just whether the objective is Collect, while the destroy
            // spawner gets the objective type itself.
            objectiveCollectionSpawner.Init(battle.ObjectiveType == ObjectiveType.Collect);
        }
    }

    public void Cleanup()
    {
        powerUpSpawner?.Cleanup();
        enemySpawner.Cleanup();
        objectiveDestroySpawner?.Cleanup();
        objectiveCollectionSpawner?.Cleanup();
    }
}

using Engine.Core;
using tolvApp.survival.actors;
using tolvApp.survival.map;

namespace tolvApp.survival.run;

/// <summary>Starts and stops the spawners of a daily run, in their fixed order.</summary>
public sealed class SurvivalDailySpawnersController : Component
{
    public SurvivalEnemySpawner enemySpawner = null!;

    public void Init(SurvivalBattle battle, SurvivalDailyMapView map, BattleActor player, BattleActor powerUpFaction, BattleActor enemyFaction)
    {
        // The kinds come from the map scene the run plays on.
        enemySpawner.actorDefs ??= map.battleActorDefCollection;
        enemySpawner.Init(player, enemyFaction, map, battle.Map, battle.Seed);
    }

    public void Cleanup() => enemySpawner.Cleanup();
}

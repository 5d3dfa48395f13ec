using Engine.Core;
using tolvApp.survival.actors;
using tolvApp.survival.run;

namespace tolvApp.survival.map;

/// <summary>
/// A spawner of the day's map: the templates it places from, the player it places round, the map that says where
/// a place is valid, and its generator seeded with the day, so every player of the day gets the same draws.
/// </summary>
public abstract class ADailySpawner : Component
{
    public BattleActorDefCollection battleActorDefCollection = null!;

    private protected BattleActor? _player;
    private protected SurvivalDailyMapView? _loadedMap;
    private protected SpawnRandom? _random;

    private protected void Begin(BattleActor player, SurvivalDailyMapView loadedMap, int seed)
    {
        _player = player;
        _loadedMap = loadedMap;
        _random = new SpawnRandom(seed);
    }
}

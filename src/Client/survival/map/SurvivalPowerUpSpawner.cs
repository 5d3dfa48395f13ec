/*
 * Answers each new wave by letting randomly chosen sources make power-ups and placing them round
 * the player. Init creates one source per kind listed in the map and starts listening;
 * OnNewWaveReached then clears out dead entries, spawns the wave's amount and asks
 * GetSpawnPosition for places that keep their distance from one another.
 */
using System.Numerics;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace tolvApp.survival.map;

/// <summary>
/// Scatters the map's power-ups round the player at the start of every wave. Which source and where come from a
/// generator seeded with the day, so every player of the day finds them in the same places.
/// </summary>
public sealed class SurvivalPowerUpSpawner : ADailySpawner
{
    public const int MaxPositionAttempts = 4;

    private readonly List<PowerUpSpawner> _spawners = [];
    private readonly LinkedList<BattleActor> _spawnedPowerUps = new();
    private bool _listening;

    public IReadOnlyList<PowerUpSpawner> Spawners => _spawners;
    public IEnumerable<BattleActor> SpawnedPowerUps => _spawnedPowerUps;

    public void Init(BattleActor spawnerFaction, Constants.Survival.MapDefinition mapDefinition, BattleActor player, SurvivalDailyMapView loadedMap, int seed)
    {
        ArgumentNullException.ThrowIfNull(spawnerFaction);
        ArgumentNullException.ThrowIfNull(mapDefinition);
        Begin(player, loadedMap, seed);
        _spawners.Clear();
        _spawnedPowerUps.Clear();
        foreach (var kind in mapDefinition.powerUps ?? [])
        {
            var source = battleActorDefCollection.Get(kind).InstantiateTemplateWithDefaultTalentChildren(spawnerFaction, spawnerFaction.Node.Parent, false);
            // A source without the component is logged and left out, and the remaining kinds still
            // work.
            if (!source.TryGetActorComponent<PowerUpSpawner>(out var spawner))
            {
                Debug.LogError("Spawner " + source.Node.Name + " doesn't have a PowerUpSpawner component");
                continue;
            }
            _spawners.Add(spawner);
        }
        // Without sources no listener is registered, since the wave handler draws an index into
        // _spawners and needs at least one.
        if (_spawners.Count == 0) return;
        EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, OnNewWaveReached);
        _listening = true;
    }

    public void Cleanup()
    {
        if (_listening && SurvivalSession.CurrentOrNull is { IsDisposed: false })
            EventRegistry.UnregisterListener(SurvivalEvents.NewWaveReached, OnNewWaveReached);
        _listening = false;
    }

    public void OnNewWaveReached(int waveIndex)
    {
        var waves = SurvivalBattleController.Con.waves;
        if (waves.Length == 0 || _random == null || _loadedMap == null) return;
        // Waves past the last configured one repeat its amount.
        var amount = waves[Math.Clamp(waveIndex, 0, waves.Length - 1)].powerUps;
        if (LiveActor.OrNone(_player) is not { } player) return;
        for (var node = _spawnedPowerUps.First; node != null;)
        {
            // Read before Remove, which detaches the node and would end the walk early.
            var next = node.Next;
            if (!LiveActor.Exists(node.Value)) _spawnedPowerUps.Remove(node);
            node = next;
        }
        for (var i = 0; i < amount; i++)
        {
            var source = _spawners[_random.Next(0, _spawners.Count)];
            var powerUp = source.SpawnPowerUp();
            // A source that yields nothing uses up its turn and skips the angle draw too.
            if (powerUp == null) continue;
            _spawnedPowerUps.AddLast(powerUp);
            var random = (float)_random.NextDouble();
            powerUp.Node.Position = GetSpawnPosition(player, _loadedMap, random, 0);
        }
    }

    // Retries, away from the power-ups already lying about, take the run's dice: only the first try is the day's.
    private Vector3 GetSpawnPosition(BattleActor player, SurvivalDailyMapView map, float random, int attempt)
    {
        var stats = SurvivalBattleController.Con.baseStats;
        while (true)
        {
            var p = map.GetValidPosition(player.Node.Position, stats.powerUpSpawnRadius, (0, 360), random, false, 0);
            attempt++;
            // Four candidates are tested for distance; if all fail, the fifth is taken as it
            // comes, so a crowded map cannot loop forever.
            if (attempt > MaxPositionAttempts || !TooClose(p, stats.powerUpMinSeparation)) return p;
            random = SurvivalSession.Current.Random.Value;
        }
    }

    private bool TooClose(Vector3 p, float separation)
    {
        // Squared distances are compared to spare the root: a separation of 3 tests against 9, and
        // exactly 3 apart is far enough.
        var min = separation * separation;
        foreach (var other in _spawnedPowerUps)
            if (LiveActor.Exists(other) && Vector3.DistanceSquared(other.Node.Position, p) < min) return true;
        return false;
    }
}

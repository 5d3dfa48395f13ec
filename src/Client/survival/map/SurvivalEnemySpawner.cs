/*
 * Runs an endless series of enemy waves from two routines that Init starts. DoSpawnEnemies rolls a
 * wave's settings, builds its enemy list from a point budget and spawns it, while WaveClock
 * advances _waveCounter, the wave time that rounds and the wave's end wait on. Each spawn and kill
 * goes through AdjustSpawnFactor, so a thinly filled map runs that clock faster and brings the
 * next enemies sooner. The wave draws share _random, so adding, removing or reordering one shifts
 * the draws after it.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace tolvApp.survival.map;

/// <summary>
/// Brings the day's enemies in waves. Every draw that decides a wave comes from one generator seeded with the
/// day, so all players of the day meet the same waves while the same enemies are alive.
/// </summary>
public sealed class SurvivalEnemySpawner : Component
{
    public const float EnemySpawnRadius = 2.0f;
    /// <summary>A wave's list never grows past this, whatever the budget and the kinds' prices.</summary>
    public const int MaxEnemiesPerWave = 4096;

    /// <summary>
    /// A null actorDef is accepted here and throws only when SpawnEnemy comes to place it;
    /// baseEnergyDrop is the price GetEnemies charges against the wave's budget.
    /// </summary>
    public sealed record EnemySpawnParams(BattleActorDef? actorDef, float baseEnergyDrop, ActorType kind);

    public BattleActorDefCollection actorDefs = null!;
    public Template<SpawnIndicator>? spawnIndicator;

    private BattleActor _player = null!;
    private BattleActor _enemyFaction = null!;
    private SurvivalDailyMapView _loadedMap = null!;
    private EnemySpawnParams[] _normalDefs = [];
    private EnemySpawnParams[] _eliteDefs = [];
    private int _waveIndex = -1;
    private Constants.Survival.Wave _currentWaveCon = null!;
    /// <summary>
    /// Wave time, reset to 0 at each wave; it runs at _spawnTimeFactor times the normal pace.
    /// </summary>
    private float _waveCounter;
    private EnemyQuality[] _currentEnemyQualities = [];
    private EnemySelectionType _currentSelectionType;
    private SpawnType _currentSpawnType;
    private SpawnDirection _currentSpawnDirection;
    private readonly List<BattleActor> _spawnedEnemies = [];
    /// <summary>
    /// Moves in step with _spawnedEnemies and is what the maxEnemies limit is checked against.
    /// </summary>
    private int _spawnedEnemiesCount;
    /// <summary>
    /// The EnergyDrop sum of the enemies in _spawnedEnemies: raised on spawn, lowered on kill.
    /// </summary>
    private float _spawnedEnemyPoints;
    // Starts at the clamp floor: a first wave that spawns nothing must still run out.
    private float _spawnTimeFactor = 1;
    private SpawnRandom _random = null!;
    private Routine? _waveRoutine;
    private Routine? _clockRoutine;
    private bool _listening;

    public int WaveIndex => _waveIndex;
    public float WaveCounter => _waveCounter;
    public float SpawnTimeFactor => _spawnTimeFactor;
    public int SpawnedEnemiesCount => _spawnedEnemiesCount;
    public IReadOnlyList<BattleActor> SpawnedEnemies => _spawnedEnemies;
    public SpawnType CurrentSpawnType => _currentSpawnType;
    public SpawnDirection CurrentSpawnDirection => _currentSpawnDirection;
    public EnemySelectionType CurrentSelectionType => _currentSelectionType;
    /// <summary>The error that stopped the wave routine, if one did.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Both kind lists must be filled, even if no wave asks for elites. The checks and lookups come
    /// before the listener and the routines, so a throw here leaves nothing registered or running.
    /// </summary>
    public void Init(BattleActor player, BattleActor enemyFaction, SurvivalDailyMapView loadedMap, Constants.Survival.MapDefinition mapDef, int seed)
    {
        ArgumentNullException.ThrowIfNull(mapDef);
        _player = player;
        _enemyFaction = enemyFaction;
        _loadedMap = loadedMap;
        if (mapDef.eliteEnemies is not { Length: > 0 }) throw new InvalidOperationException("No elite enemies found!");
        if (mapDef.normalEnemies is not { Length: > 0 }) throw new InvalidOperationException("No normal enemies found!");
        _normalDefs = mapDef.normalEnemies.Select(Params).ToArray();
        _eliteDefs = mapDef.eliteEnemies.Select(Params).ToArray();
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorKilled, OnBattleActorKilled);
        _listening = true;
        _clockRoutine = StartRoutine(WaveClock());
        _waveRoutine = StartRoutine(Guarded(DoSpawnEnemies(seed)));
    }

    public void Cleanup()
    {
        // The flag keeps a second call, or one before Init, from unregistering a listener that is
        // not there.
        if (_listening) EventRegistry.UnregisterListener(SurvivalEvents.BattleActorKilled, OnBattleActorKilled);
        _listening = false;
        StopRoutine(_waveRoutine);
        _waveRoutine = null;
    }

    private EnemySpawnParams Params(ActorType kind)
    {
        var con = SurvivalBattleController.GetConActor(kind);
        // A kind without the EnergyDrop talent costs nothing, so only MaxEnemiesPerWave ends a
        // list made of such kinds.
        var drop = con.talents.TryGetValue(TalentType.EnergyDrop, out var v) ? v.baseValue : 0;
        return new EnemySpawnParams(actorDefs.Find(kind), drop, kind);
    }

    // A wait holds only its length: one serves every tick of the clock.
    private static readonly WaitForSeconds Tenth = new(0.1f);

    private IEnumerator WaveClock()
    {
        while (true)
        {
            // At factor 1 a tick adds 0.1, so wave time keeps pace with the waits; at 2.5 it adds
            // 0.25, and a wave of duration 30 runs out in about 12 seconds.
            _waveCounter += _spawnTimeFactor * 0.1f;
            yield return Tenth;
        }
    }

    private void AdjustSpawnFactor(float change)
    {
        _spawnedEnemyPoints += change;
        // A threshold of 100 with 40 points alive gives 2.5; with 200 points it gives 0.5, which
        // the clamp raises to 1, so a crowded map does not slow the clock below normal. The floor
        // of 1 on the points avoids dividing by zero on an empty map.
        var f = _currentWaveCon.enemyPointThreshold / MathF.Max(_spawnedEnemyPoints, 1);
        // The inner Max keeps the upper limit from falling below 1, where Math.Clamp would throw.
        _spawnTimeFactor = Math.Clamp(f, 1, Math.Max(1, SurvivalBattleController.Con.baseStats.maxSpawnTimeFactor));
    }

    // A broken wave stops the waves with one clear line instead of an exception in every frame.
    private IEnumerator Guarded(IEnumerator body)
    {
        // Holds the running iterator on top and the ones waiting for it below.
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            bool moved;
            try
            {
                // C# allows no yield return inside a try that has a catch, so only the step is
                // taken here and its result is handed on afterwards.
                moved = stack.Peek().MoveNext();
            }
            catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException)
            {
                Failure = e.Message;
                Debug.LogError("SurvivalEnemySpawner stopped: " + e.Message);
                yield break;
            }
            if (!moved)
            {
                // A finished nested iterator gives way to its caller, which goes on in the same
                // frame.
                stack.Pop();
                continue;
            }
            // Nested iterators are stepped here rather than yielded to the engine; that way an
            // exception inside FlowRound or BurstRound reaches the catch above too.
            if (stack.Peek().Current is IEnumerator nested) stack.Push(nested);
            else yield return stack.Peek().Current;
        }
    }

    private IEnumerator DoSpawnEnemies(int seed)
    {
        _random = new SpawnRandom(seed);
        _waveIndex = -1;
        var con = SurvivalBattleController.Con;
        if (con.waves is not { Length: > 0 }) throw new InvalidOperationException("the Survival configuration has no waves");
        while (true)
        {
            _waveCounter = 0;
            _waveIndex++;
            // Past the last configured wave its settings repeat while _waveIndex keeps rising:
            // with 5 waves, index 7 uses entry 4 but still asks for the talent multipliers of wave
            // 7.
            _currentWaveCon = con.waves[Math.Min(_waveIndex, con.waves.Length - 1)];
            EventRegistry.Raise(SurvivalEvents.NewWaveReached, _waveIndex);
            // The draws follow a fixed order: selection, spawn type, direction, then the ranges,
            // the enemy list and finally each enemy's place.
            RollWaveParams();
            // The faction's multiplier is set before the wave's enemies are made from it.
            _enemyFaction.SetLocalTalentMultiplier(con.GetWaveMultiplierTalents(_waveIndex), true);
            var ranges = GetSpawnPositionRanges();
            var enemies = GetEnemies();
            if (_currentSpawnType == SpawnType.All)
            {
                for (var i = 0; i < enemies.Count; i++)
                {
                    SpawnEnemy(enemies[i], i, 0, ranges);
                    yield return Tenth;
                }
            }
            else
            {
                var n = enemies.Count;
                // No more rounds than enemies, so batch is at least 1 and flowWait never divides
                // by zero; an empty list skips the rounds and only waits out the wave.
                var rounds = Math.Min(_currentWaveCon.spawnRounds, n);
                if (rounds > 0)
                {
                    var batch = n / rounds;
                    for (var r = 0; r < rounds; r++)
                    {
                        var from = r * batch;
                        // The last round takes the remainder: 10 enemies in 3 rounds give 0 to 3,
                        // 3 to 6 and 6 to 10. With a duration of 60 each round gets 20, and the
                        // last one's four enemies come 5 apart when flowing.
                        var to = r == rounds - 1 ? n : (r + 1) * batch;
                        var burstWait = _currentWaveCon.waveDuration / rounds;
                        var flowWait = burstWait / (to - from);
                        var flow = _currentSpawnType switch
                        {
                            SpawnType.Flow => true,
                            SpawnType.Burst => false,
                            SpawnType.Mixed => r % 2 == 0,
                            _ => throw new InvalidOperationException("unknown spawn type " + _currentSpawnType),
                        };
                        // In Mixed, rounds 0, 2, 4 flow and the odd ones burst. Both kinds of
                        // round take up about the same wave time, one between its enemies and the
                        // other after them.
                        yield return flow ? FlowRound(enemies, from, to, r, ranges, flowWait) : BurstRound(enemies, from, to, r, ranges, burstWait);
                    }
                }
            }
            while (!(_waveCounter > _currentWaveCon.waveDuration)) yield return null;
        }
    }

    private IEnumerator FlowRound(List<BattleActorDef?> enemies, int from, int to, int round, List<(int, int)> ranges, float wait)
    {
        for (var i = from; i < to; i++)
        {
            SpawnEnemy(enemies[i], i - from, round, ranges);
            if (wait > 0)
            {
                // The wait is in wave time, so kills that raise the spawn factor shorten it while
                // it runs.
                var until = _waveCounter + wait;
                while (_waveCounter < until) yield return null;
            }
        }
    }

    private IEnumerator BurstRound(List<BattleActorDef?> enemies, int from, int to, int round, List<(int, int)> ranges, float wait)
    {
        // The whole round appears in one frame, and its share of wave time is waited out
        // afterwards.
        for (var i = from; i < to; i++) SpawnEnemy(enemies[i], i - from, round, ranges);
        if (wait <= 0) yield break;
        var until = _waveCounter + wait;
        while (_waveCounter < until) yield return null;
    }

    /// <summary>
    /// Takes one draw even when there is a single value to choose from. A null or empty array
    /// throws, which Guarded turns into Failure and the end of the waves.
    /// </summary>
    private static T Pick<T>(T[] values, SpawnRandom random, string what)
    {
        if (values is not { Length: > 0 }) throw new InvalidOperationException("the wave has no " + what);
        return values[random.Next(0, values.Length)];
    }

    private void RollWaveParams()
    {
        // Missing qualities become an empty array, so the error comes from Pick in DrawKind, and
        // only if the wave draws a kind.
        _currentEnemyQualities = _currentWaveCon.enemyQuality ?? [];
        _currentSelectionType = Pick(_currentWaveCon.enemySelectionType, _random, "enemySelectionType");
        _currentSpawnType = Pick(_currentWaveCon.spawnType, _random, "spawnType");
        _currentSpawnDirection = Pick(_currentWaveCon.spawnDirection, _random, "spawnDirection");
    }

    private List<(int, int)> GetSpawnPositionRanges()
    {
        // Ranges are in degrees and are not wrapped: a start of 300 gives 300 to 570 for
        // CircleWithHole. Circle takes no draw, the others one each.
        switch (_currentSpawnDirection)
        {
            case SpawnDirection.Circle:
                return [(0, 360)];
            case SpawnDirection.CircleWithHole:
            {
                var a = _random.Next(0, 360);
                return [(a, a + 270)];
            }
            case SpawnDirection.OneSide:
            {
                var a = _random.Next(0, 360);
                return [(a, a + 90)];
            }
            case SpawnDirection.OppositeSides:
            {
                var a = _random.Next(0, 360);
                return [(a, a + 90), (a + 180, a + 270)];
            }
            default:
                throw new InvalidOperationException("unknown spawn direction " + _currentSpawnDirection);
        }
    }

    private EnemySpawnParams DrawKind()
    {
        // Two draws per kind: the quality first, then a kind from that quality's list.
        var quality = Pick(_currentEnemyQualities, _random, "enemyQuality");
        return quality switch
        {
            EnemyQuality.Elite => Pick(_eliteDefs, _random, "elite kinds"),
            EnemyQuality.Normal => Pick(_normalDefs, _random, "normal kinds"),
            _ => throw new InvalidOperationException("unknown enemy quality " + quality),
        };
    }

    private List<BattleActorDef?> GetEnemies()
    {
        var budget = _currentWaveCon.enemyPoints;
        // Single draws its kind once, here, and fills the wave with it; Mixed leaves this null and
        // draws anew for each entry.
        EnemySpawnParams? single = _currentSelectionType switch
        {
            EnemySelectionType.Single => DrawKind(),
            EnemySelectionType.Mixed => null,
            _ => throw new InvalidOperationException("unknown selection type " + _currentSelectionType),
        };
        var list = new List<BattleActorDef?>();
        while (budget > 0)
        {
            if (list.Count >= MaxEnemiesPerWave)
            {
                Debug.LogWarning("wave " + _waveIndex + " stops at " + MaxEnemiesPerWave + " enemies: its kinds cost too little for its budget");
                break;
            }
            var kind = single ?? DrawKind();
            budget -= kind.baseEnergyDrop;
            // The kind that uses up the budget is not added: with 10 points and a price of 3 the
            // budget goes 7, 4, 1, -2, which makes three enemies.
            if (budget <= 0) break;
            list.Add(kind.actorDef);
        }
        return list;
    }

    private void SpawnEnemy(BattleActorDef? actorDef, int index, int roundIndex, List<(int, int)> possibleSpawns)
    {
        // At the limit the enemy is dropped, not postponed, and takes no draws; later places
        // therefore depend on how many enemies are alive.
        if (_spawnedEnemiesCount >= SurvivalBattleController.Con.baseStats.maxEnemies) return;
        if (actorDef == null) throw new InvalidOperationException("an enemy kind of the map has no actor definition");
        var enemy = actorDef.InstantiateTemplateWithDefaultTalentChildren(_enemyFaction, _enemyFaction.Node, true);
        _spawnedEnemies.Add(enemy);
        enemy.Node.Name = actorDef.actorType + "_Wave" + _waveIndex + "_Round" + roundIndex + "_" + index;
        // Drawn even when there is one range, so each placed enemy uses two draws: the range, then
        // the place within it.
        var range = possibleSpawns[_random.Next(0, possibleSpawns.Count)];
        // Without a living player the enemies gather round the world's origin.
        var center = _player != null && _player.IsAlive ? _player.Node.Position : System.Numerics.Vector3.Zero;
        var position = _loadedMap.GetValidPosition(center, EnemySpawnRadius, range, (float)_random.NextDouble(), true, 0);
        enemy.Node.Position = position;
        _spawnedEnemiesCount++;
        if (spawnIndicator != null)
        {
            var marker = spawnIndicator.Instantiate(_enemyFaction.Node);
            marker.Node.Position = position;
            // With an indicator the enemy is left to Reveal, which runs when the marker has grown;
            // without one it is activated at once.
            marker.IndicatorFinished += enemy.Reveal;
            marker.Show();
        }
        else
        {
            enemy.Node.SetActive(true);
        }
        // Counts the same talent that OnBattleActorKilled takes off again, so a changed source
        // must change in both places.
        AdjustSpawnFactor(enemy.LocalBaseTalentVector[TalentType.EnergyDrop]);
    }

    private void OnBattleActorKilled(BattleActor actor)
    {
        // Kills of actors that are not in the list, such as the player or a target, fall through
        // without effect, and so does a repeated event for the same enemy.
        for (var i = _spawnedEnemies.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_spawnedEnemies[i], actor)) continue;
            _spawnedEnemies.RemoveAt(i);
            _spawnedEnemiesCount--;
            AdjustSpawnFactor(-actor.LocalBaseTalentVector[TalentType.EnergyDrop]);
            return;
        }
    }
}

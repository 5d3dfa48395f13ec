using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.display;

namespace tolvApp.survival.run;

/// <summary>
/// The state of one daily run: its counters, its score, the end-of-run record and the day seed that every
/// player of the day shares. Durations are measured on the run clock, so paused time never counts.
/// </summary>
public sealed class SurvivalBattle
{
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly IRunClock _clock;
    private readonly string _mapId;
    private IChoicer? _choicer;
    private float _timeOfLastHit;
    private int _longestStretchWithoutHit;
    private int _playerExplosions;

    /// <summary>A run on the current session's clock.</summary>
    public SurvivalBattle(StartSurvivalBattle.Result result, Constants.Survival con) : this(result, con, SurvivalSession.Current.Clock)
    {
    }

    public SurvivalBattle(StartSurvivalBattle.Result result, Constants.Survival con, IRunClock clock)
    {
        ArgumentNullException.ThrowIfNull(result);
        Con = con ?? throw new ArgumentNullException(nameof(con));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        BattleId = result.battleID;
        HasTokenBeenUsed = result.tokenUsed;
        _mapId = result.mapID ?? "";
        PlayerType = result.playerType;
        ObjectiveType = result.objectiveType;
        Seed = DaySeed(result.day);
        TimeStart = clock.Now;
        _timeOfLastHit = TimeStart;
    }

    /// <summary>Whole days from the Unix epoch to the day, taken as a UTC instant whatever the device's zone.</summary>
    public static int DaySeed(DateTime day)
    {
        var utc = day.Kind == DateTimeKind.Local ? day.ToUniversalTime() : DateTime.SpecifyKind(day, DateTimeKind.Utc);
        return (int)Math.Truncate((utc - UnixEpoch).TotalDays);
    }

    public int BattleId { get; }
    public bool HasTokenBeenUsed { get; }
    public int PlayerLevel { get; set; }
    public int Wave { get; set; }
    public int EnemiesKilled { get; set; }
    public int ItemsCollected { get; set; }
    public float ObjectiveHealthDestroyed { get; set; }
    public int Seed { get; set; }
    public Constants.Survival Con { get; }
    public string MapId => _mapId;
    public ActorType PlayerType { get; }
    public ObjectiveType ObjectiveType { get; }
    public float TimeStart { get; }

    /// <summary>The run's map; a map id the configuration lacks is a lookup error naming it.</summary>
    public Constants.Survival.MapDefinition Map => Con.GetMap(_mapId);

    /// <summary>The run's objective; a kind the configuration lacks is a lookup error naming it.</summary>
    public Constants.Survival.SurvivalObjective Objective => Con.GetObjective(ObjectiveType);

    public int SecondsPlayed => (int)(_clock.Now - TimeStart);
    public float TotalTimePlayed => _clock.Now - TimeStart;

    public Dictionary<string, List<int>> ChoiceStats => _choicer?.GetChoiceStats() ?? new Dictionary<string, List<int>>(StringComparer.Ordinal);

    public void RegisterChoiceController(IChoicer choicer) => _choicer = choicer;

    public void SetPlayerLevel(int level) => PlayerLevel = level;
    public void SetWave(int waveIndex) => Wave = waveIndex;
    public void AddKill() => EnemiesKilled++;
    public void AddCollectedItem() => ItemsCollected++;
    public void AddObjectiveHealthDestroyed(float damage) => ObjectiveHealthDestroyed += damage;
    public void AddPlayerExplosion() => _playerExplosions++;

    /// <summary>Ends a stretch without a hit; the first one is measured from the start.</summary>
    public void AddPlayerHit()
    {
        var now = _clock.Now;
        _longestStretchWithoutHit = (int)MathF.Max(_longestStretchWithoutHit, now - _timeOfLastHit);
        _timeOfLastHit = now;
    }

    public int GetScore()
    {
        int units = ObjectiveType switch
        {
            ObjectiveType.Destroy => (int)ObjectiveHealthDestroyed,
            ObjectiveType.Kill => EnemiesKilled,
            ObjectiveType.Collect => ItemsCollected,
            _ => 0,
        };
        if (units == 0) return 0;
        return (int)(Objective.scorePerUnit * units);
    }

    /// <summary>The record the end request carries; the stretch still running at the end counts.</summary>
    public EndSurvivalBattle.Battle CreateBattleEndData()
    {
        var now = _clock.Now;
        return new EndSurvivalBattle.Battle
        {
            battleID = BattleId,
            points = GetScore(),
            wave = Wave,
            enemiesKilled = EnemiesKilled,
            itemsCollected = ItemsCollected,
            playedSeconds = (int)(now - TimeStart),
            playerLevel = PlayerLevel,
            objectiveHealthDestroyed = (int)ObjectiveHealthDestroyed,
            choices = ChoiceStats,
            maxNoHitSeconds = (int)MathF.Max(_longestStretchWithoutHit, now - _timeOfLastHit),
            numExplosions = _playerExplosions,
        };
    }
}

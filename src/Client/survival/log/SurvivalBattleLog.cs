using tolvApp.core;

namespace tolvApp.models.survival;

/// <summary>
/// The chronological log of one Survival run, uploaded when the server asks for it. Entries are stamped with
/// the run clock, which the run's tracker supplies; without one the log stamps every entry at its start.
/// </summary>
public sealed class SurvivalBattleLog
{
    private readonly float _battleStartTime;
    private readonly bool _dumpRuntimeLogs;
    private readonly List<SurvivalBattleLogEntry> _entries = [];

    public SurvivalBattleLog(int battleId, float battleStartTime, bool dumpRuntimeLogs)
    {
        BattleId = battleId;
        _battleStartTime = battleStartTime;
        _dumpRuntimeLogs = dumpRuntimeLogs;
    }

    public int BattleId { get; }

    /// <summary>Seconds of unpaused run time; the tracker sets it to the run's clock.</summary>
    public Func<float>? RunClock { get; set; }

    public IReadOnlyList<SurvivalBattleLogEntry> Entries => _entries;

    public void AddLogEntry(string eventType, IReadOnlyList<KeyValuePair<string, string>>? baggage)
    {
        var now = RunClock?.Invoke() ?? _battleStartTime;
        var entry = new SurvivalBattleLogEntry
        {
            elapsedMillis = (int)((double)(now - _battleStartTime) * 1000.0),
            eventType = eventType ?? "",
            baggage = baggage == null ? null : new OrderedDictionary<string, string>(baggage, StringComparer.Ordinal),
        };
        _entries.Add(entry);
        if (_dumpRuntimeLogs) Debug.Log(entry.ToString());
    }

    /// <summary>The entries as a JSON array, in the order they were added.</summary>
    public string ToJson() => JsonHelper.Serialize(_entries);

    public void Dump()
    {
        foreach (var e in _entries) Debug.Log(e.ToString());
    }
}

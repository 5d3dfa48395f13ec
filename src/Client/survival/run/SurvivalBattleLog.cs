/*
 * Collects a timeline of one run as entries that can be serialized to JSON or written to the debug
 * log. Construction subscribes to the session's bus; a bus event then reaches its own small
 * handler, which turns it into a name plus optional key/value details and passes them to
 * AddLogEntry, where the entry is stamped and stored. Elapsed time counts from the start time
 * given to the constructor. Without a session there is neither bus nor clock, so entries come from
 * direct AddLogEntry calls.
 */
using System.Globalization;
using tolvApp.core;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;

namespace tolvApp.survival.run;

/// <summary>
/// The chronological log of one Survival run, uploaded when the server asks for it. It listens on the run's bus
/// from construction until <see cref="UnregisterListeners"/>, and stamps each entry with the run clock.
/// </summary>
public sealed class SurvivalBattleLog
{
    private readonly float _battleStartTime;
    private readonly bool _dumpRuntimeLogs;
    private readonly List<SurvivalBattleLogEntry> _entries = [];
    private readonly SurvivalEventSet? _events;
    private readonly IRunClock? _clock;
    /// <summary>
    /// True between a registration and its matching removal, so repeated calls neither subscribe a
    /// handler twice nor remove it twice.
    /// </summary>
    private bool _listening;

    /// <summary>A log on the current session's bus and clock; without a session it only collects what is added.</summary>
    public SurvivalBattleLog(int battleId, float battleStartTime, bool dumpRuntimeLogs)
        : this(battleId, battleStartTime, dumpRuntimeLogs, SurvivalSession.CurrentOrNull)
    {
    }

    public SurvivalBattleLog(int battleId, float battleStartTime, bool dumpRuntimeLogs, SurvivalSession? session)
    {
        BattleId = battleId;
        _battleStartTime = battleStartTime;
        _dumpRuntimeLogs = dumpRuntimeLogs;
        _events = session?.Events;
        _clock = session?.Clock;
        RegisterListeners();
    }

    public int BattleId { get; }

    /// <summary>
    /// This is the live list, not a copy: later entries show up in it, and adding one during a
    /// foreach over it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<SurvivalBattleLogEntry> Entries => _entries;

    public void RegisterListeners()
    {
        if (_events == null || _listening) return;
        _listening = true;
        var r = _events.Registry;
        r.RegisterListener(_events.EnergyChanged, OnEnergyChanged);
        r.RegisterListener(_events.EnergyLevelChanged, OnEnergyLevelChanged);
        r.RegisterListener(_events.BattleActorKilled, OnBattleActorKilled);
        r.RegisterListener(_events.ItemCollected, OnItemCollected);
        r.RegisterListener(_events.PowerUpTriggered, OnPowerUpTriggered);
        r.RegisterListener(_events.ChoiceTriggered, OnChoiceTriggered);
        r.RegisterListener(_events.ChoiceSelected, OnChoiceSelected);
    }

    /// <summary>
    /// Has to mirror RegisterListeners pair by pair, or a handler stays on the bus after the log is
    /// finished. The entries are kept, so ToJson and Dump still work afterwards.
    /// </summary>
    public void UnregisterListeners()
    {
        if (_events == null || !_listening) return;
        _listening = false;
        var r = _events.Registry;
        r.UnregisterListener(_events.EnergyChanged, OnEnergyChanged);
        r.UnregisterListener(_events.EnergyLevelChanged, OnEnergyLevelChanged);
        r.UnregisterListener(_events.BattleActorKilled, OnBattleActorKilled);
        r.UnregisterListener(_events.ItemCollected, OnItemCollected);
        r.UnregisterListener(_events.PowerUpTriggered, OnPowerUpTriggered);
        r.UnregisterListener(_events.ChoiceTriggered, OnChoiceTriggered);
        r.UnregisterListener(_events.ChoiceSelected, OnChoiceSelected);
    }

    private void OnEnergyChanged(BattleActor actor) => AddEnergyEntry("EnergyChanged", actor);
    private void OnEnergyLevelChanged(BattleActor actor) => AddEnergyEntry("EnergyLevelUp", actor);
    /// <summary>
    /// The node's name is read only while the actor is alive; a dead one is named by its ToString
    /// instead.
    /// </summary>
    private void OnBattleActorKilled(BattleActor actor) => AddLogEntry("BattleActorKilled", [new("ActorName", actor.IsAlive ? actor.Node.Name : actor.ToString())]);
    private void OnItemCollected() => AddLogEntry("ItemCollected", null);
    private void OnPowerUpTriggered(BattleActor actor) =>
        AddLogEntry("PowerUpTriggered", [new("type", (actor.BattleActorDef?.actorType ?? default).ToString())]);
    private void OnChoiceTriggered() => AddLogEntry("ChoiceTriggered", null);
    private void OnChoiceSelected(UpgradeChoice choice) => AddLogEntry("ChoiceSelected", [new("description", choice.DebugDescription)]);

    private void AddEnergyEntry(string eventType, BattleActor actor)
    {
        // An actor without an energy component leaves no entry. The values below are rounded with
        // invariant comma grouping, so 1234.6 is logged as "1,235".
        if (!actor.TryGetActorComponent<EnergyComponent>(out var energy)) return;
        AddLogEntry(eventType,
        [
            new("Level", Whole(energy.EnergyLevel)),
            new("Energy", Whole(energy.Energy)),
            new("NextLevelEnergy", Whole(energy.LevelUpThreshold)),
        ]);
    }

    // The log goes to the server like every other wire number: the same digits in every language.
    private static string Whole(float value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public void AddLogEntry(string eventType, IReadOnlyList<KeyValuePair<string, string>>? baggage)
    {
        // With no clock the start time stands in for now, which makes the elapsed time 0.
        var now = _clock?.Now ?? _battleStartTime;
        // Elapsed time is cut to whole milliseconds: a start at 12.5 and a clock at 14.0 give
        // 1500. The baggage is copied in its given order, and a key given twice throws before the
        // entry is added.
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

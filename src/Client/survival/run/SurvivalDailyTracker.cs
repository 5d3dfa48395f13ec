/*
 * Follows one run from Init to Cleanup. Events from the bus and from the player's energy and
 * health components update the shared SurvivalBattle, and kills, items and target damage then go
 * through ScoreChanged, which raises the score and stage events. A death only raises BattleEnded;
 * the end record goes out when a caller invokes EndBattle, while the battle is still set. Cleanup
 * drops the battle, which turns the handlers into no-ops and lets Init run again, but the last
 * record and the log stay readable.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.ui;

namespace tolvApp.survival.run;

/// <summary>
/// Turns what happens in a daily run into the run's state, raises the score and stage events, keeps the run's
/// log, and reports the run at its end.
/// </summary>
public sealed class SurvivalDailyTracker
{
    private SurvivalBattle? _battle;
    private EnergyComponent? _energy;
    private HealthComponent? _health;
    private SurvivalBattleLog? _log;
    private Explosion.RunEvent? _explosions;
    /// <summary>
    /// Number of stages reached so far, and so also the index of the next stage to test in
    /// ScoreChanged.
    /// </summary>
    private int _stagesCompleted;
    private int _totalChoicesMade;
    private bool _listening;

    public SurvivalBattle? Battle => _battle;
    public SurvivalBattleLog? Log => _log;
    public int StagesCompleted => _stagesCompleted;
    /// <summary>
    /// Falls back to 0 once Cleanup has dropped the battle, as ObjectiveStages falls back to an
    /// empty array, so a caller that needs them after the run must read them first. StagesCompleted
    /// keeps its value until the next Init.
    /// </summary>
    public int Score => _battle?.GetScore() ?? 0;
    public Constants.Survival.ObjectiveStage[] ObjectiveStages => _battle?.Objective.stages ?? [];

    /// <summary>The record of the last end request, sent again by a retry.</summary>
    public EndSurvivalBattle.Battle? LastRecord { get; private set; }
    public bool LastResigned { get; private set; }

    private BattleActor? _player;

    public void Init(SurvivalBattle battle, BattleActor player)
    {
        ArgumentNullException.ThrowIfNull(battle);
        if (_battle != null) throw new InvalidOperationException("SurvivalDailyController: there's still a battle running");
        // Runs before _battle is set: if the player lacks a component this throws, and the tracker
        // does not count as having a battle running.
        OnPlayerChanged(player);
        // The event object is kept so that Cleanup unsubscribes from the same one, whatever the
        // static property returns by then.
        _explosions = Explosion.PlayerExplosionSpawned;
        _explosions.Subscribe(OnPlayerExplosion);
        _battle = battle;
        _stagesCompleted = 0;
        _totalChoicesMade = 0;
        _log = new SurvivalBattleLog(battle.BattleId, battle.TimeStart, false);
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorKilled, OnKilled);
        EventRegistry.RegisterListener(SurvivalEvents.ItemCollected, OnItemCollected);
        EventRegistry.RegisterListener(SurvivalEvents.DestroyTargetDamageApplied, OnDestroyDamage);
        EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, OnNewWave);
        EventRegistry.RegisterListener(SurvivalEvents.ChoiceSelected, OnChoiceSelected);
        _listening = true;
    }

    public void OnPlayerChanged(BattleActor player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _player = player;
        // The old components are detached before the new ones are attached, so passing the same
        // player twice does not count each hit twice. Init also relies on this to release the
        // previous run's player, since Cleanup leaves these handlers attached.
        if (_energy != null) _energy.EnergyChanged -= OnEnergyChanged;
        _energy = null;
        if (!player.TryGetActorComponent<EnergyComponent>(out var energy)) throw new InvalidOperationException("Player has no EnergyComponent");
        _energy = energy;
        energy.EnergyChanged += OnEnergyChanged;
        if (_health != null)
        {
            _health.HealthStateChanged -= OnHealthState;
            _health.Hit -= OnHit;
        }
        _health = null;
        if (!player.TryGetActorComponent<HealthComponent>(out var health)) throw new InvalidOperationException("Player has no health component");
        _health = health;
        health.HealthStateChanged += OnHealthState;
        health.Hit += OnHit;
    }

    /// <summary>Sends the end record; the callback gets the server's answer, the error handler a failure.</summary>
    public void EndBattle(Action<EndSurvivalBattle.Result>? callback, SurvivalEndState endState, Action<Exception>? onError = null)
    {
        var battle = _battle ?? throw new InvalidOperationException("no battle is running");
        // The record is built once here and stored, so RetryEnd sends the same data even if the
        // battle has changed or been cleaned up since.
        LastRecord = battle.CreateBattleEndData();
        LastResigned = endState == SurvivalEndState.Resigned;
        Send(callback, onError);
    }

    /// <summary>Sends the last end record again, as it was.</summary>
    public void RetryEnd(Action<EndSurvivalBattle.Result>? callback, Action<Exception>? onError = null)
    {
        if (LastRecord == null) throw new InvalidOperationException("no end record was sent");
        Send(callback, onError);
    }

    private void Send(Action<EndSurvivalBattle.Result>? callback, Action<Exception>? onError)
    {
        // Captured at send time, because the answer may arrive after another Init has replaced
        // _log.
        var log = _log;
        var request = new EndSurvivalBattle(LastRecord!, LastResigned);
        void Success(EndSurvivalBattle.Result result)
        {
            // The log goes out only when the server asks for it, and before the callback runs. The
            // switch below only writes messages; the callback gets the result whatever its status.
            if (result.logRequested && log != null) new SendSurvivalLog(log).Run();
            switch (result.status)
            {
                case EndSurvivalBattle.Status.Ok:
                    Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SurvivalBattleEnd: you got {0} rewards", result.rewards?.Count ?? 0));
                    break;
                case EndSurvivalBattle.Status.Suspicious:
                    Debug.LogWarning("SurvivalBattleEnd: Suspicious end of battle");
                    break;
                case EndSurvivalBattle.Status.Abort:
                    Debug.Log("SurvivalBattleEnd: battle has been aborted prematurely");
                    break;
                case EndSurvivalBattle.Status.Resigned:
                    Debug.Log("SurvivalBattleEnd: battle has been resigned");
                    break;
            }
            callback?.Invoke(result);
        }
        if (onError != null) request.Run(Success, onError);
        else request.Run(Success);
    }

    public void Cleanup()
    {
        _log?.UnregisterListeners();
        _explosions?.Unsubscribe(OnPlayerExplosion);
        _explosions = null;
        // Makes a second Cleanup, or one without an Init, skip the unregistering.
        if (_listening)
        {
            EventRegistry.UnregisterListener(SurvivalEvents.BattleActorKilled, OnKilled);
            EventRegistry.UnregisterListener(SurvivalEvents.ItemCollected, OnItemCollected);
            EventRegistry.UnregisterListener(SurvivalEvents.DestroyTargetDamageApplied, OnDestroyDamage);
            EventRegistry.UnregisterListener(SurvivalEvents.NewWaveReached, OnNewWave);
            EventRegistry.UnregisterListener(SurvivalEvents.ChoiceSelected, OnChoiceSelected);
        }
        _listening = false;
        _battle = null;
    }

    private void OnEnergyChanged(int level, float energy, int next)
    {
        if (_battle != null) _battle.PlayerLevel = level;
    }

    private void OnHealthState(float state)
    {
        // Requires a battle, so a health change after Cleanup cannot end a run. Zero or below
        // counts as dead.
        if (_battle != null && state <= 0) EventRegistry.Raise(SurvivalEvents.BattleEnded, SurvivalEndState.Finished);
    }

    private void OnHit() => _battle?.AddPlayerHit();

    private void OnPlayerExplosion() => _battle?.AddPlayerExplosion();

    /// <summary>
    /// Each counted kill raises the score events at once, through ScoreChanged.
    /// </summary>
    private void OnKilled(BattleActor actor)
    {
        // The player's own death ends the run after its report was made: counting it would show a score the
        // server never got.
        if (_battle == null || ReferenceEquals(actor, _player)) return;
        _battle.EnemiesKilled++;
        ScoreChanged();
    }

    private void OnItemCollected()
    {
        if (_battle == null) return;
        _battle.ItemsCollected++;
        ScoreChanged();
    }

    private void OnDestroyDamage(float damage)
    {
        if (_battle == null) return;
        _battle.ObjectiveHealthDestroyed += damage;
        ScoreChanged();
    }

    private void OnNewWave(int wave)
    {
        if (_battle != null) _battle.Wave = wave;
    }

    /// <summary>
    /// Callers must have checked _battle for null. The score event is raised before any stage
    /// event.
    /// </summary>
    private void ScoreChanged()
    {
        var score = _battle!.GetScore();
        EventRegistry.Raise(SurvivalEvents.ScoreChanged, score);
        var stages = ObjectiveStages;
        // A loop, since one gain can pass several stages. With stage scores 100, 200 and 300 and
        // none completed, a score of 250 raises the event with 1, then with 2, and stops at 300.
        // Stages must be in ascending order, as a later one is not tested until those before it
        // are met.
        while (_stagesCompleted < stages.Length && score >= stages[_stagesCompleted].score)
        {
            _stagesCompleted++;
            EventRegistry.Raise(SurvivalEvents.BattleObjectiveStageChanged, _stagesCompleted);
        }
    }

    private void OnChoiceSelected(UpgradeChoice choice)
    {
        if (_battle == null) return;
        _totalChoicesMade++;
        // Allows one choice per player level: at level 3 the third choice passes, and a fourth
        // ends the run with Restart. The level comes from OnEnergyChanged, so it must be updated
        // before the choice is reported.
        if (_battle.PlayerLevel >= _totalChoicesMade) return;
        Debug.LogError("Cheat detected: PlayerLevel is too low for the number of choices made");
        EventRegistry.Raise(SurvivalEvents.BattleEnded, SurvivalEndState.Restart);
        ViewUtility.Back();
        Dialog.Ok("Error", "Please contact support if this problem persists.");
    }
}

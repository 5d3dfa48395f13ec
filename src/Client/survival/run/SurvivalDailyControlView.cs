/*
 * Drives a daily run from set-up to take-down. Init builds the actors, tracker and UI, then waits
 * for the map to be enabled, which starts the spawners. The BattleEnded event is acted on once: a
 * restart goes no further, while other ends pause the run and have the tracker report it, leading
 * to the end card or to a dialog with retry and leave. Cleanup undoes the wiring and clears the
 * fields that late callbacks check.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.survival.config;
using tolvApp.survival.events;
using tolvApp.ui;

namespace tolvApp.survival.run;

/// <summary>
/// The control scene of a daily run: it wires the run together when first shown, reports it to the server when
/// it ends, and takes it down when the run's scenes leave the history. A run whose report fails is never left
/// paused without a way out.
/// </summary>
public sealed class SurvivalDailyControlView : ASurvivalControlView<SurvivalBattle, SurvivalDailyMapView>
{
    public SurvivalSetupController setupController = null!;
    public SurvivalDailySpawnersController spawnersController = null!;
    public SurvivalDailyUiFactory? survivalUi;

    private SurvivalBattle? _battle;
    private SurvivalDailyMapView? _map;
    private SurvivalDailyTracker? _tracker;
    private SurvivalDailyUi? _ui;
    private SurvivalSetupController.ActorData _actors;
    private bool _listening;
    private bool _ended;
    private bool _spawnersStarted;
    private bool _blocking;

    public SurvivalDailyTracker? Tracker => _tracker;
    public SurvivalBattle? Battle => _battle;
    public SurvivalSetupController.ActorData Actors => _actors;
    public SurvivalDailySpawnersController Spawners => spawnersController;

    public override void Init(SurvivalBattle battle, SurvivalDailyMapView map)
    {
        _battle = battle;
        _map = map;
        _ended = false;
        _spawnersStarted = false;
        Feedback.AddFeedbackBlocker(this);
        _blocking = true;
        EventRegistry.RegisterListener(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = true;
        SurvivalBattleController.Init(battle.Con);
        setupController.battleActorDefCollection = map.battleActorDefCollection;
        // InitMapActor runs as an argument here, so a map without a map actor throws before the
        // set-up controller's Init is entered.
        _actors = setupController.Init(battle.PlayerType, map.PlayerSpawn, map.InitMapActor());
        map.SetPlayerBattleActor(_actors.player);
        _tracker = new SurvivalDailyTracker();
        _tracker.Init(battle, _actors.player);
        if (survivalUi != null)
        {
            _ui = survivalUi(battle, _actors.player, [_actors.player, _actors.playerFaction]);
            // The battle reads its choice statistics from this choicer; without a UI they stay an
            // empty dictionary.
            battle.RegisterChoiceController(_ui.Choicer);
        }
        // Subscribing comes last because a map that is already enabled calls the handler at once,
        // and the handler needs the actors set up above.
        map.Enabled += OnMapEnabled;
    }

    private void OnMapEnabled()
    {
        if (_map == null || _battle == null || _spawnersStarted) return;
        _spawnersStarted = true;
        _map.Enabled -= OnMapEnabled;
        setupController.PrewarmShots();
        spawnersController.Init(_battle, _map, _actors.player, _actors.powerUpFaction, _actors.enemyFaction);
        // The pair ends on false, so listeners are told of a pause and then left in the resumed
        // state.
        EventRegistry.Raise(SurvivalEvents.BattlePaused, true);
        EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
    }

    public void OnBattleEnded(SurvivalEndState endState)
    {
        if (_ended || _tracker == null) return;
        _ended = true;
        Unblock();
        // A restart sends no report and shows no end card; the feedback blocker is already gone by
        // now.
        if (endState == SurvivalEndState.Restart) return;
        EventRegistry.Raise(SurvivalEvents.BattlePaused, true);
        _tracker.EndBattle(ShowEndCard, endState, OnEndFailed);
    }

    private void Unblock()
    {
        // The flag lets both the end of the run and Cleanup call this while the blocker is removed
        // once.
        if (!_blocking) return;
        _blocking = false;
        Feedback.RemoveFeedbackBlocker(this);
    }

    private void ShowEndCard(EndSurvivalBattle.Result result)
    {
        // An answer arriving after Cleanup finds no tracker and shows nothing.
        if (_tracker == null) return;
        _ui?.EndCard.Show(result, _tracker.Score, _tracker.ObjectiveStages);
    }

    // A refused report offers to send the same record again or to leave the run.
    private void OnEndFailed(Exception error)
    {
        Debug.LogWarning("SurvivalBattleEnd: the end request failed: " + error.Message);
        // Retry passes the same two callbacks, so another failure opens this dialog again.
        Dialog.Show(Localization.Text("error"), Localization.Text("survival.end.failed"),
            Localization.Text("survival.end.retry"), () => _tracker?.RetryEnd(ShowEndCard, OnEndFailed),
            Localization.Text("survival.end.leave"), Leave, Leave);
    }

    private void Leave()
    {
        // The resume is raised only while a live session exists; going back happens either way.
        if (SurvivalSession.CurrentOrNull is { IsDisposed: false }) EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
        ViewUtility.Back();
    }

    public override void Cleanup()
    {
        if (_map != null) _map.Enabled -= OnMapEnabled;
        // The spawners are cleaned up only if the map was enabled and their start was reached.
        if (_spawnersStarted) spawnersController.Cleanup();
        setupController.Cleanup();
        _ui?.Cleanup();
        _tracker?.Cleanup();
        if (_listening && SurvivalSession.CurrentOrNull is { IsDisposed: false }) EventRegistry.UnregisterListener(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = false;
        Unblock();
        _tracker = null;
        _ui = null;
        _battle = null;
        _map = null;
        // Raised last, so handlers find Battle and Tracker already null.
        Finished?.Invoke();
    }

    /// <summary>Raised when the run has been taken down.</summary>
    public event Action? Finished;
}

/*
 * Runs one play of the intro level from its control scene. Init wires the actors, overlay and map
 * together, then raises a pause and a resume to set the level going. The player's health reaching
 * zero raises BattleEnded, which this view also listens to in order to release its feedback
 * blocker. Cleanup undoes Init and clears the per-play references, so the next Init starts with a
 * fresh overlay when buildUi is set.
 */
using tolvApp.hud;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.events;
using tolvApp.survival.hud;
using tolvApp.survival.run;

namespace tolvApp.survival.intro;

/// <summary>
/// The control scene of the intro level: it holds popups back while the level runs, sets the player up on the
/// intro map, ends the level when the player's health is gone, and starts it with the resume countdown.
/// </summary>
public sealed class SurvivalControlIntroView : ASurvivalControlView<IntroSurvival.IntroData, SurvivalMapIntroView>
{
    public SurvivalIntroUiController? survivalDailyUi;
    public SurvivalSetupController setupController = null!;
    /// <summary>Builds the level's overlay for a player; each play of the level gets a fresh one.</summary>
    public Func<SurvivalControlIntroView, BattleActor, BattleActor[], SurvivalIntroUiController>? buildUi;

    private SurvivalMapIntroView? _mapView;
    private HealthComponent? _playerHealthComponent;
    private bool _isFeedbackBlockerActive;
    private bool _listening;

    public SurvivalSetupController.ActorData Actors { get; private set; }

    public override void Init(IntroSurvival.IntroData data, SurvivalMapIntroView map)
    {
        _mapView = map;
        Feedback.AddFeedbackBlocker(this);
        _isFeedbackBlockerActive = true;
        EventRegistry.RegisterListener(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = true;
        SurvivalBattleController.Init(data.con);
        // The setup controller gets the map's actor definitions before its Init creates the
        // actors.
        setupController.battleActorDefCollection = map.battleActorDefCollection;
        Actors = setupController.Init(data.playerType, map.PlayerSpawn, map.InitMapActor());
        if (!Actors.player.TryGetActorComponent<HealthComponent>(out var health) || health == null)
            throw new InvalidOperationException("Player no health component");
        _playerHealthComponent = health;
        health.HealthStateChanged += OnPlayerHealth;
        BattleActor[] providers = [Actors.player, Actors.playerFaction];
        // An overlay already assigned is reused; otherwise buildUi must supply one, and having
        // neither is an error.
        survivalDailyUi ??= buildUi?.Invoke(this, Actors.player, providers) ?? throw new InvalidOperationException("intro control view without its overlay");
        // The overlay comes before the map because its Init returns the dialog that the map's Init
        // needs.
        var dialog = survivalDailyUi.Init(data, Actors.player, providers, map.battleActorDefCollection);
        map.Init(data, Actors.player, Actors.powerUpFaction, Actors.enemyFaction, dialog);
        // The pair has to end on false: listeners see a pause and then its release, and the level
        // is left unpaused.
        EventRegistry.Raise(SurvivalEvents.BattlePaused, true);
        EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
    }

    private void OnPlayerHealth(float health)
    {
        if (health <= 0) HudBus.Raise(SurvivalEvents.BattleEnded, SurvivalEndState.Finished);
    }

    private void OnBattleEnded(SurvivalEndState state) => Unblock();

    /// <summary>
    /// Called from both the battle's end and Cleanup; the flag ensures that the blocker is removed
    /// once per Init.
    /// </summary>
    private void Unblock()
    {
        if (!_isFeedbackBlockerActive) return;
        _isFeedbackBlockerActive = false;
        Feedback.RemoveFeedbackBlocker(this);
    }

    public override void Cleanup()
    {
        Unblock();
        if (_playerHealthComponent != null) _playerHealthComponent.HealthStateChanged -= OnPlayerHealth;
        _playerHealthComponent = null;
        setupController.Cleanup();
        if (survivalDailyUi != null)
        {
            survivalDailyUi.Cleanup();
            // With buildUi set, the overlay is destroyed and forgotten so that the next Init
            // builds a new one. Without it, the assigned overlay is kept, since nothing could
            // replace it.
            if (buildUi != null && survivalDailyUi.IsAlive) Engine.Core.Node.Destroy(survivalDailyUi.Node);
            if (buildUi != null) survivalDailyUi = null;
        }
        _mapView?.Cleanup();
        _mapView = null;
        if (_listening) HudBus.Off(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = false;
    }
}

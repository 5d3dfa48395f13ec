/*
 * Wires the intro level's HUD to one run and handles the ways the player can end it. The
 * controller's Init hands the player, the data and the choice providers to the widgets and returns
 * the dialog parts the map types into; Cleanup detaches them again. Two listeners share
 * BattleEnded and split it by state: the controller takes Resigned, the defeat screen Finished.
 * Resigning and quitting go back a view and resolve the promise held in the intro data, while a
 * restart passes that promise on to a new start. The steering hint follows BattlePaused and ends
 * itself by distance walked.
 */
using System.Numerics;
using Engine.Core;
using Engine.Sequencing;
using Engine.UI;
using tolvApp.audio;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.hud;
using tolvApp.ui;

namespace tolvApp.survival.intro;

/// <summary>
/// The intro level's overlay: the shared run widgets (stick, pause button and menu without restart, countdown,
/// energy, upgrades, indicators, hit flash), a movement hint, a defeat screen and the dialog box the map types into.
/// </summary>
public sealed class SurvivalIntroUiController : Component
{
    /// <summary>
    /// The parts come from optional fields, so a reader has to test them for null, as the map view
    /// does.
    /// </summary>
    public sealed record DialogData(Node? container, Label? text, PlayableDirector? director);

    public ThumbstickArea? thumbstickArea;
    public SurvivalIntroInputHint? survivalInputHint;
    public SurvivalUiPauseButton pauseButton = null!;
    public SurvivalUiPauseMenu pauseMenu = null!;
    public SurvivalIntroDefeatedUi defeatedUi = null!;
    public SurvivalUiCountdownController countdownController = null!;
    public SurvivalUiEnergyDisplay energyDisplay = null!;
    public SurvivalUiChoiceController choiceController = null!;
    public SurvivalUiIndicatorController? indicatorController;
    public SurvivalUiDamageFeedback damageFeedback = null!;
    public Node? dialogContainer;
    public Label? dialogText;
    public PlayableDirector? dialogDirector;

    private IntroSurvival.IntroData? _introData;
    private bool _listening;

    public DialogData Init(IntroSurvival.IntroData data, BattleActor player, BattleActor[] choiceProviders, BattleActorDefCollection defs)
    {
        _introData = data;
        thumbstickArea?.Init();
        survivalInputHint?.Init(player);
        pauseButton.Init();
        pauseMenu.Init(choiceController);
        defeatedUi.Init(data);
        countdownController.Init();
        energyDisplay.Init(player);
        // A collection already set on the choice controller wins; defs only fills the gap, and
        // does so before that controller's Init runs.
        choiceController.actorDefCollection ??= defs;
        choiceController.Init(player, choiceProviders);
        indicatorController?.Init();
        damageFeedback.Init(player);
        // Cleanup removes this handler by the same target and method, so pauseMenu has to stay the
        // same object between Init and Cleanup.
        pauseButton.PauseButtonClicked += pauseMenu.Show;
        EventRegistry.RegisterListener(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = true;
        return new DialogData(dialogContainer, dialogText, dialogDirector);
    }

    public void Cleanup()
    {
        thumbstickArea?.Cleanup();
        survivalInputHint?.Cleanup();
        pauseButton.Cleanup();
        defeatedUi.Cleanup();
        countdownController.Cleanup();
        energyDisplay.Cleanup();
        indicatorController?.Cleanup();
        damageFeedback.Cleanup();
        choiceController.Cleanup();
        pauseButton.PauseButtonClicked -= pauseMenu.Show;
        // The flag limits the removal to a listener that Init registered, so Cleanup may run
        // without an Init or twice.
        if (_listening) HudBus.Off(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = false;
    }

    // Quit in the pause menu leaves the level; the intro goes on without it.
    private void OnBattleEnded(SurvivalEndState state)
    {
        // A Finished battle belongs to the defeat screen, which lets the player choose before
        // anything is resolved.
        if (state != SurvivalEndState.Resigned) return;
        HudBus.Raise(SurvivalEvents.BattlePaused, false);
        // Taken before Back, so that resolving does not depend on what leaving the view does to
        // this component.
        var promise = _introData?.survivalCompletionPromise;
        ViewUtility.Back();
        if (promise is { CurState: Engine.Promises.PromiseState.Pending }) promise.Resolve();
    }
}

/// <summary>A hand that shows how to steer until the player has moved away from the start; hidden while paused.</summary>
public sealed class SurvivalIntroInputHint : Component
{
    public RectTransform? animatedTx;
    /// <summary>
    /// One sine wave sideways against two of half height upwards draws a lying figure eight. At t =
    /// 0.125 and the default scale the hand stands at about (64, 25); its furthest reach is 90
    /// sideways and 25 up or down.
    /// </summary>
    public Func<float, float> animationHorizontal = t => MathF.Sin(t * MathF.Tau);
    public Func<float, float> animationVertical = t => MathF.Sin(t * MathF.Tau * 2) * 0.5f;
    public Vector2 animationScale = new(90, 50);
    public float animationDuration = 2f;
    public float resolveDistance = 1.5f;

    private BattleActor? _player;
    private Vector3 _playerStartPosition;
    private bool _listening;

    public bool Resolved { get; private set; }

    public void Init(BattleActor player)
    {
        _player = player;
        // The distance is measured from here, so the player must already stand at the spawn point
        // when Init is called.
        _playerStartPosition = player.Node.Position;
        EventRegistry.RegisterListener(SurvivalEvents.BattlePaused, OnBattlePaused);
        _listening = true;
    }

    public void Cleanup()
    {
        if (_listening) HudBus.Off(SurvivalEvents.BattlePaused, OnBattlePaused);
        _listening = false;
    }

    private void OnBattlePaused(bool paused)
    {
        // Without the Resolved test, the end of a pause would bring back a hand that has done its
        // work.
        if (!Resolved) animatedTx?.Node.SetActive(!paused);
    }

    protected override void Update()
    {
        if (_player == null || Resolved) return;
        if (Vector3.Distance(_player.Node.Position, _playerStartPosition) > resolveDistance)
        {
            // Once the player has moved, the hint is gone for the rest of the level.
            Resolved = true;
            Node.SetActive(false);
            return;
        }
        if (animatedTx == null) return;
        // The fraction of the current loop, from 0 up to but not including 1: at 5 s with a 2 s
        // loop it is 0.5. Unscaled time keeps the pace independent of the time scale.
        var t = (float)(Time.UnscaledTime / animationDuration % 1);
        animatedTx.AnchoredPosition = new Vector2(animationHorizontal(t) * animationScale.X, animationVertical(t) * animationScale.Y);
    }
}

/// <summary>The screen after the player's death in the intro level: try again from the start, or leave the level.</summary>
public sealed class SurvivalIntroDefeatedUi : Component
{
    public Button? quitButton;
    public Button? restartButton;
    /// <summary>Starts the level again with the same promise; the shipped start when not set.</summary>
    public Action<Engine.Promises.Promise>? startLevel;

    private IntroSurvival.IntroData? _introData;
    private bool _wired;
    private bool _listening;

    public bool IsShown => Node.ActiveSelf;

    public void Init(IntroSurvival.IntroData data)
    {
        // Cleanup leaves the button listeners in place, so a repeated Init must not add them
        // again, or one click would leave the view twice.
        if (!_wired)
        {
            _wired = true;
            quitButton?.OnClick.AddListener(OnQuit);
            restartButton?.OnClick.AddListener(OnRestart);
        }
        _introData = data;
        // Hidden from the start; the event listener, not Update, brings the screen up again.
        Node.SetActive(false);
        EventRegistry.RegisterListener(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = true;
    }

    public void Cleanup()
    {
        if (_listening) HudBus.Off(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = false;
    }

    private void OnBattleEnded(SurvivalEndState state)
    {
        if (state != SurvivalEndState.Finished) return;
        // The battle stays paused behind the screen until Leave raises the same event with false.
        HudBus.Raise(SurvivalEvents.BattlePaused, true);
        Node.SetActive(true);
    }

    /// <summary>
    /// Shared by both buttons. The callers read the promise first and act on it only after the view
    /// has gone back.
    /// </summary>
    private void Leave()
    {
        Sound.BUTTON.Play();
        HudBus.Raise(SurvivalEvents.BattlePaused, false);
        ViewUtility.Back();
    }

    private void OnRestart()
    {
        var promise = _introData?.survivalCompletionPromise;
        Leave();
        // The promise is passed on unresolved, so whoever waits for the intro keeps waiting
        // through the next attempt.
        if (promise != null) (startLevel ?? IntroSurvival.StartSurvivalBattle)(promise);
    }

    private void OnQuit()
    {
        var promise = _introData?.survivalCompletionPromise;
        Leave();
        // Quitting resolves the promise just as completing the level does; one that is already
        // settled is left alone.
        if (promise is { CurState: Engine.Promises.PromiseState.Pending }) promise.Resolve();
    }
}

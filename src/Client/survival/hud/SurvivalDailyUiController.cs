using Engine.Core;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.run;

namespace tolvApp.survival.hud;

/// <summary>
/// The daily run's overlay: stick, pause button and menu, countdown, energy, score and stage markers, the wave
/// alert, the hit flash, the edge indicators, the upgrade screen and the end card. Set up once per run and
/// taken down when the run's views leave.
/// </summary>
public sealed class SurvivalDailyUiController : Component
{
    public ThumbstickArea? thumbstickArea;
    public SurvivalUiPauseButton pauseButton = null!;
    public SurvivalUiPauseMenu pauseMenu = null!;
    public SurvivalUiCountdownController countdownController = null!;
    public SurvivalUiEnergyDisplay energyDisplay = null!;
    public SurvivalUiScoreDisplay scoreDisplay = null!;
    public SurvivalUiRewardDisplay rewardDisplay = null!;
    public SurvivalUiChoiceController choiceController = null!;
    public SurvivalUiDifficultyDisplay difficultyDisplay = null!;
    public SurvivalUiIndicatorController? indicatorController;
    public SurvivalUiEndCard endCard = null!;
    public SurvivalUiDamageFeedback damageFeedback = null!;

    public sealed record InitResult(IChoicer choicer, SurvivalUiEndCard endCard);

    public InitResult Init(SurvivalBattle battle, BattleActor player, BattleActor[] choiceProviders)
    {
        thumbstickArea?.Init();
        pauseButton.Init();
        pauseMenu.Init(choiceController);
        countdownController.Init();
        energyDisplay.Init(player);
        scoreDisplay.Init(battle);
        rewardDisplay.Init();
        choiceController.Init(player, choiceProviders);
        difficultyDisplay.Init();
        indicatorController?.Init();
        endCard.Init();
        damageFeedback.Init(player);
        pauseButton.PauseButtonClicked += pauseMenu.Show;
        return new InitResult(choiceController, endCard);
    }

    public void Cleanup()
    {
        thumbstickArea?.Cleanup();
        pauseButton.Cleanup();
        countdownController.Cleanup();
        energyDisplay.Cleanup();
        scoreDisplay.Cleanup();
        rewardDisplay.Cleanup();
        difficultyDisplay.Cleanup();
        indicatorController?.Cleanup();
        endCard.Cleanup();
        damageFeedback.Cleanup();
        pauseButton.PauseButtonClicked -= pauseMenu.Show;
    }
}

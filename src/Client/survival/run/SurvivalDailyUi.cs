using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.survival.actors;
using tolvApp.survival.display;

namespace tolvApp.survival.run;

/// <summary>The end card of a run: shows the server's answer and leaves the run when closed.</summary>
public interface ISurvivalEndCard
{
    void Show(EndSurvivalBattle.Result result, int score, Constants.Survival.ObjectiveStage[] stages);
}

/// <summary>What a run's in-battle display hands back: its end card and its choice screen, and how to take them down.</summary>
public sealed record SurvivalDailyUi(ISurvivalEndCard EndCard, IChoicer Choicer, Action Cleanup);

/// <summary>Builds a run's in-battle display for the battle, the player and the actors whose upgrades are offered.</summary>
public delegate SurvivalDailyUi SurvivalDailyUiFactory(SurvivalBattle battle, BattleActor player, BattleActor[] choiceProviders);

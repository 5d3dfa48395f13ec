using Engine.Core;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.run;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// Stands in for the in-battle display and the Survival overview page until the Survival screens are built: the
/// run gets its choice screen, a pause that stops game time, and an end card that logs the result and leaves; the
/// overview's challenge starts a daily run straight away.
/// </summary>
internal static class SurvivalPlaceholders
{
    /// <summary>The in-battle display of a daily run.</summary>
    public static SurvivalDailyUi DailyUi(ClientContext c, SurvivalBattle battle, BattleActor player, BattleActor[] providers)
    {
        c.NotAvailable.Say("Survival in-battle display", "the run shows its choice screen and a plain end card");
        var choices = SurvivalChoiceScreen.Build(player, providers);
        var card = new LoggingEndCard();
        // The resume countdown is the display's; until then a pause just stops game time.
        void OnPaused(bool paused) => Time.TimeScale = paused ? 0 : 1;
        EventRegistry.RegisterListener(SurvivalEvents.BattlePaused, OnPaused);
        return new SurvivalDailyUi(card, choices.Controller, () =>
        {
            if (SurvivalSession.CurrentOrNull is { IsDisposed: false }) EventRegistry.UnregisterListener(SurvivalEvents.BattlePaused, OnPaused);
            choices.Cleanup();
            Time.TimeScale = 1;
        });
    }

    /// <summary>The overview page's challenge: asks the server for the day's run and starts it.</summary>
    public static void StartDailyRun(ClientContext c, ActionButton? button = null)
    {
        c.NotAvailable.Say("Survival overview page", "the daily run starts at once");
        new StartSurvivalBattle(button ?? new ActionButton()).Run(result => SurvivalDailyRun.Start(result));
    }

    private sealed class LoggingEndCard : ISurvivalEndCard
    {
        public void Show(EndSurvivalBattle.Result result, int score, Constants.Survival.ObjectiveStage[] stages)
        {
            Debug.Log("Survival end card: status " + ServerText.ForLog(result.status) + ", score " + score + ", stage " + result.stage +
                      " of " + stages.Length + ", rank " + (result.rank?.position ?? 0));
            EventRegistry.Raise(SurvivalEvents.BattleEndCardClosed);
            EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
            ViewUtility.Back();
        }
    }
}

using Engine.UI;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.survival.events;
using tolvApp.survival.run;
using tolvApp.ui;

namespace tolvApp.survival.hud;

/// <summary>
/// Starting a daily run from the server's answer, as the challenge tab and both restart buttons do. A restart
/// holds the loading screen until the new run is in the history; a refused or unusable start releases it too, so
/// the player is left on the page before the run with the error shown.
/// </summary>
public static class SurvivalRestart
{
    /// <summary>Sends the start request with the button disabled meanwhile; <paramref name="done"/> runs on every outcome, with whether a run started.</summary>
    public static void StartRun(Selectable? button, Action<bool>? done = null)
    {
        var action = new StartSurvivalBattle(button == null ? new ActionButton() : new ActionButton(button));
        action.Run(result =>
        {
            // Started first: a missing listener must not skip the start.
            var started = SurvivalDailyRun.Start(result) != null;
            done?.Invoke(started);
        }, _ => done?.Invoke(false));
    }

    /// <summary>Leaves the run's views and starts a new run under the loading screen held by <paramref name="loadingKey"/>.</summary>
    public static void Restart(Selectable? button, object loadingKey, Action<Button?, object>? start = null)
    {
        LoadingScreen.Show(loadingKey, true);
        HudBus.Raise(SurvivalEvents.BattlePaused, false);
        ViewUtility.Back();
        if (start != null) start(button as Button, loadingKey);
        else StartRun(button, _ => LoadingScreen.Hide(loadingKey));
    }
}

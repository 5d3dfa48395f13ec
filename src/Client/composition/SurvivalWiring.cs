using Engine.Core;
using tolvApp.hud;

namespace tolvApp.app.composition;

/// <summary>
/// Survival: the daily run's scenes with their display, the menu pages opened from the activity hub, the
/// coin-pass popup after a run, and the intro's Survival level.
/// </summary>
internal static class SurvivalWiring
{
    /// <summary>
    /// The first-run intro holds the back key, but inside its Survival level Escape opens and closes the level's
    /// pause menu as in a daily run. Wired after the intro, whose reader it wraps.
    /// </summary>
    public static void Defaults(ClientContext c)
    {
        var introRunning = c.Ui.IsIntroRunning;
        c.Ui.IsIntroRunning = () => introRunning() && !tolvApp.survival.intro.IntroSurvival.IsLevelShown();
    }

    public static void Ship(ClientContext c, Runtime runtime)
    {
        tolvApp.survival.run.SurvivalDailyRun.RegisterScenes(runtime.Scenes, tolvApp.survival.hud.SurvivalHudBuilder.DailyUi);
        tolvApp.survival.menu.SurvivalMenuPages.Register();
        tolvApp.survival.intro.IntroSurvival.RegisterScenes(runtime.Scenes);
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            if (page == "SurvivalOverviewPage") tolvApp.survival.menu.SurvivalMenuPages.OpenOverview();
            else others(page);
        };
    }
}

/*
 * Stages the intro level outside the app and returns a handle that takes it down. Build opens the
 * session first, then fills the resources, builds the map and control scenes, blocks the feedback
 * queue and initialises the control with the map, which is switched on after that. DriveTimer runs
 * beside the level as a routine, and Teardown removes the scenes before it ends the session.
 */
using tolvApp.survival.display;
using tolvApp.survival.intro;
using tolvApp.survival.run;

namespace Gallery;

/// <summary>The intro's Survival level on the fixture's configuration without a server, from its first state.</summary>
public static class SurvivalIntroScreen
{
    public static IDisposable Build()
    {
        tolvApp.core.DataStore.SetUserPrefix("survival-intro");
        var session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 7, OfferSeed = 7 });
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Engine.Text.FontSet.Default = Engine.Text.FontSet.LoadFamily(Engine.Core.Runtime.Current.Backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        // The gate and barricade take the profile colours the resources hold.
        var runtime = Engine.Core.Runtime.Current;
        tolvApp.resources.ResourceHolder.InitResources(new tolvApp.resources.PlaceholderArt(runtime.Backend.Graphics, runtime.Assets).BuildResourceHolderData());
        var con = SurvivalSandbox.ReadSection(Path.Combine(assets, "fixture", "models.json"));
        var data = new IntroSurvival.IntroData(new Engine.Promises.Promise(), IntroSurvival.PlayerType, IntroSurvival.GetIntroCon(con));
        var map = SurvivalIntroBuilder.BuildMapScene();
        var control = SurvivalIntroBuilder.BuildControlScene();
        control.Node.SetActive(true);
        tolvApp.hud.Feedback.InitAndBlock(new Engine.Core.Node("Feedback").AddComponent<tolvApp.hud.Feedback>(), new object());
        control.Init(data, map);
        map.Node.SetActive(true);
        // The app's promise timer drives the resume countdown; the gallery has no app to run it.
        Engine.Core.Runtime.Current.Routines.Start(DriveTimer());
        return new Teardown(control, map, session);
    }

    /// <summary>
    /// Passes on unscaled time once per frame, so the countdown keeps moving even while game time
    /// is slowed or stopped. The loop has no end of its own.
    /// </summary>
    private static System.Collections.IEnumerator DriveTimer()
    {
        while (true)
        {
            tolvApp.core.App.PromiseTimer.Update(Engine.Core.Time.UnscaledDeltaTime);
            yield return null;
        }
    }

    private sealed class Teardown(SurvivalControlIntroView control, SurvivalMapIntroView map, SurvivalSession session) : IDisposable
    {
        public void Dispose()
        {
            // The control lets go of what it holds while its nodes still exist; the session goes
            // last because both views ran under it.
            control.Cleanup();
            Engine.Core.Node.DestroyImmediate(control.Node);
            Engine.Core.Node.DestroyImmediate(map.Node);
            session.Dispose();
        }
    }
}

using tolvApp.survival.display;
using tolvApp.survival.run;

namespace Gallery;

/// <summary>The Survival sandbox on the fixture world's configuration: steer with the mouse on the lower screen or the keys.</summary>
public static class SurvivalScreen
{
    /// <summary>Builds the sandbox; disposing the answer takes it down before its session ends.</summary>
    public static IDisposable Build(int enemies = 50, bool damageNumbers = true)
    {
        // The sandbox plays without an account: its settings go to a scope of their own.
        tolvApp.core.DataStore.SetUserPrefix("survival-sandbox");
        SurvivalSettings.ShowDamageNumbers = damageNumbers;
        var session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 7, OfferSeed = 7 });
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Engine.Text.FontSet.Default = Engine.Text.FontSet.LoadFamily(Engine.Core.Runtime.Current.Backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        var con = SurvivalSandbox.ReadSection(Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "models.json"));
        var sandbox = SurvivalSandbox.Build(con, new SurvivalSandbox.Options { enemyCount = enemies, withSound = false });
        return new Teardown(sandbox, session);
    }

    private sealed class Teardown(SurvivalSandbox sandbox, SurvivalSession session) : IDisposable
    {
        public void Dispose()
        {
            sandbox.Cleanup();
            Engine.Core.Node.DestroyImmediate(sandbox.root);
            session.Dispose();
        }
    }
}

/// <summary>A daily run's scenes played on the fixture's day without a server: waves behind their markers, and a level-up after a few seconds.</summary>
public static class SurvivalRunScreen
{
    public static IDisposable Build(float levelUpAfter)
    {
        tolvApp.core.DataStore.SetUserPrefix("survival-run");
        var session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 7, OfferSeed = 7 });
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Engine.Text.FontSet.Default = Engine.Text.FontSet.LoadFamily(Engine.Core.Runtime.Current.Backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        var con = SurvivalSandbox.ReadSection(Path.Combine(assets, "fixture", "models.json"));
        var result = tolvApp.core.JsonHelper.Deserialize<tolvApp.core.actions.StartSurvivalBattle.Result>(
            """{"battleID":1,"mapID":"desert","playerType":"PlayerPistol","objectiveType":1,"day":"2027-01-01T00:00:00Z"}""")!;
        var battle = session.BeginBattle(result, con);
        var map = SurvivalDailyRun.BuildMapScene(tolvApp.ui.ViewType.SurvivalMapDesert);
        SurvivalUiChoiceController? choices = null;
        SurvivalChoiceScreen.Built? screen = null;
        var control = SurvivalDailyRun.BuildControlScene((b, player, providers) =>
        {
            screen = SurvivalChoiceScreen.Build(player, providers);
            choices = screen.Controller;
            return new SurvivalDailyUi(new NoCard(), screen.Controller, screen.Cleanup);
        });
        control.Node.SetActive(true);
        // The popup queue the run holds back; here nothing else uses it.
        var gallery = new object();
        tolvApp.hud.Feedback.InitAndBlock(new Engine.Core.Node("Feedback").AddComponent<tolvApp.hud.Feedback>(), gallery);
        control.Init(battle, map);
        map.Node.SetActive(true);
        Engine.Core.Runtime.Current.Routines.Start(LevelUp(control, levelUpAfter));
        return new Teardown(control, map, session);
    }

    private static System.Collections.IEnumerator LevelUp(SurvivalDailyControlView control, float after)
    {
        yield return new Engine.Routines.WaitForSeconds(after);
        if (control.Actors.player.TryGetActorComponent<tolvApp.survival.actors.EnergyComponent>(out var energy)) energy.AddEnergy(energy.LevelUpThreshold);
    }

    private sealed class NoCard : ISurvivalEndCard
    {
        public void Show(tolvApp.core.actions.EndSurvivalBattle.Result result, int score, tolvApp.models.Constants.Survival.ObjectiveStage[] stages) { }
    }

    private sealed class Teardown(SurvivalDailyControlView control, SurvivalDailyMapView map, SurvivalSession session) : IDisposable
    {
        public void Dispose()
        {
            control.Cleanup();
            Engine.Core.Node.DestroyImmediate(control.Node);
            Engine.Core.Node.DestroyImmediate(map.Node);
            session.Dispose();
        }
    }
}

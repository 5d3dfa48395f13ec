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

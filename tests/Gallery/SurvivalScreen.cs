/*
 * Builds two playable Survival scenes from the fixture's configuration: a free sandbox, and a
 * daily run with its map, controls and choice screen. Both choose a settings scope, open a session
 * and load the font before they build any scene, and both return a Teardown that removes the
 * scenes first and the session last. The daily run also starts routines that act on the running
 * battle after a delay: LevelUp, and Showcase when asked for.
 */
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
        // Set after the prefix, so the choice goes to the sandbox's own scope and not to the one
        // that was active before.
        SurvivalSettings.ShowDamageNumbers = damageNumbers;
        // The seeds are constants, so each start begins from the same random state.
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
            // The sandbox is cleaned up while its root still exists, and the session ends after
            // the nodes that used it are gone.
            sandbox.Cleanup();
            Engine.Core.Node.DestroyImmediate(sandbox.root);
            session.Dispose();
        }
    }
}

/// <summary>A daily run's scenes played on the fixture's day without a server: waves behind their markers, and a level-up after a few seconds.</summary>
public static class SurvivalRunScreen
{
    /// <summary>
    /// The delay is in seconds. A huge value puts the level-up out of reach: the 1e6 passed for
    /// --no-level-up is about eleven and a half days.
    /// </summary>
    public static IDisposable Build(float levelUpAfter, int objectiveType = 1, bool showcase = false)
    {
        tolvApp.core.DataStore.SetUserPrefix("survival-run");
        var session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 7, OfferSeed = 7 });
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Engine.Text.FontSet.Default = Engine.Text.FontSet.LoadFamily(Engine.Core.Runtime.Current.Backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        var con = SurvivalSandbox.ReadSection(Path.Combine(assets, "fixture", "models.json"));
        // Supplies the battle's start data that a server would otherwise send. With two dollar
        // signs, single braces stay literal JSON and the doubled ones are filled in, so an
        // objective type of 2 yields "objectiveType":2.
        var result = tolvApp.core.JsonHelper.Deserialize<tolvApp.core.actions.StartSurvivalBattle.Result>(
            $$"""{"battleID":1,"mapID":"desert","playerType":"PlayerPistol","objectiveType":{{objectiveType}},"day":"2027-01-01T00:00:00Z"}""")!;
        var battle = session.BeginBattle(result, con);
        var map = SurvivalDailyRun.BuildMapScene(tolvApp.ui.ViewType.SurvivalMapDesert);
        SurvivalUiChoiceController? choices = null;
        SurvivalChoiceScreen.Built? screen = null;
        // The control scene calls this back with the player and the providers, which the choice
        // screen needs, so the screen is made here and not beforehand. Its cleanup is handed over
        // with it.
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
        if (showcase) Engine.Core.Runtime.Current.Routines.Start(Showcase(control, map));
        return new Teardown(control, map, session);
    }

    // Two abilities taken as a level-up would add them, and the map's power-ups dropped beside the player.
    private static System.Collections.IEnumerator Showcase(SurvivalDailyControlView control, SurvivalDailyMapView map)
    {
        // Gives the battle time to start before its actors are read.
        yield return new Engine.Routines.WaitForSeconds(2.5f);
        var defs = map.battleActorDefCollection;
        var player = control.Actors.player;
        foreach (var ability in new[] { tolvApp.models.types.Survival.ActorType.AbilityPistolRotation, tolvApp.models.types.Survival.ActorType.AbilityShield })
            defs.Get(ability).InstantiateTemplateWithDefaultTalentChildren(player, player.Node, false);
        // The sign flips after each spawner that is found, so the first power-up lands 2 units to
        // one side of the player and the second 2 units to the other. A definition without a
        // spawner is skipped and leaves the sign as it was.
        var offset = 2f;
        foreach (var source in new[] { tolvApp.models.types.Survival.ActorType.PowerUpSpawnerMedPack, tolvApp.models.types.Survival.ActorType.PowerUpSpawnerMagnet })
        {
            var spawner = defs.Get(source).InstantiateTemplateWithDefaultTalentChildren(control.Actors.powerUpFaction, map.Node, false);
            if (!spawner.TryGetActorComponent<tolvApp.survival.actors.PowerUpSpawner>(out var s)) continue;
            var powerUp = s.SpawnPowerUp();
            if (powerUp != null) powerUp.Node.Position = player.Node.Position + new System.Numerics.Vector3(offset, 1.5f, 0);
            offset = -offset;
        }
        // Later the day's target goes up, as if shot down, and the player takes a power-up.
        yield return new Engine.Routines.WaitForSeconds(4);
        // Reached about 6.5 seconds after the start (2.5 + 4). Without a destroy spawner or a
        // current target, this step is passed over.
        if (control.Spawners.objectiveDestroySpawner?.CurrentTarget is { } target)
        {
            target.Node.GetComponentInChildren<tolvApp.survival.actors.HealthComponent>()?.ChangeHealth(-100000, false);
            System.Console.WriteLine("showcase: target destroyed");
        }
        // Searches the whole map, so a magnet that some other spawner dropped is moved onto the
        // player as well.
        foreach (var p in map.Node.GetComponentsInChildren<tolvApp.survival.actors.BattleActor>())
            if (p.BattleActorDef?.actorType == tolvApp.models.types.Survival.ActorType.PowerUpMagnet) p.Node.Position = player.Node.Position;
    }

    private static System.Collections.IEnumerator LevelUp(SurvivalDailyControlView control, float after)
    {
        yield return new Engine.Routines.WaitForSeconds(after);
        // Adds an amount equal to the full threshold, regardless of the energy already held. A
        // player without an energy component is left alone.
        if (control.Actors.player.TryGetActorComponent<tolvApp.survival.actors.EnergyComponent>(out var energy)) energy.AddEnergy(energy.LevelUpThreshold);
    }

    private sealed class NoCard : ISurvivalEndCard
    {
        /// <summary>
        /// Does nothing, so a battle that ends here brings up no end card.
        /// </summary>
        public void Show(tolvApp.core.actions.EndSurvivalBattle.Result result, int score, tolvApp.models.Constants.Survival.ObjectiveStage[] stages) { }
    }

    private sealed class Teardown(SurvivalDailyControlView control, SurvivalDailyMapView map, SurvivalSession session) : IDisposable
    {
        public void Dispose()
        {
            // The control is cleaned up before its node and the map's are destroyed, and the
            // session that began the battle is disposed after both.
            control.Cleanup();
            Engine.Core.Node.DestroyImmediate(control.Node);
            Engine.Core.Node.DestroyImmediate(map.Node);
            session.Dispose();
        }
    }
}

using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Client.Tests.TestSupport;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.app;
using tolvApp.battle;
using tolvApp.battle.campaign;
using tolvApp.battle.guide;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;

namespace Client.Tests.battle;

/// <summary>
/// The campaign in a real window against the local server: the map opens on the player's pin, a won sector
/// moves the pin on and clears its district, whose page shows once and hands over to the outpost; a
/// challenge fought while running resumes its replay and, won, moves the ladder on; the battle guide's small
/// battle plays in its texture. Screenshots go to the temp folder under "campaign-window".
/// </summary>
[Collection("ProcessWide")]
[Trait("Category", "Window")]
public sealed class CampaignWindowTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>The fixture with the player on the last sector of district 4 (the car outpost's), nothing running.</summary>
    private static string Fixture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "campaign-window-fixture-" + Guid.NewGuid().ToString("N"));
        QuietFixture.Copy(QuietFixture.Directory, dir);
        var path = Path.Combine(dir, "models.json");
        var models = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        models["user"]!["iteration"] = 49;
        models["map"]!["activeBattles"] = new JsonObject();
        models["map"]!["sector"] = new JsonObject
        {
            ["sectorID"] = 9, ["units"] = new JsonObject { ["trooper"] = 1 }, ["positions"] = new JsonObject { ["trooper"] = 0 }, ["faction"] = "maras",
        };
        // Level 2 a crew the town's units beat.
        models["con"]!["challengeLevels"]![1]!["units"] = new JsonArray(2, 1, 0, 0, 0, 0);
        File.WriteAllText(path, models.ToJsonString());
        return dir;
    }

    [WindowFact]
    public void AWonSectorMovesThePinAClearedDistrictShowsOnceAndTheLadderAndTheGuideWork()
    {
        var shots = Path.Combine(Path.GetTempPath(), "campaign-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "campaign-window-" + Guid.NewGuid().ToString("N"));
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions
        {
            Port = 0, FixtureDirectory = Fixture(), LiveBattleLength = TimeSpan.FromSeconds(2), Log = _ => { },
        })).GetAwaiter().GetResult();
        using var x = new XvfbSession(1280, 720);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            DataPaths.SetPersistentDataPath(data);
            using var backend = new RaylibBackend(1280, 720, "campaign window", resizable: false);
            using var runtime = new Runtime(backend);
            using var context = ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), Language = "en" }, null);
            void StepUntil(Func<bool> done, string what, double seconds = 30)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                while (!done())
                {
                    if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s");
                    runtime.Step(1f / 60f);
                }
            }
            void Settle(int frames = 30)
            {
                for (var i = 0; i < frames; i++) runtime.Step(1f / 60f);
            }
            T? Shown<T>() where T : Component => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>(includeInactive: false)).FirstOrDefault(c => c != null);
            StepUntil(() => Shown<MainResBar>() is { money.Text.Length: > 0 }, "the display over the town");

            // The map opens on the player's pin: the only one that takes a press.
            HudPorts.Current.OpenActivity("MapPage");
            StepUntil(() => Shown<MapPage>() != null, "the map page");
            var map = Shown<MapPage>()!;
            MapPinScrollerEntry? Pin(int sector) => (Shown<MapPage>() ?? map).pinVisualizer!.pinScroller!.Items
                .Where(i => i.state == Vark.Shared.UI.VariableSizeInfiniteScroller<MapPinScroller.Data>.Item.State.Active)
                .Select(i => (MapPinScrollerEntry)i.entry).FirstOrDefault(e => e.Shown?.Iteration == sector);
            StepUntil(() => Pin(49) != null, "the player's pin");
            Assert.True(Pin(49)!.button!.Interactable, "the player's pin takes no press");
            Assert.All(new[] { 48, 50 }.Select(Pin).OfType<MapPinScrollerEntry>(), e => Assert.False(e.button!.Interactable, "pin " + e.Shown!.Iteration + " takes a press"));
            Settle();
            x.Capture(Path.Combine(shots, "1-map.png"));

            Pin(49)!.button!.OnClick.Invoke();
            StepUntil(() => map.mapDetailsController!.Node.ActiveInHierarchy, "the details panel");
            Settle();
            x.Capture(Path.Combine(shots, "2-details.png"));
            map.mapDetailsController!.titleBar!.backButton!.OnClick.Invoke();

            // The attack set-up is another screen's: the battle goes out as it would send it.
            var started = false;
            new StartBattle(new ActionButton(), 9, Models.town!.GetBattleUnits(), new Dictionary<string, int>(), null, -1, -1).Run(_ => started = true, _ => started = true);
            StepUntil(() => started && Models.map!.activeBattles.ContainsKey(9), "the campaign battle starting");
            // While it runs, the pin resumes its replay instead of opening the panel.
            map.OnCurrentMapPinClicked();
            StepUntil(() => Shown<BattlePlayUi>() != null, "the running battle's replay");
            StepUntil(() => Models.user!.iteration == 50, "the won sector moving the player on");
            Assert.True(MapDistrictEvent.HasEvent(), "clearing district 4 pushed no region event");

            // Back on the map: the district's page shows, once, and hands over to the car outpost.
            ViewUtility.Home();
            Settle();
            HudPorts.Current.OpenActivity("MapPage");
            StepUntil(() => Shown<MapRegionClearDetailsPage>() != null, "the region-cleared page");
            Assert.False(MapDistrictEvent.HasEvent(), "the region event was not consumed");
            var cleared = Shown<MapRegionClearDetailsPage>()!;
            Assert.Equal("car", cleared.HandOverTo);
            Settle();
            x.Capture(Path.Combine(shots, "3-region-cleared.png"));
            cleared.continueButton!.OnClick.Invoke();
            StepUntil(() => Shown<Outposts>() is { CurrentType: "car" }, "the car outpost");
            Assert.True(Models.map!.IsOutpostUnlocked("car"), "the cleared district did not unlock its outpost");
            ViewUtility.Back();
            StepUntil(() => Shown<MapPage>() != null, "the map again, without the region page between");
            Assert.Null(Shown<MapRegionClearDetailsPage>());
            // Pages are built anew once no view holds them: the map shown now may be another object.
            StepUntil(() => Pin(50) is { button.Interactable: true } && Pin(49) is { button.Interactable: false }, "the next pin taking presses");

            // The ladder: level 2 is the top; fought while running, the fight button resumes the replay.
            ViewUtility.Home();
            Settle();
            HudPorts.Current.OpenActivity("Challenge");
            StepUntil(() => Shown<Challenge>() != null, "the challenge page");
            var ladder = Shown<Challenge>()!;
            Assert.Equal(2, ladder.Level);
            Settle();
            x.Capture(Path.Combine(shots, "4-challenge.png"));
            started = false;
            new StartBattle(new ActionButton(), 1002, Models.town!.GetBattleUnits(), new Dictionary<string, int>(), null, -1, -1).Run(_ => started = true, _ => started = true);
            StepUntil(() => started && Models.map!.activeBattles.ContainsKey(1002), "the challenge battle starting");
            ladder.OnFightButtonClick();
            StepUntil(() => Shown<BattlePlayUi>() != null, "the running challenge's replay");
            StepUntil(() => Models.user!.challengeLevel == 2, "the won challenge moving the ladder on");
            ViewUtility.Home();
            Settle();
            HudPorts.Current.OpenActivity("Challenge");
            StepUntil(() => Shown<Challenge>() is { Level: 3 }, "the new top level chosen");

            // The guide's small battle: six figures in the texture, the falling side down by 7 s.
            ViewUtility.ApplyState(new FullscreenItem<BattleGuide>(g => g.ShowUnitChapter("trooper")), TransitionFlags.None);
            StepUntil(() => Shown<BattleGuideContent3D>() is { Units.Count: 6 }, "the guide's figures");
            var scene = Shown<BattleGuideContent3D>()!;
            Assert.True(scene.RenderTexture.IsValid, "the guide's camera has no texture");
            Settle(60 * 8);
            Assert.Equal(3, scene.Units.Count(u => u.Last == BattleGuideUnit.State.Die));
            x.Capture(Path.Combine(shots, "5-guide.png"));
        }
        finally
        {
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void InTheShippedWorldTheCurrentPinOpensItsSectorAndItsAttackLeadsToTheSetUp()
    {
        var shots = Path.Combine(Path.GetTempPath(), "campaign-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "campaign-shipped-" + Guid.NewGuid().ToString("N"));
        var fixture = Path.Combine(Path.GetTempPath(), "campaign-shipped-fixture-" + Guid.NewGuid().ToString("N"));
        QuietFixture.Copy(QuietFixture.Directory, fixture);
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = fixture, Log = _ => { } })).GetAwaiter().GetResult();
        using var x = new XvfbSession(1280, 720);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            DataPaths.SetPersistentDataPath(data);
            using var backend = new RaylibBackend(1280, 720, "campaign shipped", resizable: false);
            using var runtime = new Runtime(backend);
            using var context = ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), Language = "en" }, null);
            void StepUntil(Func<bool> done, string what, double seconds = 30)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                while (!done())
                {
                    if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s; history: " + ViewUtility.GetHistoryString());
                    runtime.Step(1f / 60f);
                }
            }
            T? Shown<T>() where T : Component => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>(includeInactive: false)).FirstOrDefault(c => c != null);
            StepUntil(() => Shown<MainResBar>() is { money.Text.Length: > 0 }, "the display over the town");
            Tutorial.SelectUnitPageStep().Complete();

            HudPorts.Current.OpenActivity("MapPage");
            StepUntil(() => Shown<MapPage>() != null, "the map page");
            var map = Shown<MapPage>()!;
            var current = Models.user!.iteration;
            MapPinScrollerEntry? Pin() => map.pinVisualizer!.pinScroller!.Items
                .Where(i => i.state == Vark.Shared.UI.VariableSizeInfiniteScroller<MapPinScroller.Data>.Item.State.Active)
                .Select(i => (MapPinScrollerEntry)i.entry).FirstOrDefault(e => e.Shown?.Iteration == current);
            StepUntil(() => Pin() != null, "the player's pin");
            // The map's outpost tip would lie over the pictures.
            for (var i = 0; i < 10; i++)
            {
                runtime.Step(1f / 60f);
                while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();
            }
            Pin()!.button!.OnClick.Invoke();
            // Nothing runs in the shipped world: the pin opens the sector, not a replay.
            StepUntil(() => map.mapDetailsController!.Node.ActiveInHierarchy, "the details panel of the current sector");
            for (var i = 0; i < 30; i++) runtime.Step(1f / 60f);
            Assert.NotNull(map.mapDetailsController!.factionBossImage!.Sprite);
            x.Capture(Path.Combine(shots, "7-shipped-details.png"));

            map.mapDetailsController.startBattleButton!.OnClick.Invoke();
            StepUntil(() => Shown<tolvApp.battle.start.BattleStartUiController>() is { Controller.Target: not null }, "the attack set-up of the current sector");
            var ui = Shown<tolvApp.battle.start.BattleStartUiController>()!;
            Assert.Equal(Models.map!.sector!.sectorID, ui.Controller!.Target!.sectorID);
            StepUntil(() => ui.Controller.battleController.AreAllUnitControllersInstantiated(BattleRole.Defender), "the sector's garrison on the stage");
            for (var i = 0; i < 90; i++) runtime.Step(1f / 60f);
            x.Capture(Path.Combine(shots, "8-shipped-set-up.png"));
        }
        finally
        {
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

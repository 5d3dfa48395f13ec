using System.Text.Json.Nodes;
using Client.Tests.TestSupport;
using Engine.Core;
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
using Xunit.Abstractions;

namespace Client.Tests.battle;

/// <summary>
/// The campaign in a real window against the local server: the map opens on the player's pin, a won sector
/// moves the pin on and clears its district, whose page shows once and hands over to the outpost; a
/// challenge fought while running resumes its replay and, won, moves the ladder on; the battle guide's small
/// battle plays in its texture. Screenshots go to this run's screenshot folder under "campaign-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class CampaignWindowTests(ITestOutputHelper output)
{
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
        using var rig = WindowRig.Start("campaign-window", server: new LocalGameServerOptions
        {
            FixtureDirectory = Fixture(), LiveBattleLength = TimeSpan.FromSeconds(2), Log = _ => { },
        }, output: output);
        rig.StepUntil(() => rig.Shown<MainResBar>() is { money.Text.Length: > 0 }, "the display over the town");

        // The map opens on the player's pin: the only one that takes a press.
        HudPorts.Current.OpenActivity("MapPage");
        rig.StepUntil(() => rig.Shown<MapPage>() != null, "the map page");
        var map = rig.Shown<MapPage>()!;
        MapPinScrollerEntry? Pin(int sector) => (rig.Shown<MapPage>() ?? map).pinVisualizer!.pinScroller!.Items
            .Where(i => i.state == Vark.Shared.UI.VariableSizeInfiniteScroller<MapPinScroller.Data>.Item.State.Active)
            .Select(i => (MapPinScrollerEntry)i.entry).FirstOrDefault(e => e.Shown?.Iteration == sector);
        rig.StepUntil(() => Pin(49) != null, "the player's pin");
        Assert.True(Pin(49)!.button!.Interactable, "the player's pin takes no press");
        Assert.All(new[] { 48, 50 }.Select(Pin).OfType<MapPinScrollerEntry>(), e => Assert.False(e.button!.Interactable, "pin " + e.Shown!.Iteration + " takes a press"));
        rig.Settle();
        rig.X.Capture(Path.Combine(rig.Shots, "1-map.png"));

        Pin(49)!.button!.OnClick.Invoke();
        rig.StepUntil(() => map.mapDetailsController!.Node.ActiveInHierarchy, "the details panel");
        rig.Settle();
        rig.X.Capture(Path.Combine(rig.Shots, "2-details.png"));
        map.mapDetailsController!.titleBar!.backButton!.OnClick.Invoke();

        // The attack set-up is another screen's: the battle goes out as it would send it.
        var started = false;
        new StartBattle(new ActionButton(), 9, Models.town!.GetBattleUnits(), new Dictionary<string, int>(), null, -1, -1).Run(_ => started = true, _ => started = true);
        rig.StepUntil(() => started && Models.map!.activeBattles.ContainsKey(9), "the campaign battle starting");
        // While it runs, the pin resumes its replay instead of opening the panel.
        map.OnCurrentMapPinClicked();
        rig.StepUntil(() => rig.Shown<BattlePlayUi>() != null, "the running battle's replay");
        rig.StepUntil(() => Models.user!.iteration == 50, "the won sector moving the player on");
        Assert.True(MapDistrictEvent.HasEvent(), "clearing district 4 pushed no region event");

        // Back on the map: the district's page shows, once, and hands over to the car outpost.
        ViewUtility.Home();
        rig.Settle();
        HudPorts.Current.OpenActivity("MapPage");
        rig.StepUntil(() => rig.Shown<MapRegionClearDetailsPage>() != null, "the region-cleared page");
        Assert.False(MapDistrictEvent.HasEvent(), "the region event was not consumed");
        var cleared = rig.Shown<MapRegionClearDetailsPage>()!;
        Assert.Equal("car", cleared.HandOverTo);
        rig.Settle();
        rig.X.Capture(Path.Combine(rig.Shots, "3-region-cleared.png"));
        cleared.continueButton!.OnClick.Invoke();
        rig.StepUntil(() => rig.Shown<Outposts>() is { CurrentType: "car" }, "the car outpost");
        Assert.True(Models.map!.IsOutpostUnlocked("car"), "the cleared district did not unlock its outpost");
        ViewUtility.Back();
        rig.StepUntil(() => rig.Shown<MapPage>() != null, "the map again, without the region page between");
        Assert.Null(rig.Shown<MapRegionClearDetailsPage>());
        // Pages are built anew once no view holds them: the map shown now may be another object.
        rig.StepUntil(() => Pin(50) is { button.Interactable: true } && Pin(49) is { button.Interactable: false }, "the next pin taking presses");

        // The ladder: level 2 is the top; fought while running, the fight button resumes the replay.
        ViewUtility.Home();
        rig.Settle();
        HudPorts.Current.OpenActivity("Challenge");
        rig.StepUntil(() => rig.Shown<Challenge>() != null, "the challenge page");
        var ladder = rig.Shown<Challenge>()!;
        Assert.Equal(2, ladder.Level);
        rig.Settle();
        rig.X.Capture(Path.Combine(rig.Shots, "4-challenge.png"));
        started = false;
        new StartBattle(new ActionButton(), 1002, Models.town!.GetBattleUnits(), new Dictionary<string, int>(), null, -1, -1).Run(_ => started = true, _ => started = true);
        rig.StepUntil(() => started && Models.map!.activeBattles.ContainsKey(1002), "the challenge battle starting");
        ladder.OnFightButtonClick();
        rig.StepUntil(() => rig.Shown<BattlePlayUi>() != null, "the running challenge's replay");
        rig.StepUntil(() => Models.user!.challengeLevel == 2, "the won challenge moving the ladder on");
        ViewUtility.Home();
        rig.Settle();
        HudPorts.Current.OpenActivity("Challenge");
        rig.StepUntil(() => rig.Shown<Challenge>() is { Level: 3 }, "the new top level chosen");

        // The guide's small battle: six figures in the texture, the falling side down by 7 s.
        ViewUtility.ApplyState(new FullscreenItem<BattleGuide>(g => g.ShowUnitChapter("trooper")), TransitionFlags.None);
        rig.StepUntil(() => rig.Shown<BattleGuideContent3D>() is { Units.Count: 6 }, "the guide's figures");
        var scene = rig.Shown<BattleGuideContent3D>()!;
        Assert.True(scene.RenderTexture.IsValid, "the guide's camera has no texture");
        rig.Settle(60 * 8);
        Assert.Equal(3, scene.Units.Count(u => u.Last == BattleGuideUnit.State.Die));
        rig.X.Capture(Path.Combine(rig.Shots, "5-guide.png"));
    }

    [WindowFact]
    public void InTheShippedWorldTheCurrentPinOpensItsSectorAndItsAttackLeadsToTheSetUp()
    {
        var fixture = Path.Combine(Path.GetTempPath(), "campaign-shipped-fixture-" + Guid.NewGuid().ToString("N"));
        QuietFixture.Copy(QuietFixture.Directory, fixture);
        using var rig = WindowRig.Start("campaign-window", server: new LocalGameServerOptions { FixtureDirectory = fixture, Log = _ => { } }, output: output);
        void StepUntil(Func<bool> done, string what, double seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s; history: " + ViewUtility.GetHistoryString());
                rig.Runtime.Step(1f / 60f);
            }
        }
        StepUntil(() => rig.Shown<MainResBar>() is { money.Text.Length: > 0 }, "the display over the town");
        Tutorial.SelectUnitPageStep().Complete();

        HudPorts.Current.OpenActivity("MapPage");
        StepUntil(() => rig.Shown<MapPage>() != null, "the map page");
        var map = rig.Shown<MapPage>()!;
        var current = Models.user!.iteration;
        MapPinScrollerEntry? Pin() => map.pinVisualizer!.pinScroller!.Items
            .Where(i => i.state == Vark.Shared.UI.VariableSizeInfiniteScroller<MapPinScroller.Data>.Item.State.Active)
            .Select(i => (MapPinScrollerEntry)i.entry).FirstOrDefault(e => e.Shown?.Iteration == current);
        StepUntil(() => Pin() != null, "the player's pin");
        // The map's outpost tip would lie over the pictures.
        for (var i = 0; i < 10; i++)
        {
            rig.Runtime.Step(1f / 60f);
            while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();
        }
        Pin()!.button!.OnClick.Invoke();
        // Nothing runs in the shipped world: the pin opens the sector, not a replay.
        StepUntil(() => map.mapDetailsController!.Node.ActiveInHierarchy, "the details panel of the current sector");
        for (var i = 0; i < 30; i++) rig.Runtime.Step(1f / 60f);
        Assert.NotNull(map.mapDetailsController!.factionBossImage!.Sprite);
        rig.X.Capture(Path.Combine(rig.Shots, "7-shipped-details.png"));

        map.mapDetailsController.startBattleButton!.OnClick.Invoke();
        StepUntil(() => rig.Shown<tolvApp.battle.start.BattleStartUiController>() is { Controller.Target: not null }, "the attack set-up of the current sector");
        var ui = rig.Shown<tolvApp.battle.start.BattleStartUiController>()!;
        Assert.Equal(Models.map!.sector!.sectorID, ui.Controller!.Target!.sectorID);
        StepUntil(() => ui.Controller.battleController.AreAllUnitControllersInstantiated(BattleRole.Defender), "the sector's garrison on the stage");
        for (var i = 0; i < 90; i++) rig.Runtime.Step(1f / 60f);
        rig.X.Capture(Path.Combine(rig.Shots, "8-shipped-set-up.png"));
    }
}

/*
 * Drives the job list, build window and outposts window of the real client against a local server
 * whose starting models are edited as JSON. Client starts a rig and clears the queued tips, Shown
 * pumps it until a wanted component is visible, and the two tests click through the pages from
 * there. Edits made before the start set up rare situations such as a transport job; later changes
 * are made in the server's world and pushed to the client. Expected texts come from the client's
 * own localization and models.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using LocalServer;
using tolvApp.core;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The job list, the build window and the outposts window of the shipped client against the local server.</summary>
public sealed class TownEconomyPagesEndToEndTests
{
    /// <summary>
    /// Pumps the client until a visible component of type T passes the optional test, then returns
    /// the one found by the last poll. Inactive nodes are searched too, so the ActiveInHierarchy
    /// filter decides what counts as shown. The text in what names the wait.
    /// </summary>
    private static T Shown<T>(StartupRig rig, string what, Func<T, bool>? ready = null) where T : Component
    {
        T? found = null;
        rig.PumpUntil(() => (found = rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true))
            .FirstOrDefault(c => c.Node.ActiveInHierarchy && (ready == null || ready(c)))) != null, what);
        return found!;
    }

    private static StartupRig Client(LocalServerScope h)
    {
        var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // The town's tips queued at login would lie over the pages.
        while (tolvApp.hud.Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) tolvApp.hud.Feedback.Next();
        return rig;
    }

    /// <summary>
    /// Looks up the localized building name, which the tests compare with labels to tell a real
    /// name from a raw id such as jewelTransport.
    /// </summary>
    private static string Name(string building) => Localization.Text("building." + building + ".name");

    [Fact]
    public void A_job_opens_its_building_page_or_its_outpost_and_every_picture_names_its_building()
    {
        using var h = LocalServerScope.Start(editModels: text =>
        {
            var models = JsonNode.Parse(text)!.AsObject();
            FixtureEdits.ReadTownHints(models);
            var barracks = models["town"]!["next"]!["11"]!;
            // The job is cloned because a JsonNode can have only one parent, so the same node
            // could not be put under a second key. The clone's nextID is set to 13 to match the
            // key it is stored under.
            var boat = barracks.DeepClone().AsObject();
            boat["nextID"] = 13;
            boat["type"] = "jewelTransport";
            models["town"]!["next"]!["13"] = boat;
            return models.ToJsonString();
        });
        using var rig = Client(h);
        var toggler = Shown<NextlistToggler>(rig, "the job button", t => t._buttonNextlist!.Node.ActiveInHierarchy);
        toggler._buttonNextlist!.OnClick.Invoke();
        var list = Shown<NextListPage>(rig, "the job list with its three jobs", p => p.Rows.Count(r => r.Node.ActiveSelf) == 3);
        // Keyed by building type, which throws if two visible jobs share one; the clone above
        // therefore needs its own type.
        var rows = list.Rows.Where(r => r.Node.ActiveSelf).ToDictionary(r => r.Job!.type);
        foreach (var building in new[] { "barracks", "jewelTransport" })
            Assert.Contains(rows[building].iconText!.Text, new[] { "", Name(building) });

        rows["jewelTransport"].detailsButton!.OnClick.Invoke();
        var trade = Shown<Outposts>(rig, "the outposts window from the boat's job");
        Assert.Equal("jewel", trade.CurrentType);
        // The boat is a transport, so its job has to lead to the outpost of its ware instead of
        // the upgrade page that the barracks' job opens below.
        Assert.False(rig.Find<BuildingUpgradePage>() is { Node.ActiveInHierarchy: true }, "the boat's job opened its upgrade page");

        ViewUtility.Back();
        list = Shown<NextListPage>(rig, "the job list again");
        // Looks the row up again in the list as it is shown now, not in the dictionary built
        // before the window was left.
        list.Rows.First(r => r.Node.ActiveSelf && r.Job!.type == "barracks").detailsButton!.OnClick.Invoke();
        Shown<BuildingUpgradePage>(rig, "the barracks' upgrade page", p => p.BuildingType == "barracks");

        // The build window's cards name their buildings, never by their ids.
        ViewUtility.Home();
        tolvApp.hud.HomePageOpener.Open<QuickBuildPage>();
        // Waiting for at least one card also keeps the check of every card below from passing on
        // an empty list.
        var items = Shown<BuildPageItems>(rig, "the build window's cards", p => p.Items.Count > 0);
        // A card names its building where it has no picture of it.
        Assert.All(items.Items, card => Assert.Contains(card.imageText!.Text, new[] { "", Name(card.Model!.type) }));
        Assert.Contains(items.Items, card => card.Model!.type == "moneyDepot");
    }

    [Fact]
    public void The_outposts_window_marks_its_tabs_rates_an_outpost_and_a_panel_that_may_not_upgrade_spends_nothing()
    {
        using var h = LocalServerScope.Start(editModels: text =>
        {
            var models = JsonNode.Parse(text)!.AsObject();
            FixtureEdits.ReadTownHints(models);
            // Puts the tech transport into loading before the client starts, for the time text
            // checked near the end.
            models["map"]!["transports"]!["tech"]!["status"] = "loading";
            return models.ToJsonString();
        });
        using var rig = Client(h);
        ViewUtility.ApplyState(new FullscreenItem<Outposts>(o => o.SetType("jewel")), TransitionFlags.None);
        var trade = Shown<Outposts>(rig, "the jewel outpost", o => o.Shown?.View == OutpostView.Unlocked);

        var tabs = trade.footerButtons.ToDictionary(e => e.wareType);
        // Compares the sequence, so the order of the tabs counts as well as their wares.
        Assert.Equal(["car", "jewel", "arms", "tech"], trade.footerButtons.Select(e => e.wareType));
        foreach (var (ware, tab) in tabs)
        {
            // Only the selected ware's tab is yellow, in both its text and its icon.
            var colour = ware == "jewel" ? Colors.Yellow : Colors.White;
            Assert.Equal(colour, tab.text!.Color);
            Assert.Equal(colour, tab.iconImage!.Color);
            Assert.False(tab.bubble!.ActiveSelf, ware + " shows a bubble before anything happened");
        }
        Assert.Same(ResourceHolder.ResourcesNamed["jewel"], trade.stockIcon!.Sprite);
        rig.Advance(1.1);
        Assert.Equal(Localization.Text("watchVideo"), trade.videoText!.Text);

        // The boat needs a bigger depot first: its panel says so and leads to its page, which spends nothing.
        var boat = trade.transport!;
        // The panel must give the unmet requirement as its reason, and the button and cost texts
        // must follow from that reason.
        Assert.Equal(Town.FailureReason.Requirements, boat.ShownReason);
        Assert.Equal(Localization.Text("buildingMenu.info"), boat.buttonText!.Text);
        Assert.Equal(Models.town!.GetRequirementText(boat.Building!), boat.costText!.Text);
        boat.button!.OnClick.Invoke();
        Shown<BuildingUpgradePage>(rig, "the boat's upgrade page", p => p.BuildingType == "jewelTransport");
        // Steps on after the click so that a request wrongly sent by it would have time to reach
        // the server; checking at once could miss it.
        rig.Step(10);
        Assert.DoesNotContain(h.Server.Requests, r => r.Action is "upgradeBuilding" or "buyAndStartBuilding");
        ViewUtility.Back();
        trade = Shown<Outposts>(rig, "the jewel outpost again");

        // A robbed outpost: a bubble on its tab and the time the robbery has left.
        TradeFlow.Rob(h.Server.World, "jewel", h.Server.Clock.Now.AddMinutes(30));
        // The robbery was written straight into the server's world, so this push of the map models
        // brings it to the running client.
        Assert.Equal(1, ClientRig.Sync(() => h.Server.PushModelsEventAsync("map")));
        rig.PumpUntil(() => tabs["jewel"].bubble!.ActiveSelf && trade.robberyContainer!.ActiveSelf, "the robbery's bubble and row");
        Assert.False(tabs["car"].bubble!.ActiveSelf);
        Models.map!.transports["jewel"].IsOutpostBeingRobbed(out var robberyEnd);
        // Taken after the label was last written, so the label may lag by a tick: with 29:40 left
        // it can still read 29:41, and both are accepted.
        var left = robberyEnd - App.ServerNow;
        // The row ticks once a second.
        Assert.Contains(trade.robberyCountdown!.Text, new[] { Utilities.FormatTime(left), Utilities.FormatTime(left + TimeSpan.FromSeconds(1)) });
        // The robbery was set to end in 30 minutes, so the bound of 20 leaves ten minutes of slack
        // for time the test itself uses up.
        Assert.True(left > TimeSpan.FromMinutes(20), "the robbery has " + left + " left");

        // A loading transport shows the time sprite before its longest duration.
        tabs["tech"].Button!.OnClick.Invoke();
        // One frame is run so that the click's effect on the tabs and the time text is in place
        // before they are read.
        rig.Step();
        Assert.Equal(Colors.Yellow, tabs["tech"].text!.Color);
        Assert.Equal(Colors.White, tabs["jewel"].text!.Color);
        Assert.StartsWith("<sprite=" + (int)RichTextSpriteIndex.Time, trade.timeText!.Text);

        // An outpost just won: its revenue, risk and speed as rows of marks.
        trade.ShowUnlocked("car");
        rig.Step();
        Assert.Equal(OutpostView.Unlockable, trade.Shown!.Value.View);
        var car = Models.con!.tradeWares["car"];
        var speed = Models.con.outposts.Values.First(o => o.wareType == "car").speed;
        // Marks below the value are opaque and the rest are dimmed: a value of 2 lights indexes 0
        // and 1. Alpha is held in steps of 1/255, about 0.004, so two decimals absorb the
        // rounding.
        foreach (var (row, value) in new[] { (trade.revenueImages, car.revenue), (trade.riskImages, car.risk), (trade.timeImages, speed) })
            for (var i = 0; i < row.Length; i++)
                Assert.Equal(i < value ? 1f : Outposts.RatingOffAlpha, row[i]!.Color.A / 255f, 2);
    }
}

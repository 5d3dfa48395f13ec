using System.Text.Json.Nodes;
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.battle.reports;
using tolvApp.clubs.wars;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.clubs.wars;

/// <summary>
/// A whole club war of the shipped client in a real window against the local server on a fast world clock:
/// the display's countdown, entering the club, the war's start handing the registration over to the details,
/// the map and a sector's panel, the start screen watching its sector, a won attack raising the points, the
/// end's result page through the popup queue, the war list and the reports tab. Screenshots go to this run's
/// screenshot folder under "club-war-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class GroupWarWindowTests(ITestOutputHelper output)
{
    /// <summary>The rig with this test's deadlines and settling.</summary>
    private sealed class Window(WindowRig rig)
    {
        public void StepUntil(Func<bool> done, string what, double seconds = 20) => rig.StepUntil(done, what, seconds);
        public void Shot(string name) => rig.Shot(name, frames: 20);
        public T? Shown<T>() where T : Component => rig.ActiveInHierarchy<T>();
    }

    private static bool Visible(Component c) => c.Node.Children.Count > 0 && c.Node.Children[0].ActiveInHierarchy;

    private static GroupWarBattleStartItem? StartItem() => ViewUtility.CurrentState.Items.OfType<GroupWarBattleStartItem>().FirstOrDefault();

    [WindowFact]
    public void A_club_war_from_the_countdown_to_its_result()
    {
        using var rig = WindowRig.Start("club-war-window", server: new LocalGameServerOptions
        {
            FixtureDirectory = QuietFixture.Directory, Log = _ => { },
            GroupWars = new GroupWarTimes(TimeSpan.FromHours(1), TimeSpan.FromHours(2)),
        }, output: output);
        var runtime = rig.Runtime;
        var server = rig.Server;
        var w = new Window(rig);
        w.StepUntil(() => runtime.Scenes.LoadedScenes.Any(s => s.FindComponent<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true }), "the home view");
        w.StepUntil(() => Models.group != null && Models.all?.groupWarSchedule != null, "the club and the war schedule");
        var account = server.Accounts.All[0];

        // The next war is close: the countdown shows, without the emblem until the club is entered.
        var countdown = w.Shown<GroupWarCountdown>()!;
        w.StepUntil(() => Visible(countdown), "the countdown on the display");
        Assert.Null(Models.group!.groupWarRegistration);
        Assert.False(countdown.groupImage!.Node.ActiveInHierarchy, countdown.groupImage.Node.GetPath());
        w.Shot("1-countdown");

        countdown.OnClick();
        w.StepUntil(() => w.Shown<GroupWarRegistrationPage>() is { registerButton.Node.ActiveInHierarchy: true }, "the registration page with its button");
        w.Shot("2-registration");
        w.Shown<GroupWarRegistrationPage>()!.registerButton!.Press();
        w.StepUntil(() => Models.group!.groupWarRegistration != null && w.Shown<GroupWarRegistrationPage>() is { unregisterButton.Node.ActiveInHierarchy: true },
            "the entered club with the withdraw button");
        w.Shot("3-registered");

        // The war starts while the registration page is shown: it hands over to the war's details.
        server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        w.StepUntil(() => Models.group!.groupWar != null && w.Shown<GroupWarDetailsPage>() is { fightButtonContainer.ActiveInHierarchy: true }, "the details page of the started war");
        Assert.Null(w.Shown<GroupWarRegistrationPage>());
        var warID = Models.group!.groupWar!.warID;
        w.Shot("4-details");

        w.Shown<GroupWarDetailsPage>()!.fightButton!.Press();
        w.StepUntil(() => w.Shown<GroupWarMapPage>() is { ShownWarId: > 0 } m && m.sectors.All(s => s.Sector != null), "the map with its ten sectors");
        var map = w.Shown<GroupWarMapPage>()!;
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.CurrentCulture)), map.sectors.Select(s => s.index!.Text));
        w.Shot("5-map");

        // Sector 1 is a non-player faction's: its panel offers the attack, which opens the start screen.
        map.sectors[0].OnButtonClick();
        var panel = w.Shown<GroupWarMapSectorDetailsPage>();
        Assert.NotNull(panel);
        Assert.True(panel!.btnStartBattle!.Interactable);
        w.Shot("6-sector-panel");
        panel.btnStartBattle.Press();
        w.StepUntil(() => StartItem() is { Target.sectorID: 200 }, "the start screen of sector 1");

        // A new defence rebuilds the start screen; a clubmate taking the sector closes it.
        var first = StartItem();
        Assert.True(Task.Run(() => server.GroupWars.SetDefenceAsync(account, 200, new JsonObject { ["trooper"] = 9 }, new JsonObject { ["trooper"] = 2 })).Result);
        w.StepUntil(() => StartItem() is { } item && !ReferenceEquals(item, first) && item.Target.units.GetValueOrDefault("trooper") == 9, "the start screen rebuilt with the new defence");
        Assert.True(Task.Run(() => server.GroupWars.ClubmateTakesAsync(account, 1002, 200)).Result);
        w.StepUntil(() => StartItem() == null && w.Shown<GroupWarMapPage>() != null, "the start screen left for the map");

        // The player's own attack on sector 3 (the set-up sends it): live, then taken when won.
        GetBattleInfo.Result? battle = null;
        new StartBattle(new ActionButton(), 202, new Dictionary<string, int> { ["trooper"] = 5 }, new Dictionary<string, int> { ["trooper"] = 0 }, null, -1, 0)
            .Run(r => battle = r);
        w.StepUntil(() => battle != null && Models.group!.groupWar!.sectors.First(s => s.sectorID == 202).dtBattleEnd != null, "the battle running in sector 3");
        w.Shot("7-map-battle");
        var before = Models.group!.groupWar!.points;
        server.Clock.Advance(server.Battles.Length + TimeSpan.FromSeconds(1));
        var won = (int?)server.Battles.Record(battle!.battleID)?["winner"] == 1;
        w.StepUntil(() => Models.group!.groupWar!.sectors.First(s => s.sectorID == 202).dtBattleEnd == null, "the battle over in sector 3");
        Assert.Equal(before + (won ? 20 : 0), Models.group!.groupWar!.points);

        // The chat bubble over the map.
        tolvApp.app.composition.ClientContext.Current!.Wars.ChatCounters.NumUnreadMessages = 99;
        map.groupWarChatController!.Node.SetActive(false);
        map.groupWarChatController.Node.SetActive(true);
        Assert.Equal("99", map.groupWarChatController.chatBubbleText!.Text);
        w.Shot("8-map-points-and-chat");
        tolvApp.app.composition.ClientContext.Current!.Wars.ChatCounters.NumUnreadMessages = 100;
        map.groupWarChatController.Node.SetActive(false);
        map.groupWarChatController.Node.SetActive(true);
        Assert.Equal("!", map.groupWarChatController.chatBubbleText!.Text);

        ViewUtility.Home();
        // The notice of the sector taken while its start screen was open waits in the popup queue.
        w.StepUntil(() => Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("message(", StringComparison.Ordinal), "the sector-taken notice");
        Assert.Equal(Localization.Text("map.battleInProgress"), w.Shown<MessageFeedback>()!.title!.Text);
        w.Shot("9a-sector-taken-notice");
        Feedback.Next();
        var standings = w.Shown<GroupWarStandings>()!;
        w.StepUntil(() => Visible(standings) && standings.myPoints!.Text == Models.group!.groupWar!.points.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), "the standings on the display");
        w.Shot("9-standings");

        // The end: the result page comes through the popup queue.
        server.Clock.Advance(TimeSpan.FromHours(2));
        w.StepUntil(() => Models.group!.groupWar == null, "the war leaving the club model", 30);
        // The battle's report popup came first: tapped away as a player would.
        w.StepUntil(() =>
        {
            if (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("BattleReportEvent", StringComparison.Ordinal)) Feedback.Next();
            return w.Shown<GroupWarOverviewPage>() is { ShownInfo.dtEnd: not null };
        }, "the result page", 30);
        var overview = w.Shown<GroupWarOverviewPage>()!;
        Assert.Equal(warID, overview.ShownInfo!.warID);
        w.Shot("10-overview");

        tolvApp.clubs.wars.GroupWarPagesBuilder.OpenWars();
        w.StepUntil(() => w.Shown<GroupWarListEntry>() is { Shown: not null }, "the war list");
        Assert.Equal(warID, w.Shown<GroupWarListEntry>()!.Shown!.warID);
        w.Shot("11-war-list");

        ViewUtility.ApplyState(new FullscreenItem<BattleReportsPageController>(p => { }), TransitionFlags.None);
        w.StepUntil(() => w.Shown<BattleReportsPageController>() != null, "the reports page");
        w.Shown<BattleReportsPageController>()!.ShowPage(BattleReportsPageController.SettingsSubPageType.WarReport);
        w.StepUntil(() => w.Shown<GroupWarReportPage>() != null && w.Shown<GroupWarListEntry>() is { Shown: not null }, "the reports tab of the club's wars");
        w.Shot("12-report-tab");

        // The own club page's war record with its needle: the war just fought counts.
        tolvApp.clubs.membership.ClubPages.OpenMyGroup();
        w.StepUntil(() => w.Shown<tolvApp.clubs.membership.MyGroupPage>() is { groupWarInfo.gwTotal: not null } p && p.groupWarInfo.gwTotal.Text == "5", "the own club page with the war record");
        w.Shot("13-own-club");

        WebSocketConnection.Disconnect();
        w.StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
    }
}

using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.economy;

/// <summary>
/// The build window, the decorations and a transport's journey in a real window against the local server.
/// Screenshots go to this run's screenshot folder under "build-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class BuildPageWindowTests(ITestOutputHelper output)
{
    private void Run(Action<WindowRig> test)
    {
        using var rig = WindowRig.Start("build-window", output: output);
        rig.StepUntil(() => rig.Shown<MainResBar>() is { money.Text.Length: > 0 }, "the display over the town");
        test(rig);
    }

    [WindowFact]
    public void TheBuildWindowShowsItsTabsCardsAndDecorations() => Run(rig =>
    {
        var hud = rig.Shown<MainHUD>()!;
        hud.build!.button!.OnClick.Invoke();
        rig.StepUntil(() => rig.Shown<QuickBuildPage>() is { Shown: BuildPageType.Club }, "the build window on its club tab");
        var page = rig.Shown<QuickBuildPage>()!;
        var club = (BuildPageItems)page.type2Visuals[0].page!;
        rig.StepUntil(() => club.Items.Count == BuildingPagesBuilder.ClubBuildings.Length, "a card for every club building");
        BuildItem Card(BuildPageItems tab, string type) => tab.Items.Single(i => i.Model!.type == type);
        // The barracks is being upgraded in the fixture: the finish button on coins, and the club tab marked.
        var barracks = Card(club, "barracks");
        Assert.Equal(Town.FailureReason.Upgrading, barracks.ShownReason);
        Assert.Equal(UpgradeButton.Style.COINS, barracks.upgradeButton!.CurrentStyle);
        Assert.True(page.type2Visuals[0].footerButton!.lockedOverlay!.ActiveSelf, "the club tab is not marked during the barracks' upgrade");
        Assert.False(page.type2Visuals[1].footerButton!.lockedOverlay!.ActiveSelf, "the business tab is marked without a job");
        Assert.False(page.type2Visuals[2].footerButton!.lockedOverlay!.ActiveSelf, "the decoration tab is marked");
        rig.Shot("1-build-club");

        // The business tab: a locked outpost's shop in grey, a building short of its requirement, one at its maximum.
        page.type2Visuals[1].footerButton!.button!.OnClick.Invoke();
        var business = (BuildPageItems)page.type2Visuals[1].page!;
        rig.StepUntil(() => business.Items.Count == BuildingPagesBuilder.BusinessBuildings.Length, "a card for every business building of the town");
        Assert.Empty(club.Items);
        var car = Card(business, "car");
        Assert.Equal(Town.FailureReason.Outpost, car.ShownReason);
        Assert.NotNull(car.image!.Material);
        Assert.False(car.upgradeButton!.interactable);
        Assert.Equal(Town.FailureReason.Requirements, Card(business, "jewelTransport").ShownReason);
        var max = Card(business, "techDepot");
        Assert.Equal(Town.FailureReason.MaxLevel, max.ShownReason);
        Assert.False(max.upgradeButton!.Node.ActiveSelf, "a building at its maximum offers a button");
        rig.Shot("2-build-business");

        // Upgrading a business building from its card marks the business tab.
        var depot = Card(business, "jewelDepot");
        Assert.Equal(Town.FailureReason.None, depot.ShownReason);
        depot.upgradeButton!.Button!.OnClick.Invoke();
        rig.StepUntil(() => depot.ShownReason == Town.FailureReason.Upgrading, "the jewel store's upgrade starting");
        Assert.True(page.type2Visuals[1].footerButton!.lockedOverlay!.ActiveSelf, "the business tab is not marked during an upgrade");
        rig.Shot("3-build-upgrading");

        // The decorations: for sale or owned, the square's last; a switch and a purchase.
        page.type2Visuals[2].footerButton!.button!.OnClick.Invoke();
        var decorations = (DecorationPage)page.type2Visuals[2].page!;
        rig.StepUntil(() => decorations.Items.Count > 0, "the decoration cards");
        Assert.Equal([6, 1, 7, 2, 3, 4], decorations.Items.Select(d => d.Item!.id));
        var mural = decorations.Items[0];
        Assert.Equal((true, false), mural.State());
        mural.btnActivate!.OnClick.Invoke();
        rig.StepUntil(() => mural.State() == (true, true), "the mural switched on");
        Assert.Equal(Localization.Text("activeTownDecoration"), mural.btnActivateText!.Text);
        var statue = decorations.Items[^1];
        statue.btnUpgrade!.OnClick.Invoke();
        rig.StepUntil(() => statue.State().Owned && statue.btnActivate!.Node.ActiveSelf, "the statue bought for money without a dialog");
        Assert.True(Dialog.Instance?.Shown == null, "a dialog asked before a decoration the town can pay");
        rig.Shot("4-decorations");

        // The main building's page lists the units it unlocks; the recruiting window shows the crew for them.
        ViewUtility.ApplyState(BuildingUpgradePage.CreateViewUtilityState("main"), TransitionFlags.None);
        rig.StepUntil(() => rig.Shown<BuildingUpgradePage>() is { BuildingType: "main", ShownReason: not null }, "the main building's page");
        var main = rig.Shown<BuildingUpgradePage>()!;
        Assert.True(main.unitsOverview!.ActiveSelf, "the main building's page has no unit overview");
        var units = main.unitsOverview.GetComponentsInChildren<BuildingUpgradeUnit>();
        // Level 5 unlocks trooper to assault (1, 2, 3, 5), not recon (7) or specops (10).
        Assert.Equal([Colors.White, Colors.White, Colors.White, Colors.White, Colors.Red, Colors.Red], units.Select(u => u.icon!.Color));
        rig.Shot("9-upgrade-main-units");
        ViewUtility.ApplyState(new FullscreenItem<RecruitUnitsPage>(), TransitionFlags.None);
        rig.StepUntil(() => rig.Shown<RecruitUnitsPage>() is { Shown: not null }, "the recruiting window");
        var recruit = rig.Shown<RecruitUnitsPage>()!;
        var unlocked = Models.con!.units.Values.Count(u => u.IsUnlocked());
        Assert.Equal(RecruitUnitsPage.UnitPictureIndex(unlocked), recruit.ShownPicture);
        Assert.True(recruit.units[recruit.ShownPicture]!.ActiveSelf, "the crew picture is hidden");
        rig.Shot("10-recruit-pictures");
    });

    [WindowFact]
    public void ATransportTravelsArrivesAndUnloadsIntoANearlyFullStore() => Run(rig =>
    {
        ViewUtility.ApplyState(new FullscreenItem<Outposts>(o => o.SetType("tech")), TransitionFlags.None);
        rig.StepUntil(() => rig.Shown<Outposts>() is { Shown: not null }, "the outposts window on tech");
        var trade = rig.Shown<Outposts>()!;
        // The fixture's tech transport has arrived with 30: all of it fits.
        trade.transportButton!.OnClick.Invoke();
        rig.StepUntil(() => Models.town!.wares!.tech == 30 && Models.map!.transports["tech"].IsLoading, "the arrived transport unloaded");

        // Loaded with the depot's 20 (the van takes 25), it travels for the outpost's half hour.
        trade.transportButton.OnClick.Invoke();
        rig.StepUntil(() => Models.map!.transports["tech"] is { IsMoving: true, amount: 20 } && trade.inProgress!.ActiveSelf, "the transport under way");
        rig.Server.Clock.Advance(TimeSpan.FromMinutes(10));
        rig.Shot("5-transport-under-way");
        Assert.Equal(0, Models.wares!.buildings["techDepot"]);

        // Meanwhile the store fills to 90 of 100: the arrival unloads 10 and keeps 10 on board.
        rig.Server.World.Update("town", t => t["wares"]!["tech"] = 90);
        Assert.Equal(1, rig.Server.PushModelsEventAsync("town").GetAwaiter().GetResult());
        rig.Server.Clock.Advance(TimeSpan.FromMinutes(21));
        rig.StepUntil(() => Models.map!.transports["tech"].status == "unloading" && !trade.inProgress!.ActiveSelf, "the transport arriving on the server's clock");
        rig.Shot("6-transport-arrived");
        rig.StepUntil(() => Models.town!.wares!.tech == 90, "the fuller store");
        trade.transportButton.OnClick.Invoke();
        rig.StepUntil(() => Dialog.Instance?.Shown != null, "the partial unload message");
        var text = Dialog.Instance!.Shown!.message;
        Assert.Contains("10", text);
        Assert.Contains("20", text);
        Assert.Equal(100, Models.town!.wares!.tech);
        Assert.Equal(10, Models.map!.transports["tech"].amount);
        rig.Shot("7-transport-partial");
        Dialog.Instance.btn1!.OnClick.Invoke();
        rig.StepUntil(() => Dialog.Instance?.Shown == null, "the message closing");

        // A sale at the day's price: 30 jewels at 12.5 into a safe with room for 100 money sells 8 of them.
        trade.SetType("jewel");
        rig.Server.World.Update("town", t => t["wares"]!["money"] = 7900);
        Assert.Equal(1, rig.Server.PushModelsEventAsync("town").GetAwaiter().GetResult());
        rig.StepUntil(() => Models.town!.wares!.money == 7900, "the nearly full safe");
        trade.sellButton!.OnClick.Invoke();
        rig.StepUntil(() => Models.town!.wares!.jewel == 22 && Dialog.Instance?.Shown != null, "the partial sale and its message");
        Assert.Equal(8000, Models.town!.wares!.money);
        Assert.Contains("8 of 30", Dialog.Instance!.Shown!.message);
        Dialog.Instance.btn1!.OnClick.Invoke();

        // A robbed outpost shows its robbery with the way into the fight.
        TradeFlow.Rob(rig.Server.World, "jewel", rig.Server.Clock.Now.AddHours(1));
        Assert.Equal(1, rig.Server.PushModelsEventAsync("map").GetAwaiter().GetResult());
        rig.StepUntil(() => trade.robberyContainer!.ActiveSelf, "the robbed outpost");

        // A blocked jewel transport leads into the battle that frees it.
        TradeFlow.Block(rig.Server.World, "jewel", rig.Server.Clock.Now);
        Assert.Equal(1, rig.Server.PushModelsEventAsync("map").GetAwaiter().GetResult());
        rig.StepUntil(() => trade.blockedContainer!.ActiveSelf, "the blocked transport");
        rig.Shot("8-transport-blocked");
        trade.blockedButton!.OnClick.Invoke();
        rig.StepUntil(() => rig.Shown<Outposts>() == null, "the battle start replacing the outposts window");
    });
}

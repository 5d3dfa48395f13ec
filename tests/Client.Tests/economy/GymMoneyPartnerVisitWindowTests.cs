/*
 * Drives the gym, the money overview, the dealer's pages and a visit to another player's town
 * through one window session against the local server. A prepared copy of the fixture gives the
 * server its starting world; after that the test presses buttons, or changes the town on the
 * server and pushes it, and steps the rig until the client's models and pages agree. Values such
 * as coins, trust and version are read just before an action and compared after it. The sections
 * run in order on one shared world, so trust, money and open pages carry over from one to the
 * next.
 */
using System.Text.Json.Nodes;
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.core.actions;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;
using ShopWindow = tolvApp.shop.pages.Shop;

namespace Client.Tests.economy;

/// <summary>
/// The gym, its guide, the money overview, a partner with its protection, and a visit in a real window against
/// the local server, whose clock runs the partner's mission. Screenshots go to this run's screenshot folder under
/// "gym-money-partner-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class GymMoneyPartnerVisitWindowTests(ITestOutputHelper output)
{
    /// <summary>The quiet fixture with the dealer's mission not started and its cooldown long over.</summary>
    private static string Fixture()
    {
        // A unique folder name keeps runs from sharing a fixture, and the edits below touch the
        // copy only.
        var dir = Path.Combine(Path.GetTempPath(), "economy2-fixture-" + Guid.NewGuid().ToString("N"));
        QuietFixture.Copy(QuietFixture.Directory, dir);
        var path = Path.Combine(dir, "models.json");
        var models = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var dealer = models["town"]!["partners"]!["dealer"]!.AsObject();
        // Without a start time the mission counts as not started. The cooldown has to be over as
        // well, or the partner page would not open in its Available state.
        dealer["mission"]!.AsObject().Remove("dtStart");
        dealer["cooldownDtStart"] = "2026-01-01T00:00:00Z";
        File.WriteAllText(path, models.ToJsonString());
        return dir;
    }

    [WindowFact]
    public void TrainingGuideMoneyPartnersAndAVisitAgainstTheLocalServer()
    {
        // The folder has to be complete before the rig starts, because the server is given it as
        // its fixture.
        var fixture = Fixture();
        using var rig = WindowRig.Start("gym-money-partner-window", server: new LocalGameServerOptions { FixtureDirectory = fixture, Log = _ => { } }, output: output);
        // Hands the temporary folder to the rig for removal, so that it also goes when an
        // assertion fails halfway.
        rig.DeleteWhenDone(fixture);
        void Shot(string name)
        {
            // Thirty steps of a sixtieth of a second give animations half a second to settle
            // before the picture is taken.
            for (var i = 0; i < 30; i++) rig.Runtime.Step(1f / 60f);
            rig.X.Capture(Path.Combine(rig.Shots, name + ".png"));
        }
        // Finds active components only, so null means that no such page is showing; the checks for
        // closed pages depend on this.
        T? Shown<T>() where T : Engine.Core.Component =>
            rig.Runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>(includeInactive: false)).FirstOrDefault(c => c != null);
        // Reads the server's own copy of a model, to compare with what the client holds.
        JsonObject World(string key) => rig.Server.World.Model(key)!;
        // Changes the town on the server and then announces it. The client takes the change in
        // only while it is stepped, so callers wait for the new value with StepUntil before they
        // rely on it.
        void Push(Action<JsonObject> change)
        {
            rig.Server.World.Update("town", change);
            // Started on a pool thread, so that blocking here does not hold up the push's own
            // continuations; the wait ends after ten seconds at the latest.
            Task.Run(() => rig.Server.PushModelsEventAsync("town")).Wait(TimeSpan.FromSeconds(10));
        }
        // Waits for the dialog, presses its first button, and waits for it to close, so that the
        // next step does not meet the old dialog.
        void ConfirmDialog(string what)
        {
            rig.StepUntil(() => Dialog.Instance?.Shown != null, what + " dialog");
            Shot("dialog-" + what);
            Dialog.Instance!.btn1!.OnClick.Invoke();
            rig.StepUntil(() => Dialog.Instance?.Shown == null, what + " dialog closing");
        }
        rig.StepUntil(() => Shown<MainResBar>() is { money.Text.Length: > 0 }, "the display over the town");
        var town = Shown<TownController>()!;
        rig.StepUntil(() => town.IsInteractable, "the town taking taps");

        // The gym: a card's steppers, saved with every unit type, then the reset for coins.
        HomePageOpener.Open<Training>();
        rig.StepUntil(() => Shown<TrainingSummary>() is { pointsText.Text.Length: > 0 }, "the training window");
        var training = Shown<Training>()!;
        Shot("1-training");
        // Inactive cards are searched too, because the trooper's card need not be on screen;
        // Single fails if there is not exactly one.
        var trooper = training.Node.GetComponentsInChildren<TrainingStats>(includeInactive: true).Single(s => s.Type == "trooper");
        trooper.detailsButton!.OnClick.Invoke();
        var details = training.trainingDetails!;
        rig.StepUntil(() => details.Node.ActiveInHierarchy && details.Shown == trooper, "the trooper's details");
        // The free points before any press; the expected split below is worked out from them.
        var free = Models.town!.trainingPointsFree;
        for (var i = 0; i < 3; i++) details.powerStat.plusButton!.OnClick.Invoke();
        // One press of minus on health puts the rest into it: three points went to power, so
        // health ends at free - 3 and nothing remains. The steppers change only the page until the
        // save button is pressed.
        details.healthStat.minusButton!.OnClick.Invoke();
        Assert.Equal((4, free - 3, 0), details.Current);
        Assert.Equal(0, details.RemainingPoints);
        Shot("2-training-details");
        details.saveButton!.OnClick.Invoke();
        // Waits for the saved values in the model and for the save button to switch off, which it
        // does once nothing is left to save.
        rig.StepUntil(() => Models.town!.GetUnitTraining("trooper") is { power: 4, health: > 0 } && !details.saveButton.Interactable, "the training being saved");
        // Both key lists are sorted first, since only the set of unit types matters and not their
        // order.
        Assert.Equal(Models.town!.training.Keys.Order(), World("town")["training"]!.AsObject().Select(kv => kv.Key).Order());
        details.titleBar!.backButton!.OnClick.Invoke();
        rig.StepUntil(() => training.trainingSummary!.Node.ActiveInHierarchy, "the summary again");
        var coins = Models.user!.coin;
        training.trainingSummary!.resetAllButton!.OnClick.Invoke();
        ConfirmDialog("reset");
        // A reset empties the whole training map rather than setting its entries to zero.
        rig.StepUntil(() => Models.town!.training.Count == 0, "the reset");
        Assert.True(Models.user!.coin < coins, "the reset took no coins");
        Shot("3-training-reset");

        // The guide: continue walks one page per press, back one page, and the last page leaves for the shop's skins.
        training.trainingSummary.helpButton!.OnClick.Invoke();
        rig.StepUntil(() => Shown<TrainingGuide>() is { Step: 1 }, "the guide");
        var guide = Shown<TrainingGuide>()!;
        Shot("4-guide-1");
        guide.continueButton!.OnClick.Invoke();
        // Two presses lead from step 1 to 3, back leads to 2, and the three presses further down
        // end on 5, the last page.
        guide.continueButton.OnClick.Invoke();
        Assert.Equal(3, guide.Step);
        Shot("5-guide-3");
        guide.titleBar!.backButton!.OnClick.Invoke();
        Assert.Equal(2, guide.Step);
        for (var i = 0; i < 3; i++) guide.continueButton.OnClick.Invoke();
        Assert.Equal(5, guide.Step);
        Shot("6-guide-5");
        guide.bringItOnButton!.OnClick.Invoke();
        rig.StepUntil(() => Shown<ShopWindow>() is { CurrentPage: ShopWindow.SubPageType.Skins }, "the shop's skins");
        Shot("7-shop-skins");
        ViewUtility.Back();
        rig.StepUntil(() => Shown<ShopWindow>() == null, "the shop closing");
        // Going back from the shop lands on the training window and not on the guide, since the
        // guide was left for good by its last button.
        Assert.Null(Shown<TrainingGuide>());
        Assert.NotNull(Shown<Training>());

        // The money overview: a building's stock and the partner's stash fetched, nothing sent into a full storage.
        ViewUtility.Home();
        rig.StepUntil(() => town.IsInteractable, "the town before the money overview");
        Shown<MainResBar>()!.money!.button!.OnClick.Invoke();
        rig.StepUntil(() => Shown<MoneyInfoPage>() is { Shown: not null }, "the money overview");
        var money = Shown<MoneyInfoPage>()!;
        Shot("8-money");
        // The comparison is with this earlier balance, not a fixed sum, so it does not depend on
        // how much the hideout held.
        var before = Models.town!.wares!.money;
        money.BuildingRows.Single().fetchButton!.OnClick.Invoke();
        rig.StepUntil(() => Models.wares!.buildings["hideout"] == 0 && Models.town!.wares!.money > before, "the hideout's stock fetched");
        money.PartnerRows.Single().fetchButton!.OnClick.Invoke();
        rig.StepUntil(() => Models.town!.partners["dealer"].stash == 0, "the dealer's stash fetched");
        // 8000 money fills the storage. The stash is refilled after it, so that there is something
        // to fetch but no room for it.
        Push(t => t["wares"]!["money"] = 8000);
        Push(t => t["partners"]!["dealer"]!["stash"] = 900);
        // The page's total is awaited along with the model, because pressing before the page has
        // redrawn would test the old rows.
        rig.StepUntil(() => Models.town!.partners["dealer"].stash == 900 && money.waresTotal >= 900, "the refilled stash shown");
        // The version changes when the town does, so finding the same number after both presses
        // shows that nothing was moved.
        var version = Models.town!.version;
        money.transferAllButton!.OnClick.Invoke();
        money.PartnerRows.Single().fetchButton!.OnClick.Invoke();
        // Half a second of steps gives a request, had one been sent, the time to come back and
        // show up in the version.
        for (var i = 0; i < 30; i++) rig.Runtime.Step(1f / 60f);
        Assert.Equal(version, Models.town!.version);
        Assert.True(money.PartnerRows.Single().fetchButton!.Interactable, "a fetch was sent into the full storage");
        Shot("9-money-full");
        // Lowering the money makes room again; the same button that did nothing before now has to
        // empty the stash.
        Push(t => t["wares"]!["money"] = 2000);
        rig.StepUntil(() => Models.town!.wares!.money == 2000, "room in the storage");
        money.transferAllButton.OnClick.Invoke();
        rig.StepUntil(() => Models.town!.partners["dealer"].stash == 0, "transfer-all taking the stash");

        // The partner: a mission started, claimable on the rig.Server's clock, its reward shown; robbing; the figure by trust.
        ViewUtility.ApplyState(new FullscreenItem<PartnerPage>(p => p.SetData("dealer")), TransitionFlags.None);
        rig.StepUntil(() => Shown<PartnerPage>() is { ShownState: Town.Partner.MissionState.Available }, "the dealer's page");
        var partner = Shown<PartnerPage>()!;
        Shot("10-partner-available");
        partner.availableDetailsButton!.OnClick.Invoke();
        rig.StepUntil(() => Shown<PartnerDetailsPage>() is { ShownState: Town.Partner.MissionState.Available }, "the mission details");
        var mission = Shown<PartnerDetailsPage>()!;
        mission.startButton!.OnClick.Invoke();
        rig.StepUntil(() => mission.ShownState == Town.Partner.MissionState.Active, "the mission starting");
        Shot("11-mission-active");
        // One second beyond the mission's full duration, so that it has surely ended on the
        // server's clock, which the client's page follows.
        rig.Server.Clock.Advance(TimeSpan.FromSeconds(Models.town!.partners["dealer"].mission!.duration + 1));
        rig.StepUntil(() => mission.ShownState == Town.Partner.MissionState.Claimable && mission.completeButton!.Node.ActiveSelf, "the mission becoming claimable on the rig.Server's clock");
        Shot("12-mission-claimable");
        // Read before the claim, because the reward raises trust on the server and the old value
        // would be lost.
        var trust = Models.town!.partners["dealer"].trust;
        mission.completeButton.OnClick.Invoke();
        rig.StepUntil(() => AnimatedOverlay.IsVisible(), "the mission's reward in the overlay");
        Shot("13-mission-reward");
        // Two things have to happen: the details page closes by itself, and the partner page
        // beneath shows the cooldown.
        rig.StepUntil(() => Shown<PartnerPage>() is { ShownState: Town.Partner.MissionState.Cooldown } && Shown<PartnerDetailsPage>() == null, "the details leaving for the cooldown");
        Assert.True(Models.town!.partners["dealer"].trust > trust, "the reward raised no trust");
        Shot("14-partner-cooldown");
        // The values sit on the edges of the ranges: 3300 is still low, 3301 is the first normal
        // one, and 6600 is already high.
        foreach (var (t, torso) in new[] { (3300, PartnerDef.Torso.Low), (3301, PartnerDef.Torso.Normal), (6600, PartnerDef.Torso.High) })
        {
            Push(town => town["partners"]!["dealer"]!["trust"] = t);
            var def = partner.partnerBasis!.partnerDef;
            var colour = torso switch { PartnerDef.Torso.Low => def.lowTrust, PartnerDef.Torso.Normal => def.normalTrust, _ => def.highTrust };
            // Compares the figure's colour with the one the definition holds for that range, which
            // shows that the pushed trust reached the open page.
            rig.StepUntil(() => partner.partnerBasis.npcTorsoImage!.Color == colour, "the torso for trust " + t);
            Shot("15-trust-" + t);
        }
        Push(t => t["partners"]!["dealer"]!["savings"] = 700);
        rig.StepUntil(() => Models.town!.partners["dealer"].savings == 700, "the savings to rob");
        partner.robButton!.OnClick.Invoke();
        ConfirmDialog("rob");
        // The last round of the loop left trust at 6600, so robbing costs 2000 here and takes all
        // 700 savings.
        rig.StepUntil(() => Models.town!.partners["dealer"] is { savings: 0, trust: 4600 }, "the savings robbed for trust");

        // Protection: the current level chosen at first, another confirmed.
        partner.protectionButton!.OnClick.Invoke();
        rig.StepUntil(() => Shown<PartnerProtectionPage>() is { scroller.Rows.Count: 4 }, "the protection page");
        var protection = Shown<PartnerProtectionPage>()!;
        // The current level, 0, is preselected, and confirming stays off until a different one is
        // chosen.
        Assert.Equal(0, protection.selectedLevel);
        Assert.False(protection.confirmButton!.Interactable);
        Shot("16-protection");
        // The rows stand for levels 0 to 3, so the third row is level 2, the value awaited in the
        // model below.
        protection.scroller!.Rows[2].toggle!.IsOn = true;
        protection.confirmButton.OnClick.Invoke();
        rig.StepUntil(() => Models.town!.partners["dealer"].protectionLevel == 2 && Shown<PartnerPage>() != null, "the new protection level and the way back");
        Shot("17-partner-protected");

        // A visit: the owner's banner, a decoration's wares bought for money and for coins.
        IUserProfileable? owner = null;
        // The answer arrives through the callback while the rig is stepped; the visit cannot start
        // until it has filled in the owner.
        new GetUser(2001).Run(r => owner = r.user);
        rig.StepUntil(() => owner != null, "the other player's profile");
        HeadUpDisplayController.ShowVisit(owner!);
        rig.StepUntil(() => town.IsVisitMode && Shown<TownOwner>() is { Owner: not null }, "the visited town under its banner");
        Assert.Contains("Night Owls", Shown<TownOwner>()!.groupNameAndRank!.Text);
        Shot("18-visit");
        // The same decoration is used again at the end, where the player's own town has no
        // visitors for it.
        var stand = Models.con!.townDecorations[3];
        ViewUtility.ApplyState(new FullscreenItem<VisitDecorationPage>(p => p.Init(owner!, stand)), TransitionFlags.None);
        rig.StepUntil(() => Shown<VisitDecorationPage>() is { Rows.Count: 2 }, "the decoration's wares");
        var wares = Shown<VisitDecorationPage>()!;
        Shot("19-visit-wares");
        var jewel = wares.Rows.Single(r => r.wareType == "jewel");
        jewel.btnBuy!.Button!.OnClick.Invoke();
        // The running countdown on the row is the sign that the purchase went through. No dialog
        // may show, since this ware is paid for with money.
        rig.StepUntil(() => jewel.countdownContainer!.ActiveSelf, "the jewel ware bought for money");
        Assert.Null(Dialog.Instance?.Shown);
        var car = wares.Rows.Single(r => r.wareType == "car");
        car.btnBuy!.Button!.OnClick.Invoke();
        // The car ware costs coins, so the same kind of button asks first and buys only after the
        // confirmation.
        ConfirmDialog("visit");
        rig.StepUntil(() => car.countdownContainer!.ActiveSelf, "the car ware bought for coins");
        Shot("20-visit-bought");

        // The visitors of an own decoration.
        ViewUtility.Home();
        // Visit mode has to be over before the next page opens, as it is about the player's own
        // decorations.
        rig.StepUntil(() => !town.IsVisitMode && town.IsInteractable, "home again");
        ViewUtility.ApplyState(new FullscreenItem<VisitorsPage>(p => p.Init(Models.con!.townDecorations[1])), TransitionFlags.None);
        rig.StepUntil(() => Shown<VisitorsPage>() is { scroller.Rows.Count: > 0 }, "the visitors list");
        Shot("21-visitors");
        // A decoration nobody visited: the no-data hint alone.
        ViewUtility.ApplyState(new FullscreenItem<VisitorsPage>(p => p.Init(Models.con!.townDecorations[3])), TransitionFlags.None);
        rig.StepUntil(() => Shown<VisitorsPage>() is { Decoration.id: 3, noDataHint.ActiveSelf: true }, "the no-data hint");
        var empty = Shown<VisitorsPage>()!;
        // Once the answer is in, the loading hint and the list both have to be hidden, so that
        // only the no-data hint remains.
        Assert.False(empty.loadingHint!.ActiveSelf);
        Assert.False(empty.scroller!.Node.ActiveSelf);
        Shot("22-visitors-none");
    }
}

/*
 * Checks the town scene as a player sees it: which buildings, signs and icons show for given
 * models, and how visits, the intro and battle views change that. TownViewTests loads models from
 * a fixture file and drives one TownController, while TownObjectTests puts single buildings and
 * partners on small records. TownIntroTests plays the first-run steps through a replaced step
 * source, and TownViewStateTests loads and shows the view states beside a game scene. Models are
 * shared static state, so each test class that needs them fills them before it builds what reads
 * them.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;

namespace Client.Tests.town;

/// <summary>The town view on the fixture's models: redraw routing, visits, selection and the missing building.</summary>
public sealed class TownViewTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly TownController _town;

    public TownViewTests()
    {
        UISystem.Ensure();
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "models.json");
        var all = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path));
        // Each section of the file is parsed again from its own text, so it goes through
        // JsonHelper, the game's own reader.
        T Model<T>(string key) => JsonHelper.Deserialize<T>(all[key]!.ToString())!;
        Models.TakeOver(new ModelBatch
        {
            i18n = Model<Localization>("i18n"), con = Model<Constants>("con"), user = Model<User>("user"), town = Model<Town>("town"),
            map = Model<Map>("map"), wares = Model<Wares>("wares"),
        });
        // The models have to be in place and announced before the scene is built and switched on,
        // because the first drawing reads them.
        Models.FireUpdated();
        _town = TownSceneBuilder.Build(seed: 3);
        _town.Node.SetActive(true);
        _f.Step(3);
    }

    public void Dispose() => _f.Dispose();

    private BuildingController Building(string type) => _town.Buildings[type];
    /// <summary>
    /// The cast holds because the hideout is a ware building. Its icon serves as the probe for
    /// whether ware icons were adjusted.
    /// </summary>
    private WaresIcon HideoutIcon => ((WareBuildingController)Building("hideout")).waresIcon!;

    /// <summary>
    /// The masks are sums of flags. 2 is the town and redraws both, 16 is the wares and touches
    /// only the icons, and 1 alone does neither; so 18 is 2 + 16, and 27 is 1 + 2 + 8 + 16.
    /// </summary>
    public static TheoryData<int, bool, bool> Masks => new()
    {
        // mask, buildings refreshed (town), ware icons adjusted (town | wares)
        { 1, false, false },
        { 2, true, true },
        { 16, false, true },
        { 18, true, true },
        { 19, true, true },
        { 27, true, true },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void AModelChangeRedrawsWhatItsMaskNames(int mask, bool buildings, bool icons)
    {
        var main = Building("main").infoText!;
        // Both probes are put into a wrong state first, so a redraw shows itself by correcting
        // them. A mask that names neither must leave them wrong.
        main.Text = "stale";
        HideoutIcon.Node.SetActive(false);
        _town.OnUserTownWaresChanged((Models.Types)mask);
        Assert.Equal(buildings, main.Text != "stale");
        Assert.Equal(icons, HideoutIcon.Node.ActiveSelf);
    }

    [Fact]
    public void AVisitFreezesTheTownAndLeavingItRedrawsEverything()
    {
        // The visited player owns only the main building, so the gym, which stands in the player's
        // own town, tells the two towns apart.
        var other = new UserProfileable { userID = 999, name = "Other", builtBuildings = ["main"], townDecorations = [] };
        _town.VisitTown(other, true);
        Assert.True(Building("main").built!.ActiveSelf);
        Assert.False(Building("gym").built!.ActiveSelf);
        Assert.True(Building("gym").townPointerSelectable!.IsLocked);
        // A change to the player's own models during a visit must not draw over the visited town;
        // 27 would otherwise redraw buildings and icons.
        _town.OnUserTownWaresChanged((Models.Types)27);
        Assert.False(Building("gym").built!.ActiveSelf);

        _town.ResetTownVisit();
        // Leaving the visit redraws from the player's own models, so the gym stands again and can
        // be selected.
        Assert.True(Building("gym").built!.ActiveSelf);
        Assert.False(Building("gym").townPointerSelectable!.IsLocked);
        Assert.True(HideoutIcon.Node.ActiveSelf);
    }

    [Fact]
    public void ABuildingTheTownLacksIsARuinWithoutIconsAndSaysSoOnce()
    {
        // A town model that lost one of the configured buildings.
        Models.town!.buildings.Remove("techProduction");
        // The scene still has the building's node while the model has no entry for it, so the
        // redraw has to do without one.
        _town.OnUserTownWaresChanged((Models.Types)27);
        var missing = (WareBuildingController)Building("techProduction");
        Assert.True(missing.ruin!.ActiveSelf);
        Assert.False(missing.waresIcon!.Node.ActiveSelf);
        // A second full redraw meets the same gap again and must not repeat the warning.
        _town.OnUserTownWaresChanged((Models.Types)27);
        Assert.Single(_f.Log, e => e.Message.Contains("building techProduction is not in the town model", StringComparison.Ordinal));
        // One missing entry must not stop the buildings that are still in the model from being
        // drawn.
        Assert.True(Building("main").built!.ActiveSelf);
    }

    [Fact]
    public void CombiningHappensOnlyWhenTheShownBuildingsOrDecorationsChange()
    {
        // The count is read after set-up, since building the town may already have combined; the
        // checks then look at the difference.
        var before = _town.CombineCount;
        var user = Models.user!;
        _town.MaybeCombine(user);
        Assert.Equal(before, _town.CombineCount);
        // Another user ID and a reversed list, but the same buildings and decorations: order and
        // owner don't matter to what is shown, so nothing is combined again.
        var other = new UserProfileable { userID = 5, builtBuildings = [.. user.builtBuildings.Reverse()], townDecorations = [.. user.townDecorations] };
        _town.MaybeCombine(other);
        Assert.Equal(before, _town.CombineCount);
        // One more building changes the set that is shown, and that must cause exactly one new
        // pass.
        other.builtBuildings = [.. other.builtBuildings, "techProduction"];
        _town.MaybeCombine(other);
        Assert.Equal(before + 1, _town.CombineCount);
    }

    [Fact]
    public void TheSwitchedOnTownDrawsItsStaticPiecesCombinedAndCombinesAgainWhenABuildingComesDown()
    {
        var combiner = _town.meshCombiner!;
        var church = Building("church");
        // A part counts as combined when the combiner has taken over each mesh renderer found
        // beneath it, which its list of disabled renderers shows.
        bool Combined(Node part) => part.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().All(r => combiner.DisabledMeshRenderers.Contains(r));
        Assert.NotNull(combiner.CombinedGo);
        Assert.True(church.built!.ActiveSelf, "the fixture's church should stand");
        Assert.True(Combined(church.built), "the standing church is not drawn through the combined meshes");

        // The profile's list stays as it was: only the town model says the church came down.
        Models.town!.buildings["church"].level = 0;
        // The redraw has to notice a level of 0 in the town model by itself, as the user's list of
        // built buildings still names the church.
        _town.OnUserTownWaresChanged((Models.Types)TownController.RedrawAll);

        Assert.True(church.ruin!.ActiveSelf);
        Assert.True(Combined(church.ruin), "the church's ruin was left out of the combined meshes");
        // Old entries must go as well: a renderer of the standing church left in the list would
        // mean that the earlier merge was not undone.
        Assert.DoesNotContain(combiner.DisabledMeshRenderers, r => r.Node.IsChildOf(church.built));
    }

    public static TheoryData<int[], int[], bool> Contents => new()
    {
        { [1, 2, 3], [3, 2, 1], true },
        { [1, 2], [1, 2, 3], false },
        { [1, 1, 2], [1, 2, 2], false },
        { [1, 1], [1, 1], false },
        { [], [], true },
    };

    /// <summary>
    /// Equality means that the number of distinct shared elements matches the length. For 1, 1, 2
    /// and 1, 2, 2 the shared ones are 1 and 2, so 2 against 3 fails. A list with a repeat is
    /// therefore unequal even to a copy of itself, while two empty lists are equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contents))]
    public void ContentEqualsCountsDistinctSharedElements(int[] a, int[] b, bool equal) =>
        Assert.Equal(equal, TownController.ContentEquals(a, b));

    [Fact]
    public void TappingABuildingSelectsItAndASecondTapOrAnotherBuildingMovesOrEndsTheSelection()
    {
        _town.OnBuildingClicked("main");
        Assert.Equal("main", _town.SelectedBuilding);
        Assert.True(Building("main").townPointerSelectable!.IsSelected);
        // Only one building is selected at a time, so choosing the gym has to release the main
        // building first.
        _town.OnBuildingClicked("gym");
        Assert.Equal("gym", _town.SelectedBuilding);
        Assert.False(Building("main").townPointerSelectable!.IsSelected);
        // Tapping the selected building again clears the selection rather than renewing it.
        _town.OnBuildingClicked("gym");
        Assert.Null(_town.SelectedBuilding);

        _town.OnPartnerClicked(_town.partners[0]);
        Assert.Same(_town.partners[0], _town.SelectedPartner);
        _town.UnselectAllInteractables();
        Assert.Null(_town.SelectedPartner);
    }

    [Fact]
    public void ALockedBuildingHidesItsSignsAndGetsThemBackWhenUnlocked()
    {
        var main = Building("main");
        // Whether the arrow shows depends on the fixture's models, so the test notes the state
        // before locking and expects that same state back, not a fixed value.
        var arrow = main.IsUpArrowActive;
        main.Lock();
        Assert.False(main.upArrow!.ActiveSelf);
        main.Unlock();
        Assert.Equal(arrow, main.upArrow!.ActiveSelf);
    }
}

/// <summary>A building's signs and texts, and a partner's icon, on small hand-made records.</summary>
public sealed class TownObjectTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public TownObjectTests() => UISystem.Ensure();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a building by hand with the parts these tests touch. The node's tag matches the type
    /// used in the upgrade records.
    /// </summary>
    private static BuildingController Building()
    {
        var n = new Node("Building") { Tag = "gym" };
        var b = n.AddComponent<BuildingController>();
        b.built = new Node("Built", n);
        b.ruin = new Node("Ruin", n);
        b.upgradingIcon = new Node("Upgrading", n);
        var canvas = new Node("Info", n).AddComponent<Canvas>();
        b.infoText = canvas.Node.AddComponent<Label>();
        return b;
    }

    [Fact]
    public void ARunningUpgradeShowsItsShareAtTheSmallerSizeAndItsEndClearsTheIcon()
    {
        var b = Building();
        var now = Clock.ServerNow;
        // The upgrade runs from 30 seconds ago to 90 seconds ahead, 120 in all, so 30 / 120 gives
        // a share of 25 percent.
        b.SetUpgradeInfo(new Town.NextEntry { type = "gym", dtStart = now.AddSeconds(-30), dtEnd = now.AddSeconds(90) });
        Assert.True(b.upgradingIcon!.ActiveSelf);
        Assert.Equal(0.25.ToString("P0", System.Globalization.CultureInfo.CurrentCulture), b.infoText!.Text);
        Assert.Equal(BuildingController.UpgradeFontSize, b.infoText.FontSize);
        // One second past the end, the tick alone has to remove icon and text; no new upgrade
        // record is sent.
        b.OnSecondTick(now.AddSeconds(91));
        Assert.False(b.upgradingIcon.ActiveSelf);
        Assert.False(b.infoText.Node.ActiveSelf);
    }

    [Fact]
    public void TheShareIsWrittenInTheCultureOfEachTick()
    {
        var b = Building();
        var now = Clock.ServerNow;
        // Kept so that the finally block can put it back even when a check fails; otherwise later
        // code in the same context would format in the wrong culture.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The cultures place the percent sign and spacing differently. Coming back to en-US at
            // the end shows that a text or format kept from an earlier culture is not used again.
            foreach (var name in new[] { "en-US", "tr-TR", "fr-FR", "en-US" })
            {
                var culture = System.Globalization.CultureInfo.GetCultureInfo(name);
                System.Globalization.CultureInfo.CurrentCulture = culture;
                b.SetUpgradeInfo(new Town.NextEntry { type = "gym", dtStart = now.AddSeconds(-30), dtEnd = now.AddSeconds(90) });
                Assert.Equal(0.25.ToString("P0", culture), b.infoText!.Text);
                // At 30 seconds from now, 60 of the 120 seconds have passed, which gives one half.
                b.OnSecondTick(now.AddSeconds(30));
                Assert.Equal(0.5.ToString("P0", culture), b.infoText.Text);
            }
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Level 0 means a ruin, and a level above it the standing building; just one of the two nodes
    /// is active.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(3, true, false)]
    public void TheLevelPicksTheLook(int level, bool built, bool ruin)
    {
        var b = Building();
        b.SetLevel(level);
        Assert.Equal(built, b.built!.ActiveSelf);
        Assert.Equal(ruin, b.ruin!.ActiveSelf);
    }

    private static PartnerUi Partner(out WaresIconVisual money, out WaresIconVisual mark)
    {
        var n = new Node("PartnerUi");
        money = new Node("Money", n).AddComponent<WaresIconVisual>();
        mark = new Node("Mark", n).AddComponent<WaresIconVisual>();
        // A lambda can't capture out parameters, so the icons are copied to locals for the
        // callback below.
        var (m, e) = (money, mark);
        // The icons are assigned in the callback, so the component has them from the time it is
        // set up.
        return n.AddComponent<PartnerUi>(u =>
        {
            u.stashVisual = m;
            u.exclamationMarkVisual = e;
        });
    }

    private static void World(string partner)
    {
        // These limits give the partner tests their meaning: trust of 0 lies below the 500 needed
        // for interaction, and 2500 lies above it.
        Constants.MaybeUpdate(JsonHelper.Deserialize<Constants>("""
            {"version":1,"partners":{"dealer":{"type":"dealer","maxStash":5000,"minTrustForInteraction":500,"protectionLevels":[{"moneyPerHour":100}]}}}
            """));
        // The partner is passed as JSON text and placed under the key "dealer", the same key as in
        // the constants and in the tests' lookups.
        Town.MaybeUpdate(JsonHelper.Deserialize<Town>("{\"version\":1,\"wares\":{\"money\":10},\"maxWares\":{\"money\":1000},\"maxProduction\":{\"money\":5000},\"partners\":{\"dealer\":" + partner + "}}"));
    }

    [Fact]
    public void ATrustlessPartnerWithMoneyShowsAStillMoneyIcon()
    {
        // Below the trust limit there is money to show but nothing to do, so the icon appears
        // without turning.
        World("""{"type":"dealer","trust":0,"stash":100}""");
        var ui = Partner(out var money, out var mark);
        ui.SetData(Models.town!.partners["dealer"]);
        Assert.True(money.Node.ActiveSelf);
        Assert.False(mark.Node.ActiveSelf);
        Assert.False(money.IsRotating);
    }

    [Fact]
    public void APartnerReadyForAMissionWithMoneyShowsOnlyTheHighlightedMoneyIcon()
    {
        // Money and a mission are both waiting here. Only one icon may show, so the money icon
        // wins and takes on the highlight in place of the exclamation mark.
        World("""{"type":"dealer","trust":2500,"stash":100}""");
        var ui = Partner(out var money, out var mark);
        ui.SetData(Models.town!.partners["dealer"]);
        Assert.True(money.Node.ActiveSelf);
        Assert.False(mark.Node.ActiveSelf);
        Assert.True(money.UseHighlight);
        Assert.True(money.IsRotating);
    }

    [Fact]
    public void AReadyPartnerWithoutMoneyShowsTheTurningExclamationMark()
    {
        // With an empty stash the money icon has nothing to report, which leaves the place to the
        // exclamation mark.
        World("""{"type":"dealer","trust":2500,"stash":0}""");
        var ui = Partner(out var money, out var mark);
        ui.SetData(Models.town!.partners["dealer"]);
        Assert.False(money.Node.ActiveSelf);
        Assert.True(mark.Node.ActiveSelf);
        Assert.True(mark.IsRotating);
        Assert.False(ui.IsTicking);
    }
}

/// <summary>The first-run intro's town on a scripted step source.</summary>
public sealed class TownIntroTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly List<Action<int>> _listeners = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns a callback into an IDisposable, so that ending the subscription removes the listener
    /// from the test's list.
    /// </summary>
    private sealed class Subscription(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    [Fact]
    public void TheIntroShowsTheMainBuildingAsARuinUntilItsRepairAndTheEndReturnsTheLiveTown()
    {
        UISystem.Ensure();
        // Replaced before the town is built, so the intro subscribes to the test's list and the
        // test can send steps by hand.
        _f.Context.Hud.SubscribeIntroSteps = h =>
        {
            _listeners.Add(h);
            return new Subscription(() => _listeners.Remove(h));
        };
        Models.TakeOver(new ModelBatch
        {
            con = JsonHelper.Deserialize<Constants>("""{"version":1,"buildings":{"main":{"type":"main","maxLevel":9},"gym":{"type":"gym","maxLevel":9}}}"""),
            user = new User { version = 1, userID = 7, iteration = 1 },
            town = JsonHelper.Deserialize<Town>("""{"version":1,"buildings":{"main":{"type":"main","level":1},"gym":{"type":"gym","level":2}}}"""),
        });
        Models.FireUpdated();
        var town = TownSceneBuilder.Build(seed: 5);
        var continued = 0;
        var intro = town.Node.GetComponent<PlayerTownIntroController>()!;
        // Counts instead of setting a flag, so that a repair which reports its end twice would
        // fail the check too.
        intro.continueIntro = () => continued++;
        // Switched on only after the callback is set; the intro signs up with the step source once
        // the town runs.
        town.Node.SetActive(true);
        _f.Step(2);
        var step = Assert.Single(_listeners);
        var main = town.Buildings["main"];

        step(PlayerTownIntroController.Welcome);
        Assert.True(town.IsVisitMode);
        // The model has the main building at level 1, so the ruin comes from the intro's frozen
        // view and not from the player's data.
        Assert.True(main.ruin!.ActiveSelf);
        Assert.True(town.Buildings["gym"].built!.ActiveSelf);

        step(PlayerTownIntroController.BuildingRepair);
        var deadline = 600;
        // Each pass moves the promise timer and the engine on by one frame. The limit of 600
        // passes, about 10 seconds at 60 frames per second, keeps a repair that never reports from
        // hanging the test.
        while (continued == 0 && deadline-- > 0)
        {
            Clock.PromiseTimer.Update(1 / 60f);
            _f.Step();
        }
        Assert.True(continued == 1, "the repair did not let the intro go on");
        Assert.True(main.built!.ActiveSelf);

        step(PlayerTownIntroController.Completed);
        // The last step has to hand the town back: the frozen view ends and the intro is no longer
        // set up.
        Assert.False(town.IsVisitMode);
        Assert.False(intro.IsInitialized);
    }
}

/// <summary>The town's view states on a loaded town scene beside the game scene's display.</summary>
public sealed class TownViewStateTests : IDisposable
{
    private readonly ClientFixture _f = new ClientFixture().WithArt();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Follows the order a view state needs: load the scene, let it start for two frames, show the
    /// state, then let that take effect. The town is then looked up among the loaded scenes, since
    /// the state doesn't hand it out.
    /// </summary>
    private TownController Load(tolvApp.ui.IHistoryItem item)
    {
        item.Load().Done();
        _f.Step(2);
        item.Show(tolvApp.ui.TransitionFlags.None).Done();
        _f.Step(2);
        return _f.Runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<TownController>()).First(t => t != null)!;
    }

    public TownViewStateTests()
    {
        UISystem.Ensure();
        Models.TakeOver(new ModelBatch
        {
            user = new User { version = 1, userID = 7 },
            town = JsonHelper.Deserialize<Town>("""{"version":1,"buildings":{}}"""),
        });
        Models.FireUpdated();
        // Registers the town scene with the scene system, so that loading a state can find it.
        TownStageView.Register(_f.Runtime.Scenes);
        // The node stays inactive while the home screen is built into it, so its components start
        // only when all of it is there.
        var game = new Node("Game", active: false);
        tolvApp.hud.HomeScreenBuilder.Build(game, game.AddComponent<tolvApp.ui.EmbeddedFullscreen>());
        game.SetActive(true);
    }

    [Fact]
    public void TheDefaultStateShowsTheLiveTownWithTheRightHandOnTheZoomCamera()
    {
        var town = Load(new TownController.DefaultState());
        Assert.False(town.IsVisitMode);
        // Being the same object matters: the controller has to be back on the zoom camera, not on
        // one of the battle cameras.
        Assert.Same(town.cameraController!.zoomCamera, town.cameraController.GetCurrentCam());
        Assert.True(town.rightHandController!.Node.ActiveSelf);
        Assert.False(town.battleController!.Node.ActiveSelf);
    }

    [Fact]
    public void TheDefenceStateLocksTheTownOnTheDefenceCameraAndItsHideGivesItBack()
    {
        var page = new tolvApp.ui.EmbeddedFullscreenItem<tolvApp.hud.BattleDefenseUi>();
        // The page is loaded separately before the state that wraps it is created and loaded.
        page.Load().Done();
        var state = new TownController.BattleDefenseState(page);
        var town = Load(state);
        Assert.Same(town.battleController!.camDefense, town.cameraController!.GetCurrentCam());
        Assert.True(town.battleController.Node.ActiveSelf);
        Assert.False(town.IsInteractable);
        Assert.True(town.Buildings["main"].townPointerSelectable!.IsLocked);
        Assert.True(town.battleController.battleDefense.ActiveSelf);

        // Hide has to undo what Show changed on the shared town: the battle node goes off and the
        // buildings can be tapped again.
        state.Hide(tolvApp.ui.TransitionFlags.None, new tolvApp.ui.ViewUtilityState()).Done();
        Assert.False(town.battleController.Node.ActiveSelf);
        Assert.False(town.Buildings["main"].townPointerSelectable!.IsLocked);
    }

    [Fact]
    public void ABattleEndWithoutItsOwnCameraUsesTheStagesMiddleOne()
    {
        var result = new tolvApp.core.actions.GetBattleInfo.Result { defender = new NpcProfile("x") };
        // The null stands for a result without a camera of its own, which makes the state fall
        // back to the middle one.
        var town = Load(new TownController.BattleEndState(result, null));
        Assert.Same(town.battleController!.camMiddle, town.cameraController!.GetCurrentCam());
        // A battle against a non-player shows the own town, frozen.
        Assert.True(town.IsVisitMode);
        Assert.True(town.battleController.BattlePlayController.Node.ActiveSelf);
    }
}

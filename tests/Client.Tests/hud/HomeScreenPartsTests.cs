/*
 * Checks parts of the home screen without a window, building small node trees by hand and reading
 * back positions, colours, visibility and log lines. Each test class owns a ClientFixture, which
 * steps the client, collects the log and is disposed after the test. Models such as Town, User and
 * Constants are reached through static calls, so a test puts its data there before it exercises
 * the part that reads them. Components that need their fields on activation are assembled on
 * inactive nodes and switched on last.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;

namespace Client.Tests.hud;

/// <summary>The transfer flights, the screen blocker, the right hand's route and rule, and the owner colours.</summary>
public sealed class HomeScreenPartsTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so no test sees
    /// another's fixture or log.
    /// </summary>
    private readonly ClientFixture _f = new();

    public HomeScreenPartsTests() => UISystem.Ensure();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a flight that accepts one pair of ware and storage, together with the target it flies
    /// to. Both are returned so that a test can compare the flight's end point with the target's
    /// position.
    /// </summary>
    private (TransferWaresAni ani, RectTransform target) Receiver(string ware, TransferWaresAni.StorageType storage, Vector2 targetAt)
    {
        var canvas = PageKit.RootCanvas("Hud " + ware + storage, 5);
        var target = PageKit.At(canvas.Node, "Target", Vector2.Zero, targetAt, new Vector2(30, 30));
        target.Pivot = new Vector2(0.5f, 0.5f);
        // Starts inactive so that the label, the group and the ware targets are all set before the
        // component is activated below. Activating it first would let it start with no targets to
        // offer.
        var n = PageKit.Stretched(canvas.Node, "Ani", active: false).Node;
        var ani = n.AddComponent<TransferWaresAni>();
        var label = new Node("Amount", n).AddComponent<RectTransform>();
        label.AnchorMin = label.AnchorMax = Vector2.Zero;
        label.SizeDelta = new Vector2(100, 20);
        ani.amountGroup = label.Node.AddComponent<CanvasGroup>();
        ani.amountText = PageKit.Text(label, "", 20, Engine.Color.White);
        ani.wareTargets = [new() { wareType = ware, storageType = storage, target = target }];
        n.SetActive(true);
        _f.Step();
        return (ani, target);
    }

    [Fact]
    public void TwoTransfersStartOneAboveTheOtherAroundTheTapAndFlyToTheirBars()
    {
        var player = Receiver("money", TransferWaresAni.StorageType.PlayerStorage, new Vector2(200, 680));
        var club = Receiver("money", TransferWaresAni.StorageType.GroupStorage, new Vector2(60, 660));
        var tap = new Vector2(640, 300);
        TransferWaresAni.Animate([new(TransferWaresAni.StorageType.PlayerStorage, "money", 90), new(TransferWaresAni.StorageType.GroupStorage, "money", 10)], tap);

        // Each label contributes 20 * 3 / 2 = 30, so the span is 60 and the starts lie 30 either
        // side of the tap: 330 for the first transfer in the list and 270 for the second.
        var span = 20 * 3 / 2f + 20 * 3 / 2f;
        Assert.Equal(new Vector2(640, 300 + span / 2), player.ani.StartPoint);
        Assert.Equal(new Vector2(640, 300 - span / 2), club.ani.StartPoint);
        Assert.Equal(player.target.WorldPosition, player.ani.EndPoint);
        Assert.Equal("+90", player.ani.amountText!.Text);
    }

    /// <summary>
    /// Step takes the time since the flight began, not the time since the last call: the position
    /// expected after Step(1.1f) is worked out from 1.1 alone, not from the sum of the three calls.
    /// </summary>
    [Fact]
    public void TheFlightsPhasesPopStandFlyAndFade()
    {
        var r = Receiver("jewel", TransferWaresAni.StorageType.PlayerStorage, new Vector2(400, 680));
        TransferWaresAni.Animate([new(TransferWaresAni.StorageType.PlayerStorage, "jewel", 5)], new Vector2(100, 100));
        var node = r.ani.amountText!.Node;
        var rt = node.GetComponent<RectTransform>()!;
        r.ani.Step(0.05f);
        Assert.Equal(1.5f, node.LocalScale.X, 3);
        r.ani.Step(0.5f);
        Assert.Equal(new Vector2(100, 100), rt.WorldPosition);
        r.ani.Step(1.1f);
        // The flying phase begins at 0.75 and lasts 0.7, so at 1.1 it is (1.1 - 0.75) / 0.7 = 0.5
        // through, and the label is halfway between the tap and the end point. Fading has already
        // begun by then, with alpha at 0.9.
        Assert.Equal(Vector2.Lerp(new Vector2(100, 100), r.ani.EndPoint, (1.1f - 0.75f) / 0.7f).X, rt.WorldPosition.X, 2);
        Assert.Equal(0.9f, r.ani.amountGroup!.Alpha, 3);
        // From here the fixture drives the flight, which must end by itself and hide its label.
        _f.Step(120);
        Assert.False(r.ani.IsPlaying);
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void ATransferNoBarReceivesIsSkippedWithOneLine()
    {
        var r = Receiver("money", TransferWaresAni.StorageType.PlayerStorage, new Vector2(200, 680));
        // The receiver accepts money for the player's storage alone. The second transfer therefore
        // finds no target and is logged, and it must not stop the first from flying.
        TransferWaresAni.Animate([new(TransferWaresAni.StorageType.PlayerStorage, "money", 3), new(TransferWaresAni.StorageType.GroupStorage, "money", 1)], new Vector2(10, 10));
        Assert.True(r.ani.IsPlaying);
        Assert.Single(_f.Log, e => e.Message.Contains("no bar receives money for GroupStorage", StringComparison.Ordinal));
        // Deactivating the flight must also withdraw its target from the shared lookup, or later
        // transfers would be sent to a hidden bar.
        r.ani.Node.SetActive(false);
        Assert.False(_f.Context.Hud.WareTargets.TryGet("money", TransferWaresAni.StorageType.PlayerStorage, out _, out _));
    }

    [Fact]
    public void TheBlockerShowsItsLoadingIndicatorOnlyAfterHalfASecond()
    {
        var n = new Node("Blocker");
        var blocker = n.AddComponent<ScreenBlocker>(b =>
        {
            b.blockerImage = new Node("Image", n);
            b.loadingImage = new Node("Loading", n);
        });
        blocker.Show();
        _f.Step(20);
        Assert.True(blocker.IsBlocking);
        Assert.False(blocker.IsLoadingShown);
        // Hiding comes before the delay is over, so the following steps prove that a cancelled
        // block does not bring up its indicator late.
        blocker.Hide();
        _f.Step(60);
        Assert.False(blocker.IsLoadingShown);
        blocker.Show();
        // Bounds the wait to 600 steps, so an indicator that fails to appear ends in the assertion
        // below instead of an endless loop.
        var deadline = 600;
        while (!blocker.IsLoadingShown && deadline-- > 0) _f.Step();
        Assert.True(blocker.IsLoadingShown, "the loading indicator did not show during a long block");
        blocker.Hide();
        Assert.False(blocker.IsBlocking || blocker.IsLoadingShown);
    }

    [Fact]
    public void HudPartsShareABitToHaveEachOther()
    {
        // One common bit is enough: TRADE_BAR is in both sets, so the missing FOOTER does not
        // matter.
        Assert.True((HUDPart.MAIN_RES_BAR | HUDPart.TRADE_BAR).Has(HUDPart.TRADE_BAR | HUDPart.FOOTER));
        Assert.False(HUDPart.FOOTER.Has(HUDPart.SUB_MENU));
    }

    [Fact]
    public void TheClubWarWidgetsCoverNothingElseOnTheDisplay()
    {
        // The tree stays inactive until the war widgets have been added to the display, then
        // everything is activated together and stepped once before rectangles are measured.
        var game = new Node("Game", active: false);
        HomeScreenBuilder.Build(game, game.AddComponent<tolvApp.ui.EmbeddedFullscreen>());
        var main = game.GetComponentInChildren<MainHUD>(includeInactive: true)!;
        var (countdown, standings) = tolvApp.clubs.wars.GroupWarPagesBuilder.BuildHudWidgets(main.Node);
        game.SetActive(true);
        main.Node.SetActive(true);
        _f.Step();

        var screen = new Engine.Rect(0, 0, 1280, 720);
        foreach (var widget in new Component[] { countdown, standings })
        {
            var rect = widget.Node.GetComponent<RectTransform>()!.WorldRect;
            // Inactive graphics are not included here, unlike in the search for the display above,
            // so the comparison covers what is showing.
            foreach (var g in main.Node.GetComponentsInChildren<Graphic>())
            {
                // Graphics of either widget are left out, so the two are compared with the rest of
                // the display and not with each other.
                if (IsUnder(g.Node, countdown.Node) || IsUnder(g.Node, standings.Node)) continue;
                var other = g.Node.GetComponent<RectTransform>()!.WorldRect;
                // Full-screen layers (the flights, the blocker) lie under everything.
                if (other.Width >= screen.Width && other.Height >= screen.Height) continue;
                Assert.False(rect.Overlaps(other), $"{widget.Node.Name} {rect} covers {g.Node.Path} {other}");
            }
        }

        // Climbs the parents from the node itself, so a root counts as lying under itself.
        static bool IsUnder(Node n, Node root)
        {
            for (var p = n; p != null; p = p.Parent) if (p == root) return true;
            return false;
        }
    }

    private static HermitPoint Point(Vector3 at, Vector3 forward)
    {
        var n = new Node("P") { LocalPosition = at, LocalRotation = Engine.Rig.Rotations.LookRotation(forward, Vector3.UnitY) };
        return n.AddComponent<HermitPoint>();
    }

    [Fact]
    public void TheRouteHitsItsPointsExactlyAndSamplesAcrossSegments()
    {
        // Three points ten apart, all facing along X, make a straight route of two segments, so
        // the expected distances can be worked out by hand.
        var route = new[] { Point(Vector3.Zero, Vector3.UnitX), Point(new Vector3(10, 0, 0), Vector3.UnitX), Point(new Vector3(20, 0, 0), Vector3.UnitX) };
        Assert.Equal(route[0].Node.Position, HermitPoint.InterpolatePosition(route[0], route[1], 0));
        Assert.Equal(route[1].Node.Position, HermitPoint.InterpolatePosition(route[0], route[1], 1));
        Assert.Equal(10, HermitPoint.Distance(route[0], route[1], 2), 3);
        // Of the 15 travelled, 10 use up segment 0, which leaves 5 in segment 1, or half of its
        // length.
        Assert.Equal((1, 5f, 0.5f), Round(VehicleController.SampleProgress(0, 15, route)));
        // A distance past the route's total of 20 stops at the end of the last segment instead of
        // running off it.
        Assert.Equal((1, 10f, 1f), Round(VehicleController.SampleProgress(0, 99, route)));
    }

    /// <summary>
    /// Rounds to three decimals so that the tuples can be compared for equality despite small
    /// floating point errors.
    /// </summary>
    private static (int, float, float) Round((int i, float d, float t) v) => (v.i, MathF.Round(v.d, 3), MathF.Round(v.t, 3));

    [Fact]
    public void TransferAllIsOfferedForAMoneyBuildingAtTheThresholdOrAPartnerStashButNotWithAFullStore()
    {
        // The rule looks up what a building produces in the constants, so the hideout must be
        // defined there as a money producer before any check.
        Constants.MaybeUpdate(JsonHelper.Deserialize<Constants>("{\"version\":1,\"buildings\":{\"hideout\":{\"type\":\"hideout\",\"class\":\"production\",\"resource\":\"money\"}}}"));
        Town Town(int money, int stash) => JsonHelper.Deserialize<Town>("{\"version\":1,\"wares\":{\"money\":" + money + "},\"maxWares\":{\"money\":1000},\"maxProduction\":{\"money\":5000},"
            + "\"partners\":{\"dealer\":{\"type\":\"dealer\",\"stash\":" + stash + "}}}")!;
        var atThreshold = new Wares { buildings = { ["hideout"] = 50 } };
        var below = new Wares { buildings = { ["hideout"] = 49 } };
        // With a maximum production of 5000, a building holding 50 qualifies and one holding 49
        // does not. The same 50 is refused once the town has 1000 of its 1000 money. In the last
        // case the building is still below the threshold, but the dealer's stash of 50 is enough.
        Assert.True(RightHandController.IsAnyBuildingTransferable(atThreshold, Town(10, 0)));
        Assert.False(RightHandController.IsAnyBuildingTransferable(atThreshold, Town(1000, 0)));
        Assert.False(RightHandController.IsAnyBuildingTransferable(below, Town(10, 0)));
        Assert.True(RightHandController.IsAnyBuildingTransferable(below, Town(10, 50)));
    }

    [Fact]
    public void OwnerColoursFollowTheProfileKind()
    {
        var individual = Engine.UI.Material.Create(Engine.UI.ShaderKind.Lit, "i");
        var replace = Engine.UI.Material.Create(Engine.UI.ShaderKind.Lit, "r");
        var refs = new tolvApp.ui.IndexedGroupImageItemDefCollection
        {
            referencesNew = [new(default!, "a") { townColor = new Vector4(0.2f, 0.4f, 0.6f, 1) }],
        };
        var entry = new ProfileMaterialsEntry { individualMaterials = [individual], colorReplaceMaterials = [replace], groupBackgroundRefs = () => refs };

        new GroupProfile { groupID = 3, image = new GroupImageData(0, 0, 0, 0, 0) }.Accept(entry);
        // The factor scales all four components, alpha included, so the expected value is (0.13,
        // 0.26, 0.39, 0.65). The individual material takes the unscaled colour.
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1) * 0.65f, entry.ReplaceColor);
        Assert.Equal(ProfileMaterialsEntry.ToColor(new Vector4(0.2f, 0.4f, 0.6f, 1)), individual.Color);

        // The same entry is reused on purpose of the check: a user profile must clear the colours
        // that the group profile left behind.
        new UserProfile { userID = 1 }.Accept(entry);
        Assert.Equal(ProfileMaterialsEntry.IndividualDefaultColor, entry.IndividualColor);
        Assert.Equal(Vector4.Zero, entry.ReplaceColor);

        new AdminProfile().Accept(entry);
        Assert.Equal(ProfileMaterialsEntry.ToVector(tolvApp.ui.Colors.VarkRed), entry.ReplaceColor);

        // The collection holds a single entry, for Player. A name that matches no faction still
        // ends up with that entry's colour, and the log records that no entry was found.
        var colours = new FactionColorCollection([new FactionColorCollection.Entry
        {
            factionType = tolvApp.battle.BattleUnitsDef.FactionType.Player, individualMatColor = new Vector4(0.1f, 0.2f, 0.3f, 1),
        }]);
        entry.factionColors = () => colours;
        new NpcProfile("nobody we know").Accept(entry);
        Assert.Equal(colours.entries[0].individualMatColor, entry.IndividualColor);
        Assert.True(_f.Logged("Didn't find decoration entry for faction"));
    }
}

/// <summary>The resource bar's baselines and flyers.</summary>
public sealed class ResourceBarTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly MainResBar _bar;

    /// <summary>
    /// Assembles the bar on an inactive canvas and fills the models with 500 of 1000 money and 20
    /// coins before activating it. The first refresh then takes these values as baselines, and the
    /// tests below count their gains and losses from them.
    /// </summary>
    public ResourceBarTests()
    {
        UISystem.Ensure();
        var canvas = PageKit.RootCanvas("Bar", 5, active: false);
        ResourceWareMenuItem Item(string name)
        {
            var rt = PageKit.At(canvas.Node, name, Vector2.Zero, Vector2.Zero, new Vector2(100, 30));
            var label = PageKit.Text(rt, "", 20, Engine.Color.White);
            return rt.Node.AddComponent<ResourceWareMenuItem>(i => i.amountText = label);
        }
        ResourceFlyer Flyer(string name)
        {
            var rt = PageKit.At(canvas.Node, name, Vector2.Zero, Vector2.Zero, new Vector2(100, 30));
            var label = PageKit.Text(rt, "", 20, Engine.Color.White);
            var f = rt.Node.AddComponent<ResourceFlyer>(x => x.flyerText = label);
            // Flyers start hidden, so an active node later means that the bar has launched one.
            rt.Node.SetActive(false);
            return f;
        }
        _bar = canvas.Node.AddComponent<MainResBar>();
        _bar.money = Item("Money");
        _bar.police = Item("Police");
        _bar.coins = Item("Coins");
        _bar.moneyFlyer = Flyer("MoneyFlyer");
        _bar.coinsFlyer = Flyer("CoinsFlyer");
        Models.TakeOver(new ModelBatch { town = TownWith(500, 1000, 1), user = new User { version = 1, coin = 20 } });
        Models.FireUpdated();
        canvas.Node.SetActive(true);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The version is a parameter because successive updates in a test must carry rising versions:
    /// the constructor uses 1 and the tests 2, 3 and 5.
    /// </summary>
    private static Town TownWith(int money, int max, int version) =>
        JsonHelper.Deserialize<Town>("{\"version\":" + version + ",\"wares\":{\"money\":" + money + "},\"maxWares\":{\"money\":" + max + "}}")!;

    [Fact]
    public void TheFirstRefreshSetsTheBaselinesAndShowsNoFlyer()
    {
        Assert.Equal(Utilities.ShortNum(500, false), _bar.money!.Text);
        Assert.False(_bar.moneyFlyer!.Node.ActiveSelf);
        Assert.False(_bar.coinsFlyer!.Node.ActiveSelf);
    }

    [Fact]
    public void SpendingMoneyShowsALossWhileCollectingShowsNothingAndCoinsShowBothWays()
    {
        // Going from 500 to 800 is a gain, which shows no flyer but still moves the baseline.
        Town.MaybeUpdate(TownWith(800, 1000, 2));
        Town.MaybeFire();
        Assert.False(_bar.moneyFlyer!.Node.ActiveSelf);
        // The loss is counted from 800, giving -100. Had the silent gain not moved the baseline,
        // 700 would look like a gain of 200 over 500.
        Town.MaybeUpdate(TownWith(700, 1000, 3));
        Town.MaybeFire();
        Assert.True(_bar.moneyFlyer.Node.ActiveSelf);
        Assert.Equal(Utilities.ShortNum(-100, true), _bar.moneyFlyer.flyerText!.Text);
        Assert.Equal(ResourceFlyer.ResourceColorLoss, _bar.moneyFlyer.flyerText.Color);

        // Coins rise from 20 to 25, and unlike money a gain in coins does launch a flyer, here
        // with 5 in the gain colour.
        User.MaybeUpdate(new User { version = 2, coin = 25 });
        User.MaybeFire();
        Assert.Equal(ResourceFlyer.ResourceColorGain, _bar.coinsFlyer!.flyerText!.Color);
        Assert.Equal(Utilities.ShortNum(5, true), _bar.coinsFlyer.flyerText.Text);
    }

    /// <summary>
    /// The limit itself counts as full: 1000 of 1000 turns red, while 999 stays white.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    public void MoneyAtItsLimitIsLightRed(int money, bool red)
    {
        Town.MaybeUpdate(TownWith(money, 1000, 5));
        Town.MaybeFire();
        Assert.Equal(red ? tolvApp.ui.Colors.LightRed : tolvApp.ui.Colors.White, _bar.money!.TextColor);
    }
}

/// <summary>Answers and models the home view must survive.</summary>
public sealed class HomeScreenBadInputTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public HomeScreenBadInputTests() => UISystem.Ensure();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void NegativeAndZeroAmountsFlyNowhereAndANegativeOneSaysSo()
    {
        // No receiver exists in this test, yet the log must not complain about a missing bar, so
        // both amounts have to be dropped before a target is looked up.
        TransferWaresAni.Animate([new(TransferWaresAni.StorageType.PlayerStorage, "money", -5), new(TransferWaresAni.StorageType.PlayerStorage, "money", 0)], Vector2.Zero);
        Assert.Single(_f.Log, e => e.Message.Contains("transfer of -5 money", StringComparison.Ordinal));
        Assert.False(_f.Logged("no bar receives"));
    }

    [Fact]
    public void ATransportOfAnUnknownWareHidesItsIconWithALine()
    {
        var n = new Node("Outpost") { Tag = "tech" };
        var b = n.AddComponent<TransportBuildingController>();
        var icon = new Node("Icon", n);
        b.waresIcon = icon.AddComponent<WaresIcon>(i => i.visual = icon.AddComponent<WaresIconVisual>());
        // The ware name contains markup and must appear unchanged in the log line, which names the
        // place by the node's tag.
        b.AdjustTransportIcon(new Map.Transport { wareType = "<b>gold</b>", status = "unloading" });
        Assert.False(icon.ActiveSelf);
        Assert.True(_f.Logged("transport of unknown ware '<b>gold</b>' at tech"));
    }

    [Fact]
    public void AVisitedProfileWithoutBuildingsOrDecorationsShowsRuinsAndSaysSo()
    {
        // Switches the decorations feature on before the visit, since the test also expects a line
        // about missing decorations.
        Constants.MaybeUpdate(JsonHelper.Deserialize<Constants>("""{"version":1,"game":{"features":{"decorations":true}}}"""));
        var town = TownSceneBuilder.Build(seed: 2);
        town.Node.SetActive(true);
        _f.Step();
        // Both collections are null, as an incomplete answer could leave them. The visit must
        // treat that as a town with nothing built, showing a ruin for each building and logging
        // one line per missing collection.
        town.VisitTown(new UserProfileable { userID = 3, builtBuildings = null!, townDecorations = null! }, true);
        Assert.All(town.buildingList, b => Assert.True(b.ruin!.ActiveSelf));
        Assert.True(_f.Logged("town of user 3 comes without built buildings"));
        Assert.True(_f.Logged("town of user 3 comes without decorations"));
    }
}

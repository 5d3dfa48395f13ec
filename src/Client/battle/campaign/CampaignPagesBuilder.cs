/*
 * Builds three inactive node trees, wires their labels, images, buttons and sliders into the
 * fields of a page component, and returns that component. Register hands the three Build methods
 * to PageKit, which calls them with a parent node. A build starts in Page, which makes the root
 * and title bar, then adds content through the small layout helpers, and adds the page component
 * once the parts it needs can be assigned. Data is filled in later by the page components; only
 * fixed captions are written here. Sibling order matters on the map page, where background, pins,
 * title bar and details overlap.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Vark.Core.Extensions;
using Vark.Shared.UI;
using Color = Engine.Color;

namespace tolvApp.battle.campaign;

/// <summary>Lays out the campaign map, the region-cleared page and the challenge page in code and registers them as page assets.</summary>
public static class CampaignPagesBuilder
{
    /// <summary>
    /// Serves both as the height of a pin list row and as the climb per pin in RoadPeriod, so list
    /// rows and pin positions keep the same scale when it changes.
    /// </summary>
    public const float PinRowHeight = 150;
    public const int PinsPerPeriod = 10, DotsPerRow = 4;

    public static void Register()
    {
        // The builders are passed as delegates, not called here, so their signature has to stay a
        // parent node in and the page component out.
        PageKit.RegisterOnce<MapPage>(BuildMapPage);
        PageKit.RegisterOnce<MapRegionClearDetailsPage>(BuildRegionClearPage);
        PageKit.RegisterOnce<Challenge>(BuildChallengePage);
    }

    /// <summary>One period of the winding road: ten pins, each a row higher, swinging left and right of the centre line.</summary>
    public static Vector2[] RoadPeriod()
    {
        // The last entry does double duty: CampaignRules.PinPosition takes its y as the height of
        // a whole period. Ten pins of 150 give 1500, so pin 10 reuses entry 0 and lands at y 150 +
        // 1500 = 1650. Reordering the array or dropping the last pin would break the repeat.
        var p = new Vector2[PinsPerPeriod];
        for (var k = 0; k < PinsPerPeriod; k++)
        {
            // Two sine waves are added, one turn and two turns per period, so the bends are
            // uneven. For k = 0 that is 300 * sin 36° + 60 * sin 72°, about 176 + 57, so x is 233.
            // At k = 9 both waves are back at zero, which puts the last pin on the centre line and
            // lets the next period join without a jump.
            var swing = MathF.Sin((k + 1) * MathF.Tau / PinsPerPeriod) * 300f + MathF.Sin((k + 1) * MathF.Tau * 2 / PinsPerPeriod) * 60f;
            p[k] = new Vector2(MathF.Round(swing), PinRowHeight * (k + 1));
        }
        return p;
    }

    private static (TitleBar Bar, Node Root) Page(Node parent, string name)
    {
        // The root starts inactive because the page's fields are filled while it is being built.
        // Challenge.Awake, for one, attaches its listeners only to the fields that are set by the
        // time it runs.
        var root = new Node(name, parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>(i =>
        {
            i.Color = PageKit.Page;
            // The backdrop is a raycast target, so input on bare parts of the page lands on the
            // page and not on whatever lies behind it.
            i.RaycastTarget = true;
        });
        // The title bar is made before any content, which places it early among the siblings;
        // BuildMapPage therefore moves it again after adding its full-width lists.
        return (PageKit.TitleBar(root), root);
    }

    private static Label Text(Node parent, string name, float x, float y, float w, float h, float size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null) =>
        PageKit.Text(parent, name, x, y, w, h, size, align, color);

    /// <summary>A masked vertical list on the kinetic scroll view, stretched under the title bar.</summary>
    private static (RectTransform View, VarkScrollRect Scroll) List(Node parent, string name, bool raycast)
    {
        // The offset of 80 leaves room for the title bar. BuildChallengePage uses the same number
        // for its fight and info views, so change them together.
        var view = PageKit.Area(parent, name, 80, 0);
        // The list's own colour has zero alpha, so on the map the tiles stay visible through the
        // pin list lying over them.
        return (view, PageKit.KineticScrolling(view, new Color(0, 0, 0, 0), raycast: raycast));
    }

    private static RectTransform Row(Node parent, float height) => PageKit.KineticRow(parent, height);

    /// <summary>A rectangle centred on a point of its parent's bottom edge.</summary>
    private static RectTransform Centered(Node parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var rt = new Node(name, parent, active).AddComponent<RectTransform>();
        // Both anchors sit on one point, so SizeDelta is the rectangle's real size and x counts
        // from the parent's centre line, negative to the left. Callers that want the parent's
        // middle instead overwrite the anchors afterwards.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static Image Picture(RectTransform rt, Sprite? sprite = null, bool raycast = false)
    {
        // Pictures ignore raycasts unless asked, so a decorative image does not take the input
        // meant for a button or list beneath it.
        var img = rt.Node.AddComponent<Image>(i => i.RaycastTarget = raycast);
        img.Sprite = sprite;
        img.PreserveAspect = true;
        return img;
    }

    private static RectTransform Cells(Node parent, string name, float x, float y, float w, float h)
    {
        var rt = PageKit.Box(parent, name, x, y, w, h);
        rt.Node.AddComponent<HorizontalLayoutGroup>(g =>
        {
            // The group only positions its children: with control and expansion off, a cell keeps
            // the size it was given. Cells of 150 with gaps of 10 take 630 for four and 790 for
            // five, which is the sum to check against the width passed in.
            g.Spacing = 10;
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });
        return rt;
    }

    /// <summary>The reward or loot cell: icon and amount on a dark plate.</summary>
    private static (Node Node, Image Icon, Label Num) Plate(Node parent)
    {
        var rt = new Node("Cell", parent).AddComponent<RectTransform>();
        // The size is given twice, here as the actual rectangle and below as the preferred size.
        // The layout group in Cells does not resize children, so this is the value that shows
        // there; keep the two equal.
        rt.SizeDelta = new Vector2(150, 56);
        rt.Node.AddComponent<LayoutElement>(e => { e.PreferredWidth = 150; e.PreferredHeight = 56; });
        PageKit.Fill(rt, Colors.DarkGrey);
        var icon = Picture(PageKit.Box(rt.Node, "Icon", 6, 6, 44, 44));
        // The number starts at 56, which is the icon's left margin of 6, its width of 44 and
        // another 6; it ends at 146, inside the 150 wide plate.
        var num = Text(rt.Node, "Num", 56, 0, 90, 56, 22);
        return (rt.Node, icon, num);
    }

    /// <summary>
    /// Passed as the template delegate of the map details and the region-cleared page, so a call
    /// makes a fresh, fully wired cell under the given parent. Award is its counterpart for the
    /// challenge page, with another component on the same plate.
    /// </summary>
    internal static ResourceEntity Cell(Node parent)
    {
        var (node, icon, num) = Plate(parent);
        return node.AddComponent<ResourceEntity>(e =>
        {
            e.resourceImage = icon;
            e.textNum = num;
        });
    }

    private static UnitImage[] UnitRow(Node parent, float x, float y, IReadOnlyList<string> types, float size)
    {
        // The result has the order and length of the types list, so callers can match pictures to
        // units by index. An empty list gives an empty array.
        var images = new UnitImage[types.Count];
        for (var i = 0; i < types.Count; i++)
        {
            // Pictures are 12 apart: with size 72 and x 280 they start at 280, 364, 448 and so on.
            var box = PageKit.Box(parent, "Unit_" + types[i], x + i * (size + 12), y, size, size);
            var img = Picture(box);
            // Copied to a local because the lambda would otherwise capture the loop variable,
            // which is shared by all iterations.
            var type = types[i];
            images[i] = box.Node.AddComponent<UnitImage>(u =>
            {
                u.image = img;
                u.type = type;
            });
        }
        return images;
    }

    // ---- map ----------------------------------------------------------------------------------------------

    public static MapPage BuildMapPage(Node parent)
    {
        var (bar, root) = Page(parent, "MapPage");
        var art = CampaignArt.Current;
        bar.SetTitle(Localization.Text("map.title"));

        // The background takes no raycasts, which leaves dragging to the pin list above it.
        var (bgView, bgScroll) = List(root, "CityBackground", raycast: false);
        // First among the siblings means drawn first, so pins, title bar and details all appear
        // over the city.
        bgView.Node.SetAsFirstSibling();
        var bgRow = Row(bgScroll.content!.Node, CampaignArt.TileSize);
        var tiles = new List<Image>();
        for (var y = 0; y < 11; y++)
        {
            // Tiles are laid side by side from the row's left edge, so tile 3 starts at three tile
            // sizes; the eleven of them make up one row of the background.
            var t = PageKit.Box(bgRow.Node, "Tile" + y, y * CampaignArt.TileSize, 0, CampaignArt.TileSize, CampaignArt.TileSize);
            // Anchors and pivot move to the bottom left corner after the box is placed. Since the
            // position is measured from the anchors, it has to be set again on the next line.
            t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
            t.AnchoredPosition = new Vector2(y * CampaignArt.TileSize, 0);
            tiles.Add(Picture(t));
        }
        var bgEntry = bgRow.Node.AddComponent<CityTileBackgroundScrollerEntry>(e => e.images = tiles.ToArray());
        var bgScroller = bgView.Node.AddComponent<CityTileBackgroundScroller>(s =>
        {
            // The row just built inside the scroll content is itself the template that the
            // scroller works from, and the pin list below is set up the same way.
            s.template = bgEntry;
            s.scrollRect = bgScroll;
        });
        bgView.Node.AddComponent<CityBackground>(b =>
        {
            b.scroller = bgScroller;
            b.cityTiles = art.CityTiles;
        });

        var (pinView, pinScroll) = List(root, "Pins", raycast: true);
        // Index 1 is directly above the background at 0 and below the title bar.
        pinView.Node.SetSiblingIndex(1);
        var row = Row(pinScroll.content!.Node, PinRowHeight);
        var entry = row.Node.AddComponent<MapPinScrollerEntry>(e =>
        {
            // The container is anchored to the bottom centre of its row, so x = 0 is the centre
            // line that RoadPeriod swings around.
            e.container = Centered(row.Node, "Pin", 0, 0, CampaignArt.PinSize, CampaignArt.PinSize);
            e.points = new RectTransform[DotsPerRow];
            for (var j = 0; j < DotsPerRow; j++)
            {
                var d = Centered(e.container.Node, "Dot" + j, 0, 0, 12, 12);
                // The dots are moved to the pin's own centre, which suits offsets relative to the
                // pin, as CampaignRules.DotPositions computes them. They are created before the
                // pin's image, so the image covers any overlap.
                d.AnchorMin = d.AnchorMax = new Vector2(0.5f, 0.5f);
                Picture(d, art.Dot).Color = new Color(250, 240, 200);
                e.points[j] = d;
            }
            // This picture does take raycasts, because it is the target graphic of the pin's
            // button.
            e.image = Picture(PageKit.Stretched(e.container.Node, "Image"), raycast: true);
            e.button = e.container.Node.AddComponent<Button>(b => b.TargetGraphic = e.image);
            e.text = PageKit.Text(PageKit.Stretched(e.container.Node, "Number"), "", 24, Color.White);
            e.regionNameContainer = Centered(e.container.Node, "RegionName", 0, -60, 10, 40);
            e.regionNameContainer.AnchorMin = e.regionNameContainer.AnchorMax = new Vector2(0.5f, 0.5f);
            Label Label(string side, float dx, TextAnchor align)
            {
                var rt = Centered(e.regionNameContainer.Node, side, dx, 20, 220, 40);
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
                // The position is reset once the anchors are in the container's middle. With a
                // width of 220 and dx of -150 and 150, the plates span -260 to -40 and 40 to 260,
                // leaving 80 free around the pin's centre.
                rt.AnchoredPosition = new Vector2(dx, 0);
                PageKit.Fill(rt, new Color(20, 22, 30, 200));
                return PageKit.Text(PageKit.Stretched(rt.Node, "Text", 6), "", 22, Colors.Yellow, align);
            }
            var left = Label("Left", -150, TextAnchor.MiddleRight);
            e.regionNameLeftGo = left.Node.Parent;
            var right = Label("Right", 150, TextAnchor.MiddleLeft);
            e.regionNameRightGo = right.Node.Parent;
            // Left comes first, in step with the two plate nodes assigned above.
            e.regionNames = [left, right];
        });
        var pinScroller = pinView.Node.AddComponent<MapPinScroller>(s =>
        {
            s.template = entry;
            s.scrollRect = pinScroll;
        });
        var period = RoadPeriod();
        var visualizer = root.AddComponent<MapPinVisualizer>(v =>
        {
            v.pinScroller = pinScroller;
            v.conqueredPins = Set(art, PinState.Conquered);
            v.currentPins = Set(art, PinState.Current);
            v.nextPins = Set(art, PinState.Next);
            // The count and the array come from the same period and have to agree, since positions
            // repeat after that many pins.
            v.saveNum = period.Length;
            v.savedPositions = period;
        });

        bar.Node.SetAsLastSibling();
        // Built after the title bar was moved to the end, so the details overlay comes later still
        // and covers the bar as well.
        var details = BuildDetails(root);
        return root.AddComponent<MapPage>(p =>
        {
            p.titleBar = bar;
            p.mapDetailsController = details;
            p.pinVisualizer = visualizer;
        });
    }

    /// <summary>
    /// Collects the three sprites of one pin state, one for each PinKind; a new kind needs a field
    /// here too.
    /// </summary>
    private static MapPinVisualizer.PinsDefinition Set(CampaignArt art, PinState state) => new()
    {
        sectorSprite = art.Pin(state, PinKind.Sector),
        regionSprite = art.Pin(state, PinKind.Region),
        regionWithWaresSprite = art.Pin(state, PinKind.RegionWithWares),
    };

    private static MapDetailsController BuildDetails(Node root)
    {
        // The overlay starts hidden and fills the page without a top offset. Its dark fill takes
        // raycasts, so pins and title bar cannot be pressed through it while it is open.
        var shade = PageKit.Area(root, "Details", 0, 0, active: false);
        PageKit.Fill(shade, new Color(0, 0, 0, 150), raycast: true);
        var panel = PageKit.Box(shade.Node, "Panel", 140, 40, 1000, 640);
        PageKit.Fill(panel, PageKit.Card, raycast: true);
        var controller = shade.Node.AddComponent<MapDetailsController>(d =>
        {
            d.titleBar = PageKit.TitleBar(panel.Node);
            d.factionBossImage = Picture(PageKit.Box(panel.Node, "Boss", 30, 100, 220, 220));
            d.storyText = Text(panel.Node, "Story", 280, 100, 690, 150, 22, TextAnchor.UpperLeft);
            d.enemyStrengthText = Text(panel.Node, "EnemyStrength", 280, 260, 690, 36, 22, TextAnchor.MiddleLeft, Colors.Yellow);
            d.unitImages = UnitRow(panel.Node, 280, 300, Constants.BattleUnits, 72);
            Text(panel.Node, "LootCaption", 30, 400, 300, 30, 20, color: PageKit.MutedText).Text = Localization.Text("map.loot");
            // The loot row ends at 30 + 640 = 670, just short of the business box at 690. Four
            // cells (630) fit; a fifth would run into the box.
            d.resourceContainerRtx = Cells(panel.Node, "Loot", 30, 432, 640, 56);
            var business = PageKit.Box(panel.Node, "NewBusiness", 690, 400, 280, 120);
            PageKit.Fill(business, new Color(70, 60, 30));
            Text(business.Node, "Caption", 12, 6, 256, 30, 20, color: Colors.Yellow).Text = Localization.Text("map.newBusiness");
            d.newBusinessImage = Picture(PageKit.Box(business.Node, "Image", 12, 40, 70, 70));
            d.newBusinessTypeText = Text(business.Node, "Type", 92, 40, 180, 70, 22);
            // The whole box is handed over, so caption, picture and type text can be shown or
            // hidden together.
            d.newBusinessContent = business.Node;
            d.startBattleButton = PageKit.Button(panel.Node, "StartBattle", 350, 550, 300, 70, Localization.Text("map.attack"), Colors.MidRed);
            d.lootTemplate = Cell;
        });
        return controller;
    }

    // ---- region cleared -------------------------------------------------------------------------------------

    public static MapRegionClearDetailsPage BuildRegionClearPage(Node parent)
    {
        var (bar, root) = Page(parent, "MapRegionClearDetailsPage");
        return root.AddComponent<MapRegionClearDetailsPage>(p =>
        {
            p.regionClearImage = Picture(PageKit.Box(root, "RegionImage", 60, 110, 360, 360));
            p.regionClearText = Text(root, "Cleared", 460, 110, 760, 60, 36, TextAnchor.MiddleLeft, Colors.Yellow);
            // Adds a fixed caption and returns only the value label beside it, as that is the part
            // the page has to change. Rows are 50 apart and 44 high.
            Label Stat(string name, string key, float y)
            {
                Text(root, name + "Caption", 460, y, 300, 44, 24, color: PageKit.MutedText).Text = Localization.Text(key);
                return Text(root, name, 780, y, 300, 44, 26);
            }
            p.timeAmountText = Stat("Time", "map.region.time", 190);
            p.fightsAmountText = Stat("Fights", "map.region.fights", 240);
            p.killsAmountText = Stat("Kills", "map.region.kills", 290);
            p.lostAmountText = Stat("Lost", "map.region.lost", 340);
            Text(root, "RewardsCaption", 460, 400, 400, 30, 20, color: PageKit.MutedText).Text = Localization.Text("map.region.rewards");
            p.resourceContainerRtx = Cells(root, "Rewards", 460, 436, 780, 56);
            p.continueButton = PageKit.Button(root, "Continue", 490, 600, 300, 70, Localization.Text("continue"), Colors.MidGreen);
            p.titleBar = bar;
            p.rewardTemplate = Cell;
        });
    }

    // ---- challenge ------------------------------------------------------------------------------------------

    private static ChallengeResourceEntity Award(Node parent)
    {
        var (node, icon, num) = Plate(parent);
        return node.AddComponent<ChallengeResourceEntity>(e =>
        {
            e.iconImage = icon;
            e.amountText = num;
        });
    }

    public static Challenge BuildChallengePage(Node parent)
    {
        var (bar, root) = Page(parent, "Challenge");
        bar.SetTitle(Localization.Text("activityhub.challenge.title"));
        return root.AddComponent<Challenge>(p =>
        {
            p.infoButton = PageKit.Button(root, "Info", 1060, 96, 180, 56, "?", Colors.MidBlue);
            // All fight content hangs under this one node, which lets Challenge swap it for the
            // info view with a single switch.
            var fight = PageKit.Area(root, "FightView", 80, 0);
            p.bossImage = Picture(PageKit.Box(fight.Node, "Boss", 40, 30, 260, 260));
            p.levelText = Text(fight.Node, "Level", 340, 20, 600, 50, 34, TextAnchor.MiddleLeft, Colors.Yellow);
            // The range of 1 to 1 is only a start; Challenge.Refresh raises the maximum. Whole
            // numbers matter because the page casts the value to an int level.
            p.levelSlider = PageKit.BarSlider(fight.Node, "LevelSlider", 340, 84, 640, 28, Colors.MidBlue, new Vector2(10, 18), min: 1, max: 1, wholeNumbers: true);
            // One slot per entry of Constants.DefenseUnits, in that order, because
            // Challenge.SetLevel pairs slots with a level's counts by index.
            p.units = new ChallengeUnit[Constants.DefenseUnits.Length];
            for (var i = 0; i < p.units.Length; i++)
            {
                var x = 340 + i * 150;
                // A list of one type is passed, so the spacing inside UnitRow plays no part and
                // the step of 150 above sets the columns: 340, 490, 640.
                var images = UnitRow(fight.Node, x, 140, [Constants.DefenseUnits[i]], 96);
                var count = Text(fight.Node, "Count_" + Constants.DefenseUnits[i], x, 240, 96, 36, 26, TextAnchor.MiddleCenter);
                var img = images[0];
                p.units[i] = img.Node.AddComponent<ChallengeUnit>(u =>
                {
                    u.unitImage = img;
                    u.unitText = count;
                });
            }
            Text(fight.Node, "RewardsCaption", 40, 310, 400, 30, 20, color: PageKit.MutedText).Text = Localization.Text("challenge.rewards");
            p.awardContainer = Cells(fight.Node, "Awards", 40, 344, 900, 56);

            var rank = PageKit.Box(fight.Node, "Rank", 40, 430, 900, 160);
            PageKit.Fill(rank, PageKit.Card);
            p.rankImage = Picture(PageKit.Box(rank.Node, "Emblem", 16, 16, 128, 128));
            p.rankText = Text(rank.Node, "Rank", 160, 16, 200, 40, 30, TextAnchor.MiddleLeft, Colors.Yellow);
            // The maximum is 100 because Challenge.RefreshRank assigns a percentage.
            p.rankSlider = PageKit.BarSlider(rank.Node, "RankBar", 160, 70, 560, 24, Colors.MidGreen, max: 100);
            p.rankProgressText = Text(rank.Node, "Progress", 730, 64, 160, 36, 20);
            p.rankBonusText = Text(rank.Node, "Bonus", 160, 106, 700, 36, 22, color: PageKit.MutedText);
            p.fightButton = PageKit.Button(fight.Node, "Fight", 980, 500, 260, 90, Localization.Text("challenge.fight"), Colors.MidRed);
            p.fightContainer = fight.Node;

            var infoView = PageKit.Area(root, "InfoView", 80, 0, active: false);
            var infoText = Text(infoView.Node, "Text", 80, 40, 1120, 500, 24, TextAnchor.UpperLeft);
            p.infoContainer = infoView.Node;
            infoText.Text = Localization.Text("challenge.info");

            // The notice belongs to the root and not to the fight view, since Challenge.Refresh
            // hides the fight view in just the case where this is shown.
            var empty = PageKit.Box(root, "EmptyLadder", 340, 160, 700, 80, active: false);
            Text(empty.Node, "Text", 0, 0, 700, 80, 24, TextAnchor.MiddleCenter, PageKit.MutedText).Text = Localization.Text("challenge.none");
            p.emptyLadder = empty.Node;

            p.titleBar = bar;
            p.rewardTemplate = Award;
        });
    }
}

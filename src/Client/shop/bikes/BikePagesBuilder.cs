/*
 * Lays out the node trees of the garage and the bike showroom and stores the created widgets in
 * the fields of Garage and BikeShowroomPage, which hold the behaviour. Register hands the two
 * build methods to PageKit. Each of them opens a window through ShopBuilder and wires its page
 * inside the AddComponent callback. The pages attach their button listeners once, in their Create,
 * so a button assigned after that stays unconnected. Texts that depend on a bike start empty.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.shop.pages;
using tolvApp.ui;

namespace tolvApp.shop.bikes;

/// <summary>Builds the garage and the bike showroom and registers them among the full-screen pages.</summary>
public static class BikePagesBuilder
{
    public const int GarageColumns = 2;
    public const float GridWidth = 560;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so Top goes with negative y offsets
    /// and Bottom with positive ones.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0), Left = new(0, 0.5f);

    public static void Register()
    {
        PageKit.RegisterOnce(BuildGarage);
        PageKit.RegisterOnce(BuildShowroom);
    }

    /// <summary>
    /// The picture takes no raycasts, so a click on it reaches the tile's background, which is the
    /// button's target.
    /// </summary>
    private static Image BikeImage(Node parent, float inset) =>
        PageKit.Stretched(parent, "Bike", inset).Node.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

    private static Button Arrow(Node root, string name, Vector2 anchor, Vector2 offset, string caption) =>
        PageKit.Button(root, name, anchor, offset, new Vector2(60, 100), caption.NoParse(), ShopBuilder.Bar);

    private static BikeEntry Entry(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize)
    {
        var rt = PageKit.At(parent, name, anchor, pos, size);
        var background = rt.Node.AddComponent<Image>(i => i.RaycastTarget = true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = background);
        return rt.Node.AddComponent<BikeEntry>(e =>
        {
            e.backgroundImage = background;
            e.button = button;
            e.bikeImage = BikeImage(rt.Node, size.X * 0.08f);
            e.nameText = PageKit.TextAt(rt.Node, "Name", Top, new Vector2(0, -fontSize), new Vector2(size.X, fontSize * 1.6f), "", fontSize, Color.White);
            e.limitationText = PageKit.TextAt(rt.Node, "Limit", Bottom, new Vector2(0, fontSize), new Vector2(size.X, fontSize * 1.4f), "", fontSize * 0.75f, Colors.Yellow);
        });
    }

    public static Garage BuildGarage(Node parent)
    {
        var (root, bar) = ShopBuilder.Window(parent, "Garage");
        return root.AddComponent<Garage>(g =>
        {
            g.titleBar = bar;
            // Garage uses this number only when gridLayoutGroup is missing; otherwise it takes
            // ConstraintCount. Both are set from GarageColumns here so that they agree.
            g.columns = GarageColumns;
            g.currentBike = Entry(root, "CurrentBike", Left, new Vector2(340, -40), new Vector2(600, 400), 34);
            g.leftButton = Arrow(root, "Left", Left, new Vector2(40, -40), "<");
            g.rightButton = Arrow(root, "Right", Left, new Vector2(640, -40), ">");
            var save = PageKit.At(root, "SaveContainer", new Vector2(0, 0), new Vector2(340, 50), new Vector2(600, 70));
            g.saveContainer = save.Node;
            g.saveButton = PageKit.Button(save.Node, "Save", Centre, Vector2.Zero, new Vector2(360, 64), PageKit.Localized("garage.equip"), Colors.MidGreen);

            // The offset from the right edge is −560 / 2 − 30 = −310. Garage.Create measures this
            // rectangle through canvas to size the cells: a width of 560 and a gap of 10 give two
            // columns of 275 each.
            var viewport = g.canvas = PageKit.At(root, "Grid", new Vector2(1, 0.5f), new Vector2(-GridWidth / 2 - 30, -40), new Vector2(GridWidth, 560));
            var content = g.scrollerContent = PageKit.Scrolling(viewport, new Color(0, 0, 0, 0), clamped: true);
            var grid = PageKit.TopRow(content.Node, "GridContainer", 0);
            g.gridContainer = grid.Node;
            g.gridLayoutGroup = grid.Node.AddComponent<GridLayoutGroup>(l =>
            {
                l.Constraint = GridConstraint.FixedColumnCount;
                l.ConstraintCount = GarageColumns;
                // No vertical gap: Garage.GridHeight multiplies rows by cell size, and its result
                // would be too low with one.
                l.Spacing = new Vector2(10, 0);
            });
            // Garage.Refresh moves this panel below the grid and reads its SizeDelta.Y for the
            // content height, so another panel height needs no change there.
            var shop = g.shopContainer = PageKit.TopRow(content.Node, "ShopContainer", 180);
            PageKit.Fill(PageKit.Stretched(shop.Node, "Panel", 6), ShopBuilder.TileFill);
            g.toShopButton = PageKit.Button(shop.Node, "ToShop", Centre, Vector2.Zero, new Vector2(420, 70), PageKit.Localized("garage.toShop"), Colors.MidBlue);
            // Garage.Refresh calls this once per owned bike each time it rebuilds the grid, so it
            // must create a fresh node under p.
            g.smallEntryTemplate = p => Entry(p, "SmallBike", Centre, Vector2.Zero, new Vector2(200, 200), 20);
            g.smallShopTileTemplate = p =>
            {
                var tile = PageKit.Button(p, "ShopTile", Centre, Vector2.Zero, new Vector2(200, 200), "+", ShopBuilder.TileFill);
                PageKit.TextAt(tile.Node, "Text", Bottom, new Vector2(0, 40), new Vector2(240, 40), PageKit.Localized("shopBikes"), 22, PageKit.MutedText);
                return tile;
            };
        });
    }

    public static BikeShowroomPage BuildShowroom(Node parent)
    {
        var (root, bar) = ShopBuilder.Window(parent, "BikeShowroomPage");
        return root.AddComponent<BikeShowroomPage>(p =>
        {
            p.titleBar = bar;
            var stage = PageKit.At(root, "Stage", Centre, new Vector2(-200, 0), new Vector2(720, 450));
            p.backgroundImage = stage.Node.AddComponent<Image>(i => i.RaycastTarget = false);
            p.bikeImage = BikeImage(stage.Node, 60);
            p.leftButton = Arrow(root, "Left", Centre, new Vector2(-600, 0), "<");
            p.rightButton = Arrow(root, "Right", Centre, new Vector2(200, 0), ">");

            var info = PageKit.At(root, "Info", new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(360, 500));
            PageKit.Fill(info, ShopBuilder.TileFill);
            // y counts down from the panel's top. The box is 1.8 times as high as the font size,
            // so 34 gives 61.2. The text stays empty until SetBikeModel fills it.
            Label Line(string name, float y, float size, Color color) =>
                PageKit.TextAt(info.Node, name, Top, new Vector2(0, y), new Vector2(340, size * 1.8f), "", size, color);
            p.bikeName = Line("Name", -40, 34, Color.White);
            p.bikeClassName = Line("Class", -90, 22, PageKit.MutedText);
            p.limitText = Line("Limit", -140, 22, Colors.Yellow);
            p.limitInfoText = Line("LimitInfo", -190, 18, PageKit.MutedText);
            p.limitedAmountText = Line("LimitedAmount", -235, 22, Color.White);
            var buyContent = PageKit.At(info.Node, "BuyContent", Bottom, new Vector2(0, 120), new Vector2(340, 180)).Node;
            p.buyContent = buyContent;
            (Node Row, Label Text) Price(string name, float y, Color coin)
            {
                // Coin and number share a row node, so the page hides a missing price by switching
                // off the row. The rows have fixed places: the other one does not move up.
                var row = PageKit.At(buyContent, name, Top, new Vector2(0, y), new Vector2(300, 40)).Node;
                PageKit.FillAt(row, "Coin", Left, new Vector2(60, 0), new Vector2(30, 30), coin);
                return (row, PageKit.TextAt(row, "Text", Centre, new Vector2(30, 0), new Vector2(200, 40), "", 26, Color.White));
            }
            (p.coinTextContainer, p.coinText) = Price("Coins", -20, ShopItemsBuilder.Coin);
            (p.eventCoinTextContainer, p.eventCoinText) = Price("EventCoins", -64, ShopItemsBuilder.EventCoin);
            p.buyButton = PageKit.Button(buyContent, "Buy", Bottom, new Vector2(0, 40), new Vector2(260, 64), PageKit.Localized("bike.buy"), Colors.MidGreen);
            // A child of info, not of buyContent: SetBikeModel hides buyContent for an owned bike
            // and shows this text instead.
            p.boughtText = PageKit.TextAt(info.Node, "Bought", Bottom, new Vector2(0, 80), new Vector2(340, 50), "", 28, Color.White);
        });
    }
}

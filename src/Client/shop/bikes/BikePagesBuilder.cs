using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.shop.pages;
using tolvApp.ui;

namespace tolvApp.shop.bikes;

/// <summary>Builds the garage and the bike showroom and registers them among the full-screen pages.</summary>
public static class BikePagesBuilder
{
    public const int GarageColumns = 2;
    public const float GridWidth = 560;

    public static void Register()
    {
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<Garage>())) FullscreenPages.Register<Garage>(BuildGarage);
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<BikeShowroomPage>())) FullscreenPages.Register<BikeShowroomPage>(BuildShowroom);
    }

    private static (RectTransform Root, TitleBar Bar, Button Back) Window(Node parent, string name)
    {
        var root = new Node(name, parent, active: false).AddComponent<RectTransform>();
        root.Stretch();
        ScreenKit.Fill(ScreenKit.Stretched(root.Node, "Background"), ShopBuilder.Background, raycast: true);
        var (bar, back) = ShopBuilder.BuildTitleBar(root.Node);
        return (root, bar, back);
    }

    private static BikeEntry Entry(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize)
    {
        var rt = ScreenKit.At(parent, name, anchor, pos, size);
        var background = rt.Node.AddComponent<Image>(i => i.RaycastTarget = true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = background);
        var bike = ScreenKit.Stretched(rt.Node, "Bike", size.X * 0.08f).Node.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var nameText = ScreenKit.Text(ScreenKit.At(rt.Node, "Name", new Vector2(0.5f, 1), new Vector2(0, -fontSize), new Vector2(size.X, fontSize * 1.6f)), "", fontSize, Color.White);
        var limit = ScreenKit.Text(ScreenKit.At(rt.Node, "Limit", new Vector2(0.5f, 0), new Vector2(0, fontSize), new Vector2(size.X, fontSize * 1.4f)), "", fontSize * 0.75f, Colors.Yellow);
        return rt.Node.AddComponent<BikeEntry>(e =>
        {
            e.backgroundImage = background;
            e.bikeImage = bike;
            e.nameText = nameText;
            e.limitationText = limit;
            e.button = button;
        });
    }

    public static Garage BuildGarage(Node parent)
    {
        var (root, bar, back) = Window(parent, "Garage");
        var current = Entry(root.Node, "CurrentBike", new Vector2(0, 0.5f), new Vector2(340, -40), new Vector2(600, 400), 34);
        var left = ScreenKit.Button(root.Node, "Left", new Vector2(0, 0.5f), new Vector2(40, -40), new Vector2(60, 100), "<".NoParse(), ShopBuilder.Bar);
        var right = ScreenKit.Button(root.Node, "Right", new Vector2(0, 0.5f), new Vector2(640, -40), new Vector2(60, 100), ">".NoParse(), ShopBuilder.Bar);
        var save = ScreenKit.At(root.Node, "SaveContainer", new Vector2(0, 0), new Vector2(340, 50), new Vector2(600, 70));
        var saveButton = ScreenKit.Button(save.Node, "Save", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 64), ScreenKit.Localized("garage.equip"), Colors.MidGreen);

        var viewport = ScreenKit.At(root.Node, "Grid", new Vector2(1, 0.5f), new Vector2(-GridWidth / 2 - 30, -40), new Vector2(GridWidth, 560));
        var content = tolvApp.ui.PageKit.Scrolling(viewport, new Color(0, 0, 0, 0), clamped: true);
        var grid = new Node("GridContainer", content.Node).AddComponent<RectTransform>();
        grid.AnchorMin = new Vector2(0, 1);
        grid.AnchorMax = Vector2.One;
        grid.Pivot = new Vector2(0.5f, 1);
        grid.SizeDelta = Vector2.Zero;
        var layout = grid.Node.AddComponent<GridLayoutGroup>(g =>
        {
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = GarageColumns;
            g.Spacing = new Vector2(10, 0);
        });
        var shop = new Node("ShopContainer", content.Node).AddComponent<RectTransform>();
        shop.AnchorMin = new Vector2(0, 1);
        shop.AnchorMax = Vector2.One;
        shop.Pivot = new Vector2(0.5f, 1);
        shop.SizeDelta = new Vector2(0, 180);
        ScreenKit.Fill(ScreenKit.Stretched(shop.Node, "Panel", 6), ShopBuilder.TileFill);
        var toShop = ScreenKit.Button(shop.Node, "ToShop", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 70), ScreenKit.Localized("garage.toShop"), Colors.MidBlue);

        var garage = root.Node.AddComponent<Garage>(g =>
        {
            g.titleBar = bar;
            g.leftButton = left;
            g.rightButton = right;
            g.currentBike = current;
            g.scrollerContent = content;
            g.gridLayoutGroup = layout;
            g.gridContainer = grid.Node;
            g.canvas = viewport;
            g.shopContainer = shop;
            g.toShopButton = toShop;
            g.saveContainer = save.Node;
            g.saveButton = saveButton;
            g.columns = GarageColumns;
            g.smallEntryTemplate = p => Entry(p, "SmallBike", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), 20);
            g.smallShopTileTemplate = p =>
            {
                var tile = ScreenKit.Button(p, "ShopTile", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), "+", ShopBuilder.TileFill);
                ScreenKit.Text(ScreenKit.At(tile.Node, "Text", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(240, 40)), ScreenKit.Localized("shopBikes"), 22, ScreenKit.MutedText);
                return tile;
            };
        });
        root.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        return garage;
    }

    public static BikeShowroomPage BuildShowroom(Node parent)
    {
        var (root, bar, back) = Window(parent, "BikeShowroomPage");
        var stage = ScreenKit.At(root.Node, "Stage", new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(720, 450));
        var background = stage.Node.AddComponent<Image>(i => i.RaycastTarget = false);
        var bike = ScreenKit.Stretched(stage.Node, "Bike", 60).Node.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var left = ScreenKit.Button(root.Node, "Left", new Vector2(0.5f, 0.5f), new Vector2(-600, 0), new Vector2(60, 100), "<".NoParse(), ShopBuilder.Bar);
        var right = ScreenKit.Button(root.Node, "Right", new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(60, 100), ">".NoParse(), ShopBuilder.Bar);

        var info = ScreenKit.At(root.Node, "Info", new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(360, 500));
        ScreenKit.Fill(info, ShopBuilder.TileFill);
        Label Line(string name, float y, float size, Color color) =>
            ScreenKit.Text(ScreenKit.At(info.Node, name, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(340, size * 1.8f)), "", size, color);
        var name = Line("Name", -40, 34, Color.White);
        var clazz = Line("Class", -90, 22, ScreenKit.MutedText);
        var limit = Line("Limit", -140, 22, Colors.Yellow);
        var limitInfo = Line("LimitInfo", -190, 18, ScreenKit.MutedText);
        var amount = Line("LimitedAmount", -235, 22, Color.White);
        var buyContent = ScreenKit.At(info.Node, "BuyContent", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(340, 180));
        var coins = ScreenKit.At(buyContent.Node, "Coins", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(300, 40));
        ScreenKit.Fill(ScreenKit.At(coins.Node, "Coin", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(30, 30)), ShopItemsBuilder.Coin);
        var coinText = ScreenKit.Text(ScreenKit.At(coins.Node, "Text", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(200, 40)), "", 26, Color.White);
        var events = ScreenKit.At(buyContent.Node, "EventCoins", new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(300, 40));
        ScreenKit.Fill(ScreenKit.At(events.Node, "Coin", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(30, 30)), ShopItemsBuilder.EventCoin);
        var eventText = ScreenKit.Text(ScreenKit.At(events.Node, "Text", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(200, 40)), "", 26, Color.White);
        var buy = ScreenKit.Button(buyContent.Node, "Buy", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(260, 64), ScreenKit.Localized("bike.buy"), Colors.MidGreen);
        var bought = ScreenKit.Text(ScreenKit.At(info.Node, "Bought", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(340, 50)), "", 28, Color.White);

        var page = root.Node.AddComponent<BikeShowroomPage>(p =>
        {
            p.titleBar = bar;
            p.bikeImage = bike;
            p.backgroundImage = background;
            p.bikeName = name;
            p.bikeClassName = clazz;
            p.limitText = limit;
            p.limitInfoText = limitInfo;
            p.limitedAmountText = amount;
            p.coinTextContainer = coins.Node;
            p.coinText = coinText;
            p.eventCoinTextContainer = events.Node;
            p.eventCoinText = eventText;
            p.boughtText = bought;
            p.buyButton = buy;
            p.buyContent = buyContent.Node;
            p.leftButton = left;
            p.rightButton = right;
        });
        root.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        return page;
    }
}

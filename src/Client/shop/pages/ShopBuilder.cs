using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>Builds the shop window: title bar, tab row and one page per tab, with the coin, boost and premium tiles.</summary>
public static class ShopBuilder
{
    public static readonly Color Background = new(22, 26, 36);
    public static readonly Color Bar = new(40, 44, 58);
    public static readonly Color TileFill = new(48, 54, 72);
    public static readonly Color TabOn = new(5, 108, 196);
    public const float TitleHeight = 90, TabHeight = 64;
    public const int CoinTiles = 5;

    /// <summary>The tabs in their order, each with its page's builder.</summary>
    private static readonly (Shop.SubPageType Type, string Caption, Func<Node, AFullscreenSubpage> Build)[] Tabs =
    [
        (Shop.SubPageType.Coins, "coins", BuildCoinsPage),
        (Shop.SubPageType.Bonus, "shopDurationItems", BuildBoostsPage),
        (Shop.SubPageType.Premium, "premium", BuildPremiumPage),
        (Shop.SubPageType.Skins, "shopSpecialUnits", ShopItemsBuilder.BuildSkinsPage),
        (Shop.SubPageType.Bikes, "shopBikes", ShopItemsBuilder.BuildBikesPage),
        (Shop.SubPageType.Inventory, "inventory", ShopItemsBuilder.BuildInventoryPage),
    ];

    public static void Register()
    {
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<Shop>())) FullscreenPages.Register<Shop>(Build);
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<PaymentOffers>())) FullscreenPages.Register<PaymentOffers>(PaymentOffersBuilder.Build);
    }

    public static Shop Build(Node parent)
    {
        var root = new Node("Shop", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        ScreenKit.Fill(ScreenKit.Stretched(root, "Background"), Background, raycast: true);
        var (titleBar, back) = BuildTitleBar(root);

        var tabRow = new Node("Tabs", root).AddComponent<RectTransform>();
        tabRow.AnchorMin = new Vector2(0, 1);
        tabRow.AnchorMax = Vector2.One;
        tabRow.Pivot = new Vector2(0.5f, 1);
        tabRow.AnchoredPosition = new Vector2(0, -TitleHeight);
        tabRow.SizeDelta = new Vector2(0, TabHeight);
        var toggleGroup = tabRow.Node.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = true);

        var content = new Node("Pages", root).AddComponent<RectTransform>();
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = Vector2.One;
        content.OffsetMin = new Vector2(20, 20);
        content.OffsetMax = new Vector2(-20, -TitleHeight - TabHeight - 12);

        var entries = new Shop.PageAndToggleByType[Tabs.Length];
        var width = 1f / Tabs.Length;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (type, caption, build) = Tabs[i];
            var tab = new Node("Tab" + type, tabRow.Node).AddComponent<RectTransform>();
            tab.AnchorMin = new Vector2(i * width, 0);
            tab.AnchorMax = new Vector2((i + 1) * width, 1);
            tab.OffsetMin = new Vector2(4, 4);
            tab.OffsetMax = new Vector2(-4, -4);
            var off = ScreenKit.Fill(tab, Bar, raycast: true);
            var on = ScreenKit.Fill(ScreenKit.Stretched(tab.Node, "On"), TabOn);
            ScreenKit.Text(ScreenKit.Stretched(tab.Node, "Caption", 4), "<b>" + ScreenKit.Localized(caption) + "</b>", 22, Color.White);
            var toggle = tab.Node.AddComponent<Toggle>(t =>
            {
                t.TargetGraphic = off;
                t.Graphic = on;
                t.Group = toggleGroup;
            });
            entries[i] = new Shop.PageAndToggleByType(type, build(content.Node), toggle);
        }

        var shop = root.AddComponent<Shop>(s =>
        {
            s.titleBar = titleBar;
            s.pageAndToggleByTypes = entries;
        });
        root.AddComponent<ShopFade>(f => f.group = group);
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        return shop;
    }

    internal static (TitleBar, Button) BuildTitleBar(Node root)
    {
        var bar = new Node("TitleBar", root).AddComponent<RectTransform>();
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, TitleHeight);
        ScreenKit.Fill(bar, Bar, raycast: true);
        var back = ScreenKit.Button(bar.Node, "Back", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(140, 60), "\u2190", new Color(70, 110, 170));
        var home = ScreenKit.Button(bar.Node, "Home", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(140, 60), "\u00D7", new Color(150, 50, 56));
        var title = ScreenKit.Text(ScreenKit.At(bar.Node, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 70)), "", 36, ScreenKit.TextColor);
        var titleBar = bar.Node.AddComponent<TitleBar>(t =>
        {
            t.backButton = back;
            t.homeButton = home;
            t.title = title;
        });
        return (titleBar, back);
    }

    private static RectTransform PageRoot(Node parent, string name)
    {
        var rt = ScreenKit.Stretched(parent, name);
        rt.Node.SetActive(false);
        return rt;
    }

    private static RectTransform Row(Node page, float cellWidth, float cellHeight)
    {
        var row = ScreenKit.Stretched(page, "Items");
        row.Node.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(cellWidth, cellHeight);
            g.Spacing = new Vector2(12, 12);
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        return row;
    }

    // ---- coins ----

    private static AFullscreenSubpage BuildCoinsPage(Node parent)
    {
        var page = PageRoot(parent, "ShopPageCoins");
        var hint = ScreenKit.Text(ScreenKit.At(page.Node, "BonusHint", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1100, 40)), "", 20, ScreenKit.MutedText);
        var external = ScreenKit.Button(page.Node, "ExternalCoinShop", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(420, 60),
            ScreenKit.Localized("payment.coinshop.external"), Colors.MidGreen);
        external.Node.SetActive(false);
        var toggler = BuildOfferToggler(page.Node);
        var row = new Node("Items", page.Node).AddComponent<RectTransform>();
        row.AnchorMin = new Vector2(0, 0);
        row.AnchorMax = Vector2.One;
        row.OffsetMin = new Vector2(0, 140);
        row.OffsetMax = Vector2.Zero;
        row.Node.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(190, 340);
            g.Spacing = new Vector2(12, 12);
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        var pass = BuildCoinTile(row.Node, "CoinPass", withPass: true);
        var tiles = Enumerable.Range(0, CoinTiles).Select(i => BuildCoinTile(row.Node, "Coins" + i, withPass: false)).ToArray();
        _ = toggler;
        return page.Node.AddComponent<ShopPageCoins>(p =>
        {
            p.items = tiles;
            p.collectionItem = pass;
            p.bonusHint = hint;
            p.externalShopButton = external;
        });
    }

    private static PaymentOfferToggler BuildOfferToggler(Node page)
    {
        var button = ScreenKit.Button(page, "OfferButton", new Vector2(1, 0), new Vector2(-120, 40), new Vector2(220, 56), "", Colors.MidRed);
        var countdown = ScreenKit.Text(ScreenKit.Stretched(button.Node, "Countdown", 4), "", 22, Colors.Yellow);
        return page.AddComponent<PaymentOfferToggler>(t =>
        {
            t.offerButton = button;
            t.offerCountdown = countdown;
        });
    }

    internal static ShopItemCoins BuildCoinTile(Node parent, string name, bool withPass)
    {
        var tile = new Node(name, parent).AddComponent<RectTransform>();
        ScreenKit.Fill(tile, withPass ? new Color(60, 52, 82) : TileFill, raycast: true);
        var disabler = tile.Node.AddComponent<CanvasGroup>();
        var title = ScreenKit.Text(ScreenKit.At(tile.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(180, 40)), "", 22, Color.White);
        var strike = ScreenKit.Fill(ScreenKit.At(tile.Node, "OldCoinsStrikeThrough", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(120, 3)), Colors.MidRed);
        var glow = ScreenKit.Fill(ScreenKit.At(tile.Node, "Claimable", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(120, 120)), new Color(255, 220, 90, 120));
        glow.Node.SetActive(false);
        var iconRt = ScreenKit.At(tile.Node, "Icon", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(96, 96));
        var icon = ScreenKit.Fill(iconRt, Color.White);
        var subtitle = ScreenKit.Text(ScreenKit.At(tile.Node, "Subtitle", new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(180, 36)), "", 18, ScreenKit.MutedText);
        ShopItemCoinsPassDescription? description = null;
        ShopItemCoinsDuration? duration = null;
        if (withPass)
        {
            var d = ScreenKit.Text(ScreenKit.At(tile.Node, "PassDescription", new Vector2(0.5f, 1), new Vector2(0, -232), new Vector2(180, 70)), "", 15, Color.White);
            description = d.Node.AddComponent<ShopItemCoinsPassDescription>(c => c.description = d);
            duration = BuildDurationBadge(tile.Node);
        }
        var badgeRt = ScreenKit.At(tile.Node, "Bonus", new Vector2(1, 1), new Vector2(-30, -70), new Vector2(64, 64));
        var badgeImage = ScreenKit.Fill(badgeRt, Colors.MidBlue);
        badgeImage.Sprite = ShopArt.BonusBadge();
        var badgeText = ScreenKit.Text(ScreenKit.Stretched(badgeRt.Node, "Text", 4), "", 15, Color.White);
        var bonus = badgeRt.Node.AddComponent<ShopItemCoinsBonus>(b =>
        {
            b.bonusBadge = badgeImage;
            b.bonusText = badgeText;
            b.oldCoinsStrikeThrough = strike.Node;
        });
        var buttonRt = ScreenKit.At(tile.Node, "Button", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(170, 56));
        var buttonImage = ScreenKit.Fill(buttonRt, Color.White, raycast: true);
        var button = buttonRt.Node.AddComponent<Button>(b => b.TargetGraphic = buttonImage);
        var buttonText = ScreenKit.Text(ScreenKit.At(tile.Node, "ButtonText", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(170, 56)), "", 22, Color.White);
        var loadingRt = ScreenKit.Stretched(tile.Node, "Loading");
        ScreenKit.Fill(loadingRt, new Color(10, 12, 18, 200), raycast: true);
        ScreenKit.Text(ScreenKit.Stretched(loadingRt.Node, "Text"), "<b>\u2026</b>", 48, Color.White);
        var loading = loadingRt.Node.AddComponent<ShopItemCoinsLoading>();
        loadingRt.Node.SetActive(false);
        return tile.Node.AddComponent<ShopItemCoins>(t =>
        {
            t.titleText = title;
            t.subtitleText = subtitle;
            t.buttonText = buttonText;
            t.button = button;
            t.icon = icon;
            t.bonus = bonus;
            t.loading = loading;
            t.passDescription = description;
            t.duration = duration;
            t.disabler = disabler;
            t.claimablePs = glow.Node;
        });
    }

    // Top left of the pass tile: the number over its label before purchase, side by side after.
    private static ShopItemCoinsDuration BuildDurationBadge(Node tile)
    {
        var badge = ScreenKit.At(tile, "Duration", new Vector2(0, 1), new Vector2(40, -92), new Vector2(64, 64));
        ScreenKit.Fill(badge, Colors.MidYellow);
        var vertical = ScreenKit.Stretched(badge.Node, "Vertical");
        var vText = ScreenKit.Text(ScreenKit.At(vertical.Node, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(64, 30)), "", 24, Color.Black);
        var vLabel = ScreenKit.Text(ScreenKit.At(vertical.Node, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(64, 20)), "", 13, Color.Black);
        var horizontal = ScreenKit.Stretched(badge.Node, "Horizontal");
        var hText = ScreenKit.Text(ScreenKit.At(horizontal.Node, "Text", new Vector2(0.5f, 0.5f), new Vector2(-14, 0), new Vector2(30, 30)), "", 20, Color.Black);
        var hLabel = ScreenKit.Text(ScreenKit.At(horizontal.Node, "Label", new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(34, 30)), "", 10, Color.Black);
        return badge.Node.AddComponent<ShopItemCoinsDuration>(d =>
        {
            d.verticalContainer = vertical.Node;
            d.verticalText = vText;
            d.verticalLabel = vLabel;
            d.horizontalContainer = horizontal.Node;
            d.horizontalText = hText;
            d.horizontalLabel = hLabel;
        });
    }

    // ---- boosts and premium ----

    private static AFullscreenSubpage BuildBoostsPage(Node parent)
    {
        var page = PageRoot(parent, "ShopPageDurationItems");
        var row = Row(page.Node, 280, 380);
        return page.Node.AddComponent<ShopPageDurationItems>(p =>
        {
            p.itemContainer = row.Node;
            p.shopItemTemplate = BuildDurationTile;
            p.rewardedItemTemplate = BuildRewardedTile;
        });
    }

    private static AFullscreenSubpage BuildPremiumPage(Node parent)
    {
        var page = PageRoot(parent, "ShopPagePremiumItems");
        var row = Row(page.Node, 280, 380);
        return page.Node.AddComponent<ShopPagePremiumItems>(p =>
        {
            p.itemContainer = row.Node;
            p.shopItemTemplate = BuildPremiumTile;
        });
    }

    private static (RectTransform Tile, Label Title, Image Icon, Label Description) ItemTile(Node parent, string name)
    {
        var tile = new Node(name, parent).AddComponent<RectTransform>();
        ScreenKit.Fill(tile, TileFill, raycast: true);
        var title = ScreenKit.Text(ScreenKit.At(tile.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(260, 44)), "", 24, Color.White);
        var icon = ScreenKit.Fill(ScreenKit.At(tile.Node, "Icon", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(96, 96)), Color.White);
        var description = ScreenKit.Text(ScreenKit.At(tile.Node, "Description", new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(250, 80)), "", 17, ScreenKit.MutedText);
        return (tile, title, icon, description);
    }

    private static (Button Button, Label Text) PriceButton(Node tile, Color color)
    {
        var button = ScreenKit.Button(tile, "BuyButton", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 56), "", color);
        var text = ScreenKit.Text(ScreenKit.Stretched(button.Node, "Price", 4), "", 24, Color.White);
        return (button, text);
    }

    private static ShopItemDuration BuildDurationTile(Node parent)
    {
        var (tile, title, icon, description) = ItemTile(parent, "ShopItemDuration");
        var end = ScreenKit.Text(ScreenKit.At(tile.Node, "EndDuration", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(250, 30)), "", 20, Colors.Yellow);
        end.Node.SetActive(false);
        var (button, price) = PriceButton(tile.Node, Colors.MidGreen);
        return tile.Node.AddComponent<ShopItemDuration>(t =>
        {
            t.title = title;
            t.icon = icon;
            t.description = description;
            t.endDuration = end;
            t.price = price;
            t.buyButton = button;
        });
    }

    private static ShopItemDurationRewarded BuildRewardedTile(Node parent)
    {
        var (tile, title, icon, description) = ItemTile(parent, "ShopItemDurationRewarded");
        var duration = ScreenKit.Text(ScreenKit.At(tile.Node, "Duration", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(250, 30)), "", 20, Colors.Yellow);
        var button = ScreenKit.Button(tile.Node, "VideoButton", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 56), "", Colors.MidBlue);
        var video = ScreenKit.Text(ScreenKit.Stretched(button.Node, "Video", 4), "<b>\u25B6</b>", 28, Color.White);
        var noAd = ScreenKit.Text(ScreenKit.Stretched(button.Node, "NoAd", 4), ScreenKit.Localized("shop.noVideo"), 18, ScreenKit.MutedText);
        return tile.Node.AddComponent<ShopItemDurationRewarded>(t =>
        {
            t.header = title;
            t.icon = icon;
            t.description = description;
            t.duration = duration;
            t.button = button;
            t.videoRewardImage = video.Node;
            t.noAdText = noAd;
        });
    }

    private static ShopItemPremium BuildPremiumTile(Node parent)
    {
        var (tile, title, icon, description) = ItemTile(parent, "ShopItemPremium");
        var active = ScreenKit.Text(ScreenKit.At(tile.Node, "Active", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 56)),
            "<b>" + ScreenKit.Localized("shop.item.active") + "</b>", 24, Colors.MidGreen);
        active.Node.SetActive(false);
        var (button, price) = PriceButton(tile.Node, Colors.MidGreen);
        return tile.Node.AddComponent<ShopItemPremium>(t =>
        {
            t.title = title;
            t.icon = icon;
            t.description = description;
            t.price = price;
            t.activeLabel = active.Node;
            t.buyButton = button;
        });
    }
}

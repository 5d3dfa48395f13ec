/*
 * Assembles the shop's node tree in code and wires the created controls into the fields of its
 * components. Build makes the window, the tab row and the page area, then runs through Tabs to
 * pair each page with its toggle for the Shop component, which later switches pages by those
 * toggles. The coins page gets its tiles right away, while the boost and premium pages get tile
 * builders to call themselves. Window and BuildCoinTile are internal, so other builders of the
 * assembly can use them too. Sibling order matters throughout, because later nodes are drawn over
 * earlier ones.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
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
    /// <summary>
    /// Tiles for ordinary coin products, built up front; the pass tile comes on top of these, which
    /// makes six in the grid.
    /// </summary>
    public const int CoinTiles = 5;

    /// <summary>
    /// Anchor points with y growing upwards, so a negative offset from Top moves down into the tile
    /// and a positive one from Bottom moves up.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0);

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
        // Hands over the builder as a method, not a finished window; PageKit decides when it runs.
        PageKit.RegisterOnce(Build);
        PageKit.RegisterOnce(PaymentOffersBuilder.Build);
    }

    /// <summary>A full-screen shop window: its root, fading as a whole, the backdrop and the title bar whose back the back key presses.</summary>
    internal static (Node Root, TitleBar Bar) Window(Node parent, string name)
    {
        // Starts inactive, so building the window does not yet show it.
        var root = new Node(name, parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        // The backdrop takes pointer hits, so a click between the controls does not reach what
        // lies behind the window.
        PageKit.Fill(PageKit.Stretched(root, "Background"), Background, raycast: true);
        var (bar, back) = PageKit.CentredTitleBar(root, TitleHeight, Bar);
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        return (root, bar);
    }

    public static Shop Build(Node parent)
    {
        var (root, titleBar) = Window(parent, "Shop");
        // Covers the whole window, because ShopFade below sets this group's alpha to fade
        // everything at once.
        var group = root.AddComponent<CanvasGroup>();
        var tabRow = new Node("Tabs", root).AddComponent<RectTransform>();
        // Anchored to both ends of the top edge with a width delta of 0, the row spans the full
        // width. With its pivot at the top and an offset of -90 it takes the band from 90 to 154
        // below the top.
        tabRow.AnchorMin = new Vector2(0, 1);
        tabRow.AnchorMax = Vector2.One;
        tabRow.Pivot = new Vector2(0.5f, 1);
        tabRow.AnchoredPosition = new Vector2(0, -TitleHeight);
        tabRow.SizeDelta = new Vector2(0, TabHeight);
        // All tabs may be off at once: Shop starts with every toggle off and switches the current
        // one off when the window closes, which a group insisting on one active toggle would
        // prevent.
        var toggleGroup = tabRow.Node.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = true);
        // The sum 90 + 64 + 12 = 166 keeps the pages clear of the title bar and the tab row, with
        // a gap of 12.
        var content = PageKit.Area(root, "Pages", TitleHeight + TabHeight + 12, 20, 20).Node;
        var shop = root.AddComponent<Shop>(s =>
        {
            s.titleBar = titleBar;
            // The position in Tabs sets the place in the row, and the type is what Shop.ShowPage
            // searches for; it throws for a type with no entry here. ToArray runs the builders
            // now, once each, so Shop keeps the same pages and toggles from then on.
            s.pageAndToggleByTypes = Tabs.Select((tab, i) => new PageKit.Tab<Shop.SubPageType>(tab.Type, tab.Build(content),
                PageKit.TabToggle(tabRow, "Tab" + tab.Type, i, Tabs.Length, "<b>" + PageKit.Localized(tab.Caption) + "</b>", toggleGroup, Bar, TabOn))).ToArray();
        });
        // The group is set in the callback because ShopFade does nothing to the alpha while its
        // group is null.
        root.AddComponent<ShopFade>(f => f.group = group);
        return shop;
    }

    /// <summary>
    /// Pages start inactive; Shop activates a page's node when its toggle goes on.
    /// </summary>
    private static RectTransform PageRoot(Node parent, string name) => PageKit.Stretched(parent, name, active: false);

    /// <summary>
    /// Returns the node that tiles must be created under. The tile builders here set no size of
    /// their own, since the grid's cells give it.
    /// </summary>
    private static Node Grid(RectTransform row, float cellWidth, float cellHeight)
    {
        row.Node.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(cellWidth, cellHeight);
            g.Spacing = new Vector2(12, 12);
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        return row.Node;
    }

    // ---- coins ----

    private static AFullscreenSubpage BuildCoinsPage(Node parent)
    {
        var page = PageRoot(parent, "ShopPageCoins").Node;
        return page.AddComponent<ShopPageCoins>(p =>
        {
            // Starts empty, with the text left for the page component to set.
            p.bonusHint = PageKit.TextAt(page, "BonusHint", Bottom, new Vector2(0, 40), new Vector2(1100, 40), "", 20, PageKit.MutedText);
            p.externalShopButton = PageKit.Button(page, "ExternalCoinShop", Bottom, new Vector2(0, 100), new Vector2(420, 60),
                PageKit.Localized("payment.coinshop.external"), Colors.MidGreen);
            // Hidden from the start, so the button appears only once something activates its node.
            p.externalShopButton.Node.SetActive(false);
            // Puts the toggler on the page node rather than on the button, so hiding the button
            // does not disable the component that controls it.
            BuildOfferToggler(page);
            // Keeps 140 free at the foot for the hint and the external shop button. Six cells of
            // 190 with five gaps of 12 need a width of 1200.
            var row = Grid(PageKit.Area(page, "Items", 0, 140), 190, 340);
            // Built before the other tiles, so the grid places the pass first.
            p.collectionItem = BuildCoinTile(row, "CoinPass", withPass: true);
            p.items = Enumerable.Range(0, CoinTiles).Select(i => BuildCoinTile(row, "Coins" + i, withPass: false)).ToArray();
        });
    }

    private static PaymentOfferToggler BuildOfferToggler(Node page)
    {
        var button = PageKit.Button(page, "OfferButton", new Vector2(1, 0), new Vector2(-120, 40), new Vector2(220, 56), "", Colors.MidRed);
        return page.AddComponent<PaymentOfferToggler>(t =>
        {
            t.offerButton = button;
            t.offerCountdown = PageKit.Inlay(button.Node, "Countdown", 22, 4, Colors.Yellow);
        });
    }

    /// <summary>
    /// Builds the tile for both kinds of product. Only the pass tile gets a description and a
    /// duration badge; on the others these fields stay null, which ShopItemCoins.SetData allows
    /// for.
    /// </summary>
    internal static ShopItemCoins BuildCoinTile(Node parent, string name, bool withPass)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        PageKit.Fill(rt, withPass ? new Color(60, 52, 82) : TileFill, raycast: true);
        var tile = rt.Node;
        var disabler = tile.AddComponent<CanvasGroup>();
        return tile.AddComponent<ShopItemCoins>(t =>
        {
            // ShopItemCoins halves this group's alpha to grey out a product that is not available.
            t.disabler = disabler;
            t.titleText = PageKit.TextAt(tile, "Title", Top, new Vector2(0, -28), new Vector2(180, 40), "", 22, Color.White);
            // Made after the title and at the same offset, so the line crosses the text. The bonus
            // component receives its node further down.
            var strike = PageKit.FillAt(tile, "OldCoinsStrikeThrough", Top, new Vector2(0, -28), new Vector2(120, 3), Colors.MidRed);
            // Made before the icon and at the same offset: 120 against 96 leaves a glowing rim of
            // 12 on each side. It stays hidden until ShopItemCoins.OnTick finds the pass
            // collectible.
            var glow = PageKit.FillAt(tile, "Claimable", Top, new Vector2(0, -110), new Vector2(120, 120), new Color(255, 220, 90, 120));
            glow.Node.SetActive(false);
            t.claimablePs = glow.Node;
            t.icon = PageKit.FillAt(tile, "Icon", Top, new Vector2(0, -110), new Vector2(96, 96), Color.White);
            t.subtitleText = PageKit.TextAt(tile, "Subtitle", Top, new Vector2(0, -180), new Vector2(180, 36), "", 18, PageKit.MutedText);
            if (withPass)
            {
                var d = PageKit.TextAt(tile, "PassDescription", Top, new Vector2(0, -232), new Vector2(180, 70), "", 15, Color.White);
                t.passDescription = d.Node.AddComponent<ShopItemCoinsPassDescription>(c => c.description = d);
                t.duration = BuildDurationBadge(tile);
            }
            var badge = PageKit.FillAt(tile, "Bonus", new Vector2(1, 1), new Vector2(-30, -70), new Vector2(64, 64), Colors.MidBlue);
            badge.Sprite = ShopArt.BonusBadge();
            t.bonus = badge.Node.AddComponent<ShopItemCoinsBonus>(b =>
            {
                b.bonusBadge = badge;
                b.bonusText = PageKit.Inlay(badge.Node, "Text", 15, 4);
                b.oldCoinsStrikeThrough = strike.Node;
            });
            // White, because the visible colour comes from the button's state colours, which
            // ShopItemCoins.SetButton sets.
            var buttonImage = PageKit.FillAt(tile, "Button", Bottom, new Vector2(0, 40), new Vector2(170, 56), Color.White);
            buttonImage.RaycastTarget = true;
            t.button = buttonImage.Node.AddComponent<Button>(b => b.TargetGraphic = buttonImage);
            // A sibling of the button, not its child, which is why ShopItemCoins.SetData has to
            // switch both nodes on and off.
            t.buttonText = PageKit.TextAt(tile, "ButtonText", Bottom, new Vector2(0, 40), new Vector2(170, 56), "", 22, Color.White);
            var loading = PageKit.Stretched(tile, "Loading");
            // Comes last so it lies over the whole tile, and takes pointer hits so the button
            // beneath cannot be pressed again while it shows.
            PageKit.Fill(loading, new Color(10, 12, 18, 200), raycast: true);
            PageKit.Text(PageKit.Stretched(loading.Node, "Text"), "<b>\u2026</b>", 48, Color.White);
            t.loading = loading.Node.AddComponent<ShopItemCoinsLoading>();
            // Hidden until ShopItemCoins.OnClick starts a purchase and calls Show.
            loading.Node.SetActive(false);
        });
    }

    // Top left of the pass tile: the number over its label before purchase, side by side after.
    private static ShopItemCoinsDuration BuildDurationBadge(Node tile)
    {
        var badge = PageKit.FillAt(tile, "Duration", new Vector2(0, 1), new Vector2(40, -92), new Vector2(64, 64), Colors.MidYellow).Node;
        return badge.AddComponent<ShopItemCoinsDuration>(d =>
        {
            // Both layouts fill the same badge and neither is switched off here;
            // ShopItemCoinsDuration receives both containers with their labels to choose from.
            var vertical = d.verticalContainer = PageKit.Stretched(badge, "Vertical").Node;
            d.verticalText = PageKit.TextAt(vertical, "Text", Centre, new Vector2(0, 10), new Vector2(64, 30), "", 24, Color.Black);
            d.verticalLabel = PageKit.TextAt(vertical, "Label", Centre, new Vector2(0, -16), new Vector2(64, 20), "", 13, Color.Black);
            var horizontal = d.horizontalContainer = PageKit.Stretched(badge, "Horizontal").Node;
            d.horizontalText = PageKit.TextAt(horizontal, "Text", Centre, new Vector2(-14, 0), new Vector2(30, 30), "", 20, Color.Black);
            d.horizontalLabel = PageKit.TextAt(horizontal, "Label", Centre, new Vector2(16, 0), new Vector2(34, 30), "", 10, Color.Black);
        });
    }

    // ---- boosts and premium ----

    private static AFullscreenSubpage BuildBoostsPage(Node parent)
    {
        var page = PageRoot(parent, "ShopPageDurationItems").Node;
        return page.AddComponent<ShopPageDurationItems>(p =>
        {
            p.itemContainer = Grid(PageKit.Stretched(page, "Items"), 280, 380);
            // The template is the builder method itself: each call makes a fresh tile under the
            // parent it is given, so the page decides how many there are.
            p.shopItemTemplate = BuildDurationTile;
            p.rewardedItemTemplate = BuildRewardedTile;
        });
    }

    private static AFullscreenSubpage BuildPremiumPage(Node parent)
    {
        var page = PageRoot(parent, "ShopPagePremiumItems").Node;
        return page.AddComponent<ShopPagePremiumItems>(p =>
        {
            p.itemContainer = Grid(PageKit.Stretched(page, "Items"), 280, 380);
            p.shopItemTemplate = BuildPremiumTile;
        });
    }

    /// <summary>What every boost and premium tile shows: its title, icon and description.</summary>
    private static (Node Tile, Label Title, Image Icon, Label Description) ItemTile(Node parent, string name)
    {
        // Gets no size here; the page's 280 by 380 cells give it, and the 260 and 250 wide labels
        // are made to fit inside. The callers add their own controls along the bottom.
        var tile = new Node(name, parent).AddComponent<RectTransform>();
        PageKit.Fill(tile, TileFill, raycast: true);
        var title = PageKit.TextAt(tile.Node, "Title", Top, new Vector2(0, -30), new Vector2(260, 44), "", 24, Color.White);
        var icon = PageKit.FillAt(tile.Node, "Icon", Top, new Vector2(0, -110), new Vector2(96, 96), Color.White);
        var description = PageKit.TextAt(tile.Node, "Description", Top, new Vector2(0, -210), new Vector2(250, 80), "", 17, PageKit.MutedText);
        return (tile.Node, title, icon, description);
    }

    /// <summary>The coin price button along the bottom of a tile.</summary>
    private static (Button Button, Label Price) PriceButton(Node tile)
    {
        var button = PageKit.Button(tile, "BuyButton", Bottom, new Vector2(0, 40), new Vector2(200, 56), "", Colors.MidGreen);
        // The button's own caption is empty; the price is a separate label, returned so the tile
        // can change it.
        return (button, PageKit.Inlay(button.Node, "Price", 24, 4));
    }

    private static ShopItemDuration BuildDurationTile(Node parent)
    {
        var (tile, title, icon, description) = ItemTile(parent, "ShopItemDuration");
        return tile.AddComponent<ShopItemDuration>(t =>
        {
            (t.title, t.icon, t.description) = (title, icon, description);
            t.endDuration = PageKit.TextAt(tile, "EndDuration", Bottom, new Vector2(0, 96), new Vector2(250, 30), "", 20, Colors.Yellow);
            // Hidden at first, unlike the rewarded tile's duration label, which starts visible at
            // the same place.
            t.endDuration.Node.SetActive(false);
            (t.buyButton, t.price) = PriceButton(tile);
        });
    }

    private static ShopItemDurationRewarded BuildRewardedTile(Node parent)
    {
        var (tile, title, icon, description) = ItemTile(parent, "ShopItemDurationRewarded");
        return tile.AddComponent<ShopItemDurationRewarded>(t =>
        {
            (t.header, t.icon, t.description) = (title, icon, description);
            t.duration = PageKit.TextAt(tile, "Duration", Bottom, new Vector2(0, 96), new Vector2(250, 30), "", 20, Colors.Yellow);
            var button = t.button = PageKit.Button(tile, "VideoButton", Bottom, new Vector2(0, 40), new Vector2(200, 56), "", Colors.MidBlue);
            // The play sign and the no-video text fill the same area of the button, and both start
            // active. The tile gets the sign as a node and the text as a label to switch between
            // them.
            t.videoRewardImage = PageKit.Text(PageKit.Stretched(button.Node, "Video", 4), "<b>\u25B6</b>", 28, Color.White).Node;
            t.noAdText = PageKit.Text(PageKit.Stretched(button.Node, "NoAd", 4), PageKit.Localized("shop.noVideo"), 18, PageKit.MutedText);
        });
    }

    private static ShopItemPremium BuildPremiumTile(Node parent)
    {
        var (tile, title, icon, description) = ItemTile(parent, "ShopItemPremium");
        return tile.AddComponent<ShopItemPremium>(t =>
        {
            (t.title, t.icon, t.description) = (title, icon, description);
            // Has the same place and size as the price button made below, so the two are
            // alternatives and only one should be shown at a time. It starts hidden, which leaves
            // the price button visible.
            var active = PageKit.TextAt(tile, "Active", Bottom, new Vector2(0, 40), new Vector2(200, 56),
                "<b>" + PageKit.Localized("shop.item.active") + "</b>", 24, Colors.MidGreen);
            active.Node.SetActive(false);
            t.activeLabel = active.Node;
            (t.buyButton, t.price) = PriceButton(tile);
        });
    }
}

/*
 * Assembles the game scene's display from code and wires its components together. Build makes one
 * canvas for the display and a second for the input blocker, and the private methods each add one
 * piece under the node they are given. Three pages start inactive and go into the embedded page
 * list: the main display, the visited town's banner and the defence page. Order matters in Build:
 * the flight animations come first because the bars add their icons to them as targets, and they
 * are moved to the end of the child list once the menus exist.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.hud;

/// <summary>
/// The head-up display of the game scene, built in code: resource and trade bars, sub-menu, footer of six
/// buttons, the player's logo and the shop button, the building and partner menus, the transfer flights, the
/// visited town's banner, the defence page and the screen blocker.
/// </summary>
public static class HomeScreenBuilder
{
    /// <summary>
    /// Higher orders are drawn over lower ones: the display at 20 lies below the daily-reward page
    /// at 55 and the blocker at 650.
    /// </summary>
    public const int HudSortingOrder = 20;
    public const int BlockerSortingOrder = 650;
    public static readonly Color BarFill = new(20, 24, 34, 215);
    public static readonly Color MoneyColor = new(250, 200, 40);
    public static readonly Color PoliceColor = new(70, 130, 230);
    public static readonly Color CoinColor = new(240, 150, 30);
    public static readonly Color FooterFill = new(44, 50, 70);
    public static readonly Color ShopFill = new(210, 60, 90);
    public static readonly Color MenuFill = new(30, 34, 48, 235);
    /// <summary>
    /// The footer's width and the button positions are both computed from this size and FooterGap,
    /// so changing either one keeps the row centred.
    /// </summary>
    public static readonly Vector2 FooterButtonSize = new(130, 64);
    public const float FooterGap = 8;
    /// <summary>Above the desktop's ad banner strip.</summary>
    public const float FooterY = 100;
    // Process-wide: a fixed table, only read.
    public static readonly Dictionary<string, Color> WareColors = new(StringComparer.Ordinal)
    {
        ["jewel"] = new(120, 220, 230), ["car"] = new(220, 90, 70), ["tech"] = new(150, 200, 90), ["arms"] = new(170, 150, 120),
    };

    /// <summary>Adds the display under the game scene's root and its two embedded pages to the page list.</summary>
    public static UiController Build(Node gameRoot, EmbeddedFullscreen embedded)
    {
        // Both arguments are checked before any node is created, so a null leaves no half-built
        // display behind.
        ArgumentNullException.ThrowIfNull(gameRoot);
        ArgumentNullException.ThrowIfNull(embedded);
        // The display keeps above the banner and the intro's guide panel: they take the bottom strip.
        var (canvas, safe) = PageKit.SafeCanvas("HeadUpDisplay", HudSortingOrder, gameRoot);
        var hudNode = canvas.Node;

        // Inactive until the page is opened, which holds back MainHUD.Awake while the fields are
        // filled. Awake wires only buttons that are not null, so one assigned after it would stay
        // dead without an error.
        var main = PageKit.Stretched(safe.Node, "MainHUD", active: false);
        var hud = main.Node.AddComponent<MainHUD>();
        // Needed before the bars: BuildResourceBar and BuildTradeBar append their icons to the
        // player flight's targets.
        var flights = BuildFlights(main.Node);
        BuildResourceBar(main.Node, flights.player);
        BuildTradeBar(main.Node, flights.player);
        BuildSubMenu(main.Node);
        BuildFooter(main.Node, hud);
        hud.profilePicture = LogoBuilder.Logo(PageKit.At(main.Node, "ProfilePicture", new Vector2(0, 1), new Vector2(58, -58), new Vector2(96, 96)).Node, "Logo", 96);
        // The club flight has a single target: money bound for the group storage flies to the
        // player's logo. This line therefore has to follow the one that builds the logo.
        flights.club.wareTargets = [new() { storageType = TransferWaresAni.StorageType.GroupStorage, wareType = "money", target = hud.profilePicture.Node.GetComponent<RectTransform>() }];
        hud.shopButton = PageKit.Button(main.Node, "Shop", new Vector2(0, 0), new Vector2(90, FooterY), new Vector2(150, 72), PageKit.Localized("hud.shop"), ShopFill);
        GuidanceDisplayBuilder.Attach(main.Node, hud);
        // The flying numbers pass over the bars and the menus.
        flights.player.Node.SetAsLastSibling();
        flights.club.Node.SetAsLastSibling();

        // The controllers sit on the canvas node, outside the embedded pages, so they stay
        // reachable while the main display is inactive, for example during a visit.
        var controller = hudNode.AddComponent<HeadUpDisplayController>();
        controller.buildingMenu = tolvApp.economy.BuildingMenu.Build(main.Node, FooterY + 110);
        controller.partnerMenu = BuildPartnerMenu(main.Node);
        tolvApp.economy.BuildingPagesBuilder.BuildToggler(main.Node);
        tolvApp.economy.BuildingPagesBuilder.BuildRefill(main.Node);
        // Moved to the end a second time because the partner menu and other children have joined
        // the display since the first move and would otherwise be drawn over the flying numbers.
        flights.player.Node.SetAsLastSibling();
        flights.club.Node.SetAsLastSibling();
        var overlay = hudNode.AddComponent<OverlayController>();
        var owner = BuildTownOwner(safe.Node);
        var defense = BuildDefense(safe.Node);
        // EmbeddedFullscreenItem refers to a page only by its type, so a page that code opens this
        // way has to be in this list.
        embedded.embeddedPages.Add(hud);
        embedded.embeddedPages.Add(owner);
        embedded.embeddedPages.Add(defense);
        // The blocker gets its own canvas under the game root, so hiding the display does not take
        // it away.
        BuildBlocker(gameRoot);
        // UiController.Awake publishes the static instance, but headUpDisplay and overlay return
        // null until the two fields below are set.
        var ui = hudNode.AddComponent<UiController>();
        ui._headUpDisplay = controller;
        ui._overlay = overlay;
        return ui;
    }

    private static (TransferWaresAni player, TransferWaresAni club) BuildFlights(Node hud)
    {
        // Makes one flight layer that covers the whole display, with a single amount label. The
        // caller adds the targets.
        TransferWaresAni Flight(string name)
        {
            var n = PageKit.Stretched(hud, name).Node;
            var ani = n.AddComponent<TransferWaresAni>();
            var label = new Node("Amount", n).AddComponent<RectTransform>();
            // With both anchors at the lower left corner and a centred pivot, the label's position
            // is the distance from that corner to its middle.
            label.AnchorMin = label.AnchorMax = Vector2.Zero;
            label.Pivot = new Vector2(0.5f, 0.5f);
            label.SizeDelta = new Vector2(120, 24);
            ani.amountGroup = label.Node.AddComponent<CanvasGroup>();
            ani.amountText = PageKit.Text(label, "", 20, new Color(255, 240, 160));
            ani.amountText.WordWrap = false;
            return ani;
        }
        // Drawn over the bars: the last children of the display.
        return (Flight("TransferWaresAni"), Flight("TransferWaresAniClub"));
    }

    /// <summary>
    /// Builds one bar entry: a clickable background, an icon on the left and an amount text that
    /// starts empty. The icon's rectangle is handed out so that a flight can aim at it. The picture
    /// defaults to the entry's name, which suits the wares; money, police and coins pass their
    /// picture name because their node names differ from it.
    /// </summary>
    private static ResourceWareMenuItem Entry(Node parent, string name, Vector2 anchor, Vector2 offset, Color iconColor, out RectTransform iconRect, string? picture = null)
    {
        var rt = PageKit.At(parent, name, anchor, offset, new Vector2(170, 44));
        var bg = PageKit.Fill(rt, BarFill, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = bg);
        iconRect = PageKit.At(rt.Node, "Icon", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(30, 30));
        var icon = PageKit.Fill(iconRect, iconColor);
        // When a picture is found, the tint turns white so that it shows in its own colours.
        // Without one the icon stays a plain rectangle in iconColor.
        if (tolvApp.resources.SymbolPainter.Sprite(picture ?? name) is { } sprite)
        {
            icon.Sprite = sprite;
            icon.Color = Colors.White;
        }
        var textBox = PageKit.Stretched(rt.Node, "Amount");
        // Starts 44 units in, to the right of the icon, and leaves 8 units free on the right.
        textBox.OffsetMin = new Vector2(44, 0);
        textBox.OffsetMax = new Vector2(-8, 0);
        var text = PageKit.Text(textBox, "", 22, Colors.White, TextAnchor.MiddleLeft);
        text.WordWrap = false;
        return rt.Node.AddComponent<ResourceWareMenuItem>(i =>
        {
            i.amountText = text;
            i.button = button;
        });
    }

    /// <summary>
    /// Adds the hidden text under an entry that shows a change of its amount. It starts switched
    /// off, so ResourceFlyer has to activate it.
    /// </summary>
    private static ResourceFlyer Flyer(Node entry)
    {
        var rt = PageKit.At(entry, "Flyer", new Vector2(0.5f, 0), new Vector2(20, -16), new Vector2(140, 26));
        var inner = PageKit.Stretched(rt.Node, "Text");
        var text = PageKit.Text(inner, "", 20, Colors.MidGreen);
        text.WordWrap = false;
        var flyer = rt.Node.AddComponent<ResourceFlyer>(f => f.flyerText = text);
        rt.Node.SetActive(false);
        return flyer;
    }

    /// <summary>
    /// Money and coins get a flyer, police gets none. Of the three, only money becomes a flight
    /// target, so its icon alone is kept.
    /// </summary>
    private static void BuildResourceBar(Node parent, TransferWaresAni flight)
    {
        var bar = PageKit.Stretched(parent, "MainResBar").Node;
        var top = new Vector2(0, 1);
        var money = Entry(bar, "Money", top, new Vector2(200, -34), MoneyColor, out var moneyIcon, "money");
        var police = Entry(bar, "Police", top, new Vector2(380, -34), PoliceColor, out _, "police");
        var coins = Entry(bar, "Coins", top, new Vector2(560, -34), CoinColor, out _, "coin");
        var c = bar.AddComponent<MainResBar>(b =>
        {
            b.money = money;
            b.police = police;
            b.coins = coins;
            b.moneyFlyer = Flyer(money.Node);
            b.coinsFlyer = Flyer(coins.Node);
        });
        _ = c;
        // Rebuilds the list with one more target instead of replacing it. A plain assignment would
        // drop targets that were added earlier; this way money is still there after the trade bar
        // has added its four wares.
        flight.wareTargets = [.. flight.wareTargets, new() { storageType = TransferWaresAni.StorageType.PlayerStorage, wareType = "money", target = moneyIcon }];
    }

    private static void BuildTradeBar(Node parent, TransferWaresAni flight)
    {
        var bar = PageKit.Stretched(parent, "TradeBar").Node;
        var top = new Vector2(0, 1);
        var tradeButton = PageKit.Button(bar, "TradeButton", top, new Vector2(155, -86), new Vector2(80, 40), PageKit.Localized("hud.trade"), new Color(70, 110, 170));
        // Holds the four ware entries but not the trade button, so switching it off hides the
        // wares and leaves the button in place.
        var content = PageKit.Stretched(bar, "Content").Node;
        var entries = new Dictionary<string, ResourceWareMenuItem>(StringComparer.Ordinal);
        var flyers = new Dictionary<string, ResourceFlyer>(StringComparer.Ordinal);
        var x = 290f;
        // These names serve as node name, picture name, ware type and key into WareColors. A name
        // missing from that table throws here, and a new ware also needs its own fields in
        // TradeBar below.
        foreach (var ware in new[] { "jewel", "car", "tech", "arms" })
        {
            var e = Entry(content, ware, top, new Vector2(x, -86), WareColors[ware], out var icon);
            entries[ware] = e;
            flyers[ware] = Flyer(e.Node);
            flight.wareTargets = [.. flight.wareTargets, new() { storageType = TransferWaresAni.StorageType.PlayerStorage, wareType = ware, target = icon }];
            // An entry is 170 wide, so a step of 176 leaves a gap of 6: the wares stand at 290,
            // 466, 642 and 818.
            x += 176;
        }
        bar.AddComponent<TradeBar>(b =>
        {
            b.content = content;
            b.tradeButton = tradeButton;
            b.jewellery = entries["jewel"];
            b.car = entries["car"];
            b.tech = entries["tech"];
            b.arms = entries["arms"];
            b.jewelFlyer = flyers["jewel"];
            b.carFlyer = flyers["car"];
            b.techFlyer = flyers["tech"];
            b.armsFlyer = flyers["arms"];
        });
    }

    private static void BuildSubMenu(Node parent)
    {
        var n = PageKit.Stretched(parent, "SubMenu").Node;
        var at = new Vector2(1, 1);
        var colour = new Color(60, 70, 96);
        n.AddComponent<SubMenu>(s =>
        {
            // The three buttons hang from the upper right corner, 50 units apart at a height of
            // 44, which leaves gaps of 6.
            s.rankingsButton = PageKit.Button(n, "RankingsButton", at, new Vector2(-80, -380), new Vector2(140, 44), PageKit.Localized("hud.rankings"), colour);
            s.reportsButton = PageKit.Button(n, "ReportsButton", at, new Vector2(-80, -430), new Vector2(140, 44), PageKit.Localized("hud.reports"), colour);
            s.settingsButton = PageKit.Button(n, "SettingsButton", at, new Vector2(-80, -480), new Vector2(140, 44), PageKit.Localized("hud.settings"), colour);
        });
    }

    private static void BuildFooter(Node parent, MainHUD hud)
    {
        // Six buttons and five gaps: 6 * 130 + 5 * 8 = 820 wide. The count is written out here, so
        // a seventh name below needs a change in this line too.
        var footer = PageKit.At(parent, "Footer", new Vector2(0.5f, 0), new Vector2(0, FooterY), new Vector2(6 * FooterButtonSize.X + 5 * FooterGap, FooterButtonSize.Y)).Node;
        // The order is binding: the buttons are handed to the MainHUD fields by index after the
        // loop, so swapping two names would put the wrong label on an action.
        var names = new[] { ("build", "hud.build"), ("crew", "hud.crew"), ("defense", "hud.defense"), ("training", "hud.training"), ("mc", "hud.club"), ("fight", "hud.fight") };
        var buttons = new FooterButton[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Centres the row on the footer's middle. With a step of 130 + 8 = 138, the first
            // button stands at -2.5 * 138 = -345 and the sixth at +345.
            var x = -((names.Length - 1) / 2f) * (FooterButtonSize.X + FooterGap) + i * (FooterButtonSize.X + FooterGap);
            var b = PageKit.Button(footer, names[i].Item1, new Vector2(0.5f, 0.5f), new Vector2(x, 0), FooterButtonSize, PageKit.Localized(names[i].Item2), FooterFill);
            buttons[i] = b.Node.AddComponent<FooterButton>(f => f.button = b);
        }
        (hud.build, hud.crew, hud.defense, hud.training, hud.mc, hud.fight) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
    }

    private static PartnerMenu BuildPartnerMenu(Node parent)
    {
        // Uses the same height above the footer, FooterY + 110 = 210, that Build passes to the
        // building menu.
        var rt = PageKit.At(parent, "PartnerMenu", new Vector2(0.5f, 0), new Vector2(0, FooterY + 110), new Vector2(520, 96));
        PageKit.Fill(rt, MenuFill, raycast: true);
        var titleBox = PageKit.At(rt.Node, "Title", new Vector2(0, 1), new Vector2(160, -24), new Vector2(300, 36));
        var title = PageKit.Text(titleBox, "", 26, Colors.White, TextAnchor.MiddleLeft);
        var track = PageKit.At(rt.Node, "Trust", new Vector2(0, 0), new Vector2(160, 26), new Vector2(300, 20));
        PageKit.Fill(track, new Color(60, 60, 70));
        var fill = PageKit.Stretched(track.Node, "Fill");
        // Pulls the right anchor to the left edge, so the bar starts with no width.
        // TrustSlider.Refresh later moves this anchor to the trust fraction: 0.5 fills 150 of the
        // track's 300 units.
        fill.AnchorMax = new Vector2(0, 1);
        PageKit.Fill(fill, new Color(80, 200, 110));
        var valueBox = PageKit.At(rt.Node, "TrustValue", new Vector2(0, 0), new Vector2(350, 26), new Vector2(70, 24));
        var value = PageKit.Text(valueBox, "", 18, Colors.White);
        var slider = track.Node.AddComponent<TrustSlider>(s =>
        {
            s.fill = fill;
            s.valueText = value;
        });
        var enter = PageKit.Button(rt.Node, "Enter", new Vector2(1, 0.5f), new Vector2(-72, 0), new Vector2(124, 56), PageKit.Localized("hud.enter"), new Color(70, 150, 90));
        var menu = rt.Node.AddComponent<PartnerMenu>(m =>
        {
            m.textTitle = title;
            m.trustSlider = slider;
            m.buttonEnter = enter;
        });
        // Stays hidden until PartnerMenu.Show activates it.
        rt.Node.SetActive(false);
        return menu;
    }

    private static TownOwner BuildTownOwner(Node parent)
    {
        // Inactive while it is built, so TownOwner wakes only after its fields, including
        // backHandler further down, are set.
        var page = PageKit.Stretched(parent, "TownOwner", active: false);
        var banner = PageKit.At(page.Node, "Banner", new Vector2(0, 1), new Vector2(250, -60), new Vector2(480, 100));
        PageKit.Fill(banner, MenuFill, raycast: true);
        var logo = LogoBuilder.Logo(PageKit.At(banner.Node, "Logo", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(84, 84)).Node, "Logo", 84);
        var name = PageKit.Text(PageKit.At(banner.Node, "Name", new Vector2(0, 1), new Vector2(260, -32), new Vector2(320, 40)), "", 28, Colors.White, TextAnchor.MiddleLeft);
        var club = PageKit.Text(PageKit.At(banner.Node, "Club", new Vector2(0, 0), new Vector2(260, 28), new Vector2(320, 32)), "", 20, PageKit.MutedText, TextAnchor.MiddleLeft);
        // Takes the spot of the shop button on the main display. The two belong to different
        // pages, and the visit opens this one in the display's place.
        var back = PageKit.Button(page.Node, "Back", new Vector2(0, 0), new Vector2(90, FooterY), new Vector2(150, 64), PageKit.Localized("hud.back"), new Color(150, 50, 56));
        var owner = page.Node.AddComponent<TownOwner>(o =>
        {
            o.logo = logo;
            o.username = name;
            o.groupNameAndRank = club;
            o.exitButton = back;
        });
        owner.backHandler = back.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        return owner;
    }

    private static BattleDefenseUi BuildDefense(Node parent) => tolvApp.battle.defense.BattleDefenseBuilder.BuildUi(parent);

    /// <summary>The game scene's input blocker, over everything but the loading screen.</summary>
    public static ScreenBlocker BuildBlocker(Node gameRoot)
    {
        // The canvas stays active and carries the ScreenBlocker component, while only its two
        // children are switched. The routine that delays the loading sign can therefore start on
        // an active node.
        var canvas = PageKit.RootCanvas("ScreenBlocker", BlockerSortingOrder, gameRoot);
        var blocker = PageKit.Stretched(canvas.Node, "Blocker");
        // Catching raycasts is what stops the input; the faint black only dims the scene.
        PageKit.Fill(blocker, new Color(0, 0, 0, 60), raycast: true);
        // A sibling of the blocker, not its child, because it is switched on separately, half a
        // second after the block begins.
        var loading = PageKit.At(canvas.Node, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 60));
        PageKit.Fill(loading, MenuFill);
        PageKit.Text(PageKit.Stretched(loading.Node, "Text"), PageKit.Localized("loading"), 26, Colors.White);
        var screenBlocker = canvas.Node.AddComponent<ScreenBlocker>(b =>
        {
            b.blockerImage = blocker.Node;
            b.loadingImage = loading.Node;
        });
        blocker.Node.SetActive(false);
        loading.Node.SetActive(false);
        return screenBlocker;
    }
}

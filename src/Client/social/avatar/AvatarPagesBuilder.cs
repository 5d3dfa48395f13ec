/*
 * Builds the node trees of the avatar pages in code and stores the created widgets in the fields
 * of the page components, which the methods return. Creation and edit share one editing area, made
 * by Controller; the builder and the checkout each make a scrolling list with a row template from
 * ItemEntry or CheckoutEntry. Components are either filled in their AddComponent callback or added
 * first and filled afterwards, and the second way needs a root that stays inactive until the last
 * field is set. The static members hold just colours, a sorting order and the tab table, so each
 * call builds an independent tree.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.social.profile;
using tolvApp.ui;
using Vark.Shared.UI;
using static tolvApp.ui.PageKit;

namespace tolvApp.social.avatar;

/// <summary>Builds the avatar creation page, the edit page, the builder and its checkout.</summary>
public static class AvatarPagesBuilder
{
    /// <summary>The creation page shows during start-up, over the start-up screen and under the terms' dialog order.</summary>
    public const int CreationSortingOrder = 190;

    /// <summary>
    /// Light on purpose for the dark text that Controller puts on it; changing one without the
    /// other can make typed names unreadable.
    /// </summary>
    private static readonly Color InputFill = new(240, 240, 246);
    private static readonly Color ErrorColor = new(240, 110, 100);
    /// <summary>
    /// Shared by the cart button, the add-to-cart button and the checkout's buy button, so a change
    /// here recolours all three.
    /// </summary>
    private static readonly Color BuyFill = new(200, 150, 40);

    /// <summary>
    /// Hands the build methods over as delegates and builds nothing itself. BuildCreation is not
    /// among them: it makes its own canvas and takes an optional parent, so its caller has to
    /// invoke it directly.
    /// </summary>
    public static void Register()
    {
        ProfilePagesBuilder.RegisterOnce<AvatarEditPage>(BuildEdit);
        ProfilePagesBuilder.RegisterOnce<AvatarBuilderPage>(BuildBuilder);
        ProfilePagesBuilder.RegisterOnce<AvatarBuilderCheckoutPage>(BuildCheckout);
    }

    /// <summary>
    /// Returns a plain string, so a label keeps the text looked up when its page was built until
    /// something assigns it again.
    /// </summary>
    private static string L(string key) => PageKit.Localized(key);

    // ---- creation and edit ---------------------------------------------------------------------------------

    /// <summary>The creation page on a canvas of its own, inactive until shown.</summary>
    public static AvatarCreationPage BuildCreation(Node? parent = null)
    {
        // Must be created inactive: Controller adds its component before setting the fields, and
        // an active canvas would wake it with those fields still null.
        var canvas = PageKit.RootCanvas("AvatarCreationPage", CreationSortingOrder, parent, active: false);
        var root = canvas.Node;
        // Comes first so that everything else draws over it, and takes pointer hits so that they
        // don't reach whatever lies under this canvas.
        PageKit.Fill(PageKit.Stretched(root, "Background"), Page, raycast: true);
        var bar = Box(root, "TitleBar", 0, 0, 0, TitleHeight);
        // Moving the right anchor to the parent's edge makes the bar stretch with the parent. The
        // width of 0 given to Box then means no extra width beyond the anchors.
        bar.AnchorMax = new System.Numerics.Vector2(1, 1);
        PageKit.Fill(bar, Bar, raycast: true);
        var title = PageKit.Text(PageKit.Stretched(bar.Node, "Title"), "", 32, PageKit.TextColor);
        // Sets a title but no backButton, unlike the name editor's bar in Controller.
        var titleBar = bar.Node.AddComponent<TitleBar>(t => t.title = title);
        Text(root, "Intro", 40, TitleHeight + 16, 1200, 40, L("avatar.create.text"), 24, TextAnchor.MiddleCenter, PageKit.MutedText);
        // The out node is the name editor panel; the close button is added inside it and so
        // appears and disappears with it.
        var controller = Controller(root, out var nameBox);
        // Coordinates are relative to the 640 by 400 name editor: the button ends at 420 + 200 =
        // 620 and 310 + 60 = 370, just inside the panel.
        var close = Button(nameBox, "CloseNameEdit", 420, 310, 200, 60, L("avatar.name.done"));
        var save = Button(root, "Save", 880, 610, 360, 80, L("avatar.register"), SaveFill);
        return root.AddComponent<AvatarCreationPage>(p =>
        {
            p.titleBar = titleBar;
            p.saveButton = save;
            p.closeNameEditButton = close;
            p.editController = controller;
        });
    }

    private static readonly Color SaveFill = Colors.MidGreen;

    /// <summary>
    /// Uses the same editing area as the creation page and adds a price strip and a save button
    /// whose label is handed to the page, so that its text can change.
    /// </summary>
    public static AvatarEditPage BuildEdit(Node parent)
    {
        var root = Root(parent, "AvatarEditPage");
        var titleBar = TitleBar(root);
        // The name editor node is not needed here, as this page adds no close button of its own to
        // it.
        var controller = Controller(root, out _);
        var price = Box(root, "Price", 880, 540, 360, 56);
        PageKit.Fill(price, Bar);
        Text(price.Node, "Coins", 16, 0, 150, 56, "$", 26, TextAnchor.MiddleLeft, Colors.MidYellow);
        var change = Text(price.Node, "Change", 60, 0, 280, 56, "0", 26, TextAnchor.MiddleRight);
        // White, so the state colours the page sets are the colours shown.
        var save = Button(root, "Save", 880, 610, 360, 80, L("avatar.save"), Color.White);
        save.SetEnabledColors(Colors.MidGreen, true);
        // The tree is still inactive at this point, so a search limited to active nodes would miss
        // the label and leave saveText null.
        var saveText = save.Node.GetComponentInChildren<Label>(includeInactive: true);
        return root.AddComponent<AvatarEditPage>(p =>
        {
            p.titleBar = titleBar;
            p.saveButton = save;
            p.saveText = saveText;
            p.changeText = change;
            p.priceContainer = price.Node;
            p.editController = controller;
        });
    }

    /// <summary>The preview with sex and body switches on the left, the name editor on the right.</summary>
    private static AvatarEditController Controller(Node root, out Node nameEditor)
    {
        var area = Box(root, "Editor", 40, TitleHeight + 64, 1200, 500);
        // Under a page that stays inactive until shown: the controller wakes with every field set below.
        var c = area.Node.AddComponent<AvatarEditController>();
        var previewBack = Box(area.Node, "Preview", 40, 0, 400, 400);
        PageKit.Fill(previewBack, Card);
        // ProfileImage creates its own picture and layer nodes, so an empty box is enough. The box
        // leaves a margin of 10 on each side: 10 + 380 + 10 = 400.
        c.profileImage = Box(previewBack.Node, "Avatar", 10, 10, 380, 380).Node.AddComponent<ProfileImage>();
        // The four buttons form one row exactly as wide as the preview: Prev covers 40 to 130,
        // Male 150 to 240, Female 250 to 340 and Next 350 to 440. Widening one means moving the
        // others.
        c.prevButton = Button(area.Node, "Prev", 40, 420, 90, 70, "<", size: 34);
        c.nextButton = Button(area.Node, "Next", 350, 420, 90, 70, ">", size: 34);
        c.maleButton = Button(area.Node, "Male", 150, 420, 90, 70, L("avatar.male"), size: 18);
        c.femaleButton = Button(area.Node, "Female", 250, 420, 90, 70, L("avatar.female"), size: 18);

        var nameCard = Box(area.Node, "NameCard", 520, 0, 640, 120);
        PageKit.Fill(nameCard, Card);
        Text(nameCard.Node, "Caption", 24, 10, 600, 40, L("avatar.name.title"), 22, color: PageKit.MutedText);
        c.editName = Button(nameCard.Node, "EditName", 24, 56, 300, 54, L("avatar.editName"));

        // Starts at the same corner as the name card and is created after it, so it covers the
        // card while open. Its raycast fill keeps clicks from reaching the EditName button
        // underneath.
        var editor = Box(area.Node, "NameEditor", 520, 0, 640, 400);
        // The controller and the caller get the same node: the controller to show or hide it, the
        // caller to add children.
        c.editContainer = nameEditor = editor.Node;
        PageKit.Fill(editor, Card, raycast: true);
        var editBar = Box(editor.Node, "TitleBar", 0, 0, 640, 64);
        PageKit.Fill(editBar, Bar);
        var back = Button(editBar.Node, "Back", 8, 6, 100, 52, "\u2190");
        var editTitle = Text(editBar.Node, "Title", 120, 0, 400, 64, L("avatar.name.title"), 26, TextAnchor.MiddleCenter);
        c.editTitleBar = editBar.Node.AddComponent<TitleBar>(t => { t.backButton = back; t.title = editTitle; });

        var fieldRt = Box(editor.Node, "Input", 24, 90, 592, 64);
        // Kept in a variable because it has two roles: it catches the clicks on the field and is
        // the input's target graphic.
        var fieldImage = PageKit.Fill(fieldRt, InputFill, raycast: true);
        var text = PageKit.Text(PageKit.Stretched(fieldRt.Node, "Text", 14), "", 28, new Color(30, 30, 36), TextAnchor.MiddleLeft);
        // Keeps a long name on one line instead of breaking it inside the 64 high field.
        text.WordWrap = false;
        c.nameInput = fieldRt.Node.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.TargetGraphic = fieldImage;
        });
        // The two errors have rows of their own, 166 to 202 and 206 to 242, so both can be shown
        // at once without overlapping.
        c.usernameTakenError = Text(editor.Node, "TakenError", 24, 166, 592, 36, L("usernameTaken"), 22, color: ErrorColor);
        c.usernameLengthError = Text(editor.Node, "LengthError", 24, 206, 592, 36, L("usernameLength"), 22, color: ErrorColor);
        // Both errors start hidden, so an untouched name shows no complaint.
        c.usernameTakenError.Node.SetActive(false);
        c.usernameLengthError.Node.SetActive(false);
        return c;
    }

    // ---- builder -------------------------------------------------------------------------------------------

    private static readonly (AvatarBuilderPage.ToggleType Type, string Key, string Male, string Female)[] Tabs =
    [
        (AvatarBuilderPage.ToggleType.Shirt, "avatar.tab.shirt", "M", "F"),
        (AvatarBuilderPage.ToggleType.Pants, "avatar.tab.pants", "M", "F"),
        (AvatarBuilderPage.ToggleType.Vest, "avatar.tab.vest", "M", "F"),
        (AvatarBuilderPage.ToggleType.Hair, "avatar.tab.hair", "M", "F"),
        (AvatarBuilderPage.ToggleType.Tattoo, "avatar.tab.tattoo", "M", "F"),
        (AvatarBuilderPage.ToggleType.Extras, "avatar.tab.extras", "M", "F"),
    ];

    public static AvatarBuilderPage BuildBuilder(Node parent)
    {
        var root = Root(parent, "AvatarBuilderPage");
        // The root stays inactive until the page shows, so the page wakes with every field set below.
        var p = root.AddComponent<AvatarBuilderPage>();
        p.titleBar = TitleBar(root);
        var previewBack = Box(root, "Preview", 40, TitleHeight + 20, 420, 420);
        PageKit.Fill(previewBack, Card);
        p.profileImage = Box(previewBack.Node, "Avatar", 10, 10, 400, 400).Node.AddComponent<ProfileImage>();

        p.cartButton = Button(root, "Cart", 40, TitleHeight + 460, 420, 70, L("avatar.cart"), BuyFill);
        // A child of the cart button, so the badge moves and hides with it. It ends at 350 + 56 =
        // 406 of the button's 420.
        var countBox = Box(p.cartButton.Node, "Count", 350, 10, 56, 50);
        PageKit.Fill(countBox, new Color(180, 40, 40));
        p.cartCountText = PageKit.Text(PageKit.Stretched(countBox.Node, "Text"), "0", 24, Color.White);

        var list = KineticScrolling(Box(root, "Grid", 500, TitleHeight + 20, 740, 460), Card, WheelPerNotch);
        p.scroller = list.Node.AddComponent<AvatarItemScroller>(s =>
        {
            // The template is parented to the page root, not to the list, which keeps it apart
            // from the list's content.
            s.template = ItemEntry(root);
            s.scrollRect = list;
            s.spacing = 8;
            s.direction = Direction.RTL;
            // Holds because the rows come from one template with a height of 110; rows of varying
            // height would break this setting.
            s.hasFixedItemSize = true;
        });

        var tabsFooter = Box(root, "TabsFooter", 500, TitleHeight + 500, 740, 120);
        p.tabsFooterContainer = tabsFooter.Node;
        // Joins the tabs so that switching one on switches the others off.
        var group = tabsFooter.Node.AddComponent<ToggleGroup>();
        // ToArray runs the lambda once per tab, and the lambda creates nodes. Left as a lazy
        // query, it would build another set of tabs on each enumeration.
        p.toggleAndSlots = Tabs.Select((t, i) =>
        {
            // A step of 123 with a width of 117 leaves gaps of 6. The sixth tab starts at 5 * 123
            // = 615 and ends at 732 of 740, so a seventh would not fit without narrower tabs.
            var rt = Box(tabsFooter.Node, "Tab" + i, i * 123, 0, 117, 110);
            var back = PageKit.Fill(rt, Bar, raycast: true);
            // A child of the tab, so it draws over the bar colour, and created before the icon and
            // caption, so it stays behind them. The toggle shows it while the tab is on.
            var on = PageKit.Fill(PageKit.Stretched(rt.Node, "On", 0), new Color(70, 110, 170));
            // Starts with the male text; the slot record below carries both variants along with
            // this label, so the page can switch it.
            var icon = Text(rt.Node, "Icon", 0, 6, 117, 50, t.Male, 34, TextAnchor.MiddleCenter);
            Text(rt.Node, "Caption", 0, 56, 117, 48, L(t.Key), 18, TextAnchor.MiddleCenter);
            var toggle = rt.Node.AddComponent<Toggle>(g =>
            {
                g.TargetGraphic = back;
                g.Graphic = on;
                g.Group = group;
                // Sets the starting state without raising a change event, so no tab handler runs
                // during the build and no tab is chosen yet.
                g.SetIsOnWithoutNotify(false);
            });
            return new AvatarBuilderPage.ToggleAndSlots
            {
                toggleType = t.Type, toggle = toggle, iconImage = icon, maleSlotSprite = t.Male, femaleSlotSprite = t.Female,
            };
        }).ToArray();

        // Occupies the same rectangle as the tabs footer and starts inactive, so the tabs are
        // visible first. The page holds both containers and should show one at a time.
        var itemFooter = Box(root, "ItemFooter", 500, TitleHeight + 500, 740, 120, active: false);
        p.itemFooterContainer = itemFooter.Node;
        PageKit.Fill(itemFooter, Bar, raycast: true);
        p.selectedItemImage = PageKit.Fill(Box(itemFooter.Node, "Icon", 10, 10, 100, 100), Color.White);
        p.selectedItemNameText = Text(itemFooter.Node, "Name", 124, 8, 300, 50, "", 26);
        // The coin cost, the event cost and the owned and worn texts share the position 124, 60.
        // The page gets a node for each, so that it can show the one that applies.
        var coinCost = Box(itemFooter.Node, "CoinCost", 124, 60, 200, 50);
        p.selectedItemCoinCostContainer = coinCost.Node;
        p.selectedItemCoinCostText = Text(coinCost.Node, "Text", 0, 0, 200, 50, "", 24, color: Colors.MidYellow);
        var eventCost = Box(itemFooter.Node, "EventCost", 124, 60, 200, 50);
        p.selectedItemHolidayCostContainer = eventCost.Node;
        // The same light blue marks event coins in the checkout's icon and rows; change them
        // together.
        p.selectedItemHolidayCostText = Text(eventCost.Node, "Text", 0, 0, 200, 50, "", 24, color: new Color(120, 200, 255));
        // The three buttons and the two status labels after them fill the same rectangle at 440,
        // 30. They are left active here, so the page has to hide those that don't fit the selected
        // item's state.
        p.buyButton = Button(itemFooter.Node, "Buy", 440, 30, 200, 64, L("avatar.addToCart"), BuyFill);
        p.equipButton = Button(itemFooter.Node, "Equip", 440, 30, 200, 64, L("avatar.equip"));
        p.unequipButton = Button(itemFooter.Node, "Unequip", 440, 30, 200, 64, L("avatar.unequip"), DangerFill);
        // Handed over as a node rather than a label: the text is fixed here, and only its
        // visibility is left to the page.
        p.ownedCheckmark = Text(itemFooter.Node, "OwnedCheckmark", 440, 30, 200, 64, L("avatar.worn"), 22, TextAnchor.MiddleCenter, new Color(120, 220, 130)).Node;
        p.selectedItemInCartImage = Text(itemFooter.Node, "InCart", 440, 30, 200, 64, L("avatar.inCart"), 22, TextAnchor.MiddleCenter, Colors.MidYellow).Node;
        p.ownedText = Text(itemFooter.Node, "OwnedText", 124, 60, 300, 50, L("avatar.owned"), 22, color: PageKit.MutedText).Node;
        p.equippedText = Text(itemFooter.Node, "EquippedText", 124, 60, 300, 50, L("avatar.worn"), 22, color: PageKit.MutedText).Node;
        p.closeSelectionButton = Button(itemFooter.Node, "CloseSelection", 660, 30, 70, 64, "\u00D7", new Color(150, 50, 56), 30);
        return p;
    }

    /// <summary>
    /// Builds the row that the item list uses as its template; texts stay empty and images have no
    /// sprite until a row is given an item.
    /// </summary>
    private static AvatarItemScrollerEntry ItemEntry(Node parent)
    {
        var rt = KineticRow(parent, 110);
        var back = PageKit.Fill(rt, Bar, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        var limited = PageKit.Stretched(rt.Node, "Limited", 0);
        // Translucent, with an alpha of 120 out of 255, and created before the preview and name,
        // so it tints the row's background without covering them.
        PageKit.Fill(limited, new Color(200, 120, 30, 120));
        var preview = PageKit.Fill(Box(rt.Node, "Preview", 10, 5, 100, 100), Color.White);
        var name = Text(rt.Node, "Name", 130, 0, 520, 110, "", 24);
        // Worn: a green mark; owned: a grey one.
        var equipped = Box(rt.Node, "Equipped", 680, 40, 30, 30);
        PageKit.Fill(equipped, new Color(90, 190, 100));
        // Placed exactly over the worn mark; drawn later, it would hide that mark if both were
        // active.
        var ownedMark = Box(rt.Node, "Owned", 680, 40, 30, 30);
        PageKit.Fill(ownedMark, PageKit.MutedText);
        return rt.Node.AddComponent<AvatarItemScrollerEntry>(e =>
        {
            e.button = button;
            e.previewImage = preview;
            e.nameText = name;
            e.equippedImage = equipped.Node;
            e.ownedImage = ownedMark.Node;
            e.limitedAvailabilityHighlight = limited.Node;
        });
    }

    // ---- checkout ------------------------------------------------------------------------------------------

    public static AvatarBuilderCheckoutPage BuildCheckout(Node parent)
    {
        var root = Root(parent, "AvatarBuilderCheckoutPage");
        // The title is fixed here, whereas the edit page and the builder create their title bars
        // without a text.
        var titleBar = TitleBar(root, L("avatar.checkout.title"));
        var list = KineticScrolling(Box(root, "List", 140, TitleHeight + 20, 1000, 460), Card, WheelPerNotch);
        var scroller = list.Node.AddComponent<AvatarBuilderCheckoutScroller>(s =>
        {
            // Parented to the page root for the same reason as the builder's item template.
            s.template = CheckoutEntry(root);
            s.scrollRect = list;
            s.spacing = 8;
            s.direction = Direction.RTL;
            s.hasFixedItemSize = true;
        });
        // Laid out left to right within 600: coin icon and amount up to 344, the plus sign up to
        // 374, then event icon and amount up to 584. Icons and plus sign are separate nodes, so a
        // total in one currency can be shown without the other's parts.
        var totals = Box(root, "Totals", 140, TitleHeight + 500, 600, 80);
        PageKit.Fill(totals, Bar);
        Text(totals.Node, "Caption", 16, 0, 160, 80, L("avatar.checkout.total"), 26);
        var coinsIcon = Text(totals.Node, "CoinsIcon", 180, 0, 40, 80, "$", 28, TextAnchor.MiddleCenter, Colors.MidYellow);
        var coins = Text(totals.Node, "Coins", 224, 0, 120, 80, "0", 28);
        var spacer = Text(totals.Node, "Spacer", 344, 0, 30, 80, "+", 28, TextAnchor.MiddleCenter);
        var eventIcon = Text(totals.Node, "EventIcon", 380, 0, 40, 80, "*", 28, TextAnchor.MiddleCenter, new Color(120, 200, 255));
        var events = Text(totals.Node, "EventCoins", 424, 0, 160, 80, "0", 28);
        var buy = Button(root, "Buy", 780, TitleHeight + 500, 360, 80, L("avatar.checkout.buy"), BuyFill, 26);
        return root.AddComponent<AvatarBuilderCheckoutPage>(p =>
        {
            p.titleBar = titleBar;
            p.scroller = scroller;
            p.cartCoinCostText = coins;
            p.cartEventCostText = events;
            p.cartCoinsIcon = coinsIcon.Node;
            p.cartEventCoinsIcon = eventIcon.Node;
            p.cartCostSpacer = spacer.Node;
            p.buyButton = buy;
        });
    }

    /// <summary>
    /// Builds the row template of the checkout list, with a fixed height of 88 that the scroller's
    /// hasFixedItemSize relies on.
    /// </summary>
    private static AvatarBuilderCheckoutScrollerEntry CheckoutEntry(Node parent)
    {
        var rt = KineticRow(parent, 88);
        PageKit.Fill(rt, Bar);
        var preview = PageKit.Fill(Box(rt.Node, "Preview", 8, 4, 80, 80), Color.White);
        var name = Text(rt.Node, "Name", 110, 0, 500, 88, "", 26);
        var coinBox = Box(rt.Node, "CoinCost", 620, 0, 200, 88);
        var coinText = Text(coinBox.Node, "Text", 0, 0, 200, 88, "", 26, TextAnchor.MiddleRight, Colors.MidYellow);
        // Shares its place with the coin cost box; both texts are right-aligned, so prices of
        // either kind end at the same edge, 620 + 200 = 820.
        var eventBox = Box(rt.Node, "EventCost", 620, 0, 200, 88);
        var eventText = Text(eventBox.Node, "Text", 0, 0, 200, 88, "", 26, TextAnchor.MiddleRight, new Color(120, 200, 255));
        // Centred in the row's height: 12 + 64 + 12 = 88. It ends at 980, inside the 1000 wide
        // list.
        var delete = Button(rt.Node, "Delete", 880, 12, 100, 64, "\u00D7", DangerFill, 30);
        return rt.Node.AddComponent<AvatarBuilderCheckoutScrollerEntry>(e =>
        {
            e.deleteButton = delete;
            e.previewImage = preview;
            e.itemNameText = name;
            e.coinCostContainer = coinBox.Node;
            e.coinCostText = coinText;
            e.eventCostContainer = eventBox.Node;
            e.eventCostText = eventText;
        });
    }
}

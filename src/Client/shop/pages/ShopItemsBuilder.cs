/*
 * Assembles three shop tabs in code, as trees of nodes with their components' fields filled in.
 * Each public Build method creates an inactive page, puts a scroll list in it, adds what the list
 * needs and returns the page component. Skins and bikes get one row placed in the content before
 * the scroller is added, while the inventory page receives methods that create entries on request.
 * The small helpers keep positions and sizes in one form: anchor, offset, size and an optional
 * pivot.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>Builds the skins, bikes and inventory tabs of the shop window with their rows and tiles.</summary>
public static class ShopItemsBuilder
{
    /// <summary>
    /// The boxes inside the rows use fixed sizes, so a lower row height needs them checked too; the
    /// inventory row's selection area, for example, is 130 high within 150.
    /// </summary>
    public const float SkinRowHeight = 150, BikeRowHeight = 250, InventoryRowHeight = 150;
    public static readonly Color Coin = new(240, 190, 40), EventCoin = new(200, 90, 210);

    /// <summary>
    /// Pages start inactive, so a tab stays hidden until something activates it.
    /// </summary>
    private static RectTransform Page(Node parent, string name) => PageKit.Stretched(parent, name, active: false);

    /// <summary>A clipped vertical scroll view; its content is anchored at the top.</summary>
    public static (RectTransform Viewport, RectTransform Content) List(Node page)
    {
        // The viewport is returned beside the content because the skins and bikes scrollers are
        // attached to the viewport, while rows belong under the content.
        var viewport = PageKit.Stretched(page, "List");
        var content = PageKit.Scrolling(viewport, new Color(0, 0, 0, 0), clamped: true);
        return (viewport, content);
    }

    /// <summary>
    /// Creates a box of fixed size at one anchor point. The offset places the box's pivot, so a
    /// pivot of (0, 0.5) makes pos.X the left edge; without one, the pivot from PageKit.At stays.
    /// </summary>
    private static RectTransform Box(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = PageKit.At(parent, name, anchor, pos, size);
        if (pivot is { } p) rt.Pivot = p;
        return rt;
    }

    /// <summary>
    /// Returns the container as well as the label, so a tile can hide the coin and its number
    /// together.
    /// </summary>
    private static (Node Container, Label Text) Price(Node parent, string name, Vector2 anchor, Vector2 pos, Color coin)
    {
        var rt = Box(parent, name, anchor, pos, new Vector2(180, 40));
        PageKit.Fill(Box(rt.Node, "Coin", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(28, 28)), coin);
        return (rt.Node, PageKit.TextAt(rt.Node, "Text", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(140, 40), "", 24, Color.White, TextAnchor.MiddleLeft));
    }

    // ---- skins ----

    public static AFullscreenSubpage BuildSkinsPage(Node parent)
    {
        var page = Page(parent, "ShopPageSkins");
        var (viewport, content) = List(page.Node);
        // The returned entry is not needed here: the row stays under the content and already
        // exists when the scroller is added.
        BuildSkinRow(content.Node);
        var scroller = viewport.Node.AddComponent<ShopItemSkinScroller>();
        return page.Node.AddComponent<ShopPageSkins>(p => p.scroller = scroller);
    }

    private static ShopItemSkinScrollerEntry BuildSkinRow(Node content)
    {
        var row = PageKit.TopRow(content, "SkinRow", SkinRowHeight);
        var back = PageKit.Fill(PageKit.Stretched(row.Node, "Back", 6), ShopBuilder.TileFill).Node;
        return row.Node.AddComponent<ShopItemSkinScrollerEntry>(e =>
        {
            e.backgroundImage = PageKit.Fill(Box(back, "Picture", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(120, 120)), Color.White);
            e.unitIconImage = PageKit.Fill(Box(back, "UnitIcon", new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(64, 64)), Color.White);
            // Builds one effect column with icon, caption and value. The caption is fixed here;
            // the icon's tint and the value come later from SetEffectValue.
            ShopItemSkinScrollerEntry.EffectDisplay Effect(string name, string key, float x)
            {
                var rt = Box(back, name, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(170, 110));
                var icon = PageKit.Fill(Box(rt.Node, "Icon", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(40, 40)), Color.White);
                PageKit.Text(Box(rt.Node, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(170, 26)), PageKit.Localized(key), 18, PageKit.MutedText);
                var text = PageKit.Text(Box(rt.Node, "Value", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(170, 36)), "", 26, Color.White);
                return rt.Node.AddComponent<ShopItemSkinScrollerEntry.EffectDisplay>(d => (d.image, d.text) = (icon, text));
            }
            // Columns are 170 wide and 180 apart, which leaves a gap of 10; a new effect has to
            // keep that step.
            e.powerAllEffectDisplay = Effect("Power", "skin.effect.power", 360);
            e.healthAllEffectDisplay = Effect("Health", "skin.effect.health", 540);
            e.medEvacEffectDisplay = Effect("MedEvac", "skin.effect.medEvac", 720);
            // Buy, Activate and Active share one place and size on the right, since the row's
            // SetData switches between them.
            var buy = e.buyButton = PageKit.Button(back, "Buy", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(200, 64), "", Colors.MidGreen);
            PageKit.Fill(Box(buy.Node, "Coin", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(28, 28)), Coin);
            // The cost is a child of the button, so it disappears with it once the skin is owned.
            e.costText = PageKit.Text(Box(buy.Node, "Cost", new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(130, 50)), "", 26, Color.White);
            e.activateButton = PageKit.Button(back, "Activate", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(200, 64),
                PageKit.Localized("skin.activate"), Colors.MidBlue);
            // The field holds a node and not a label because the text is fixed and just its
            // visibility changes.
            e.activeLabel = PageKit.Text(Box(back, "Active", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(200, 64)),
                "<b>" + PageKit.Localized("skin.active") + "</b>", 24, Colors.MidGreen).Node;
        });
    }

    // ---- bikes ----

    public static AFullscreenSubpage BuildBikesPage(Node parent)
    {
        var page = Page(parent, "ShopPageBikes");
        var (viewport, content) = List(page.Node);
        // One row carries two tiles, so the list shows bikes in pairs.
        var row = PageKit.TopRow(content.Node, "BikeRow", BikeRowHeight);
        var item1 = BuildBikeTile(row.Node, "Item1", 0);
        var item2 = BuildBikeTile(row.Node, "Item2", 1);
        row.Node.AddComponent<BikeShopScrollerEntry>(e => (e.item1, e.item2) = (item1, item2));
        var scroller = viewport.Node.AddComponent<BikeShopScroller>();
        var none = PageKit.Text(Box(page.Node, "NoBikes", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 60)),
            PageKit.Localized("shop.noBikes"), 26, PageKit.MutedText);
        // Starts hidden; the page receives the node as noContent to show it when needed.
        none.Node.SetActive(false);
        return page.Node.AddComponent<ShopPageBikes>(p => (p.scroller, p.noContent) = (scroller, none.Node));
    }

    /// <summary>
    /// Builds one half of a bike row; column is 0 for the left tile and 1 for the right.
    /// </summary>
    private static BikeShopScrollerEntryItem BuildBikeTile(Node row, string name, int column)
    {
        var rt = new Node(name, row).AddComponent<RectTransform>();
        // Anchors are fractions of the row: column 0 spans 0 to 0.5 and column 1 spans 0.5 to 1,
        // so tiles follow the window's width.
        rt.AnchorMin = new Vector2(column * 0.5f, 0);
        rt.AnchorMax = new Vector2((column + 1) * 0.5f, 1);
        // Insets of 8 on each side leave 16 between the two tiles: in a row 1,200 wide each tile
        // is 600 - 16 = 584.
        rt.OffsetMin = new Vector2(8, 8);
        rt.OffsetMax = new Vector2(-8, -8);
        // The background has to receive raycasts, as it is what makes the whole tile clickable for
        // the button.
        var back = PageKit.Fill(rt, ShopBuilder.TileFill, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        return rt.Node.AddComponent<BikeShopScrollerEntryItem>(t =>
        {
            t.button = button;
            var bike = Box(rt.Node, "Bike", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(260, 156));
            // Leaves clicks to the tile behind it and keeps the picture's proportions: a square
            // sprite in this 260 by 156 box is drawn 156 by 156.
            t.bikeImage = bike.Node.AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
            t.bikeNameText = PageKit.Text(Box(rt.Node, "Name", new Vector2(1, 1), new Vector2(-150, -40), new Vector2(280, 40)), "", 28, Color.White);
            t.marketContingentText = PageKit.Text(Box(rt.Node, "Limited", new Vector2(1, 1), new Vector2(-150, -80), new Vector2(280, 30)), "", 19, Colors.Yellow);
            // Overlaps both price lines below, so the bought text and the prices cannot be shown
            // together legibly.
            t.boughtText = PageKit.Text(Box(rt.Node, "Bought", new Vector2(1, 0), new Vector2(-150, 50), new Vector2(280, 40)), "", 24, Color.White);
            (t.coinTextContainer, t.coinText) = Price(rt.Node, "Coins", new Vector2(1, 0), new Vector2(-150, 80), Coin);
            (t.eventCoinTextContainer, t.eventCoinText) = Price(rt.Node, "EventCoins", new Vector2(1, 0), new Vector2(-150, 36), EventCoin);
        });
    }

    // ---- inventory ----

    public static AFullscreenSubpage BuildInventoryPage(Node parent)
    {
        var page = Page(parent, "ShopPageInventory");
        var (_, content) = List(page.Node);
        // The layout group stacks the entries, so they carry no vertical position of their own. It
        // sets their width but not their height, which each entry brings itself.
        content.Node.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 8;
            v.ChildControlWidth = true;
            v.ChildControlHeight = false;
            v.ChildForceExpandHeight = false;
        });
        // Makes the content as tall as its entries so that scrolling reaches the last one: three
        // entries take 3 * 150 + 2 * 8 = 466.
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var none = PageKit.Text(Box(page.Node, "NoContent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 60)),
            PageKit.Localized("inventory.empty"), 26, PageKit.MutedText);
        none.Node.SetActive(false);
        return page.Node.AddComponent<ShopPageInventory>(p =>
        {
            p.contentContainer = content.Node;
            p.noContent = none.Node;
            // Passes the method itself, not a finished entry; each call builds a new one under the
            // parent it is given.
            p.entryTemplate = BuildInventoryEntry;
        });
    }

    private static InventoryItemEntry BuildInventoryEntry(Node parent)
    {
        var rt = new Node("InventoryItemEntry", parent).AddComponent<RectTransform>();
        // The width of 0 is left for the layout group to set. The height is given here and again
        // as the preferred height, and the two must agree.
        rt.SizeDelta = new Vector2(0, InventoryRowHeight);
        rt.Node.AddComponent<LayoutElement>(l => l.PreferredHeight = InventoryRowHeight);
        PageKit.Fill(rt, ShopBuilder.TileFill);
        return rt.Node.AddComponent<InventoryItemEntry>(e =>
        {
            e.icon = PageKit.Fill(Box(rt.Node, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(96, 96)), Color.White);
            e.charges = PageKit.Text(Box(rt.Node, "Charges", new Vector2(0, 0), new Vector2(70, 18), new Vector2(130, 28)), "", 20, Colors.Yellow);
            // The left pivot makes 150 the left edge of the text, in line with the description
            // below, so both start at the same x.
            e.caption = PageKit.Text(Box(rt.Node, "Caption", new Vector2(0, 1), new Vector2(150, -34), new Vector2(440, 40), new Vector2(0, 0.5f)), "", 26, Color.White, TextAnchor.MiddleLeft);
            e.description = PageKit.Text(Box(rt.Node, "Description", new Vector2(0, 0.5f), new Vector2(150, -18), new Vector2(440, 70), new Vector2(0, 0.5f)), "", 18, PageKit.MutedText, TextAnchor.UpperLeft);
            e.useButton = PageKit.Button(rt.Node, "Use", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(180, 64), PageKit.Localized("inventory.use"), Colors.MidGreen);
            e.notUsableText = PageKit.Text(Box(rt.Node, "NotUsable", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(240, 90)), "", 18, Colors.LightGrey);
            // Each selection uses its own node as the container and gets the method that builds
            // its cells. An entry carries both kinds, for buildings and for avatar items.
            e.selectionBuilding = BuildSelection<SelectionBuilding>(rt.Node, c => (c.itemContainer, c.rowTemplate) = (c.Node, BuildBuildingRow));
            e.selectionAvatarItem = BuildSelection<SelectionAvatarItem>(rt.Node, c => (c.itemContainer, c.rowTemplate) = (c.Node, BuildAvatarRow));
        });
    }

    /// <summary>The row of choices beside an inventory item, right-aligned, one cell a choice.</summary>
    private static TChoice BuildSelection<TChoice>(Node entry, Action<TChoice> rows) where TChoice : Component, new()
    {
        // The right pivot puts the right edge 220 from the entry's right side, clear of the use
        // button. The box is 420 wide, which holds two building cells (2 * 200 + 8 = 408) or four
        // avatar cells (4 * 96 + 3 * 8 = 408).
        var rt = Box(entry, typeof(TChoice).Name, new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(420, 130), new Vector2(1, 0.5f));
        rt.Node.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 8;
            h.ChildAlignment = TextAnchor.MiddleRight;
            // Cells keep the size they set themselves, so each row builder must give its own
            // SizeDelta.
            h.ChildControlWidth = h.ChildControlHeight = false;
        });
        // The callback fills in the container and row template, the two fields that differ in type
        // between the selections.
        return rt.Node.AddComponent(rows);
    }

    private static SelectionBuildingEntry BuildBuildingRow(Node parent)
    {
        var rt = new Node("SelectionBuildingEntry", parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 120);
        // The border fills the whole cell and Inner lies on top, so just a thin edge of it stays
        // visible. It is also the button's target graphic and so has to receive raycasts.
        var border = PageKit.Fill(rt, Colors.Black, raycast: true);
        var inner = PageKit.Fill(PageKit.Stretched(rt.Node, "Inner", 4), new Color(36, 40, 54));
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = border);
        // The entry keeps the border image, so the cell's edge can be recoloured without touching
        // the inner fill.
        return rt.Node.AddComponent<SelectionBuildingEntry>(e =>
        {
            (e.border, e.button) = (border, button);
            e.icon = PageKit.FillAt(inner.Node, "Icon", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(48, 48), Color.White);
            e.nameAndLevelText = PageKit.TextAt(inner.Node, "Name", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(190, 28), "", 18, Color.White);
            e.remainingText = PageKit.TextAt(inner.Node, "Remaining", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(190, 24), "", 16, Colors.Yellow);
        });
    }

    private static SelectionAvatarItemEntry BuildAvatarRow(Node parent)
    {
        var rt = new Node("SelectionAvatarItemEntry", parent).AddComponent<RectTransform>();
        // Square and without an inner fill: the icon itself covers the middle and leaves the
        // border as a frame.
        rt.SizeDelta = new Vector2(96, 96);
        var border = PageKit.Fill(rt, Colors.Black, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = border);
        return rt.Node.AddComponent<SelectionAvatarItemEntry>(e =>
        {
            (e.border, e.button) = (border, button);
            e.icon = PageKit.Fill(PageKit.Stretched(rt.Node, "Icon", 6), Color.White);
        });
    }
}

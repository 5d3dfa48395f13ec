using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>Builds the skins, bikes and inventory tabs of the shop window with their rows and tiles.</summary>
public static class ShopItemsBuilder
{
    public const float SkinRowHeight = 150, BikeRowHeight = 250, InventoryRowHeight = 150;
    public static readonly Color Coin = new(240, 190, 40), EventCoin = new(200, 90, 210);

    private static RectTransform Page(Node parent, string name)
    {
        var rt = ScreenKit.Stretched(parent, name);
        rt.Node.SetActive(false);
        return rt;
    }

    /// <summary>A clipped vertical scroll view; its content is anchored at the top.</summary>
    public static (RectTransform Viewport, RectTransform Content) List(Node page)
    {
        var viewport = ScreenKit.Stretched(page, "List");
        var content = tolvApp.ui.PageKit.Scrolling(viewport, new Color(0, 0, 0, 0), clamped: true);
        return (viewport, content);
    }

    private static RectTransform Row(Node content, string name, float height)
    {
        var row = new Node(name, content).AddComponent<RectTransform>();
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(0, height);
        return row;
    }

    private static RectTransform Box(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = ScreenKit.At(parent, name, anchor, pos, size);
        if (pivot is { } p) rt.Pivot = p;
        return rt;
    }

    private static (Node Container, Label Text) Price(Node parent, string name, Vector2 anchor, Vector2 pos, Color coin)
    {
        var rt = Box(parent, name, anchor, pos, new Vector2(180, 40));
        ScreenKit.Fill(Box(rt.Node, "Coin", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(28, 28)), coin);
        var text = ScreenKit.Text(Box(rt.Node, "Text", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(140, 40)), "", 24, Color.White, TextAnchor.MiddleLeft);
        return (rt.Node, text);
    }

    // ---- skins ----

    public static AFullscreenSubpage BuildSkinsPage(Node parent)
    {
        var page = Page(parent, "ShopPageSkins");
        var (viewport, content) = List(page.Node);
        BuildSkinRow(content.Node);
        var scroller = viewport.Node.AddComponent<ShopItemSkinScroller>();
        return page.Node.AddComponent<ShopPageSkins>(p => p.scroller = scroller);
    }

    private static ShopItemSkinScrollerEntry BuildSkinRow(Node content)
    {
        var row = Row(content, "SkinRow", SkinRowHeight);
        var back = ScreenKit.Fill(ScreenKit.Stretched(row.Node, "Back", 6), ShopBuilder.TileFill);
        var picture = ScreenKit.Fill(Box(back.Node, "Picture", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(120, 120)), Color.White);
        var unit = ScreenKit.Fill(Box(back.Node, "UnitIcon", new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(64, 64)), Color.White);
        ShopItemSkinScrollerEntry.EffectDisplay Effect(string name, string key, float x)
        {
            var rt = Box(back.Node, name, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(170, 110));
            var icon = ScreenKit.Fill(Box(rt.Node, "Icon", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(40, 40)), Color.White);
            ScreenKit.Text(Box(rt.Node, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(170, 26)), ScreenKit.Localized(key), 18, ScreenKit.MutedText);
            var text = ScreenKit.Text(Box(rt.Node, "Value", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(170, 36)), "", 26, Color.White);
            return rt.Node.AddComponent<ShopItemSkinScrollerEntry.EffectDisplay>(d => (d.image, d.text) = (icon, text));
        }
        var power = Effect("Power", "skin.effect.power", 360);
        var health = Effect("Health", "skin.effect.health", 540);
        var medEvac = Effect("MedEvac", "skin.effect.medEvac", 720);
        var buy = ScreenKit.Button(back.Node, "Buy", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(200, 64), "", Colors.MidGreen);
        ScreenKit.Fill(Box(buy.Node, "Coin", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(28, 28)), Coin);
        var cost = ScreenKit.Text(Box(buy.Node, "Cost", new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(130, 50)), "", 26, Color.White);
        var activate = ScreenKit.Button(back.Node, "Activate", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(200, 64),
            ScreenKit.Localized("skin.activate"), Colors.MidBlue);
        var active = ScreenKit.Text(Box(back.Node, "Active", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(200, 64)),
            "<b>" + ScreenKit.Localized("skin.active") + "</b>", 24, Colors.MidGreen);
        return row.Node.AddComponent<ShopItemSkinScrollerEntry>(e =>
        {
            e.backgroundImage = picture;
            e.unitIconImage = unit;
            e.buyButton = buy;
            e.activateButton = activate;
            e.costText = cost;
            e.activeLabel = active.Node;
            e.powerAllEffectDisplay = power;
            e.healthAllEffectDisplay = health;
            e.medEvacEffectDisplay = medEvac;
        });
    }

    // ---- bikes ----

    public static AFullscreenSubpage BuildBikesPage(Node parent)
    {
        var page = Page(parent, "ShopPageBikes");
        var (viewport, content) = List(page.Node);
        var row = Row(content.Node, "BikeRow", BikeRowHeight);
        var item1 = BuildBikeTile(row.Node, "Item1", 0);
        var item2 = BuildBikeTile(row.Node, "Item2", 1);
        row.Node.AddComponent<BikeShopScrollerEntry>(e => (e.item1, e.item2) = (item1, item2));
        var scroller = viewport.Node.AddComponent<BikeShopScroller>();
        var none = ScreenKit.Text(Box(page.Node, "NoBikes", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 60)),
            ScreenKit.Localized("shop.noBikes"), 26, ScreenKit.MutedText);
        none.Node.SetActive(false);
        return page.Node.AddComponent<ShopPageBikes>(p => (p.scroller, p.noContent) = (scroller, none.Node));
    }

    private static BikeShopScrollerEntryItem BuildBikeTile(Node row, string name, int column)
    {
        var rt = new Node(name, row).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(column * 0.5f, 0);
        rt.AnchorMax = new Vector2((column + 1) * 0.5f, 1);
        rt.OffsetMin = new Vector2(8, 8);
        rt.OffsetMax = new Vector2(-8, -8);
        var back = ScreenKit.Fill(rt, ShopBuilder.TileFill, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        var bike = Box(rt.Node, "Bike", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(260, 156));
        var bikeImage = bike.Node.AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        var title = ScreenKit.Text(Box(rt.Node, "Name", new Vector2(1, 1), new Vector2(-150, -40), new Vector2(280, 40)), "", 28, Color.White);
        var limited = ScreenKit.Text(Box(rt.Node, "Limited", new Vector2(1, 1), new Vector2(-150, -80), new Vector2(280, 30)), "", 19, Colors.Yellow);
        var bought = ScreenKit.Text(Box(rt.Node, "Bought", new Vector2(1, 0), new Vector2(-150, 50), new Vector2(280, 40)), "", 24, Color.White);
        var (coinBox, coinText) = Price(rt.Node, "Coins", new Vector2(1, 0), new Vector2(-150, 80), Coin);
        var (eventBox, eventText) = Price(rt.Node, "EventCoins", new Vector2(1, 0), new Vector2(-150, 36), EventCoin);
        return rt.Node.AddComponent<BikeShopScrollerEntryItem>(t =>
        {
            t.bikeImage = bikeImage;
            t.bikeNameText = title;
            t.marketContingentText = limited;
            t.boughtText = bought;
            t.coinTextContainer = coinBox;
            t.coinText = coinText;
            t.eventCoinTextContainer = eventBox;
            t.eventCoinText = eventText;
            t.button = button;
        });
    }

    // ---- inventory ----

    public static AFullscreenSubpage BuildInventoryPage(Node parent)
    {
        var page = Page(parent, "ShopPageInventory");
        var (_, content) = List(page.Node);
        content.Node.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 8;
            v.ChildControlWidth = true;
            v.ChildControlHeight = false;
            v.ChildForceExpandHeight = false;
        });
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var none = ScreenKit.Text(Box(page.Node, "NoContent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 60)),
            ScreenKit.Localized("inventory.empty"), 26, ScreenKit.MutedText);
        none.Node.SetActive(false);
        return page.Node.AddComponent<ShopPageInventory>(p =>
        {
            p.contentContainer = content.Node;
            p.noContent = none.Node;
            p.entryTemplate = BuildInventoryEntry;
        });
    }

    private static InventoryItemEntry BuildInventoryEntry(Node parent)
    {
        var rt = new Node("InventoryItemEntry", parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(0, InventoryRowHeight);
        rt.Node.AddComponent<LayoutElement>(l => l.PreferredHeight = InventoryRowHeight);
        ScreenKit.Fill(rt, ShopBuilder.TileFill);
        var icon = ScreenKit.Fill(Box(rt.Node, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(96, 96)), Color.White);
        var charges = ScreenKit.Text(Box(rt.Node, "Charges", new Vector2(0, 0), new Vector2(70, 18), new Vector2(130, 28)), "", 20, Colors.Yellow);
        var caption = ScreenKit.Text(Box(rt.Node, "Caption", new Vector2(0, 1), new Vector2(150, -34), new Vector2(440, 40), new Vector2(0, 0.5f)), "", 26, Color.White, TextAnchor.MiddleLeft);
        var description = ScreenKit.Text(Box(rt.Node, "Description", new Vector2(0, 0.5f), new Vector2(150, -18), new Vector2(440, 70), new Vector2(0, 0.5f)), "", 18, ScreenKit.MutedText, TextAnchor.UpperLeft);
        var use = ScreenKit.Button(rt.Node, "Use", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(180, 64), ScreenKit.Localized("inventory.use"), Colors.MidGreen);
        var notUsable = ScreenKit.Text(Box(rt.Node, "NotUsable", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(240, 90)), "", 18, Colors.LightGrey);
        var building = BuildSelection(rt.Node, "SelectionBuilding");
        var buildingChoice = building.Node.AddComponent<SelectionBuilding>(s =>
        {
            s.itemContainer = building.Node;
            s.rowTemplate = BuildBuildingRow;
        });
        var avatar = BuildSelection(rt.Node, "SelectionAvatarItem");
        var avatarChoice = avatar.Node.AddComponent<SelectionAvatarItem>(s =>
        {
            s.itemContainer = avatar.Node;
            s.rowTemplate = BuildAvatarRow;
        });
        return rt.Node.AddComponent<InventoryItemEntry>(e =>
        {
            e.icon = icon;
            e.charges = charges;
            e.caption = caption;
            e.description = description;
            e.useButton = use;
            e.notUsableText = notUsable;
            e.selectionBuilding = buildingChoice;
            e.selectionAvatarItem = avatarChoice;
        });
    }

    private static RectTransform BuildSelection(Node entry, string name)
    {
        var rt = Box(entry, name, new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(420, 130), new Vector2(1, 0.5f));
        rt.Node.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 8;
            h.ChildAlignment = TextAnchor.MiddleRight;
            h.ChildControlWidth = h.ChildControlHeight = false;
        });
        return rt;
    }

    private static SelectionBuildingEntry BuildBuildingRow(Node parent)
    {
        var rt = new Node("SelectionBuildingEntry", parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 120);
        var border = ScreenKit.Fill(rt, Colors.Black, raycast: true);
        var inner = ScreenKit.Fill(ScreenKit.Stretched(rt.Node, "Inner", 4), new Color(36, 40, 54));
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = border);
        var icon = ScreenKit.Fill(Box(inner.Node, "Icon", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(48, 48)), Color.White);
        var name = ScreenKit.Text(Box(inner.Node, "Name", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(190, 28)), "", 18, Color.White);
        var left = ScreenKit.Text(Box(inner.Node, "Remaining", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(190, 24)), "", 16, Colors.Yellow);
        return rt.Node.AddComponent<SelectionBuildingEntry>(e =>
        {
            e.icon = icon;
            e.border = border;
            e.nameAndLevelText = name;
            e.remainingText = left;
            e.button = button;
        });
    }

    private static SelectionAvatarItemEntry BuildAvatarRow(Node parent)
    {
        var rt = new Node("SelectionAvatarItemEntry", parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(96, 96);
        var border = ScreenKit.Fill(rt, Colors.Black, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = border);
        var icon = ScreenKit.Fill(ScreenKit.Stretched(rt.Node, "Icon", 6), Color.White);
        return rt.Node.AddComponent<SelectionAvatarItemEntry>(e =>
        {
            e.icon = icon;
            e.border = border;
            e.button = button;
        });
    }
}

/*
 * Builds the node tree of the money overview in code and assigns its widgets to the fields of
 * MoneyInfoPage. Register passes BuildMoneyInfo to PageKit, and BuildMoneyInfo lays out the three
 * summary cards, the column header, the list and the button that fetches everything. It also gives
 * the page two row factories, which the page uses when it refreshes. Both factories go through
 * MoneyRow, whose x positions must stay in step with the header.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>Lays out the money overview: production, storage and energy, and a row per building and partner.</summary>
public static class MoneyInfoPageBuilder
{
    public static void Register() => PageKit.RegisterOnce(BuildMoneyInfo);

    public static MoneyInfoPage BuildMoneyInfo(Node parent)
    {
        var root = PageKit.Root(parent, "MoneyInfoPage");
        // The page's Awake attaches listeners only to fields that are already set, so the title
        // bar and button are assigned in this callback.
        return root.AddComponent<MoneyInfoPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            (FillBar Bar, Label Text, Label Percent) Summary(string name, string caption, float x, Color colour)
            {
                // Cards are 392 wide and placed 404 apart, which leaves gaps of 12. The last one
                // ends at 848 + 392 = 1240, the right edge of the 1200 wide header and list that
                // start at 40.
                var card = PageKit.CardBox(root, name, x, 96, 392, 130);
                PageKit.Caption(card, "Caption", 16, 8, 360, 32, caption, 22, Colors.Yellow);
                var bar = EconomyWidgets.FillBar(card, "Bar", 16, 48, 360, 24, colour);
                var text = PageKit.Caption(card, "Text", 16, 84, 260, 36, "");
                return (bar, text, PageKit.Text(card, "Percent", 276, 84, 100, 36, "", 22, TextAnchor.MiddleRight));
            }
            (p.productionDisplay, p.productionText, p.productionPercent) = Summary("Production", Localization.Text("moneyInfo.production"), 40, Colors.MidGreen);
            (p.storageDisplay, p.storageText, p.storagePercent) = Summary("Storage", Localization.Text("moneyInfo.storage"), 444, Colors.MidYellow);
            (p.energyDisplay, p.energyText, p.energyPercent) = Summary("Energy", Localization.Text("moneyInfo.energy"), 848, Colors.MidBlue);
            var header = PageKit.Box(root, "Header", 40, 236, 1200, 30).Node;
            PageKit.Caption(header, "Name", 16, 0, 300, 30, Localization.Text("moneyInfo.source"), 18, PageKit.MutedText);
            PageKit.Caption(header, "Level", 330, 0, 80, 30, Localization.Text("level"), 18, PageKit.MutedText);
            PageKit.Caption(header, "Production", 420, 0, 260, 30, Localization.Text("moneyInfo.production"), 18, PageKit.MutedText);
            PageKit.Caption(header, "Stock", 700, 0, 300, 30, Localization.Text("moneyInfo.stock"), 18, PageKit.MutedText);
            // The list spans 270 to 620, which leaves 16 before the button at 636. Rows go into
            // the stacked content node, so that node is the container the page fills.
            p.moneyInfoContainer = PageKit.StackRows(PageKit.ListView(root, 40, 270, 1200, 350).Content.Node, 6);
            p.buildingTemplate = BuildingRow;
            p.partnerTemplate = PartnerRow;
            p.transferAllButton = PageKit.Button(root, "TransferAll", 940, 636, 300, 64, Localization.Text("moneyInfo.transferAll"), Colors.MidGreen);
        });
    }

    // Buildings and partners share the columns of the header.
    private static (Label Name, Label Level, Label Production, FillBar Bar, Button Fetch) MoneyRow(Node row)
    {
        var name = PageKit.Caption(row, "Name", 16, 10, 300, 50, "");
        var level = PageKit.Caption(row, "Level", 330, 10, 80, 50, "");
        var production = PageKit.Caption(row, "Production", 420, 10, 260, 50, "");
        var bar = EconomyWidgets.FillBar(row, "Stock", 700, 24, 300, 22, Colors.MidBlue);
        // The button ends at 1030 + 150 = 1180 within a 1200 wide row, and 9 + 52 + 9 centres it
        // in the row height of 70.
        var fetch = PageKit.Button(row, "Fetch", 1030, 9, 150, 52, Localization.Text("moneyInfo.fetch"), Colors.MidYellow);
        // Callers unpack this tuple by position. The first three items are Labels, so swapping two
        // of them would still compile and put texts in the wrong columns.
        return (name, level, production, bar, fetch);
    }

    private static MoneyInfoBuildingItem BuildingRow(Node parent)
    {
        var row = PageKit.StackedRow(parent, "BuildingRow", 1200, 70, PageKit.Row).Node;
        // The row's Awake hooks Fetch to fetchButton, so the button has to be assigned in this
        // callback.
        return row.AddComponent<MoneyInfoBuildingItem>(i =>
            (i.buildingName, i.levelText, i.productionDisplay, i.storageDisplay, i.fetchButton) = MoneyRow(row));
    }

    private static MoneyInfoPartnerItem PartnerRow(Node parent)
    {
        var row = PageKit.StackedRow(parent, "PartnerRow", 1200, 70, PageKit.Row).Node;
        return row.AddComponent<MoneyInfoPartnerItem>(i =>
            (i.partnerName, i.levelText, i.productionDisplay, i.storageDisplay, i.fetchButton) = MoneyRow(row));
    }
}

/*
 * Builds the node trees of two visit pages and stores their parts in the page components. Register
 * hands both page builders to PageKit. The list rows are not created here: WareRow and VisitorRow
 * are passed on as functions, so rows can be made later, when the data is known. Labels that
 * depend on that data therefore start empty, while fixed captions are localized during the build.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>Lays out the visit pages: another player's decoration with the wares it sells, and who visited a building.</summary>
public static class VisitPagesBuilder
{
    public static void Register()
    {
        PageKit.RegisterOnce(BuildVisitDecoration);
        PageKit.RegisterOnce(BuildVisitors);
    }

    public static VisitDecorationPage BuildVisitDecoration(Node parent)
    {
        var root = PageKit.Root(parent, "VisitDecorationPage");
        return root.AddComponent<VisitDecorationPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            (p.decorationImage, p.decorationImageText) = PageKit.Picture(root, "Decoration", 40, 110, 360, 360, new Color(90, 96, 120), 28);
            // Rows added to this container are stacked with a spacing of 10, so WareRow gives its
            // row a size but no position.
            p.container = PageKit.StackRows(PageKit.Box(root, "Wares", 440, 110, 800, 520).Node, 10, grow: false);
            // The method itself is assigned, not a finished row; calling it with a parent adds one
            // new row there.
            p.wareTemplate = WareRow;
        });
    }

    private static VisitDecorationWare WareRow(Node parent)
    {
        var row = PageKit.StackedRow(parent, "Ware", 800, 110, PageKit.Card).Node;
        return row.AddComponent<VisitDecorationWare>(w =>
        {
            (w.image, w.imageText) = PageKit.Picture(row, "Image", 14, 14, 82, 82, Colors.Grey01, 16);
            w.headline = PageKit.Caption(row, "Headline", 110, 10, 440, 40, "", 24, Colors.Yellow);
            // Shares its rectangle with the countdown box below, so just one of the two should be
            // active. The buy box is the one that starts visible.
            var buy = w.buyWareContainer = PageKit.Box(row, "Buy", 110, 54, 680, 50).Node;
            PageKit.Caption(buy, "PriceCaption", 0, 0, 120, 50, Localization.Text("price"), 20, PageKit.MutedText);
            w.price = PageKit.Caption(buy, "Price", 120, 0, 200, 50, "", 26);
            w.btnBuy = EconomyWidgets.UpgradeButton(buy, "BuyButton", 470, 0, 200, 50);
            w.btnBuy.SetLabel(Localization.Text("decorationWare.buy"));
            var countdown = w.countdownContainer = PageKit.Box(row, "Countdown", 110, 54, 680, 50, active: false).Node;
            w.countdownText = PageKit.Caption(countdown, "Text", 0, 0, 680, 50, "", 24, Colors.LightBlue);
        });
    }

    public static VisitorsPage BuildVisitors(Node parent)
    {
        var root = PageKit.Root(parent, "VisitorsPage");
        return root.AddComponent<VisitorsPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.buildingTitle = PageKit.Caption(root, "BuildingTitle", 40, 92, 1200, 40, "", 26, Colors.Yellow);
            // The two results have separate uses: the view carries the scroller component, and the
            // content node receives the stacked rows.
            var (view, content) = PageKit.ListView(root, 40, 140, 1200, 540);
            PageKit.StackRows(content.Node, 6);
            p.scroller = view.Node.AddComponent<VisitorsScroller>(s =>
            {
                s.content = content.Node;
                // Given as a function for the scroller to create rows; the parent passed to it
                // should be the stacking content node.
                s.entry = VisitorRow;
            });
            // Both hints occupy the same place over the list. Loading starts visible and the empty
            // notice hidden, because nothing is known about the visitors until data arrives.
            Node Hint(string name, string text, bool active) =>
                PageKit.Text(PageKit.Box(root, name, 40, 300, 1200, 60, active), text, 26, PageKit.MutedText).Node;
            p.loadingHint = Hint("Loading", Localization.Text("loading"), true);
            p.noDataHint = Hint("NoData", Localization.Text("visitors.none"), false);
        });
    }

    private static VisitorEntry VisitorRow(Node parent)
    {
        var row = PageKit.StackedRow(parent, "Visitor", 1200, 80, PageKit.Row).Node;
        return row.AddComponent<VisitorEntry>(v =>
        {
            // A logo of 68 with 6 above and below fills the row height of 80 exactly; change these
            // numbers together.
            v.visitorLogo = LogoBuilder.Logo(PageKit.Box(row, "LogoBox", 12, 6, 68, 68).Node, "Logo", 68);
            v.visitorName = PageKit.Caption(row, "Name", 96, 4, 400, 36, "", 24);
            v.visitorRankName = PageKit.Caption(row, "Rank", 96, 40, 300, 32, "", 18, PageKit.MutedText);
            v.visitorGroupName = PageKit.Caption(row, "Club", 410, 40, 400, 32, "", 18, PageKit.MutedText);
            v.timeText = PageKit.Caption(row, "Time", 820, 20, 180, 40, "", 20);
            v.openProfileButton = PageKit.Button(row, "OpenTown", 1010, 14, 170, 52, Localization.Text("profile.visit"), Colors.MidBlue);
        });
    }
}

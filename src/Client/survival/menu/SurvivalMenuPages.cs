/*
 * Creates two full-screen pages as node trees and hands their parts to the components that run
 * them. Register enters BuildOverview and BuildPassPopup under their page types, and OpenOverview
 * asks for the overview by that type, so registration comes first. The builders only lay out and
 * assign: labels that depend on data start empty or with a dash, and the page components fill them
 * once shown. Trees stay inactive while they are built, because the components wire their buttons
 * on waking and skip fields that are still null. StarToken paints the badge on the start button.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.survival.hud;
using tolvApp.ui;
using Kit = tolvApp.ui.PageKit;

namespace tolvApp.survival.menu;

/// <summary>Builds the Survival overview page and the coin-pass popup in code and registers them among the full-screen pages.</summary>
public static class SurvivalMenuPages
{
    private const int TopRows = 5;
    /// <summary>
    /// Distance from one row's top to the next. Row makes each row 2 shorter, so rows are 64 high
    /// with a gap of 2, and five of them take 330.
    /// </summary>
    private const int RowStep = 66;
    private static readonly Color Sand = new(196, 160, 96);

    /// <summary>
    /// Each page is checked by its own key, so calling this again adds nothing twice and keeps a
    /// builder registered earlier.
    /// </summary>
    public static void Register()
    {
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<SurvivalOverviewPage>())) FullscreenPages.Register(BuildOverview);
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<SurvivalInterstitialFeedback>())) FullscreenPages.Register(BuildPassPopup);
    }

    /// <summary>Opens the overview as one history entry.</summary>
    public static void OpenOverview() =>
        ViewUtility.ApplyState(new ViewUtilityState(new FullscreenItem<SurvivalOverviewPage>()), TransitionFlags.None);

    /// <summary>
    /// Builds the title bar, the tab contents and the footer, and sets every field
    /// SurvivalOverviewPage switches between. The contents share one area, so ShowTab has to leave
    /// just one of them active.
    /// </summary>
    public static SurvivalOverviewPage BuildOverview(Node parent)
    {
        var root = Kit.Root(parent, "SurvivalOverviewPage");
        // The root stays inactive until the page shows, so the page wakes with every field set below.
        var p = root.AddComponent<SurvivalOverviewPage>();
        p.titleBar = Kit.TitleBar(root);
        var content = Kit.Area(root, "Content", 80, 80);
        p.infoPage = BuildInfo(content.Node);
        p.challengePage = BuildChallenge(content.Node);
        // Both ranking lists and the countdown sit under this node, so one switch hides them all;
        // it starts inactive until ShowTab picks a ranking tab.
        var rankings = Kit.Area(content.Node, "Rankings", 0, 0, active: false);
        p.rankingsPage = rankings.Node;
        p.rankingCountdown = PageKit.Text(PageKit.At(rankings.Node, "RankingCountdown", new Vector2(1, 1), new Vector2(-170, -22), new Vector2(320, 36)), "", 22, Colors.Yellow, TextAnchor.MiddleRight);
        var lists = Kit.Area(rankings.Node, "Lists", 0, 0);
        p.rankingPage = CompetitionPages.BuildRankingPage(lists.Node);
        p.hofPage = CompetitionPages.BuildHofPage(lists.Node);

        var footer = Kit.Box(root, "Footer", 0, 640, 1280, 80);
        // Replaces the fixed placement from Kit.Box: anchored to both bottom corners with a width
        // delta of 0, the bar spans the parent's full width and stays 80 high at the bottom edge.
        footer.AnchorMin = Vector2.Zero;
        footer.AnchorMax = new Vector2(1, 0);
        footer.Pivot = Vector2.Zero;
        footer.AnchoredPosition = Vector2.Zero;
        footer.SizeDelta = new Vector2(0, 80);
        Kit.Fill(footer, Kit.Bar);
        // Builds the footer button in slot i. A slot is 1280 / 5 = 256 wide and the button 248,
        // leaving 4 on either side: tab 0 covers 4 to 252, tab 4 covers 1028 to 1276.
        FooterButton Tab(int i, string key)
        {
            const float w = 1280f / 5;
            var rt = Kit.Box(footer.Node, "Tab" + i, i * w + 4, 8, w - 8, 64);
            var image = Kit.Fill(rt, Kit.Row, raycast: true);
            var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
            var label = PageKit.Text(PageKit.Stretched(rt.Node, "Caption", 4), Localization.Text(key), 22, Color.White);
            return rt.Node.AddComponent<FooterButton>(f =>
            {
                f.button = button;
                f.graphicsToColor.Add(label);
            });
        }
        p.infoButton = Tab(0, "survival.tab.info");
        p.challengeButton = Tab(1, "survival.tab.challenge");
        p.currentRankingButton = Tab(2, "survival.tab.ranking");
        p.hofButton = Tab(3, "survival.tab.hof");
        p.yesterdayRankingButton = Tab(4, "survival.tab.yesterday");
        return p;
    }

    /// <summary>
    /// Splits the localized text at its line breaks and gives each line its own label in a vertical
    /// stack. Heights are fixed: the box leaves 520 - 60 = 460 inside its padding, and the title
    /// with four lines takes 50 + 4 * (18 + 84) = 458. A fifth line in a translation would
    /// overflow.
    /// </summary>
    private static Node BuildInfo(Node parent)
    {
        var page = Kit.Area(parent, "Info", 0, 0, active: false);
        var box = Kit.Box(page.Node, "Text", 140, 30, 1000, 520);
        Kit.Fill(box, Kit.Card);
        box.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 18;
            g.ChildForceExpandHeight = false;
            g.Padding = new RectOffset(40, 40, 30, 30);
        });
        var title = new Node("Title", box.Node).AddComponent<RectTransform>();
        PageKit.Text(title, "<b>" + Localization.Text("survival.info.title") + "</b>", 32, Colors.LightBlue);
        title.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 50);
        foreach (var (line, i) in Localization.Text("survival.info.text").Split('\n').Select((l, i) => (l, i)))
        {
            var rt = new Node("Line" + i, box.Node).AddComponent<RectTransform>();
            PageKit.Text(rt, line, 24, PageKit.TextColor, TextAnchor.MiddleLeft);
            rt.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 84);
        }
        // The info content gets the box so it can force a layout pass on it after the tab is
        // enabled.
        page.Node.AddComponent<SurvivalInfoContent>(c => c.layoutGroup = box);
        return page.Node;
    }

    /// <summary>
    /// Lays the tab out in two columns: icons, description and start button from x = 40 to 626,
    /// scores and ranking from 660 to 1240.
    /// </summary>
    private static SurvivalChallengeContent BuildChallenge(Node parent)
    {
        var page = Kit.Area(parent, "Challenge", 0, 0, active: false).Node;
        // Inactive until its tab shows: the content wakes with every field set below.
        var c = page.AddComponent<SurvivalChallengeContent>();
        // Filled by index in the order of kinds. The same index picks the picture in IconArt and
        // the fields assigned after the loop, so a new or moved icon must change all three
        // together.
        var icons = new (Button Button, Label Caption)[4];
        (string Name, Color Color)[] kinds = [("MapIcon", Sand), ("ObjectiveIcon", Colors.MidRed), ("WeaponIcon", Colors.MidBlue), ("AffixIcon", Colors.Teal)];
        for (var i = 0; i < kinds.Length; i++)
        {
            // Steps of 150 with a width of 136 leave gaps of 14; the last icon ends at 40 + 450 +
            // 136 = 626, flush with the description box below.
            var rt = Kit.Box(page, kinds[i].Name, 40 + i * 150, 24, 136, 136);
            var image = Kit.Fill(rt, kinds[i].Color, raycast: true);
            var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
            IconArt(rt.Node, i);
            var caption = PageKit.Text(PageKit.At(rt.Node, "Caption", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(128, 44)), "", 18, Color.White);
            icons[i] = (button, caption);
        }
        (c.mapIcon, c.mapCaption) = icons[0];
        (c.objectiveIcon, c.objectiveCaption) = icons[1];
        (c.weaponIcon, c.weaponCaption) = icons[2];
        (c.affixIcon, c.affixCaption) = icons[3];
        var descBox = Kit.Box(page, "Description", 40, 176, 586, 250);
        Kit.Fill(descBox, Kit.Card);
        c.description = PageKit.Text(PageKit.Stretched(descBox.Node, "Text", 18), "", 22, PageKit.TextColor, TextAnchor.UpperLeft);

        var startRt = Kit.Box(page, "StartButton", 40, 450, 586, 80);
        var startImage = Kit.Fill(startRt, Colors.Silver, raycast: true);
        c.startButton = startRt.Node.AddComponent<Button>(b => b.TargetGraphic = startImage);
        c.startButtonText = PageKit.Text(PageKit.Stretched(startRt.Node, "Caption"), "", 30, Color.White);
        // Replaces the default of 56: the badge starts at 12 and is 56 wide, so it ends at 68, and
        // the caption starts 12 further on.
        c.startButtonTotalIconWidth = 80;
        var tokens = Kit.Box(startRt.Node, "Tokens", 12, 12, 56, 56);
        c.playerTokens = tokens.Node;
        // The badge lies on top of the start button, so it takes no raycasts and a click on it
        // still reaches the button.
        tokens.Node.AddComponent<StarToken>(g => g.RaycastTarget = false);
        c.playerTokenCount = PageKit.Text(PageKit.At(tokens.Node, "Count", new Vector2(1, 0.5f), new Vector2(22, 0), new Vector2(40, 30)), "", 20, Color.White);

        // Three cells of 180 in steps of 200 span 660 to 1240, the same width as the ranking below
        // them.
        ScoreCell(page, "LastScore", "survival.overview.lastScore", 660, out c.lastScore);
        ScoreCell(page, "BestToday", "survival.overview.bestToday", 860, out c.bestToday);
        ScoreCell(page, "BestMonth", "survival.overview.bestMonth", 1060, out c.bestMonth);
        var view = Kit.Box(page, "Top", 660, 110, 580, TopRows * RowStep);
        c.rankingEntries = [];
        for (var i = 0; i < TopRows; i++) c.rankingEntries.Add(Row(view.Node, "Row" + i, i * RowStep, 580));
        c.noRankingHint = PageKit.Text(PageKit.At(view.Node, "NoRankingHint", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 60)), Localization.Text("survival.overview.noRanking"), 22, PageKit.MutedText).Node;
        // Hidden until ShowRanking knows that the list is empty; otherwise it would claim there is
        // no ranking while the request is still running.
        c.noRankingHint.SetActive(false);
        // Sits 12 below the top rows: 110 + 330 + 12 = 452. It stays hidden until an answer holds
        // an own row that qualifies.
        c.playerRank = Row(page, "PlayerRank", 110 + TopRows * RowStep + 12, 580, x: 660);
        c.playerRank.Node.SetActive(false);
        return c;
    }

    // Simple pictures of the four icons: dunes, a target, a gun, a star of modifiers.
    private static void IconArt(Node icon, int kind)
    {
        var light = new Color(255, 255, 255, 210);
        var at = new Vector2(0.5f, 1);
        // The kind is the icon's index in BuildChallenge, and any value from 3 up draws the star.
        // Offsets count from the middle of the icon's top edge, so negative y goes down and leaves
        // the lower part to the caption.
        switch (kind)
        {
            case 0:
                PageKit.Text(PageKit.At(icon, "Dune", at, new Vector2(-14, -50), new Vector2(70, 60)), "\u25B2", 50, light);
                PageKit.Text(PageKit.At(icon, "Dune2", at, new Vector2(22, -58), new Vector2(50, 44)), "\u25B2", 34, light);
                break;
            case 1:
                PageKit.Fill(PageKit.At(icon, "Ring", at, new Vector2(0, -48), new Vector2(52, 52)), light);
                // Drawn over the larger shape in the icon's own background colour, so it looks
                // like a hole; the small light one then goes on top. The order of the three calls
                // makes the target.
                PageKit.Fill(PageKit.At(icon, "Inner", at, new Vector2(0, -48), new Vector2(34, 34)), Colors.MidRed);
                PageKit.Fill(PageKit.At(icon, "Bull", at, new Vector2(0, -48), new Vector2(14, 14)), light);
                break;
            case 2:
                PageKit.Fill(PageKit.At(icon, "Barrel", at, new Vector2(8, -38), new Vector2(64, 14)), light);
                PageKit.Fill(PageKit.At(icon, "Grip", at, new Vector2(-14, -58), new Vector2(16, 30)), light);
                break;
            default:
                PageKit.At(icon, "Star", at, new Vector2(0, -48), new Vector2(60, 60)).Node.AddComponent<StarGraphic>(g =>
                {
                    g.Color = light;
                    g.RaycastTarget = false;
                });
                break;
        }
    }

    /// <summary>
    /// Builds one score box and hands out its value label. The dash stays until ShowRanking writes
    /// a number, so a score missing from the answer is not shown as 0.
    /// </summary>
    private static void ScoreCell(Node page, string name, string key, float x, out Label value)
    {
        var rt = Kit.Box(page, name, x, 24, 180, 76);
        Kit.Fill(rt, Kit.Card);
        PageKit.Text(PageKit.At(rt.Node, "Caption", new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(170, 28)), Localization.Text(key), 17, PageKit.MutedText);
        value = PageKit.Text(PageKit.At(rt.Node, "Value", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(170, 36)), "-", 28, Colors.Yellow);
    }

    /// <summary>
    /// Builds one ranking line, used for the top rows and for the player's own. The y is the top
    /// edge inside the parent; x is only needed when the row sits directly on the page.
    /// </summary>
    private static RankingEntry Row(Node parent, string name, float y, float width, float x = 0)
    {
        var row = Kit.Box(parent, name, x, y, width, RowStep - 2);
        Kit.Fill(row, Kit.Row);
        var parts = RankWidgets.RowParts(row.Node, width);
        return row.Node.AddComponent<RankingEntry>(e =>
        {
            e.position = parts.Position;
            e.positionImage = parts.PositionImage;
            e.logo = parts.Logo;
            e.profile = parts.Info;
            e.score = parts.Score;
        });
    }

    /// <summary>
    /// Builds the popup from the back to the front, and adds its component last, when the tile,
    /// close button and duration label exist for it to hold.
    /// </summary>
    public static SurvivalInterstitialFeedback BuildPassPopup(Node parent)
    {
        var root = new Node("SurvivalInterstitialFeedback", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>(i =>
        {
            i.Color = new Color(8, 10, 16, 210);
            // The dimmed backdrop covers the whole parent and catches clicks, so they do not reach
            // the page underneath.
            i.RaycastTarget = true;
        });
        var panel = PageKit.At(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 600));
        Kit.Fill(panel, Kit.Card, raycast: true);
        PageKit.Text(PageKit.At(panel.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(560, 50)),
            "<b>" + Localization.Text("survival.passpopup.title") + "</b>", 34, PageKit.TextColor);
        PageKit.Text(PageKit.At(panel.Node, "Text", new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(560, 50)),
            Localization.Text("survival.passpopup.text"), 20, PageKit.MutedText);
        var holder = PageKit.At(panel.Node, "Coins", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(220, 340));
        var tile = tolvApp.shop.pages.ShopBuilder.BuildCoinTile(holder.Node, "Pass", true);
        // The tile takes the size of its 220 by 340 holder, so the holder alone decides how large
        // the offer appears.
        tile.Node.GetComponent<RectTransform>()!.Stretch();
        var duration = PageKit.Text(PageKit.At(panel.Node, "Duration", new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(400, 36)), "", 22, Colors.Yellow);
        var close = PageKit.Button(panel.Node, "Close", new Vector2(1, 1), new Vector2(-34, -34), new Vector2(52, 52), "\u00D7", Colors.Grey01);
        close.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(close));
        return root.AddComponent<SurvivalInterstitialFeedback>(p =>
        {
            p.coins = tile;
            p.closeButton = close;
            p.durationText = duration;
        });
    }
}

/// <summary>The token badge: a gold coin with a star, painted in code.</summary>
public sealed class StarToken : Graphic
{
    /// <summary>
    /// Draws two triangle fans into one mesh, first the coin and then the star, so the star lies on
    /// top. The smaller side of the rectangle sets the radius, which keeps the coin round in any
    /// shape.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2;
        var gold = new Color(240, 190, 50);
        var dark = new Color(180, 120, 20);
        vh.AddVert(c, gold, Vector2.Zero);
        const int n = 24;
        // Runs to n inclusive: 25 rim points at steps of 15 degrees, the last lying on the first.
        // Vertex 0 is the centre, so the fan closes with (0, 24, 25) and needs no wrap-around.
        // With n even, both seam points are gold.
        for (var i = 0; i <= n; i++)
        {
            var a = i * MathF.Tau / n;
            vh.AddVert(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, i % 2 == 0 ? gold : dark, Vector2.Zero);
        }
        for (var i = 0; i < n; i++) vh.AddTriangle(0, 1 + i, 2 + i);
        // Index of the star's centre, here 26 after the coin's centre and 25 rim points. Reading
        // it from the helper keeps the star correct if n changes.
        var start = vh.CurrentVertCount;
        vh.AddVert(c, Color.White, Vector2.Zero);
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees per point. Even points reach 0.6 of the
            // radius and odd ones 0.27, which makes five tips with notches between them.
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var len = (i % 2 == 0 ? 0.6f : 0.27f) * radius;
            vh.AddVert(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * len, Color.White, Vector2.Zero);
        }
        // The star has no doubled end point, so the last triangle wraps: i = 9 joins start + 10
        // back to start + 1.
        for (var i = 0; i < 10; i++) vh.AddTriangle(start, start + 1 + i, start + 1 + (i + 1) % 10);
    }
}

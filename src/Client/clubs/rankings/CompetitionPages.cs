/*
 * Lays out the competition pages as node trees with fixed coordinates and wires the finished parts
 * into the page components. Register hands the three window builders to PageKit, which calls them
 * with a parent node. The rankings window nests two embeddable pages, and both get their list from
 * BuildDetails. BuildPlacement and Cards are likewise shared between the ranking pages and the
 * happening page, so a change of size there shows in several places. The builders create
 * structure, fixed captions and starting visibility; the components fill in the data later.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;
using tolvApp.social.avatar;

namespace tolvApp.clubs.rankings;

/// <summary>Builds the rankings window, the happening page and the rank ladder, and registers them as page assets.</summary>
public static class CompetitionPages
{
    /// <summary>
    /// Layout width that the coordinates are worked out for: a list is 1200 wide at x = 40, which
    /// leaves 40 on the right as well. The footer tabs divide this width among them.
    /// </summary>
    private const float Width = 1280;
    /// <summary>
    /// Height of a row in both the ranking and the happening list. Without spacing, the 400 high
    /// list shows 6.25 rows and the 512 high one exactly 8.
    /// </summary>
    private const float RowHeight = 64;

    /// <summary>Registers the three pages once; a second start-up in the same process finds them registered.</summary>
    public static void Register()
    {
        PageKit.RegisterOnce(BuildRankingWindow);
        PageKit.RegisterOnce(BuildHappeningPage);
        PageKit.RegisterOnce(BuildRanksPage);
    }

    // ---- rankings window --------------------------------------------------------------------------------

    public static RankingPageController BuildRankingWindow(Node parent)
    {
        var root = PageKit.Root(parent, "RankingPageController");
        var titleBar = PageKit.TitleBar(root);
        var content = PageKit.Area(root, "Content", 80, 80);
        var ranking = BuildRankingPage(content.Node);
        var hof = BuildHofPage(content.Node);

        // The box is placed by coordinates first, then re-anchored to the bottom edge. With
        // anchors from (0, 0) to (1, 0), a SizeDelta of 0 across means the parent's full width,
        // and 80 is the height itself. Dropping one of these assignments would mix the two ways of
        // placing it.
        var footer = PageKit.Box(root, "Footer", 0, 640, Width, 80);
        footer.AnchorMin = Vector2.Zero;
        footer.AnchorMax = new Vector2(1, 0);
        footer.Pivot = Vector2.Zero;
        footer.AnchoredPosition = Vector2.Zero;
        footer.SizeDelta = new Vector2(0, 80);
        PageKit.Fill(footer, PageKit.Bar);
        // The order here is the order of the tabs on screen and also the index used below to wire
        // the controller's buttons: tabs[0] is battle, tabs[5] is challenge. Moving or inserting a
        // key means renumbering those assignments too.
        string[] keys = ["ranking.tab.battle", "ranking.tab.hof", "ranking.tab.group", "ranking.tab.groupHof", "ranking.tab.town", "ranking.tab.challenge"];
        var tabs = new FooterButton[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Width is a float, so six tabs get 213.33 each without rounding. The 4 on either side
            // leaves a gap of 8 between neighbours: tab 0 spans 4 to 209.33 and tab 1 starts at
            // 217.33.
            var w = Width / keys.Length;
            var rt = PageKit.Box(footer.Node, "Tab" + i, i * w + 4, 8, w - 8, 64);
            var image = PageKit.Fill(rt, PageKit.Row, raycast: true);
            var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
            var label = PageKit.Text(PageKit.Stretched(rt.Node, "Caption", 4), Texts.Get(keys[i]), 20, Colors.White);
            tabs[i] = rt.Node.AddComponent<FooterButton>(f =>
            {
                f.button = button;
                f.graphicsToColor.Add(label);
            });
        }

        return root.AddComponent<RankingPageController>(c =>
        {
            c.titleBar = titleBar;
            c.pvpButton = tabs[0];
            c.pvpHofButton = tabs[1];
            c.mcButton = tabs[2];
            c.mcHofButton = tabs[3];
            c.districtButton = tabs[4];
            c.challengeButton = tabs[5];
            c.ranking = ranking;
            c.hof = hof;
        });
    }

    /// <summary>
    /// Wires no preview, so ARankingPage.preview stays null here and SetActiveComponents skips it.
    /// </summary>
    public static RankingPage BuildRankingPage(Node parent)
    {
        var node = PageKit.Area(parent, "RankingPage", 0, 0).Node;
        var loading = Hint(node, "LoadingHint", "loading");
        var details = BuildDetails(node, withSelector: false);
        return node.AddComponent<RankingPage>(p =>
        {
            p.details = details;
            p.loadingHint = loading;
        });
    }

    public static HofPage BuildHofPage(Node parent)
    {
        // Starts inactive because in the rankings window it takes the same area as the RankingPage
        // built before it.
        var node = PageKit.Area(parent, "HofPage", 0, 0, active: false).Node;
        var loading = Hint(node, "LoadingHint", "loading");
        var details = BuildDetails(node, withSelector: true);
        var preview = BuildPreview(node);
        return node.AddComponent<HofPage>(p =>
        {
            p.details = details;
            p.preview = preview;
            p.loadingHint = loading;
        });
    }

    /// <summary>
    /// Fills the parent with one muted text and returns the node rather than the label, so callers
    /// can switch the whole hint on and off. It is not switched off here; a hint that must start
    /// hidden needs SetActive(false) after the call.
    /// </summary>
    private static Node Hint(Node parent, string name, string key)
    {
        var rt = PageKit.Stretched(parent, name);
        PageKit.Text(rt, Texts.Get(key), 26, PageKit.MutedText);
        return rt.Node;
    }

    /// <summary>
    /// Stacks the subtitle (0 to 44), the list (48 to 448) and the bottom strip (456 to 528). The
    /// own place and the month selector are built on that same strip, and
    /// Details.SetBottomComponentsActive decides which of them is seen.
    /// </summary>
    private static Details BuildDetails(Node parent, bool withSelector)
    {
        var node = PageKit.Area(parent, "Details", 0, 0).Node;
        return node.AddComponent<Details>(d =>
        {
            d.subtitle = PageKit.Text(node, "Subtitle", 40, 0, 1200, 44, 26, TextAnchor.MiddleCenter);
            var (view, content) = PageKit.ListView(node, 40, 48, 1200, 400);
            var row = PageKit.RowTemplate(content, 1200, RowHeight);
            var parts = RankWidgets.RowParts(row.Node, 1200);
            var rowButton = RankWidgets.RowButton(row);
            // The row component sits on the template node itself, with its fields pointing at that
            // row's own parts, while the scroller goes on the view node that surrounds the
            // content.
            row.Node.AddComponent<RankingEntry>(e =>
            {
                e.rowButton = rowButton;
                e.position = parts.Position;
                e.positionImage = parts.PositionImage;
                e.logo = parts.Logo;
                e.profile = parts.Info;
                e.score = parts.Score;
            });
            d.scroller = view.Node.AddComponent<RankingScroller>();
            d.noDataHint = Hint(node, "NoDataHint", "ranking.noData");
            // Hidden until Details.SetData finds an empty first page.
            d.noDataHint.SetActive(false);
            d.myPlacement = BuildPlacement(node, 40, 456, 1200, false);
            // Without a selector the field stays null, and Details turns its selector calls into
            // no-ops, so the same component serves both pages.
            YearMonthSelector? selector = withSelector ? BuildSelector(node) : null;
            d.yearMonthSelector = selector;
        });
    }

    /// <summary>
    /// The width goes to both the box and RowParts, which keeps the parts inside the card. Both
    /// callers pass 1200, the width of the list above, and start it inactive.
    /// </summary>
    private static MyPlacement BuildPlacement(Node parent, float x, float y, float w, bool active)
    {
        var rt = PageKit.Box(parent, "MyPlacement", x, y, w, 72, active);
        PageKit.Fill(rt, PageKit.Card);
        var parts = RankWidgets.RowParts(rt.Node, w);
        // The container is the score label's own node, so switching it off hides the score and
        // leaves position, logo and profile alone.
        var scoreContainer = parts.Score.Node;
        return rt.Node.AddComponent<MyPlacement>(p =>
        {
            p.position = parts.Position;
            p.positionImage = parts.PositionImage;
            p.logo = parts.Logo;
            p.profileInfo = parts.Info;
            p.score = parts.Score;
            p.scoreContainer = scoreContainer;
        });
    }

    private static YearMonthSelector BuildSelector(Node parent)
    {
        var rt = PageKit.Box(parent, "YearMonthSelector", 40, 456, 1200, 72);
        PageKit.Fill(rt, PageKit.Card);
        return rt.Node.AddComponent<YearMonthSelector>(s =>
        {
            s.title = PageKit.Text(rt.Node, "Title", 20, 0, 360, 72, 24);
            s.endsInText = PageKit.Text(rt.Node, "EndsIn", 400, 0, 520, 72, 22, TextAnchor.MiddleCenter);
            s.calendarButton = PageKit.Button(rt.Node, "Calendar", 960, 10, 220, 52, Texts.Get("month.choose"), Colors.MidBlue);

            // Opens upwards: y = -300 with a height of 300 puts its lower edge on the selector's
            // upper edge, and 900 + 300 lines it up with the right edge at 1200. On the page it
            // covers 156 to 456, over the list rows.
            var panel = PageKit.Box(rt.Node, "MonthList", 900, -300, 300, 300, active: false);
            PageKit.Fill(panel, PageKit.Bar, raycast: true);
            // The inset of 6 above and below leaves 288, room for six entries of 48. Changing the
            // entry height changes how many fit.
            var listContent = PageKit.Box(panel.Node, "Content", 0, 6, 300, 288);
            s.yearMonthScroller = panel.Node;
            var entryRt = PageKit.Box(listContent.Node, "Entry", 0, 0, 300, 48, active: false);
            s.scrollerContent = listContent.Node;
            // The visible back is smaller than the entry, 44 of 48 high, so stacked entries show a
            // gap of 4. The button belongs to this back, and clicks in the gap are not its own.
            var entryImage = PageKit.Fill(PageKit.Box(entryRt.Node, "Back", 6, 2, 288, 44), PageKit.Row, raycast: true);
            var entryButton = entryImage.Node.AddComponent<Button>(b => b.TargetGraphic = entryImage);
            var entryText = PageKit.Text(entryRt.Node, "Text", 16, 0, 270, 48, 20);
            s.entryTemplate = entryRt.Node.AddComponent<YearMonthSelectorEntry>(e =>
            {
                e.yearMonthText = entryText;
                e.button = entryButton;
            });
        });
    }

    /// <summary>
    /// Overlays the same area as Details; SetActiveComponents picks what is shown. The button at y
    /// = 486 starts above the lower edge of the side cards (92 + 40 + 360 = 492) but does not touch
    /// them, as it spans x 490 to 790 under the middle card and they end at 430 and begin at 850.
    /// </summary>
    private static Preview BuildPreview(Node parent)
    {
        var node = PageKit.Area(parent, "Preview", 0, 0).Node;
        return node.AddComponent<Preview>(p =>
        {
            p.subtitle = PageKit.Text(node, "Subtitle", 40, 4, 1200, 40, 28, TextAnchor.MiddleCenter);
            p.month = PageKit.Text(node, "Month", 40, 44, 1200, 32, 22, TextAnchor.MiddleCenter, PageKit.MutedText);
            p.previewProfiles = Cards(node, 92);
            p.showDetails = PageKit.Button(node, "ShowDetails", 490, 486, 300, 60, Texts.Get("ranking.showAll"), Colors.MidBlue);
        });
    }

    /// <summary>The three leader cards, the first in the middle and raised.</summary>
    private static RankingPreviewProfile[] Cards(Node parent, float top)
    {
        // Indexed by place, not by position on screen: place 1 is at 490 to 790, centred on 640,
        // place 2 to its left and place 3 to its right. The returned array keeps that order, so
        // element 0 is the leader.
        float[] xs = [490, 130, 850];
        float[] ys = [top, top + 40, top + 40];
        Color[] places = [Colors.Gold, Colors.Silver, Colors.Bronze];
        var cards = new RankingPreviewProfile[3];
        for (var i = 0; i < 3; i++)
        {
            var rt = PageKit.Box(parent, "Card" + (i + 1), xs[i], ys[i], 300, 360);
            var back = PageKit.Fill(rt, PageKit.Card, raycast: true);
            var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = back);
            var band = PageKit.Box(rt.Node, "Place", 0, 0, 300, 40);
            PageKit.Fill(band, places[i]);
            PageKit.Text(PageKit.Stretched(band.Node, "Text"), "<b>" + (i + 1) + "</b>", 26, Color.White);
            // The user's picture and the group's logo take the same square, centred in the card by
            // (300 - 120) / 2 = 90. The card component gets both.
            var avatarRt = PageKit.Box(rt.Node, "UserImage", 90, 56, 120, 120);
            var userImage = avatarRt.Node.AddComponent<ProfileImage>();
            var groupImage = RankWidgets.Logo(rt.Node, 90, 56, 120);
            var name = PageKit.Text(rt.Node, "Name", 10, 190, 280, 36, 24, TextAnchor.MiddleCenter);
            var score = PageKit.Text(rt.Node, "Score", 10, 228, 280, 28, 18, TextAnchor.MiddleCenter, PageKit.MutedText);
            var coinRt = PageKit.Box(rt.Node, "Coin", 70, 286, 44, 44);
            var coin = PageKit.Fill(coinRt, Color.White);
            // Set once while building, since the coin depends on the place alone. The component is
            // given the amount label but not the coin.
            coin.Sprite = CompetitionArt.Get(RankRewards.CoinSprite(i + 1));
            var amount = PageKit.Text(rt.Node, "Amount", 124, 286, 150, 44, 26, TextAnchor.MiddleLeft, Colors.MidYellow);
            cards[i] = rt.Node.AddComponent<RankingPreviewProfile>(c =>
            {
                c.userImage = userImage;
                c.groupImage = groupImage;
                c.nameText = name;
                c.scoreText = score;
                c.amount = amount;
                c.button = button;
            });
        }
        return cards;
    }

    // ---- happening page ---------------------------------------------------------------------------------

    public static HappeningPage BuildHappeningPage(Node parent)
    {
        var root = PageKit.Root(parent, "HappeningPage");
        var backgroundRt = PageKit.Area(root, "Background", 80, 0);
        // Most of the page is built inside this callback, so the fields can be assigned as their
        // parts come into being.
        return root.AddComponent<HappeningPage>(p =>
        {
            p.background = PageKit.Fill(backgroundRt, Color.White);
            var foregroundRt = PageKit.Box(root, "Foreground", 1150, 90, 110, 110);
            // White leaves the picture's colours untinted. HappeningPage sets the sprite by
            // happening type and hides the node when there is none.
            p.foreground = PageKit.Fill(foregroundRt, Color.White);
            p.titleBar = PageKit.TitleBar(root);
            var content = PageKit.Area(root, "Content", 80, 0).Node;
            p.noDataHint = Hint(content, "NoDataHint", "happening.none");
            // HappeningPage shows this when the model holds no happening of the chosen kind.
            p.noDataHint.SetActive(false);

            // Warm-up: what it is, the three prizes and the countdown.
            var warm = PageKit.Area(content, "WarmUp", 0, 0, active: false).Node;
            var warmTitle = PageKit.Text(warm, "Title", 80, 30, 1000, 50, 34);
            var warmText = PageKit.Text(warm, "Description", 80, 90, 900, 100, 22, TextAnchor.UpperLeft, PageKit.MutedText);
            var amounts = new Label[3];
            Color[] places = [Colors.Gold, Colors.Silver, Colors.Bronze];
            for (var i = 0; i < 3; i++)
            {
                // A step of 340 is the card's 300 plus a gap of 40, which puts the cards at 140,
                // 480 and 820.
                var rt = PageKit.Box(warm, "Prize" + (i + 1), 140 + i * 340, 220, 300, 160);
                PageKit.Fill(rt, PageKit.Card);
                PageKit.Fill(PageKit.Box(rt.Node, "Place", 0, 0, 300, 40), places[i]);
                PageKit.Text(rt.Node, "PlaceText", 0, 0, 300, 40, 24, TextAnchor.MiddleCenter).Text = "<b>" + (i + 1) + "</b>";
                var coin = PageKit.Fill(PageKit.Box(rt.Node, "Coin", 50, 74, 56, 56), Color.White);
                coin.Sprite = CompetitionArt.Get(RankRewards.CoinSprite(i + 1));
                amounts[i] = PageKit.Text(rt.Node, "Amount", 120, 74, 160, 56, 32, TextAnchor.MiddleLeft, Colors.MidYellow);
            }
            var startsIn = PageKit.Text(warm, "StartsIn", 140, 420, 1000, 60, 30, TextAnchor.MiddleCenter);
            p.warmUpPage = warm.AddComponent<HappeningWarmUp>(w =>
            {
                w.title = warmTitle;
                w.description = warmText;
                w.startsIn = startsIn;
                w.firstAmount = amounts[0];
                w.secondAmount = amounts[1];
                w.thirdAmount = amounts[2];
            });

            // Top three: the leaders, the time left, the way to the full list.
            var top = PageKit.Area(content, "TopThree", 0, 0, active: false).Node;
            p.topThreePage = top.AddComponent<HappeningTopThree>(t =>
            {
                t.title = PageKit.Text(top, "Title", 40, 6, 1200, 40, 24, TextAnchor.MiddleCenter);
                t.endsInText = PageKit.Text(top, "EndsIn", 40, 46, 1200, 36, 24, TextAnchor.MiddleCenter);
                t.previewProfiles = Cards(top, 92);
                // Lower than in the preview: at 560 it clears the side cards, which end at 492.
                t.showDetails = PageKit.Button(top, "ShowDetails", 490, 560, 300, 60, Texts.Get("ranking.showAll"), Colors.MidBlue);
            });

            // Full ranking with the coins of the first ten places.
            var full = PageKit.Area(content, "Ranking", 0, 0, active: false).Node;
            var (view, listContent) = PageKit.ListView(full, 40, 16, 1200, 512);
            var row = PageKit.RowTemplate(listContent, 1200, RowHeight);
            var parts = RankWidgets.RowParts(row.Node, 1200);
            var rewardRt = PageKit.Box(row.Node, "Reward", 760, 10, 200, 44);
            var amountBack = PageKit.Fill(rewardRt, new Color(0, 0, 0, 110)).Node;
            // The icon hangs on the row, not in the amount's box, so a row can show or hide the
            // amount without losing the icon. Its coordinates are therefore the row's: 764 is 4
            // inside the box that starts at 760.
            var rewardIcon = PageKit.Fill(PageKit.Box(row.Node, "RewardIcon", 764, 12, 40, 40), Color.White);
            var rewardAmount = PageKit.Text(rewardRt.Node, "Amount", 50, 0, 140, 44, 22, TextAnchor.MiddleLeft, Colors.MidYellow);
            row.Node.AddComponent<HappeningRankingScrollerEntry>(e =>
            {
                e.position = parts.Position;
                e.positionImage = parts.PositionImage;
                e.logo = parts.Logo;
                e.profile = parts.Info;
                e.score = parts.Score;
                e.rewardIcon = rewardIcon;
                e.amountBackground = amountBack;
                e.amount = rewardAmount;
                // All four coin pictures are looked up while building, so choosing one for a row
                // needs no further lookup by key.
                e.maxCoins = CompetitionArt.Get(CompetitionArt.MaxCoins);
                e.midCoins = CompetitionArt.Get(CompetitionArt.MidCoins);
                e.minCoins = CompetitionArt.Get(CompetitionArt.MinCoins);
                e.topTenCoins = CompetitionArt.Get(CompetitionArt.TopTenCoins);
            });
            var scroller = view.Node.AddComponent<HappeningRankingScroller>();
            var noEntries = Hint(full, "NoEntriesHint", "ranking.noData");
            noEntries.SetActive(false);
            // Sits below the list, which ends at 16 + 512 = 528.
            var placement = BuildPlacement(full, 40, 540, 1200, false);
            p.rankingPage = full.AddComponent<HappeningRanking>(r =>
            {
                r.noEntriesHint = noEntries;
                r.scroller = scroller;
                r.placement = placement;
            });

        });
    }

    // ---- rank ladder ------------------------------------------------------------------------------------

    public static RanksPage BuildRanksPage(Node parent)
    {
        var root = PageKit.Root(parent, "RanksPage");
        return root.AddComponent<RanksPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);

            var head = PageKit.Box(root, "Progress", 40, 96, 1200, 120);
            PageKit.Fill(head, PageKit.Card);
            p.currentRankIcon = PageKit.Fill(PageKit.Box(head.Node, "CurrentRank", 20, 16, 88, 88), Color.White);
            p.nextRankIcon = PageKit.Fill(PageKit.Box(head.Node, "NextRank", 1092, 16, 88, 88), Color.White);
            // The scale ends at 100, so progress is given as a percentage and not as a fraction of
            // 1. The bar spans 140 to 1060, centred between the two icons.
            p.progress = PageKit.BarSlider(head.Node, "Bar", 140, 66, 920, 28, Colors.MidGreen, max: 100);
            p.rankPoints = PageKit.Text(head.Node, "RankPoints", 140, 16, 920, 44, 26, TextAnchor.MiddleCenter);

            var container = PageKit.Box(root, "Ranks", 40, 232, 1200, 472);
            // An inactive template that RanksPage receives together with the container. Its size
            // has to match the grid's CellSize below, because the parts inside are placed for 232
            // by 220.
            var entry = PageKit.Box(container.Node, "Entry", 0, 0, 232, 220, active: false);
            var group = entry.Node.AddComponent<CanvasGroup>();
            p.entryTemplate = entry.Node.AddComponent<RankItem>(r =>
            {
                r.canvasGroup = group;
                r.bgImage = PageKit.Fill(PageKit.Box(entry.Node, "Back", 4, 4, 224, 212), Colors.MidGrey);
                r.rankNumber = PageKit.Text(entry.Node, "Number", 12, 10, 208, 30, 22, TextAnchor.MiddleLeft);
                r.rankIcon = PageKit.Fill(PageKit.Box(entry.Node, "Icon", 66, 44, 100, 100), Color.White);
                r.rankName = PageKit.Text(entry.Node, "Name", 8, 156, 216, 48, 22, TextAnchor.MiddleCenter);
            });
            container.Node.AddComponent<GridLayoutGroup>(g =>
            {
                // Five columns fill the container exactly: 5 * 232 + 4 * 10 = 1200. Two rows take
                // 2 * 220 + 12 = 452 of the 472, so ten ranks fit and an eleventh would start a
                // row below the container.
                g.CellSize = new Vector2(232, 220);
                g.Spacing = new Vector2(10, 12);
            });
            p.container = container.Node;

        });
    }
}

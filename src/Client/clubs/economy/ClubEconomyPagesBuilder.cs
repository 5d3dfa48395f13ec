/*
 * Builds the node trees of the club bank, bank info, payout, level and quest pages and of a quest
 * preview, and wires their controls into the page components. Register pairs page types with
 * builder methods, and OpenBank and OpenLevel ask for a page by that type. A page builder starts
 * from Page, adds boxes at fixed positions counted from the parent's top left corner, and hands
 * the controls over in an AddComponent callback. Repeated rows come either from a builder method
 * stored as a template or from one template row given to a scroller.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.clubs.economy;

/// <summary>
/// Builds the club-economy pages (bank, bank info, payout, level window with its training tab, quests) and
/// registers them as page assets; the quest preview and the quest refresh notifier are built for a club screen to host.
/// </summary>
public static class ClubEconomyPagesBuilder
{
    private const float Width = 1280;

    /// <summary>The trainings the training tab lays out, with whether each counts as civil.</summary>
    public static readonly (string Key, bool Civil)[] TrainingRows = [("power", false), ("defense", false), ("income", true), ("storage", true)];

    /// <summary>
    /// Passes the builder methods themselves, not finished pages. The type argument is the same one
    /// FullscreenItem names when a page is opened, so a new page needs both its builder and a line
    /// here.
    /// </summary>
    public static void Register()
    {
        PageKit.RegisterOnce<GroupBankPage>(BuildBankPage);
        PageKit.RegisterOnce<GroupBankInfoPage>(BuildBankInfoPage);
        PageKit.RegisterOnce<GroupMemberBankPage>(BuildMemberBankPage);
        PageKit.RegisterOnce<GroupLevelPage>(BuildLevelPage);
        PageKit.RegisterOnce<GroupQuestsPage>(BuildQuestsPage);
    }

    /// <summary>The own club page's bank button.</summary>
    public static void OpenBank() => ViewUtility.ApplyState(new FullscreenItem<GroupBankPage>(), TransitionFlags.None);

    /// <summary>The own club page's level button: the level window at its levels tab.</summary>
    public static void OpenLevel() => ViewUtility.ApplyState(new FullscreenItem<GroupLevelPage>(), TransitionFlags.None);

    /// <summary>
    /// Looks the text up once, while the page is built, and returns the label, which the callers
    /// here drop. A caption whose text must change later should be made with Text and stored in a
    /// component field instead.
    /// </summary>
    private static Label Caption(Node parent, string name, float x, float y, float w, float h, string key, float size = 20) =>
        Text(parent, name, x, y, w, h, size, EconomyTexts.Get(key), TextAnchor.MiddleLeft, PageKit.MutedText);

    /// <summary>
    /// Labels that show live data are made with the default empty text and filled later by the
    /// component that holds them. A null colour is passed on as it is, so the choice of a default
    /// lies with PageKit.Text.
    /// </summary>
    private static Label Text(Node parent, string name, float x, float y, float w, float h, float size, string text = "",
        TextAnchor align = TextAnchor.MiddleLeft, Color? colour = null)
    {
        var label = PageKit.Text(parent, name, x, y, w, h, size, align, colour);
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Makes a square image: the size serves as both width and height. The colour given here tints
    /// the sprite, so one piece of art, such as the star, can appear in several colours.
    /// </summary>
    private static Image Icon(Node parent, string name, float x, float y, float size, string art, Color colour)
    {
        var image = PageKit.Fill(PageKit.Box(parent, name, x, y, size, size), colour);
        image.Sprite = EconomyArt.Get(art);
        return image;
    }

    /// <summary>A masked vertical list on the kinetic scroll view; rows are laid out top-down.</summary>
    private static (RectTransform View, VarkScrollRect Scroll) KineticList(Node parent, float x, float y, float w, float h)
    {
        // The view and the scroll rect are returned together because callers add their scroller
        // component to the view's node and also have to give that scroller the rect it drives.
        var view = PageKit.Box(parent, "List", x, y, w, h);
        return (view, PageKit.KineticScrolling(view, PageKit.Bar));
    }

    /// <summary>
    /// The title bar is added to the root before any other content. Callers keep their own boxes
    /// below it, the highest starting at y 88, and must still store the returned bar in their
    /// page's titleBar field.
    /// </summary>
    private static (TitleBar Bar, Node Root) Page(Node parent, string name)
    {
        var root = PageKit.Root(parent, name);
        return (PageKit.TitleBar(root), root);
    }

    // ---- bank ---------------------------------------------------------------------------------------------

    /// <summary>The club's balance now and yesterday, on a card along the top of a bank page.</summary>
    private static (Label Current, Label Yesterday, Node Card) Balances(Node root)
    {
        // Shared by the bank page and the bank info page. The card's node is returned as well,
        // because the bank page puts its info button on it; the info page discards it. The card
        // ends at y 92 + 84 = 176, and what follows on both pages starts below that.
        var card = PageKit.Box(root, "Balances", 40, 92, 1200, 84);
        PageKit.Fill(card, PageKit.Card);
        Caption(card.Node, "CurrentCaption", 20, 6, 300, 28, "group.bank.current");
        var current = Text(card.Node, "Current", 20, 34, 300, 44, 32);
        Caption(card.Node, "YesterdayCaption", 360, 6, 300, 28, "group.bank.yesterday");
        return (current, Text(card.Node, "Yesterday", 360, 34, 300, 44, 32), card.Node);
    }

    /// <summary>
    /// The page starts without member rows or tax buttons. It gets the empty containers and the
    /// MemberRow and TaxButton methods, so that rows can be made once there is data, each with the
    /// container as its parent.
    /// </summary>
    public static GroupBankPage BuildBankPage(Node parent)
    {
        var (titleBar, root) = Page(parent, "GroupBankPage");
        return root.AddComponent<GroupBankPage>(p =>
        {
            (p.currentBalanceText, p.yesterdaysBalanceText, var head) = Balances(root);
            // Placed relative to the card, not the page: 1120 + 60 leaves 20 free at the right end
            // of the 1200 wide card, and 16 + 52 + 16 fills its height of 84.
            p.infoButton = PageKit.Button(head, "Info", 1120, 16, 60, 52, "i", Colors.MidBlue);

            Caption(root, "TaxCaption", 40, 186, 200, 48, "group.bank.tax");
            var taxes = PageKit.Box(root, "TaxLevels", 240, 186, 1000, 48);
            // The group takes each button's width from its LayoutElement, and without forced
            // expansion few buttons do not stretch across the strip. At 120 wide with gaps of 12,
            // seven buttons need 7 * 120 + 6 * 12 = 912 of the 1000 available; an eighth would
            // need 1044.
            taxes.Node.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 12;
                g.ChildControlWidth = g.ChildControlHeight = true;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = true;
            });
            p.taxContainer = taxes.Node;

            p.todayButton = PageKit.Button(root, "Today", 40, 246, 200, 48, EconomyTexts.Get("group.bank.period.today"), Colors.MidBlue);
            p.last30DaysButton = PageKit.Button(root, "Last30Days", 252, 246, 200, 48, EconomyTexts.Get("group.bank.period.30d"), Colors.MidBlue);
            p.totalButton = PageKit.Button(root, "Total", 464, 246, 200, 48, EconomyTexts.Get("group.bank.period.total"), Colors.MidBlue);

            var header = PageKit.Box(root, "Header", 40, 304, 1200, 40);
            PageKit.Fill(header, PageKit.Bar);
            // The pay columns repeat the x and width that MemberRow uses for payIns and payOuts:
            // 640 and 860, each 200 wide. Header and row have no other link, so a column has to be
            // moved in both places.
            p.rankSortButton = HeaderButton(header.Node, "RankSort", 80, 420, "group.bank.header.member", out var rankArrow);
            p.payInSortButton = HeaderButton(header.Node, "PayInSort", 640, 200, "group.bank.header.payin", out var payInArrow);
            p.payOutSortButton = HeaderButton(header.Node, "PayOutSort", 860, 200, "group.bank.header.payout", out var payOutArrow);

            var (view, content) = PageKit.ListView(root, 40, 348, 1200, 360);
            content.Node.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 4;
                g.ChildControlWidth = g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            });
            // Lets the content grow with its rows, which gives the list something to scroll. Five
            // rows take 5 * 60 + 4 * 4 = 316 and fit the view of 360; six take 380 and go past it.
            content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            p.memberContainer = content.Node;
            _ = view;

            p.titleBar = titleBar;
            p.memberTemplate = MemberRow;
            p.taxTemplate = TaxButton;
            p.rankSortArrow = rankArrow;
            p.payInSortArrow = payInArrow;
            p.payOutSortArrow = payOutArrow;
        });
    }

    /// <summary>
    /// Builds one sortable column head and returns two things: the button as the result and its
    /// arrow through the out parameter, since the page stores them in separate fields.
    /// </summary>
    private static Button HeaderButton(Node parent, string name, float x, float w, string key, out Image arrow)
    {
        var rt = PageKit.Box(parent, name, x, 0, w, 40);
        // The fill is fully transparent but takes raycasts, so the whole header cell reacts to a
        // click and not just the caption or the arrow.
        var back = PageKit.Fill(rt, new Color(0, 0, 0, 0), raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        Caption(rt.Node, "Caption", 0, 0, w - 36, 40, key, 18);
        // The caption stops 36 short of the right edge to leave room for the arrow. With w = 200
        // the caption ends at 164 and the arrow covers 170 to 190.
        arrow = Icon(rt.Node, "Arrow", w - 30, 10, 20, EconomyArt.Arrow, Colors.Grey02);
        // The page turns an arrow by mirroring it; about its centre it stays in the header.
        var arrowRt = arrow.Node.GetComponent<RectTransform>()!;
        arrowRt.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot from the top left corner to the centre would shift the arrow by half
        // its size, so the position is moved by the same half: 20 / 2 = 10 to the right and 10
        // down. If the icon's size changes, this offset must change with it.
        arrowRt.AnchoredPosition += new Vector2(10, -10);
        return button;
    }

    /// <summary>
    /// Makes one row for the bank page's member list. The row sets no position of its own and
    /// relies on the parent's vertical layout group for place and width, so it belongs under a
    /// container that has one.
    /// </summary>
    public static GroupMemberBankEntry MemberRow(Node parent)
    {
        var rt = new Node("MemberRow", parent).AddComponent<RectTransform>();
        // The layout group controls heights, so the row's height has to come from here. Equal
        // minimum and preferred values hold it at 60, which the fixed offsets of the children
        // below count on.
        rt.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 60);
        PageKit.Fill(rt, PageKit.Row);
        return rt.Node.AddComponent<GroupMemberBankEntry>(e =>
        {
            e.userIcon = LogoBuilder.Logo(rt.Node, "Logo", 48);
            var logoRt = e.userIcon.Node.GetComponent<RectTransform>()!;
            // Anchors and pivot go to the row's top left corner so that the position below counts
            // from there. At 6 down, a logo of 48 leaves 6 above and 6 below in the row of 60.
            logoRt.AnchorMin = logoRt.AnchorMax = logoRt.Pivot = new Vector2(0, 1);
            logoRt.AnchoredPosition = new Vector2(16, -6);
            e.memberStatus = PageKit.Fill(PageKit.Box(rt.Node, "Status", 70, 40, 14, 14), Colors.Grey01);
            e.memberName = Text(rt.Node, "Name", 96, 4, 500, 28, 22);
            e.memberRank = Text(rt.Node, "Rank", 96, 32, 500, 24, 16, colour: PageKit.MutedText);
            e.payIns = Text(rt.Node, "PayIn", 640, 0, 200, 60, 22, align: TextAnchor.MiddleRight, colour: Colors.MidGreen);
            e.payOuts = Text(rt.Node, "PayOut", 860, 0, 200, 60, 22, align: TextAnchor.MiddleRight, colour: Colors.MidYellow);
            e.payoutButton = PageKit.Button(rt.Node, "Payout", 1084, 8, 100, 44, EconomyTexts.Get("group.bank.payout"), Colors.MidBlue);
        });
    }

    /// <summary>
    /// Makes one tax choice for the bank page's strip. The text stays empty and is handed, with the
    /// button, to the TaxLevel component, which stands for the choice.
    /// </summary>
    public static TaxLevel TaxButton(Node parent)
    {
        var rt = new Node("TaxLevel", parent).AddComponent<RectTransform>();
        rt.Node.AddComponent<LayoutElement>(e => e.MinWidth = e.PreferredWidth = 120);
        // The fill is plain white so that it adds no tint of its own to the colour set on the
        // button below.
        var image = PageKit.Fill(rt, Color.White, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        button.SetEnabledColors(Colors.Grey01, true);
        var text = PageKit.Text(PageKit.Stretched(rt.Node, "Text", 4), "", 22, Colors.White);
        return rt.Node.AddComponent<TaxLevel>(t =>
        {
            t.button = button;
            t.taxLevelText = text;
        });
    }

    public static GroupBankInfoPage BuildBankInfoPage(Node parent)
    {
        var (titleBar, root) = Page(parent, "GroupBankInfoPage");
        return root.AddComponent<GroupBankInfoPage>(p =>
        {
            (p.currentBalanceText, p.yesterdaysBalanceText, _) = Balances(root);
            // Starts at y 200, under the balance card's end at 176, and is aligned to the upper
            // left so that text of any length begins at the same spot.
            p.infoText = Text(root, "Info", 60, 200, 1160, 480, 22, align: TextAnchor.UpperLeft);
            p.titleBar = titleBar;
        });
    }

    // ---- payout -------------------------------------------------------------------------------------------

    public static GroupMemberBankPage BuildMemberBankPage(Node parent)
    {
        // Builds the payout page for one member in three bands: the member with the club's
        // balances (y 92 to 176), the amount controls (190 to 300) and the payout history (from
        // 306). The first band is made before the page component, whose callback then fills it and
        // adds the others.
        var (titleBar, root) = Page(parent, "GroupMemberBankPage");
        var head = PageKit.Box(root, "Member", 40, 92, 1200, 84);
        PageKit.Fill(head, PageKit.Card);
        return root.AddComponent<GroupMemberBankPage>(p =>
        {
            p.logo = LogoBuilder.Logo(head.Node, "Logo", 64);
            var logoRt = p.logo.Node.GetComponent<RectTransform>()!;
            // Same placing as in MemberRow, with other numbers: a logo of 64 set 10 down leaves 10
            // above and below in the card of 84.
            logoRt.AnchorMin = logoRt.AnchorMax = logoRt.Pivot = new Vector2(0, 1);
            logoRt.AnchoredPosition = new Vector2(16, -10);
            p.nameText = Text(head.Node, "Name", 100, 8, 420, 36, 28);
            p.rankText = Text(head.Node, "Rank", 100, 46, 420, 28, 18, colour: PageKit.MutedText);
            Caption(head.Node, "CurrentCaption", 560, 6, 300, 28, "group.bank.current");
            p.currentBalanceText = Text(head.Node, "Current", 560, 34, 300, 44, 30);
            Caption(head.Node, "YesterdayCaption", 880, 6, 300, 28, "group.bank.yesterday");
            p.yesterdaysBalanceText = Text(head.Node, "Yesterday", 880, 34, 300, 44, 30);

            var amount = PageKit.Box(root, "Amount", 40, 190, 1200, 110);
            PageKit.Fill(amount, PageKit.Card);
            // Slider and input field are two ways to set one amount, but nothing in this builder
            // connects them. Both go to the page component, and keeping them in step has to happen
            // there.
            p.amountSlider = PageKit.BarSlider(amount.Node, "Slider", 24, 24, 640, 28, Colors.MidGreen, new Vector2(8, 16));
            var fieldRt = PageKit.Box(amount.Node, "Input", 700, 12, 220, 52);
            var fieldImage = PageKit.Fill(fieldRt, new Color(235, 235, 240), raycast: true);
            var fieldText = PageKit.Text(PageKit.Stretched(fieldRt.Node, "Text", 10), "", 26, new Color(30, 30, 36), TextAnchor.MiddleLeft);
            fieldText.WordWrap = false;
            // The text label and the background are made first because the field needs both: it
            // shows what is typed in TextComponent and reacts through TargetGraphic. Wrapping is
            // turned off on the label to match the single line type.
            p.amountInputField = fieldRt.Node.AddComponent<InputField>(f =>
            {
                f.TextComponent = fieldText;
                f.TargetGraphic = fieldImage;
                f.LineType = InputLineType.SingleLine;
                f.ContentType = InputContentType.DecimalNumber;
            });
            p.sendButton = PageKit.Button(amount.Node, "Send", 950, 12, 226, 52, EconomyTexts.Get("group.bank.payout.send"), Colors.MidGreen);
            p.dailyLimitText = Text(amount.Node, "DailyLimit", 24, 70, 900, 32, 18, colour: PageKit.MutedText);

            Caption(root, "HistoryCaption", 40, 306, 600, 32, "group.bank.payout.history");
            var (view, scroll) = KineticList(root, 40, 340, 1200, 366);
            // This row is the pattern for the history list, not an entry in it. Its child labels
            // are wired to an entry component, and the scroller receives that component as its
            // template.
            var row = PageKit.KineticRow(root, 56);
            // The visible background is inset in the row by 2 at the top and bottom (2 + 52 + 2 =
            // 56), so neighbouring entries show a wider gap than the scroller's spacing of 4
            // alone.
            PageKit.Fill(PageKit.Box(row.Node, "Back", 4, 2, 1192, 52), PageKit.Row);
            var template = row.Node.AddComponent<GroupMemberPayoutBalancesScrollerEntry>(e =>
            {
                e.amountText = Text(row.Node, "Amount", 20, 0, 200, 56, 24, colour: Colors.MidYellow);
                e.dateText = Text(row.Node, "Date", 240, 0, 300, 56, 20, colour: PageKit.MutedText);
                var bankerRt = PageKit.Box(row.Node, "Banker", 600, 4, 560, 48);
                // An invisible click area that covers both the name and the rank of the banker, so
                // the two labels act as one button.
                var bankerBack = PageKit.Fill(bankerRt, new Color(0, 0, 0, 0), raycast: true);
                e.memberButton = bankerRt.Node.AddComponent<Button>(b => b.TargetGraphic = bankerBack);
                e.memberNameText = Text(bankerRt.Node, "Name", 0, 0, 320, 48, 22);
                e.memberRankText = Text(bankerRt.Node, "Rank", 330, 0, 230, 48, 18, colour: PageKit.MutedText);
            });
            p.scroller = view.Node.AddComponent<GroupMemberPayoutBalancesScroller>(s =>
            {
                s.template = template;
                s.scrollRect = scroll;
                s.spacing = 4;
                // Data index 0, the newest payout, at the top; the scroll range starts at the oldest end below.
                s.direction = Direction.RTL;
            });

            p.titleBar = titleBar;
        });
    }

    // ---- levels and training ----------------------------------------------------------------------------------

    public static GroupLevelPage BuildLevelPage(Node parent)
    {
        // Tabs and sub pages are built apart and joined only by the pageAndToggleByTypes entries,
        // each of which ties a type to its page and toggle. A further tab needs all three: a
        // toggle from Tab, a content node and an entry. The rewards area keeps the default active
        // state while the training area is created inactive, so the two do not start on top of
        // each other.
        var (titleBar, root) = Page(parent, "GroupLevelPage");
        var tabsRt = PageKit.Box(root, "Tabs", 40, 88, 1200, 52);
        // Every tab is given this one group, which is what makes switching one toggle on switch
        // the other off.
        var group = tabsRt.Node.AddComponent<ToggleGroup>();
        var rewardsToggle = Tab(tabsRt.Node, "RewardsTab", 0, "group.level.levels", group);
        var trainingToggle = Tab(tabsRt.Node, "TrainingTab", 300, "group.training.title", group);
        // The tab strip ends at 88 + 52 = 140, so the content starts 8 below it. Positions inside
        // both tabs count from this area and not from the page.
        var area = PageKit.Area(root, "Content", 148, 0).Node;
        var rewards = BuildRewardsTab(area);
        var training = BuildTrainingTab(area);
        return root.AddComponent<GroupLevelPage>(p =>
        {
            p.titleBar = titleBar;
            p.pageAndToggleByTypes =
            [
                new GroupLevelPage.PageAndToggleByType { Type = GroupLevelPage.SettingsSubPageType.Rewards, Page = rewards, Toggle = rewardsToggle },
                new GroupLevelPage.PageAndToggleByType { Type = GroupLevelPage.SettingsSubPageType.Training, Page = training, Toggle = trainingToggle },
            ];
        });
    }

    /// <summary>
    /// A tab is 288 wide and the callers place them 300 apart, which leaves gaps of 12. The strip
    /// of 1200 has room for four: the fourth would run from 900 to 1188.
    /// </summary>
    private static Toggle Tab(Node parent, string name, float x, string key, ToggleGroup group)
    {
        var rt = PageKit.Box(parent, name, x, 0, 288, 52);
        var back = PageKit.Fill(rt, PageKit.Row, raycast: true);
        var on = PageKit.Fill(PageKit.Box(rt.Node, "On", 0, 46, 288, 6), Colors.MidYellow);
        PageKit.Text(PageKit.Stretched(rt.Node, "Caption", 4), EconomyTexts.Get(key), 22, Colors.White);
        return rt.Node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = back;
            // A toggle shows its Graphic only while it is on, so the yellow bar along the bottom
            // edge (46 + 6 = 52) marks the chosen tab.
            t.Graphic = on;
            t.Group = group;
        });
    }

    /// <summary>
    /// Builds the progress card and, below it, the list of levels. As in the payout history, a
    /// single template row is prepared and handed to a scroller, but here the row's height depends
    /// on its text.
    /// </summary>
    private static GroupLevelRewardsController BuildRewardsTab(Node parent)
    {
        var node = PageKit.Area(parent, "Rewards", 0, 0).Node;
        var head = PageKit.Box(node, "Progress", 40, 0, 1200, 100);
        PageKit.Fill(head, PageKit.Card);
        return node.AddComponent<GroupLevelRewardsController>(c =>
        {
            c.levelIcon = PageKit.Fill(PageKit.Box(head.Node, "LevelIcon", 16, 10, 80, 80), Color.White);
            c.levelSlider = PageKit.BarSlider(head.Node, "Slider", 120, 56, 900, 26, Colors.MidGreen);
            c.progressText = Text(head.Node, "Progress", 120, 10, 900, 40, 24);

            var (view, scroll) = KineticList(node, 40, 112, 1200, 448);
            var row = PageKit.KineticRow(node, 96);
            // Lets a row grow with its reward text. The icon alone needs 72 + 8 + 8 = 88 with the
            // padding; a longer text column makes the row higher, so code that works with these
            // rows cannot assume one fixed height.
            row.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            row.Node.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Padding = new RectOffset(16, 16, 8, 8);
                g.Spacing = 16;
                g.ChildControlWidth = g.ChildControlHeight = true;
                g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
            });
            var rowIconRt = new Node("LevelIcon", row.Node).AddComponent<RectTransform>();
            rowIconRt.Node.AddComponent<LayoutElement>(e => { e.MinWidth = e.PreferredWidth = 72; e.MinHeight = e.PreferredHeight = 72; });
            var rowIcon = PageKit.Fill(rowIconRt, Color.White);
            var column = new Node("Texts", row.Node).AddComponent<RectTransform>();
            // Gives the text column all the width the icon leaves. In a row of 1200 that is 1200 -
            // 32 padding - 72 icon - 16 spacing = 1080, and the reward text wraps within it.
            column.Node.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
            column.Node.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 4;
                g.ChildControlWidth = g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            });
            var title = PageKit.Text(new Node("Title", column.Node).AddComponent<RectTransform>(), "", 24, PageKit.TextColor, TextAnchor.UpperLeft);
            var rewardsText = PageKit.Text(new Node("Rewards", column.Node).AddComponent<RectTransform>(), "", 18, PageKit.MutedText, TextAnchor.UpperLeft);
            var template = row.Node.AddComponent<GroupLevelRewardEntry>(e =>
            {
                e.greyScaleMaterial = GreyScaleMaterial.Shared;
                e.levelIcon = rowIcon;
                e.titleText = title;
                e.rewardText = rewardsText;
            });
            c.rewardScroller = view.Node.AddComponent<GroupLevelRewardScroller>(s =>
            {
                s.template = template;
                s.scrollRect = scroll;
                s.spacing = 6;
                // Same direction as the payout history, so data index 0 stands at the top here
                // too.
                s.direction = Direction.RTL;
            });
        });
    }

    /// <summary>
    /// Lays the trainings out in two columns, war on the left and civil on the right, with the hint
    /// and the action button below them. The node starts inactive and appears once its tab is
    /// chosen.
    /// </summary>
    private static GroupTrainingController BuildTrainingTab(Node parent)
    {
        var node = PageKit.Area(parent, "Training", 0, 0, active: false).Node;
        Caption(node, "WarCaption", 40, 0, 580, 36, "group.training.war", 22);
        Caption(node, "CivilCaption", 660, 0, 580, 36, "group.training.civil", 22);
        return node.AddComponent<GroupTrainingController>(c =>
        {
            c.warSpentPointsText = Text(node, "WarSpent", 40, 34, 580, 28, 18, colour: PageKit.MutedText);
            c.civilSpentPointsText = Text(node, "CivilSpent", 660, 34, 580, 28, 18, colour: PageKit.MutedText);
            var stats = new List<GroupTrainingStat>();
            // Each column counts its own rows, so the order in TrainingRows matters only among
            // trainings of the same kind. "power" lands at (40, 72), "defense" at (40, 168),
            // "income" at (660, 72) and "storage" at (660, 168).
            int warRow = 0, civilRow = 0;
            foreach (var (key, isCivil) in TrainingRows)
            {
                var x = isCivil ? 660f : 40f;
                // Only the counter of the chosen branch goes up, and after its value was used, so
                // both columns start at row 0. A step of 96 leaves 8 between cards of 88. Four
                // rows end at 72 + 3 * 96 + 88 = 448, above the button at 466; a fifth would run
                // into it.
                var y = 72f + 96 * (isCivil ? civilRow++ : warRow++);
                stats.Add(StatRow(node, key, isCivil, x, y));
            }
            c.stats = stats.ToArray();
            c.actionButtonHintText = Text(node, "Hint", 40, 470, 760, 60, 20, align: TextAnchor.MiddleLeft);
            var buttonRt = PageKit.Box(node, "Action", 840, 466, 400, 68);
            var image = PageKit.Fill(buttonRt, Color.White, raycast: true);
            c.actionButton = buttonRt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
            var bank = Icon(buttonRt.Node, "BankSymbol", 12, 18, 32, EconomyArt.Bank, Colors.White);
            // The symbol's node is handed over, not its image, so the controller can switch the
            // symbol as a whole, apart from the caption.
            c.actionButtonGroupBankImage = bank.Node;
            c.actionButtonText = PageKit.Text(PageKit.Stretched(buttonRt.Node, "Caption", 4), "", 22, Colors.White);
        });
    }

    /// <summary>
    /// Builds the card of one training with its minus and plus buttons around the value. The labels
    /// start empty; the key and the civil flag stored at the end are all that tells the component
    /// which training it stands for.
    /// </summary>
    private static GroupTrainingStat StatRow(Node parent, string key, bool isCivil, float x, float y)
    {
        var rt = PageKit.Box(parent, "Stat " + key, x, y, 580, 88);
        PageKit.Fill(rt, PageKit.Card);
        return rt.Node.AddComponent<GroupTrainingStat>(s =>
        {
            s.nameText = Text(rt.Node, "Name", 16, 6, 340, 36, 24);
            s.increaseText = Text(rt.Node, "Increase", 16, 46, 340, 30, 16, colour: PageKit.MutedText);
            s.minusButton = PageKit.Button(rt.Node, "Minus", 370, 18, 52, 52, "-", Colors.MidRed);
            s.valueText = Text(rt.Node, "Value", 426, 18, 88, 52, 24, align: TextAnchor.MiddleCenter);
            s.plusButton = PageKit.Button(rt.Node, "Plus", 518, 18, 52, 52, "+", Colors.MidGreen);
            s.statKey = key;
            s.isCivilBenefit = isCivil;
        });
    }

    // ---- quests ---------------------------------------------------------------------------------------------

    public static GroupQuestsPage BuildQuestsPage(Node parent)
    {
        // Quest rows are not made here: the page gets the empty container and the DetailedRow
        // method. Labels and containers are built before the page component, so the callback at
        // the end only assigns them.
        var (titleBar, root) = Page(parent, "GroupQuestsPage");
        var head = PageKit.Box(root, "Balances", 40, 92, 1200, 72);
        PageKit.Fill(head, PageKit.Card);
        Caption(head.Node, "CurrentCaption", 20, 4, 280, 26, "group.bank.current", 18);
        var current = Text(head.Node, "Current", 20, 30, 280, 38, 28);
        Caption(head.Node, "YesterdayCaption", 320, 4, 280, 26, "group.bank.yesterday", 18);
        var yesterday = Text(head.Node, "Yesterday", 320, 30, 280, 38, 28);
        // The order counts: the callback below picks the buttons by index, 0 for the default view,
        // 1 for priority and 2 for reroll.
        var modes = new[]
        {
            ModeButton(head.Node, "DefaultView", 640, "group.quest.mode.default"),
            ModeButton(head.Node, "EditPriority", 820, "group.quest.mode.priority"),
            ModeButton(head.Node, "EditReroll", 1000, "group.quest.mode.reroll"),
        };
        // The strip and both panels in it start inactive, so showing a hint takes two steps: the
        // strip and then one panel. The panels cover the same area, which means only one of them
        // should be active at a time.
        var edit = PageKit.Box(root, "EditMode", 40, 170, 1200, 40, active: false);
        PageKit.Fill(edit, new Color(60, 50, 20));
        var priorityEdit = PageKit.Box(edit.Node, "PriorityEdit", 0, 0, 1200, 40, active: false);
        var priorityText = Text(priorityEdit.Node, "Text", 16, 0, 1170, 40, 18, colour: Colors.MidYellow);
        var rerollEdit = PageKit.Box(edit.Node, "RerollEdit", 0, 0, 1200, 40, active: false);
        var rerollText = Text(rerollEdit.Node, "Text", 16, 0, 1170, 40, 18, colour: Colors.MidYellow);
        // A plain box without scrolling. Four rows take 4 * 112 + 3 * 8 = 472 of its 496; a fifth
        // would need 592.
        var container = PageKit.Box(root, "Quests", 40, 216, 1200, 496);
        container.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // Quests that end while the player watches them are renewed here too.
        root.AddComponent<GroupQuestRefreshNotifier>();
        return root.AddComponent<GroupQuestsPage>(p =>
        {
            p.titleBar = titleBar;
            p.currentBalanceText = current;
            p.yesterdaysBalanceText = yesterday;
            p.defaultViewButton = modes[0];
            p.editPriorityButton = modes[1];
            p.editRerollButton = modes[2];
            p.editModeContainer = edit.Node;
            p.priorityEditContainer = priorityEdit.Node;
            p.priorityEditText = priorityText;
            p.rerollEditContainer = rerollEdit.Node;
            p.rerollEditText = rerollText;
            p.questEntryContainer = container.Node;
            p.rowTemplate = DetailedRow;
        });
    }

    /// <summary>
    /// Returns the parts as one entry and not just the button, so the page can change the icon,
    /// text and lock of a mode together with its click handling.
    /// </summary>
    private static GroupQuestsPage.ViewButtonEntry ModeButton(Node parent, string name, float x, string key)
    {
        var rt = PageKit.Box(parent, name, x, 10, 170, 52);
        var back = PageKit.Fill(rt, PageKit.Row, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        var icon = Icon(rt.Node, "Icon", 8, 12, 28, EconomyArt.Star, Colors.White);
        var text = Text(rt.Node, "Text", 42, 0, 124, 52, 18);
        text.Text = EconomyTexts.Get(key);
        // Made after the text because the two overlap: the lock covers 136 to 162 and the text box
        // 42 to 166, and later siblings are drawn on top.
        var locked = Icon(rt.Node, "Locked", 136, 4, 26, EconomyArt.Lock, Colors.LightGrey);
        return new GroupQuestsPage.ViewButtonEntry { iconImage = icon, lockedImage = locked.Node, text = text, button = button };
    }

    /// <summary>
    /// Adds the parts that the detailed row and the preview row share; the width sets the columns.
    /// With 1020 the title covers 56 to 656, the progress text 670 to 820 and the duration 830 to
    /// 1010. Title and slider are width - 420 wide, so the width must be well above 420 to leave
    /// them any room.
    /// </summary>
    private static GroupQuestEntry QuestParts(Node row, float width)
    {
        return row.AddComponent<GroupQuestEntry>(e =>
        {
            e.titleText = Text(row, "Title", 56, 6, width - 420, 30, 22);
            // The node's name matters: DetailedRow finds this icon by "Priority". It starts in the
            // same grey as the priorityDisabled look set below.
            e.priorityImageInfo = Icon(row, "Priority", 12, 8, 32, EconomyArt.Star, Colors.Grey01);
            e.progressSlider = PageKit.BarSlider(row, "Slider", 56, 42, width - 420, 18, Colors.MidGreen);
            e.progressText = Text(row, "Progress", width - 350, 34, 150, 32, 18, align: TextAnchor.MiddleRight);
            e.durationInfoText = Text(row, "DurationInfo", width - 350, 4, 150, 28, 16, align: TextAnchor.MiddleRight);
            e.durationText = Text(row, "Duration", width - 190, 4, 180, 28, 16, align: TextAnchor.MiddleRight);
            // Both looks use the same star and differ only in colour. Each carries its own sprite,
            // so the art of one can be changed without touching the other.
            e.priorityEnabled = new GroupQuestEntry.PriorityImageDef { color = Colors.MidYellow, sprite = EconomyArt.Get(EconomyArt.Star) };
            e.priorityDisabled = new GroupQuestEntry.PriorityImageDef { color = Colors.Grey01, sprite = EconomyArt.Get(EconomyArt.Star) };
        });
    }

    public static GroupQuestDetailedEntry DetailedRow(Node parent)
    {
        // Builds a full quest row of 112: the shared parts on top, the description below them and
        // the reward box at the right. As in MemberRow, place and width come from the parent's
        // layout group.
        var rt = new Node("QuestRow", parent).AddComponent<RectTransform>();
        rt.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 112);
        PageKit.Fill(rt, PageKit.Row);
        // The reward box takes the row's right end; the quest's own figures end left of it.
        var baseNode = PageKit.Box(rt.Node, "Base", 0, 0, 1020, 72).Node;
        return rt.Node.AddComponent<GroupQuestDetailedEntry>(e =>
        {
            // Has to come before the next line, which looks up a child that QuestParts creates.
            // Renaming "Priority" there without changing the lookup here would leave the container
            // unset.
            e.baseEntry = QuestParts(baseNode, 1020);
            e.priorityImageInfoContainer = baseNode.Find("Priority");
            e.descriptionText = Text(rt.Node, "Description", 56, 72, 700, 36, 16, colour: PageKit.MutedText);
            // Runs from 1030 to 1190 in the row of 1200, and 8 + 96 + 8 fills the height of 112.
            // The whole box is the claim button, so its background takes raycasts.
            var rewardRt = PageKit.Box(rt.Node, "Reward", 1030, 8, 160, 96);
            var rewardBack = PageKit.Fill(rewardRt, PageKit.Card, raycast: true);
            e.rewardClaimButton = rewardRt.Node.AddComponent<Button>(b => b.TargetGraphic = rewardBack);
            e.rewardClaimButton.SetEnabledColors(Colors.MidGreen, true);
            e.rewardImage = PageKit.Fill(PageKit.Box(rewardRt.Node, "Image", 10, 10, 44, 44), Color.White);
            e.rewardText = Text(rewardRt.Node, "Amount", 60, 10, 96, 44, 20);
            // This label and the claim caption below fill the same rectangle. Both are handed over
            // as nodes so that the entry can show one and hide the other; shown together, their
            // texts would overlap.
            var claimed = Text(rewardRt.Node, "Claimed", 0, 60, 160, 32, 16, EconomyTexts.Get("group.quest.claimed"), TextAnchor.MiddleCenter, Colors.Green);
            e.rewardClaimedImage = claimed.Node;
            var claimCaption = Text(rewardRt.Node, "ClaimCaption", 0, 60, 160, 32, 16, EconomyTexts.Get("group.quest.claim"), TextAnchor.MiddleCenter);
            e.rewardClaimCaption = claimCaption.Node;
            e.rewardInfoButton = PageKit.Button(rewardRt.Node, "RewardInfo", 122, 60, 34, 32, "?", Colors.Grey01);
            // Shares its rectangle with the reroll button, 780 to 1020 across, so only one of the
            // two should be visible at a time. It ends 10 before the reward box, and the
            // description stops at 756 to stay clear of it.
            e.setPriorityButton = PageKit.Button(rt.Node, "SetPriority", 780, 64, 240, 44, "", Colors.MidBlue);
            e.priorityEditImage = Icon(e.setPriorityButton.Node, "PriorityEdit", 8, 8, 28, EconomyArt.Star, Colors.Grey01);
            e.priorityCostText = Text(e.setPriorityButton.Node, "Cost", 44, 0, 190, 44, 18);
            // An inactive node laid over the whole button, so the effect takes up no space and
            // shows nothing until the entry activates it.
            e.priorityEditParticles = PageKit.Box(e.setPriorityButton.Node, "Particles", 0, 0, 240, 44, active: false).Node;
            e.rerollButton = PageKit.Button(rt.Node, "Reroll", 780, 64, 240, 44, "", Colors.MidRed);
            e.rerollCostText = Text(e.rerollButton.Node, "Cost", 12, 0, 220, 44, 18);
        });
    }

    /// <summary>The quest preview block (title, quest rows, link to the quest window) for a club screen's layout.</summary>
    public static GroupQuestsPreview BuildQuestsPreview(Node parent, float x, float y, float w, float h = 300)
    {
        // Unlike the pages, this block is built directly for a host, which chooses its position
        // and size and gets the component back. The parts inside follow w and h, and QuestParts
        // sets the lower limit for w, as it receives w - 16.
        var rt = PageKit.Box(parent, "GroupQuestsPreview", x, y, w, h);
        PageKit.Fill(rt, PageKit.Bar);
        Caption(rt.Node, "Caption", 16, 4, w - 200, 36, "group.quest.title", 22);
        var link = PageKit.Button(rt.Node, "Link", w - 176, 4, 160, 36, EconomyTexts.Get("group.quest.all"), Colors.MidBlue);
        // Takes what the heading of 48 and a margin of 8 at the bottom leave. With the default h =
        // 300 that is 244: three rows need 3 * 72 + 2 * 6 = 228, and a fourth would be cut off by
        // the mask.
        var container = PageKit.Box(rt.Node, "Quests", 8, 48, w - 16, h - 56);
        // More quests than the block holds stay behind the link to the full page.
        container.Node.AddComponent<RectMask2D>();
        container.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 6;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // Equals the container's width, so the columns fit the rows. The row template below
        // captures the value and uses it each time it is called, after this method has returned.
        var width = w - 16;
        return rt.Node.AddComponent<GroupQuestsPreview>(p =>
        {
            p.questEntryContainer = container.Node;
            p.groupQuestPageLinkButton = link;
            p.rowTemplate = parentNode =>
            {
                var row = new Node("QuestRow", parentNode).AddComponent<RectTransform>();
                // 72 is the height of the box that DetailedRow gives the same parts; the lowest of
                // them, the progress text, ends at 34 + 32 = 66.
                row.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 72);
                PageKit.Fill(row, PageKit.Row);
                return QuestParts(row.Node, width);
            };
        });
    }
}

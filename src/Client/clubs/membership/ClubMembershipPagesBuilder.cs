/*
 * Builds the node trees of the club pages in code and gives each page component references to its
 * widgets; loading data and answering clicks is left to those components. Register hands PageKit
 * one builder per page, and a builder gets the parent node, makes a root under it, adds the
 * widgets and fills the page component's fields in the AddComponent callback. Blocks such as the
 * profile, member list, rank toggles and emblem editor are shared by several pages, so a change in
 * one shows on each page that uses it. Lists with a varying number of rows receive a row-building
 * function instead of finished rows, except the search list, which gets a template node. Positions
 * count from the parent's top left corner in a 1280 by 720 layout. No changing state is kept here
 * between calls.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.emblem;
using tolvApp.clubs.rankings;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Builds the club pages in code and registers them as full-screen pages.</summary>
public static class ClubMembershipPagesBuilder
{
    /// <summary>
    /// Height of a search row. The 60 high emblem at y 6 leaves 6 above and below, and the member
    /// and score labels take the full height so that their middle anchors centre them in the row.
    /// </summary>
    private const float RowHeight = 72;

    /// <summary>Registers the pages once; a second start-up in the same process finds them registered.</summary>
    public static void Register(ClubLinks links)
    {
        // Checked before the first registration, so a null argument leaves no page registered;
        // caught later, it would surface only when a page is built or a button pressed.
        ArgumentNullException.ThrowIfNull(links);
        PageKit.RegisterOnce(BuildSearchPage);
        // PageKit passes a builder just the parent node, so the builders that also take the links
        // are wrapped in a lambda that carries them along.
        PageKit.RegisterOnce(p => BuildViewPage(p, links));
        PageKit.RegisterOnce(p => BuildApplicationPage(p, links));
        PageKit.RegisterOnce(p => BuildMyGroupPage(p, links));
        PageKit.RegisterOnce(p => BuildMemberListPage(p, links));
        PageKit.RegisterOnce(BuildMemberPage);
        PageKit.RegisterOnce(BuildApplicantPage);
        PageKit.RegisterOnce(BuildRightsPage);
        PageKit.RegisterOnce(BuildCreatePage);
        PageKit.RegisterOnce(BuildEditPage);
    }

    // ---- search ---------------------------------------------------------------------------------------

    public static GroupSearchPage BuildSearchPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupSearchPage");
        return root.AddComponent<GroupSearchPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.searchInput = ClubKit.Input(root, "SearchInput", 40, 92, 1200, 56, "group.search.hint");
            // The list comes in two nodes: the row template goes into the content, while the
            // scroller component added below sits on the surrounding view.
            var (view, content) = PageKit.ListView(root, 40, 160, 1200, 460);
            var row = PageKit.RowTemplate(content, 1200, RowHeight);
            var logoRt = PageKit.Box(row.Node, "Logo", 16, 6, 60, 60);
            // The clear image shows nothing itself; it gives the emblem's button a target graphic,
            // and the None transition keeps button states from tinting it.
            var logoImage = logoRt.Node.AddComponent<Image>(i => i.Color = Color.Clear);
            var logoButton = logoRt.Node.AddComponent<Button>(b =>
            {
                b.TargetGraphic = logoImage;
                b.Transition = SelectableTransition.None;
            });
            var logo = logoRt.Node.AddComponent<RowEmblem>(l => l.button = logoButton);
            // The columns share the row's 1200 units: name from 96 to 696 with the boss under it,
            // members from 720 to 940, score from 960 to 1180. Widening one means moving those to
            // its right.
            var name = PageKit.Text(row.Node, "Name", 96, 6, 600, 34, 24);
            var boss = PageKit.Text(row.Node, "Boss", 96, 40, 400, 26, 17, color: PageKit.MutedText);
            var members = PageKit.Text(row.Node, "Members", 720, 0, 220, RowHeight, 20, TextAnchor.MiddleCenter);
            var score = PageKit.Text(row.Node, "Score", 960, 0, 220, RowHeight, 22, TextAnchor.MiddleRight);
            // This button belongs to the whole row and the emblem has its own, so the entry can
            // tell a press on the emblem from one elsewhere in the row.
            var rowButton = tolvApp.clubs.rankings.RankWidgets.RowButton(row);
            row.Node.AddComponent<GroupListEntry>(e =>
            {
                e.rowButton = rowButton;
                e.logo = logo;
                e.groupText = name;
                e.groupBoss = boss;
                e.groupMembers = members;
                e.groupScore = score;
            });
            p.groupListScroller = view.Node.AddComponent<GroupListScroller>();
            // The loading hint starts visible and the no-data hint below starts inactive, so a
            // freshly built page reads as loading until the page component switches them.
            var loading = PageKit.Stretched(root, "LoadingHint");
            PageKit.Text(loading, ClubTexts.Get("loading"), 26, PageKit.MutedText);
            p.loadingHint = loading.Node;
            var noData = PageKit.Stretched(root, "NoDataHint", 0, active: false);
            PageKit.Text(noData, ClubTexts.Get("group.search.noData"), 26, PageKit.MutedText);
            p.noDataHint = noData.Node;
            var footer = FooterBar(root);
            // One of the two shows at a time: with a club the way back to it, without one the way to found one.
            p.foundButton = ClubKit.Footer(footer, "Found", 500, 8, 280, 64, "group.found");
            p.myGroupButton = ClubKit.Footer(footer, "MyGroup", 500, 8, 280, 64, "group.myGroup");
        });
    }

    /// <summary>
    /// Makes the bar along the bottom edge and returns its node, so callers place buttons relative
    /// to the bar: a 64 high button at y 8 leaves 8 above and below in the 80 units.
    /// </summary>
    private static Node FooterBar(Node root)
    {
        // The anchors, pivot, position and size that Box derives from these numbers are all
        // replaced by the lines below; change the bar's geometry there.
        var footer = PageKit.Box(root, "Footer", 0, 640, 1280, 80);
        footer.AnchorMin = System.Numerics.Vector2.Zero;
        footer.AnchorMax = new System.Numerics.Vector2(1, 0);
        footer.Pivot = System.Numerics.Vector2.Zero;
        footer.AnchoredPosition = System.Numerics.Vector2.Zero;
        // With anchors running from 0 to 1 across the width, a size delta of 0 means exactly as
        // wide as the parent, so the bar follows a root that is wider or narrower than 1280.
        footer.SizeDelta = new System.Numerics.Vector2(0, 80);
        PageKit.Fill(footer, PageKit.Bar);
        return footer.Node;
    }

    // ---- the shared blocks ----------------------------------------------------------------------------

    private static GroupProfileInfo ProfileBlock(Node parent, float x, float y)
    {
        // Used by the club view, the application page and the own club's page. The 250 height is
        // part of their layout: placed at y 96 the panel ends at 346, and the war record starts at
        // 356.
        var rt = ClubKit.Panel(parent, "ProfileInfo", x, y, 560, 250);
        var n = rt.Node;
        return n.AddComponent<GroupProfileInfo>(p =>
        {
            p.groupIcon = LogoBuilder.GroupImage(n, "GroupIcon", 120);
            // GroupImage takes a size but no position, so Place sets it afterwards.
            Place(p.groupIcon.Node, 80, 80);
            p.levelIcon = PageKit.Box(n, "LevelIcon", 160, 20, 64, 64).Node.AddComponent<Image>(i => i.PreserveAspect = true);
            // Shares the level icon's spot: that box starts at 160, 20 and is 64 wide and high, so
            // its centre is 160 + 32 = 192 and 20 + 32 = 52, the point given to Place below. Move
            // both together.
            p.disabledFeatureLogo = LogoBuilder.GroupImage(n, "DisabledFeatureLogo", 64);
            Place(p.disabledFeatureLogo.Node, 192, 52);
            p.headline = PageKit.Text(n, "Headline", 236, 14, 200, 30, 22);
            // This caption is kept in a field, unlike the president, member and other captions of
            // the panel, so the component can reach it along with the level.
            p.levelCaption = ClubKit.Caption(n, "LevelCaption", 236, 44, 100, 26, 17, "group.levelCaption");
            p.level = PageKit.Text(n, "Level", 340, 44, 100, 26, 20);
            p.levelSlider = Slider(n, 236, 76, 300, 16);
            p.progressText = PageKit.Text(n, "Progress", 236, 94, 300, 24, 16, TextAnchor.MiddleLeft, PageKit.MutedText);
            ClubKit.Caption(n, "PresidentCaption", 20, 150, 160, 26, 17, "group.president");
            p.presidentName = PageKit.Text(n, "PresidentName", 180, 150, 360, 26, 20);
            ClubKit.Caption(n, "MemberCaption", 20, 178, 160, 26, 17, "groupMembers");
            p.memberCount = PageKit.Text(n, "MemberCount", 180, 178, 120, 26, 20);
            ClubKit.Caption(n, "HappeningCaption", 300, 178, 160, 26, 17, "group.happeningWins");
            p.happeningWon = PageKit.Text(n, "HappeningWon", 470, 178, 80, 26, 20);
            ClubKit.Caption(n, "AcvCaption", 20, 206, 160, 26, 17, "group.achievementPoints");
            p.acvCount = PageKit.Text(n, "AcvCount", 180, 206, 120, 26, 20);
            p.profileText = PageKit.Text(n, "ProfileText", 300, 206, 250, 40, 16, TextAnchor.UpperLeft);
        });
    }

    /// <summary>
    /// Pins a node to its parent's top left corner. The y is negated because anchored positions
    /// grow upwards while the layout here counts downwards; size and pivot stay as they were, so cx
    /// and cy mean the centre for a node with a centred pivot. The node must have a RectTransform,
    /// else the first assignment throws.
    /// </summary>
    private static void Place(Node node, float cx, float cy)
    {
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0, 1);
        rt.AnchoredPosition = new System.Numerics.Vector2(cx, -cy);
    }

    /// <summary>
    /// A progress bar made of a dark box and an accent-coloured child that serves as the slider's
    /// fill. It is not interactable, so its value comes from code and the player cannot drag it.
    /// </summary>
    private static Slider Slider(Node parent, float x, float y, float w, float h)
    {
        var rt = PageKit.Box(parent, "LevelSlider", x, y, w, h);
        PageKit.Fill(rt, new Color(20, 20, 26));
        var fill = PageKit.Stretched(rt.Node, "Fill");
        PageKit.Fill(fill, PageKit.Accent);
        return rt.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.Interactable = false;
        });
    }

    /// <summary>
    /// The record itself is built by the war pages' builder; here only its height is fixed at 48.
    /// The width varies: the own club's page asks for 360 instead of 560 to make room for its war
    /// button at x 410.
    /// </summary>
    private static tolvApp.clubs.wars.GroupWarInfo WarBlock(Node parent, float x, float y, float w) =>
        tolvApp.clubs.wars.GroupWarPagesBuilder.BuildRecord(parent, x, y, w, 48);

    /// <summary>
    /// The component sits on the column node that receives the rows, not on the block's outer node;
    /// code that wants to hide the whole block has to go through the parent.
    /// </summary>
    private static GroupAchievementsInfo AchievementBlock(Node parent, float x, float y, float w, float h)
    {
        var column = PageKit.Column(parent, "Achievements", x, y, w, h);
        // Rows are laid out 12 narrower than the block, so a block of 560 gives rows of 548. The
        // template captures this width, because AchievementRow needs it to place its right-hand
        // side.
        var width = w - 12;
        return column.AddComponent<GroupAchievementsInfo>(a =>
        {
            a.acvContainer = column;
            a.rowTemplate = c => AchievementRow(c, width);
        });
    }

    /// <summary>
    /// Fits the 80 high badge with 8 above and below; the lowest text, the score, ends at 70 + 22 =
    /// 92.
    /// </summary>
    private const float AchievementRowHeight = 96;

    /// <summary>One club achievement in the block's column: badge, title and goal; the own club's rows add progress, reward and points.</summary>
    internal static tolvApp.social.profile.AchievementEntry AchievementRow(Node column, float w)
    {
        var row = PageKit.ColumnRow(column, "Achievement", AchievementRowHeight, PageKit.Card);
        // What remains for the text between the badge and the reward column. At w = 548 it is 298,
        // so the text runs from 98 to 396 and the reward column starts at 548 - 144 = 404, a gap
        // of 8 that holds for other widths too.
        var textW = w - 250;
        return tolvApp.social.profile.AchievementRowBuilder.Build(row.Node, new(
                Badge: new(8, 8, 80, 80),
                Title: new(98, 6, textW, 30, 20),
                Description: new(98, 36, textW, 24, 15),
                Progress: new(98, 68, textW, 16),
                ProgressText: new(0, -3, textW, 22, 14),
                RewardHeader: new(w - 144, 6, 136, 24, 14),
                RewardImage: new(w - 144, 34, 36, 36),
                RewardValue: new(w - 102, 34, 94, 36, 18),
                Score: new(w - 144, 70, 136, 22, 16)),
            (n, at) =>
            {
                var slider = Slider(n, at.X, at.Y, at.W, at.H);
                // The helper names its node LevelSlider, which fits the profile panel but not this
                // row.
                slider.Node.Name = "Progress";
                return slider;
            },
            // The caption follows a change of language while the page is open.
            (header, at) => ClubKit.Caption(header.Node, "Text", 0, 0, at.W, at.H, at.TextSize, "acv.nextReward", TextAnchor.MiddleRight, PageKit.MutedText));
    }

    /// <summary>
    /// Serves blocks of 600 and of 1200 width with the same row: a row is given only its height,
    /// and its edit button hangs on the right edge.
    /// </summary>
    private static GroupMembersInfo MemberBlock(Node parent, float x, float y, float w, float h)
    {
        var column = PageKit.Column(parent, "Members", x, y, w, h);
        return column.AddComponent<GroupMembersInfo>(m =>
        {
            m.membersContainer = column;
            m.rowTemplate = MemberRow;
        });
    }

    /// <summary>
    /// The row builder captures nothing, so one delegate serves every member block; the achievement
    /// rows need a lambda because their width differs by block.
    /// </summary>
    private static readonly Func<Node, GroupMember> MemberRow = BuildMemberRow;

    private static GroupMember BuildMemberRow(Node column)
    {
        var rt = PageKit.ColumnRow(column, "Member", 56, PageKit.Row);
        var n = rt.Node;
        return n.AddComponent<GroupMember>(g =>
        {
            g.userIcon = LogoBuilder.Logo(n, "UserIcon", 48);
            Place(g.userIcon.Node, 30, 28);
            g.memberStatus = PageKit.Box(n, "Status", 60, 20, 16, 16).Node.AddComponent<Image>();
            g.memberName = PageKit.Text(n, "Name", 86, 2, 330, 30, 21);
            g.memberRank = PageKit.Text(n, "Rank", 86, 30, 330, 24, 16, color: PageKit.MutedText);
            // Created with no width and then anchored by its top right corner, 6 in from the row's
            // right edge. In a row 600 wide it covers 504 to 594, clear of the name, which ends at
            // 416.
            var edit = PageKit.Box(n, "Edit", 0, 0, 0, 56);
            edit.AnchorMin = new System.Numerics.Vector2(1, 1);
            edit.AnchorMax = new System.Numerics.Vector2(1, 1);
            edit.Pivot = new System.Numerics.Vector2(1, 1);
            edit.AnchoredPosition = new System.Numerics.Vector2(-6, 0);
            edit.SizeDelta = new System.Numerics.Vector2(90, 56);
            // This fill takes the clicks for the whole 90 by 56 box, so the area to hit is larger
            // than the inset icon drawn on top of it.
            var editImage = PageKit.Fill(edit, new Color(0, 0, 0, 1), raycast: true);
            g.editButton = edit.Node.AddComponent<Button>(b => b.TargetGraphic = editImage);
            var editIcon = PageKit.Stretched(edit.Node, "EditIcon", 10);
            PageKit.Fill(editIcon, ClubKit.Accent);
            PageKit.Text(PageKit.Stretched(editIcon.Node, "Caption"), "...", 22, Color.White);
            // The icon is handed over apart from the button, so the component can show or hide it
            // without touching the button.
            g.editIcon = editIcon.Node;
        });
    }

    // ---- club view and application ----------------------------------------------------------------------

    public static GroupViewPageController BuildViewPage(Node parent, ClubLinks links)
    {
        var root = PageKit.Root(parent, "GroupViewPageController");
        return root.AddComponent<GroupViewPageController>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            // The left column stacks to 96 + 250 = 346, 356 + 48 = 404 and 410 + 220 = 630; the
            // member list on the right also ends at 96 + 534 = 630, leaving 10 above the footer at
            // 640.
            p.profileInfo = ProfileBlock(root, 40, 96);
            p.groupWarInfo = WarBlock(root, 40, 356, 560);
            p.achievementsInfo = AchievementBlock(root, 40, 410, 560, 220);
            p.membersInfo = MemberBlock(root, 640, 96, 600, 534);
            var footer = FooterBar(root);
            // Both buttons have the same rectangle, so only one may be active at a time; the
            // handler below gets both and the footer to switch between them.
            var start = ClubKit.Button(footer, "ApplicationStart", 490, 8, 300, 64, "group.application.start", ClubKit.Accent);
            var cancel = ClubKit.Button(footer, "ApplicationCancel", 490, 8, 300, 64, "group.application.cancel", ClubKit.Danger);
            // The footer shows once a loaded club says what it offers.
            footer.SetActive(false);
            p.applicationHandler = footer.AddComponent<GroupApplicationHandler>(h =>
            {
                h.applicationStart = start;
                h.applicationCancel = cancel;
                h.footerTx = footer;
            });
            // Built last, since it reads the blocks assigned above. The achievement and member
            // components sit on their inner columns, so their parents are listed to hide the
            // surrounding view as well; the profile and war components are on their own outer
            // nodes.
            p.hideDuringLoad = [p.profileInfo.Node, p.groupWarInfo.Node, p.achievementsInfo.Node.Parent!, p.membersInfo.Node.Parent!];
        });
    }

    public static GroupApplicationPage BuildApplicationPage(Node parent, ClubLinks links)
    {
        var root = PageKit.Root(parent, "GroupApplicationPage");
        return root.AddComponent<GroupApplicationPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.groupProfileInfo = ProfileBlock(root, 40, 96);
            ClubKit.Caption(root, "MessageCaption", 640, 96, 600, 30, 20, "group.application.message");
            p.applicationText = ClubKit.Input(root, "ApplicationText", 640, 130, 600, 300, "group.application.hint", multiLine: true);
            // The message to a club is held to the same limit as a club's profile text.
            p.applicationText.CharacterLimit = Group.MaxProfileLength;
            p.applicationSubmit = ClubKit.Button(root, "Submit", 790, 460, 300, 64, "group.application.submit", ClubKit.Accent);
        });
    }

    // ---- own club -------------------------------------------------------------------------------------

    public static MyGroupPage BuildMyGroupPage(Node parent, ClubLinks links)
    {
        var root = PageKit.Root(parent, "MyGroupPage");
        // The club's quests (under the members) are renewed here when one ends while the page is open.
        root.AddComponent<tolvApp.clubs.economy.GroupQuestRefreshNotifier>();
        return root.AddComponent<MyGroupPage>(p =>
        {
            // ClubLinks is a class, so the page holds the very object passed to Register and
            // reaches the war, bank and level pages through its actions.
            p.links = links;
            p.titleBar = PageKit.TitleBar(root);
            p.profileInfo = ProfileBlock(root, 40, 96);
            // A child of the profile panel, so its position counts from the panel's corner and it
            // moves along with it; the panel must therefore be built first. It ends at 440 + 108 =
            // 548, inside the 560.
            p.additionalEditButton = ClubKit.Button(p.profileInfo.Node, "AdditionalEdit", 440, 12, 108, 40, "group.edit", ClubKit.Accent);
            p.groupWarInfo = WarBlock(root, 40, 356, 360);
            p.warButton = ClubKit.Button(root, "War", 410, 356, 190, 44, "group.wars", ClubKit.Accent);
            p.achievementsInfo = AchievementBlock(root, 40, 410, 560, 220);
            // Only 300 high here, against 534 on the club view: it ends at 396 and the quest
            // preview takes 406 to 618 below it.
            p.membersInfo = MemberBlock(root, 640, 96, 600, 300);
            tolvApp.clubs.economy.ClubEconomyPagesBuilder.BuildQuestsPreview(root, 640, 406, 600, 212);
            var footer = FooterBar(root);
            p.editButton = ClubKit.Footer(footer, "Edit", 40, 8, 220, 64, "group.edit");
            p.memberButton = ClubKit.Footer(footer, "Members", 280, 8, 220, 64, "groupMembers");
            p.searchButton = ClubKit.Footer(footer, "Search", 520, 8, 220, 64, "group.search");
            p.bankButton = ClubKit.Button(footer, "Bank", 780, 8, 220, 64, "group.bank", ClubKit.Accent);
            p.levelButton = ClubKit.Button(footer, "Level", 1020, 8, 220, 64, "group.levelButton", ClubKit.Accent);
        });
    }

    public static GroupMemberListPage BuildMemberListPage(Node parent, ClubLinks links)
    {
        var root = PageKit.Root(parent, "GroupMemberListPage");
        var titleBar = PageKit.TitleBar(root);
        var members = MemberBlock(root, 40, 96, 1200, 520);
        var footer = FooterBar(root);
        var toggleRt = PageKit.Box(footer, "OpenApplications", 440, 8, 400, 64);
        // One background serves as the button's target and as the toggle's graphic for both
        // states; what differs between the states is which of the two captions is active.
        var back = PageKit.Fill(toggleRt, Colors.MidRed, raycast: true);
        var button = toggleRt.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        // The On caption starts inactive and the Off caption active, so the switch reads as closed
        // until the page sets it.
        var on = PageKit.Stretched(toggleRt.Node, "On", 0, active: false);
        PageKit.Text(on, ClubTexts.Get("group.applications.open"), 22, Color.White);
        var off = PageKit.Stretched(toggleRt.Node, "Off");
        PageKit.Text(off, ClubTexts.Get("group.applications.closed"), 22, Color.White);
        var toggle = toggleRt.Node.AddComponent<CustomToggle>(t =>
        {
            t.button = button;
            t.onTargetGraphic = back;
            t.offTargetGraphic = back;
            t.onObjects.Add(on.Node);
            t.offObjects.Add(off.Node);
        });
        return root.AddComponent<GroupMemberListPage>(p =>
        {
            p.titleBar = titleBar;
            p.membersInfo = members;
            p.openApplicationsToggle = toggle;
        });
    }

    // ---- member and applicant cards ----------------------------------------------------------------------

    private static readonly Group.Rank[] ToggleRanks =
    [
        Group.Rank.None, Group.Rank.President, Group.Rank.VicePresident, Group.Rank.Secretary, Group.Rank.Treasurer,
        Group.Rank.RoadCaptain, Group.Rank.SgtAtArms, Group.Rank.Member, Group.Rank.Prospect,
    ];

    /// <summary>
    /// Builds one toggle per rank in the order of ToggleRanks and returns them in that order. The
    /// box has room for all 9 at 46 each, 414; without None the 8 toggles end at 368, and the
    /// member page puts its removal toggle right after that.
    /// </summary>
    private static List<RankToggle> RankRow(Node parent, float x, float y, bool withNone)
    {
        var rt = PageKit.Box(parent, "RankToggles", x, y, 560, 9 * 46);
        // Joins the toggles into a single choice that cannot be switched off by pressing the
        // chosen one again.
        var group = rt.Node.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = false);
        var list = new List<RankToggle>();
        var i = 0;
        foreach (var rank in ToggleRanks)
        {
            // Skipped before the counter moves on, so leaving None out makes President the first
            // row instead of leaving a gap.
            if (rank == Group.Rank.None && !withNone) continue;
            var toggle = ClubKit.Toggle(rt.Node, "Rank" + (int)rank, 0, i * 46, 560, 42);
            toggle.Group = group;
            // None stands for turning an applicant down here, so it gets the reject text instead
            // of a rank name.
            var caption = rank == Group.Rank.None ? ClubTexts.Get("group.application.reject") : ClubTexts.RankText(rank);
            PageKit.Text(toggle.Node, "Caption", 48, 0, 250, 42, 20).Text = caption;
            // Left without text here; RankToggle receives it as memberName, to be filled beside
            // the rank.
            var holder = PageKit.Text(toggle.Node, "MemberName", 300, 0, 250, 42, 18, color: PageKit.MutedText);
            list.Add(toggle.Node.AddComponent<RankToggle>(r =>
            {
                r.toggle = toggle;
                r.rank = rank;
                r.memberName = holder;
            }));
            i++;
        }
        return list;
    }

    /// <summary>
    /// Places a caption and a right-aligned value on one line and returns only the value. The text
    /// key also names both nodes, so it must differ between the stats of a card. At x 20 the value
    /// spans 320 to 520 of the 560 wide card.
    /// </summary>
    private static Label Stat(Node parent, string key, float x, float y)
    {
        ClubKit.Caption(parent, key, x, y, 300, 30, 18, key);
        return PageKit.Text(parent, key + ".value", x + 300, y, 200, 30, 20, TextAnchor.MiddleRight);
    }

    /// <summary>The card of a member or an applicant: their logo and name along its top.</summary>
    private static (Node Card, Logo Icon, Label Name) PersonCard(Node root, string who)
    {
        var card = ClubKit.Panel(root, "Card", 40, 96, 560, 530).Node;
        var icon = LogoBuilder.Logo(card, who + "Icon", 96);
        // Centres the 96 high picture at 68, so it ends at 116 and the first stat line can start
        // at 140.
        Place(icon.Node, 68, 68);
        return (card, icon, PageKit.Text(card, who + "Name", 130, 16, 400, 34, 26));
    }

    public static GroupMemberPageController BuildMemberPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupMemberPageController");
        return root.AddComponent<GroupMemberPageController>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            (var card, p.memberIcon, p.memberName) = PersonCard(root, "Member");
            p.memberRank = PageKit.Text(card, "MemberRank", 130, 52, 300, 28, 20, color: PageKit.MutedText);
            p.memberStatusIcon = PageKit.Box(card, "Status", 130, 88, 20, 20).Node.AddComponent<Image>();
            p.lastOnline = PageKit.Text(card, "LastOnline", 160, 84, 380, 28, 18);
            // The eight stat lines step by 36, from 140 to 392; the last ends at 422, before the
            // button at 450. One more line would run into that button.
            p.memberSince = Stat(card, "group.member.since", 20, 140);
            p.offensiveUnits = Stat(card, "group.member.offensiveUnits", 20, 176);
            p.defensiveUnits = Stat(card, "group.member.defensiveUnits", 20, 212);
            p.gwTotal = Stat(card, "group.member.stats.wars", 20, 248);
            p.gwSectors = Stat(card, "group.member.stats.sectors", 20, 284);
            p.gwMvp = Stat(card, "group.member.stats.mvp", 20, 320);
            p.gwDangerous = Stat(card, "group.member.stats.dangerous", 20, 356);
            p.gwActive = Stat(card, "group.member.stats.active", 20, 392);
            p.infoButton = ClubKit.Button(card, "Info", 20, 450, 240, 56, "group.rights.title", ClubKit.Accent);
            // No None row for someone already in the club: leaving is handled by the separate
            // removal toggle, which is not put in the rank group and so does not disturb the
            // chosen rank.
            p.rankToggles = RankRow(root, 640, 96, withNone: false);
            // The 8 rank toggles end at 96 + 368 = 464, which puts this box 10 below them. It is a
            // node of its own so the page can hide the toggle and its text together.
            var remove = PageKit.Box(root, "RemoveContainer", 640, 474, 560, 46);
            p.removeToggle = ClubKit.Toggle(remove.Node, "RemoveToggle", 0, 0, 560, 46);
            p.removeContainer = remove.Node;
            p.removeText = PageKit.Text(p.removeToggle.Node, "RemoveText", 48, 0, 500, 46, 20);
            p.saveButton = ClubKit.Button(root, "Save", 790, 540, 300, 64, "group.save", ClubKit.Accent);
        });
    }

    public static GroupApplicantPage BuildApplicantPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupApplicantPage");
        return root.AddComponent<GroupApplicantPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            (var card, p.applicantIcon, p.applicantName) = PersonCard(root, "Applicant");
            p.applicantSince = PageKit.Text(card, "ApplicantSince", 130, 56, 400, 28, 18, color: PageKit.MutedText);
            p.offensiveUnits = Stat(card, "group.member.offensiveUnits", 20, 140);
            p.defensiveUnits = Stat(card, "group.member.defensiveUnits", 20, 176);
            ClubKit.Caption(card, "MessageCaption", 20, 220, 520, 28, 18, "group.application.message");
            p.applicantText = PageKit.Text(card, "ApplicantText", 20, 252, 520, 250, 20, TextAnchor.UpperLeft);
            // Includes None, so rejecting is one choice among the ranks to give. The 9 toggles end
            // at 96 + 414 = 510, above the save button at 540.
            p.rankToggles = RankRow(root, 640, 96, withNone: true);
            p.saveButton = ClubKit.Button(root, "Save", 790, 540, 300, 64, "group.save", ClubKit.Accent);
        });
    }

    // ---- rights ---------------------------------------------------------------------------------------

    public static GroupRightsInfoPage BuildRightsPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupRightsInfoPage");
        var titleBar = PageKit.TitleBar(root);
        var column = PageKit.Column(root, "Ranks", 40, 96, 1200, 600, 10);
        return root.AddComponent<GroupRightsInfoPage>(p =>
        {
            p.titleBar = titleBar;
            p.rankContainer = column;
            // Called with the column for each rank entry; the entry in turn carries a template for
            // its rights, so the page needs no layout knowledge.
            p.rankTemplate = RankRowEntry;
        });
    }

    private static RankEntry RankRowEntry(Node column)
    {
        // Made directly rather than with ColumnRow, which takes a fixed height: this card has to
        // grow with its number of rights. With 3 rights it needs 6 + 8 padding, 34 for the title,
        // 3 x 26 for the rights and 3 x 2 spacing, 132 in all.
        var rt = new Node("Rank", column).AddComponent<RectTransform>();
        PageKit.Fill(rt, PageKit.Card);
        rt.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(12, 12, 6, 8);
            g.Spacing = 2;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            // Keeps spare height from being shared out among the lines, so title and rights stay
            // at their own heights.
            g.ChildForceExpandHeight = false;
        });
        // Must be created before any right, because the layout group stacks children in the order
        // they were added.
        var title = PageKit.ColumnRow(rt.Node, "RankText", 34);
        var rankText = PageKit.Text(title, "", 24, PageKit.TextColor, TextAnchor.MiddleLeft);
        return rt.Node.AddComponent<RankEntry>(e =>
        {
            e.rankText = rankText;
            // The card is its own container, so rights added through the template below line up
            // under the title in the same layout group.
            e.roleContainer = rt.Node;
            e.rightTemplate = p =>
            {
                var row = PageKit.ColumnRow(p, "Right", 26);
                var label = PageKit.Text(row, "", 18, PageKit.MutedText, TextAnchor.MiddleLeft);
                return row.Node.AddComponent<RankRightsEntry>(r => r.rightsText = label);
            };
        });
    }

    // ---- creation and editing ---------------------------------------------------------------------------

    private static GroupEditForm EditForm(Node root)
    {
        // Shared by the create and edit pages, which differ in their footer buttons. The inputs
        // are passed on through GroupEditForm, and their positions count from this box.
        var node = PageKit.Box(root, "EditForm", 40, 96, 560, 520).Node;
        ClubKit.Caption(node, "NameCaption", 0, 0, 560, 30, 20, "group.name");
        var name = ClubKit.Input(node, "NameInput", 0, 34, 560, 56, "mc.entername");
        ClubKit.Caption(node, "TextCaption", 0, 110, 560, 30, 20, "group.profileText");
        var text = ClubKit.Input(node, "ProfileTextInput", 0, 144, 560, 300, "group.create.profileText", multiLine: true);
        return node.AddComponent<GroupEditForm>(f =>
        {
            f.nameInput = name;
            f.profileTextInput = text;
        });
    }

    private static GroupLogoEditor LogoEditor(Node root)
    {
        var panel = ClubKit.Panel(root, "LogoEditor", 640, 96, 600, 440).Node;
        var preview = LogoBuilder.GroupImagePicture(PageKit.Box(panel, "PreviewFrame", 20, 20, 200, 200).Node);
        Place(preview.Node, 100, 100);
        var selectors = new LogoLayerSelector[4];
        // The order decides twice: it sets the rows from top to bottom and the index by which the
        // selectors are assigned at the end. Index 2, for instance, is the foreground at y 20 + 2
        // x 70 = 160 and becomes foregroundSelector; reorder both places together.
        Group.ImageLayer[] layers = [Group.ImageLayer.logo, Group.ImageLayer.background, Group.ImageLayer.foreground, Group.ImageLayer.particle];
        for (var i = 0; i < layers.Length; i++)
        {
            // A copy for this pass, which the callback below can capture; the loop's i is one
            // variable shared by all passes.
            var layer = layers[i];
            var rt = PageKit.Box(panel, "Selector." + layer, 240, 20 + i * 70, 340, 60);
            PageKit.Fill(rt, PageKit.Row);
            var left = ClubKit.Button(rt.Node, "Left", 4, 4, 60, 52, "group.emblem.previous", ClubKit.Accent);
            var right = ClubKit.Button(rt.Node, "Right", 276, 4, 60, 52, "group.emblem.next", ClubKit.Accent);
            // The text key is made from the enum member's name, for example
            // group.emblem.background, so renaming a layer also needs its text key renamed.
            ClubKit.Caption(rt.Node, "Layer", 72, 0, 148, 60, 18, "group.emblem." + layer, TextAnchor.MiddleCenter, PageKit.TextColor);
            var previewImage = PageKit.Fill(PageKit.Box(rt.Node, "Preview", 224, 6, 48, 48), Colors.DarkGrey);
            selectors[i] = rt.Node.AddComponent<LogoLayerSelector>(s =>
            {
                s.layer = layer;
                s.indexedItemReferences = Collection(layer);
                s.buttonLeft = left;
                s.buttonRight = right;
                s.showPreview = true;
                s.previewImage = previewImage;
            });
        }
        return panel.AddComponent<GroupLogoEditor>(e =>
        {
            e.preview = preview;
            e.logoSelector = selectors[0];
            e.backgroundSelector = selectors[1];
            e.foregroundSelector = selectors[2];
            e.particleSelector = selectors[3];
        });
    }

    /// <summary>
    /// Looks up the images to choose from for one layer. Null comes back both when the layer has no
    /// collection and when reading the holder throws InvalidOperationException, so the page can be
    /// built either way; other exceptions pass through.
    /// </summary>
    private static IndexedGroupImageItemDefCollection? Collection(Group.ImageLayer layer)
    {
        try { return tolvApp.resources.ResourceHolder.GroupImageItemDefCollections.GetValueOrDefault(layer); }
        catch (InvalidOperationException) { return null; }
    }

    public static GroupCreatePage BuildCreatePage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupCreatePage");
        return root.AddComponent<GroupCreatePage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.editForm = EditForm(root);
            p.logoEditor = LogoEditor(root);
            var footer = FooterBar(root);
            p.createButton = ClubKit.Button(footer, "Create", 490, 8, 300, 64, "group.create", ClubKit.Accent);
        });
    }

    public static GroupEditPage BuildEditPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupEditPage");
        return root.AddComponent<GroupEditPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.editForm = EditForm(root);
            p.logoEditor = LogoEditor(root);
            var footer = FooterBar(root);
            // The two buttons span 340 to 620 and 660 to 940, which centres the pair on 640, the
            // middle of the layout.
            p.saveButton = ClubKit.Button(footer, "Save", 340, 8, 280, 64, "group.save", ClubKit.Accent);
            p.deleteButton = ClubKit.Button(footer, "Delete", 660, 8, 280, 64, "group.delete", ClubKit.Danger);
            // A child of the delete button, 12 from its right edge and 16 from top and bottom. It
            // starts inactive, and the page gets the node itself, so it can switch the mark on and
            // off.
            var mark = PageKit.Box(p.deleteButton.Node, "CheckMark", 236, 16, 32, 32, active: false);
            PageKit.Fill(mark, PageKit.Accent);
            p.checkMarkImage = mark.Node;
        });
    }
}

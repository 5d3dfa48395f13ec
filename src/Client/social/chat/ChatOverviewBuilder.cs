/*
 * Assembles the node tree of the chat overview in code and returns the finished page component.
 * Register hands Build to the page registry; Build makes the title bar, the two tab pages and
 * their toggles, then joins them in a ChatOverview. BuildChats and BuildFriends each lay out one
 * page, put a template row into its list and fill the controller's fields. The layout helpers fix
 * the anchors, so their callers give offsets and sizes. What a component refers to has to exist
 * before that component is configured, which sets the order inside each method.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.social.chat;

/// <summary>Builds the chat overview: title bar, the tab switches, the Chats tab and the friends tab.</summary>
public static class ChatOverviewBuilder
{
    public static readonly Color Background = new(24, 27, 36);
    public static readonly Color TabOff = new(40, 44, 58), TabOn = new(70, 110, 170);
    public static readonly Color IgnoreFill = new(150, 50, 56), UnreadFill = new(230, 140, 40), OnlineFill = new(60, 190, 90);
    /// <summary>
    /// The text lines of a row are cut at half of RowHeight or FriendRowHeight, so they grow with
    /// it. The friends tab's search bar (64) and list start (80) are plain numbers further down and
    /// have to be moved together.
    /// </summary>
    public const float TabHeight = 60, SysMsgHeight = 84, RowHeight = 96, FriendRowHeight = 96, Side = 40, IgnoreWidth = 175;

    public static void Register() => FullscreenPages.Register<ChatOverview>(Build);

    public static ChatOverview Build(Node parent)
    {
        // Created inactive so that no component below wakes while its fields are still being
        // filled. The page is returned in that state, and the caller has to activate it.
        var root = new Node("ChatOverview", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        PageKit.Fill(PageKit.Stretched(root, "Background"), Background, raycast: true);
        var (titleBar, back) = ChatPageBuilder.BuildTitleBar(root);

        // The pages begin TitleHeight + 60 below the root's top, exactly where the tab band ends.
        // No height is given, so Band stretches this one to the bottom.
        var body = Band(root, "Pages", ChatPageBuilder.TitleHeight + TabHeight, 0);
        var chats = BuildChats(body.Node);
        var friends = BuildFriends(body.Node);

        var tabs = Band(root, "Tabs", ChatPageBuilder.TitleHeight, -1, TabHeight);
        var group = tabs.Node.AddComponent<ToggleGroup>();
        var chatsToggle = Tab(tabs.Node, "ChatsTab", 0, "chat", group);
        var friendsToggle = Tab(tabs.Node, "FriendsTab", 1, "friends", group);

        // Added once both pages and toggles exist. ChatOverview binds its tabs and finds them in
        // ShowPage through this table alone, so a new tab needs an entry here as well as its
        // nodes.
        var page = root.AddComponent<ChatOverview>(p =>
        {
            p.titleBar = titleBar;
            p.pageAndToggleByTypes =
            [
                new() { type = ChatOverview.ChatOverviewSubPageType.Chats, page = chats, toggle = chatsToggle },
                new() { type = ChatOverview.ChatOverviewSubPageType.FriendList, page = friends, toggle = friendsToggle },
            ];
        });
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        return page;
    }

    // A full-width band: <paramref name="top"/> below the top; a height, or to the bottom with -1.
    private static RectTransform Band(Node parent, string name, float top, float bottom, float height = -1)
    {
        // Y grows upwards, so the distance from the top is negated in both cases. A top of 8 with
        // height 84 covers 8 to 92 below the parent's top and ignores bottom; a top of 100 without
        // a height runs from 100 down to the bottom edge.
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        if (height > 0)
        {
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -top);
            rt.SizeDelta = new Vector2(0, height);
        }
        else
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = new Vector2(0, Math.Max(0, bottom));
            rt.OffsetMax = new Vector2(0, -top);
        }
        return rt;
    }

    /// <summary>
    /// Index 0 takes the anchors 0 to 0.5 and index 1 takes 0.5 to 1, so two tabs fill the band and
    /// a third would need a smaller share. The insets of 4 leave 8 between neighbours.
    /// </summary>
    private static Toggle Tab(Node parent, string name, int index, string key, ToggleGroup group)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(index * 0.5f, 0);
        rt.AnchorMax = new Vector2(index * 0.5f + 0.5f, 1);
        rt.OffsetMin = new Vector2(4, 4);
        rt.OffsetMax = new Vector2(-4, -4);
        var off = PageKit.Fill(rt, TabOff, raycast: true);
        // The lit fill lies over the unlit one and serves as the toggle's Graphic, which shows
        // while the toggle is on. The caption follows it so that it stays on top.
        var on = PageKit.Fill(PageKit.Stretched(rt.Node, "On"), TabOn);
        PageKit.Text(PageKit.Stretched(rt.Node, "Caption", 4), "<b>" + PageKit.Localized(key) + "</b>", 26, Color.White);
        return rt.Node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = off;
            t.Graphic = on;
            t.Group = group;
        });
    }

    // ---- the Chats tab ----

    private static ChatOverviewController BuildChats(Node parent)
    {
        // Left active, while the friends page is created inactive, so that one page shows before a
        // toggle is used.
        var page = new Node("Chats", parent);
        page.AddComponent<RectTransform>().Stretch();

        // Covers 8 to 92 below the page's top. The list starts at SysMsgHeight + 16 = 100 whether
        // or not the box is shown, so the rows don't move when an announcement comes or ends.
        var boxRt = Band(page, "SystemMessage", 8, 0, SysMsgHeight);
        boxRt.OffsetMin = new Vector2(Side, boxRt.OffsetMin.Y);
        boxRt.OffsetMax = new Vector2(-Side, boxRt.OffsetMax.Y);
        PageKit.Fill(boxRt, tolvApp.ui.Colors.VarkRed);
        var boxName = PageKit.Text(At(boxRt.Node, "Name", 16, SysMsgHeight / 2 - 4, -16, -8), "", 20, Color.White, TextAnchor.MiddleLeft);
        var boxText = PageKit.Text(At(boxRt.Node, "Text", 16, 8, -16, -SysMsgHeight / 2), "", 24, Color.White, TextAnchor.MiddleLeft);
        var box = boxRt.Node.AddComponent<ChatSystemMessage>(b => { b.chatNameText = boxName; b.lastMsgText = boxText; });
        boxRt.Node.SetActive(false);

        var (viewport, content) = List(page, SysMsgHeight + 16);
        BuildChatRow(content.Node);
        var scroller = viewport.Node.AddComponent<ChatOverviewScroller>();
        return page.AddComponent<ChatOverviewController>(c =>
        {
            c.sysMsg = box;
            c.scroller = scroller;
            c.globalChatSprite = new ChannelPicture("#", new Color(60, 120, 90));
            c.systemChatSprite = new ChannelPicture("!", tolvApp.ui.Colors.VarkRed);
            // The controller looks these keys up by LanguageCode() with an ordinal comparer, so
            // case matters. A language not listed here gets a null picture.
            foreach (var code in new[] { "en", "de", "es", "fr" }) c.flags[code] = new ChannelPicture(code.ToUpperInvariant(), new Color(80, 90, 140));
        });
    }

    /// <summary>A scrolling list below <paramref name="top"/>: its viewport (with the scroll view) and content.</summary>
    private static (RectTransform, RectTransform) List(Node page, float top, float bottom = 0)
    {
        // With top 100 and bottom 0 the viewport's offsets become (40, 8) and (-40, -100). Only
        // the sides and the lower edge change; the top stays as Band set it.
        var viewport = Band(page, "List", top, bottom);
        viewport.OffsetMin = new Vector2(Side, viewport.OffsetMin.Y + 8);
        viewport.OffsetMax = new Vector2(-Side, viewport.OffsetMax.Y);
        var content = PageKit.Scrolling(viewport, new Color(0, 0, 0, 0), clamped: true);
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

    // A rectangle inset from its parent's edges: left, bottom, right (negative), top (negative).
    private static RectTransform At(Node parent, string name, float left, float bottom, float right, float top)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(right, top);
        return rt;
    }

    /// <summary>
    /// The pivot lies on the left edge, so x is the gap to the parent's left side, and the
    /// rectangle is centred vertically. With x 14 and width 64 a picture ends at 78, clear of the
    /// labels that start at 96.
    /// </summary>
    private static RectTransform Left(Node parent, string name, float x, float width, float height)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0);
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>
    /// The entry comes back with its references set but no data; its labels stay empty until
    /// SetData. The order of children matters: the ignore button is made first so that the sliding
    /// panel covers it.
    /// </summary>
    private static ChatOverviewEntry BuildChatRow(Node content)
    {
        var row = Row(content, "ChatRow", RowHeight);
        // A template under the inactive page: its copies wake with every field set below.
        var e = row.Node.AddComponent<ChatOverviewEntry>();
        // Behind the sliding part: the ignore action, revealed by dragging the row left.
        e.removeButton = PageKit.Button(row.Node, "Ignore", new Vector2(1, 0.5f), new Vector2(-IgnoreWidth / 2, 0),
            new Vector2(IgnoreWidth, RowHeight - 8), PageKit.Localized("chat.ignore"), IgnoreFill);

        // Insets of 4 make the panel 96 - 8 = 88 high, the same as the ignore button, so a closed
        // row hides the button completely.
        var slide = At(row.Node, "Slide", 0, 4, 0, -4);
        var bg = e.backgroundImage = PageKit.Fill(slide, tolvApp.ui.Colors.Grey02, raycast: true);
        e.backgroundButton = slide.Node.AddComponent<Button>(b => b.TargetGraphic = bg);

        var pictureRt = Left(slide.Node, "Picture", 14, 64, 64);
        e.channelImageContainer = pictureRt.Node;
        var pictureBg = PageKit.Fill(pictureRt, new Color(80, 90, 140));
        var pictureCaption = PageKit.Text(PageKit.Stretched(pictureRt.Node, "Caption"), "", 24, Color.White);
        e.channelPicture = pictureRt.Node.AddComponent<ChannelPictureView>(v => { v.background = pictureBg; v.caption = pictureCaption; });

        // Takes the same place as Picture. The entry's SetData turns one on and the other off,
        // depending on what the row's data supplies.
        e.logo = LogoBuilder.RowLogo(Left(slide.Node, "Logo", 14, 64, 64).Node, "Logo", 64);

        // In the 88-high panel the name runs from 96 / 2 - 4 = 44 up to 82 and the preview from 6
        // to 40. Wrapping is off because a second line would run into the other label.
        e.chatNameText = PageKit.Text(At(slide.Node, "Name", 96, RowHeight / 2 - 4, -220, -6), "", 26, Color.White, TextAnchor.MiddleLeft);
        e.chatNameText.WordWrap = false;
        e.lastMsgText = PageKit.Text(At(slide.Node, "Preview", 96, 6, -60, -(RowHeight / 2)), "", 20, Color.White, TextAnchor.MiddleLeft);
        e.lastMsgText.WordWrap = false;
        e.lastMsgTimeText = PageKit.Text(At(slide.Node, "Time", -200, RowHeight / 2 - 4, -20, -6), "", 18, Color.White, TextAnchor.MiddleRight);
        var unreadRt = PageKit.At(slide.Node, "Unread", new Vector2(1, 0.5f), new Vector2(-36, -18), new Vector2(22, 22));
        e.msgCountContent = unreadRt.Node;
        PageKit.Fill(unreadRt, UnreadFill);

        // Spans the panel and is added last, so the button for un-ignoring lies above the rest.
        // SetData shows it for ignored rows and disables backgroundButton there, so a tap beside
        // it opens no chat.
        var ignored = At(slide.Node, "Ignored", 0, 0, 0, 0);
        e.ignoredContainer = ignored.Node;
        e.unIgnoreButton = PageKit.Button(ignored.Node, "Unignore", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(190, 60),
            PageKit.Localized("chat.unignore"), TabOn);

        // Sits on the row but is given only the panel to move, so the ignore button stays in place
        // and comes into view.
        e.swipeSlider = row.Node.AddComponent<SwipeSlider>(s => s.slideContent = slide);
        return e;
    }

    // ---- the friends tab ----

    private static FriendListPageController BuildFriends(Node parent)
    {
        var page = new Node("Friends", parent, active: false);
        page.AddComponent<RectTransform>().Stretch();

        var bar = Band(page, "Search", 8, 0, 64);
        // The right inset is 40 + 260 = 300. The invite button takes 40 to 280 from the right
        // edge, which leaves 20 between the two.
        var fieldRt = At(bar.Node, "Input", Side, 0, -(Side + 260), 0);
        var fieldImage = PageKit.Fill(fieldRt, ChatPageBuilder.InputFill, raycast: true);
        var text = PageKit.Text(PageKit.Stretched(fieldRt.Node, "Text", 12), "", 24, new Color(30, 30, 36), TextAnchor.MiddleLeft);
        text.WordWrap = false;
        var hint = PageKit.Text(PageKit.Stretched(fieldRt.Node, "Hint", 12), PageKit.Localized("friends.searchHint"), 24,
            new Color(130, 130, 140), TextAnchor.MiddleLeft);
        var input = fieldRt.Node.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.TargetGraphic = fieldImage;
        });
        var share = PageKit.Button(bar.Node, "Invite", new Vector2(1, 0.5f), new Vector2(-Side - 120, 0), new Vector2(240, 60),
            PageKit.Localized("friends.invite"), TabOn);
        var copied = PageKit.At(page, "Copied", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(420, 50));
        PageKit.Fill(copied, new Color(20, 20, 24, 230));
        PageKit.Text(PageKit.Stretched(copied.Node, "Text", 6), PageKit.Localized("friends.copied"), 22, Color.White);

        var (viewport, content) = List(page, 80);
        BuildFriendRow(content.Node);
        var scroller = viewport.Node.AddComponent<FriendListScroller>();
        var loading = PageKit.At(page, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        PageKit.Text(loading, PageKit.Localized("friends.loading"), 26, PageKit.MutedText);
        var none = PageKit.At(page, "NoFriends", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 80));
        PageKit.Text(none, PageKit.Localized("friends.none"), 26, PageKit.MutedText);
        // Both notes start hidden while the loading hint stays on, so the tab opens as loading
        // until its controller changes that.
        none.Node.SetActive(false);
        copied.Node.SetActive(false);

        return page.AddComponent<FriendListPageController>(c =>
        {
            c.searchInputField = input;
            c.shareButtons = [share];
            c.copiedNote = copied.Node;
            c.loadingHint = loading.Node;
            c.noFriendsHint = none.Node;
            c.friendsScroller = scroller;
        });
    }

    private static FriendListEntry BuildFriendRow(Node content)
    {
        var row = Row(content, "FriendRow", FriendRowHeight);
        // A template under the inactive page: its copies wake with every field set below.
        var e = row.Node.AddComponent<FriendListEntry>();
        var bgRt = At(row.Node, "Background", 0, 4, 0, -4);
        e.backgroundImage = PageKit.Fill(bgRt, tolvApp.ui.Colors.Grey01, raycast: true);

        var logoRt = Left(bgRt.Node, "Logo", 14, 64, 64);
        e.logo = LogoBuilder.RowLogo(logoRt.Node, "Logo", 64);
        var online = PageKit.At(logoRt.Node, "Online", new Vector2(1, 0), new Vector2(-4, 4), new Vector2(18, 18));
        e.imgOnline = online.Node;
        PageKit.Fill(online, OnlineFill);

        // A button without caption or visible fill over the name area: its centre at 96 + 170 and
        // width of 340 make it cover 96 to 436.
        e.profileButton = PageKit.Button(bgRt.Node, "Profile", new Vector2(0, 0.5f), new Vector2(96 + 170, 0), new Vector2(340, FriendRowHeight - 16), "", new Color(0, 0, 0, 0));
        e.userNameText = PageKit.Text(At(bgRt.Node, "Name", 96, FriendRowHeight / 2 - 4, -520, -6), "", 26, Color.White, TextAnchor.MiddleLeft);
        e.userNameText.WordWrap = false;
        // The club line runs from 4 to 44, where the name begins. Both stop 520 short of the right
        // edge, clear of the state panels, which are 420 wide.
        e.userGroupText = PageKit.Text(At(bgRt.Node, "Club", 96, 4, -520, -(FriendRowHeight / 2) + 4), "", 18, tolvApp.ui.Colors.LightGrey, TextAnchor.MiddleLeft);

        // Pending, Confirmed, Active and None share one strip and would overlap if two were on.
        // The entry gets all four nodes so that it can switch between them.
        var pending = Right(bgRt.Node, "Pending");
        e.pendingContent = pending.Node;
        e.acceptButton = PageKit.Button(pending.Node, "Accept", new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(180, 60), PageKit.Localized("friends.accept"), new Color(60, 140, 80));
        e.declineButton = PageKit.Button(pending.Node, "Decline", new Vector2(1, 0.5f), new Vector2(-105, 0), new Vector2(180, 60), PageKit.Localized("friends.decline"), IgnoreFill);
        var confirmed = Right(bgRt.Node, "Confirmed");
        e.confirmedContent = confirmed.Node;
        PageKit.Text(At(confirmed.Node, "Text", 0, 0, -20, 0), PageKit.Localized("friends.requested"), 22, PageKit.MutedText, TextAnchor.MiddleRight);
        var active = Right(bgRt.Node, "Active");
        e.activeContent = active.Node;
        e.activeButton = PageKit.Button(active.Node, "Chat", new Vector2(1, 0.5f), new Vector2(-105, 0), new Vector2(180, 60), PageKit.Localized("chat"), TabOn);
        var none = Right(bgRt.Node, "None");
        e.noneContent = none.Node;
        PageKit.Text(At(none.Node, "Text", 0, 0, -20, 0), PageKit.Localized("friends.notFriends"), 22, PageKit.MutedText, TextAnchor.MiddleRight);
        return e;
    }

    /// <summary>
    /// The anchors stretch over the parent's height, so a size of 0 means full height. The pivot on
    /// the right edge makes the width extend leftwards.
    /// </summary>
    private static RectTransform Right(Node parent, string name)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(420, 0);
        return rt;
    }
}

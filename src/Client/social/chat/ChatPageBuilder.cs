/*
 * Builds the chat page's node tree in code and connects its parts. Register hands Build to
 * FullscreenPages; Build creates an inactive root, adds the ChatPage and fills that component's
 * fields as the controls come into being. BuildTitleBar returns the bar with its back button,
 * which Build also gives to the back handler. BuildEntry makes one inactive row, which the
 * ChatScroller takes as its template. Children are created in a deliberate order, since later ones
 * lie over earlier ones: background first, ban overlay last inside the input bar.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.social.chat;

/// <summary>Builds the chat page: title bar, the message list over its background, the input and the ban overlay.</summary>
public static class ChatPageBuilder
{
    public static readonly Color Background = new(24, 27, 36);
    public static readonly Color Bar = new(40, 44, 58);
    public static readonly Color OthersBubble = new(48, 54, 72);
    public static readonly Color OwnBubble = new(66, 84, 70);
    public static readonly Color InputFill = new(236, 236, 242);
    public static readonly Color JumpFill = new(230, 140, 40);
    public static readonly Color BanShade = new(120, 30, 36, 235);
    /// <summary>
    /// The bars take their heights from these values and the message viewport derives its insets
    /// from them, so changing one moves bar and list together.
    /// </summary>
    public const float TitleHeight = 90, InputHeight = 96, Side = 40;

    public static void Register() => FullscreenPages.Register<ChatPage>(Build);

    /// <summary>
    /// Returns the page with its root still inactive; nothing in here activates it, so showing it
    /// is left to the caller.
    /// </summary>
    public static ChatPage Build(Node parent)
    {
        var root = new Node("ChatPage", parent, active: false);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        // The root stays inactive until the page shows, so the page wakes with every field set below.
        var page = root.AddComponent<ChatPage>();

        var bg = PageKit.Stretched(root, "ChatBackground");
        var bgImage = page.chatBackground = PageKit.Fill(bg, Background, raycast: true);
        // The button needs a raycast image to receive clicks, and without a transition a press
        // leaves the background's colour alone.
        page.chatBackgroundButton = bg.Node.AddComponent<Button>(b => { b.TargetGraphic = bgImage; b.Transition = SelectableTransition.None; });

        (page.titleBar, var back) = BuildTitleBar(root);

        var viewport = new Node("Messages", root).AddComponent<RectTransform>();
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        // Pivot at the bottom: a short conversation sits at the newest end, not in the middle.
        viewport.Pivot = new Vector2(0.5f, 0);
        // Insets keep the list 10 units clear of both bars: 96 + 10 = 106 at the bottom, 90 + 10 =
        // 100 at the top. In a 1920 by 1080 root the viewport is 1840 wide and 874 high.
        viewport.OffsetMin = new Vector2(Side, InputHeight + 10);
        viewport.OffsetMax = new Vector2(-Side, -TitleHeight - 10);
        var scroll = page.scrollRect = PageKit.KineticScrolling(viewport, new Color(0, 0, 0, 0), PageKit.WheelPerNotch);
        // Parented to the root rather than the viewport, so the template is not among the list's
        // own rows. It has to exist before the scroller, whose EntryTemplate throws while the
        // template is null.
        var template = BuildEntry(root);
        page.chatScroller = viewport.Node.AddComponent<ChatScroller>(l =>
        {
            l.template = template;
            l.scrollRect = scroll;
            l.spacing = 10;
            // Scroller index 0 is the newest row, at the bottom where the range starts.
            l.direction = Direction.RTL;
        });

        page.scrollDownButton = PageKit.Button(root, "ScrollDown", new Vector2(1, 0), new Vector2(-Side - 40, InputHeight + 50), new Vector2(64, 64), "\u25BC", JumpFill);

        var inputBar = new Node("InputBar", root).AddComponent<RectTransform>();
        // Both anchors lie on the bottom edge, so SizeDelta's y is the bar's whole height and its
        // x of 0 means full width. The bottom pivot makes the bar grow upwards.
        inputBar.AnchorMin = Vector2.Zero;
        inputBar.AnchorMax = new Vector2(1, 0);
        inputBar.Pivot = new Vector2(0.5f, 0);
        inputBar.SizeDelta = new Vector2(0, InputHeight);
        PageKit.Fill(inputBar, Bar);
        var field = PageKit.Stretched(inputBar.Node, "Input", 16);
        var fieldImage = PageKit.Fill(field, InputFill, raycast: true);
        var textRt = PageKit.Stretched(field.Node, "Text", 14);
        var text = PageKit.Text(textRt, "", 26, new Color(30, 30, 36), TextAnchor.MiddleLeft);
        // Typed text stays on one line, as the bar has a fixed height.
        text.WordWrap = false;
        var hintRt = PageKit.Stretched(field.Node, "Hint", 14);
        var hint = PageKit.Text(hintRt, PageKit.Localized("chat.inputHint"), 26, new Color(130, 130, 140), TextAnchor.MiddleLeft);
        page.inputField = field.Node.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.TargetGraphic = fieldImage;
        });

        // Created after the field so that it covers it, and its raycast fill takes the pointer
        // before the field can. It starts inactive; whoever shows the ban switches this node on
        // through page.bannedOverlay.
        var banned = PageKit.Stretched(inputBar.Node, "BannedOverlay", 0, active: false);
        page.bannedOverlay = banned.Node;
        PageKit.Fill(banned, BanShade, raycast: true);
        PageKit.Text(PageKit.Stretched(banned.Node, "Text", 10), "<b>" + PageKit.Localized("chat.banned") + "</b>", 28, Color.White);

        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        return page;
    }

    /// <summary>
    /// Returns the back button beside the TitleBar because Build needs that same button for its
    /// BackButtonHandler. The title text starts empty.
    /// </summary>
    internal static (TitleBar, Button) BuildTitleBar(Node root)
    {
        var bar = new Node("TitleBar", root).AddComponent<RectTransform>();
        // Anchored along the top edge with a top pivot, so the bar hangs down by TitleHeight from
        // the root's upper edge.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, TitleHeight);
        PageKit.Fill(bar, Bar, raycast: true);
        var back = PageKit.Button(bar.Node, "Back", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(140, 60), "\u2190", new Color(70, 110, 170));
        var home = PageKit.Button(bar.Node, "Home", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(140, 60), "\u00D7", new Color(150, 50, 56));
        var title = PageKit.Text(PageKit.At(bar.Node, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 70)), "", 36, PageKit.TextColor);
        var titleBar = bar.Node.AddComponent<TitleBar>(t =>
        {
            t.backButton = back;
            t.homeButton = home;
            t.title = title;
        });
        return (titleBar, back);
    }

    /// <summary>The row template: logo and time in a column on one side, the message bubble on the other.</summary>
    private static ChatScrollerEntry BuildEntry(Node root)
    {
        // Spans its parent's width. The height of 80 is a starting value, replaced once the size
        // fitter below has measured the row.
        var entry = new Node("EntryTemplate", root, active: false).AddComponent<RectTransform>();
        entry.AnchorMin = Vector2.Zero;
        entry.AnchorMax = new Vector2(1, 0);
        entry.Pivot = Vector2.Zero;
        entry.SizeDelta = new Vector2(0, 80);
        // The row's height is what it measures, so the list's size for it and the rectangle's never differ.
        entry.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        // Children get the widths they ask for because forced expansion is off; the spare width
        // goes to the bubble through its FlexibleWidth of 1. In a row 1840 wide the column takes
        // 96, the spacing 12 and the bubble the remaining 1732.
        var row = entry.Node.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });

        var side = new Node("LogoAndTime", entry.Node).AddComponent<RectTransform>();
        var column = side.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 4;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });
        // Minimum equals preferred, so a long message cannot squeeze the column and bubbles keep
        // the same edge from row to row.
        side.Node.AddComponent<LayoutElement>(e => { e.MinWidth = e.PreferredWidth = 96; });
        var logoRt = new Node("Logo", side.Node).AddComponent<RectTransform>();
        logoRt.Node.AddComponent<LayoutElement>(e => { e.MinWidth = e.PreferredWidth = 48; e.MinHeight = e.PreferredHeight = 48; });
        var logo = LogoBuilder.RowLogo(logoRt.Node, "Logo", 48);
        var timeRt = new Node("Time", side.Node).AddComponent<RectTransform>();
        var time = PageKit.Text(timeRt, "", 16, PageKit.MutedText, TextAnchor.UpperCenter);

        var bubble = new Node("Message", entry.Node).AddComponent<RectTransform>();
        var bubbleImage = PageKit.Fill(bubble, OthersBubble, raycast: true);
        // ChatScrollerEntry.Render looks this component up through messageButton, so it must sit
        // on the same node as the bubble's button. Moved elsewhere, it would no longer be found
        // and own messages would keep the colour for others.
        bubbleImage.Node.AddComponent<ChatBubble>(b => { b.image = bubbleImage; b.own = OwnBubble; b.others = OthersBubble; });
        bubble.Node.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        // Text is stretched across the bubble, which lets right alignment reach the bubble's edge
        // for own messages. The padding adds 10 + 10 to the text's height.
        var bubbleGroup = bubble.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(14, 14, 10, 10);
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        var button = bubble.Node.AddComponent<Button>(b =>
        {
            b.TargetGraphic = bubbleImage;
            // The player's own messages cannot be reported; they are not dimmed for it.
            var colours = ColorBlock.Default;
            colours.DisabledColor = Color.White;
            b.Colors = colours;
        });
        var textRt = new Node("Text", bubble.Node).AddComponent<RectTransform>();
        var text = PageKit.Text(textRt, "", 24, PageKit.TextColor, TextAnchor.UpperLeft);

        // Render turns a row round by moving the column from sibling index 0 to 1 and aligning
        // these three groups right. A layout group added to the row needs a place in layoutGroups
        // if it is to follow.
        return entry.Node.AddComponent<ChatScrollerEntry>(e =>
        {
            e.logoAndTimeContainer = side;
            e.logo = logo;
            e.datetime = time;
            e.message = text;
            e.messageButton = button;
            e.layoutGroups = [row, column, bubbleGroup];
        });
    }
}

/*
 * Builds the nodes and widgets the competition pages are made of. Box and Area place a
 * RectTransform, and the other helpers put fills, texts and components on top of them. A list is
 * put together in order: ListView gives the content, RowTemplate adds a row with its background,
 * RowParts adds the widgets, and RowButton makes the background clickable.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>Layout helpers of the competition pages, measured from the top left of the parent (1280 x 720 reference).</summary>
internal static class PageKit
{
    public static readonly Color Page = new(24, 26, 34);
    public static readonly Color Bar = new(36, 38, 48);
    public static readonly Color Row = new(44, 47, 60);
    public static readonly Color Card = new(52, 56, 72);

    public static RectTransform Box(Node parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var rt = new Node(name, parent, active).AddComponent<RectTransform>();
        // With both anchors and the pivot in the parent's top left corner, the position is the
        // box's own top left corner and SizeDelta is its plain size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        // Callers count y downwards while the layout counts it upwards, so y 12 becomes -12.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Stretched over the parent, leaving the given margins.</summary>
    public static RectTransform Area(Node parent, string name, float top, float bottom, bool active = true)
    {
        var rt = new Node(name, parent, active).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(0, bottom);
        // OffsetMax is measured from the top right corner, so a top margin of 80 has to be -80 to
        // move the edge inwards.
        rt.OffsetMax = new Vector2(0, -top);
        return rt;
    }

    /// <summary>
    /// The label starts empty; its text is set later through the returned reference. Without a
    /// colour it takes the default text colour.
    /// </summary>
    public static Label Text(Node parent, string name, float x, float y, float w, float h, float size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null) =>
        ScreenKit.Text(Box(parent, name, x, y, w, h), "", size, color ?? ScreenKit.TextColor, align);

    public static Image Fill(RectTransform rt, Color color, bool raycast = false) => ScreenKit.Fill(rt, color, raycast);

    public static Button Button(Node parent, string name, float x, float y, float w, float h, string caption, Color color)
    {
        var rt = Box(parent, name, x, y, w, h);
        // The image must accept raycasts, as it is the surface that receives the button's presses.
        var image = Fill(rt, color, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        var label = ScreenKit.Stretched(rt.Node, "Caption", 4);
        ScreenKit.Text(label, caption, 22, Color.White);
        return button;
    }

    /// <summary>A bar with back, title and home, wired to the page by the page itself.</summary>
    public static TitleBar TitleBar(Node root)
    {
        var bar = Box(root, "TitleBar", 0, 0, 1280, 80);
        // Anchored to both top corners the bar follows the parent's width, and SizeDelta.x then
        // means extra width. It must go back to 0, or the 1280 set by Box would be added to the
        // parent's width.
        bar.AnchorMax = new Vector2(1, 1);
        bar.SizeDelta = new Vector2(0, 80);
        Fill(bar, Bar);
        var back = Button(bar.Node, "Back", 16, 12, 140, 56, "<", Colors.Grey01);
        var home = Button(bar.Node, "Home", 1124, 12, 140, 56, Texts.Get("home"), Colors.Grey01);
        var homeRt = home.Node.GetComponent<RectTransform>()!;
        // Moved to the top right corner so it stays 16 from the edge at any width. At 1280 that is
        // where Box had put it: 1124 + 140 = 1264.
        homeRt.AnchorMin = homeRt.AnchorMax = homeRt.Pivot = new Vector2(1, 1);
        homeRt.AnchoredPosition = new Vector2(-16, -12);
        var titleRt = ScreenKit.Stretched(bar.Node, "Title");
        var title = ScreenKit.Text(titleRt, "", 32, ScreenKit.TextColor);
        return bar.Node.AddComponent<TitleBar>(t =>
        {
            t.backButton = back;
            t.homeButton = home;
            t.title = title;
        });
    }

    public static Logo Logo(Node parent, float x, float y, float size) =>
        LogoBuilder.RowLogo(Box(parent, "LogoBox", x, y, size, size).Node, "Logo", size);

    /// <summary>
    /// The three line heights, 26 + 17 + 17, fill the box of 60 exactly; change them together.
    /// </summary>
    public static ProfileInfo Lines(Node parent, float x, float y, float w)
    {
        var rt = Box(parent, "ProfileInfo", x, y, w, 60);
        var first = Text(rt.Node, "Name", 0, 0, w, 26, 20);
        var second = Text(rt.Node, "Second", 0, 26, w, 17, 15, color: ScreenKit.MutedText);
        var third = Text(rt.Node, "Third", 0, 43, w, 17, 15, color: ScreenKit.MutedText);
        return rt.Node.AddComponent<ProfileInfo>(p =>
        {
            p.first = first;
            p.second = second;
            p.third = third;
        });
    }

    /// <summary>A masked vertical scroll view whose content's first child is the row template.</summary>
    public static (RectTransform View, RectTransform Content) ListView(Node parent, float x, float y, float w, float h)
    {
        var view = Box(parent, "List", x, y, w, h);
        // The fill takes raycasts so that a drag can also start between or below the rows.
        Fill(view, Page, raycast: true);
        view.Node.AddComponent<RectMask2D>();
        var content = new Node("Content", view.Node).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0, 1);
        // The width follows the view through the anchors, and the height starts at 0, so whoever
        // fills the list must set it.
        content.SizeDelta = Vector2.Zero;
        view.Node.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
        });
        return (view, content);
    }

    /// <summary>The widgets of one ranking row: place badge, logo, lines, score.</summary>
    public static (Label Position, Image PositionImage, Logo Logo, ProfileInfo Info, Label Score) RowParts(Node row, float width)
    {
        // Columns run from the left: the badge ends at 96, the logo covers 108 to 156, and the
        // lines start at 168.
        var badge = Box(row, "Position", 12, 8, 84, 48);
        var positionImage = Fill(badge, Colors.MidGrey);
        var position = ScreenKit.Text(ScreenKit.Stretched(badge.Node, "Text"), "", 22, Color.White);
        var logo = Logo(row, 108, 8, 48);
        // The lines stop 230 before the right edge, 10 short of the score. In a row 1000 wide they
        // cover 168 to 770 and the score 780 to 980. The row must be wider than 398, or no width
        // is left for them.
        var info = Lines(row, 168, 2, width - 168 - 230);
        var score = Text(row, "Score", width - 220, 8, 200, 48, 22, TextAnchor.MiddleRight);
        return (position, positionImage, logo, info, score);
    }

    /// <summary>Makes the whole row a button over its background; buttons inside the row keep their own taps.</summary>
    public static Button RowButton(RectTransform row)
    {
        // Takes the first Image found, inactive ones included. The row therefore needs its
        // background before any other image, as RowTemplate creates it; a row without an image
        // fails here.
        var back = row.Node.GetComponentInChildren<Image>(true)!;
        back.RaycastTarget = true;
        return row.Node.AddComponent<Button>(b =>
        {
            b.TargetGraphic = back;
            b.Transition = SelectableTransition.None;
        });
    }

    public static RectTransform RowTemplate(RectTransform content, float width, float height)
    {
        var row = Box(content.Node, "Row", 0, 0, width, height);
        // Inset by 4 at the sides and 2 at top and bottom, so two adjoining rows show a gap of 4
        // between their backgrounds.
        var back = Box(row.Node, "Back", 4, 2, width - 8, height - 4);
        Fill(back, Row);
        return row;
    }
}

using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using Vark.Shared.UI;

namespace tolvApp.ui;

/// <summary>
/// What every page, popup and tab page is built from: canvases that keep to the safe area, the page root, the
/// title bar with its back handler, boxes measured from the top left of the parent (1280 x 720 reference),
/// labels, buttons, scroll lists, rows and footers. A page built from these keeps Back, the safe area and
/// player text as text by construction.
/// </summary>
public static partial class PageKit
{
    public const float TitleHeight = 80, FooterHeight = 84;

    public static readonly Color Backdrop = new(20, 22, 28);
    public static readonly Color Panel = new(44, 48, 62);
    public static readonly Color Accent = new(230, 140, 40);
    public static readonly Color TextColor = new(236, 236, 242);
    public static readonly Color MutedText = new(160, 166, 186);
    public static readonly Color Page = new(26, 28, 38);
    public static readonly Color Bar = new(38, 41, 54);
    public static readonly Color Row = new(44, 47, 60);
    public static readonly Color Card = new(48, 52, 68);
    public static readonly Color ButtonFill = new(70, 110, 170);
    public static readonly Color DangerFill = new(160, 60, 60);
    public static readonly Color LockFill = new(0, 0, 0, 150);
    public static readonly Color CloseFill = new(150, 50, 56);

    // ---- canvases and the safe area

    /// <summary>A screen-space canvas on its own root node, scaled from 1280 x 720.</summary>
    public static Canvas RootCanvas(string name, int sortingOrder, Node? parent = null, bool active = true)
    {
        var node = new Node(name, parent, active);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (parent != null) canvas.OverrideSorting = true;
        node.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.ScaleMode = CanvasScaleMode.Expand; });
        canvas.RectTransform.Stretch();
        return canvas;
    }

    /// <summary>
    /// A canvas whose content panel keeps to the safe area and, with <paramref name="respectExtraBottomMargin"/>,
    /// stays above the shared bottom margin (the banner, the intro's guide). Build the screen under the panel.
    /// </summary>
    public static (Canvas Canvas, RectTransform Content) SafeCanvas(string name, int sortingOrder, Node? parent = null,
        bool active = true, bool respectExtraBottomMargin = true)
    {
        var canvas = RootCanvas(name, sortingOrder, parent, active);
        var content = Stretched(canvas.Node, "SafeArea");
        canvas.Node.AddComponent<SafeAreaHandlerCanvas>(h =>
        {
            h.panelsToFix.Add(content);
            h.respectExtraBottomMargin = respectExtraBottomMargin;
        });
        return (canvas, content);
    }

    // ---- rectangles

    public static RectTransform Stretched(Node parent, string name, float inset = 0, bool active = true)
    {
        var rt = new Node(name, parent, active).AddComponent<RectTransform>();
        rt.Stretch(inset);
        return rt;
    }

    /// <summary>A rectangle anchored at a point of its parent (0..1 each axis), centred there, with a size.</summary>
    public static RectTransform At(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle measured from the top left of its parent.</summary>
    public static RectTransform Box(Node parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var rt = new Node(name, parent, active).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Stretched across the parent between the given top and bottom margins.</summary>
    public static RectTransform Area(Node parent, string name, float top, float bottom, float side = 0, bool active = true)
    {
        var rt = new Node(name, parent, active).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(side, bottom);
        rt.OffsetMax = new Vector2(-side, -top);
        return rt;
    }

    // ---- graphics: one per node, so a label goes on its own child

    public static Image Fill(RectTransform rt, Color color, bool raycast = false)
    {
        var image = rt.Node.AddComponent<Image>(i => i.Color = color);
        image.RaycastTarget = raycast;
        return image;
    }

    public static Label Text(RectTransform rt, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rt.Node.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = alignment;
            l.WordWrap = true;
        });
        label.RaycastTarget = false;
        return label;
    }

    public static Label Text(Node parent, string name, float x, float y, float w, float h, float size,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null) =>
        Text(Box(parent, name, x, y, w, h), "", size, color ?? TextColor, align);

    public static Label Text(Node parent, string name, float x, float y, float w, float h, string text, float size,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null) =>
        Text(Box(parent, name, x, y, w, h), text, size, color ?? TextColor, align);

    /// <summary>A flat button with a centred caption (markup allowed) on a child of its own.</summary>
    public static Button Button(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Color color)
    {
        var rt = At(parent, name, anchor, offset, size);
        return Captioned(rt, "<b>" + caption + "</b>", 24, color, 6);
    }

    /// <summary>A flat button measured from the top left of its parent.</summary>
    public static Button Button(Node parent, string name, float x, float y, float w, float h, string caption, Color? color = null, float size = 22) =>
        Captioned(Box(parent, name, x, y, w, h), caption, size, color ?? ButtonFill, 4);

    private static Button Captioned(RectTransform rt, string caption, float size, Color color, float inset)
    {
        var image = Fill(rt, color, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        Text(Stretched(rt.Node, "Caption", inset), caption, size, Color.White);
        return button;
    }

    // ---- pages

    /// <summary>The page's root, inactive until the loader shows it, with a backdrop that takes the taps.</summary>
    public static Node Root(Node parent, string name, Color? backdrop = null)
    {
        var root = new Node(name, parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        Fill(Stretched(root, "Background"), backdrop ?? Page, raycast: true);
        return root;
    }

    /// <summary>
    /// The bar with back, title and home along the top of <paramref name="parent"/>. The back key presses its back
    /// button while the bar is shown; a bar deeper in the tree (a panel over its page) is pressed first. The page
    /// binds the buttons (<see cref="TitleBar.SetBackAndHomeCallback"/>).
    /// </summary>
    public static TitleBar TitleBar(Node parent, string title = "")
    {
        var bar = Box(parent, "TitleBar", 0, 0, 0, TitleHeight);
        bar.AnchorMax = new Vector2(1, 1);
        Fill(bar, Bar, raycast: true);
        var back = Button(bar.Node, "Back", 16, 10, 140, 60, "\u2190");
        var home = Button(bar.Node, "Home", 0, 10, 140, 60, "\u00D7", CloseFill);
        var homeRt = home.Node.GetComponent<RectTransform>()!;
        homeRt.AnchorMin = homeRt.AnchorMax = homeRt.Pivot = new Vector2(1, 1);
        homeRt.AnchoredPosition = new Vector2(-16, -10);
        var label = Text(Stretched(bar.Node, "Title"), title, 32, TextColor);
        BackHandler(bar.Node, back);
        return bar.Node.AddComponent<TitleBar>(t =>
        {
            t.backButton = back;
            t.homeButton = home;
            t.title = label;
        });
    }

    /// <summary>
    /// Lets the back key press <paramref name="button"/> while <paramref name="node"/> is shown. Deeper nodes win
    /// on one canvas, so a popup over its page closes first.
    /// </summary>
    public static BackButtonHandler BackHandler(Node node, Button button)
    {
        var depth = 0;
        for (var p = node.Parent; p != null; p = p.Parent) depth++;
        return node.AddComponent<BackButtonHandler>(h =>
        {
            h.button = new ButtonBackButton(button);
            h.priority = depth;
        });
    }

    /// <summary>
    /// The back swipe: a narrow strip along the left edge of its own canvas that takes drags, with the hint panel
    /// that slides in with the finger (hidden until a swipe begins).
    /// </summary>
    public static BackSwipe BackSwipeStrip(Node parent, int sortingOrder, float stripWidth = 16)
    {
        var canvas = RootCanvas("BackSwipe", sortingOrder, parent);
        var strip = new Node("Strip", canvas.Node).AddComponent<RectTransform>();
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(0, 1);
        strip.Pivot = new Vector2(0, 0.5f);
        strip.SizeDelta = new Vector2(stripWidth, 0);
        strip.Node.AddComponent<RaycastTarget>();
        var panel = At(canvas.Node, "Hint", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(96, 96));
        panel.Pivot = new Vector2(1, 0.5f);
        var group = panel.Node.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        Fill(panel, Panel);
        var arrow = Stretched(panel.Node, "Arrow", 8);
        Text(arrow, "\u2190", 48, TextColor);
        panel.Node.SetActive(false);
        var hint = new BackSwipeHint(panel, group, arrow, canvas);
        return strip.Node.AddComponent<BackSwipe>(b =>
        {
            b.hint = hint;
            b.isLeft = true;
        });
    }

    /// <summary>A footer bar along the bottom; its buttons share its width in slots.</summary>
    public static RectTransform Footer(Node root)
    {
        var footer = new Node("Footer", root).AddComponent<RectTransform>();
        footer.AnchorMin = Vector2.Zero;
        footer.AnchorMax = new Vector2(1, 0);
        footer.Pivot = new Vector2(0.5f, 0);
        footer.SizeDelta = new Vector2(0, FooterHeight);
        Fill(footer, Bar, raycast: true);
        return footer;
    }

    /// <summary>A footer button in slot <paramref name="index"/> of <paramref name="slots"/>, with its locked overlay.</summary>
    public static FooterButton FooterSlot(RectTransform footer, int index, int slots, string caption)
    {
        var width = 1f / Math.Max(1, slots);
        var rt = new Node("Footer" + index, footer.Node).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(index * width, 0);
        rt.AnchorMax = new Vector2((index + 1) * width, 1);
        rt.OffsetMin = new Vector2(6, 8);
        rt.OffsetMax = new Vector2(-6, -8);
        var image = Fill(rt, Card, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        var label = Text(Stretched(rt.Node, "Caption", 4), caption, 20, Color.White);
        var locked = Stretched(rt.Node, "Locked", active: false);
        Fill(locked, LockFill);
        Text(Stretched(locked.Node, "Lock", 4), "\u00D7", 28, new Color(220, 220, 220));
        return rt.Node.AddComponent<FooterButton>(f =>
        {
            f.button = button;
            f.lockedOverlay = locked.Node;
            f.graphicsToColor.Add(label);
        });
    }

    // ---- lists and rows

    /// <summary>A masked vertical scroll view whose content's first child is the row template.</summary>
    public static (RectTransform View, RectTransform Content) ListView(Node parent, float x, float y, float w, float h) =>
        ScrollView(parent, "List", x, y, w, h, Page);

    /// <summary>A vertical scroll view whose content stacks its children top down and grows with them.</summary>
    public static Node Column(Node parent, string name, float x, float y, float w, float h, float spacing = 4)
    {
        var (_, content) = ScrollView(parent, name, x, y, w, h, Bar);
        content.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.Padding = new RectOffset(6, 6, 6, 6);
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        return content.Node;
    }

    /// <summary>A masked vertical scroll view with its content rectangle along the top, measured from the top left.</summary>
    public static (RectTransform View, RectTransform Content) ScrollView(Node parent, string name, float x, float y, float w, float h, Color fill)
    {
        var view = Box(parent, name, x, y, w, h);
        return (view, Scrolling(view, fill));
    }

    /// <summary>Makes <paramref name="viewport"/> a masked vertical scroll view; returns its content, along the top.</summary>
    public static RectTransform Scrolling(RectTransform viewport, Color fill, bool clamped = false)
    {
        Fill(viewport, fill, raycast: true);
        viewport.Node.AddComponent<RectMask2D>();
        var content = new Node("Content", viewport.Node).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        viewport.Node.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Viewport = viewport;
            s.Horizontal = false;
            if (clamped) s.MovementType = ScrollMovementType.Clamped;
        });
        return content;
    }

    /// <summary>
    /// Makes <paramref name="viewport"/> a masked list on the kinetic scroll view; its content grows up from the
    /// bottom edge and the list lays its rows out.
    /// </summary>
    public static VarkScrollRect KineticScrolling(RectTransform viewport, Color fill, float wheelSensitivity = WheelPerNotch, bool raycast = true)
    {
        Fill(viewport, fill, raycast);
        viewport.Node.AddComponent<RectMask2D>();
        var content = new Node("Content", viewport.Node).AddComponent<RectTransform>();
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        return viewport.Node.AddComponent<VarkScrollRect>(s =>
        {
            s.scrollAxis = Vark.Core.Extensions.LayoutAxis.Vertical;
            s.viewPort = viewport;
            s.content = content;
            s.wheelSensitivity = wheelSensitivity;
        });
    }

    /// <summary>A row template of a kinetic list: anchored at the bottom left, as wide as the list, its height what it measures.</summary>
    public static RectTransform KineticRow(Node parent, float height)
    {
        var row = new Node("EntryTemplate", parent, active: false).AddComponent<RectTransform>();
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = Vector2.Zero;
        row.SizeDelta = new Vector2(0, height);
        return row;
    }

    /// <summary>A row of a column: fixed height, full width.</summary>
    public static RectTransform ColumnRow(Node column, string name, float height, Color? fill = null)
    {
        var rt = new Node(name, column).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(100, height);
        rt.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = height);
        if (fill is { } c) Fill(rt, c);
        return rt;
    }

    /// <summary>The template row of a list: a box with an inset back plate.</summary>
    public static RectTransform RowTemplate(RectTransform content, float width, float height)
    {
        var row = Box(content.Node, "Row", 0, 0, width, height);
        var back = Box(row.Node, "Back", 4, 2, width - 8, height - 4);
        Fill(back, Row);
        return row;
    }

    /// <summary>A horizontal bar whose fill shows a share; the image's fill amount is the share.</summary>
    public static Image FillBar(Node parent, string name, float x, float y, float w, float h, Color color)
    {
        var back = Box(parent, name, x, y, w, h);
        Fill(back, Bar);
        var fill = Fill(Stretched(back.Node, "Fill", 2), color);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        return fill;
    }

    /// <summary>A slider for show only, its fill drawn from the left.</summary>
    public static Slider ProgressSlider(Node parent, string name, float x, float y, float w, float h, Color color)
    {
        var back = Box(parent, name, x, y, w, h);
        Fill(back, Bar);
        var area = Stretched(back.Node, "FillArea", 2);
        var fill = new Node("Fill", area.Node).AddComponent<RectTransform>();
        // The slider moves the anchors; the rectangle follows them exactly.
        fill.Stretch();
        Fill(fill, color);
        return back.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.Interactable = false;
        });
    }

    // ---- texts

    /// <summary>The localized text of a key, from the shipped texts while the server's lack it; else the gap shows.</summary>
    public static string Localized(string key) => Localization.Text(key);

    /// <summary>Outside text shown as it is, never read as markup.</summary>
    public static string Escape(string? text) => (text ?? "").NoParse();
}

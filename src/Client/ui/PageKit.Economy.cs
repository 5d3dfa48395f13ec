using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>The shapes the town economy's and the shop's pages share: cards, pictures, bars, stacked lists, captions.</summary>
public static partial class PageKit
{
    /// <summary>Registers a page's builder unless one is registered already (a test may bring its own).</summary>
    public static void RegisterOnce<T>(Func<Node, T> builder) where T : FullscreenWindow
    {
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<T>())) FullscreenPages.Register(builder);
    }

    /// <summary>A left-aligned label measured from the top left of its parent.</summary>
    public static Label Caption(Node parent, string name, float x, float y, float w, float h, string text, float size = 22, Color? colour = null) =>
        Text(parent, name, x, y, w, h, text, size, TextAnchor.MiddleLeft, colour);

    /// <summary>A label filling <paramref name="parent"/> (less the inset), for a text over a box, a badge or a bar.</summary>
    public static Label Inlay(Node parent, string name, float size, float inset = 0, Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter) =>
        Text(Stretched(parent, name, inset), "", size, colour ?? Color.White, align);

    /// <summary>A filled box measured from the top left; what it holds is built on it.</summary>
    public static Node CardBox(Node parent, string name, float x, float y, float w, float h, bool active = true, Color? fill = null)
    {
        var rt = Box(parent, name, x, y, w, h, active);
        Fill(rt, fill ?? Card);
        return rt.Node;
    }

    /// <summary>A picture: the image, and over it the label that names it while no art is loaded.</summary>
    public static (Image Image, Label Text) Picture(Node parent, string name, float x, float y, float w, float h, Color colour,
        float textSize = 22, string textName = "Text", float inset = 4, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Box(parent, name, x, y, w, h);
        return (Fill(rt, colour), Inlay(rt.Node, textName, textSize, inset, align: align));
    }

    /// <summary>A bar whose fill grows from the left as its right anchor moves; its track is grey unless told.</summary>
    public static (Node Back, RectTransform Fill, Image Image) Track(Node parent, string name, float x, float y, float w, float h, Color colour, Color? track = null)
    {
        var back = Box(parent, name, x, y, w, h);
        Fill(back, track ?? Colors.MidGrey);
        var fill = Stretched(back.Node, "Fill");
        fill.AnchorMax = new Vector2(0, 1);
        return (back.Node, fill, Fill(fill, colour));
    }

    /// <summary>Stacks a node's children top down at full width; with <paramref name="grow"/> the node grows with them.</summary>
    public static Node StackRows(Node node, float spacing, bool grow = true)
    {
        node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        if (grow) node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        return node;
    }

    /// <summary>A row of a stacked list: its height fixed, filled when told.</summary>
    public static RectTransform StackedRow(Node parent, string name, float w, float h, Color? fill = null)
    {
        var row = Box(parent, name, 0, 0, w, h);
        row.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = h);
        if (fill is { } c) Fill(row, c);
        return row;
    }

    /// <summary>The label of a captioned button, for pages that change the caption.</summary>
    public static Label CaptionOf(Button button) => button.Node.GetComponentInChildren<Label>(true)!;

    /// <summary>A label anchored at a point of its parent (0..1 each axis), centred there.</summary>
    public static Label TextAt(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Color colour,
        TextAnchor align = TextAnchor.MiddleCenter) =>
        Text(At(parent, name, anchor, offset, size), text, fontSize, colour, align);

    /// <summary>An image anchored at a point of its parent, centred there.</summary>
    public static Image FillAt(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color colour) =>
        Fill(At(parent, name, anchor, offset, size), colour);

    /// <summary>
    /// A title bar of the given height with back and home centred at its ends and the title between; the page binds
    /// the buttons and lets the back key press the returned back button.
    /// </summary>
    public static (TitleBar Bar, Button Back) CentredTitleBar(Node root, float height, Color fill)
    {
        var bar = new Node("TitleBar", root).AddComponent<RectTransform>();
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, height);
        Fill(bar, fill, raycast: true);
        var back = Button(bar.Node, "Back", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(140, 60), "\u2190", ButtonFill);
        var home = Button(bar.Node, "Home", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(140, 60), "\u00D7", CloseFill);
        var titleBar = bar.Node.AddComponent<TitleBar>(t =>
        {
            t.backButton = back;
            t.homeButton = home;
            t.title = TextAt(bar.Node, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 70), "", 36, TextColor);
        });
        return (titleBar, back);
    }

    /// <summary>One of a page's tabs: which page it shows and the toggle that shows it.</summary>
    public readonly record struct Tab<TType>(TType Type, AFullscreenSubpage Page, Toggle Toggle);

    /// <summary>
    /// A toggle in slot <paramref name="index"/> of <paramref name="slots"/> along a tab row: its bar colour while off,
    /// <paramref name="on"/> over it while on.
    /// </summary>
    public static Toggle TabToggle(RectTransform row, string name, int index, int slots, string caption, ToggleGroup group, Color off, Color on)
    {
        var width = 1f / Math.Max(1, slots);
        var tab = new Node(name, row.Node).AddComponent<RectTransform>();
        tab.AnchorMin = new Vector2(index * width, 0);
        tab.AnchorMax = new Vector2((index + 1) * width, 1);
        tab.OffsetMin = new Vector2(4, 4);
        tab.OffsetMax = new Vector2(-4, -4);
        var offImage = Fill(tab, off, raycast: true);
        var onImage = Fill(Stretched(tab.Node, "On"), on);
        Text(Stretched(tab.Node, "Caption", 4), caption, 22, Color.White);
        return tab.Node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = offImage;
            t.Graphic = onImage;
            t.Group = group;
        });
    }

    /// <summary>A full-width row of a list's content, hung from its top edge; a layout group above it may place it.</summary>
    public static RectTransform TopRow(Node content, string name, float height)
    {
        var row = new Node(name, content).AddComponent<RectTransform>();
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(0, height);
        return row;
    }
}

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
}

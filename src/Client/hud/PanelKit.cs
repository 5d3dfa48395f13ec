/*
 * Builds UI nodes in code under a given parent. Stretched and Centered create the boxes, Text and
 * Button put visible content into a box, and Popup combines them into a filled panel with a title
 * strip and a text area. Nothing is kept between calls, so the caller owns the returned transforms
 * and labels and fills in the texts.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace tolvApp.hud;

/// <summary>Small helpers that the code-built popups and dialogs share.</summary>
internal static class PanelKit
{
    public static readonly Color Shade = new(0, 0, 0, 150);
    public static readonly Color PanelFill = new(40, 46, 64);
    public static readonly Color ButtonFill = new(230, 140, 40);

    public static RectTransform Stretched(Node parent, string name, float inset = 0)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.Stretch(inset);
        return rt;
    }

    /// <summary>A box of the given size, centred on its parent (y-up: offset moves it upwards).</summary>
    public static RectTransform Centered(Node parent, string name, float w, float h, float yOffset = 0)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        // Anchors and pivot meet in one point, so SizeDelta below is the box's real size, not a
        // difference from its parent.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(0, yOffset);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Label Text(RectTransform parent, string name, float fontSize, TextAnchor alignment)
    {
        var rt = new Node(name, parent.Node).AddComponent<RectTransform>();
        rt.Stretch();
        return rt.Node.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Color = Color.White;
            // Labels take no pointer hits, so a caption cannot catch the tap meant for the button
            // under it.
            l.RaycastTarget = false;
        });
    }

    public static Button Button(RectTransform box)
    {
        box.Node.AddComponent<Image>(i => i.Color = ButtonFill);
        return box.Node.AddComponent<Button>();
    }

    /// <summary>A popup panel with a title line and a text area.</summary>
    public static (RectTransform panel, Label title, Label text) Popup(Node parent, string name)
    {
        var panel = Centered(parent, name, 560, 260);
        panel.Node.AddComponent<Image>(i => i.Color = PanelFill);
        var titleBox = new Node("Title", panel.Node).AddComponent<RectTransform>();
        titleBox.AnchorMin = new Vector2(0, 1);
        titleBox.AnchorMax = Vector2.One;
        titleBox.Pivot = new Vector2(0.5f, 1);
        // The anchors span the panel's width, so -32 is relative: 560 - 32 leaves a title 528 wide
        // and 48 high.
        titleBox.SizeDelta = new Vector2(-32, 48);
        titleBox.AnchoredPosition = new Vector2(0, -12);
        var title = Text(titleBox, "Label", 26, TextAnchor.MiddleCenter);
        var textBox = Stretched(panel.Node, "Text", 24);
        // Keeps the text below the title, which ends 12 + 48 = 60 under the panel's top; 68 leaves
        // a gap of 8.
        textBox.OffsetMax = new Vector2(-24, -68);
        var text = Text(textBox, "Label", 20, TextAnchor.UpperCenter);
        return (panel, title, text);
    }
}

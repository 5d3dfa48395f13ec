using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.app.ui;

/// <summary>Small helpers for the app's screens that are built in code.</summary>
public static class ScreenKit
{
    public static readonly Color Backdrop = new(20, 22, 28);
    public static readonly Color Panel = new(44, 48, 62);
    public static readonly Color Accent = new(230, 140, 40);
    public static readonly Color TextColor = new(236, 236, 242);
    public static readonly Color MutedText = new(160, 166, 186);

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

    /// <summary>A flat button with a centred caption (markup allowed).</summary>
    public static Button Button(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Color color)
    {
        var rt = At(parent, name, anchor, offset, size);
        var image = Fill(rt, color, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        var label = Stretched(rt.Node, "Caption", 6);
        Text(label, "<b>" + caption + "</b>", 24, Color.White);
        return button;
    }

    /// <summary>The localized text of a key, from the shipped texts while the server's lack it; else the gap shows.</summary>
    public static string Localized(string key) => Localization.Text(key);

    /// <summary>Outside text shown as it is, never read as markup.</summary>
    public static string Escape(string? text) => (text ?? "").NoParse();
}

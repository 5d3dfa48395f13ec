using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>Small helpers for the battle overlays' widget trees: the stage's camera frame, the back and home buttons, and rectangles placed in their parent's units from the bottom-left.</summary>
internal static class BattleUiKit
{
    /// <summary>
    /// The stage camera's rectangle (the whole overlay) and the band between <paramref name="min"/> and
    /// <paramref name="max"/> (anchors) that the figures are framed in.
    /// </summary>
    public static (RectTransform Cam, RectTransform Framing) StageFrame(Node root, Vector2 min, Vector2 max)
    {
        var cam = PageKit.Stretched(root, "camRect");
        var framing = new Node("framingRect", root).AddComponent<RectTransform>();
        framing.AnchorMin = min;
        framing.AnchorMax = max;
        framing.SizeDelta = Vector2.Zero;
        return (cam, framing);
    }

    /// <summary>The back button (pressed by the back key) and the home button above it, bottom left of a set-up screen.</summary>
    public static (Button Back, Button Home) BackAndHome(Node root)
    {
        var back = PageKit.Button(root, "Back", new Vector2(0, 0), new Vector2(70, 44), new Vector2(110, 56), PageKit.Localized("hud.back"), new Color(150, 50, 56));
        back.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        var home = PageKit.Button(root, "Home", new Vector2(0, 0), new Vector2(70, 110), new Vector2(110, 56), "H", new Color(70, 74, 90));
        return (back, home);
    }

    public static RectTransform Rect(Node parent, string name, Vector2 position, Vector2 size, out Node node)
    {
        node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child rectangle filling its parent.</summary>
    public static RectTransform Fill(Node parent, string name, out Node node)
    {
        node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    public static Image Image(Node parent, string name, Vector2 position, Vector2 size, Color color)
    {
        Rect(parent, name, position, size, out var n);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    public static Label Label(Node parent, string name, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor anchor = TextAnchor.MiddleLeft)
    {
        Rect(parent, name, position, size, out var n);
        var l = n.AddComponent<Label>();
        l.FontSize = fontSize;
        l.Color = color;
        l.Alignment = anchor;
        l.RichText = false;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A non-interactive slider: a dark track and a fill image stretched to the value.</summary>
    public static Slider Slider(Node parent, string name, Vector2 position, Vector2 size, out Image fill)
    {
        var track = Image(parent, name, position, size, new Color(20, 20, 24, 200));
        var slider = track.Node.AddComponent<Slider>();
        slider.Interactable = false;
        var fillRect = Fill(track.Node, "fill", out var fillNode);
        fill = fillNode.AddComponent<Image>();
        fill.RaycastTarget = false;
        slider.FillRect = fillRect;
        return slider;
    }
}

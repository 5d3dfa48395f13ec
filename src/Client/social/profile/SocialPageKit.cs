using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.social.profile;

/// <summary>Layout helpers of the profile, settings and e-mail pages, measured from the top left of the parent (1280 x 720).</summary>
public static class SocialPageKit
{
    public const float TitleHeight = 80, FooterHeight = 84;
    public static readonly Color Page = new(26, 28, 38);
    public static readonly Color Bar = new(38, 41, 54);
    public static readonly Color Card = new(48, 52, 68);
    public static readonly Color ButtonFill = new(70, 110, 170);
    public static readonly Color DangerFill = new(160, 60, 60);
    public static readonly Color LockFill = new(0, 0, 0, 150);

    /// <summary>The page's root, inactive until the loader shows it, with a backdrop that takes the taps.</summary>
    public static Node Root(Node parent, string name)
    {
        var root = new Node(name, parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        ScreenKit.Fill(ScreenKit.Stretched(root, "Background"), Page, raycast: true);
        return root;
    }

    public static RectTransform Box(Node parent, string name, float x, float y, float w, float h, bool active = true) =>
        tolvApp.clubs.rankings.PageKit.Box(parent, name, x, y, w, h, active);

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

    /// <summary>
    /// A vertical scroll view whose viewport masks its rows, at the given box; the rows of a recycling list go
    /// into the returned scroll rect's content.
    /// </summary>
    public static VarkScrollRect ScrollView(Node parent, string name, float x, float y, float w, float h, Color fill)
    {
        var view = Box(parent, name, x, y, w, h);
        ScreenKit.Fill(view, fill, raycast: true);
        view.Node.AddComponent<RectMask2D>();
        var content = new Node("Content", view.Node).AddComponent<RectTransform>();
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        return view.Node.AddComponent<VarkScrollRect>(s =>
        {
            s.scrollAxis = Vark.Core.Extensions.LayoutAxis.Vertical;
            s.viewPort = view;
            s.content = content;
            // The event system's notch is 40 units: a notch scrolls about one row.
            s.wheelSensitivity = 2.5f;
        });
    }

    /// <summary>The inactive row template of a <see cref="ScrollView"/> list: as wide as the list, of a fixed height.</summary>
    public static RectTransform ScrollRow(Node parent, float height)
    {
        var row = new Node("EntryTemplate", parent, active: false).AddComponent<RectTransform>();
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = Vector2.Zero;
        row.SizeDelta = new Vector2(0, height);
        return row;
    }

    public static Label Text(Node parent, string name, float x, float y, float w, float h, string text, float size,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null) =>
        ScreenKit.Text(Box(parent, name, x, y, w, h), text, size, color ?? ScreenKit.TextColor, align);

    public static Button Button(Node parent, string name, float x, float y, float w, float h, string caption, Color? color = null, float size = 22)
    {
        var rt = Box(parent, name, x, y, w, h);
        var image = ScreenKit.Fill(rt, color ?? ButtonFill, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        ScreenKit.Text(ScreenKit.Stretched(rt.Node, "Caption", 4), caption, size, Color.White);
        return button;
    }

    /// <summary>The bar with back, title and home; the page binds the buttons itself.</summary>
    public static TitleBar TitleBar(Node root, string title = "")
    {
        var bar = Box(root, "TitleBar", 0, 0, 0, TitleHeight);
        bar.AnchorMax = new Vector2(1, 1);
        ScreenKit.Fill(bar, Bar, raycast: true);
        var back = Button(bar.Node, "Back", 16, 10, 140, 60, "\u2190");
        var home = Button(bar.Node, "Home", 0, 10, 140, 60, "\u00D7", new Color(150, 50, 56));
        var homeRt = home.Node.GetComponent<RectTransform>()!;
        homeRt.AnchorMin = homeRt.AnchorMax = homeRt.Pivot = new Vector2(1, 1);
        homeRt.AnchoredPosition = new Vector2(-16, -10);
        var label = ScreenKit.Text(ScreenKit.Stretched(bar.Node, "Title"), title, 32, ScreenKit.TextColor);
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(back));
        return bar.Node.AddComponent<TitleBar>(t =>
        {
            t.backButton = back;
            t.homeButton = home;
            t.title = label;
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
        ScreenKit.Fill(footer, Bar, raycast: true);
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
        var image = ScreenKit.Fill(rt, Card, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        var label = ScreenKit.Text(ScreenKit.Stretched(rt.Node, "Caption", 4), caption, 20, Color.White);
        var locked = ScreenKit.Stretched(rt.Node, "Locked", active: false);
        ScreenKit.Fill(locked, LockFill);
        ScreenKit.Text(ScreenKit.Stretched(locked.Node, "Lock", 4), "\u00D7", 28, new Color(220, 220, 220));
        return rt.Node.AddComponent<FooterButton>(f =>
        {
            f.button = button;
            f.lockedOverlay = locked.Node;
            f.graphicsToColor.Add(label);
        });
    }

    /// <summary>A horizontal bar whose fill shows a share; the image's fill amount is the share.</summary>
    public static Image FillBar(Node parent, string name, float x, float y, float w, float h, Color color)
    {
        var back = Box(parent, name, x, y, w, h);
        ScreenKit.Fill(back, Bar);
        var fill = ScreenKit.Fill(ScreenKit.Stretched(back.Node, "Fill", 2), color);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        return fill;
    }

    /// <summary>A slider for show only, its fill drawn from the left.</summary>
    public static Slider ProgressSlider(Node parent, string name, float x, float y, float w, float h, Color color)
    {
        var back = Box(parent, name, x, y, w, h);
        ScreenKit.Fill(back, Bar);
        var area = ScreenKit.Stretched(back.Node, "FillArea", 2);
        var fill = new Node("Fill", area.Node).AddComponent<RectTransform>();
        // The slider moves the anchors; the rectangle follows them exactly.
        fill.Stretch();
        ScreenKit.Fill(fill, color);
        return back.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.Interactable = false;
        });
    }
}

using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

public static partial class PageKit
{
    /// <summary>
    /// Content units a kinetic list moves per wheel unit: the event system's notch is 40 units, so a notch scrolls
    /// about one row (100 units), the same on every list.
    /// </summary>
    public const float WheelPerNotch = 2.5f;

    // ---- popups and dialogs

    /// <summary>The dimmed backdrop behind a popup.</summary>
    public static readonly Color Shade = new(0, 0, 0, 150);
    public static readonly Color PopupFill = new(40, 46, 64);

    /// <summary>A box of the given size, centred on its parent (y-up: the offset moves it upwards).</summary>
    public static RectTransform Centered(Node parent, string name, float w, float h, float yOffset = 0) =>
        At(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0, yOffset), new Vector2(w, h));

    /// <summary>A white label, empty yet, filling a new child of <paramref name="parent"/>.</summary>
    public static Label ChildLabel(RectTransform parent, string name, float fontSize, TextAnchor alignment)
    {
        var rt = new Node(name, parent.Node).AddComponent<RectTransform>();
        rt.Stretch();
        return rt.Node.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Color = Color.White;
            l.RaycastTarget = false;
        });
    }

    /// <summary>Makes <paramref name="box"/> an accent-coloured button; its caption goes on a child.</summary>
    public static Button AccentButton(RectTransform box)
    {
        box.Node.AddComponent<Image>(i => i.Color = Accent);
        return box.Node.AddComponent<Button>();
    }

    /// <summary>A popup panel centred on its parent, with a title line and a text area.</summary>
    public static (RectTransform panel, Label title, Label text) Popup(Node parent, string name)
    {
        var panel = Centered(parent, name, 560, 260);
        panel.Node.AddComponent<Image>(i => i.Color = PopupFill);
        var titleBox = new Node("Title", panel.Node).AddComponent<RectTransform>();
        titleBox.AnchorMin = new Vector2(0, 1);
        titleBox.AnchorMax = Vector2.One;
        titleBox.Pivot = new Vector2(0.5f, 1);
        titleBox.SizeDelta = new Vector2(-32, 48);
        titleBox.AnchoredPosition = new Vector2(0, -12);
        var title = ChildLabel(titleBox, "Label", 26, TextAnchor.MiddleCenter);
        var textBox = Stretched(panel.Node, "Text", 24);
        textBox.OffsetMax = new Vector2(-24, -68);
        var text = ChildLabel(textBox, "Label", 20, TextAnchor.UpperCenter);
        return (panel, title, text);
    }

    // ---- tabs

    /// <summary>
    /// Binds one tab of a window: its page shows while its toggle is on, and the bar takes the page's title then.
    /// The tab <paramref name="shownFirst"/> starts on, the others off, without telling the toggles' listeners.
    /// </summary>
    public static void BindTab(TitleBar? titleBar, AFullscreenSubpage? page, Toggle? toggle, bool shownFirst)
    {
        page?.Node.SetActive(shownFirst);
        toggle?.SetIsOnWithoutNotify(shownFirst);
        if (shownFirst && page != null) titleBar?.SetTitle(page.GetTitle());
        toggle?.OnValueChanged.AddListener(on =>
        {
            page?.Node.SetActive(on);
            if (on && page != null) titleBar?.SetTitle(page.GetTitle());
        });
    }
}

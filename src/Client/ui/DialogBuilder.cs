/*
 * Assembles the node tree of a modal question in code and returns its Dialog component with the
 * fields filled. Build works from the root down, because each helper hangs its new node under a
 * rect that must already exist. Background and content are siblings with their own group and
 * animator, so one's fade does not multiply into the other's. Dialog is added once the parts it
 * refers to exist, and the cancel listener follows because it needs that component. The root is
 * still inactive when the caller gets it.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Text;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>
/// Builds the dialog's panel on the toolkit, as the start-up scene carries it: a screen canvas above every
/// page, a dimmed background whose tap cancels, the panel with title, message, price line and two buttons,
/// and the fade and slide animations whose fade-out end takes the dialog away.
/// </summary>
public static class DialogBuilder
{
    /// <summary>The dialog lies over every page and the screen fader.</summary>
    public const int SortingOrder = 1000;

    public static readonly Color Dim = new(0, 0, 0, 170);
    public static readonly Color PanelColor = Colors.MidGrey;
    /// <summary>
    /// Colours the amount, and also the icon square when no picture is found for it.
    /// </summary>
    public static readonly Color CoinsColor = Colors.Yellow;
    public static readonly Color EventCoinsColor = Colors.Teal;

    /// <summary>
    /// Shared by the four animation states, so background and content finish together.
    /// </summary>
    private const float FadeSeconds = 0.2f;
    private const float SlideDistance = 80f;

    /// <summary>Creates the inactive dialog object under <paramref name="parent"/> (a scene root when null).</summary>
    public static Dialog Build(Node? parent = null)
    {
        var root = new Node("Dialog", parent, active: false);
        var canvas = root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
        root.AddComponent<CanvasScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(1280, 720);
            s.ScaleMode = CanvasScaleMode.Expand;
        });
        var rootRect = canvas.RectTransform;

        var bg = Child(rootRect, "Background");
        bg.Stretch();
        bg.Node.AddComponent<Image>(i => i.Color = Dim);
        var bgGroup = bg.Node.AddComponent<CanvasGroup>();
        // No transition, so a press does not tint the dimmed background.
        var cancel = bg.Node.AddComponent<Button>(b => b.Transition = SelectableTransition.None);

        var content = Child(rootRect, "Content");
        content.SizeDelta = new Vector2(600, 320);
        var contentGroup = content.Node.AddComponent<CanvasGroup>();
        var panel = Child(content, "Panel");
        panel.Stretch();
        panel.Node.AddComponent<Image>(i => i.Color = PanelColor);
        var band = Child(panel, "TitleBand");
        // The inset call fixes the vertical placement; the next lines replace the X parts alone
        // and keep its Y values. Anchors 0 to 1 with a zero X size make the band as wide as the
        // panel.
        band.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 64);
        band.AnchorMin = band.AnchorMin with { X = 0 };
        band.AnchorMax = band.AnchorMax with { X = 1 };
        band.SizeDelta = band.SizeDelta with { X = 0 };
        band.Node.AddComponent<Image>(i => i.Color = Colors.DarkGrey);

        var title = Text(band, "Title", 30, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch(8);
        var message = Text(panel, "Message", 24, TextAnchor.MiddleCenter);
        message.RectTransform.Stretch(24);
        // These offsets replace the even 24 margin: the top edge lies 72 below the panel's top, 8
        // under the 64 high title band, and the bottom edge at 128, 8 above the price line that
        // ends at 84 + 36 = 120. In a 320 high panel the message keeps 120.
        message.RectTransform.OffsetMax = new Vector2(-24, -72);
        message.RectTransform.OffsetMin = new Vector2(24, 128);

        var price = Child(panel, "Price");
        // Starts at 84 because the buttons reach up to 16 + 60 = 76, which leaves a gap of 8.
        price.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 84, 36);
        price.AnchorMin = price.AnchorMin with { X = 0 };
        price.AnchorMax = price.AnchorMax with { X = 1 };
        price.SizeDelta = price.SizeDelta with { X = 0 };
        price.Node.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 24;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            // Width is neither forced nor controlled, so each part keeps its own 160; two parts
            // with the spacing take 160 + 24 + 160 = 344 of the panel's 600.
            h.ChildForceExpandWidth = false;
            h.ChildControlWidth = false;
        });
        var (coins, coinsNum) = PricePart(price, "Coins", CoinsColor, "coin");
        var (eventCoins, eventCoinsNum) = PricePart(price, "EventCoins", EventCoinsColor, "eventCoin");

        // Button1 is the right one: its centre is at 0.75 * 600 = 450, so it spans 340 to 560, and
        // Button2 around 150 spans 40 to 260.
        var (btn1, btn1text) = DialogButton(panel, "Button1", Colors.MidGreen, new Vector2(0.75f, 0));
        var (btn2, btn2text) = DialogButton(panel, "Button2", Colors.MidRed, new Vector2(0.25f, 0));

        var bgAnimator = bg.Node.AddComponent<SimpleAnimator>(a =>
        {
            // Unscaled time lets the fade run on while game time is slowed or stopped.
            a.UnscaledTime = true;
            a.AddState(new AnimatorState(Dialog.FadeInState, FadeSeconds, t => bgGroup.Alpha = t));
            a.AddState(new AnimatorState(Dialog.FadeOutState, FadeSeconds, t => bgGroup.Alpha = 1 - t));
        });
        var contentAnimator = content.Node.AddComponent<SimpleAnimator>(a =>
        {
            a.UnscaledTime = true;
            a.AddState(new AnimatorState(Dialog.SlideInState, FadeSeconds, t =>
            {
                // The slide-in slows towards its end: at t = 0.5 the ease gives 0.75, so the
                // content is 80 * 0.25 = 20 below its resting place at alpha 0.75.
                var e = Ease.OutQuad(t);
                content.AnchoredPosition = new Vector2(0, -SlideDistance * (1 - e));
                contentGroup.Alpha = e;
            }));
            a.AddState(new AnimatorState(Dialog.SlideOutState, FadeSeconds, t =>
            {
                // Linear, starting from the resting place and full alpha where the slide-in ends;
                // at t = 0.5 the content is 40 below at alpha 0.5.
                content.AnchoredPosition = new Vector2(0, -SlideDistance * t);
                contentGroup.Alpha = 1 - t;
            }));
        });

        var dialog = root.AddComponent<Dialog>(d =>
        {
            d.title = title;
            d.message = message;
            d.btn1 = btn1;
            d.btn1text = btn1text;
            d.btn2 = btn2;
            d.btn2text = btn2text;
            d.coinsContainer = coins;
            d.coinsNum = coinsNum;
            d.eventCoinsContainer = eventCoins;
            d.eventCoinsNum = eventCoinsNum;
            d.bgAnimator = bgAnimator;
            d.contentAnimator = contentAnimator;
        });
        cancel.OnClick.AddListener(dialog.OnCancelClick);
        // The back key cancels the dialog on top of everything while it shows.
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(cancel));
        return dialog;
    }

    private static RectTransform Child(RectTransform parent, string name) => new Node(name, parent.Node).AddComponent<RectTransform>();

    private static Label Text(RectTransform parent, string name, float size, TextAnchor alignment)
    {
        var rt = Child(parent, name);
        return rt.Node.AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Alignment = alignment;
            l.Color = Colors.White;
        });
    }

    /// <summary>
    /// Returns the container beside the number, so that Dialog holds the whole part, icon included,
    /// and not just its text.
    /// </summary>
    private static (Node container, Label number) PricePart(RectTransform parent, string name, Color color, string picture)
    {
        var part = Child(parent, name);
        part.SizeDelta = new Vector2(160, 36);
        var icon = Child(part, "Icon");
        icon.AnchorMin = icon.AnchorMax = new Vector2(0, 0.5f);
        icon.SizeDelta = new Vector2(28, 28);
        icon.AnchoredPosition = new Vector2(16, 0);
        var sprite = tolvApp.resources.SymbolPainter.Sprite(picture);
        icon.Node.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            // White leaves the picture's own colours unchanged; without a picture the image is a
            // plain square in the currency's colour.
            i.Color = sprite != null ? Colors.White : color;
        });
        var num = Text(part, "Num", 26, TextAnchor.MiddleLeft);
        num.RectTransform.Stretch();
        // The text starts at 40 to stay clear of the icon on the left.
        num.RectTransform.OffsetMin = new Vector2(40, 0);
        num.Color = color;
        return (part.Node, num);
    }

    private static (Button button, Label caption) DialogButton(RectTransform panel, string name, Color color, Vector2 anchor)
    {
        var rt = Child(panel, name);
        rt.AnchorMin = rt.AnchorMax = anchor;
        // With the pivot on the bottom edge, the 16 below is the gap between the button and the
        // panel's bottom.
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(220, 60);
        rt.AnchoredPosition = new Vector2(0, 16);
        // Stays white because the visible colour comes from the button's enabled and disabled
        // colours, applied to this image as its target graphic.
        var image = rt.Node.AddComponent<Image>(i => i.Color = Color.White);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        button.SetEnabledColors(color, true);
        button.SetDisabledColor(Colors.SetAlpha(color, 0.5f));
        var caption = Text(rt, "Text", 26, TextAnchor.MiddleCenter);
        caption.RectTransform.Stretch(4);
        return (button, caption);
    }
}

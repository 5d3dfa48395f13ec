/*
 * Builds two dialogs as node trees, each under its own canvas, and returns the dialog component on
 * the root. Both builders keep the same order: canvas, panel, texts and button, then hide the
 * panel, and last add the component with its references filled in. Only the panel is hidden; the
 * root is left active, so the component there can show the panel later.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.social.account;

/// <summary>
/// Builds the terms and cancel-deletion dialogs of the app's persistent interface: each its own canvas over
/// the game, its panel hidden until the user model asks for it.
/// </summary>
public static class AccountDialogsBuilder
{
    /// <summary>The terms show during start-up, so they lie over the start-up screen (900), under the dialogs.</summary>
    public const int TermsSortingOrder = 920;
    /// <summary>
    /// Far below TermsSortingOrder, so the terms cover this bar when both show.
    /// </summary>
    public const int CancelDeletionSortingOrder = 89;

    public static AcceptTermsDialog BuildAcceptTerms(Node? parent = null)
    {
        var root = CanvasRoot("AcceptTermsDialog", parent, TermsSortingOrder);
        var panel = PageKit.Stretched(root, "Terms");
        panel.Node.AddComponent<Image>(i => i.Color = new Color(20, 24, 34, 235));
        // Offsets run from the box's centre, upwards positive: the title covers 112 to 168, the
        // text -65 to 105 and the button -160 to -100, so nothing overlaps and all fits within the
        // box's 190 either way.
        var box = PageKit.Centered(panel.Node, "Box", 720, 380);
        box.Node.AddComponent<Image>(i => i.Color = PageKit.PopupFill);

        var titleBox = PageKit.Centered(box.Node, "Title", 660, 56, 140);
        Translated(PageKit.ChildLabel(titleBox, "Label", 30, TextAnchor.MiddleCenter), "terms.title");

        var textBox = PageKit.Centered(box.Node, "Text", 640, 170, 20);
        var text = PageKit.ChildLabel(textBox, "Label", 22, TextAnchor.MiddleCenter);
        // Taps must hit the label for the link handler to get them; AcceptTermsDialog looks for
        // the handler on this label's node.
        text.RaycastTarget = true;
        text.Node.AddComponent<TextLinkHandler>();

        var buttonBox = PageKit.Centered(box.Node, "Accept", 240, 60, -130);
        var button = PageKit.AccentButton(buttonBox);
        Translated(PageKit.ChildLabel(buttonBox, "Label", 24, TextAnchor.MiddleCenter), "terms.accept");
        panel.Node.SetActive(false);

        // AcceptTermsDialog attaches to the button and the link handler once, in Awake, and skips
        // null ones, so both must be set by then.
        return root.AddComponent<AcceptTermsDialog>(d =>
        {
            d.terms = panel.Node;
            d.termsText = text;
            d.acceptTermsButton = button;
        });
    }

    public static CancelDeletionDialog BuildCancelDeletion(Node? parent = null)
    {
        var root = CanvasRoot("CancelDeletionDialog", parent, CancelDeletionSortingOrder);
        var panel = new Node("CancelDeletion", root).AddComponent<RectTransform>();
        // Anchored to both top corners: the width follows the canvas, as the size delta adds 0 to
        // it, and the height is a fixed 72.
        panel.AnchorMin = new Vector2(0, 1);
        panel.AnchorMax = Vector2.One;
        panel.Pivot = new Vector2(0.5f, 1);
        panel.SizeDelta = new Vector2(0, 72);
        panel.Node.AddComponent<Image>(i => i.Color = new Color(150, 40, 50, 230));
        var textBox = PageKit.Stretched(panel.Node, "Text", 8);
        // Keeps the text clear of the button, whose width of 256 and margin of 12 take 268, which
        // leaves a gap of 12.
        textBox.OffsetMax = new Vector2(-280, -8);
        var text = PageKit.ChildLabel(textBox, "Label", 20, TextAnchor.MiddleLeft);

        var buttonBox = new Node("Cancel", panel.Node).AddComponent<RectTransform>();
        buttonBox.AnchorMin = buttonBox.AnchorMax = buttonBox.Pivot = new Vector2(1, 0.5f);
        buttonBox.AnchoredPosition = new Vector2(-12, 0);
        buttonBox.SizeDelta = new Vector2(256, 52);
        var button = PageKit.AccentButton(buttonBox);
        Translated(PageKit.ChildLabel(buttonBox, "Label", 20, TextAnchor.MiddleCenter), "cancelDeletion.button");
        panel.Node.SetActive(false);

        return root.AddComponent<CancelDeletionDialog>(d =>
        {
            d.cancelDeletion = panel.Node;
            d.cancelDeletionText = text;
            d.cancelDeletionButton = button;
        });
    }

    private static Node CanvasRoot(string name, Node? parent, int sortingOrder)
    {
        var root = new Node(name, parent);
        root.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.ScaleMode = CanvasScaleMode.Expand; });
        return root;
    }

    private static Label Translated(Label label, string key)
    {
        label.Node.AddComponent<Translator>(t => t._key = key);
        return label;
    }
}

/*
 * Assembles the node tree of the reward overlay in code and returns its controller, switched off.
 * Build creates the canvas, the background that doubles as tap area, the two labels and an empty
 * centre node for the items. BuildItem is handed over as a template, which the controller calls
 * for each item of a screen.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>Builds the reward overlay: a canvas above the popups with the darkening, the texts, the tap area and the item template.</summary>
public static class AnimatedOverlayBuilder
{
    /// <summary>Over the full-screen pages and the popups: a claim on a page ends in it.</summary>
    public const int SortingOrder = 115;

    public static AnimatedOverlayController Build(Node? parent = null)
    {
        var root = new Node("AnimatedOverlay", parent);
        var canvas = root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.ScaleMode = CanvasScaleMode.Expand; });
        var bgBox = PageKit.Stretched(canvas.Node, "Background");
        // Starts fully transparent; the controller's show routine fades it in.
        var background = bgBox.Node.AddComponent<Image>(i => i.Color = new Color(10, 12, 20, 0));
        var button = bgBox.Node.AddComponent<Button>(b => b.Transition = SelectableTransition.None);
        var caption = PageKit.ChildLabel(PageKit.Centered(canvas.Node, "Caption", 900, 56, 170), "Label", 40, TextAnchor.MiddleCenter);
        caption.Color = Colors.MidYellow;
        var description = PageKit.ChildLabel(PageKit.Centered(canvas.Node, "Description", 900, 70, 110), "Label", 22, TextAnchor.MiddleCenter);
        var items = PageKit.Centered(canvas.Node, "Items", 0, 0);
        // The controller's Awake adds its click handler to button, so the parts are assigned in
        // this callback.
        var controller = root.AddComponent<AnimatedOverlayController>(c =>
        {
            c.background = background;
            c.button = button;
            c.caption = caption;
            c.description = description;
            c.itemTemplate = BuildItem;
        });
        // Items are laid out around the controller's centre.
        controller.itemsParent = items.Node;
        // Show activates the node again, and OnEnable then blocks the feedback queue.
        root.SetActive(false);
        return controller;
    }

    private static AnimatedOverlayItem BuildItem(Node parent)
    {
        // The show routine overwrites this centred position to set the items in a row.
        var box = PageKit.Centered(parent, "Item", 180, 200);
        // Frame and icon ignore raycasts, so a tap on them reaches the background button.
        var frame = box.Node.AddComponent<Image>(i => { i.Color = new Color(40, 46, 64, 230); i.RaycastTarget = false; });
        _ = frame;
        var iconBox = PageKit.Centered(box.Node, "Icon", 128, 128, 24);
        var icon = iconBox.Node.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var charges = PageKit.ChildLabel(PageKit.Centered(box.Node, "Charges", 170, 40, -70), "Label", 28, TextAnchor.MiddleCenter);
        return box.Node.AddComponent<AnimatedOverlayItem>(i => { i.icon = icon; i.charges = charges; });
    }
}

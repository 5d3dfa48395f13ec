using Engine;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>Builds the game scene's screen fader on the toolkit: a black full-screen image over every page.</summary>
public static class ScreenFaderBuilder
{
    /// <summary>Above the pages, below the dialog.</summary>
    public const int SortingOrder = 900;

    /// <summary>Creates the inactive fader object under <paramref name="parent"/> (a scene root when null).</summary>
    public static ScreenFader Build(Node? parent = null)
    {
        var root = new Node("ScreenFader", parent, active: false);
        root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
        var image = new Node("Background", root).AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        image.RectTransform.Stretch();
        // While it fades, taps do not reach the screens being switched.
        image.RaycastTarget = true;
        return root.AddComponent<ScreenFader>(f => f.background = new GraphicColor(image));
    }
}

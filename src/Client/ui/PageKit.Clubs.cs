using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

public static partial class PageKit
{
    /// <summary>
    /// A slider on a dark bar, measured from the top left of its parent: for show only unless it gets a handle
    /// (<paramref name="handleGrow"/>, how much larger than the bar's height it is), which the player drags.
    /// </summary>
    public static Slider BarSlider(Node parent, string name, float x, float y, float w, float h, Color fill,
        Vector2? handleGrow = null, float min = 0, float max = 1, bool wholeNumbers = false)
    {
        var bar = Box(parent, name, x, y, w, h);
        Fill(bar, Colors.DarkGrey, raycast: handleGrow != null);
        var fillRt = Stretched(Stretched(bar.Node, "FillArea").Node, "Fill");
        Fill(fillRt, fill);
        RectTransform? handle = null;
        if (handleGrow is { } grow)
        {
            handle = new Node("Handle", Stretched(bar.Node, "HandleArea").Node).AddComponent<RectTransform>();
            handle.SizeDelta = new Vector2(h, h) + grow;
            Fill(handle, Colors.White);
        }
        return bar.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fillRt;
            s.HandleRect = handle;
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = wholeNumbers;
            s.Interactable = handle != null;
        });
    }
}

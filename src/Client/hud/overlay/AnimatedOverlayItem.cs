/*
 * Shows one item in two steps: SetData stores it, draws its sprite and shrinks the node to
 * nothing, and the Appear routine then pops the node up and writes the amount.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace tolvApp.hud;

/// <summary>One item on the overlay: its picture and its amount, popping up and counting.</summary>
public sealed class AnimatedOverlayItem : Component
{
    public Image? icon;
    public Label? charges;
    private AnimatedItem? _animatedItem;

    public AnimatedItem? Item => _animatedItem;

    public void SetData(AnimatedItem item)
    {
        _animatedItem = item;
        if (icon != null) item.applySprite(icon);
        if (charges != null) charges.Text = "";
        Node.LocalScale = Vector3.Zero;
    }

    public IEnumerator Appear(float fadeIn, float countUp)
    {
        // The steps take 0.6, 0.2 and 0.2 of fadeIn, so the pop lasts about fadeIn seconds.
        yield return Tools.FadeScaleUnscaled(Node, 0f, 1.2f, 0.6f * fadeIn);
        yield return Tools.WaitUnscaled(0.2f * fadeIn);
        yield return Tools.FadeScaleUnscaled(Node, 1.2f, 1f, 0.2f * fadeIn);
        var item = _animatedItem;
        if (item == null || charges == null) yield break;
        // Amounts below 2 skip the count and are written at once.
        if (item.charges >= 2) yield return Tools.CountUpUnscaled(charges, 0, item.charges, countUp, item.Format);
        charges.Text = item.Format();
    }
}

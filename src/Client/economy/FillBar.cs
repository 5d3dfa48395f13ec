/*
 * Turns a value into the fill's right anchor, so the bar's width follows its share of maxValue.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace tolvApp.economy;

/// <summary>A bar filled from the left by a value between its minimum and maximum.</summary>
public sealed class FillBar : Component
{
    public RectTransform? fill;
    public Image? fillImage;
    public float maxValue = 1;

    public float Value { get; private set; }

    public void SetValue(float value)
    {
        Value = value;
        // With maxValue at 0 or below, a positive value shows full; otherwise 3 of 4 gives 0.75.
        var f = maxValue <= 0 ? (value > 0 ? 1 : 0) : Math.Clamp(value / maxValue, 0, 1);
        if (float.IsNaN(f)) f = 0;
        if (fill == null) return;
        fill.AnchorMax = new Vector2(f, 1);
        fill.SizeDelta = Vector2.Zero;
    }

    public void SetColor(Engine.Color colour)
    {
        if (fillImage != null) fillImage.Color = colour;
    }
}

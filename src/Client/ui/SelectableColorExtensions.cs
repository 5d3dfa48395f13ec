using Engine;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>Sets a button-like control's colour states from a palette colour.</summary>
public static class SelectableColorExtensions
{
    /// <summary>Normal, highlighted and selected become <paramref name="c"/>; pressed its down shade when asked.</summary>
    public static void SetEnabledColors(this Selectable selectable, Color c, bool setAppropriatePressedColor)
    {
        ArgumentNullException.ThrowIfNull(selectable);
        var colors = selectable.Colors;
        colors.NormalColor = c;
        colors.HighlightedColor = c;
        colors.SelectedColor = c;
        if (setAppropriatePressedColor) colors.PressedColor = Colors.GetDownColor(c);
        selectable.Colors = colors;
    }

    public static void SetDisabledColor(this Selectable selectable, Color c)
    {
        ArgumentNullException.ThrowIfNull(selectable);
        var colors = selectable.Colors;
        colors.DisabledColor = c;
        selectable.Colors = colors;
    }
}

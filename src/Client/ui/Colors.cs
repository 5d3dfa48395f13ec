/*
 * Holds fixed colours, pairs built from them, and two ordered lists of pairs that serve as lookup
 * tables. GetDownColor and GetGradientColors scan their list from the front, compare the given
 * colour with each pair's first entry and fall back to a value made from the input when none
 * matches. Static fields initialise in textual order: colours must stay above the pairs that use
 * them, and pairs above the lists, or the later ones would capture unset values.
 */
using Engine;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>The UI palette, its pressed ("down") shades and its two-colour gradients.</summary>
public static class Colors
{
    public static readonly Color LightGrey = new(145, 148, 152);
    public static readonly Color Grey01 = new(81, 82, 82);
    public static readonly Color Grey02 = new(73, 73, 73);
    public static readonly Color MidGrey = new(54, 55, 56);
    public static readonly Color DarkGrey = new(39, 39, 39);
    public static readonly Color LightBlue = new(173, 216, 252);
    public static readonly Color MidBlue = new(5, 108, 196);
    public static readonly Color Blue = new(5, 102, 184);
    public static readonly Color MidBlueDown = new(27, 93, 149);
    public static readonly Color MidYellow = new(251, 208, 68);
    public static readonly Color Yellow = new(255, 195, 0);
    public static readonly Color LightRed = new(249, 49, 49);
    public static readonly Color MidRed = new(201, 17, 17);
    public static readonly Color Red = new(190, 1, 1);
    public static readonly Color VarkRed = new(139, 0, 2);
    public static readonly Color MidGreen = new(1, 141, 82);
    public static readonly Color Green = new(3, 129, 45);
    public static readonly Color MidGreenDown = new(1, 112, 65);
    public static readonly Color GreenDown = new(2, 104, 36);
    /// <summary>Not pure white.</summary>
    public static readonly Color White = new(235, 235, 235);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Teal = new(49, 247, 235);
    public static readonly Color Gold = new(217, 168, 40);
    public static readonly Color Silver = new(129, 155, 175);
    public static readonly Color Bronze = new(178, 102, 71);
    /// <summary>
    /// The Unit colours take their values from the Mid ones, so editing MidRed, MidYellow or
    /// MidGreen changes these too, and a lookup treats both names alike.
    /// </summary>
    public static readonly Color UnitRed = MidRed;
    public static readonly Color UnitYellow = MidYellow;
    public static readonly Color UnitGreen = MidGreen;
    /// <summary>
    /// Alpha is on the 0 to 255 scale here, so 210 is about 0.82 as the fraction that SetAlpha
    /// takes.
    /// </summary>
    public static readonly Color Grey01Transparent = Grey01 with { A = 210 };
    public static readonly Color Grey02Transparent = Grey02 with { A = 210 };
    public static readonly Color RerurGreen = new(57, 86, 95);
    public static readonly Color RerurGreenLight = new(63, 95, 105);
    /// <summary>The same value as <see cref="RerurGreenLight"/>.</summary>
    public static readonly Color RerurGreenDark = new(63, 95, 105);

    /// <summary>
    /// In a pressed pair the first colour is the search key and the second the answer: MidGreen
    /// gives MidGreenDown.
    /// </summary>
    public static readonly (Color first, Color second) MidGreenDownColors = (MidGreen, MidGreenDown);
    public static readonly (Color first, Color second) GreenDownColors = (Green, GreenDown);
    public static readonly (Color first, Color second) MidBlueDownColors = (MidBlue, MidBlueDown);
    public static readonly (Color first, Color second) WhiteDownColors = (White, LightGrey);
    public static readonly (Color first, Color second) BlueGradientColors = (MidBlue, Blue);
    public static readonly (Color first, Color second) GreenGradientColors = (MidGreen, Green);
    /// <summary>
    /// Starts at the pressed shade of MidGreen, so a result of GetDownColor can be passed on to
    /// GetGradientColors.
    /// </summary>
    public static readonly (Color first, Color second) GreenDownGradientColors = (MidGreenDown, GreenDown);
    /// <summary>
    /// Stands in both lists: as a gradient, and as a pressed pair in which Grey01 turns into
    /// Grey02.
    /// </summary>
    public static readonly (Color first, Color second) GreyGradient0102Colors = (Grey01, Grey02);
    public static readonly (Color first, Color second) GreyGradientTransparent0102Colors = (Grey01Transparent, Grey02Transparent);
    public static readonly (Color first, Color second) GreyGradient02MidColors = (Grey02, MidGrey);
    public static readonly (Color first, Color second) YellowGradientColors = (MidYellow, Yellow);
    public static readonly (Color first, Color second) RedGradientColors = (MidRed, Red);
    public static readonly (Color first, Color second) RerurGreenGradientColors = (RerurGreenLight, RerurGreen);
    public static readonly (Color first, Color second) SilverGradientColors = (Silver, new Color(122, 147, 166));

    /// <summary>Searched in this order: the first pair whose first colour matches wins.</summary>
    public static readonly IReadOnlyList<(Color first, Color second)> GradientColors =
    [
        GreyGradientTransparent0102Colors, BlueGradientColors, GreenGradientColors, GreenDownGradientColors,
        GreyGradient0102Colors, YellowGradientColors, RedGradientColors, GreyGradient02MidColors,
        RerurGreenGradientColors, SilverGradientColors,
    ];

    /// <summary>
    /// A colour needs a pair here to get a solid pressed shade; MidRed and MidYellow, for example,
    /// start none and get the see-through fallback.
    /// </summary>
    public static readonly IReadOnlyList<(Color first, Color second)> DownColors =
    [
        WhiteDownColors, MidGreenDownColors, GreenDownColors, MidBlueDownColors, GreyGradient0102Colors,
    ];

    /// <summary>The pressed shade of a colour; an unknown colour gets its own see-through shade (alpha 0.75).</summary>
    public static Color GetDownColor(Color targetColor)
    {
        foreach (var (first, second) in DownColors)
            if (first.RoughlyEquals(targetColor)) return second;
        return SetAlpha(targetColor, 0.75f);
    }

    /// <summary>The gradient pair that starts at a colour; the colour twice when none does.</summary>
    public static (Color first, Color second) GetGradientColors(Color targetColor)
    {
        // The two grey 01 to 02 pairs start with the same red, green and blue and differ only in
        // alpha, so their order in the list decides wherever the comparison accepts both.
        foreach (var pair in GradientColors)
            if (pair.first.RoughlyEquals(targetColor)) return pair;
        // LightBlue, for example, starts no pair and comes back as (LightBlue, LightBlue), so
        // callers can use the result as a pair without a special case.
        return (targetColor, targetColor);
    }

    /// <summary>
    /// Returns the changed colour, which the caller has to assign, as the graphic overload does.
    /// </summary>
    public static Color SetAlpha(Color color, float alpha) => color.WithAlpha(alpha);

    /// <summary>Sets only the alpha of the graphic's colour.</summary>
    public static void SetAlpha(IColorGraphic graphic, float alpha) => graphic.color = SetAlpha(graphic.color, alpha);
}

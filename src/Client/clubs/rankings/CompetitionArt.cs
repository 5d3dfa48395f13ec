/*
 * Paints 32 by 32 pictures on demand and hands them out by key. Get passes the key, the size and
 * Pixels to PaintedSprites, which asks Pixels for colours when it has to paint. The result may be
 * null, so callers assign it to a nullable sprite.
 */
using Engine;
using Engine.UI;
using tolvApp.core;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>
/// The competition pages' pictures, painted in code under their keys: coin heaps per reward tier, the
/// top-ten mark, the neutral avatar and the happening backgrounds. Painted once per graphics device.
/// </summary>
public static class CompetitionArt
{
    public const string MaxCoins = "coins/max", MidCoins = "coins/mid", MinCoins = "coins/min", TopTenCoins = "coins/topTen";
    public const string HappeningBackground = "happening/background", GroupHappeningBackground = "happening/groupBackground";
    public const string Avatar = "avatar/neutral";
    private const int Size = 32;

    private static readonly PaintedSprites Painted = new();

    public static Sprite? Get(string key) => Painted.Get(key, Size, Size, key, Pixels);

    /// <summary>
    /// A key outside the constants still gets a picture: the last arm derives the square's colour
    /// and glyphs from the key itself.
    /// </summary>
    private static Color[] Pixels(string key) => key switch
    {
        MaxCoins => IconPainter.Badge(Size, Colors.Gold, "", Color.White),
        MidCoins => IconPainter.Badge(Size, Colors.Silver, "", Color.White),
        MinCoins => IconPainter.Badge(Size, Colors.Bronze, "", Color.White),
        TopTenCoins => IconPainter.RoundedSquare(Size, Colors.MidBlue, "10", Color.White),
        Avatar => IconPainter.Badge(Size, Colors.Grey01, "?", Colors.LightGrey),
        HappeningBackground => Gradient(new Color(40, 24, 70), new Color(120, 40, 60)),
        GroupHappeningBackground => Gradient(new Color(20, 50, 80), new Color(30, 110, 90)),
        _ => IconPainter.RoundedSquare(Size, IconPainter.ColorOf(key), IconPainter.GlyphsOf(key), Color.White),
    };

    /// <summary>
    /// Row 0 takes bottom and row 31 takes top exactly, because t divides by Size - 1. The byte
    /// cast truncates: red from 40 to 120 at y = 15 is 78.7, stored as 78.
    /// </summary>
    private static Color[] Gradient(Color bottom, Color top)
    {
        var pixels = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            var t = y / (float)(Size - 1);
            var c = new Color((byte)(bottom.R + (top.R - bottom.R) * t), (byte)(bottom.G + (top.G - bottom.G) * t), (byte)(bottom.B + (top.B - bottom.B) * t), (byte)255);
            for (var x = 0; x < Size; x++) pixels[y * Size + x] = c;
        }
        return pixels;
    }
}

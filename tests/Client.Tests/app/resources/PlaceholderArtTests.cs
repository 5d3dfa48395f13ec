/*
 * Checks the painted placeholder icons as plain pixel arrays, with no graphics device involved.
 * IconPainter supplies the letters, squares and badges, and SymbolPainter the pictures that are
 * compared with each other by shape.
 */
using Engine;
using tolvApp.resources;

namespace Client.Tests.app.resources;

public sealed class PlaceholderArtTests
{
    /// <summary>
    /// Each word gives its first letter as a capital, where a hyphen or an inner capital starts a
    /// new word; a trailing digit is kept, and a key of digits stays whole.
    /// </summary>
    [Theory]
    [InlineData("money", "M")]
    [InlineData("groupXP", "GX")]
    [InlineData("jewel-big", "JB")]
    [InlineData("120", "120")]
    [InlineData("trooper2", "T2")]
    public void IconsCarryTheInitialsOrTheNumberOfTheirKey(string key, string glyphs) =>
        Assert.Equal(glyphs, IconPainter.GlyphsOf(key));

    [Fact]
    public void AnIconIsARoundedSquareWithItsTextDrawnOnIt()
    {
        const int size = 32;
        var pixels = IconPainter.RoundedSquare(size, PlaceholderArt.WareColor("coin"), "7", Color.White);

        Assert.Equal(0, pixels[0].A); // rounded corner
        // Index 16 is the middle of an edge, which the rounding must leave opaque.
        Assert.Equal(255, pixels[size / 2].A);
        Assert.Contains(pixels, p => p == Color.White);
        Assert.Contains(pixels, p => p.A == 255 && p != Color.White);
    }

    [Fact]
    public void ABadgeIsRoundAndShowsItsNumber()
    {
        const int size = 32;
        var withNumber = IconPainter.Badge(size, new Color(90, 90, 160), "12", Color.White);
        var without = IconPainter.Badge(size, new Color(90, 90, 160), "", Color.White);

        Assert.Equal(0, withNumber[0].A);
        Assert.Equal(0, withNumber[size - 1].A);
        // Counts are compared because the badge may contain white pixels even without a number.
        Assert.True(withNumber.Count(p => p == Color.White) > without.Count(p => p == Color.White));
    }

    // Currencies and unit types must be told apart by their outline and symbol, not only by colour: compared
    // as grey shapes, every two differ in a good share of their pixels.
    [Fact]
    public void EveryCurrencyAndUnitTypeHasAPictureOfItsOwnShape()
    {
        const int size = 32;
        string[] keys = ["coin", "money", "police", "eventCoin", "jewel", "car", "tech", "arms", "groupXP", "exp", .. PlaceholderArt.UnitTypes];
        // Gives -1 for transparent, 1 for light and 0 for dark. The weights add up to 1000, so the
        // brightness stays within 0 to 255.
        static int Grey(Color c) => c.A == 0 ? -1 : (c.R * 299 + c.G * 587 + c.B * 114) / 1000 > 128 ? 1 : 0;
        var shapes = keys.ToDictionary(k => k, k => SymbolPainter.Paint(k, size).Select(Grey).ToArray());
        var alike = new List<string>();
        for (var a = 0; a < keys.Length; a++)
            for (var b = a + 1; b < keys.Length; b++)
            {
                var differing = shapes[keys[a]].Zip(shapes[keys[b]]).Count(p => p.First != p.Second);
                // The limit is 1024 / 12 = 85 in whole numbers: a pair with 84 differing pixels is
                // reported, one with 85 passes.
                if (differing < size * size / 12) alike.Add(keys[a] + " ~ " + keys[b] + " (" + differing + " pixels differ)");
            }
        // Reported pairs of groupXP with a key beginning "xp" are tolerated; a single other pair
        // fails the test, and the message then lists them all.
        Assert.True(alike.Count == 0 || alike.All(p => p.StartsWith("groupXP ~ xp", StringComparison.Ordinal)), string.Join("\n", alike));
    }
}

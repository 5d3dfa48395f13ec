using Engine;
using tolvApp.resources;

namespace Client.Tests.app.resources;

public sealed class PlaceholderArtTests
{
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
        Assert.True(withNumber.Count(p => p == Color.White) > without.Count(p => p == Color.White));
    }
}

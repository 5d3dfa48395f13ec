/*
 * Checks that font sizes are rounded up to a small set of atlas sizes between 4 and 256, so
 * resizing does not build a new atlas for each size.
 */
using Engine.Backends.Raylib;

namespace Engine.Tests.UI;

public class AtlasSizeTests
{
    [Theory]
    [InlineData(10f, 10)]
    [InlineData(16.2f, 18)]
    [InlineData(27.4f, 28)]
    [InlineData(33f, 36)]
    [InlineData(70f, 72)]
    [InlineData(1000f, 256)]
    [InlineData(1f, 4)]
    public void AtlasSizesAreRoundedUpToFewSteps(float size, int atlas) => Assert.Equal(atlas, RaylibGraphics.AtlasSize(size));

    [Fact]
    public void AResizeSweepBuildsABoundedNumberOfAtlases()
    {
        var sizes = new HashSet<int>();
        // Sweeps sizes from 10 to 60 in about 2500 steps, which must share fewer than 40 atlases.
        for (var scale = 0.5f; scale <= 3f; scale += 0.001f) sizes.Add(RaylibGraphics.AtlasSize(20 * scale));
        Assert.True(sizes.Count < 40, $"{sizes.Count} atlases");
    }
}

/*
 * Pins two calculations of the reward overlay: where items stand in their row, and which number a
 * count-up shows at a given progress.
 */
using tolvApp.hud;

namespace Client.Tests.hud.overlay;

public sealed class OverlayRulesTests
{
    /// <summary>
    /// The rows fit (i - (n - 1) / 2) * 222, so the first of two items stands at -111.
    /// </summary>
    [Theory]
    [InlineData(1, new float[] { 0 })]
    [InlineData(2, new float[] { -111, 111 })]
    [InlineData(3, new float[] { -222, 0, 222 })]
    public void ItemsStandInACentredRow(int n, float[] xs) =>
        Assert.Equal(xs, Enumerable.Range(0, n).Select(i => AnimatedOverlayController.ItemPosition(i, n)));

    /// <summary>
    /// Progress is held within 0 to 1: at 1.7 the count shows 250, not 425.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0.5f, 2)] // 2.5 goes to the even 2
    [InlineData(0, 7, 0.5f, 4)] // 3.5 goes to the even 4
    [InlineData(0, 250, 0.5f, 125)]
    [InlineData(0, 250, 1.7f, 250)] // clamped at the end
    [InlineData(0, 250, -1f, 0)]
    public void TheCountRoundsHalvesToEven(int start, int end, float t, int expected) =>
        Assert.Equal(expected, Tools.CountAt(start, end, t));
}

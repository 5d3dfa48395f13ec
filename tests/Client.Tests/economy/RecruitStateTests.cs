/*
 * Checks two pure helpers of the recruiting window, so no models or pages are set up.
 * RecruitState.For turns free places, queue length, wanted number and unlock state into everything
 * the window shows, compared as one tuple per row. NumberInput reads typed numbers under several
 * cultures and writes them back without separators.
 */
using System.Globalization;
using tolvApp.economy;

namespace Client.Tests.economy;

/// <summary>The recruiting window's state over free places, queued units and the chosen number, and its number input.</summary>
public sealed class RecruitStateTests
{
    /// <summary>
    /// A number of -1 means no choice yet and becomes all free places, and 250 is cut to the 30
    /// available. The price factor never falls below 1, so a chosen 0 still prices one unit but
    /// cannot be recruited. With no free place but a queue, the button offers completion for coins
    /// instead.
    /// </summary>
    public static TheoryData<int, int, int, bool, int, int, string, UpgradeButton.Style, bool, bool> States => new()
    {
        // R, Q, num, unlocked -> num, price factor, label, style, input interactable, recruit interactable
        { 0, 0, -1, true, 0, 1, "units.limitReached", UpgradeButton.Style.DEFAULT, false, false },
        { 0, 4, -1, true, 0, 1, "building.complete", UpgradeButton.Style.COINS, false, true },
        { 30, 4, 12, true, 12, 12, "units.recruit", UpgradeButton.Style.DEFAULT, true, true },
        { 30, 0, 250, true, 30, 30, "units.recruit", UpgradeButton.Style.DEFAULT, true, true },
        { 30, 0, -1, false, 30, 30, "units.recruit", UpgradeButton.Style.DEFAULT, false, false },
        { 30, 0, 0, true, 0, 1, "units.recruit", UpgradeButton.Style.DEFAULT, true, false },
    };

    [Theory, MemberData(nameof(States))]
    public void TheWindowFollowsFreePlacesQueueAndNumber(int r, int q, int num, bool unlocked, int shownNum, int k, string label,
        UpgradeButton.Style style, bool input, bool recruit)
    {
        var s = RecruitState.For(r, q, num, unlocked);
        // The countdown depends on the queue alone, so it is derived from q here and has no
        // column.
        Assert.Equal((shownNum, k, label, style, input, recruit, q > 0), (s.Num, s.PriceFactor, s.LabelKey, s.Style, s.InputInteractable, s.RecruitInteractable, s.CountdownShown));
    }

    [Theory]
    [InlineData("de-DE", "1.000", 1000)]
    [InlineData("fr-FR", "1\u202F000", 1000)]
    [InlineData("fr-FR", "1 000", 1000)]
    [InlineData("es-ES", "1.000", 1000)]
    [InlineData("en-US", "1,000", 1000)]
    [InlineData("de-DE", "1000", 1000)]
    public void NumbersAreReadInvariantWithTheCulturesGroupSeparators(string culture, string text, int expected)
    {
        // Reading depends on the ambient culture, so it is switched for the test and restored in
        // the finally block even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.True(NumberInput.TryRead(text, out var n), text + " was not read in " + culture);
            Assert.Equal(expected, n);
            Assert.Equal("1000", NumberInput.Write(1000));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("12x")]
    public void TextWithoutANumberIsNotRead(string text) => Assert.False(NumberInput.TryRead(text, out _));
}

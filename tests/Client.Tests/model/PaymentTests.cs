/*
 * Checks the texts and dates that the shop shows for coin products, coin passes and holiday
 * offers. Titles and descriptions are built from localized templates, so tests that compare them
 * call Texts first. The dates are relative to the fixture time to which ModelTestSupport sets the
 * server clock, and it also fixes the en-US culture that the digit grouping relies on.
 */
using tolvApp.models;

namespace Client.Tests.model;

public class PaymentTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    private static void Texts() => Localization.MaybeUpdate(new Localization(new Dictionary<string, string>
    {
        ["coin_value"] = "&&coins&& coins",
        ["shop_product_description"] = "&&coins&&",
        ["shop_product_bonus_description"] = "+&&bonus&&%",
        ["payment_collection_title"] = "&&days&& days",
    }, 1));

    /// <summary>
    /// The coins include the offer bonus, which is divided out again: 1200 / 1.2 = 1,000, and 1000
    /// / 1.3 = 769.2, shown as 769.
    /// </summary>
    [Theory]
    [InlineData(1200, 20, "1,000 coins")]
    [InlineData(1200, 0, "1,200 coins")]
    [InlineData(1000, 30, "769 coins")]
    public void TitlesShowTheAmountWithoutTheOfferBonus(int coins, int bonus, string title)
    {
        Texts();
        Assert.Equal(title, new PaymentProductModel { coins = coins, offerBonus = bonus }.GetTitle());
    }

    [Fact]
    public void BonusLineFromFivePercent()
    {
        Texts();
        var p = new PaymentProductModel { coins = 100 };
        // Below five percent the bonus line is left out altogether; from five on it follows on a
        // line of its own.
        Assert.Equal("100", p.GetDescription(4));
        Assert.Equal("100" + Environment.NewLine + "+5%", p.GetDescription(5));
    }

    /// <summary>
    /// The duration is 2,592,000 seconds, or 30 days. The rest is cut toward zero, not down: 19.5
    /// gives 19, -0.5 gives 0 and -1.5 gives -1, so 0 can also mean a pass that ended less than a
    /// day ago.
    /// </summary>
    [Theory]
    [InlineData(10.5, 19)]
    [InlineData(30.5, 0)]
    [InlineData(31.5, -1)]
    public void CoinPassDaysLeft(double boughtDaysAgo, int left)
    {
        var pass = new PaymentProductCollectionModel { duration = 2592000, dtBought = ModelTestSupport.FixtureNow.AddDays(-boughtDaysAgo) };
        Assert.Equal(left, pass.GetDaysLeft());
        Texts();
        Assert.Equal("30 days", pass.GetTitle());
    }

    [Fact]
    public void CoinPassCollection()
    {
        var now = ModelTestSupport.FixtureNow;
        // A due date alone is not enough: without a purchase date there is nothing to collect.
        // With one, a collection time equal to now is already due.
        Assert.False(new PaymentProductCollectionModel { dtNextCollection = now.AddDays(-1) }.IsCollectible());
        Assert.True(new PaymentProductCollectionModel { dtBought = now.AddDays(-1), dtNextCollection = now }.IsCollectible());
        Assert.Equal(0, new PaymentProductCollectionModel { duration = 100 }.GetDaysLeft());
    }

    /// <summary>
    /// The match is case-sensitive, and a name that does not match gives Undefined instead of an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("xmas", Payment.HolidayOffer.Type.Xmas)]
    [InlineData("Xmas", Payment.HolidayOffer.Type.Undefined)]
    [InlineData("newYear", Payment.HolidayOffer.Type.NewYear)]
    public void HolidayOfferTypes(string display, Payment.HolidayOffer.Type type)
    {
        Assert.Equal(type, new Payment.HolidayOffer { display = display }.HolidayType);
    }
}

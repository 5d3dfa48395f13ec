using Engine.Core;
using tolvApp.core;

namespace Client.Tests.app.utilities;

public class BuyAndStartTests : UtilStatics
{
    private sealed class Figures : ICoinPriceSource
    {
        public long Money { get; set; }
        public Dictionary<string, double> Production { get; } = new() { ["money"] = 0, ["jewel"] = 0, ["car"] = 0, ["tech"] = 0, ["arms"] = 0 };
        public Dictionary<string, double> Average { get; } = new() { ["jewel"] = 0, ["car"] = 0, ["tech"] = 0, ["arms"] = 0 };
        public double GetMaxProduction(string ware) => Production[ware];
        public double GetAveragePrice(string ware) => Average[ware];
    }

    private static Figures Use(long money = 0, double moneyPerHour = 0)
    {
        var f = new Figures { Money = money };
        f.Production["money"] = moneyPerHour;
        UtilitiesPorts.Current.Prices = f;
        return f;
    }

    public static TheoryData<string, double, int> TimeCases()
    {
        (double s, int coins)[] cases = [(0, 0), (-10, 0), (1, 1), (300, 1), (301, 2), (3_600, 12), (9_000, 30), (86_400, 288)];
        var data = new TheoryData<string, double, int>();
        foreach (var c in Client.Tests.foundation.FormattingTests.Cultures)
            foreach (var (s, coins) in cases) data.Add(c, s, coins);
        return data;
    }

    [Theory]
    [MemberData(nameof(TimeCases))]
    public void CoinsForTimeBuyFiveMinutesEach(string culture, double seconds, int coins) =>
        InCulture(culture, () => Assert.Equal(coins, BuyAndStart.GetCoinsForTime(TimeSpan.FromSeconds(seconds))));

    [Fact]
    public void CoinsForTimeDoNotOverflow() => Assert.Equal(int.MaxValue, BuyAndStart.GetCoinsForTime(TimeSpan.MaxValue));

    [Theory]
    [InlineData(500, 0, 0, 2_000)]       // below the floor
    [InlineData(1_800, 10, 30, 2_100)]   // 1,800 money + 10 cars at 30
    [InlineData(5_000, 0, 0, 5_000)]
    public void MoneyPerHourValuesTradeWaresAtTheirAverage(double money, double cars, double carPrice, double expected)
    {
        var f = Use(moneyPerHour: money);
        f.Production["car"] = cars;
        f.Average["car"] = carPrice;
        Assert.Equal(expected, BuyAndStart.GetMoneyPerHour());
    }

    [Fact]
    public void EveryTradeWareAddsToTheRate()
    {
        var f = Use(moneyPerHour: 1_000);
        foreach (var w in new[] { "jewel", "car", "tech", "arms" })
        {
            f.Production[w] = 10;
            f.Average[w] = 25;
        }
        Assert.Equal(2_000, BuyAndStart.GetMoneyPerHour());
    }

    [Theory]
    [InlineData("en-US", 1_000, 5_000, 24)]
    [InlineData("de-DE", 1_000, 5_000, 24)]
    [InlineData("es-ES", 5_000, 5_000, 0)]
    [InlineData("fr-FR", 9_000, 5_000, 0)]
    [InlineData("en-US", 0, 1, 1)]
    [InlineData("de-DE", 0, 700, 5)]     // 700 / 2,000 × 12 = 4.2
    [InlineData("fr-FR", 4_999, 5_000, 1)]
    public void CoinsForMoneyPayForTheMissingHours(string culture, long have, int required, int coins)
    {
        Use(money: have, moneyPerHour: 2_000);
        InCulture(culture, () => Assert.Equal(coins, BuyAndStart.GetCoinsForMoney(required)));
    }

    [Fact]
    public void ExactHoursAreNotRoundedUp()
    {
        Use(money: 0, moneyPerHour: 2_100);
        Assert.Equal(4, BuyAndStart.GetCoinsForMoney(700)); // 700 / 2,100 × 12 is exactly 4
    }

    [Fact]
    public void OnlyMoneyCanBeBought()
    {
        Use(money: 1_000, moneyPerHour: 2_000);
        Assert.Equal(BuyAndStart.GetCoinsForMoney(5_000), BuyAndStart.GetCoinsForCost(5_000, 0, 0, 0, 0));
        var e = Assert.Throws<ArgumentException>(() => BuyAndStart.GetCoinsForCost(5_000, 0, 0, 0, 1, "money 5000, arms 1"));
        Assert.Equal("required = money 5000, arms 1", e.Message);
    }

    [Fact]
    public void WithoutModelsPricesUseTheFloorAndSaySo()
    {
        using var log = new LogCapture();
        Assert.Equal(2_000, BuyAndStart.GetMoneyPerHour());
        Assert.Equal(24, BuyAndStart.GetCoinsForMoney(4_000));
        Assert.Single(log.Lines(LogSeverity.Error), l => l.Contains("no town or configuration"));
    }
}

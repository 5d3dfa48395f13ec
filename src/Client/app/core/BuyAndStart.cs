namespace tolvApp.core;

/// <summary>
/// Premium-coin prices shown before the player confirms: for remaining time and for missing money. The
/// server decides; these must agree with it.
/// </summary>
public static class BuyAndStart
{
    public const double COINS_PER_HOUR = 12.0;

    // The trade wares, in the order the production rate adds them up.
    private static readonly string[] Illegal = ["jewel", "car", "tech", "arms"];

    private const double MinimumMoneyPerHour = 2000;

    /// <summary>Coins for the remaining time: ceiling(hours × 12); 0 once the time is over.</summary>
    public static int GetCoinsForTime(TimeSpan remaining)
    {
        if (remaining <= TimeSpan.Zero) return 0;
        // One coin per started five minutes, counted in ticks so no rounding of hours can add a coin.
        const long ticksPerCoin = (long)(TimeSpan.TicksPerHour / COINS_PER_HOUR);
        var coins = remaining.Ticks / ticksPerCoin + (remaining.Ticks % ticksPerCoin != 0 ? 1 : 0);
        return (int)Math.Min(coins, int.MaxValue);
    }

    /// <summary>The town's money production per hour, the trade wares valued at their average price; at least 2,000.</summary>
    public static double GetMoneyPerHour()
    {
        var prices = UtilitiesPorts.Current.GetPrices();
        var m = prices.GetMaxProduction("money");
        foreach (var w in Illegal) m += prices.GetMaxProduction(w) * prices.GetAveragePrice(w);
        return Math.Max(m, MinimumMoneyPerHour);
    }

    /// <summary>Coins for the hours the town needs to produce the money it lacks; 0 when it has enough.</summary>
    public static int GetCoinsForMoney(int required)
    {
        var have = UtilitiesPorts.Current.GetPrices().Money;
        if (have >= required) return 0;
        var coins = Math.Ceiling((required - have) / GetMoneyPerHour() * COINS_PER_HOUR);
        return (int)Math.Min(coins, int.MaxValue);
    }

    /// <summary>Only money can be bought: a cost with any trade ware is the caller's error.</summary>
    public static int GetCoinsForCost(int money, int jewel, int car, int tech, int arms, string? costText = null)
    {
        if (jewel != 0 || car != 0 || tech != 0 || arms != 0)
            throw new ArgumentException("required = " + (costText ?? $"money: {money}, jewel: {jewel}, car: {car}, tech: {tech}, arms: {arms}"));
        return GetCoinsForMoney(money);
    }
}

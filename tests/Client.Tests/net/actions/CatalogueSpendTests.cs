using Client.Tests.app.services;
using Client.Tests.model;
using tolvApp.app.services;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;

namespace Client.Tests.net.actions;

/// <summary>The coin spends the shop and avatar requests report after the server accepted them.</summary>
public sealed class CatalogueSpendTests : IDisposable
{
    private readonly ServicesFixture _f = new();
    private readonly ModelTestSupport _models = new();
    private static readonly ActionButton B = new();

    public CatalogueSpendTests()
    {
        // Fixture: vip 100, rankBoost 20, chrome 50, powerOffensive 5 coins; avatar items 1 (free) and 2 owned, 3 costs 12, 4 is free.
        ModelTestSupport.LoadFixture();
        AnalyticsHelper.Init(true);
        _f.Push.Ready();
        PushMessagingHelper.Init();
        _f.Analytics.Calls.Clear();
    }

    public void Dispose()
    {
        _models.Dispose();
        _f.Dispose();
    }

    private static string Spend(int price, string name, string variant, string extra = "") =>
        "event spend_virtual_currency(virtual_currency_name=\"coin\", value=" + price + ", item_name=\"" + name + "\", item_variant=\"" + variant + "\"" + extra + ")";

    public static TheoryData<string, string[]> Cases => new()
    {
        { "premium", [Spend(100, "premiumItem", "vip")] },
        { "duration", [Spend(20, "durationItem", "rankBoost")] },
        { "skin", [Spend(50, "skinItem", "chrome")] },
        { "booster", [Spend(5, "booster", "powerOffensive", ", num=\"3\"")] },
        { "activate", [] },
        // Owned items are no purchase, an item twice is one, and a free one is not a spend.
        { "avatar", [Spend(12, "avatarItem", "3")] },
        { "avatar owned", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnAcceptedPurchaseReportsItsCoinSpend(string kind, string[] expected)
    {
        AbstractAction<DefaultResult> action = kind switch
        {
            "premium" => new BuyPremiumItem(B, "vip"),
            "duration" => new BuyDurationItem(B, "rankBoost"),
            "skin" => new BuySkinItem(B, "chrome"),
            "booster" => new BuyBoosterItem(B, "powerOffensive", 3),
            "activate" => new ActivateSkinItem(B, "chrome"),
            "avatar" => new SetAvatarItems(B, [1, 3, 4, 3], 12, 0),
            _ => new SetAvatarItems(B, [1, 2], 0, 0),
        };
        Assert.NotNull(Models.con);
        action.OnSuccess(new DefaultResult());
        Assert.Equal(expected, _f.Analytics.Calls);
    }
}

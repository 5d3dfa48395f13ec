using tolvApp.app.services;

namespace tolvApp.core.actions;

/// <summary>Buys a premium item for coins.</summary>
public sealed class BuyPremiumItem : AbstractUserAction<DefaultResult>
{
    private readonly string _type;
    private readonly int _coin;

    public BuyPremiumItem(ActionButton button, string type) : base("buyPremiumItem", button)
    {
        _coin = ShopItems.Require(c => c.premiumItems, type, nameof(type)).coin;
        _type = type;
        AddField("type", type);
    }

    public override void OnSuccess(DefaultResult result) => AnalyticsHelper.FireSpendVirtualCurrency("coin", _coin, "premiumItem", _type);
}

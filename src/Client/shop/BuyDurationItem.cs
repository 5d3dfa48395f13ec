using tolvApp.app.services;

namespace tolvApp.core.actions;

/// <summary>Buys a duration item for coins.</summary>
public sealed class BuyDurationItem : AbstractUserAction<DefaultResult>
{
    private readonly string _type;
    private readonly int _coin;

    public BuyDurationItem(ActionButton button, string type) : base("buyDurationItem", button)
    {
        _coin = ShopItems.Require(c => c.durationItems, type, nameof(type)).coin;
        _type = type;
        AddField("type", type);
    }

    public override void OnSuccess(DefaultResult result) => AnalyticsHelper.FireSpendVirtualCurrency("coin", _coin, "durationItem", _type);
}

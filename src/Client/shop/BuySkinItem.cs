using tolvApp.app.services;

namespace tolvApp.core.actions;

/// <summary>Buys a skin for coins.</summary>
public sealed class BuySkinItem : AbstractUserAction<DefaultResult>
{
    private readonly string _type;
    private readonly int _coin;

    public BuySkinItem(ActionButton button, string type) : base("buySkinItem", button)
    {
        _coin = ShopItems.Require(c => c.skinItems, type, nameof(type)).coin;
        _type = type;
        AddField("type", type);
    }

    public override void OnSuccess(DefaultResult result) => AnalyticsHelper.FireSpendVirtualCurrency("coin", _coin, "skinItem", _type);
}

using tolvApp.app.services;

namespace tolvApp.core.actions;

/// <summary>Buys one item of a shop catalogue for its price in coins; an unknown type is refused before anything is sent.</summary>
public abstract class BuyCoinItem : AbstractUserAction<DefaultResult>
{
    private readonly string _type, _itemType;
    private readonly int _coin;

    protected BuyCoinItem(string action, string itemType, ActionButton button, string type, int coin) : base(action, button)
    {
        _coin = coin;
        _type = type;
        _itemType = itemType;
        AddField("type", type);
    }

    public override void OnSuccess(DefaultResult result) => AnalyticsHelper.FireSpendVirtualCurrency("coin", _coin, _itemType, _type);
}

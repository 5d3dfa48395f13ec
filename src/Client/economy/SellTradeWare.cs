namespace tolvApp.core.actions;
/// <summary>Sells the stock of one trade ware.</summary>
public sealed class SellTradeWare : AbstractUserAction<DefaultResult>
{
    public SellTradeWare(ActionButton button, string wareType) : base("sellTradeWare", button) => AddField("wareType", wareType ?? "");
}

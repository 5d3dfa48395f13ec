namespace tolvApp.core.serverEvent;

/// <summary>The player earned coins by a purchase. Wire name "paymentCoinEarnEvent".</summary>
public sealed class PaymentCoinEarnEvent : IServerEvent
{
    public int cartID;
    public string productID = "";
    public int paidCent;
    public int coin;

    public void Raise() => ServerEvents.Publish(this);
}

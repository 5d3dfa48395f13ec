namespace tolvApp.shop.payment;

/// <summary>The payload inside a receipt of the Google Play store: the signed purchase data and its signature.</summary>
public sealed class GooglePlayReceipt
{
    public string json = "";
    public string signature = "";
}

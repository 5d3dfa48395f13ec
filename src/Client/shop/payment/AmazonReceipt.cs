namespace tolvApp.shop.payment;

/// <summary>A receipt of the Amazon store. No request forwards it, so its purchases are never offered.</summary>
public sealed class AmazonReceipt
{
    public bool isSandbox;
    public string userId = "";
    public string receiptId = "";
}

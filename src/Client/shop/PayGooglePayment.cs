namespace tolvApp.core.actions;

/// <summary>Hands a store purchase with its signed receipt to the server.</summary>
public sealed class PayGooglePayment : AbstractAction<DefaultResult>
{
    public PayGooglePayment(string receiptJsonString, string signature, decimal localizedPrice, string isoCurrencyCode)
        : base("payGooglePayment")
    {
        AddField("receiptJsonString", receiptJsonString ?? "");
        AddField("signature", signature ?? "");
        AddField("localizedPrice", PaymentPrice.Format(localizedPrice));
        AddField("isoCurrencyCode", isoCurrencyCode ?? "");
    }
}

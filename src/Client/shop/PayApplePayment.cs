namespace tolvApp.core.actions;

/// <summary>Hands a store purchase with its receipt to the server.</summary>
public sealed class PayApplePayment : AbstractAction<DefaultResult>
{
    public PayApplePayment(string receipt, decimal localizedPrice, string isoCurrencyCode) : base("payApplePayment")
    {
        AddField("receipt", receipt ?? "");
        AddField("localizedPrice", PaymentPrice.Format(localizedPrice));
        AddField("isoCurrencyCode", isoCurrencyCode ?? "");
    }
}

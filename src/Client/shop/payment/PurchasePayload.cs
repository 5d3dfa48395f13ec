using System.Globalization;

using tolvApp.models;

namespace tolvApp.shop.payment;

/// <summary>The developer payload sent with each purchase.</summary>
public sealed class PurchasePayload
{
    public int gameOfferID;
    /// <summary>The server time of the tap, ISO 8601 in UTC, so the server reads it whatever the device's language.</summary>
    public string clickTime = "";

    public static PurchasePayload For(PaymentProductModel product, DateTime serverNow) => new()
    {
        gameOfferID = product.offerID,
        clickTime = DateTime.SpecifyKind(serverNow, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture),
    };
}

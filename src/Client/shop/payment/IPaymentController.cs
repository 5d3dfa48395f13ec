using tolvApp.models;

namespace tolvApp.shop.payment;

/// <summary>The store purchases as the shop and the popups use them.</summary>
public interface IPaymentController
{
    bool IsInitialized();
    void PurchaseProduct(PaymentProductModel product);
    /// <summary>One entry per server product, in the server's order, purchasable or not.</summary>
    IReadOnlyList<AVarkPaymentProductModel> GetProducts();
}

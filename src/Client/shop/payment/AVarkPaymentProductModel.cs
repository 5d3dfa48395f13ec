using tolvApp.core;
using tolvApp.models;

namespace tolvApp.shop.payment;

/// <summary>The client-side product: one server product bound to the store's price data.</summary>
public abstract class AVarkPaymentProductModel
{
    // Every price is 0 until the store answers, so a missing price is reported once per product, not per redraw.
    // Logged once per run.
    private sealed class RunState { public readonly HashSet<string> ZeroPriceLogged = new(StringComparer.Ordinal); }
    private static RunState S => RunStates.Of<RunState>();

    protected readonly PaymentProductModel _paymentProduct;

    protected AVarkPaymentProductModel(PaymentProductModel paymentProduct)
    {
        ArgumentNullException.ThrowIfNull(paymentProduct);
        _paymentProduct = paymentProduct;
    }

    public virtual bool IsPurchasable() => true;
    public abstract double GetLocalizedPrice();
    public abstract string GetLocalizedPriceString();

    public string GetProductID() => _paymentProduct.productID;
    /// <summary>The server's product this store product wraps.</summary>
    public PaymentProductModel GetPaymentProduct() => _paymentProduct;
    public string GetIconID() => _paymentProduct.iconID;
    public int GetCoins() => _paymentProduct.coins;
    public PaymentLabelType GetPaymentLabelType() => _paymentProduct.label;
    public DateTime? GetExpire() => _paymentProduct.dtExpire;
    public bool IsBaseProduct() => _paymentProduct.isBaseProduct;
    public PaymentProductModel GetProduct() => _paymentProduct;
    public bool IsBagProduct() => _paymentProduct is PaymentProductWithBagsModel;
    public PaymentProductWithBagsModel? GetBagProduct() => _paymentProduct as PaymentProductWithBagsModel;
    public bool IsCollectionProduct() => _paymentProduct is PaymentProductCollectionModel;
    public PaymentProductCollectionModel? GetCollectionProduct() => _paymentProduct as PaymentProductCollectionModel;

    /// <summary>Extra coins in percent against the coins per price of the base product; 0 while either price is unknown.</summary>
    public int GetBonus(AVarkPaymentProductModel baseProduct)
    {
        ArgumentNullException.ThrowIfNull(baseProduct);
        var basePrice = baseProduct.GetLocalizedPrice();
        var price = GetLocalizedPrice();
        if (basePrice <= 0 || price <= 0)
        {
            var which = basePrice <= 0 ? baseProduct.GetProductID() : GetProductID();
            bool first;
            var logged = S.ZeroPriceLogged;
            lock (logged) first = logged.Add(which);
            if (first) Debug.LogWarning("no store price for " + which + ": no bonus shown");
            return 0;
        }
        var rate = baseProduct.GetCoins() / (float)basePrice;
        var expected = price * rate;
        return (int)((_paymentProduct.virtualCoins - expected) * 100 / expected);
    }
}

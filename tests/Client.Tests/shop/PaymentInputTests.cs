/*
 * Feeds incomplete payment JSON through JsonHelper with Binder.DEFAULT and checks what is left of
 * it: an entry with an unknown $type is dropped without losing its neighbours, and a model without
 * products still lets StorePaymentController initialise.
 */
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop.payment;

namespace Client.Tests.shop;

public sealed class PaymentInputTests : IDisposable
{
    private readonly ShopTestRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Evaluated afresh at each use, so it reflects the log at that moment, from Warning upwards.
    /// </summary>
    private IEnumerable<string> Problems => _r.F.Log.Where(e => e.Level >= Engine.Core.LogSeverity.Warning).Select(e => e.Message);

    [Fact]
    public void AProductOfAnUnknownKindIsLeftOutWithOneLineAndTheRestIsRead()
    {
        var json = "{\"version\":2,\"products\":[{\"$type\":\"paymentProduct\",\"productID\":\"a\",\"coins\":5},"
            + "{\"$type\":\"paymentGiftCard\",\"productID\":\"b\"},{\"$type\":\"paymentProductCollection\",\"productID\":\"c\",\"duration\":60}]}";
        var payment = JsonHelper.DeserializeWithBinder<Payment>(json, Binder.DEFAULT)!;
        Assert.Equal(["a", "c"], payment.products.Select(p => p.productID));
        // The $type of an entry selects the class, so a collection must not come back as a plain
        // product.
        Assert.IsType<PaymentProductCollectionModel>(payment.products[1]);
        Assert.Single(Problems, m => m.Contains("paymentGiftCard", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"version\":2,\"products\":[]}")]
    [InlineData("{\"version\":2,\"products\":null}")]
    [InlineData("{\"version\":2}")]
    public void APaymentModelWithoutProductsListsNothingAndSaysSoOnce(string json)
    {
        ShopTestRig.PushConstants("coins_small");
        Payment.MaybeUpdate(JsonHelper.DeserializeWithBinder<Payment>(json, Binder.DEFAULT));
        Payment.FireIfUpdated();
        using var c = new StorePaymentController(_r.Store(), _r.Host, "com.example.test", _r.Timer);
        _r.Drain();

        Assert.True(c.IsInitialized());
        Assert.Empty(c.GetProducts());
        // Compares the whole list: an empty, a null and an absent products field each give this
        // one warning and no other.
        Assert.Equal(["the payment model offers no products"], Problems);
    }
}

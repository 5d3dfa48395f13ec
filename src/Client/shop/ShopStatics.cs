namespace tolvApp.shop;

/// <summary>Puts the shop's statics back: the installed run and the once-only log notes.</summary>
internal static class ShopStatics
{
    internal static void ResetForTests()
    {
        ShopRun.Current?.Dispose();
        payment.AVarkPaymentProductModel.ResetForTests();
        ads.AAdNetworkPreloader.ResetForTests();
        pages.ShopArt.ResetForTests();
        pages.PaymentOfferRule.ResetForTests();
    }
}

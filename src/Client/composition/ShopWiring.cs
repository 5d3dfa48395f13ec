using tolvApp.core;
using tolvApp.shop;
using tolvApp.shop.ads;

namespace tolvApp.app.composition;

/// <summary>
/// The shop: the run's store, payment controller and ads, which the game scene starts; the shop window, the
/// offer popups, the garage and the bike showroom.
/// </summary>
internal static class ShopWiring
{
    public static void Defaults(ClientContext c)
    {
        c.GameScene.CreatePaymentController = () => ShopRun.Current?.CreatePaymentController();
        c.GameScene.AdHelperInit = AdHelper.Init;
        c.Hud.NextOfferPopup = new tolvApp.shop.pages.PaymentOfferRule().NextPopup;
    }

    /// <param name="settings">The shop's settings; none gives a store that knows no app (no signing key).</param>
    public static void Ship(ClientContext c, ShopSettings? settings)
    {
        var run = ShopRun.Desktop(settings ?? ShopSettings.ForEndpoint(Request.SocketUri, null), new GameSceneShopHost());
        ShopRun.Install(run);
        // Whichever shop the run holds at its end, so one a rig installed in its place stops listening too.
        c.Own(new Teardown(() => ShopRun.Current?.Dispose()));
        // The shop window and the offer popup, the garage and the bike showroom among the full-screen pages.
        tolvApp.shop.pages.ShopBuilder.Register();
        tolvApp.shop.bikes.BikePagesBuilder.Register();
    }
}

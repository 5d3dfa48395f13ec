/*
 * Shows that the store's question, an interstitial and the banner really are drawn when the client
 * runs in a window. One test takes them in turn: it starts a purchase and cancels it, waits for an
 * ad and closes it, then looks for the banner. Each has to be closed before the next, since a
 * later picture is judged by pixels the earlier one would cover. Pump waits for game state, Shot
 * for a matching picture.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.models;
using tolvApp.shop;
using tolvApp.shop.ads;
using tolvApp.shop.payment;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.shop;

/// <summary>The client as it ships, in a real window against a local server: the store's question, an interstitial and the banner.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class ShopWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A channel may differ by up to 14, which leaves room for small differences in drawing.
    /// </summary>
    private static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Math.Abs(expected.R - actual.R) <= 14 && Math.Abs(expected.G - actual.G) <= 14 && Math.Abs(expected.B - actual.B) <= 14;

    /// <summary>
    /// Fails by wall-clock time rather than by a number of frames, so a slow machine gets fewer
    /// steps within the same limit.
    /// </summary>
    private static void Pump(Runtime runtime, Func<bool> done, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s");
            runtime.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Captures after every third frame until the predicate accepts a picture, and names the last
    /// one when it fails.
    /// </summary>
    private static Screenshot Shot(XvfbSession x, Runtime runtime, Func<Screenshot, bool> seen, string path, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
            var shot = x.Capture(path);
            if (seen(shot)) return shot;
            if (DateTime.UtcNow > deadline) Assert.Fail(what + " not seen (last picture: " + path + ")");
        }
    }

    [WindowFact]
    public void TheStoreQuestionAnInterstitialAndTheBannerDrawInTheRunningClient()
    {
        using var rig = WindowRig.Start("shop-window", server: new LocalGameServerOptions { FixtureDirectory = QuietFixture.Directory, StoreKey = "window-key", Log = _ => { } }, output: output, client: o => o with { StoreKey = "window-key" });
        Pump(rig.Runtime, () => Controllers.payment?.IsInitialized() == true, "the store's start");

        // The question is expected at once: the dialog is read on the next line with no frame
        // stepped in between.
        Controllers.payment!.PurchaseProduct(Models.payment!.products.First(p => p.productID == "coin_pass"));
        var dialog = ((LazyStoreDialog)((DesktopStore)ShopRun.Current!.Store).ConfirmUi).Dialog!;
        Assert.Equal("Buy Coin pass for 4.99 EUR?", dialog.Question);
        // Two points are needed, one in each of the dialog's two colours, so a plain area of
        // either colour elsewhere cannot pass.
        var store = Shot(rig.X, rig.Runtime, s => Near((30, 110, 70), s[400, 260]) && Near((245, 245, 248), s[420, 330]),
            Path.Combine(rig.Shots, "store-question.png"), "the store's question");
        Assert.True(store.Share(30, 30, 36, 40) > 0.001, "no question text");
        // Cancelling ends the purchase without buying and clears the screen for the ad.
        dialog.cancelButton!.Press();

        // Showing an ad needs one that is already loaded, so the runtime is stepped until that is
        // reported.
        Pump(rig.Runtime, AdHelper.IsInterstitialAvailable, "a preloaded interstitial");
        AdHelper.ShowInterstitialAd();
        var ad = Shot(rig.X, rig.Runtime, s => Near((16, 18, 40), s[40, 300]) && Near((236, 186, 60), s[640, 300]),
            Path.Combine(rig.Shots, "interstitial.png"), "the interstitial");
        Assert.True(ad.Share(236, 236, 242, 40) > 0.0005, "no countdown text");
        ShopRun.Current.AdNetwork!.Panel!.closeButton!.Press();

        // The gold at the centre belongs to the interstitial and must be gone, otherwise the
        // picture could be taken while the ad is still closing.
        var banner = Shot(rig.X, rig.Runtime, s => Near((66, 133, 200), s[40, 700]) && !Near((236, 186, 60), s[640, 300]),
            Path.Combine(rig.Shots, "banner.png"), "the banner at the bottom");
        Assert.True(banner.Share(255, 255, 255, 30) > 0.001, "no banner caption");
        // The layout must give up exactly the banner's height at the bottom, or the banner would
        // cover game controls.
        Assert.Equal(DesktopBannerView.HeightDp, tolvApp.ui.SafeAreaHandlerCanvas.StaticExtraBottomMargin);
    }
}

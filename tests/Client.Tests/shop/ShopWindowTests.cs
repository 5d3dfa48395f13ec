using System.Runtime.InteropServices;
using Client.Tests.TestSupport;
using Engine.Backends.Raylib;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.models;
using tolvApp.shop;
using tolvApp.shop.ads;
using tolvApp.shop.payment;
using TestSupport;

namespace Client.Tests.shop;

/// <summary>The client as it ships, in a real window against a local server: the store's question, an interstitial and the banner.</summary>
[Collection("ProcessWide")]
[Trait("Category", "Window")]
public class ShopWindowTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Math.Abs(expected.R - actual.R) <= 14 && Math.Abs(expected.G - actual.G) <= 14 && Math.Abs(expected.B - actual.B) <= 14;

    private static void Pump(Runtime runtime, Func<bool> done, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s");
            runtime.Step(1f / 60f);
        }
    }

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
        var shots = Path.Combine(Path.GetTempPath(), "shop-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "shop-window-" + Guid.NewGuid().ToString("N"));
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = QuietFixture.Directory, StoreKey = "window-key", Log = _ => { } })).GetAwaiter().GetResult();
        using var x = new XvfbSession(1280, 720);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            Engine.Storage.DataPaths.SetPersistentDataPath(data);
            using var backend = new RaylibBackend(1280, 720, "shop window", resizable: false);
            using var runtime = new Runtime(backend);
            // The run ends with the try block, before the window closes.
            using var context = ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), StoreKey = "window-key", Language = "en" });
            Pump(runtime, () => Controllers.payment?.IsInitialized() == true, "the store's start");

            Controllers.payment!.PurchaseProduct(Models.payment!.products.First(p => p.productID == "coin_pass"));
            var dialog = ((LazyStoreDialog)((DesktopStore)ShopRun.Current!.Store).ConfirmUi).Dialog!;
            Assert.Equal("Buy Coin pass for 4.99 EUR?", dialog.Question);
            var store = Shot(x, runtime, s => Near((30, 110, 70), s[400, 260]) && Near((245, 245, 248), s[420, 330]),
                Path.Combine(shots, "store-question.png"), "the store's question");
            Assert.True(store.Share(30, 30, 36, 40) > 0.001, "no question text");
            dialog.cancelButton!.Press();

            Pump(runtime, AdHelper.IsInterstitialAvailable, "a preloaded interstitial");
            AdHelper.ShowInterstitialAd();
            var ad = Shot(x, runtime, s => Near((16, 18, 40), s[40, 300]) && Near((236, 186, 60), s[640, 300]),
                Path.Combine(shots, "interstitial.png"), "the interstitial");
            Assert.True(ad.Share(236, 236, 242, 40) > 0.0005, "no countdown text");
            ShopRun.Current.AdNetwork!.Panel!.closeButton!.Press();

            var banner = Shot(x, runtime, s => Near((66, 133, 200), s[40, 700]) && !Near((236, 186, 60), s[640, 300]),
                Path.Combine(shots, "banner.png"), "the banner at the bottom");
            Assert.True(banner.Share(255, 255, 255, 30) > 0.001, "no banner caption");
            Assert.Equal(DesktopBannerView.HeightDp, tolvApp.ui.SafeAreaHandlerCanvas.StaticExtraBottomMargin);
        }
        finally
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

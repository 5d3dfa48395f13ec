/*
 * Runs the client in a window against a local server and judges the shop by what is drawn, using
 * screenshots from an XvfbSession. Pump steps the runtime until a condition in the object tree
 * holds, then Shot steps and captures until the picture itself matches. The single test goes
 * through the tabs in order, then the wait overlay and the offer popup, each on top of the state
 * the step before left behind. Pictures go to the rig's Shots folder, where a failed run can be
 * looked into.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.models;
using tolvApp.shop.pages;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.shop;

/// <summary>The shop window of the shipped client in a real window: its first three tabs, a tile waiting for the store and the offer popup.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class ShopPagesWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each colour channel may be off by the tolerance on its own, so 5, 108, 196 still matches 19,
    /// 94, 210 at the default of 14.
    /// </summary>
    private static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance = 14) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    /// <summary>
    /// The limit is wall-clock time, while each step advances the game by 1/60 s. The condition is
    /// tested before the first step, so one that already holds costs no frame.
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
    /// Three frames run before each capture so that a change can reach the screen. Each try writes
    /// to the same path, which leaves the last picture there when the ten seconds run out.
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

    /// <summary>
    /// Inactive nodes are searched too, so a hit may still be hidden; callers that need it visible
    /// must check that themselves.
    /// </summary>
    private static T? Find<T>(Runtime runtime) where T : class =>
        runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c != null);

    [WindowFact]
    public void The_shop_tabs_a_waiting_tile_and_the_offer_popup_draw_in_the_running_client()
    {
        // Client and server are given the same store key, and the fixture is the one with an
        // offer, which the popup at the end depends on.
        using var rig = WindowRig.Start("shop-pages-window", server: new LocalGameServerOptions { FixtureDirectory = QuietFixture.WithOffer, StoreKey = "window-key", Log = _ => { } }, output: output, client: o => o with { StoreKey = "window-key" });
        Pump(rig.Runtime, () => Controllers.payment?.IsInitialized() == true, "the store's start");

        UiPorts.Current.ShowCoinShop(true);
        Shop? shop = null;
        // The shop is looked up again on each pass, as it may not be in a scene yet, and the
        // variable keeps the hit for the steps below.
        Pump(rig.Runtime, () => (shop = Find<Shop>(rig.Runtime)) is { Node.ActiveInHierarchy: true } && shop.CurrentPage == Shop.SubPageType.Coins, "the shop on its coins tab");
        var coins = shop!.pageAndToggleByTypes.First(e => e.Type == Shop.SubPageType.Coins).Page.GetComponent<ShopPageCoins>()!;
        Pump(rig.Runtime, () => coins.items[0].Product != null, "the coin tiles filled");
        // The tab row's first tab is on (blue), the pass card's calendar top is red, the coin stack gold.
        var coinShot = Shot(rig.X, rig.Runtime, s => Near((5, 108, 196), s[60, 120]) && s.Share(240, 190, 40, 20) > 0.002,
            Path.Combine(rig.Shots, "coins.png"), "the coins tab");
        Assert.True(coinShot.Share(200, 40, 40, 20) > 0.001, "no coin pass card");

        shop.ShowPage(Shop.SubPageType.Bonus);
        // The blue sample point moves with the tab, from x 60 to 270 to 480, so a picture of the
        // previous tab cannot pass.
        Shot(rig.X, rig.Runtime, s => Near((5, 108, 196), s[270, 120]) && s.Share(60, 200, 110, 20) > 0.001,
            Path.Combine(rig.Shots, "boosts.png"), "the boosts tab with its arrow icon");

        shop.ShowPage(Shop.SubPageType.Premium);
        // Gold alone would not tell this tab from the coins tab, which is checked for the same
        // colour; the blue at x 480 does.
        Shot(rig.X, rig.Runtime, s => Near((5, 108, 196), s[480, 120]) && s.Share(240, 190, 40, 20) > 0.001,
            Path.Combine(rig.Shots, "premium.png"), "the premium tab with its crown");

        shop.ShowPage(Shop.SubPageType.Coins);
        var tile = coins.items[0];
        // The overlay is switched on directly, so no purchase is started and the store asks
        // nothing.
        tile.loading!.Show();
        Shot(rig.X, rig.Runtime, s => s.Share(10, 12, 18, 30) > 0.01, Path.Combine(rig.Shots, "tile-waiting.png"), "a tile in its wait overlay");

        var popup = new PaymentOfferRule().NextPopup() ?? throw new InvalidOperationException("the fixture advertises no offer");
        ViewUtility.ApplyState(popup, TransitionFlags.None);
        var offer = Shot(rig.X, rig.Runtime, s => Near((30, 110, 60), s[300, 300], 30) && s.Share(255, 195, 0, 30) > 0.001,
            Path.Combine(rig.Shots, "offer.png"), "the xmas offer popup with its countdown");
        Assert.True(offer.Share(255, 255, 255, 30) > 0.001, "no offer text");
    }
}

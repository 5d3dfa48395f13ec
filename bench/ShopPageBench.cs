/*
 * Opens the real shop page on a headless backend with made-up products and measures its frames.
 * Setup composes the client, fills the static models, shows the page and keeps its visible tiles
 * and offer button. The benchmarks then share that one page and the field _now, which serves as
 * the client's clock; SecondTick moves it on, SteadyFrame leaves it alone.
 */
using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop.pages;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace Bench;

/// <summary>
/// The open shop on its coins tab, headless, with the coin pass counting down to its collection and the offer
/// button counting down to the offer's end. SteadyFrame is a frame between the one-second ticks (target: 0 bytes);
/// SecondTick is one tick of every countdown followed by its frame.
/// </summary>
[MemoryDiagnoser]
public class ShopPageBench
{
    private tolvApp.app.composition.ClientContext? _run;
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;
    private Shop _shop = null!;
    /// <summary>
    /// App.UtcNow returns this field, so the client's time stands still until SecondTick moves it.
    /// </summary>
    private DateTime _now = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private ShopItemCoins[] _tiles = [];
    private PaymentOfferToggler _offer = null!;

    private sealed class Product(PaymentProductModel model, double price) : AVarkPaymentProductModel(model)
    {
        public override double GetLocalizedPrice() => price;
        public override string GetLocalizedPriceString() => "0.99 EUR";
    }

    /// <summary>
    /// Stands in for a payment service: it is ready at once, and a purchase does nothing.
    /// </summary>
    private sealed class Products : IPaymentController
    {
        public readonly List<AVarkPaymentProductModel> List = new();
        public bool IsInitialized() => true;
        public void PurchaseProduct(PaymentProductModel product) { }
        public IReadOnlyList<AVarkPaymentProductModel> GetProducts() => List;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new HeadlessBackend();
        _runtime = new Runtime(_backend);
        _run = tolvApp.app.composition.ClientComposition.Compose();
        // The lambda reads the field at each call, so later changes to _now reach the client
        // without setting this again.
        App.UtcNow = () => _now;
        PageKit.RootCanvas("Pages", 100).Node.AddComponent<Fullscreen>();
        ShopBuilder.Register();
        User.MaybeUpdate(new User { version = 1, userID = 42, coin = 100, ads = true });
        Constants.MaybeUpdate(new Constants { version = 1 });
        var products = new Products();
        products.List.Add(new Product(new PaymentProductModel { productID = "coins_small", coins = 100, virtualCoins = 100, isBaseProduct = true, iconID = "coins1" }, 0.99));
        products.List.Add(new Product(new PaymentProductModel { productID = "coins_big", coins = 600, virtualCoins = 700, iconID = "coins3" }, 4.99));
        // Bought 2 days ago with 30 days to run and 5 hours to the next collection, so the pass is
        // active and its countdown starts at 18,000 seconds.
        products.List.Add(new Product(new PaymentProductCollectionModel
        {
            productID = "coin_pass", coins = 1200, coinsInstant = 120, coinsPerCollect = 10, duration = 30 * 86400, iconID = "pass",
            dtBought = _now.AddDays(-2), dtNextCollection = _now.AddHours(5),
        }, 4.99));
        // Takes its models from the same list the payment stub serves, so both name the same
        // products.
        Payment.MaybeUpdate(new Payment
        {
            version = 1,
            products = products.List.Select(p => p.GetProduct()).ToArray(),
            advOffer = new Payment.HolidayOffer { offerID = 1, display = "xmas", maxBonus = 50, dtEnd = _now.AddDays(3) },
        });
        Models.FireUpdated();
        ViewUtility.ApplyState(Shop.ItemFor(Shop.SubPageType.Coins), TransitionFlags.None);
        // The shop needs some frames to be built before it can be looked up; First throws if it is
        // not there.
        for (var i = 0; i < 10; i++) _runtime.Step(1f / 60f);
        _shop = _runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).Select(r => r.GetComponentInChildren<Shop>(true)).First(s => s != null)!;
        var page = (ShopPageCoins)_shop.pageAndToggleByTypes.First(e => e.Type == Shop.SubPageType.Coins).Page;
        // The page is already open at this point, so it must be refreshed to take up the stub's
        // products.
        page.payment = () => products;
        page.Refresh();
        // Collected after the refresh, which can change the tiles shown; hidden ones are left out,
        // and the pass has a tile of its own outside items.
        _tiles = [.. page.items.Where(t => t.Node.ActiveSelf), page.collectionItem!];
        _offer = page.Node.GetComponent<PaymentOfferToggler>()!;
        // Past the fade-in and the first layout: measure the steady state.
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void SteadyFrame() => _runtime.Step(1f / 60f);

    [Benchmark]
    public void SecondTick()
    {
        // The clock moves before the ticks, so the tiles, the offer and any code asking App.UtcNow
        // agree on the second. The closing step includes the cost of showing the new texts.
        _now = _now.AddSeconds(1);
        foreach (var t in _tiles) t.OnTick(_now);
        _offer.OnTick(_now);
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime is released before the backend it was built on.
        _runtime.Dispose();
        _backend.Dispose();
        _run?.Dispose();
    }
}

/*
 * Sets up the shop window without a screen, so page tests can control the time, the models and the
 * products. The constructor installs texts, clock, app, page container and shop run, after which
 * Open shows a tab and connects the fake payment controller to the coin page. The Push methods
 * replace a model and fire its update, and Seconds or Frames let the pages react. Much of this
 * lives in static members such as App.UtcNow and ShopRun, so a rig has to be disposed after use.
 */
using Client.Tests.TestSupport;
using Client.Tests.ui;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.app.composition;
using tolvApp.shop;
using tolvApp.shop.pages;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace Client.Tests.shop;

/// <summary>
/// The shop window headless: the page container, the app's one-second tick on a clock the test moves, the
/// models, and a payment controller whose products the test chooses.
/// </summary>
internal sealed class ShopPagesRig : IDisposable
{
    public static readonly DateTime Start = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Built before the constructor body runs, which takes its fixture, host and store from here.
    /// </summary>
    private readonly ShopTestRig _shop = new();
    private DateTime _now = Start;

    public ShopPagesRig()
    {
        // The shipped English texts, as a server would send them, so placeholders are filled.
        var texts = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "i18n_en.json")))!;
        Localization.MaybeUpdate(new Localization(texts, 1));
        Localization.FireIfUpdated();
        // The lambda reads the field at each call, so changing _now moves the app's clock. With a
        // server delta of zero, server time is the same clock.
        App.UtcNow = () => _now;
        App.ServerTimeDelta = TimeSpan.Zero;
        new Node("app").AddComponent<App>();
        F.Add<Fullscreen>("Fullscreen");
        ShopBuilder.Register();
        Home = new FakeItem("home");
        // A home item is applied first, so the shop is opened from a known state.
        ViewUtility.ApplyState(new ViewUtilityState(Home), TransitionFlags.None);
        ShopRun.Install(new ShopRun(ShopSettingsForTests(), _shop.Host, _shop.Store(), () => new tolvApp.shop.ads.DummyAdHelper()));
    }

    private static ShopSettings ShopSettingsForTests() => ShopSettings.ForEndpoint(new Uri("ws://127.0.0.1:1/"), "test-key");

    public ClientFixture F => _shop.F;
    public GameSceneShopHost Host => _shop.Host;
    public FakeItem Home { get; }
    public FakePayment Payment { get; } = new();
    public DateTime Now => _now;

    /// <summary>Moves the clock and the frame by whole seconds, one tick each.</summary>
    public void Seconds(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // The clock moves before the frame, so the tick already sees the new second.
            // Seconds(3) gives three ticks ending at three seconds past Start, not one jump of
            // three.
            _now = _now.AddSeconds(1);
            F.Step(1, 1f);
        }
    }

    /// <summary>
    /// Steps frames without touching the test's clock, for layout and updates that need no time to
    /// pass.
    /// </summary>
    public void Frames(int n = 2) => F.Step(n);

    /// <summary>Opens the shop through its history item on a tab and hands the products to the coin page.</summary>
    public Shop Open(Shop.SubPageType tab)
    {
        // The frames after this let the shop be created before it is searched for. The coin page
        // can only get its payment source once it exists, so it is refreshed afterwards to show
        // the products.
        ViewUtility.ApplyState(Shop.ItemFor(tab), TransitionFlags.None);
        Frames();
        var shop = Find<Shop>() ?? throw new InvalidOperationException("the shop did not open");
        Coins(shop).payment = () => Payment;
        Coins(shop).Refresh();
        return shop;
    }

    public T? Find<T>() where T : class =>
        F.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c != null);

    /// <summary>
    /// Throws when the shop has no entry of this type as well as when its page is of another class,
    /// so a test stops here and not on a null later.
    /// </summary>
    public static T Page<T>(Shop shop, Shop.SubPageType type) where T : class =>
        shop.pageAndToggleByTypes.First(e => e.Type == type).Page as T ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public static ShopPageCoins Coins(Shop shop) => Page<ShopPageCoins>(shop, Shop.SubPageType.Coins);

    public static void PushUser(int coin = 500, bool ads = true, Dictionary<string, DateTime>? boosts = null, params string[] premium)
    {
        // The version is one above the current user's, or 1 when there is none. The user is built
        // anew, so boosts or premium items from an earlier push are gone unless passed again.
        var user = new User { version = (Models.user?.version ?? 0) + 1, userID = 1001, coin = coin, ads = ads, rewardedVideoToken = 3 };
        foreach (var (k, v) in boosts ?? new()) user.durationItems[k] = v;
        foreach (var p in premium) user.premiumItems[p] = true;
        User.MaybeUpdate(user);
        User.FireIfUpdated();
    }

    public static void PushConstants(int version, params Constants.DurationItem[] boosts) => PushConstants(version, boosts, []);

    /// <summary>
    /// Here the caller picks the version. Items are stored by type, so a second one of the same
    /// type replaces the first.
    /// </summary>
    public static void PushConstants(int version, Constants.DurationItem[] boosts, Constants.PremiumItem[] premium)
    {
        var con = new Constants { version = version };
        foreach (var b in boosts) con.durationItems[b.type] = b;
        foreach (var p in premium) con.premiumItems[p.type] = p;
        Constants.MaybeUpdate(con);
        Constants.FireIfUpdated();
    }

    public static void PushPayment(tolvApp.models.Payment.Offer? offer = null, params PaymentProductModel[] products)
    {
        // The version counts up by itself as for the user, and a call without an offer pushes a
        // model that has none.
        tolvApp.models.Payment.MaybeUpdate(new tolvApp.models.Payment { version = (Models.payment?.version ?? 0) + 1, products = products, advOffer = offer });
        tolvApp.models.Payment.FireIfUpdated();
    }

    public void Dispose()
    {
        // The run goes first because it was built on the host and store of the rig disposed after
        // it.
        ShopRun.Current?.Dispose();
        _shop.Dispose();
    }

    /// <summary>A store product with a price, or one the store does not know (price null).</summary>
    internal sealed class Product(PaymentProductModel model, double? price) : AVarkPaymentProductModel(model)
    {
        public override bool IsPurchasable() => price != null;
        public override double GetLocalizedPrice() => price ?? 0;
        /// <summary>
        /// The invariant culture keeps the point on any machine, so a price of 1 reads 1.00 EUR. An
        /// unknown product has an empty text, a price of 0 and cannot be bought.
        /// </summary>
        public override string GetLocalizedPriceString() => price == null ? "" : price.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " EUR";
    }

    internal sealed class FakePayment : IPaymentController
    {
        /// <summary>
        /// GetProducts returns this same list, so a product added later is there at the next read.
        /// </summary>
        public readonly List<AVarkPaymentProductModel> Products = new();
        public readonly List<string> Purchases = new();
        public bool IsInitialized() => true;
        /// <summary>
        /// A purchase is only noted by its product id, in order and with repeats; no coins or items
        /// follow from it.
        /// </summary>
        public void PurchaseProduct(PaymentProductModel product) => Purchases.Add(product.productID);
        public IReadOnlyList<AVarkPaymentProductModel> GetProducts() => Products;

        public Product Add(PaymentProductModel model, double? price = 1.0)
        {
            var p = new Product(model, price);
            Products.Add(p);
            return p;
        }
    }
}

using Engine.Core;
using Engine.Storage;
using tolvApp.core;
using tolvApp.shop.ads;
using tolvApp.shop.payment;

namespace tolvApp.shop;

/// <summary>
/// The shop's services of one run of the client: the store, the ads and the video rewards, and the payment
/// controller of the current game scene. The static facades (<see cref="AdHelper"/>, <see cref="VideoReward"/>)
/// forward to the installed run.
/// </summary>
public sealed class ShopRun : IDisposable
{
    private readonly ShopSettings _settings;

    public ShopRun(ShopSettings settings, IShopHost host, IStorePurchaseService store, Func<IAdHelper> createAdHelper)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Store = store ?? throw new ArgumentNullException(nameof(store));
        Ads = new AdService(createAdHelper, host);
        VideoRewards = new VideoRewardService(Ads, host);
    }

    private sealed class RunState { public ShopRun? Current; }
    private static RunState S => RunStates.Of<RunState>();

    public static ShopRun? Current { get => S.Current; private set => S.Current = value; }

    public ShopSettings Settings => _settings;
    public IShopHost Host { get; }
    public IStorePurchaseService Store { get; }
    public AdService Ads { get; }
    public VideoRewardService VideoRewards { get; }
    public StorePaymentController? Payment { get; private set; }

    /// <summary>The desktop build's shop: the desktop store and ad network; <paramref name="host"/> is what the main screen offers it.</summary>
    public static ShopRun Desktop(ShopSettings settings, IShopHost host, string? dataDirectory = null, string? priceTable = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(host);
        var prices = StorePriceTable.Load(priceTable ?? Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "store", StorePriceTable.FileName));
        var store = new DesktopStore(settings.StoreKey, settings.EndpointIsLocal, prices, dataDirectory ?? ClientData.Folder,
            new LazyStoreDialog(() => App.InstanceOrNull?.Node));
        var network = new DesktopAdNetwork();
        return new ShopRun(settings, host, store,
            () => new AdNetworkHelper(network, settings.Ads, App.Instance)) { AdNetwork = network };
    }

    /// <summary>The desktop ad network of a desktop run.</summary>
    public DesktopAdNetwork? AdNetwork { get; private init; }

    /// <summary>The one payment controller of a game scene that starts; a former one stops listening.</summary>
    public StorePaymentController CreatePaymentController()
    {
        Payment?.Dispose();
        Payment = new StorePaymentController(Store, Host, _settings.BundleId);
        return Payment;
    }

    public static void Install(ShopRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!ReferenceEquals(Current, run)) Current?.Dispose();
        Current = run;
    }

    public void Dispose()
    {
        Payment?.Dispose();
        Ads.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}

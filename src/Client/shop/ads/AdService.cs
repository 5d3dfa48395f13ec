using Engine.Promises;
using tolvApp.models;

namespace tolvApp.shop.ads;

/// <summary>
/// The run's ads: decided once by <see cref="Init"/> from the user model, then either off (nothing available,
/// every video fails at once) or forwarded to the ads adapter, with the banner controller following the views.
/// </summary>
public sealed class AdService : IDisposable
{
    private readonly Func<IAdHelper> _createHelper;
    private readonly IShopHost _host;
    private IAdHelper? _helper;
    private bool _areAdsEnabled;
    private BannerAdController? _banner;

    public AdService(Func<IAdHelper> createHelper, IShopHost host)
    {
        _createHelper = createHelper ?? throw new ArgumentNullException(nameof(createHelper));
        _host = host ?? throw new ArgumentNullException(nameof(host));
    }

    public bool IsDecided { get; private set; }
    public bool AreAdsEnabled => _areAdsEnabled;
    public IAdHelper? Helper => _helper;
    public BannerAdController? Banner => _banner;

    /// <summary>Decides once whether ads are on; later changes of the user model wait for the next start.</summary>
    public void Init()
    {
        if (IsDecided) return;
        IsDecided = true;
        _areAdsEnabled = Models.user is { ads: true };
        if (!_areAdsEnabled) return;
        _helper = _createHelper();
        _banner = new BannerAdController(this, _host);
    }

    public event Action Changed
    {
        add
        {
            if (_areAdsEnabled) _helper!.Changed += value;
        }
        remove
        {
            if (_areAdsEnabled) _helper!.Changed -= value;
        }
    }

    /// <summary>Listens to ad availability until the returned subscription is disposed (a page does so when disabled).</summary>
    public IDisposable Subscribe(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Changed += handler;
        return new Subscription(this, handler);
    }

    public bool IsRewardedAvailable() => _areAdsEnabled && _helper!.IsRewardedAvailable();
    public bool IsAdPlaying() => _areAdsEnabled && _helper!.IsAdPlaying();
    public bool IsInterstitialAvailable() => _areAdsEnabled && _helper!.IsInterstitialAvailable();
    public IPromise<ShowResult> ShowRewardedAd() => _areAdsEnabled ? _helper!.ShowRewardedAd() : Promise<ShowResult>.Resolved(ShowResult.Failed);
    public IPromise ShowInterstitialAd() => _areAdsEnabled ? _helper!.ShowInterstitialAd() : Promise.Resolved();

    public void ShowBannerAd()
    {
        if (_areAdsEnabled) _helper!.ShowBannerAd();
    }

    // Its only caller, the banner controller, exists only while ads are on.
    public void HideBannerAd() => _helper?.HideBannerAd();

    public void Dispose() => _banner?.Dispose();

    private sealed class Subscription(AdService ads, Action handler) : IDisposable
    {
        private Action? _handler = handler;

        public void Dispose()
        {
            if (_handler == null) return;
            ads.Changed -= _handler;
            _handler = null;
        }
    }
}

using Engine.Promises;

namespace tolvApp.shop.ads;

/// <summary>The ads as every page calls them, forwarded to the run's <see cref="AdService"/>; off while there is none.</summary>
public static class AdHelper
{
    private static AdService? Run => ShopRun.Current?.Ads;

    public static void Init() => (Run ?? throw new InvalidOperationException("no shop services for this run")).Init();

    public static event Action Changed
    {
        add
        {
            if (Run is { } run) run.Changed += value;
        }
        remove
        {
            if (Run is { } run) run.Changed -= value;
        }
    }

    /// <summary>Listens until the subscription is disposed; pages dispose it when they are disabled.</summary>
    public static IDisposable Subscribe(Action handler) => Run?.Subscribe(handler) ?? NoSubscription.Instance;

    public static bool IsRewardedAvailable() => Run?.IsRewardedAvailable() ?? false;
    public static bool IsAdPlaying() => Run?.IsAdPlaying() ?? false;
    public static bool IsInterstitialAvailable() => Run?.IsInterstitialAvailable() ?? false;
    public static IPromise<ShowResult> ShowRewardedAd() => Run?.ShowRewardedAd() ?? Promise<ShowResult>.Resolved(ShowResult.Failed);
    public static IPromise ShowInterstitialAd() => Run?.ShowInterstitialAd() ?? Promise.Resolved();
    public static void ShowBannerAd() => Run?.ShowBannerAd();
    public static void HideBannerAd() => Run?.HideBannerAd();

    private sealed class NoSubscription : IDisposable
    {
        public static readonly NoSubscription Instance = new();
        public void Dispose() { }
    }
}

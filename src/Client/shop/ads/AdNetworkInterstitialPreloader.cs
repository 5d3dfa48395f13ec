namespace tolvApp.shop.ads;

/// <summary>Keeps one interstitial ad loaded.</summary>
public sealed class AdNetworkInterstitialPreloader(IAdNetworkService service, string adUnitId, Action<Action> post)
    : AdNetworkPreloader<IInterstitialAd>(loaded => service.LoadInterstitial(adUnitId, loaded), post);

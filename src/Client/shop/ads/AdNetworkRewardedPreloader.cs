namespace tolvApp.shop.ads;

/// <summary>Keeps one rewarded ad loaded.</summary>
public sealed class AdNetworkRewardedPreloader(IAdNetworkService service, string adUnitId, Action<Action> post)
    : AdNetworkPreloader<IRewardedAd>(loaded => service.LoadRewarded(adUnitId, loaded), post);

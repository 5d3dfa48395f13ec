using Engine.Promises;

namespace tolvApp.shop.ads;

/// <summary>Keeps one rewarded ad loaded.</summary>
public sealed class AdNetworkRewardedPreloader(IAdNetworkService service, string adUnitId, Action<Action> post) : AAdNetworkPreloader(post)
{
    private IRewardedAd? _rewardedAd;

    public IRewardedAd? Ad => _rewardedAd;

    protected override IPromise DoLoadAd()
    {
        var promise = new Promise();
        service.LoadRewarded(adUnitId, (ad, error) =>
        {
            if (error != null) promise.Reject(new Exception(error));
            else if (ad == null) promise.Reject(new Exception("Returned Ad is null"));
            else
            {
                _rewardedAd = ad;
                promise.Resolve();
            }
        });
        return promise;
    }
}

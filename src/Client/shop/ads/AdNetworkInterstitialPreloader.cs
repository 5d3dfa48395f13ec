using Engine.Promises;

namespace tolvApp.shop.ads;

/// <summary>Keeps one interstitial ad loaded.</summary>
public sealed class AdNetworkInterstitialPreloader(IAdNetworkService service, string adUnitId, Action<Action> post) : AAdNetworkPreloader(post)
{
    private IInterstitialAd? _interstitial;

    public IInterstitialAd? Ad => _interstitial;

    protected override IPromise DoLoadAd()
    {
        var promise = new Promise();
        service.LoadInterstitial(adUnitId, (ad, error) =>
        {
            if (error != null) promise.Reject(new Exception(error));
            else if (ad == null) promise.Reject(new Exception("Returned Ad is null"));
            else
            {
                _interstitial = ad;
                promise.Resolve();
            }
        });
        return promise;
    }
}

using Engine.Promises;

namespace tolvApp.shop.ads;

/// <summary>Keeps one ad of a kind loaded through the network's loader for that kind.</summary>
public abstract class AdNetworkPreloader<TAd>(Action<Action<TAd?, string?>> load, Action<Action> post) : AAdNetworkPreloader(post)
    where TAd : class
{
    public TAd? Ad { get; private set; }

    protected override IPromise DoLoadAd()
    {
        var promise = new Promise();
        load((ad, error) =>
        {
            if (error != null) promise.Reject(new Exception(error));
            else if (ad == null) promise.Reject(new Exception("Returned Ad is null"));
            else
            {
                Ad = ad;
                promise.Resolve();
            }
        });
        return promise;
    }
}

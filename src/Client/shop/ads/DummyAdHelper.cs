using Engine.Promises;

namespace tolvApp.shop.ads;

/// <summary>Ads without an ads service: always available, every video watched to the end at once.</summary>
public sealed class DummyAdHelper : IAdHelper
{
    public event Action Changed
    {
        add { }
        remove { }
    }

    public bool IsRewardedAvailable() => true;
    public bool IsAdPlaying() => false;
    public IPromise<ShowResult> ShowRewardedAd() => Promise<ShowResult>.Resolved(ShowResult.Finished);
    public bool IsInterstitialAvailable() => true;
    public IPromise ShowInterstitialAd() => Promise.Resolved();
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
}

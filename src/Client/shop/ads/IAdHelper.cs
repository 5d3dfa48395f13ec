using Engine.Promises;

namespace tolvApp.shop.ads;

/// <summary>The ads as the app uses them, whatever service shows them.</summary>
public interface IAdHelper
{
    /// <summary>Raised when a rewarded or interstitial ad becomes available or stops being available.</summary>
    event Action Changed;
    bool IsRewardedAvailable();
    /// <summary>A rewarded or interstitial ad is on screen.</summary>
    bool IsAdPlaying();
    IPromise<ShowResult> ShowRewardedAd();
    bool IsInterstitialAvailable();
    /// <summary>Resolves when the interstitial has closed or failed.</summary>
    IPromise ShowInterstitialAd();
    void ShowBannerAd();
    void HideBannerAd();
}

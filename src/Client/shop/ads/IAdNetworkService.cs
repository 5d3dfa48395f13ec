namespace tolvApp.shop.ads;

/// <summary>One mediation adapter as the ads service reports it after its start.</summary>
public sealed record AdapterStatus(string Name, string State, string Description, int LatencyMillis);

/// <summary>A loaded full-screen ad. Its events may be raised on any thread.</summary>
public interface IFullScreenAd
{
    bool CanShowAd();
    event Action Closed;
    event Action<string> FailedToShow;
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onReward"/> runs when the player has earned the reward.</summary>
    void Show(Action onReward);
}

/// <summary>A banner anchored at the bottom, adaptive to the full width. Its events may be raised on any thread.</summary>
public interface IBannerView
{
    void Show();
    void Hide();
    /// <summary>Loads a new banner with a new, empty request.</summary>
    void LoadAd();
    /// <summary>Places the banner's top-left corner, in device-independent units from the top-left of the screen.</summary>
    void SetPosition(int x, int y);
    float GetHeightInPixels();
    event Action Loaded;
    event Action<string> LoadFailed;
}

/// <summary>The platform's ads service. Its callbacks may arrive on other threads.</summary>
public interface IAdNetworkService
{
    void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete);
    /// <summary>Loads an ad with a new, empty request; the callback gets the ad, or null and the load error's text.</summary>
    void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, string?> onLoaded);
    void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> onLoaded);
    IBannerView CreateBanner(string adUnitId);
    /// <summary>Pixels per device-independent unit.</summary>
    float ScaleFactor { get; }
}

namespace tolvApp.shop.ads;

/// <summary>The ad unit ids of the three formats, settings of the build.</summary>
public sealed record AdSettings(string BannerAdUnitId, string InterstitialAdUnitId, string RewardedAdUnitId)
{
    public static AdSettings Default { get; } = new("example-banner-unit", "example-interstitial-unit", "example-rewarded-unit");
}

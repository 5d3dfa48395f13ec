using tolvApp.shop.ads;

namespace tolvApp.shop;

/// <summary>
/// The shop's settings for a run: the app's bundle id, the ad unit ids, and the store's receipt signing key,
/// which is a secret shared with the game server and never logged.
/// </summary>
public sealed class ShopSettings
{
    public const string DefaultBundleId = "com.example.clubgame";

    public string BundleId { get; init; } = DefaultBundleId;
    public AdSettings Ads { get; init; } = AdSettings.Default;
    public string? StoreKey { get; init; }
    /// <summary>The game server is the built-in or a loopback one, the only servers the desktop store knows.</summary>
    public bool EndpointIsLocal { get; init; }

    public static ShopSettings ForEndpoint(Uri? endpoint, string? storeKey) => new()
    {
        StoreKey = storeKey,
        EndpointIsLocal = endpoint != null && endpoint.IsLoopback,
    };

    public override string ToString() => "bundle " + BundleId + ", store key " + (StoreKey != null ? "set" : "not set") + ", local endpoint " + EndpointIsLocal;
}

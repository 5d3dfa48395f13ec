using AssetUtility;
using Engine.Backends;
using Engine.Core;
using Engine.Platform;
using tolvApp.core;

namespace tolvApp.app;

/// <summary>Answers atlas requests with the full-resolution atlases of the tag; they stay loaded for the rest of the run.</summary>
public static class SpriteAtlasProvider
{
    public const string FullResLabel = "FullRes";
    public const string AtlasNamePrefix = "AtlasBuildDefinition";

    private static bool _initialised;

    /// <summary>Registers the atlas hook; once per run, before the first scene.</summary>
    public static void Init()
    {
        if (_initialised) return;
        _initialised = true;
        SpriteAtlasManager.atlasRequested += OnAtlasRequested;
    }

    public static void OnAtlasRequested(string tag, Action<SpriteAtlas> deliver)
    {
        if (tag == null || !tag.StartsWith(AtlasNamePrefix, StringComparison.Ordinal)) return;
        ArgumentNullException.ThrowIfNull(deliver);
        var supported = SupportsFormat(CompressedTextureFormat.Etc2Rgba8);
        var maxTextureSize = MaxTextureSize();
        if (!supported || maxTextureSize <= 4095)
            Debug.LogError(string.Format("full-size atlas not supported {0}: {1}, {2} = {3}", "ETC2_RGBA8", supported, "maxTextureSize", maxTextureSize));
        var handles = Runtime.Current.Assets.LoadAll<SpriteAtlas>([tag, FullResLabel], deliver);
        // Blocks until every atlas arrived; the handles are kept on purpose, so the atlases never unload.
        foreach (var h in handles) h.WaitForCompletion();
    }

    internal static Func<CompressedTextureFormat, bool> SupportsFormat = DeviceInfo.SupportsTextureFormat;
    internal static Func<int> MaxTextureSize = () => DeviceInfo.MaxTextureSize;

    internal static void ResetForTests()
    {
        _initialised = false;
        SupportsFormat = DeviceInfo.SupportsTextureFormat;
        MaxTextureSize = () => DeviceInfo.MaxTextureSize;
    }
}

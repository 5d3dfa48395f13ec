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

    private sealed class RunState
    {
        public bool Initialised;
        public Func<CompressedTextureFormat, bool> SupportsFormat = DeviceInfo.SupportsTextureFormat;
        public Func<int> MaxTextureSize = () => DeviceInfo.MaxTextureSize;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>Registers the atlas hook; once per run, before the first scene.</summary>
    public static void Init()
    {
        var s = S;
        if (s.Initialised) return;
        s.Initialised = true;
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

    /// <summary>Whether the device takes a compressed format; replaced by tests.</summary>
    internal static Func<CompressedTextureFormat, bool> SupportsFormat
    {
        get => S.SupportsFormat;
        set => S.SupportsFormat = value;
    }

    internal static Func<int> MaxTextureSize
    {
        get => S.MaxTextureSize;
        set => S.MaxTextureSize = value;
    }
}

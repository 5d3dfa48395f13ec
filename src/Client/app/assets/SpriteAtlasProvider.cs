using AssetUtility;
using Engine.Backends;
using Engine.Core;
using tolvApp.core;

namespace tolvApp.app;

/// <summary>
/// Answers the run's atlas requests with the full-resolution atlases of the tag; they stay loaded for the rest
/// of the run. The device's facts are those of the run's graphics backend.
/// </summary>
public sealed class SpriteAtlasProvider
{
    public const string FullResLabel = "FullRes";
    public const string AtlasNamePrefix = "AtlasBuildDefinition";
    /// <summary>The smallest texture side a full-resolution atlas page fits in.</summary>
    public const int FullResTextureSize = 4096;

    private readonly SpriteAtlasManager _atlases;
    private bool _initialised;

    public SpriteAtlasProvider(SpriteAtlasManager atlases)
    {
        ArgumentNullException.ThrowIfNull(atlases);
        _atlases = atlases;
    }

    /// <summary>The tag of the full-resolution atlas of an atlas name.</summary>
    public static string TagOf(string atlas) => AtlasNamePrefix + "_" + atlas;

    /// <summary>Registers the atlas hook; once per run, before the first scene.</summary>
    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        _atlases.atlasRequested += OnAtlasRequested;
    }

    public void OnAtlasRequested(string tag, Action<SpriteAtlas> deliver)
    {
        if (tag == null || !tag.StartsWith(AtlasNamePrefix, StringComparison.Ordinal)) return;
        ArgumentNullException.ThrowIfNull(deliver);
        var runtime = Runtime.Current;
        var device = runtime.Backend as IGraphicsInfo;
        var supported = device?.SupportsFormat(CompressedTextureFormat.Etc2Rgba8) ?? false;
        var maxTextureSize = device?.MaxTextureSize ?? 0;
        // The atlases here are plain RGBA8 textures, which every device takes: only the phones pack them as
        // ETC2. What does matter everywhere is a page that does not fit in the device's largest texture.
        if (maxTextureSize < FullResTextureSize)
            Debug.LogError(string.Format("full-size atlas not supported {0}: {1}, {2} = {3}", "ETC2_RGBA8", supported, "maxTextureSize", maxTextureSize));
        var handles = runtime.Assets.LoadAll<SpriteAtlas>([tag, FullResLabel], deliver);
        // Blocks until every atlas arrived; the handles are kept on purpose, so the atlases never unload.
        foreach (var h in handles) h.WaitForCompletion();
    }
}

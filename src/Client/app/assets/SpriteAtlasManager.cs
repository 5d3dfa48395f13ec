using tolvApp.core;

namespace AssetUtility;

/// <summary>
/// The run's hook through which drawing code gets a sprite atlas it does not load by itself: the first time
/// an atlas is needed its handler (<see cref="tolvApp.app.SpriteAtlasProvider"/>) is asked for it, and what
/// it delivers stays bound to the tag for the rest of the run.
/// </summary>
public sealed class SpriteAtlasManager
{
    private readonly Dictionary<string, SpriteAtlas> _bound = new(StringComparer.Ordinal);

    /// <summary>The caller's run's hook.</summary>
    public static SpriteAtlasManager Current =>
        RunStates.Current.Find<SpriteAtlasManager>() ?? throw new InvalidOperationException("no client context: there is no sprite atlas hook");

    internal static void Use(RunStates run, SpriteAtlasManager? atlases) => run.Set(atlases);

    /// <summary>The handlers asked for atlases; main thread only.</summary>
    public event Action<string, Action<SpriteAtlas>>? atlasRequested;

    /// <summary>Asks the handlers for the atlas of the tag; without one the request is logged and dropped.</summary>
    public void RequestAtlas(string tag, Action<SpriteAtlas> deliver)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(deliver);
        var handler = atlasRequested;
        if (handler == null)
        {
            Debug.LogWarning("SpriteAtlasManager: no handler for atlas " + tag);
            return;
        }
        handler(tag, deliver);
    }

    /// <summary>The atlas bound to the tag, requested the first time it is needed; null when none arrived.</summary>
    public SpriteAtlas? GetAtlas(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (_bound.TryGetValue(tag, out var atlas)) return atlas;
        RequestAtlas(tag, a => _bound.TryAdd(tag, a));
        return _bound.GetValueOrDefault(tag);
    }
}

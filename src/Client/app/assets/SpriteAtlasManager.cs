namespace AssetUtility;

/// <summary>
/// The hook through which drawing code asks for a sprite atlas it does not load by itself. The app registers
/// one handler (<see cref="tolvApp.app.SpriteAtlasProvider"/>); without one the request is logged and dropped.
/// </summary>
public static class SpriteAtlasManager
{
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested;

    public static bool HasHandler => atlasRequested != null;

    public static void RequestAtlas(string tag, Action<SpriteAtlas> deliver)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(deliver);
        var handler = atlasRequested;
        if (handler == null)
        {
            tolvApp.core.Debug.LogWarning("SpriteAtlasManager: no handler for atlas " + tag);
            return;
        }
        handler(tag, deliver);
    }

    internal static void ResetForTests() => atlasRequested = null;
}

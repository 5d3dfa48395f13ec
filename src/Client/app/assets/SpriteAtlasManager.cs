namespace AssetUtility;

/// <summary>
/// The hook through which drawing code asks for a sprite atlas it does not load by itself. The app registers
/// one handler (<see cref="tolvApp.app.SpriteAtlasProvider"/>); without one the request is logged and dropped.
/// </summary>
public static class SpriteAtlasManager
{
    private sealed class RunState
    {
        public Action<string, Action<SpriteAtlas>>? Handlers;
    }

    private static RunState S => tolvApp.core.RunStates.Of<RunState>();

    /// <summary>The run's atlas handlers.</summary>
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested
    {
        add { var s = S; lock (s) s.Handlers += value; }
        remove { var s = S; lock (s) s.Handlers -= value; }
    }

    public static bool HasHandler => S.Handlers != null;

    public static void RequestAtlas(string tag, Action<SpriteAtlas> deliver)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(deliver);
        var handler = S.Handlers;
        if (handler == null)
        {
            tolvApp.core.Debug.LogWarning("SpriteAtlasManager: no handler for atlas " + tag);
            return;
        }
        handler(tag, deliver);
    }
}

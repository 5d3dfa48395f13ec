namespace AssetUtility;

/// <summary>Puts the registry and the asset layer's statics back to their start state (tests).</summary>
internal static class AssetStatics
{
    internal static void Reset()
    {
        tolvApp.resources.ResourceHolder.ResetForTests();
        AssetFrameSync.ResetForTests();
        SpriteAtlasManager.ResetForTests();
        tolvApp.app.SpriteAtlasProvider.ResetForTests();
    }
}

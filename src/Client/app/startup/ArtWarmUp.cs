using Engine.Assets;
using Engine.Backends.Headless;
using tolvApp.core;
using tolvApp.resources;

namespace tolvApp.app;

/// <summary>
/// Paints the registry's art once on a worker into a throwaway headless graphics while the window opens, and
/// drops it: most of what the real painting costs on the main thread is its code's first run (types, generic
/// code, lookups), which this takes over. The art the run shows is still painted on the main thread, the same.
/// </summary>
internal static class ArtWarmUp
{
    public static Task Start() => Task.Run(() =>
    {
        try
        {
            var backend = new HeadlessBackend();
            using var assets = new AssetSystem(backend);
            new PlaceholderArt(backend.Graphics, assets).BuildResourceHolderData();
        }
        catch (Exception e)
        {
            // Only a head start: the real painting reports its own failures.
            Debug.LogWarning("art warm-up stopped early: " + e.Message);
        }
    });
}

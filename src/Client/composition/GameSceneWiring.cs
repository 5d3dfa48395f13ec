using Engine.Core;
using Engine.Promises;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.resources;

namespace tolvApp.app.composition;

/// <summary>
/// The game scene's own pieces: the popup queue, the resource registry and its art, the daily reward, the
/// model's sprites and profiles, and the asset system's releases to the atlas sprite providers.
/// </summary>
internal static class GameSceneWiring
{
    public static void Defaults(ClientContext c)
    {
        // Asked for the atlases of the first sprites loaded, whichever scene loads them.
        new SpriteAtlasProvider(c.Atlases).Init();
        var scene = c.GameScene;
        scene.FeedbackShow = Feedback.Show;
        scene.SetGlobalTexture = StartSceneBuilder.SetGlobalTexture;
        scene.InitResources = data => ResourceHolder.InitResources(data as ResourceHolderData ?? ArtData(Runtime.Current));
        scene.DailyRewardInit = page =>
        {
            if (page is IDailyRewardPage p) DailyRewardController.Init(p);
            else Debug.LogError("game scene has no daily reward page: the daily reward stays closed");
        };
    }

    /// <summary>The art painted while logging in, page unloading and the atlases' releases.</summary>
    public static void Ship(ClientContext c, Runtime runtime)
    {
        runtime.Routines.Start(PaintArtWhileLoggingIn(runtime));
        c.Ui.ShouldUnloadAssets = () => Models.con?.game.ShouldUnloadAssets();
        // The asset system hands every released object to the atlas sprite providers in place.
        var assets = runtime.Assets;
        Action<string, object?> release = (location, asset) =>
        {
            foreach (var provider in Init.ResourceProviders) provider.Release(location, asset);
        };
        assets.Unloaded += release;
        c.Own(new Teardown(() => assets.Unloaded -= release));
    }

    private sealed class ArtState
    {
        public PlaceholderArt? Art;
        public ResourceHolderData? Data;
    }

    /// <summary>The art made in code for the resource registry, shared by the avatar items and the game scene.</summary>
    public static PlaceholderArt Art(Runtime runtime)
    {
        var s = RunStates.Of<ArtState>();
        return s.Art ??= new PlaceholderArt(runtime.Backend.Graphics, runtime.Assets);
    }

    /// <summary>The registry's data of the run's art, painted at its first use.</summary>
    private static ResourceHolderData ArtData(Runtime runtime)
    {
        var s = RunStates.Of<ArtState>();
        if (s.Data != null) return s.Data;
        using var _ = StartupTrace.Time("art painted");
        return s.Data = Art(runtime).BuildResourceHolderData();
    }

    // Painted while the first login is on its way, in a frame of its own after the views' preloads, so the
    // game scene's first frame does not paint it.
    private static System.Collections.IEnumerator PaintArtWhileLoggingIn(Runtime runtime)
    {
        var quiet = 0;
        while (GameController.instance == null)
        {
            var waiting = WebSocketConnection.IsOpen() && WebSocketConnection.WaitingRequestCount > 0 && runtime.Scenes.PendingLoads == 0;
            quiet = waiting ? quiet + 1 : 0;
            if (quiet >= 2)
            {
                _ = ArtData(runtime);
                yield break;
            }
            yield return null;
        }
    }
}

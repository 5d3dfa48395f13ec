using Engine.Scenes;
using tolvApp.app.ui;
using tolvApp.core;

namespace tolvApp.app.scene;

/// <summary>
/// Puts the start scene's screens in place for the start-up: the loading overlay (serving the view history's
/// loading-screen hooks), the network indicators, the three blocking screens on <see cref="App"/>, and the
/// game view registered with the scene manager. Registering the singletons (Init) stays the start-up's job.
/// </summary>
public static class StartSceneScreens
{
    public sealed record Screens(LoadingScreen loadingScreen, NetworkStatus networkStatus);

    public static Screens Build(App app, SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(scenes);
        var loading = LoadingScreenBuilder.Build();
        var status = NetworkStatusBuilder.Build();
        app.updateWarning = BlockingScreensBuilder.BuildUpdateWarning();
        app.userBlocked = BlockingScreensBuilder.BuildUserBlocked();
        app.maintenance = BlockingScreensBuilder.BuildMaintenance();
        GameSceneBuilder.Register(scenes);
        return new Screens(loading, status);
    }
}

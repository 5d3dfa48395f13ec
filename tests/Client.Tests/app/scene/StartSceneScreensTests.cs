/*
 * Builds the start scene's screens on an App, wires and initialises the loading overlay, then
 * checks that one blocking screen shows alone and that the view loader delivers the game view
 * while reporting its progress.
 */
using Client.Tests.TestSupport;
using tolvApp.app.scene;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.ui;

namespace Client.Tests.app.scene;

public sealed class StartSceneScreensTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheStartSceneGetsItsScreensAndTheViewLoaderFindsTheGameView()
    {
        var app = _f.Add<App>("app");
        var screens = StartSceneScreens.Build(app, _f.Runtime.Scenes);
        // Has to come before the view load below, which reports through the hooks installed here.
        tolvApp.app.composition.ClientComposition.WireLoadingScreen(_f.Context);
        screens.loadingScreen.Init();

        app.ShowMaintenanceScreen();
        Assert.True(app.maintenance!.Node.ActiveSelf);
        Assert.False(app.updateWarning!.Node.ActiveSelf);
        Assert.False(app.userBlocked!.Node.ActiveSelf);

        // The view loader reports its scene load to the overlay through the installed hooks.
        var key = new object();
        LoadingScreen.Show(key, true);
        AView? view = null;
        AViewLoader.GetInstance<AView>(ViewType.Game, app).Then(v => view = v).Done();
        _f.Step();
        Assert.IsType<GameController>(view);
        // A value of 1 means the finished load reached the overlay.
        Assert.Equal(1f, screens.loadingScreen.RealProgress);
    }
}

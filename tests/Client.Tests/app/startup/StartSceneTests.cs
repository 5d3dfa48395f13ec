/*
 * Tests the first scene's hand-over to the start scene, and the town scene's trip through the view
 * loader. Adding Init swaps the atlas provider and requests the load at once, while the scene
 * itself is built in a later Step of the fixture's runtime.
 */
using AssetUtility;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Scenes;
using tolvApp.app;
using tolvApp.town;
using tolvApp.ui;

namespace Client.Tests.app.startup;

public sealed class StartSceneTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheFirstSceneSwapsTheAtlasProviderAndReplacesItselfByTheStartScene()
    {
        var built = 0;
        _f.Runtime.Scenes.Register("Start", _ => { built++; new Node("StartRoot"); });
        var init = _f.Add<Init>("Init");

        Assert.Equal([typeof(VarkAtlasSpriteProvider)], Init.ResourceProviders.Select(p => p.GetType()));
        // Read before the step, because Init is gone once the Single load has replaced its scene.
        Assert.Equal((SceneLoadMode.Single, 100), (init.StartSceneLoad!.Mode, init.StartSceneLoad.Priority));
        _f.Step();

        Assert.Equal(1, built);
        Assert.False(init.IsAlive);
        Assert.Equal(["Start"], _f.Runtime.Scenes.LoadedScenes.Select(s => s.Key));
    }

    [Fact]
    public void WithoutTheStandardProviderTheStartSceneIsNotLoaded()
    {
        // With just the replacement in the static list, Init finds no standard provider to swap
        // and stops before requesting a load.
        Init.ResourceProviders.Clear();
        Init.ResourceProviders.Add(new VarkAtlasSpriteProvider());
        var init = _f.Add<Init>("Init");

        Assert.Null(init.StartSceneLoad);
        Assert.Equal(0, _f.Runtime.Scenes.PendingLoads);
        Assert.Contains(_f.Log, e => (e.Message + e.Exception?.Message).Contains("no standard atlas sprite provider", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTownSceneIsAViewTheLoaderCanHandOutAndTakeBack()
    {
        TownStageView.Register(_f.Runtime.Scenes);
        var user = new object();
        AView? view = null;
        AViewLoader.GetInstance<AView>(ViewType.Town, user).Then(v => view = v).Done();
        _f.Step();

        Assert.IsType<TownController>(view);
        Assert.False(view!.Node.ActiveSelf);
        Assert.False(_f.Logged("Scene Root should not be active"));
        // Takes the same user object that GetInstance was given; the scene is unloaded by the step
        // that follows.
        AViewLoader.ReturnInstance(ViewType.Town, user);
        _f.Step();
        Assert.DoesNotContain(_f.Runtime.Scenes.LoadedScenes, s => s.Key == "Town");
    }
}

/*
 * Exercises the loading and unloading of scenes, the handles that report on loads, and the choice
 * of scene for a new node. A test registers a builder under a key, calls Load for a handle and
 * lets f.Step run the builder; before that step nothing is built. Each test makes its own fixture,
 * whose default scene is active from the start, so nodes made before a load belong to that scene
 * and it counts among the loaded ones.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests;

public class SceneTests
{
    private sealed class View : Component;

    /// <summary>
    /// Nodes made here name no scene; they join the one being loaded. The root starts inactive and
    /// carries the scene's key in its name, so one builder serves several keys.
    /// </summary>
    private static void Builder(Scene scene)
    {
        var root = new Node(scene.Key + "Root", active: false);
        root.AddComponent<View>();
        new Node("child", root);
    }

    [Fact]
    public void LoadCompletesOnALaterFrameThroughItsHandle()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.Register("Town", Builder);
        var h = f.Runtime.Scenes.Load("Town");
        var calls = new List<(long Frame, bool Main)>();
        // The listener is added after Load and still hears of the result, because the load
        // completes in the next Step, which is frame 1.
        h.Completed += x => calls.Add((Time.FrameCount, f.Runtime.IsMainThread));
        Assert.False(h.IsDone);
        Assert.Equal(0f, h.Progress);
        f.Step();
        Assert.True(h.Succeeded);
        Assert.Equal(1f, h.Progress);
        Assert.Equal([(1L, true)], calls);
        var scene = h.Scene!;
        Assert.Equal("TownRoot", scene.Roots[0].Name);
        Assert.False(scene.Roots[0].ActiveSelf);
        Assert.NotNull(scene.FindComponent<View>());
        // Listeners that come late are called at once.
        var late = false;
        h.Completed += _ => late = true;
        Assert.True(late);
        // An additive load leaves the active scene where it was.
        Assert.NotSame(scene, f.Runtime.Scenes.ActiveScene);
        Assert.Equal(2, f.Runtime.Scenes.LoadedScenes.Count);
    }

    [Fact]
    public void HigherPriorityLoadsFirstAndTiesKeepTheirOrder()
    {
        using var f = new EngineFixture();
        var order = new List<string>();
        foreach (var key in new[] { "a", "b", "c", "d" })
            f.Runtime.Scenes.Register(key, s => order.Add(s.Key));
        f.Runtime.Scenes.Load("a", priority: 0);
        f.Runtime.Scenes.Load("b", priority: 100);
        f.Runtime.Scenes.Load("c", priority: 0);
        f.Runtime.Scenes.Load("d", priority: 100);
        // A Step builds one scene, so four loads take four. The highest priority goes first and
        // equal ones keep the order of their calls: b and d at 100, then a and c at 0.
        f.Step(4);
        Assert.Equal(["b", "d", "a", "c"], order);
    }

    [Fact]
    public void HeldLoadsWaitUnbuiltAndResumeInOrderOnceReleased()
    {
        using var f = new EngineFixture();
        var order = new List<string>();
        foreach (var key in new[] { "a", "b" })
            f.Runtime.Scenes.Register(key, s => order.Add(s.Key));
        var a = f.Runtime.Scenes.Load("a");
        // The hold also covers a, which was queued before it was set, so both loads stay pending.
        f.Runtime.Scenes.HoldBuilds = true;
        f.Runtime.Scenes.Load("b");
        f.Step(3);
        Assert.Empty(order);
        Assert.False(a.IsDone);
        Assert.Equal(2, f.Runtime.Scenes.PendingLoads);
        f.Runtime.Scenes.HoldBuilds = false;
        // Release does not catch up at once: a is built in this Step and b waits for the next.
        f.Step();
        Assert.Equal(["a"], order);
        Assert.True(a.Succeeded);
        f.Step();
        Assert.Equal(["a", "b"], order);
    }

    [Fact]
    public void NodesBuiltInASceneBelongToIt()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.Register("Game", Builder);
        var h = f.Runtime.Scenes.Load("Game");
        f.Step();
        Assert.All(h.Scene!.Roots, n => Assert.Same(h.Scene, n.Scene));
        Assert.Same(h.Scene, h.Scene.Roots[0].GetChild(0).Scene);
        var outside = new Node("outside");
        Assert.Same(f.Runtime.Scenes.ActiveScene, outside.Scene);
        f.Runtime.Scenes.SetActiveScene(h.Scene);
        Assert.Same(h.Scene, new Node("inside").Scene);
    }

    [Fact]
    public void UnloadByHandleDestroysEveryNodeOfTheScene()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.Register("Town", Builder);
        var h = f.Runtime.Scenes.Load("Town");
        f.Step();
        var root = h.Scene!.Roots[0];
        root.SetActive(true);
        var view = root.GetComponent<View>()!;
        var keep = new Node("keep");
        // No Step follows, so the nodes must be dead when Unload returns. The node keep survives
        // because it was made in the default scene, which the additive load left active.
        f.Runtime.Scenes.Unload(h);
        Assert.False(root.IsAlive);
        Assert.False(view.IsAlive);
        Assert.False(h.Scene.IsLoaded);
        Assert.True(keep.IsAlive);
        Assert.DoesNotContain(h.Scene, f.Runtime.Scenes.LoadedScenes);
    }

    [Fact]
    public void UnloadBeforeTheLoadRanCancelsIt()
    {
        using var f = new EngineFixture();
        var built = 0;
        f.Runtime.Scenes.Register("Town", _ => built++);
        var h = f.Runtime.Scenes.Load("Town");
        // The handle has no scene yet, so Unload takes the request back instead. A cancelled load
        // counts as done but not as succeeded, so code that waits for IsDone does not hang.
        f.Runtime.Scenes.Unload(h);
        f.Step(2);
        Assert.Equal(0, built);
        Assert.True(h.IsDone);
        Assert.False(h.Succeeded);
    }

    [Fact]
    public void SingleLoadReplacesEveryLoadedScene()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.Register("First", Builder);
        f.Runtime.Scenes.Register("Start", Builder);
        var first = new Node("first-scene-node");
        var h1 = f.Runtime.Scenes.Load("First");
        f.Step();
        // Single removes the default scene with its node as well as First, then makes the new
        // scene active.
        var h2 = f.Runtime.Scenes.Load("Start", SceneLoadMode.Single, priority: 100);
        f.Step();
        Assert.False(first.IsAlive);
        Assert.False(h1.Scene!.IsLoaded);
        Assert.Equal([h2.Scene!], f.Runtime.Scenes.LoadedScenes);
        Assert.Same(h2.Scene, f.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void AKeptNodeSurvivesSingleLoadsWithItsChildrenAndNewRootsGoElsewhere()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.Register("Start", Builder);
        f.Runtime.Scenes.Register("Game", Builder);
        var holder = new Node("holder");
        var kept = new Node("kept", holder);
        var child = new Node("child", kept);
        // Keeping a node detaches it from its parent, because holder goes with the first load, and
        // takes its children along.
        f.Runtime.Scenes.KeepAcrossScenes(kept);
        Assert.Null(kept.Parent);
        Assert.Same(kept.Scene, child.Scene);
        // Two rounds are needed: the first unloads the scene the node came from, the second shows
        // that it does not depend on the scene loaded in between.
        foreach (var key in new[] { "Start", "Game" })
        {
            var h = f.Runtime.Scenes.Load(key, SceneLoadMode.Single);
            f.Step();
            Assert.True(kept.IsAlive && child.IsAlive, "the kept node went with the load of " + key);
            Assert.False(holder.IsAlive);
            Assert.Same(h.Scene, f.Runtime.Scenes.ActiveScene);
            // The scene of the kept node must not be the active one, or new roots would join it
            // and outlive later single loads.
            Assert.NotSame(kept.Scene, new Node("new root " + key).Scene);
        }
        Assert.Contains(kept.Scene, f.Runtime.Scenes.LoadedScenes);
    }

    [Fact]
    public void UnloadingTheLastSceneLeavesAnEmptyDefaultScene()
    {
        using var f = new EngineFixture();
        // The only loaded scene goes here, and an empty one takes its place so that the next node
        // still has a scene to join.
        f.Runtime.Scenes.Unload(f.Runtime.Scenes.ActiveScene);
        var n = new Node("n");
        Assert.True(n.Scene.IsLoaded);
        Assert.Single(f.Runtime.Scenes.LoadedScenes);
    }

    public static TheoryData<string> FailureCases => new() { "missing", "throws" };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void FailedLoadsAreReportedOnTheHandle(string key)
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.Register("throws", _ => throw new InvalidOperationException("builder broke"));
        // Load returns a handle even for a key that was not registered; like a throwing builder,
        // that failure shows on the handle and in the log, not as an exception from Load or Step.
        var h = f.Runtime.Scenes.Load(key);
        f.Step();
        Assert.True(h.IsDone);
        Assert.False(h.Succeeded);
        Assert.NotNull(h.Error);
        Assert.NotEmpty(f.Errors);
    }

    [Fact]
    public void ThrowingCompletionListenerDoesNotStopOthersOrTheFrame()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.Register("Town", Builder);
        var h = f.Runtime.Scenes.Load("Town");
        var second = false;
        // The throwing listener comes first: a plain event call would stop at its exception and
        // not reach the second one.
        h.Completed += _ => throw new InvalidOperationException("listener");
        h.Completed += _ => second = true;
        f.Step();
        Assert.True(second);
        Assert.Contains(f.Errors, e => e.Exception?.Message == "listener");
    }

    [Fact]
    public void RegisteringAKeyTwiceIsAnError()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.Register("Town", Builder);
        Assert.Throws<InvalidOperationException>(() => f.Runtime.Scenes.Register("Town", Builder));
    }
}

/*
 * Checks how views living in scenes are loaded, shared between users and released again. A test
 * asks for a view by type and user, steps the fixture so the pending load can finish, then unwraps
 * the promise with Settled. The constructor registers scene builders that count their runs, which
 * lets a test tell a shared or kept scene from one loaded again. xUnit builds a new instance for
 * each test, so the fixture, the counts and the journal start fresh. Later tests reach the same
 * loader through ViewUtility and AppPorts instead of calling it directly.
 */
using tolvApp.app.composition;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.core;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class AViewLoaderTests : IDisposable
{
    private readonly ClientFixture _f = new();
    /// <summary>
    /// Builder runs per scene key. A key that is absent has not been built, which Builds reports as
    /// 0.
    /// </summary>
    private readonly Dictionary<string, int> _builds = new();
    /// <summary>
    /// Shared by the TownItem instances of one test, so hooks from different items land in one list
    /// in call order.
    /// </summary>
    private readonly List<string> _journal = new();

    public AViewLoaderTests()
    {
        // The three scenes differ in one respect each: usable, root left active, view component
        // absent. TownOutpost must stay unregistered, because the rejection test expects its load
        // to fail for that reason.
        RegisterScene("Town", withView: true, activeRoot: false);
        RegisterScene("TownNpc", withView: true, activeRoot: true);
        RegisterScene("TownChallenge", withView: false, activeRoot: false);
    }

    public void Dispose() => _f.Dispose();

    private void RegisterScene(string key, bool withView, bool activeRoot)
    {
        _f.Runtime.Scenes.Register(key, _ =>
        {
            _builds[key] = Builds(key) + 1;
            var root = new Node("Root", active: activeRoot);
            if (withView) root.AddComponent<TestView>();
        });
    }

    private int Builds(string key) => _builds.TryGetValue(key, out var n) ? n : 0;

    /// <summary>
    /// Reads the outcome straight after attaching the callbacks, so the promise must have settled
    /// already. On a pending one neither callback has run and the result is default, null for a
    /// view. A rejection is rethrown as the same exception object, so tests can check its type and
    /// message.
    /// </summary>
    private static T Settled<T>(IPromise<T> p)
    {
        T value = default!;
        Exception? error = null;
        p.Then(v => { value = v; }, e => error = e);
        if (error != null) throw error;
        return value;
    }

    [Fact]
    public void ConcurrentRequestsShareOneSceneLoadAndItsView()
    {
        var first = AViewLoader.GetInstance<TestView>(ViewType.Town, new Named("a"));
        var second = AViewLoader.GetInstance<TestView>(ViewType.Town, new Named("b"));
        // Still pending here, which proves the second request came in while the first load was
        // under way.
        Assert.Equal(PromiseState.Pending, first.CurState);

        _f.Step();

        Assert.Equal(1, Builds("Town"));
        var view = Settled(first);
        Assert.Same(view, Settled(second));
        // The loader hands the view over inactive; showing it is a separate step.
        Assert.False(view.Node.ActiveSelf);
    }

    [Fact]
    public void TheSceneIsUnloadedWithItsLastUserAndLoadedAgainOnTheNextRequest()
    {
        Named a = new("a"), b = new("b");
        var p = AViewLoader.GetInstance<TestView>(ViewType.Town, a);
        AViewLoader.GetInstance<TestView>(ViewType.Town, b);
        _f.Step();
        var scene = Settled(p).Node.Scene;

        // b still holds the type, so the scene has to survive this return.
        AViewLoader.ReturnInstance(ViewType.Town, a);
        Assert.True(scene.IsLoaded);
        AViewLoader.ReturnInstance(ViewType.Town, b);
        Assert.False(scene.IsLoaded);
        Assert.Empty(AViewLoader.Type2LoadInfo);

        AViewLoader.GetInstance<TestView>(ViewType.Town, new Named("c"));
        _f.Step();
        // A count of 2 shows the builder ran again and no old scene was reused.
        Assert.Equal(2, Builds("Town"));
    }

    /// <summary>
    /// Messages are compared exactly, including the two spaces before "other".
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "twice", "Duplicated user u for type Town" },
        { "nobody holds it", "type Town is not in dictionary" },
        { "another user", "could not remove user  other from type Town" },
    };

    [Theory, MemberData(nameof(Misuses))]
    public void MisusesOfTheLoaderThrowNamingTheUserAndTheType(string misuse, string message)
    {
        var u = new Named("u");
        Action act = misuse switch
        {
            "twice" => () =>
            {
                AViewLoader.GetInstance<TestView>(ViewType.Town, u);
                AViewLoader.GetInstance<TestView>(ViewType.Town, u);
            },
            "nobody holds it" => () => AViewLoader.ReturnInstance(ViewType.Town, u),
            _ => () =>
            {
                AViewLoader.GetInstance<TestView>(ViewType.Town, u);
                AViewLoader.ReturnInstance(ViewType.Town, new Named("other"));
            },
        };
        // Assert.Throws accepts just this exception type, not a derived one. Named.ToString
        // supplies the user part of the text.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(act).Message);
    }

    [Fact]
    public void AnActiveSceneRootIsLoggedAndStillServed()
    {
        var p = AViewLoader.GetInstance<TestView>(ViewType.TownNpc, new Named("u"));
        _f.Step();

        Assert.NotNull(Settled(p));
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Error && e.Message == "Scene Root should not be active: TownNpc/Root");
    }

    /// <summary>
    /// Two ways to fail: TownChallenge loads but its root has no TestView, while TownOutpost has no
    /// scene to load. Both must leave no load entry behind, and the first must also unload the
    /// scene it had loaded.
    /// </summary>
    [Theory]
    [InlineData(ViewType.TownChallenge, "Component of type TestView not found at TownChallenge/Root")]
    [InlineData(ViewType.TownOutpost, "Couldn't load view scene TownOutpost: no scene registered under 'TownOutpost'")]
    public void ASceneThatCannotServeItsViewRejectsAndIsForgotten(ViewType type, string message)
    {
        var p = AViewLoader.GetInstance<TestView>(type, new Named("u"));
        _f.Step();

        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => Settled(p)).Message);
        Assert.Empty(AViewLoader.Type2LoadInfo);
        Assert.DoesNotContain(_f.Runtime.Scenes.LoadedScenes, s => s.Key == type.ToString());
    }

    [Fact]
    public void ReturningTheLastUserWhileLoadingCancelsTheLoad()
    {
        var u = new Named("u");
        var p = AViewLoader.GetInstance<TestView>(ViewType.Town, u);

        // Returned before any step, so the load is dropped before the builder runs and the count
        // stays 0.
        AViewLoader.ReturnInstance(ViewType.Town, u);
        _f.Step();

        Assert.IsType<OperationCanceledException>(Assert.ThrowsAny<Exception>(() => Settled(p)));
        Assert.Equal(0, Builds("Town"));
    }

    [Fact]
    public void MovingBetweenStatesOfOneViewKeepsItVisible()
    {
        TownItem first = new("1", _journal), second = new("2", _journal);
        ViewUtility.ApplyState(new ViewUtilityState(first), TransitionFlags.None);
        _f.Step();
        var view = first.LoadedView;
        Assert.True(view.Node.ActiveSelf);
        Assert.Same(view.Node.Scene, _f.Runtime.Scenes.ActiveScene);

        // No step follows, because the scene is already loaded and the second item gets its view
        // at once.
        ViewUtility.ApplyState(new ViewUtilityState(second), TransitionFlags.None);

        Assert.Equal(["beforeShow 1", "beforeHide 1", "beforeShow 2"], _journal);
        Assert.True(view.Node.ActiveSelf);
        // Checking ActiveSelf alone would miss a view switched off and on again within the call;
        // the OnDisable count reveals it.
        Assert.Equal(0, view.Disables);
        Assert.Same(view, second.LoadedView);
    }

    [Fact]
    public void AnItemBackInTheHistoryWhileItsSceneStayedLoadedHoldsItAgain()
    {
        TownItem home = new("home", _journal), page = new("page", _journal);
        ViewUtility.ApplyState(new ViewUtilityState(home), TransitionFlags.None);
        _f.Step();
        var pageState = new ViewUtilityState(page);
        ViewUtility.ApplyState(pageState, TransitionFlags.None);
        ViewUtility.Back();
        Assert.False(AViewLoader.IsUser(ViewType.Town, page));

        // Back released page, so applying the same state again must register it as a user anew.
        // Otherwise the next Back would return a user the loader doesn't know, which is an
        // InvalidOperationException.
        ViewUtility.ApplyState(pageState, TransitionFlags.None);
        Assert.True(AViewLoader.IsUser(ViewType.Town, page));
        ViewUtility.Back();

        Assert.DoesNotContain(_f.Log, e => e.Level == LogSeverity.Exception);
        Assert.False(AViewLoader.IsUser(ViewType.Town, page));
        // One user is left and it is not page, so the scene was held throughout and built once.
        Assert.Single(AViewLoader.Type2LoadInfo[ViewType.Town].users);
        Assert.Equal(1, Builds("Town"));
    }

    [Fact]
    public void TheViewOfAnItemThatWasNeverLoadedCannotBeRead()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new TownItem("x", _journal).LoadedView);
        Assert.Equal("Can't access View of Type TestView when it's not loaded.", e.Message);
    }

    [Fact]
    public void TheStartUpReachesTheLoaderThroughTheAppPorts()
    {
        ClientComposition.WireViews(ClientContext.Current!);
        var app = new Named("app");

        var town = AppPorts.Current.GetView("Town", app);
        _f.Step();
        var view = Assert.IsType<TestView>(Settled(town));
        AppPorts.Current.ActivateView(view);
        Assert.True(view.Node.ActiveSelf);
        AppPorts.Current.ReturnView("Town", app);

        Assert.False(view.Node.Scene.IsLoaded);
        // Enum parsing in .NET accepts numeric strings, so "1" checks that the port takes names
        // and rejects numbers.
        Assert.IsType<ArgumentException>(Assert.ThrowsAny<Exception>(() => Settled(AppPorts.Current.GetView("1", app))));
    }

    internal sealed class TestView : AView
    {
        public int Disables;
        protected override void OnDisable() => Disables++;
    }

    private sealed class TownItem(string name, List<string> journal) : AViewItem<TestView>(ViewType.Town)
    {
        protected override void OnBeforeShow(TestView view) => journal.Add("beforeShow " + name);
        protected override void OnBeforeHide(TestView view) => journal.Add("beforeHide " + name);
    }
}

/// <summary>
/// Stands for a user of a view. Equality is not overridden, so two instances with the same name are
/// still different users.
/// </summary>
internal sealed class Named(string name)
{
    public override string ToString() => name;
}

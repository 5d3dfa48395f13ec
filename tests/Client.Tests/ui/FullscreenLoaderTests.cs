/*
 * Tests how full-screen pages are loaded, shared between users, shown through the view history and
 * destroyed. The constructor sets up a container, a page factory and a home state; a test then
 * usually applies a copy of a state with one more item on top and goes back with ViewUtility.Back.
 * Stepping the fixture runs a frame, after which released pages are checked for destruction. The
 * journal, the fixture's log and the loader's request table show what happened and in which order.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class FullscreenLoaderTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly List<string> _journal = new();
    private readonly Fullscreen _container;
    private readonly FakeItem _homeItem;
    private readonly ViewUtilityState _home;

    /// <summary>
    /// The container comes first, since pages are parented to it, and the home state is applied
    /// last so that each test has a state for Back or a failed transition to return to.
    /// </summary>
    public FullscreenLoaderTests()
    {
        _container = _f.Add<Fullscreen>("Fullscreen");
        // The node is built inactive, so Awake and OnEnable wait for activation and find the
        // journal already set.
        FullscreenPages.Register<TestPage>(parent =>
            new Node("TestPage", parent, active: false).AddComponent<TestPage>(p => p.journal = _journal));
        _homeItem = new FakeItem("home");
        _home = new ViewUtilityState(_homeItem);
        ViewUtility.ApplyState(_home, TransitionFlags.None);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Unwraps a promise that has already settled: the callbacks must run inside Then. A rejection
    /// is rethrown here; a promise still pending would give the default value, null for a page.
    /// </summary>
    private static T Settled<T>(IPromise<T> p)
    {
        T value = default!;
        Exception? error = null;
        p.Then(v => { value = v; }, e => error = e);
        if (error != null) throw error;
        return value;
    }

    /// <summary>
    /// Sets the unload choice and calls the listener as soon as it is added, so code that reads the
    /// setting on a constants change picks it up without a real change.
    /// </summary>
    private void UnloadAssets(bool unload)
    {
        UiPorts.Current.ShouldUnloadAssets = () => unload;
        UiPorts.Current.AddConstantsChangedListener = h => h();
    }

    /// <summary>
    /// Adds to a copy, so the given state keeps its items and can be reused or compared by
    /// reference, as the tests do with _home.
    /// </summary>
    private static ViewUtilityState Over(ViewUtilityState state, IHistoryItem item)
    {
        var copy = state.Copy();
        copy.AddItem(item);
        return copy;
    }

    /// <summary>
    /// The page belongs to its users together: returning it for one keeps it alive for the other,
    /// and only the last return destroys it. A frame is stepped after each return, so a wrong early
    /// destruction would show at the first check too.
    /// </summary>
    [Fact]
    public void UsersOfOnePageKeyShareOneAssetLoadAndOneInstance()
    {
        Named a = new("a"), b = new("b");
        var first = Settled(FullscreenLoader.GetInstance<TestPage>("TestPage", a));
        var second = Settled(FullscreenLoader.GetInstance<TestPage>("TestPage", b));
        Assert.Same(first, second);
        Assert.Equal(1, FullscreenPages.LoadCount);
        Assert.False(first.Node.ActiveSelf);
        Assert.Same(_container.Node, first.Node.Parent);

        FullscreenLoader.ReturnInstance(first, a);
        _f.Step();
        Assert.True(first.IsAlive);

        FullscreenLoader.ReturnInstance(first, b);
        _f.Step();
        Assert.False(first.IsAlive);
        Assert.Equal(0, _container.Node.ChildCount);
    }

    /// <summary>
    /// Going back destroys the instance in both cases; only the asset's fate differs. Without
    /// unloading, the request entry stays and the count remains 1; with unloading, the entry is
    /// gone and the second opening loads again, giving 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void APageOpenedAgainReusesItsAssetUnlessAssetsAreUnloaded(bool unload, int loads)
    {
        UnloadAssets(unload);
        var item = new FullscreenItem<TestPage>();
        TestPage? firstPage = null;
        // Keeps the first page seen, so a later show of the same item could not replace the
        // reference.
        item.SetBeforeShowAction(p => firstPage ??= p);
        ViewUtility.ApplyState(Over(_home, item), TransitionFlags.None);
        ViewUtility.Back();
        _f.Step();
        Assert.False(firstPage!.IsAlive);
        Assert.Equal(!unload, FullscreenLoader.Key2RequestInfo.ContainsKey("TestPage"));

        TestPage? secondPage = null;
        ViewUtility.ApplyState(Over(_home, new FullscreenItem<TestPage>(p => secondPage = p)), TransitionFlags.None);

        Assert.Equal(loads, FullscreenPages.LoadCount);
        Assert.NotSame(firstPage, secondPage);
        Assert.True(secondPage!.Node.ActiveSelf);
    }

    /// <summary>
    /// The action sees a page that already has its history item but has not yet run Awake, which
    /// lets it prepare data for the page's own setup. Its exception is wrapped and logged, and the
    /// page is still enabled afterwards.
    /// </summary>
    [Fact]
    public void TheBeforeShowActionRunsBeforeThePageSetsItselfUpAndItsFailureIsOnlyLogged()
    {
        var item = new FullscreenItem<TestPage>(p =>
        {
            p.journal!.Add("beforeShow " + (p.HistoryItem != null));
            throw new InvalidOperationException("bad tab");
        });

        ViewUtility.ApplyState(Over(_home, item), TransitionFlags.None);

        Assert.Equal(["beforeShow True", "awake", "enable"], _journal);
        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Exception && e.Message == "Exception during before show"
            && e.Exception!.InnerException!.Message == "bad tab");
        // The item is still counted as in use, so the failed action did not roll the transition
        // back.
        Assert.Equal(2, ViewUtility.Items2Usages[item]);
    }

    [Fact]
    public void APageThatClosesItselfIsHiddenAndThenDestroyed()
    {
        TestPage? page = null;
        var item = new FullscreenItem<TestPage>(p => page = p);
        ViewUtility.ApplyState(Over(_home, item), TransitionFlags.None);
        var removed = 0;
        ((IHistoryItem)item).RemovedFromHistory += () => removed++;

        // The page removes its own states while it is showing, and Back then leaves it. The
        // removal event must fire once over both calls, not once for each.
        ViewUtility.RemoveHistoryStates(page!.HistoryItem!);
        ViewUtility.Back();

        Assert.False(page.Node.ActiveSelf);
        Assert.Null(page.HistoryItem);
        Assert.Equal(1, removed);
        // Up to here the page is only hidden and detached from its item; its destruction is
        // checked a frame later.
        _f.Step();
        Assert.False(page.IsAlive);
        Assert.Same(_home, ViewUtility.CurrentState);
    }

    /// <summary>
    /// Pairs a misuse, chosen by name in the test, with the whole expected message. The comparison
    /// is exact, so spacing and the node path count too.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "twice", "Duplicated user u for type TestPage" },
        { "stray page", "prefab Stray is not in dictionary" },
        { "another user", "could not remove user  other from instance TestPage (Fullscreen/TestPage)" },
    };

    /// <summary>
    /// The promises of the "twice" case are not unwrapped, so the duplicate has to be thrown by
    /// GetInstance itself rather than delivered as a rejection. The last arm of the switch serves
    /// "another user".
    /// </summary>
    [Theory, MemberData(nameof(Misuses))]
    public void MisusesOfTheLoaderThrowNamingTheUserAndThePage(string misuse, string message)
    {
        var u = new Named("u");
        Action act = misuse switch
        {
            "twice" => () =>
            {
                FullscreenLoader.GetInstance<TestPage>("TestPage", u);
                FullscreenLoader.GetInstance<TestPage>("TestPage", u);
            },
            "stray page" => () => FullscreenLoader.ReturnInstance(_f.Add<TestPage>("Stray"), u),
            _ => () =>
            {
                var page = Settled(FullscreenLoader.GetInstance<TestPage>("TestPage", u));
                FullscreenLoader.ReturnInstance(page, new Named("other"));
            },
        };
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(act).Message);
    }

    [Fact]
    public void APageThatIsNotBuiltIsLoggedAndTheHistoryGoesBack()
    {
        // The second round proves that a failed load leaves nothing behind: it must fail afresh
        // and log its own error, which makes two in all.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var item = new FullscreenItem<UnbuiltPage>();
            ViewUtility.ApplyState(Over(_home, item), TransitionFlags.None);

            Assert.Same(_home, ViewUtility.CurrentState);
            Assert.Equal("0) home", ViewUtility.GetHistoryString());
            Assert.False(ViewUtility.Items2Usages.ContainsKey(item));
        }
        Assert.Equal(2, _f.Log.Count(e => e.Level == LogSeverity.Error
            && e.Message == "full-screen page UnbuiltPage is not available: no page is registered under that key"));
        Assert.Empty(FullscreenLoader.Key2RequestInfo);
        Assert.False(ViewUtility.IsTransitionRunning);
    }

    [Fact]
    public void AnItemBackInTheHistoryWhileItsPageStayedAliveHoldsItAgain()
    {
        // Both items use the same page key. The first Back releases the visitor while the keeper
        // holds the page alive, so showing withBoth again must register the visitor anew.
        // Otherwise the second Back would return a page for a user the loader doesn't know, which
        // throws. One user, the keeper, remains at the end.
        FullscreenItem<TestPage> keeper = new(), visitor = new();
        var withKeeper = Over(_home, keeper);
        ViewUtility.ApplyState(withKeeper, TransitionFlags.None);
        var withBoth = Over(withKeeper, visitor);
        ViewUtility.ApplyState(withBoth, TransitionFlags.None);
        ViewUtility.Back();
        Assert.False(FullscreenLoader.IsUser("TestPage", visitor));

        ViewUtility.ApplyState(withBoth, TransitionFlags.None);
        ViewUtility.Back();

        Assert.DoesNotContain(_f.Log, e => e.Level == LogSeverity.Exception);
        Assert.Single(FullscreenLoader.Key2RequestInfo["TestPage"].users);
        Assert.True(FullscreenLoader.IsUser("TestPage", keeper));
    }

    [Fact]
    public void AnActivePageRootIsWarnedAboutAndCreatedInactive()
    {
        // Leaves out active: false, unlike the factory in the constructor, to provoke the warning.
        // The page must still end up shown under the container, with Awake run once.
        FullscreenPages.Register<ActivePage>(parent => new Node("ActivePage", parent).AddComponent<ActivePage>());
        ActivePage? page = null;

        ViewUtility.ApplyState(Over(_home, new FullscreenItem<ActivePage>(p => page = p)), TransitionFlags.None);

        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Warning && e.Message.StartsWith("Scene Root should not be active: "));
        Assert.Equal(1, page!.Awakes);
        Assert.True(page.Node.ActiveSelf);
        Assert.Same(_container.Node, page.Node.Parent);
    }

    [Fact]
    public void APageAssetWithoutItsComponentFailsTheTransitionAndLeavesNoUser()
    {
        // Registers a node without the ActivePage component under that page's key, so the asset
        // loads but the component lookup fails. The built node must not linger: the container is
        // empty after a step.
        FullscreenPages.Register("ActivePage", parent => new Node("Empty", parent, active: false));
        var item = new FullscreenItem<ActivePage>();

        ViewUtility.ApplyState(Over(_home, item), TransitionFlags.None);

        Assert.Contains(_f.Log, e => e.Message.StartsWith("Component of type ActivePage not found at "));
        Assert.Same(_home, ViewUtility.CurrentState);
        Assert.Empty(FullscreenLoader.Key2RequestInfo);
        _f.Step();
        Assert.Equal(0, _container.Node.ChildCount);
    }

    [Fact]
    public void EmbeddedPagesAreOnlySwitchedOnAndOff()
    {
        var hud = new Node("hud", active: false).AddComponent<HudPage>();
        new Node("embedded").AddComponent<EmbeddedFullscreen>(e => e.embeddedPages.Add(hud));
        var item = new EmbeddedFullscreenItem<HudPage>();
        // The instance is resolved by loading, so reading it before the item has been shown
        // throws.
        Assert.Equal("Can not access screen instance before it was loaded.",
            Assert.Throws<InvalidOperationException>(() => item.Instance).Message);

        ViewUtility.ApplyState(Over(_home, item), TransitionFlags.None);
        Assert.True(hud.Node.ActiveSelf);
        ViewUtility.Back();
        _f.Step();

        Assert.False(hud.Node.ActiveSelf);
        // An embedded page is part of the scene and outlives its history item; a loaded page would
        // be dead at this point.
        Assert.True(hud.IsAlive);
        Assert.Throws<KeyNotFoundException>(() => EmbeddedFullscreen.GetEmbeddedFullscreen<OtherHudPage>());
    }

    [Fact]
    public void ASecondEmbeddedPageListIsAnError()
    {
        _f.Add<EmbeddedFullscreen>("first");
        // The error is expected in the log, not as an exception reaching the caller.
        _f.Add<EmbeddedFullscreen>("second");

        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Exception && e.Exception is InvalidOperationException);
    }

    internal sealed class TestPage : FullscreenWindow
    {
        /// <summary>
        /// Set by the registered factory only. The "Stray" page is added without it, hence the null
        /// checks.
        /// </summary>
        public List<string>? journal;
        protected override void Awake() => journal?.Add("awake");
        protected override void OnEnable() => journal?.Add("enable");
    }

    internal sealed class ActivePage : FullscreenWindow
    {
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// Deliberately not registered, so that its load fails.
    /// </summary>
    internal sealed class UnbuiltPage : FullscreenWindow;

    internal sealed class HudPage : EmbeddedFullscreenWindow;

    internal sealed class OtherHudPage : EmbeddedFullscreenWindow;
}

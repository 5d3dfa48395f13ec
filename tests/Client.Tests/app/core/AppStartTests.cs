/*
 * Checks how App starts and what it hands to the outside: the single instance, the quality preset,
 * preloading and launching, cache writes, web addresses and blocking screens. App reaches its
 * surroundings through the delegates in AppPorts.Current, so each test sets the ones it needs
 * before calling App and reads the effects from captured variables, the log or the preferences.
 * The launch tests follow the order Init, PreloadScenes, LaunchGame, then resolve or reject the
 * view promises by hand and step frames to move the launch forward.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.core;

namespace Client.Tests.app.core;

public sealed class AppStartTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ASecondLiveAppIsAStrayInstance()
    {
        var first = _f.Add<App>("app");
        first.Init(0, -1);
        var second = _f.Add<App>("app2");
        var e = Assert.Throws<InvalidOperationException>(() => second.Init(0, -1));
        Assert.Equal("stray instance of App found", e.Message);
        // The failed Init must leave the first app registered as the instance.
        Assert.Same(first, App.Instance);
    }

    [Fact]
    public void AnAppWhoseObjectWasDestroyedCanBeReplaced()
    {
        var first = _f.Add<App>("app");
        first.Init(0, -1);
        Node.Destroy(first.Node);
        // The destroyed node goes through a frame before the second Init, which then no longer
        // counts the first app as live.
        _f.Step();
        var second = _f.Add<App>("app2");
        second.Init(0, -1);
        Assert.Same(second, App.Instance);
    }

    /// <summary>
    /// Levels 0 and 1 are raised to 2 when a third preset exists. With only two presets there is
    /// nothing to raise to, so level 1 stays and a warning lists the names. Level -1 also stays
    /// with a warning. Levels of 2 or more are left alone silently, even when they lie past the end
    /// of the list, as 5 of 3 does.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 2, "choosing High (2)")]
    [InlineData(1, 4, 2, "choosing High (2)")]
    [InlineData(2, 3, 2, null)]
    [InlineData(5, 3, 5, null)]
    [InlineData(-1, 3, -1, "unexpected quality level -1")]
    [InlineData(1, 2, 1, "unexpected quality level 1 of [\"Low\",\"Medium\"]")]
    [InlineData(3, 3, 3, null)]
    public void InitRaisesALowQualityPresetToTheThird(int current, int presets, int expected, string? warning)
    {
        var names = new[] { "Low", "Medium", "High", "Ultra" }.Take(presets).ToArray();
        // Both quality delegates capture this variable, so a level set by Init is what a later
        // read returns and what the test compares.
        var level = current;
        AppPorts.Current.QualityNames = () => names;
        AppPorts.Current.QualityLevel = () => level;
        AppPorts.Current.SetQualityLevel = q => level = q;

        _f.Add<App>("app").Init(0, -1);

        Assert.Equal(expected, level);
        if (warning == null) Assert.DoesNotContain(_f.Log, e => e.Message.Contains("quality"));
        else Assert.Contains(_f.Log, e => e.Level == Engine.Core.LogSeverity.Warning && e.Message.Contains(warning));
    }

    private sealed class FakeViews
    {
        /// <summary>
        /// The test owns both promises and so decides when, in which order and whether each view
        /// arrives.
        /// </summary>
        public readonly Promise<object?> Town = new();
        public readonly Promise<object?> Game = new();
        public readonly List<string> Calls = new();

        public void Install()
        {
            AppPorts.Current.GetView = (type, user) =>
            {
                Calls.Add("get " + type);
                // Any type other than "Town" gets the Game promise, and the same promise is
                // returned on repeated requests.
                return type == "Town" ? Town : Game;
            };
            AppPorts.Current.ReturnView = (type, _) => Calls.Add("return " + type);
            AppPorts.Current.ActivateView = v => Calls.Add("activate " + v);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PreloadMarksTheLoadUntilBothViewsAreThereAndAnInterruptedLoadLowersQuality(bool previousRunInterrupted)
    {
        // The key is the device prefix "live_device" followed by "startLoading". Finding it set
        // before a preload means that an earlier load never got as far as removing it.
        if (previousRunInterrupted) _f.Preferences.SetInt("live_devicestartLoading", 1);
        var views = new FakeViews();
        views.Install();
        var app = _f.Add<App>("app");

        var data = app.PreloadScenes();

        // After an interrupted load the level drops to 0; otherwise it reads 2.
        Assert.Equal(previousRunInterrupted ? 0 : 2, AppPorts.Current.QualityLevel());
        Assert.Equal(previousRunInterrupted, _f.Logged("reducing quality because previous scene loading failed"));
        Assert.Equal(["get Town", "get Game"], views.Calls);
        Assert.Same(app, data.townPreloadKey);
        Assert.Same(views.Game, data.gameLoadPromise);
        // The mark is set for this load too, whether or not an old one was found, so a second
        // interruption would also be noticed.
        Assert.Equal(1, _f.Preferences.GetInt("live_devicestartLoading", 0));

        views.Game.Resolve("game");
        // One view is not enough: with Game there and Town pending, an interruption must still
        // leave the mark behind. Resolving Town then removes it at once, without a frame.
        Assert.True(_f.Preferences.HasKey("live_devicestartLoading"));
        views.Town.Resolve("town");
        Assert.False(_f.Preferences.HasKey("live_devicestartLoading"));
    }

    [Fact]
    public void QuittingClearsTheLoadMarkOnDisk()
    {
        var views = new FakeViews();
        views.Install();
        _f.Add<App>("app").PreloadScenes();
        _f.Step();
        // A second Preferences object reads the same path, so this shows that the mark reached the
        // disk and not just the memory of the fixture's copy.
        Assert.Equal(1, new Engine.Storage.Preferences(_f.Preferences.FilePath).GetInt("live_devicestartLoading", 0));

        App.Quit();
        _f.Runtime.Run(); // ends at once: the quit was asked for

        // Neither view was resolved, so it is the quit that removed the mark. Without that, a
        // normal exit during loading would look like a failed load at the next start.
        Assert.False(new Engine.Storage.Preferences(_f.Preferences.FilePath).HasKey("live_devicestartLoading"));
    }

    [Fact]
    public async Task LaunchWithoutAnOpenConnectionFails()
    {
        AppPorts.Current.IsConnectionOpen = () => false;
        var app = _f.Add<App>("app");
        // The connection is checked before the views matter: the promise passed here never
        // resolves, yet the launch fails.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => app.LaunchGame(new ScenePreloadData(new Promise<object?>(), app)));
        Assert.Equal("game cannot be launched w/o an open websocket connection", e.Message);
    }

    [Fact]
    public void LaunchWaitsForLoginAndTermsThenShowsTheGame()
    {
        var views = new FakeViews();
        views.Install();
        var loggedIn = false;
        var terms = new Promise();
        var calls = views.Calls;
        var userListeners = new List<Action>();
        // Connection, login and terms are separate conditions. The test starts with only the
        // connection open and meets the others one by one.
        AppPorts.Current.IsConnectionOpen = () => true;
        AppPorts.Current.IsLoggedIn = () => loggedIn;
        AppPorts.Current.TermsPromise = () => terms;
        AppPorts.Current.InitNextModelManager = () => calls.Add("recruits");
        AppPorts.Current.InstallServerEventRaise = () => calls.Add("events");
        AppPorts.Current.AddUserChangedListener = userListeners.Add;
        AppPorts.Current.AddConstantsChangedListener = _ => calls.Add("con listener");
        AppPorts.Current.AddLocalizationChangedListener = _ => calls.Add("i18n listener");
        AppPorts.Current.AnalyticsSetUser = () => calls.Add("analytics");
        var app = _f.Add<App>("app");
        app.Init(0, -1);
        var data = app.PreloadScenes();
        // Drops the two "get" entries of the preload, so the list holds just what the launch
        // itself does.
        calls.Clear();

        var launch = app.LaunchGame(data);
        // These four steps run inside the call to LaunchGame, before a view has arrived or a frame
        // has passed.
        Assert.Equal(["recruits", "events", "con listener", "i18n listener"], calls);
        Assert.Single(userListeners);

        views.Town.Resolve("town");
        views.Game.Resolve("game");
        // Both views are there but the user is not logged in. Once loggedIn turns true, the launch
        // is still held back by the unresolved terms promise, which is what the IsCompleted check
        // shows.
        _f.Step(3);
        loggedIn = true;
        _f.Step(3);
        Assert.False(launch.IsCompleted);
        terms.Resolve();
        _f.Step(2);

        Assert.True(launch.IsCompletedSuccessfully);
        // The game view is activated before Town is returned, and the analytics user is set last.
        // None of the three may appear before login and terms are done.
        Assert.Equal(["recruits", "events", "con listener", "i18n listener", "activate game", "return Town", "analytics"], calls);
    }

    [Fact]
    public void AFailedLaunchChainFailsTheLaunch()
    {
        var views = new FakeViews();
        views.Install();
        AppPorts.Current.IsConnectionOpen = () => true;
        AppPorts.Current.IsLoggedIn = () => true;
        var app = _f.Add<App>("app");
        app.Init(0, -1);
        var data = app.PreloadScenes();

        var launch = app.LaunchGame(data);
        // Town stays pending, so the launch has to fail on the rejected Game promise without
        // waiting for the other view.
        views.Game.Reject(new InvalidOperationException("scene missing"));
        _f.Step(2);

        Assert.True(launch.IsFaulted);
        // The exception of the promise arrives unchanged as the inner exception of the task's
        // AggregateException.
        Assert.Equal("scene missing", launch.Exception!.InnerException!.Message);
        Assert.DoesNotContain("activate game", views.Calls);
    }

    [Fact]
    public void ConstantsCacheIsWrittenOnlyForANewerVersion()
    {
        var version = 5;
        var writes = 0;
        AppPorts.Current.ConstantsVersion = () => version;
        AppPorts.Current.SaveConstantsToFile = () => writes++;
        // The second argument of Init is the version of the constants already in the cache, here
        // 5.
        _f.Add<App>("app").Init(0, 5);

        App.OnConstantsChanged(); // same as the cache
        Assert.Equal(0, writes);
        version = 3;
        App.OnConstantsChanged(); // lower: not written, but remembered
        Assert.Equal(0, writes);
        version = 4;
        App.OnConstantsChanged();
        // 4 is below the 5 that Init was given but above the remembered 3, so it is written. The
        // comparison is with the last version seen, not the highest.
        Assert.Equal(1, writes);
    }

    [Fact]
    public void LocalizationCacheIsWrittenForANewerVersionWithALogLine()
    {
        var version = 0;
        var writes = 0;
        AppPorts.Current.LocalizationVersion = () => version;
        AppPorts.Current.SaveLocalizationToFile = () => writes++;
        var logging = _f.Add<Logging>("logging");
        var logSources = FakeLogSources.Install();
        logSources.User = () => 9;
        logSources.Constants = () => 9;
        logging.Init();
        _f.Add<App>("app").Init(0, -1);

        version = 2;
        App.OnLocalizationChanged();

        Assert.Equal(1, writes);
        // The 0 in the message is the first argument of Init, the cached localization version, and
        // the 2 is the version now reported.
        Assert.Contains(Logging.WaitingForTests(), m => m.condition == "writing i18n - updated 0 to 2");
    }

    /// <summary>
    /// Only absolute http and https addresses get through. The query is appended to the configured
    /// text as it is, so "?x=1" and "&amp;u=7" give "?x=1&amp;u=7"; it must bring its own
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("https://shop.example.com/coins?x=1", "&u=7", "https://shop.example.com/coins?x=1&u=7")]
    [InlineData("http://example.com/terms", null, "http://example.com/terms")]
    [InlineData("javascript:alert(1)", null, null)]
    [InlineData("file:///etc/passwd", null, null)]
    [InlineData("/relative/path", null, null)]
    [InlineData("ftp://example.com/x", null, null)]
    [InlineData("--help", null, null)]
    [InlineData("", null, null)]
    public void ExternalSitesOpenOnlyWebAddresses(string configured, string? query, string? opened)
    {
        var seen = new List<string>();
        // Replaces the opener so that no browser starts, and records the address in its normalized
        // form.
        App.UrlOpener = u => seen.Add(u.AbsoluteUri);
        AppPorts.Current.TryGetUrl = key => key == "coinShop" ? configured : "";

        App.OpenExternalSite("coinShop", query);
        App.OpenExternalSite("support", null); // not configured: nothing

        Assert.Equal(opened == null ? [] : new[] { opened }, seen);
        // A refused address is logged, while an empty one counts as not configured and is skipped
        // silently. The "support" call must not log either, or the rows with a web address would
        // fail here.
        Assert.Equal(opened == null && configured != "", _f.Logged("not opening an address"));
    }

    /// <summary>
    /// Both null and an empty string count as not configured and lead to the built-in address.
    /// </summary>
    [Theory]
    [InlineData(null, "https://www.example.com/")]
    [InlineData("", "https://www.example.com/")]
    [InlineData("https://store.example.com/app", "https://store.example.com/app")]
    public void TheStorePageFallsBackToTheBuiltInAddress(string? configured, string opened)
    {
        var seen = new List<string>();
        App.UrlOpener = u => seen.Add(u.AbsoluteUri);
        AppPorts.Current.TryGetUrl = key => key == "gamePage" ? configured : null;

        App.OpenStore();

        Assert.Equal([opened], seen);
    }

    [Fact]
    public void BlockingScreensActivateTheirObjects()
    {
        var app = _f.Add<App>("app");
        // The nodes start inactive, so an active node afterwards can only come from the call under
        // test.
        var blocked = new Node("blocked", active: false).AddComponent<tolvApp.app.scene.UserBlocked>();
        var update = new Node("update", active: false).AddComponent<tolvApp.app.scene.UpdateWarning>();
        app.userBlocked = blocked;
        app.updateWarning = update;

        app.ShowBlockedScreen();
        app.ShowMaintenanceScreen(); // not set: logged, no crash

        Assert.True(blocked.Node.ActiveSelf);
        // Showing the blocked screen must not bring up the update warning as well.
        Assert.False(update.Node.ActiveSelf);
        Assert.True(_f.Logged("App has no maintenance screen"));
    }

}

using Client.Tests.ui;
using Engine.Core;
using Engine.Promises;
using tolvApp.models;
using tolvApp.shop.ads;
using tolvApp.ui;

namespace Client.Tests.shop;

public sealed class AdNetworkTests : IDisposable
{
    private readonly ShopTestRig _r = new();
    private readonly DesktopAdNetwork _network;

    /// <summary>
    /// Created here because a field initializer may not use another instance field. The network has
    /// to share the rig's timer and post queue with the helpers, or Run would not move its delays
    /// and callbacks.
    /// </summary>
    public AdNetworkTests() => _network = new DesktopAdNetwork(_r.Timer, _r.Post, () => null);

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// An empty component that gives the helpers and the view root something to live on.
    /// </summary>
    private sealed class Host : Component;

    private static void Configure(int baseWait, int maxTime, int maxCount)
    {
        // The version is one above that of the constants in place, or 1 if there are none, so a
        // second call does not repeat a number.
        var con = new Constants { version = (Models.con?.version ?? 0) + 1 };
        con.game.adPreloaderBaseWaitTime = baseWait;
        con.game.adPreloaderErrorMaxTime = maxTime;
        con.game.adPreloaderErrorMaxCount = maxCount;
        Constants.MaybeUpdate(con);
        Constants.FireIfUpdated();
    }

    /// <summary>Frames, the app timer and the main-thread queue move on together.</summary>
    private void Run(float seconds, float dt = 0.05f)
    {
        // The small tolerance absorbs float rounding: twenty steps of 0.05 may add up to just
        // under 1, and without it Run(1) could take a twenty-first step.
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            _r.F.Step(1, dt);
            _r.Timer.Update(dt);
            // Drained last, so that callbacks posted by the frame or the timer run within the same
            // step.
            _r.Drain();
        }
    }

    private void RunUntil(Func<bool> done, string what, float maxSeconds = 30)
    {
        // The limit is real time, not simulated time. It stops a test from hanging, and it leaves
        // callbacks from a worker thread time to arrive.
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen");
            Run(0.05f);
        }
    }

    /// <summary>
    /// Returns a helper with both formats loaded, so that a test can show an ad right away.
    /// </summary>
    private AdNetworkHelper Started()
    {
        var helper = new AdNetworkHelper(_network, AdSettings.Default, _r.F.Add<Host>("app"), _r.Timer, _r.Post);
        RunUntil(() => helper.IsRewardedAvailable() && helper.IsInterstitialAvailable(), "preloading both ads");
        return helper;
    }

    [Theory]
    [InlineData(0, 5f)]
    [InlineData(3, 35f)]
    [InlineData(6, 65f)]
    [InlineData(10, 65f)]
    [InlineData(-2, 5f)]
    public void TheBackOffGrowsLinearlyToItsCap(int errors, float seconds)
    {
        // The wait is base + maxTime * errors / maxCount, with errors held between 0 and maxCount.
        // Three errors give 5 + 60 * 3 / 6 = 35; ten count as six and give 65; -2 counts as 0 and
        // gives 5.
        Configure(5, 60, 6);
        Assert.Equal(seconds, AAdNetworkPreloader.GetBackoffSeconds(errors));
    }

    [Fact]
    public void AnErrorCountLimitBelowOneCountsAsOneAndIsLoggedOnce()
    {
        Configure(5, 60, 0);
        Assert.Equal(5f, AAdNetworkPreloader.GetBackoffSeconds(0));
        // With the limit of 0 taken as 1, the first error already reaches the cap: 3 is held to 1,
        // so 5 + 60 * 1 / 1 = 65. No division by zero takes place.
        Assert.Equal(65f, AAdNetworkPreloader.GetBackoffSeconds(3));
        Assert.Single(_r.F.Log, e => e.Message.Contains("adPreloaderErrorMaxCount is 0", StringComparison.Ordinal));
    }

    [Fact]
    public void AServiceThatAnswersLateDoesNotHoldTheAdsBack()
    {
        _network.Script.InitDelaySeconds = 12;
        var helper = new AdNetworkHelper(_network, AdSettings.Default, _r.F.Add<Host>("app"), _r.Timer, _r.Post);
        // The helper waits about 10 s for the service and then goes on without it: not initialized
        // at 9.9 s, initialized at 10.1 s, although the answer is due at 12 s.
        Run(9.9f);
        Assert.False(helper.AreAdsInitialized);
        Run(0.2f);
        Assert.True(helper.AreAdsInitialized);
        var loads = _network.Loads;
        // Moves past the 12 s mark, to about 12.6 s. The late answer is logged, but it must not
        // start a further load.
        Run(2.5f);
        Assert.True(_r.F.Logged("ads adapter DesktopAds: Ready"));
        Assert.Equal(loads, _network.Loads);
    }

    [Fact]
    public void FailedLoadsPauseLongerEachTimeAndASuccessResetsTheCount()
    {
        // The loads come at about 5, 20 and 45 s, after waits of 5, 15 and 25 s. The runs below
        // stop at 5.5, 19.5, 20.5 and 45.5 s, just before or after those moments.
        Configure(5, 60, 6);
        _network.Script.LoadFailureTimes = 4; // two rounds of both formats
        var helper = new AdNetworkHelper(_network, AdSettings.Default, _r.F.Add<Host>("app"), _r.Timer, _r.Post);
        var changes = 0;
        helper.Changed += () => changes++;
        Run(5.5f); // the service answered at once; the first loads after the base wait
        Assert.Equal(1, helper.RewardedPreloader.ErrorCount);
        Assert.Equal(2, _network.Loads);
        Assert.Equal(0, changes);
        Run(14);
        Assert.Equal(2, _network.Loads);
        Run(1); // the second attempt after 15 s fails again
        Assert.Equal(2, helper.RewardedPreloader.ErrorCount);
        Run(25); // the third after 25 s succeeds
        Assert.Equal(0, helper.RewardedPreloader.ErrorCount);
        Assert.True(helper.IsRewardedAvailable());
        Assert.True(changes >= 1);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Play { WatchThenClose, CloseEarly, RewardHalfSecondAfterClose, RewardTwoSecondsAfterClose, ThrowOnShow, ReportFailure, WorkerThread }

    [Theory]
    [InlineData(Play.WatchThenClose, ShowResult.Finished)]
    [InlineData(Play.CloseEarly, ShowResult.Skipped)]
    [InlineData(Play.RewardHalfSecondAfterClose, ShowResult.Finished)]
    [InlineData(Play.RewardTwoSecondsAfterClose, ShowResult.Skipped)]
    [InlineData(Play.ThrowOnShow, ShowResult.Failed)]
    [InlineData(Play.ReportFailure, ShowResult.Failed)]
    [InlineData(Play.WorkerThread, ShowResult.Finished)]
    public void ARewardedAdAlwaysSettlesWithOneOutcome(Play play, ShowResult expected)
    {
        var helper = Started();
        _network.Script.CountdownSeconds = 3;
        _network.Script.CallbacksFromWorkerThread = play == Play.WorkerThread;
        // The reward may follow the close by up to a second. Half a second is within that and
        // gives Finished; two seconds is too late and gives Skipped.
        _network.Script.RewardAfterCloseSeconds = play switch
        {
            Play.RewardHalfSecondAfterClose => 0.5f,
            Play.RewardTwoSecondsAfterClose => 2f,
            _ => null,
        };
        _network.Script.NextShowFailure = play switch
        {
            Play.ThrowOnShow => DesktopAdScript.ShowFailure.Thrown,
            Play.ReportFailure => DesktopAdScript.ShowFailure.Reported,
            _ => DesktopAdScript.ShowFailure.None,
        };
        // A value other than the usual 1, so the later check can tell restoring the previous scale
        // from simply setting it to 1.
        Time.TimeScale = 0.5f;

        var shown = helper.ShowRewardedAd();
        ShowResult? result = null;
        shown.Then(r => result = r).Done();
        // The two failing cases open no panel that could be closed, so they go straight to waiting
        // for the outcome.
        if (play is not (Play.ThrowOnShow or Play.ReportFailure))
        {
            Assert.True(helper.IsAdPlaying());
            Assert.False(helper.IsRewardedAvailable());
            // The countdown is 3 s, so 3.2 s earns the reward and 1 s does not.
            Run(play == Play.CloseEarly ? 1 : 3.2f);
            _network.Panel!.Close();
            if (play == Play.CloseEarly)
            {
                Run(0.9f);
                Assert.Null(result); // the reward may still come within a second
            }
        }
        // Waits for a condition instead of a fixed time, because callbacks from a worker thread
        // arrive by the real clock.
        RunUntil(() => result != null, "the show's outcome");

        Assert.Equal(expected, result);
        Assert.False(helper.IsAdPlaying());
        Assert.Equal(0.5f, Time.TimeScale);
        if (play == Play.ThrowOnShow) Assert.True(_r.F.Logged("AAAA - AdFailedToShow(the show failed synchronously: the ad view could not be opened)"));
        if (play == Play.ReportFailure) Assert.True(_r.F.Logged("AAAA - AdFailedToShow(the show failed asynchronously: the ad could not be played)"));
        // The next ad is loaded after the pause.
        RunUntil(helper.IsRewardedAvailable, "the next ad");
        // The time scale is static and would otherwise carry over into later tests.
        Time.TimeScale = 1;
    }

    [Fact]
    public void ShowingWithoutAUsableAdIsRefusedAtOnce()
    {
        var helper = Started();
        helper.ShowRewardedAd();
        Assert.Equal("ad is already running", Assert.Throws<InvalidOperationException>(() => helper.ShowRewardedAd()).Message);
        // This first interstitial is accepted while the rewarded ad is still open: each format
        // refuses only a second show of its own.
        helper.ShowInterstitialAd();
        Assert.Equal("ad is already running", Assert.Throws<InvalidOperationException>(() => helper.ShowInterstitialAd()).Message);

        var idle = new AdNetworkHelper(new DesktopAdNetwork(_r.Timer, _r.Post, () => null), AdSettings.Default, _r.F.Add<Host>("app2"), _r.Timer, _r.Post);
        // No time has passed for this helper, so nothing is loaded. The refusal is thrown at once
        // instead of arriving as a rejected promise.
        Assert.Equal("no ad preloaded", Assert.Throws<InvalidOperationException>(() => idle.ShowRewardedAd()).Message);
    }

    [Fact]
    public void AnInterstitialResolvesWhenClosedAndThePanelCountsDown()
    {
        var helper = Started();
        _network.Script.CountdownSeconds = 5;
        var closed = false;
        helper.ShowInterstitialAd().Then(() => closed = true).Done();
        Run(2);
        Assert.Equal("Ad ends in 3 s", _network.Panel!.countdownLabel!.Text);
        _network.Panel.closeButton!.Press();
        RunUntil(() => closed, "the interstitial's close");
        Assert.False(helper.IsAdPlaying());
        Assert.True(_r.F.Logged("AAAA - AdClosed()"));
    }

    [Fact]
    public void TheBannerReloadsOnlyWhenShownAgainAfterAnHourAndKeepsTheSafeAreaClear()
    {
        var now = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the local variable at each call, so assigning to now moves the banner's
        // clock.
        var banner = new AdNetworkBannerHelper(_network, "unit", () => null, () => now);
        banner.SetBannerActive(true);
        Assert.Equal(0, _network.BannerView!.LoadRequests); // nothing before the service is ready
        banner.Run();
        // The banner was already active, so Run makes up for the load that had been held back.
        Assert.Equal(1, _network.BannerView.LoadRequests);
        // While the banner is shown, the safe area keeps its height free at the bottom; hiding it
        // below sets the margin back to 0.
        Assert.Equal(DesktopBannerView.HeightDp, SafeAreaHandlerCanvas.StaticExtraBottomMargin);
        Assert.Equal(short.MinValue, banner.Background!.SortingOrder);
        Assert.Equal(DesktopBannerView.HeightDp, banner.BackgroundImage!.OffsetMax.Y);

        banner.SetBannerActive(false);
        Assert.Equal(0, SafeAreaHandlerCanvas.StaticExtraBottomMargin);
        now = now.AddMinutes(30);
        banner.SetBannerActive(true);
        Assert.Equal(1, _network.BannerView.LoadRequests);
        banner.SetBannerActive(false);
        // Now 60 minutes after the load at 12:00, and exactly an hour is enough to reload. The age
        // counts from the load: showing the banner again at 12:30 did not restart it.
        now = now.AddMinutes(30);
        banner.SetBannerActive(true);
        Assert.Equal(2, _network.BannerView.LoadRequests);
        _r.Drain();
        Assert.True(_network.BannerView.IsVisible);
    }

    [Fact]
    public void AFailingBannerIsRetriedAfterTheBackOffForEachFailureUntilOneLoads()
    {
        Configure(5, 60, 6);
        var start = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // Ties the app's clock to the unscaled frame time, so that the seconds passed by Run also
        // pass for code that reads App.UtcNow.
        tolvApp.core.App.UtcNow = () => start + TimeSpan.FromSeconds(Time.UnscaledTime);
        tolvApp.core.App.SetServerTimeDelta(TimeSpan.Zero);
        _r.F.Add<tolvApp.core.App>("app").Init(-1, -1);
        // The first load and the retries after 15 and 25 s fail; the one after 35 s succeeds and
        // sets the retry count back to 0. That makes four loads and three log lines.
        _network.Script.BannerLoadFailureTimes = 3;
        var banner = new AdNetworkBannerHelper(_network, "unit", () => null);
        banner.SetBannerActive(true);
        banner.Run();
        _r.Drain();
        var view = _network.BannerView!;
        Assert.Equal(1, banner.RetryCount);

        foreach (var (wait, retries) in new[] { (15f, 2), (25f, 3), (35f, 0) })
        {
            var loads = view.LoadRequests;
            // Stops short of the retry, and the next run goes past it. Each round ends half a
            // second later than its wait, so the margin here shrinks from 1.5 to 1 to 0.5 s; a
            // fourth round would have none left.
            Run(wait - 1.5f);
            Assert.Equal(loads, view.LoadRequests);
            Run(2);
            Assert.Equal(loads + 1, view.LoadRequests);
            Assert.Equal(retries, banner.RetryCount);
        }
        Assert.Equal(3, _r.F.Log.Count(e => e.Message == "Banner Ad Load failed w/: no banner to show"));
        Assert.True(view.IsVisible);
    }

    /// <summary>
    /// Claims that ads are always available and records just the banner calls, which are what the
    /// controller's decisions lead to. The empty event accessors satisfy the interface without
    /// storing subscribers.
    /// </summary>
    private sealed class RecordingAds : IAdHelper
    {
        public readonly List<string> Calls = [];
        public event Action Changed { add { } remove { } }
        public bool IsRewardedAvailable() => true;
        public bool IsAdPlaying() => false;
        public IPromise<ShowResult> ShowRewardedAd() => Promise<ShowResult>.Resolved(ShowResult.Finished);
        public bool IsInterstitialAvailable() => true;
        public IPromise ShowInterstitialAd() => Promise.Resolved();
        public void ShowBannerAd() => Calls.Add("show");
        public void HideBannerAd() => Calls.Add("hide");
    }

    /// <summary>
    /// An entry matches if it has as many names as the current state and contains each current
    /// name. So "A", "A" matches "A", "B", while a single "A" does not. One matching entry is
    /// enough, and an empty list matches nothing.
    /// </summary>
    public static TheoryData<string[], string[][], bool> Matching => new()
    {
        { ["MainHUD", "Town (Default)"], [["Town (Default)", "MainHUD"]], true },
        { ["A", "A"], [["A", "B"]], true },
        { ["A"], [["A", "B"]], false },
        { ["A", "B"], [["A"]], false },
        { ["C"], [["A"], ["C"]], true },
        { ["A"], [], false },
    };

    [Theory]
    [MemberData(nameof(Matching))]
    public void ABannerEntryMatchesAViewStateByItsNamesInAnyOrder(string[] current, string[][] entries, bool matches)
    {
        var config = entries.Select(e => new Constants.BannerAdViewState { viewStateNames = e }).ToArray();
        Assert.Equal(matches, BannerAdController.Matches(config, current));
    }

    [Fact]
    public void TheBannerFollowsTheViewsTheIntroAndTheConfiguration()
    {
        ShopTestRig.PushUser(ads: true);
        var con = new Constants { version = 1, bannerAdViewStates = [new Constants.BannerAdViewState { viewStateNames = ["Home"] }] };
        Constants.MaybeUpdate(con);
        Constants.FireIfUpdated();
        var recorder = new RecordingAds();
        var intro = new IntroHost();
        using var ads = new AdService(() => recorder, intro);
        ViewUtility.Init(InstantFader.Instance, _r.F.Add<Host>("root"));
        // Has to come before intro.Set, since Set does nothing until a listener is registered.
        ads.Init();

        ViewUtility.ApplyState(new ViewUtilityState(new FakeItem("Home")), TransitionFlags.None);
        Assert.Equal(["hide"], recorder.Calls); // the intro has not said yet
        intro.Set(true);
        ViewUtility.ApplyState(new ViewUtilityState(new FakeItem("Shop")), TransitionFlags.None);
        ViewUtility.Back();
        // Readiness on Home gives the first show, going to Shop the second hide, and Back to Home
        // the second show.
        Assert.Equal(["hide", "show", "hide", "show"], recorder.Calls);

        Constants.MaybeUpdate(new Constants { version = 2 });
        Constants.FireIfUpdated();
        // The new constants set no banner views. The update and this change of state together add
        // a single hide, so an already hidden banner is not hidden again.
        ViewUtility.ApplyState(new ViewUtilityState(new FakeItem("Home"), new FakeItem("Other")), TransitionFlags.None);
        Assert.Equal(["hide", "show", "hide", "show", "hide"], recorder.Calls);
    }

    /// <summary>
    /// Keeps the one listener registered last and lets the test report readiness through Set. The
    /// other members do nothing.
    /// </summary>
    private sealed class IntroHost : tolvApp.shop.IShopHost
    {
        private Action<bool>? _listener;
        public void Set(bool ready) => _listener?.Invoke(ready);
        public void ListenIntroReady(Action<bool> onChanged) => _listener = onChanged;
        public void ShowRewardOverlay(tolvApp.shop.payment.AVarkPaymentProductModel product) { }
        public void ShowRewardOverlay(tolvApp.shop.pages.DurationItemModel item) { }
        public void ShowRewardOverlay(tolvApp.shop.pages.PremiumItemModel item) { }
        public void ShowRewardOverlay(IReadOnlyList<tolvApp.models.types.Reward> rewards) { }
        public void ShowRewardOverlay(tolvApp.models.Constants.SkinItem skin) { }
        public void ShowRewardOverlay(tolvApp.shop.bikes.BikeModel bike) { }
        public void ShowRewardOverlay(tolvApp.core.actions.ConsumeInventoryItem.Result result) { }
        public void ShowScreenBlocker() { }
        public void HideScreenBlocker() { }
    }
}

/*
 * Checks when a rewarded video is offered and what the player sees and receives after asking for
 * one. A scripted ad helper answers in place of a real ad source, and the results are read from
 * the screen blocker, the dialog models and the reward callback. A test pushes the user's ads flag
 * and then calls Init on the ad service, in that order, because Init settles whether ads are on.
 * Replacing the helper's Show with a pending promise freezes the moment at which the video is
 * still running. The boost tests also cover the model that picks a video type and writes the shop
 * description.
 */
using Engine.Promises;
using tolvApp.models;
using tolvApp.shop;
using tolvApp.shop.ads;
using tolvApp.shop.pages;
using tolvApp.ui;

namespace Client.Tests.shop;

public sealed class VideoRewardTests : IDisposable
{
    private readonly ShopTestRig _r = new();
    private readonly ScriptedAds _ads = new();
    private readonly AdService _service;
    private readonly VideoRewardService _rewards;

    public VideoRewardTests()
    {
        // The lambda hands out the one helper object whose fields the tests change later, so Show
        // and Available can still be swapped after the services exist.
        _service = new AdService(() => _ads, _r.Host);
        _rewards = new VideoRewardService(_service, _r.Host);
    }

    public void Dispose() => _r.Dispose();

    private sealed class ScriptedAds : IAdHelper
    {
        public bool Available = true;
        /// <summary>
        /// Finishes at once by default. Tests that need the time in between put a pending promise
        /// here, and one throws instead of returning.
        /// </summary>
        public Func<IPromise<ShowResult>> Show = () => Promise<ShowResult>.Resolved(ShowResult.Finished);
        /// <summary>
        /// Goes up before Show runs, so a request that throws would count too, and zero proves that
        /// the helper was not reached.
        /// </summary>
        public int Shows;
        /// <summary>
        /// The empty accessors satisfy the interface without keeping handlers, so changing
        /// Available notifies nobody and has to be followed by a new query.
        /// </summary>
        public event Action Changed { add { } remove { } }
        public bool IsRewardedAvailable() => Available;
        public bool IsAdPlaying() => false;
        public IPromise<ShowResult> ShowRewardedAd()
        {
            Shows++;
            return Show();
        }
        public bool IsInterstitialAvailable() => Available;
        public IPromise ShowInterstitialAd() => Promise.Resolved();
        public void ShowBannerAd() { }
        public void HideBannerAd() { }
    }

    /// <summary>
    /// Pushes user and payment before Init, which reads the ads flag. The payment version is one
    /// above the stored one, or 1 when none is stored.
    /// </summary>
    private void AdsOn(int tokens = 3, bool payer = false)
    {
        ShopTestRig.PushUser(ads: true, tokens: tokens);
        Payment.MaybeUpdate(new Payment { version = (Models.payment?.version ?? 0) + 1, aPayer = payer });
        Payment.FireIfUpdated();
        _service.Init();
    }

    /// <summary>
    /// Each refusal has one cause: no tokens, a payer asking for coins, or no loaded ad. The payer
    /// rows differ in type alone, which shows that paying blocks coins but not construction.
    /// </summary>
    [Theory]
    [InlineData(3, false, true, VideoReward.Type.Construction, true)]
    [InlineData(0, false, true, VideoReward.Type.Construction, false)]
    [InlineData(3, true, true, VideoReward.Type.Coin, false)]
    [InlineData(3, true, true, VideoReward.Type.Construction, true)]
    [InlineData(3, false, false, VideoReward.Type.Coin, false)]
    public void AVideoIsOfferedWithTokensAnAdAndForCoinsOnlyToNonPayers(int tokens, bool payer, bool adLoaded, VideoReward.Type type, bool available)
    {
        AdsOn(tokens, payer);
        // Set after Init, so the last row passes only if the helper is asked at query time.
        _ads.Available = adLoaded;
        Assert.Equal(available, _rewards.IsAvailable(type));
    }

    [Fact]
    public void ACountdownNeedsMoreThanAMinuteLeftAndAdsOffOfferNothing()
    {
        AdsOn();
        // The limit is strict: exactly 60 seconds is refused and 61 is accepted.
        Assert.False(_rewards.IsAvailableInTime(VideoReward.Type.Construction, TimeSpan.FromSeconds(60)));
        Assert.True(_rewards.IsAvailableInTime(VideoReward.Type.Construction, TimeSpan.FromSeconds(61)));

        // A second service is needed because the first has already been initialised with ads on.
        var off = new AdService(() => _ads, _r.Host);
        ShopTestRig.PushUser(ads: false);
        off.Init();
        Assert.False(new VideoRewardService(off, _r.Host).IsAvailable(VideoReward.Type.Construction));
        Assert.Null(off.Helper);
        // The decision holds for the run.
        ShopTestRig.PushUser(ads: true);
        off.Init();
        Assert.False(off.AreAdsEnabled);
    }

    [Theory]
    [InlineData(ShowResult.Failed, "errAdFailedToLoad")]
    [InlineData(ShowResult.Skipped, "adSkipped")]
    public void AVideoNotWatchedToTheEndShowsWhyClaimsNothingAndLiftsTheBlocker(ShowResult outcome, string key)
    {
        AdsOn();
        // Left pending so that the blocker can be seen between the request and its outcome.
        var pending = new Promise<ShowResult>();
        _ads.Show = () => pending;
        var claimed = false;
        _rewards.PlayForDoubleLoot(7, _ => claimed = true);
        Assert.True(_r.Blocker.IsBlocking);
        pending.Resolve(outcome);
        Assert.False(_r.Blocker.IsBlocking);
        Assert.False(claimed);
        Assert.Equal(Localization.Text(key), Assert.Single(Dialog.Instance!.Models).message);
    }

    [Fact]
    public void WhileTheVideoIsAskedForATapOnAButtonUnderTheBlockerDoesNothing()
    {
        AdsOn();
        var pending = new Promise<ShowResult>();
        _ads.Show = () => pending;
        var canvas = tolvApp.ui.PageKit.RootCanvas("Under", 0);
        var button = tolvApp.ui.PageKit.Button(canvas.Node, "Button", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(300, 200), "Tap", Engine.Color.White);
        var taps = 0;
        button.OnClick.AddListener(() => taps++);
        // Sends a pointer move, press and release through the input backend, with frames in
        // between. OnClick.Invoke would call the listener directly and bypass the blocker under
        // test.
        void Tap()
        {
            _r.F.Step();
            _r.F.Backend.Input.MoveMouse(Engine.UI.RectTransformUtility.ToBackend(button.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect.Center));
            _r.F.Step(2);
            _r.F.Backend.Input.PressMouse();
            _r.F.Step(2);
            _r.F.Backend.Input.ReleaseMouse();
            _r.F.Step(2);
        }

        _rewards.PlayForConstruction(4);
        Tap();
        Assert.Equal(0, taps);
        pending.Resolve(ShowResult.Finished);
        // The same tap now counts, so the first one was lost to the blocker and not to a wrong
        // position.
        Tap();
        Assert.Equal(1, taps);
    }

    [Fact]
    public void AdsOffAndADoubleLootVideoShowsTheLoadErrorWhileConstructionDoesNothing()
    {
        ShopTestRig.PushUser(ads: false);
        _service.Init();
        _rewards.PlayForConstruction(4);
        Assert.Empty(Dialog.Instance!.Models);
        Assert.False(_r.Blocker.IsBlocking);
        // The dialog list was still empty before this call, so the single error found next belongs
        // to the double loot request.
        _rewards.PlayForDoubleLoot(7, _ => { });
        Assert.Equal(Localization.Text("errAdFailedToLoad"), Assert.Single(Dialog.Instance.Models).message);
        Assert.False(_r.Blocker.IsBlocking);
        Assert.Equal(0, _ads.Shows);
    }

    [Fact]
    public void AnAdapterThatRefusesAtOnceLeavesTheScreenUnblocked()
    {
        AdsOn();
        // Throws during the call instead of returning a rejected promise, so no promise exists
        // whose outcome could lift the blocker. The error ends up in the log and not in a dialog.
        _ads.Show = () => throw new InvalidOperationException("no ad preloaded");
        _rewards.PlayForPvpOpponent(_ => { });
        Assert.False(_r.Blocker.IsBlocking);
        Assert.Empty(Dialog.Instance!.Models);
        Assert.True(_r.F.Logged("no ad preloaded"));
    }

    [Fact]
    public void AnUnknownOutcomeFailsTheChainAndStillLiftsTheBlocker()
    {
        AdsOn();
        _ads.Show = () => Promise<ShowResult>.Resolved((ShowResult)9);
        Exception? unhandled = null;
        var run = tolvApp.core.RunStates.Current;
        // The rejection listeners are the process's: only this test's run's rejection counts.
        void OnUnhandled(object? _, Exception e)
        {
            if (tolvApp.core.RunStates.Current == run) unhandled = e;
        }
        PromiseErrors.UnhandledException += OnUnhandled;
        // The outcome is already resolved, so the chain runs and rejects inside this call and the
        // listener can be removed straight after it.
        try { _rewards.PlayForPvpOpponent(_ => { }); }
        finally { PromiseErrors.UnhandledException -= OnUnhandled; }
        Assert.False(_r.Blocker.IsBlocking);
        Assert.Equal("illegal showResult: 9", unhandled?.Message);
    }

    /// <summary>
    /// The name feeds the localisation key: rankBoost becomes rankBoostName, looked up as
    /// shop_items_duration_description_rankBoostName. The default duration is one day in seconds.
    /// </summary>
    private static DurationItemModel Boost(string type, int coin = 0, int duration = 86400) =>
        new(new Constants.DurationItem { type = type, name = type + "Name", coin = coin, duration = duration });

    /// <summary>
    /// An unknown boost type maps to None without throwing; the refusal comes when a video is
    /// requested for it.
    /// </summary>
    [Theory]
    [InlineData("rankBoost", VideoReward.Type.RankBoost)]
    [InlineData("salesBoost", VideoReward.Type.SalesBoost)]
    [InlineData("xpBoost", VideoReward.Type.None)]
    public void ABoostIsWatchedForByItsOwnVideoType(string type, VideoReward.Type expected) =>
        Assert.Equal(expected, Boost(type).VideoRewardType);

    [Fact]
    public void ABoostOfAnUnknownTypeIsRefusedBeforeAnythingIsShown()
    {
        AdsOn();
        var e = Assert.Throws<InvalidOperationException>(() => _rewards.PlayForDurationItemRewarded(Boost("xpBoost")));
        Assert.Equal("PlayForDurationItemRewarded: illegal videoRewardType: None", e.Message);
        Assert.False(_r.Blocker.IsBlocking);
        Assert.Equal(0, _ads.Shows);
    }

    /// <summary>
    /// Three full days read as days, while 36 hours, a day and a half, stay in hours. With a coin
    /// price of 0 the duration line is left out.
    /// </summary>
    [Theory]
    [InlineData(100, 3 * 86400, "desc\n3 days")]
    [InlineData(100, 36 * 3600, "desc\n36 hours")]
    [InlineData(0, 3 * 86400, "desc")]
    public void APricedBoostAddsItsRunningTimeToTheDescription(int coin, int duration, string text)
    {
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>
        {
            ["shop_items_duration_description_rankBoostName"] = "desc",
            ["durationItem.duration.days"] = "&&num&& days",
            ["durationItem.duration.hours"] = "&&num&& hours",
        }, 1));
        // The rows use a plain line feed, which is exchanged here for the platform's line break.
        Assert.Equal(text.Replace("\n", Environment.NewLine, StringComparison.Ordinal), Boost("rankBoost", coin, duration).Description);
    }
}

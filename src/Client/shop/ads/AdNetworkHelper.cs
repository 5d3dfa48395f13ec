/*
 * Connects the ads service to two preloaders and a banner, and turns each shown ad into a promise.
 * The constructor starts the preloaders' loops and the banner once, on whichever comes first: the
 * service's answer or a timer. A show takes the preloader's ad, attaches listeners, and hands the
 * ad's callbacks to the post delegate, so that the promise, the time scale and the preloader are
 * changed in posted actions. When a show ends, the listeners come off and MarkUsed tells the
 * preloader that its ad is spent.
 */
using Engine.Core;
using Engine.Promises;
using tolvApp.core;

namespace tolvApp.shop.ads;

/// <summary>
/// The ads through the platform's ads service: starts it with a time-out, keeps a rewarded and an interstitial
/// ad preloaded, shows them with promises that always settle, and runs the bottom banner. Every callback of
/// the service is brought to the main thread before it acts.
/// </summary>
public sealed class AdNetworkHelper : IAdHelper
{
    /// <summary>
    /// Seconds after which loading starts without the service's answer; an answer at 12 s then
    /// finds the start already done and only logs its adapters.
    /// </summary>
    public const float PluginInitTimeout = 10.0f;

    private readonly RewardedAdHelper _rewardedAdHelper;
    private readonly InterstitialAdHelper _interstitialAdHelper;
    private readonly AdNetworkBannerHelper _bannerHelper;
    private readonly Action<Action> _post;
    private bool _areAdsInitialized;

    /// <param name="host">Runs the preloaders' loops (the app's component).</param>
    public AdNetworkHelper(IAdNetworkService service, AdSettings settings, Component host, PromiseTimer? timer = null, Action<Action>? post = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(host);
        timer ??= App.PromiseTimer;
        _post = post ?? App.InvokeLater;
        _rewardedAdHelper = new RewardedAdHelper(new AdNetworkRewardedPreloader(service, settings.RewardedAdUnitId, _post), timer, _post);
        _interstitialAdHelper = new InterstitialAdHelper(new AdNetworkInterstitialPreloader(service, settings.InterstitialAdUnitId, _post), _post);
        _bannerHelper = new AdNetworkBannerHelper(service, settings.BannerAdUnitId);

        // Shared by the timer and the service's callback, which may run on different threads. The
        // exchange gives 0 to the first caller and 1 to a later one, which returns; without it
        // each preloader would get two loops.
        var started = 0;
        void Start()
        {
            if (Interlocked.Exchange(ref started, 1) != 0) return;
            // Start may run on a thread of the service, so routines and banner are started in
            // posted actions instead of directly.
            _post(() => host.StartRoutine(_rewardedAdHelper.Preloader.Run()));
            _post(() => host.StartRoutine(_interstitialAdHelper.Preloader.Run()));
            _post(_bannerHelper.Run);
            // Set when the start is queued, also after the time-out, so true doesn't mean that the
            // service has answered.
            _areAdsInitialized = true;
        }
        // The timer is armed before the service is called, so a service that never answers can't
        // keep the ads from starting.
        timer.WaitFor(PluginInitTimeout).Then(Start).Done();
        service.Initialize(adapters =>
        {
            // The adapters' states are only logged; one that isn't ready doesn't hold up the
            // start.
            foreach (var a in adapters)
                Debug.LogDebug("ads adapter " + ServerText.ForLog(a.Name) + ": " + ServerText.ForLog(a.State) + ", " + ServerText.ForLog(a.Description) + ", " + a.LatencyMillis + " ms");
            Start();
        });
    }

    public bool AreAdsInitialized => _areAdsInitialized;
    internal AdNetworkBannerHelper Banner => _bannerHelper;
    internal AAdNetworkPreloader RewardedPreloader => _rewardedAdHelper.Preloader;
    internal AAdNetworkPreloader InterstitialPreloader => _interstitialAdHelper.Preloader;

    /// <summary>
    /// A handler is attached to both preloaders and isn't told which format changed, so it has to
    /// ask the availability methods again.
    /// </summary>
    public event Action Changed
    {
        add
        {
            _rewardedAdHelper.Preloader.Changed += value;
            _interstitialAdHelper.Preloader.Changed += value;
        }
        remove
        {
            _rewardedAdHelper.Preloader.Changed -= value;
            _interstitialAdHelper.Preloader.Changed -= value;
        }
    }

    /// <summary>
    /// MarkUsed comes only when a show ends, so the preloader alone can't rule out the ad that is
    /// on the screen now.
    /// </summary>
    public bool IsRewardedAvailable() => _rewardedAdHelper.Preloader.IsPreloaded && !_rewardedAdHelper.IsShowing;
    public bool IsAdPlaying() => _rewardedAdHelper.IsShowing || _interstitialAdHelper.IsShowing;
    public bool IsInterstitialAvailable() => _interstitialAdHelper.Preloader.IsPreloaded && !_interstitialAdHelper.IsShowing;
    public IPromise<ShowResult> ShowRewardedAd() => _rewardedAdHelper.ShowAd();
    public IPromise ShowInterstitialAd() => _interstitialAdHelper.ShowAd();
    public void ShowBannerAd() => _bannerHelper.SetBannerActive(true);
    public void HideBannerAd() => _bannerHelper.SetBannerActive(false);

    /// <summary>
    /// Checks the ad before a show touches any state. A refusal is thrown to the caller of ShowAd
    /// and not put into a promise, so callers should ask for availability first. The last test
    /// catches an ad that the preloader counts as loaded but that can't be shown any more.
    /// </summary>
    private static T UsableAd<T>(bool showing, AAdNetworkPreloader preloader, T? ad) where T : class, IFullScreenAd
    {
        if (showing) throw new InvalidOperationException("ad is already running");
        if (!preloader.IsPreloaded) throw new InvalidOperationException("no ad preloaded");
        if (ad == null || !ad.CanShowAd()) throw new InvalidOperationException("preloaded ad isn't usable");
        return ad;
    }

    /// <summary>Hears how a shown ad ends, on any thread; the returned action stops listening.</summary>
    private static Action Listen(IFullScreenAd ad, Action closed, Action<string> failed)
    {
        ad.Closed += closed;
        ad.FailedToShow += failed;
        // The closure keeps the very delegates that were added, which the removal needs to find
        // them.
        return () =>
        {
            ad.Closed -= closed;
            ad.FailedToShow -= failed;
        };
    }

    /// <summary>Shows rewarded ads: Finished when the reward came, Skipped when closed without it, Failed when not shown.</summary>
    public sealed class RewardedAdHelper(AdNetworkRewardedPreloader preloader, PromiseTimer timer, Action<Action> post)
    {
        /// <summary>
        /// Seconds a reward may lag behind the close and still count.
        /// </summary>
        public const float ResultDelaySecs = 1.0f;

        private readonly AdNetworkRewardedPreloader _rewardedPreLoader = preloader;
        /// <summary>
        /// Pending means that a show is running, so the field starts with a settled promise:
        /// IsShowing is false before the first show.
        /// </summary>
        private Promise<ShowResult> _showAdPromise = ResolvedFailed();
        /// <summary>
        /// The time scale read just before a show and put back when it ends, whatever changed it in
        /// between.
        /// </summary>
        private float _preShowTimeScale = 1;
        private Action? _detach;

        public AdNetworkRewardedPreloader Preloader => _rewardedPreLoader;
        public bool IsShowing => _showAdPromise.CurState == PromiseState.Pending;

        private static Promise<ShowResult> ResolvedFailed()
        {
            var p = new Promise<ShowResult>();
            p.Resolve(ShowResult.Failed);
            return p;
        }

        public IPromise<ShowResult> ShowAd()
        {
            var ad = UsableAd(IsShowing, _rewardedPreLoader, _rewardedPreLoader.Ad);
            _preShowTimeScale = Time.TimeScale;
            // The callbacks capture this promise and not the field, so one that arrives late
            // settles its own show and never a newer one.
            var promise = new Promise<ShowResult>();
            _detach = Listen(ad, () => post(() => OnClosed(promise)),
                message => post(() => OnFailed(promise, "the show failed asynchronously: " + message)));
            // Listeners and field are set before Show runs: a failure raised inside Show is heard,
            // and IsShowing is already true.
            _showAdPromise = promise;
            try
            {
                ad.Show(() => post(() => OnReward(promise)));
            }
            catch (Exception e)
            {
                // A throw ends like a reported failure, but without posting, so the promise is
                // already resolved to Failed when the caller gets it.
                OnFailed(promise, "the show failed synchronously: " + e.Message);
            }
            return promise;
        }

        /// <summary>
        /// Fixes the result only; detaching and MarkUsed are left to the close. A reward that comes
        /// after the wait in OnClosed finds the promise settled as Skipped, and TryResolve leaves
        /// that result alone.
        /// </summary>
        private void OnReward(Promise<ShowResult> promise)
        {
            Debug.LogDebug("AAAA - UserEarnedReward()");
            Time.TimeScale = _preShowTimeScale;
            promise.TryResolve(ShowResult.Finished);
        }

        /// <summary>
        /// Ends the wait early when the reward is already in, otherwise gives it ResultDelaySecs. A
        /// reward 0.4 s after the close still yields Finished; one after 1.5 s is too late and the
        /// result is Skipped.
        /// </summary>
        private void OnClosed(Promise<ShowResult> promise)
        {
            Debug.LogDebug("AAAA - AdClosed()");
            Time.TimeScale = _preShowTimeScale;
            // The reward may be reported after the close.
            timer.WaitUntil(t => promise.CurState != PromiseState.Pending || t.ElapsedTime >= ResultDelaySecs).Then(() =>
            {
                promise.TryResolve(ShowResult.Skipped);
                Detach();
                _rewardedPreLoader.MarkUsed();
            }).Done();
        }

        private void OnFailed(Promise<ShowResult> promise, string message)
        {
            Debug.LogWarning("AAAA - AdFailedToShow(" + ServerText.ForLog(message) + ")");
            Time.TimeScale = _preShowTimeScale;
            // A promise settles once, so a failure that follows a result is logged and must not
            // reach the Resolve below.
            if (promise.CurState != PromiseState.Pending)
            {
                Debug.LogError("AAAA - AdFailedToShow(" + ServerText.ForLog(message) + "), but showAdPromise is already resolved to " + promise.Value);
                return;
            }
            // The ad is given up before the promise resolves, so code that reacts to Failed finds
            // the listeners gone and the ad marked as used.
            Detach();
            _rewardedPreLoader.MarkUsed();
            promise.Resolve(ShowResult.Failed);
        }

        /// <summary>
        /// Clearing the field makes a second call harmless.
        /// </summary>
        private void Detach()
        {
            _detach?.Invoke();
            _detach = null;
        }
    }

    /// <summary>Shows interstitial ads; the promise resolves when the ad closed or failed.</summary>
    public sealed class InterstitialAdHelper(AdNetworkInterstitialPreloader preloader, Action<Action> post)
    {
        private readonly AdNetworkInterstitialPreloader _preLoader = preloader;
        /// <summary>
        /// Starts settled, so that IsShowing is false until the first show.
        /// </summary>
        private Promise _showAdPromise = ResolvedPromise();
        private float _preShowTimeScale = 1;
        private Action? _detach;

        public AdNetworkInterstitialPreloader Preloader => _preLoader;
        public bool IsShowing => _showAdPromise.CurState == PromiseState.Pending;

        private static Promise ResolvedPromise()
        {
            var p = new Promise();
            p.Resolve();
            return p;
        }

        /// <summary>
        /// Follows the same order as the rewarded show: check, remember the time scale, listen, set
        /// the promise, then show.
        /// </summary>
        public IPromise ShowAd()
        {
            var ad = UsableAd(IsShowing, _preLoader, _preLoader.Ad);
            _preShowTimeScale = Time.TimeScale;
            var promise = new Promise();
            _detach = Listen(ad, () => post(() => OnClosed(promise)),
                message => post(() => OnFailed(promise, "the show failed asynchronously: " + message)));
            _showAdPromise = promise;
            try
            {
                ad.Show();
            }
            catch (Exception e)
            {
                OnFailed(promise, "the show failed synchronously: " + e.Message);
            }
            return promise;
        }

        /// <summary>
        /// With no reward to wait for, the close settles the promise at once.
        /// </summary>
        private void OnClosed(Promise promise)
        {
            Debug.LogDebug("AAAA - AdClosed()");
            Time.TimeScale = _preShowTimeScale;
            promise.TryResolve();
            Detach();
            _preLoader.MarkUsed();
        }

        /// <summary>
        /// A failure resolves the promise instead of rejecting it, so the caller goes on as after a
        /// close and learns of the failure only from the log.
        /// </summary>
        private void OnFailed(Promise promise, string message)
        {
            Debug.LogWarning("AAAA - AdFailedToShow(" + ServerText.ForLog(message) + ")");
            Time.TimeScale = _preShowTimeScale;
            if (promise.CurState != PromiseState.Pending)
            {
                Debug.LogError("AAAA - AdFailedToShow(" + ServerText.ForLog(message) + "), but showAdPromise is already resolved.");
                return;
            }
            Detach();
            _preLoader.MarkUsed();
            promise.Resolve();
        }

        private void Detach()
        {
            _detach?.Invoke();
            _detach = null;
        }
    }
}

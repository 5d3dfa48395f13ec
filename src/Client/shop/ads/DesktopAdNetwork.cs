/*
 * Answers each load with an ad object made in memory and plays it on a panel of its own. The
 * script's counters decide whether a load yields an ad, nothing or an error, and its other
 * settings shape the show. Answers and ad events go through Deliver, which picks the thread. The
 * two callbacks given to the panel become the reward and the Closed event, which is what the
 * helper's promises wait for.
 */
using Engine.Core;
using Engine.Promises;
using tolvApp.core;

namespace tolvApp.shop.ads;

/// <summary>
/// The ads service on a desktop: interstitial and rewarded ads are a full-screen panel painted in code with a
/// countdown and a close button (a rewarded ad rewards at the countdown's end), the banner a strip at the
/// bottom. Scriptable for tests through <see cref="Script"/>.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetworkService
{
    private readonly PromiseTimer _timer;
    private readonly Action<Action> _post;
    private readonly Func<Node?> _parent;
    /// <summary>
    /// One panel serves all shows; PanelForShow builds a new one when there is none or the old one
    /// is no longer alive.
    /// </summary>
    private DesktopAdPanel? _panel;

    public DesktopAdNetwork(PromiseTimer? timer = null, Action<Action>? post = null, Func<Node?>? parent = null)
    {
        _timer = timer ?? App.PromiseTimer;
        _post = post ?? App.InvokeLater;
        _parent = parent ?? (() => App.InstanceOrNull?.Node);
    }

    public DesktopAdScript Script { get; } = new();
    public float ScaleFactor => 1;
    public DesktopBannerView? BannerView { get; private set; }
    /// <summary>The full-screen panel, once an ad was shown.</summary>
    public DesktopAdPanel? Panel => _panel is { IsAlive: true } ? _panel : null;
    /// <summary>
    /// Counts requests of both full-screen formats, including those that the script makes fail.
    /// </summary>
    public int Loads { get; private set; }

    internal Node? Parent() => _parent();
    internal void Post(Action action) => _post(action);

    /// <summary>Runs a callback as the service would: later on the main thread, or on a worker thread when scripted so.</summary>
    internal void Deliver(Action callback)
    {
        if (!Script.CallbacksFromWorkerThread)
        {
            _post(callback);
            return;
        }
        // One callback thread, as a service has: callbacks leave in the order they were raised.
        lock (_workerLock) _worker = _worker.ContinueWith(_ => callback(), TaskScheduler.Default);
    }

    /// <summary>
    /// Guards the replacement of the tail task, since callbacks may be raised from several threads.
    /// </summary>
    private readonly object _workerLock = new();
    /// <summary>
    /// Tail of the callback chain, completed at first so that the first callback needn't wait. A
    /// callback that throws faults its own task only; the continuation after it still runs.
    /// </summary>
    private Task _worker = Task.CompletedTask;

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        IReadOnlyList<AdapterStatus> adapters = [new AdapterStatus("DesktopAds", "Ready", "ads painted by the client", 0)];
        // Even without a delay the answer goes through Deliver, so it isn't called from inside
        // Initialize when posting defers.
        if (Script.InitDelaySeconds is { } delay) _timer.WaitFor(delay).Then(() => Deliver(() => onComplete(adapters))).Done();
        else Deliver(() => onComplete(adapters));
    }

    /// <summary>
    /// The unit id plays no part here; both formats share the counters in Load.
    /// </summary>
    public void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, string?> onLoaded) =>
        Load(onLoaded, () => new Ad(this, rewarded: false));

    public void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> onLoaded) =>
        Load(onLoaded, () => new Ad(this, rewarded: true));

    private void Load<T>(Action<T?, string?> onLoaded, Func<T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Loads++;
        // No-fill comes before failure, and a counter drops at the request, not at the delivery.
        // With both at 1, the first load gives neither ad nor error, the second an error, the
        // third an ad.
        if (Script.NoFillTimes > 0)
        {
            Script.NoFillTimes--;
            Deliver(() => onLoaded(null, null));
        }
        else if (Script.LoadFailureTimes > 0)
        {
            Script.LoadFailureTimes--;
            Deliver(() => onLoaded(null, "the ad network is not reachable"));
        }
        else
        {
            var ad = make();
            Deliver(() => onLoaded(ad, null));
        }
    }

    public IBannerView CreateBanner(string adUnitId) => BannerView = new DesktopBannerView(this);

    private DesktopAdPanel PanelForShow()
    {
        if (_panel is not { IsAlive: true }) _panel = DesktopAdPanel.Build(_parent());
        return _panel;
    }

    /// <summary>
    /// Serves both formats; the rewarded flag decides whether a reward can be reported.
    /// </summary>
    private sealed class Ad(DesktopAdNetwork network, bool rewarded) : IInterstitialAd, IRewardedAd
    {
        private bool _used;

        public event Action? Closed;
        public event Action<string>? FailedToShow;

        event Action IFullScreenAd.Closed { add => Closed += value; remove => Closed -= value; }
        event Action<string> IFullScreenAd.FailedToShow { add => FailedToShow += value; remove => FailedToShow -= value; }

        public bool CanShowAd() => !_used;

        public void Show() => Show(null);

        public void Show(Action? onReward)
        {
            var script = network.Script;
            var failure = script.NextShowFailure;
            // Reset before it is acted on, so a scripted failure hits one show only.
            script.NextShowFailure = DesktopAdScript.ShowFailure.None;
            // Thrown before the ad is marked as used, so CanShowAd stays true; a reported failure
            // uses the ad up.
            if (failure == DesktopAdScript.ShowFailure.Thrown) throw new InvalidOperationException("the ad view could not be opened");
            _used = true;
            if (failure == DesktopAdScript.ShowFailure.Reported)
            {
                network.Deliver(() => FailedToShow?.Invoke("the ad could not be played"));
                return;
            }
            var earned = false;
            // Read when the ad opens, so a later change of the script doesn't affect a running
            // show.
            var rewardAfterClose = rewarded ? script.RewardAfterCloseSeconds : null;
            // The first callback is the countdown's end, the second the close. Without a scripted
            // delay the reward leaves at the countdown's end. With 0.5 it leaves half a second
            // after the close, within the helper's wait, so the result is Finished; with 2 it is
            // Skipped. Closing before the countdown's end leaves earned false and brings no
            // reward.
            network.PanelForShow().Open(rewarded, script.CountdownSeconds, () =>
            {
                earned = true;
                if (rewarded && rewardAfterClose == null && onReward != null) network.Deliver(onReward);
            }, () =>
            {
                network.Deliver(() => Closed?.Invoke());
                if (earned && rewardAfterClose is { } late && onReward != null)
                    network._timer.WaitFor(late).Then(() => network.Deliver(onReward)).Done();
            });
        }
    }
}

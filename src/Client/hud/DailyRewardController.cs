using Engine.Core;
using Engine.Promises;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.hud;

/// <summary>
/// The gate of the daily-reward page: while any suspender holds it the page cannot open; once the last one
/// has gone it watches the user model and opens the page, blocking the feedback queue, when a reward can be
/// claimed. Its own component holds it while inactive.
/// </summary>
public sealed class DailyRewardController : Component
{
    private sealed class GateLock
    {
        public override string ToString() => "DailyRewardController.Lock";
    }

    private static readonly object Lock = new GateLock();
    private static readonly HashSet<object> Suspenders = new(ReferenceEqualityComparer.Instance);
    private static bool _isInitialized;
    private static IDailyRewardPage? _dailyRewardPage;
    private static bool _watching;
    // From opening the page until it has settled; the resume inside the settling must not reopen it at once.
    private static bool _pageOpen;

    public static bool IsSuspended => Suspenders.Count > 0;

    /// <summary>Takes the gate's own lock, then keeps and prepares the page once.</summary>
    public static void Init(IDailyRewardPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        Suspend(Lock);
        if (_isInitialized)
        {
            Debug.LogError("DailyRewardController: already initialized - aborting");
            return;
        }
        _dailyRewardPage = page;
        page.Init();
        _isInitialized = true;
    }

    public static void Suspend(object suspender)
    {
        ArgumentNullException.ThrowIfNull(suspender);
        if (!Suspenders.Add(suspender)) Debug.LogWarning("DailyRewardController: Suspend called twice with the same suspender");
        Unwatch();
    }

    public static void Resume(object suspender)
    {
        ArgumentNullException.ThrowIfNull(suspender);
        if (!Suspenders.Remove(suspender)) Debug.LogWarning("DailyRewardController: Resume() w/o Suspend()");
        if (Suspenders.Count == 0) Watch();
    }

    protected override void OnEnable() => Resume(Lock);

    protected override void OnDisable() => Suspend(Lock);

    // The change event calls a new listener at once when a user model is held.
    private static void Watch()
    {
        if (_watching) return;
        _watching = true;
        User.Changed += OnUserChanged;
    }

    private static void Unwatch()
    {
        if (!_watching) return;
        _watching = false;
        User.Changed -= OnUserChanged;
    }

    private static void OnUserChanged()
    {
        var page = _dailyRewardPage;
        var user = Models.user;
        if (_pageOpen || !_isInitialized || page == null || user?.dailyReward is not { available: true } || user.iteration < 2) return;
        Feedback.AddFeedbackBlocker(page);
        _pageOpen = true;
        Suspend(page);
        void Settled()
        {
            try
            {
                Resume(page);
                Feedback.RemoveFeedbackBlocker(page);
            }
            finally { _pageOpen = false; }
        }
        IPromise shown;
        try { shown = page.ShowDailyReward(); }
        catch (Exception e)
        {
            // A page that cannot open must not hold the gate and the feedback queue for good.
            Debug.LogException(e);
            Settled();
            return;
        }
        shown.Then(Settled, _ => Settled()).Done();
    }

    internal static void ResetForTests()
    {
        Unwatch();
        Suspenders.Clear();
        _isInitialized = false;
        _dailyRewardPage = null;
        _pageOpen = false;
    }
}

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

    private sealed class RunState
    {
        public readonly HashSet<object> Suspenders = new(ReferenceEqualityComparer.Instance);
        public bool IsInitialized;
        public IDailyRewardPage? DailyRewardPage;
        public bool Watching;
        // From opening the page until it has settled; the resume inside the settling must not reopen it at once.
        public bool PageOpen;
    }

    private static RunState S => RunStates.Of<RunState>();

    public static bool IsSuspended => S.Suspenders.Count > 0;

    /// <summary>Takes the gate's own lock, then keeps and prepares the page once.</summary>
    public static void Init(IDailyRewardPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        Suspend(Lock);
        var s = S;
        if (s.IsInitialized)
        {
            Debug.LogError("DailyRewardController: already initialized - aborting");
            return;
        }
        s.DailyRewardPage = page;
        page.Init();
        s.IsInitialized = true;
    }

    public static void Suspend(object suspender)
    {
        ArgumentNullException.ThrowIfNull(suspender);
        if (!S.Suspenders.Add(suspender)) Debug.LogWarning("DailyRewardController: Suspend called twice with the same suspender");
        Unwatch();
    }

    public static void Resume(object suspender)
    {
        ArgumentNullException.ThrowIfNull(suspender);
        var suspenders = S.Suspenders;
        if (!suspenders.Remove(suspender)) Debug.LogWarning("DailyRewardController: Resume() w/o Suspend()");
        if (suspenders.Count == 0) Watch();
    }

    protected override void OnEnable() => Resume(Lock);

    protected override void OnDisable() => Suspend(Lock);

    // The change event calls a new listener at once when a user model is held.
    private static void Watch()
    {
        var s = S;
        if (s.Watching) return;
        s.Watching = true;
        User.Changed += OnUserChanged;
    }

    private static void Unwatch()
    {
        var s = S;
        if (!s.Watching) return;
        s.Watching = false;
        User.Changed -= OnUserChanged;
    }

    private static void OnUserChanged()
    {
        var s = S;
        var page = s.DailyRewardPage;
        var user = Models.user;
        if (s.PageOpen || !s.IsInitialized || page == null || user?.dailyReward is not { available: true } || user.iteration < 2) return;
        Feedback.AddFeedbackBlocker(page);
        s.PageOpen = true;
        Suspend(page);
        void Settled()
        {
            try
            {
                Resume(page);
                Feedback.RemoveFeedbackBlocker(page);
            }
            finally { s.PageOpen = false; }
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
}

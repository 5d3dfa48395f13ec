using tolvApp.core;
using Engine.Core;
using Engine.Promises;
using tolvApp.audio;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

// The templates of the server-event popups and the entries that the event handlers and other screens queue.
public sealed partial class Feedback
{
    public Func<Node, GroupMessageFeedback>? groupMessageFeedback;
    public Func<Node, AchievementFeedback>? achievementFeedback;
    public Func<Node, BattleReportFeedback>? battleReportFeedback;
    public Func<Node, ChallengeRankUpFeedback>? challengeRankUpFeedback;
    public Func<Node, DurationItemExpiredFeedback>? durationItemExpiredFeedback;
    public Func<Node, GroupHappeningEndFeedback>? groupHappeningEndFeedback;
    public Func<Node, GroupHappeningStartFeedback>? groupHappeningStartFeedback;
    public Func<Node, GroupHappeningWinFeedback>? groupHappeningWinFeedback;
    public Func<Node, GroupHofFeedback>? groupHofFeedback;
    public Func<Node, HappeningEndFeedback>? happeningEndFeedback;
    public Func<Node, HappeningStartFeedback>? happeningStartFeedback;
    public Func<Node, HappeningWinFeedback>? happeningWinFeedback;
    public Func<Node, OutpostRobbedFeedback>? outpostRobbedFeedback;
    public Func<Node, OutpostRobberyFeedback>? outpostRobberyFeedback;
    public Func<Node, PatrolFeedback>? patrolFeedback;
    public Func<Node, RankUpFeedback>? rankUpFeedback;
    public Func<Node, RazziaFeedback>? razziaFeedback;
    public Func<Node, SoldDecorationWareFeedback>? soldDecorationWareFeedback;
    public Func<Node, TransportBlockFeedback>? transportBlockFeedback;
    public Func<Node, UnlockChallengeFeedback>? unlockChallengeFeedback;
    public Func<Node, UnlockUnitFeedback>? unlockUnitFeedback;
    public Func<Node, UserHofFeedback>? userHofFeedback;

    /// <summary>Queues a club message popup; does not show it.</summary>
    public static void AddGroupFeedbackMessage(string title, string message, IGroupProfile? group, Sound? sound)
    {
        var f = Instance;
        var name = "groupmessage(" + message + ")";
        f._feedbackQueue.AddFirst(new TaggedAction(name, () =>
        {
            var popup = f.AddOrReplace(f.groupMessageFeedback, name);
            popup.SetData(title, message, group, sound).Node.SetActive(true);
        }));
    }

    /// <summary>Queues the holiday page over the current screen, handed the holiday before it shows.</summary>
    public static void AddHolidayInfo(User.Holiday holiday)
    {
        ArgumentNullException.ThrowIfNull(holiday);
        Instance.AddFullscreenToQueue(new FullscreenItem<HolidayInfoFeedback>(p => p.SetData(holiday)), true);
    }

    /// <summary>
    /// Queues the Survival interstitial over the current screen and shows the queue; the promise resolves when
    /// the page leaves the history, before the queue moves on.
    /// </summary>
    public static IPromise ShowSurvivalInterstitialFeedback()
    {
        var f = Instance;
        // A run without the Survival pages has no page to wait for: the end card goes on at once.
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<SurvivalInterstitialFeedback>()))
        {
            Debug.LogError("the Survival interstitial page is not registered: the run's end card goes on");
            return Promise.Resolved();
        }
        var promise = new Promise();
        var item = new FullscreenItem<SurvivalInterstitialFeedback>();
        void OnRemoved()
        {
            item.RemovedFromHistory -= OnRemoved;
            if (promise.CurState == PromiseState.Pending) promise.Resolve();
        }
        item.RemovedFromHistory += OnRemoved;
        // The run's own page: it shows while the run holds the queue for its screens.
        if (f.IsHeldForScreen() && !f._isShowing)
        {
            if (!f.ShowPage(item, true)) OnRemoved();
            return promise;
        }
        f.AddFullscreenToQueue(item, true);
        Show();
        return promise;
    }

    /// <summary>Queues the advertised offer's popup, once per offer.</summary>
    public void HandleOfferPopup()
    {
        var item = HudPorts.Current.NextOfferPopup();
        if (item == null) return;
        AddFullscreenToQueue(item, true);
        Show();
    }
}

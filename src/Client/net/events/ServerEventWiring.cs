/*
 * Routes server events to analytics and sound through two seams. Install only assigns the
 * delegates; the subscribing happens when a service invokes them, and goes to the bus of the run
 * current at that moment, which must exist by then. The handles are collected in one static list,
 * which ResetForTests disposes and empties.
 */
using tolvApp.app.services;
using tolvApp.audio;

namespace tolvApp.core.serverEvent;

/// <summary>
/// Connects the analytics wrapper and the sound controller to the server events they listen to, by assigning
/// their seams. Call once at start-up, before the services initialise.
/// </summary>
public static class ServerEventWiring
{
    private static bool _analyticsSubscribed;
    private static readonly List<IDisposable> Subscriptions = [];

    public static void Install()
    {
        ServicePorts.Current.SubscribeAnalyticsServerEvents = SubscribeAnalytics;
        AudioPorts.Current.SubscribeUserMessageReceived = SubscribeUserMessage;
    }

    /// <summary>Subscribes the analytics listeners; a second call adds nothing, so no event is reported twice.</summary>
    internal static void SubscribeAnalytics()
    {
        if (_analyticsSubscribed) return;
        _analyticsSubscribed = true;
        Keep(ServerEvents.Subscribe<FreeCoinEarnEvent>(OnFreeCoinEarn));
        Keep(ServerEvents.Subscribe<PaymentCoinEarnEvent>(OnPaymentCoinEarn));
        Keep(ServerEvents.Subscribe<GroupJoinedEvent>(OnGroupJoined));
        Keep(ServerEvents.Subscribe<AchievementEvent>(OnAchievement));
        Keep(ServerEvents.Subscribe<RankUpEvent>(OnRankUp));
        Keep(ServerEvents.Subscribe<PaidCentEvent>(OnPaidCent));
        Keep(ServerEvents.Subscribe<MainLevelEvent>(OnMainLevel));
    }

    private static void SubscribeUserMessage(Action handler)
    {
        // The lambda drops the event, since the handler takes no arguments. Each call adds a
        // further listener.
        Keep(ServerEvents.Subscribe<UserMessageEvent>(_ => handler()));
    }

    /// <summary>
    /// These adapters unpack the event fields, so AnalyticsHelper receives plain values.
    /// </summary>
    private static void OnFreeCoinEarn(FreeCoinEarnEvent e) => AnalyticsHelper.OnFreeCoinEarnEvent(e.clazz, e.coin);
    private static void OnPaymentCoinEarn(PaymentCoinEarnEvent e) => AnalyticsHelper.OnPaymentCoinEarnEvent(e.productID, e.coin);
    private static void OnGroupJoined(GroupJoinedEvent e) => AnalyticsHelper.OnGroupJoinedEvent();
    private static void OnRankUp(RankUpEvent e) => AnalyticsHelper.OnRankUpEvent(e.newRank);
    private static void OnPaidCent(PaidCentEvent e) => AnalyticsHelper.OnPaidCentEvent(e.paidCent, e.previousPaidCent);
    private static void OnMainLevel(MainLevelEvent e) => AnalyticsHelper.OnMainLevelEvent(e.level);

    private static void OnAchievement(AchievementEvent e)
    {
        // Reading acvId from a null achievement would throw, so the event is logged and left out
        // of analytics.
        if (e.achievement == null)
        {
            Debug.LogWarning("achievement event without achievement: not reported");
            return;
        }
        AnalyticsHelper.OnAchievementEvent(e.achievement.acvId);
    }

    private static void Keep(IDisposable subscription)
    {
        // ResetForTests locks the same list, so nothing can be added while it loops, which would
        // make the enumeration throw.
        lock (Subscriptions) Subscriptions.Add(subscription);
    }

    /// <summary>Takes every subscription made here back off the events.</summary>
    internal static void ResetForTests()
    {
        // Lets the next SubscribeAnalytics call subscribe again; the delegates set by Install stay
        // assigned.
        _analyticsSubscribed = false;
        lock (Subscriptions)
        {
            // Disposing takes the listener off the bus, so it must come before the handles are
            // cleared.
            foreach (var s in Subscriptions) s.Dispose();
            Subscriptions.Clear();
        }
    }
}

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
    private static readonly List<Action<UserMessageEvent>> MessageHandlers = [];

    public static void Install()
    {
        ServiceSeams.SubscribeAnalyticsServerEvents = SubscribeAnalytics;
        AudioSeams.SubscribeUserMessageReceived = SubscribeUserMessage;
    }

    /// <summary>Subscribes the analytics listeners; a second call adds nothing, so no event is reported twice.</summary>
    internal static void SubscribeAnalytics()
    {
        if (_analyticsSubscribed) return;
        _analyticsSubscribed = true;
        FreeCoinEarnEvent.Raised += OnFreeCoinEarn;
        PaymentCoinEarnEvent.Raised += OnPaymentCoinEarn;
        GroupJoinedEvent.Raised += OnGroupJoined;
        AchievementEvent.Raised += OnAchievement;
        RankUpEvent.Raised += OnRankUp;
        PaidCentEvent.Raised += OnPaidCent;
        MainLevelEvent.Raised += OnMainLevel;
    }

    private static void SubscribeUserMessage(Action handler)
    {
        Action<UserMessageEvent> h = _ => handler();
        lock (MessageHandlers) MessageHandlers.Add(h);
        UserMessageEvent.Received += h;
    }

    private static void OnFreeCoinEarn(FreeCoinEarnEvent e) => AnalyticsHelper.OnFreeCoinEarnEvent(e.clazz, e.coin);
    private static void OnPaymentCoinEarn(PaymentCoinEarnEvent e) => AnalyticsHelper.OnPaymentCoinEarnEvent(e.productID, e.coin);
    private static void OnGroupJoined(GroupJoinedEvent e) => AnalyticsHelper.OnGroupJoinedEvent();
    private static void OnRankUp(RankUpEvent e) => AnalyticsHelper.OnRankUpEvent(e.newRank);
    private static void OnPaidCent(PaidCentEvent e) => AnalyticsHelper.OnPaidCentEvent(e.paidCent, e.previousPaidCent);
    private static void OnMainLevel(MainLevelEvent e) => AnalyticsHelper.OnMainLevelEvent(e.level);

    private static void OnAchievement(AchievementEvent e)
    {
        if (e.achievement == null)
        {
            Debug.LogWarning("achievement event without achievement: not reported");
            return;
        }
        AnalyticsHelper.OnAchievementEvent(e.achievement.acvId);
    }

    /// <summary>Takes every subscription made here back off the events.</summary>
    internal static void ResetForTests()
    {
        if (_analyticsSubscribed)
        {
            FreeCoinEarnEvent.Raised -= OnFreeCoinEarn;
            PaymentCoinEarnEvent.Raised -= OnPaymentCoinEarn;
            GroupJoinedEvent.Raised -= OnGroupJoined;
            AchievementEvent.Raised -= OnAchievement;
            RankUpEvent.Raised -= OnRankUp;
            PaidCentEvent.Raised -= OnPaidCent;
            MainLevelEvent.Raised -= OnMainLevel;
            _analyticsSubscribed = false;
        }
        lock (MessageHandlers)
        {
            foreach (var h in MessageHandlers) UserMessageEvent.Received -= h;
            MessageHandlers.Clear();
        }
    }
}

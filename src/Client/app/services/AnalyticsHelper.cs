/*
 * Turns game events into analytics events and user properties. Init subscribes to the server
 * events and user changes, waits for push messaging, configures the service and then settles the
 * run's promise. The public reporting methods pass their work to Defer, which ties it to that
 * promise, so they may be called before Init has finished. Some values are fixed at the call and
 * others are read when the step runs; the difference matters for steps that wait in the queue.
 */
using System.Globalization;
using Engine.Promises;
using tolvApp.core;
using tolvApp.shop;
using N = tolvApp.app.services.AnalyticsNames;

namespace tolvApp.app.services;

/// <summary>
/// The one front of the analytics service. Every operation attaches its step to <see cref="InitializedPromise"/>,
/// so nothing is sent before the service is ready and steps queued earlier run in call order once it is.
/// </summary>
public static class AnalyticsHelper
{
    /// <summary>
    /// Kept per run, so a new run starts with an unsettled promise and nothing reported.
    /// </summary>
    private sealed class RunState
    {
        public readonly Promise Initialized = new();
        /// <summary>
        /// Starts at -1 so that a first count of 0 still differs and gets reported.
        /// </summary>
        public int LastReportedCoins = -1;
        public int LastReportedQuestsReadyCount = -1;
        public bool Started;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>Resolved when the service is ready; rejected when push messaging fails to become ready.</summary>
    public static IPromise InitializedPromise => S.Initialized;

    private static IAnalyticsService Service => PlatformServices.Analytics;

    public static void Init(bool isTrackingEnabled)
    {
        var state = S;
        if (state.Started)
        {
            Debug.LogWarning("analytics is initialised once per run");
            return;
        }
        // Set before the work below, so a repeated call is turned away even if a subscription
        // fails.
        state.Started = true;
        // Each subscription has its own catch: a failure in one is logged and stops neither the
        // other nor the service's start.
        try { ServicePorts.Current.SubscribeAnalyticsServerEvents(); }
        catch (Exception e) { Debug.LogException(e); }
        try { ServicePorts.Current.AddUserChangedListener(OnUserChanged); }
        catch (Exception e) { Debug.LogException(e); }
        PushMessagingHelper.InitializedPromise.Then(() =>
        {
            try
            {
                Service.SetAnalyticsCollectionEnabled(isTrackingEnabled);
                Service.SetUserProperty(N.UserPropertyAllowAdPersonalizationSignals, isTrackingEnabled ? "true" : "false");
                // Sent directly, not through Defer: the promise is still open here, so the login
                // goes out ahead of the queued steps.
                Service.LogEvent(N.EventLogin, []);
            }
            catch (Exception e)
            {
                // A failing set-up call rejects the promise, and the return skips the resolve
                // below.
                Fail(e);
                return;
            }
            state.Initialized.TryResolve();
        }, Fail).Done();
    }

    /// <summary>Sets the user id, "partnerID" and, for a player with a club, "groupID".</summary>
    public static void SetUser(int userID, int partnerID) => Defer(() =>
    {
        Service.SetUserId(Text(userID));
        Service.SetUserProperty("partnerID", Text(partnerID));
        // Read when the step runs, so a club model that arrives after the call is still used.
        var group = ServicePorts.Current.Group();
        if (group is { exists: true }) Service.SetUserProperty("groupID", Text(group.groupID));
    });

    public static void SetUser(IServiceUser? user)
    {
        if (user == null)
        {
            Debug.LogWarning("analytics user not set: no user model");
            return;
        }
        SetUser(user.userID, user.partnerID);
    }

    public static void FireSpendVirtualCurrency(string currency, int price, string name, string variant,
        IReadOnlyDictionary<string, string>? extraParams = null)
    {
        // Built at the call, not in the step: the extra parameters are copied out of the
        // dictionary, so later changes to it don't alter the queued event. The capacity is the 4
        // fixed entries plus the extras.
        var parameters = new List<AnalyticsParameter>(4 + (extraParams?.Count ?? 0))
        {
            AnalyticsParameter.Text(N.ParameterVirtualCurrencyName, currency),
            AnalyticsParameter.Integer(N.ParameterValue, price),
            AnalyticsParameter.Text(N.ParameterItemName, name),
            AnalyticsParameter.Text(N.ParameterItemVariant, variant),
        };
        if (extraParams != null)
            foreach (var (key, value) in extraParams) parameters.Add(AnalyticsParameter.Text(key, value));
        Defer(() => Service.LogEvent(N.EventSpendVirtualCurrency, parameters));
    }

    public static void FireRewardedAdView(VideoReward.Type type)
    {
        var parameters = new[] { AnalyticsParameter.Text("type", type.ToString()) };
        Defer(() => Service.LogEvent("Rewarded_Ad_View", parameters));
    }

    public static void FireTutorialComplete() => Defer(() => Service.LogEvent(N.EventTutorialComplete, []));

    // ---- listeners -------------------------------------------------------------------------------------

    public static void OnFreeCoinEarnEvent(string clazz, int coin) => FireEarn(coin, "free", clazz);

    public static void OnPaymentCoinEarnEvent(string productID, int coin) => FireEarn(coin, "payment", productID);

    /// <summary>Reports the club the player joined, read from the club model when the step runs.</summary>
    public static void OnGroupJoinedEvent() => Defer(() =>
    {
        var group = ServicePorts.Current.Group();
        if (group == null)
        {
            Debug.LogWarning("join group not reported: no club model");
            return;
        }
        // Read once, so the event and the user property carry the same club.
        var id = group.groupID;
        Service.LogEvent(N.EventJoinGroup, [AnalyticsParameter.Integer(N.ParameterGroupId, id)]);
        Service.SetUserProperty("groupID", Text(id));
    });

    public static void OnAchievementEvent(int acvId)
    {
        var parameters = new[] { AnalyticsParameter.Integer(N.ParameterAchievementId, acvId) };
        Defer(() => Service.LogEvent(N.EventUnlockAchievement, parameters));
    }

    public static void OnRankUpEvent(int newRank)
    {
        var parameters = new[] { AnalyticsParameter.Integer(N.ParameterLevel, newRank) };
        Defer(() => Service.LogEvent(N.EventLevelUp, parameters));
    }

    public static void OnPaidCentEvent(int paidCent, int previousPaidCent)
    {
        // The first purchase is recognised by the step up from 0: 0 to 499 sends the event and the
        // property, 499 to 998 only the property.
        if (previousPaidCent == 0 && paidCent >= 1) Defer(() => Service.LogEvent("First_InApp_Purchase", []));
        Defer(() => Service.SetUserProperty("paidCent", Text(paidCent)));
    }

    public static void OnMainLevelEvent(int level)
    {
        // Only reaching level 2 is reported; other levels send nothing.
        if (level == 2) Defer(() => Service.LogEvent("Main_Level_2", []));
    }

    /// <summary>Reports "coins" and "questsReadyCount" when they changed since the last report.</summary>
    public static void OnUserChanged()
    {
        var user = ServicePorts.Current.User();
        // Without a user model the last reported values stay as they are, so the next change is
        // compared with them.
        if (user == null) return;
        var state = S;
        if (user.coin != state.LastReportedCoins)
        {
            Defer(() =>
            {
                // The coin count of the user model when the step runs, not when it was queued.
                var now = ServicePorts.Current.User();
                // If coins go from 100 to 150 before the service is ready, two steps are queued
                // and both send 150.
                if (now != null) Service.SetUserProperty("coins", Text(now.coin));
            });
            // Updated when the step is queued, not when it is sent, so more change events with the
            // same count add no further steps while waiting.
            state.LastReportedCoins = user.coin;
        }
        var ready = user.completedQuestsCount;
        if (ready != state.LastReportedQuestsReadyCount)
        {
            // Unlike the coins, this count is captured now, so each queued step sends the value it
            // was queued with.
            Defer(() => Service.SetUserProperty("questsReadyCount", Text(ready)));
            state.LastReportedQuestsReadyCount = ready;
        }
    }

    /// <summary>
    /// Shared by the free and paid coin listeners: the item name tells the source, and the variant
    /// holds the class or product behind it.
    /// </summary>
    private static void FireEarn(int coin, string itemName, string variant)
    {
        var parameters = new[]
        {
            AnalyticsParameter.Text(N.ParameterVirtualCurrencyName, "coin"),
            AnalyticsParameter.Integer(N.ParameterValue, coin),
            AnalyticsParameter.Text(N.ParameterItemName, itemName),
            AnalyticsParameter.Text(N.ParameterItemVariant, variant),
        };
        Defer(() => Service.LogEvent(N.EventEarnVirtualCurrency, parameters));
    }

    /// <summary>
    /// Single way into the queue; a step that called the service directly could run before set-up.
    /// </summary>
    private static void Defer(Action step) => ServiceSteps.Attach(S.Initialized, step);

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the device's language.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Fail(Exception error)
    {
        // Reached from a push messaging failure or a failed set-up. TryReject reports whether this
        // call settled the promise, so the warning is skipped if it was settled before.
        if (S.Initialized.TryReject(error)) Debug.LogWarning("analytics unavailable for this run: " + error.Message);
    }
}

using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>The start-up's hand-over to the platform services once the game has been launched.</summary>
public static class ServiceStartup
{
    /// <summary>Tracking is allowed only with the platform's consent and the user model's ads flag; the model is read only with consent.</summary>
    public static bool IsTrackingEnabled(bool isUserTrackingEnabled) =>
        isUserTrackingEnabled && (ServicePorts.Current.User()?.ads ?? false);

    /// <summary>The tracking callback of the start-up: starts push messaging, attribution, analytics and the games-service reporter.</summary>
    public static void DoConnectionDependingStuff(bool isUserTrackingEnabled)
    {
        var tracking = IsTrackingEnabled(isUserTrackingEnabled);
        Guard(PushMessagingHelper.Init);
        Guard(() => AttributionHelper.Init(tracking));
        Guard(() => AnalyticsHelper.Init(tracking));
        Guard(PlayPlatformReporter.Init);
    }

    private static void Guard(Action start)
    {
        try { start(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

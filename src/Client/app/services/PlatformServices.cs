using tolvApp.app.services.desktop;

namespace tolvApp.app.services;

/// <summary>
/// The phone services the wrappers talk to. On the desktop each is a stand-in that records what it would
/// send; tests install their own before the wrappers start.
/// </summary>
public static class PlatformServices
{
    public static IAnalyticsService Analytics { get; set; } = null!;
    public static IPushMessagingService Push { get; set; } = null!;
    public static IAttributionService Attribution { get; set; } = null!;
    public static IGamesService Games { get; set; } = null!;
    public static IReviewService Review { get; set; } = null!;

    static PlatformServices() => Reset();

    internal static void Reset()
    {
        Analytics = new DesktopAnalyticsService();
        Push = new DesktopPushMessagingService();
        Attribution = new DesktopAttributionService();
        Games = new DesktopGamesService();
        Review = new DesktopReviewService();
    }
}

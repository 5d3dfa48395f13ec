using tolvApp.app.services.desktop;
using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>
/// The phone services the wrappers talk to. On the desktop each is a stand-in that records what it would
/// send; tests install their own before the wrappers start.
/// </summary>
public static class PlatformServices
{
    private sealed class RunState
    {
        public IAnalyticsService Analytics = new DesktopAnalyticsService();
        public IPushMessagingService Push = new DesktopPushMessagingService();
        public IAttributionService Attribution = new DesktopAttributionService();
        public IGamesService Games = new DesktopGamesService();
        public IReviewService Review = new DesktopReviewService();
    }

    private static RunState S => RunStates.Of<RunState>();

    public static IAnalyticsService Analytics { get => S.Analytics; set => S.Analytics = value; }
    public static IPushMessagingService Push { get => S.Push; set => S.Push = value; }
    public static IAttributionService Attribution { get => S.Attribution; set => S.Attribution = value; }
    public static IGamesService Games { get => S.Games; set => S.Games = value; }
    public static IReviewService Review { get => S.Review; set => S.Review = value; }
}

using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.hud;

/// <summary>
/// What the feedback queue and the daily-reward gate need from parts built elsewhere: the first-run intro,
/// the popup handlers of the server events, the tutorial request and the reward overlay. Each default stands
/// in and says so once in the log.
/// </summary>
public static class HudSeams
{
    private static readonly HashSet<string> Noticed = new(StringComparer.Ordinal);

    /// <summary>Whether the first-run intro runs now (IntroController.IsRunning).</summary>
    public static Func<bool> IsIntroRunning { get; set; } = null!;

    /// <summary>
    /// Subscribes the popup handlers of the server events and the advertised-offer watch to the given queue;
    /// run once by <see cref="Feedback.InitAndBlock"/>.
    /// </summary>
    public static Action<Feedback> SubscribeEventHandlers { get; set; } = null!;

    /// <summary>Tells the server that a tutorial hint is used up (ModifyUserSystem "tutorialComplete").</summary>
    public static Action<string> SendTutorialComplete { get; set; } = null!;

    /// <summary>Shows rewards in the animated reward overlay (AnimatedOverlay.Show), which blocks the queue while it is up.</summary>
    public static Action<Reward[]> ShowRewardOverlay { get; set; } = null!;

    static HudSeams() => Reset();

    internal static void Reset()
    {
        lock (Noticed) Noticed.Clear();
        IsIntroRunning = static () => false;
        SubscribeEventHandlers = static _ => Notice("feedback popup handlers not available yet: server events queue no popups");
        SendTutorialComplete = static _ => Notice("user requests not available yet: tutorial completion not sent");
        ShowRewardOverlay = static _ => Notice("reward overlay not available yet: rewards not shown");
    }

    internal static void Notice(string line)
    {
        bool first;
        lock (Noticed) first = Noticed.Add(line);
        if (first) Debug.LogWarning(line);
    }
}

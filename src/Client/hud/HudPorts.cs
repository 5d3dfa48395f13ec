using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.hud;

/// <summary>
/// What the feedback queue and the daily-reward gate need from parts built elsewhere: the first-run intro,
/// the popup handlers of the server events, the tutorial request and the reward overlay. Each default stands
/// in and says so once in the log.
/// </summary>
public sealed class HudPorts
{
    private static HudPorts? _current;

    /// <summary>The current run's hud ports; the client context puts a fresh set here for its lifetime.</summary>
    public static HudPorts Current => _current ??= new HudPorts();

    internal static void Use(HudPorts? ports) => _current = ports;

    private readonly HashSet<string> Noticed = new(StringComparer.Ordinal);

    /// <summary>Whether the first-run intro runs now (IntroController.IsRunning).</summary>
    public Func<bool> IsIntroRunning { get; set; } = null!;

    /// <summary>
    /// Subscribes the popup handlers of the server events and the advertised-offer watch to the given queue;
    /// run once by <see cref="Feedback.InitAndBlock"/>.
    /// </summary>
    public Action<Feedback> SubscribeEventHandlers { get; set; } = null!;

    /// <summary>Tells the server that a tutorial hint is used up (ModifyUserSystem "tutorialComplete").</summary>
    public Action<string> SendTutorialComplete { get; set; } = null!;

    /// <summary>Shows rewards in the animated reward overlay (AnimatedOverlay.Show), which blocks the queue while it is up.</summary>
    public Action<Reward[]> ShowRewardOverlay { get; set; } = null!;

    public HudPorts() => Reset();

    private void Reset()
    {
        lock (Noticed) Noticed.Clear();
        IsIntroRunning = () => false;
        SubscribeEventHandlers = _ => Notice("feedback popup handlers not available yet: server events queue no popups");
        SendTutorialComplete = _ => Notice("user requests not available yet: tutorial completion not sent");
        ShowRewardOverlay = _ => Notice("reward overlay not available yet: rewards not shown");
    }

    internal void Notice(string line)
    {
        bool first;
        lock (Noticed) first = Noticed.Add(line);
        if (first) Debug.LogWarning(line);
    }
}

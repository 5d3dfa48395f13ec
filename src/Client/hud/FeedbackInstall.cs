using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.social.account;

namespace tolvApp.hud;

/// <summary>
/// Connects the feedback queue and the terms dialog to the app and the server events. Call once at
/// start-up, after the dialog exists and before the connection opens:
/// the event store's after-batch call then shows queued popups (<see cref="Feedback.Show"/>), and the game's
/// launch waits for, and the login's "no account yet" answer shows, this terms dialog.
/// </summary>
public static class FeedbackInstall
{
    public static void Install(AcceptTermsDialog termsDialog)
    {
        ArgumentNullException.ThrowIfNull(termsDialog);
        ServerEventPorts.Current.ShowFeedback = Feedback.Show;
        AppPorts.Current.TermsPromise = () => termsDialog.TermsPromise;
        AppPorts.Current.ShowTerms = termsDialog.ShowTerms;
    }

    /// <summary>Puts the queue, the daily-reward gate and their seams back to their start; for tests.</summary>
    internal static void ResetForTests()
    {
        Feedback.ResetForTests();
        DailyRewardController.ResetForTests();
        HudPorts.Use(null);
        AccountPorts.Use(null);
    }
}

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
        ServerEventSeams.ShowFeedback = Feedback.Show;
        AppSeams.TermsPromise = () => termsDialog.TermsPromise;
        AppSeams.ShowTerms = termsDialog.ShowTerms;
    }

    /// <summary>Puts the queue, the daily-reward gate and their seams back to their start; for tests.</summary>
    internal static void ResetForTests()
    {
        Feedback.ResetForTests();
        FeedbackEventHandlers.ResetForTests();
        Feedback.ResetOfferForTests();
        AnimatedOverlay.ResetForTests();
        DailyRewardController.ResetForTests();
        HudSeams.Reset();
        AccountSeams.Reset();
    }
}

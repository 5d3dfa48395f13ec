using tolvApp.ui;

namespace tolvApp.social.email;

/// <summary>Opens the e-mail pages, each as a state of its own.</summary>
public static class EmailPages
{
    public static void OpenCreate() => ViewUtility.ApplyState(new FullscreenItem<EmailCreatePage>(), TransitionFlags.None);

    public static void OpenEdit() => ViewUtility.ApplyState(new FullscreenItem<EmailEditPage>(), TransitionFlags.None);

    /// <summary>Leaves a page for the other one, so back does not return to the page that handed over.</summary>
    internal static void HandOver(FullscreenWindow from, Action openOther)
    {
        if (from.HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
        openOther();
    }
}

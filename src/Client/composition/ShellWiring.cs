using Engine.Promises;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.social.account;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The shell around the screens: the view loader, the dialogs, the loading screen, the terms dialog and the
/// connection's request events.
/// </summary>
internal static class ShellWiring
{
    public static void Defaults(ClientContext c)
    {
        WireViews(c);
        WireDialogs(c);
        WireConnectionEvents(c);
        WireLoadingScreen(c);
        // Until the start scene brings its terms dialog, there are no terms to wait for or to show.
        c.App.TermsPromise = Promise.Resolved;
        c.App.ShowTerms = () => Debug.LogError("the terms are shown by the start scene's dialog, which this scene has not");
    }

    /// <summary>The app's view requests go to the view loader.</summary>
    public static void WireViews(ClientContext c)
    {
        c.App.GetView = (name, user) =>
        {
            if (!TryParseView(name, out var type))
                return Promise<object?>.Rejected(new ArgumentException("no view type named '" + name + "'", nameof(name)));
            return AViewLoader.GetInstance<AView>(type, user).Then(v => (object?)v);
        };
        c.App.ReturnView = (name, user) =>
        {
            if (!TryParseView(name, out var type)) throw new ArgumentException("no view type named '" + name + "'", nameof(name));
            AViewLoader.ReturnInstance(type, user);
        };
        c.App.ActivateView = view =>
        {
            if (view is AView v && v.IsAlive) v.Node.SetActive(true);
            else Debug.LogError("cannot activate " + (view?.ToString() ?? "null") + ": it is not a loaded view");
        };
    }

    private static bool TryParseView(string name, out ViewType type) =>
        Enum.TryParse(name, ignoreCase: false, out type) && Enum.IsDefined(type) && type.ToString() == name;

    /// <summary>The view history's loading-screen hooks go to the start scene's loading overlay.</summary>
    public static void WireLoadingScreen(ClientContext c)
    {
        c.Ui.ShowLoadingScreen = key => LoadingScreen.Show(key, false);
        c.Ui.HideLoadingScreen = LoadingScreen.Hide;
        c.Ui.SetLoadingProgressHandle = LoadingScreen.SetProgressHandle;
    }

    /// <summary>
    /// The popup queue and the terms dialog of the start scene: the event store's after-batch call shows queued
    /// popups, and the game's launch waits for, and the login's "no account yet" answer shows, this terms dialog.
    /// </summary>
    public static void WireTermsDialog(ClientContext c, AcceptTermsDialog termsDialog)
    {
        ArgumentNullException.ThrowIfNull(termsDialog);
        c.ServerEvents.ShowFeedback = Feedback.Show;
        c.App.TermsPromise = () => termsDialog.TermsPromise;
        c.App.ShowTerms = termsDialog.ShowTerms;
    }

    private static void WireDialogs(ClientContext c)
    {
        c.Connection.DialogError = text => Dialog.Error(text);
        c.Shell.DialogError = Dialog.Error;
        c.Shell.DialogYesNo = Dialog.YesNo;
    }

    private static void WireConnectionEvents(ClientContext c)
    {
        var shell = c.Shell;
        shell.AddRequestSlow = h => WebSocketConnection.RequestSlow += h;
        shell.AddRequestTimeout = h => WebSocketConnection.RequestTimeout += h;
        shell.AddRequestCanceled = h => WebSocketConnection.RequestCanceled += h;
        shell.AddRequestFinished = h => WebSocketConnection.RequestFinished += h;
        shell.RemoveRequestSlow = h => WebSocketConnection.RequestSlow -= h;
        shell.RemoveRequestTimeout = h => WebSocketConnection.RequestTimeout -= h;
        shell.RemoveRequestCanceled = h => WebSocketConnection.RequestCanceled -= h;
        shell.RemoveRequestFinished = h => WebSocketConnection.RequestFinished -= h;
    }
}

using System.Globalization;
using Engine.Promises;
using tolvApp.app.scene;
using tolvApp.app.services;
using tolvApp.app.ui;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.social.account;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// What a run has instead of the pieces that are not built yet. Each line stands in for one piece and says
/// so once; the piece's own wiring in <see cref="ClientComposition"/> replaces it, and its line here goes.
/// </summary>
internal static class Placeholders
{
    public static void Install(ClientContext c)
    {
        var na = c.NotAvailable;

        // Models, their files and their change events, until the core wiring connects them.
        var app = c.App;
        // The name "user model" is also used by services.User below, so only the first of the two
        // to be asked logs.
        app.UserId = () => na.Answer<long?>("user model", null);
        // The version is not nullable here, so -1 takes the place of the null that the other model
        // answers give.
        app.ConstantsVersion = () => na.Answer("constants model", -1);
        app.LocalizationVersion = () => na.Answer("localization model", -1);
        app.TryGetUrl = _ => na.Answer<string?>("constants model", null);
        app.SaveConstantsToFile = () => na.Say("constants cache file");
        app.SaveLocalizationToFile = () => na.Say("localization cache file");
        app.AddUserChangedListener = _ => na.Say("user model change event");
        app.AddConstantsChangedListener = _ => na.Say("constants model change event");
        app.AddLocalizationChangedListener = _ => na.Say("localization model change event");
        app.AnalyticsSetUser = () => na.Say("analytics");
        app.InitNextModelManager = () => na.Say("recruit queue manager");
        // The promise resolves with null instead of being rejected, so a caller's success path
        // runs and has to cope with having no view.
        app.GetView = (_, _) => na.Answer("view loader", Promise<object?>.Resolved(null));
        app.ReturnView = (_, _) => na.Say("view loader");
        app.ActivateView = _ => na.Say("view loader");
        // Already resolved, so whatever waits for the terms goes on at once.
        app.TermsPromise = () => na.Answer("accept-terms dialog", Promise.Resolved());
        app.ShowTerms = () => na.Say("accept-terms dialog");

        var services = c.Services;
        services.User = () => na.Answer<IServiceUser?>("user model", null);
        services.Group = () => na.Answer<IServiceGroup?>("club model", null);
        services.Constants = () => na.Answer<IServiceConstants?>("constants model", null);
        services.AddUserChangedListener = _ => na.Say("user model change event");
        services.AddEffectsListener = _ => na.Say("models change event");
        services.SubscribeAnalyticsServerEvents = () => na.Say("server events");

        var models = c.Models;
        // Only the name decides whether a line is logged. The first message dropped appears in the
        // log, and later ones are dropped without a trace, even when their text differs.
        models.DialogError = m => na.Say("error dialog for the models", "dropped (" + m + ")");
        models.DialogOk = (t, m) => na.Say("dialog for the models", "dropped (" + t + ": " + m + ")");
        models.ShowPage = (p, _) => na.Say("pages for the models", "dropped (" + p + ")");
        models.RunGetUser = (id, _) => na.Say("GetUser for the models", "dropped (" + id.ToString(CultureInfo.InvariantCulture) + ")");
        models.RunModifyUserSystem = (n, v) => na.Say("ModifyUserSystem for the models", "dropped (" + n + "=" + v + ")");
        // The handler is not kept, so it never ticks.
        models.SubscribeTick = _ => na.Say("one-second tick for the recruit queue");
        models.Sprite = (_, _) => null;

        // The shell: the connection's request events, the dialogs and the loading screen.
        var shell = c.Shell;
        // One delegate serves all four events and drops the handler, which is why the matching
        // Remove delegates can be empty.
        shell.AddRequestSlow = shell.AddRequestTimeout = shell.AddRequestCanceled = shell.AddRequestFinished =
            _ => na.Say("websocket connection request events");
        shell.RemoveRequestSlow = shell.RemoveRequestTimeout = shell.RemoveRequestCanceled = shell.RemoveRequestFinished = _ => { };
        // Logs directly and not through NotAvailableYet, so each error text reaches the log,
        // repeated ones included.
        shell.DialogError = (message, _) => Debug.LogWarning("Dialog not available yet, error not shown: " + message);
        shell.DialogYesNo = null;
        c.Connection.DialogError = text => Debug.LogWarning("error dialog not available yet, not shown: " + text);
        c.Ui.ShowLoadingScreen = _ => na.Say("loading screen");
        c.Ui.HideLoadingScreen = _ => { };
        c.Ui.SetLoadingProgressHandle = _ => { };

        // The first-run intro and the tutorial.
        IntroPlaceholders.Install(c);
        c.Hud.SendTutorialComplete = _ => na.Say("user requests", "tutorial completion not sent");

        // The game scene's pieces: head-up display, town, daily reward, payments, ads.
        var scene = c.GameScene;
        scene.DailyRewardInit = _ => na.Say("daily reward controller");
        scene.InitResources = _ => na.Say("resource registry");
        scene.SetGlobalTexture = (_, _) => na.Say("global shader textures");
        scene.CreatePaymentController = () => na.Answer<object?>("store payment controller", null);
        scene.FeedbackShow = () => na.Say("feedback queue");
        scene.AdHelperInit = () => na.Say("ads");

        // The popup queue's pages of later steps and the queue's ends of the server events.
        c.Hud.SayNotAvailable = (what, consequence) => na.Say(what, consequence);
        c.Hud.NextOfferPopup = () =>
        {
            // Logs only when the payment model holds an advertised offer. The null returned in
            // either case means there is no popup to show.
            if (Models.payment?.advOffer != null) na.Say("advertised offer page", "offer not shown");
            return null;
        };
        // The activity hub's pages of later steps.
        c.Hud.OpenActivity = page => na.Say(page);
        // Passes LogDebug in place of the default warning, which keeps this line and the two
        // device lines below at debug level.
        c.ServerEvents.ShowFeedback = () => na.Say("popup queue", "nothing shown", Debug.LogDebug);
        c.ServerEvents.SendDeviceIfa = _ => na.Say("device requests for the advertising id", "advertising id not sent", Debug.LogDebug);
        c.ServerEvents.SendDevicePush = (_, _) => na.Say("device requests for the push token", "push token not sent", Debug.LogDebug);

        c.Account.CancelUserDeletion = () =>
        {
            // The resolved promise lets the caller carry on although nothing was sent; this error
            // line, written on each call, is the only sign of it.
            Debug.LogError("account requests not available yet: CancelUserDeletion not sent");
            return Promise.Resolved();
        };

        // Audio until the settings store, the user model and the server events are connected.
        c.Audio.DeviceStore = NewAudioStore();
        // Unlike the model listeners above, this handler is kept: it joins a local event on the
        // audio ports, so raising that event by hand still reaches the audio code.
        c.Audio.SubscribeUserChanged = h =>
        {
            Debug.LogDebug("audio: listening for coin changes on AudioPorts.RaiseUserChanged until the user model is connected");
            c.Audio.UserChangedLocal += h;
        };
        c.Audio.SubscribeUserMessageReceived = h =>
        {
            Debug.LogDebug("audio: listening for user messages on AudioPorts.RaiseUserMessageReceived until the server events are connected");
            c.Audio.UserMessageLocal += h;
        };
        // Only logs; the node is not moved, so it goes when its scene does.
        c.Audio.KeepAcrossScenes = node =>
            Debug.LogDebug($"audio: '{node.Name}' stays in its own scene (no keep-across-scenes hook connected)");
    }


    private static InMemorySettingsStore NewAudioStore()
    {
        // Logged during Install, since the store is created there and not on first use. Volumes
        // set in it last no longer than the store object.
        Debug.LogDebug("audio: volumes are kept in memory until the settings store is connected");
        return new InMemorySettingsStore();
    }
}

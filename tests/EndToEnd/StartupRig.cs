using Client.Tests.TestSupport;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.app;
using tolvApp.app.composition;
using tolvApp.app.scene;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>
/// The whole client start-up on a headless runtime against a local server: the first scene, the start scene
/// with its singletons, the views and the real connection. Frames are stepped by the test; client time is the
/// sum of the steps. A rig over an existing data folder is a later run of the client on the same device.
/// </summary>
public sealed class StartupRig : HeadlessClientRig
{
    public StartupRig(Uri endpoint, string? dataDirectory = null, Action? beforeStart = null, string language = "en", int width = 1280, int height = 720)
        : base("e2e-startup-", dataDirectory, width, height)
    {
        // The start-up gives the test's thread the chosen language's culture; the next test gets its own back.
        _culture = (System.Globalization.CultureInfo.CurrentCulture, System.Globalization.CultureInfo.CurrentUICulture);
        Request.SetEndpoint(endpoint.ToString());
        ConnectionPorts.Current.Cache = new SocketHttpCacheDummy();
        ConnectionPorts.Current.NextRandom = new Random(7).NextDouble;
        // A store that knows the app, as the built-in server gives it one; purchases need the server's key too.
        ClientComposition.WireShipped(Context, Runtime, new tolvApp.shop.ShopSettings { StoreKey = "startup-rig-store", EndpointIsLocal = true });
        beforeStart?.Invoke();
        Bootstrap.PreferredLanguage = language;
        StartSceneBuilder.Register(Runtime, Context);
        new Node("Init").AddComponent<Init>();
    }

    public Bootstrap? Bootstrap => Find<Bootstrap>();
    public App? App => Find<App>();

    /// <summary>The home view: the town's stage, or the placeholder where no town is wired.</summary>
    public bool HomeShown => Find<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true }
        || GameController.instance is { homePlaceholder: { } home } && home.Node.ActiveInHierarchy;
    public bool StartupScreenHeld => LoadingScreen.Instance is { IsHeld: true };
    public Dialog.Model? DialogShown => Dialog.Instance?.Shown;

    public bool Logged(string text) => Log.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    protected override bool SleepWhileAdvancing => true;

    // A whole start-up (scenes, login, the town) under a loaded machine: a generous deadline.
    public void StartUp() => StartUp(60);

    public void StartUp(double realSeconds)
    {
        try { PumpUntil(() => Bootstrap is { Finished: true } && HomeShown, "the start-up", realSeconds); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + " (" + InRun(StartState) + ")", e); }
    }

    /// <summary>Where an unfinished start-up stands, with the client's last log lines.</summary>
    private string StartState()
    {
        var lines = Log.TakeLast(12).Select(e => e.Level + " " + (e.Message.Length > 200 ? e.Message[..200] + "..." : e.Message));
        return "bootstrap finished: " + (Bootstrap?.Finished == true) + ", home shown: " + HomeShown
            + ", logged in: " + WebSocketConnection.IsLoggedIn() + ", client time " + Clock.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            + " s; last lines: " + string.Join(" | ", lines);
    }

    /// <summary>Opens a page over the home view, lets it settle, runs <paramref name="look"/> on it and goes home again.</summary>
    public void Visit<T>(string what, IHistoryItem item, Action look) where T : Component
    {
        InRun(() => ViewUtility.ApplyState(item, TransitionFlags.None));
        PumpUntil(() => Find<T>() is { Node.ActiveInHierarchy: true }, "the " + what);
        Advance(1);
        InRun(look);
        InRun(() => ViewUtility.Home());
        PumpUntil(() => HomeShown, "the home view after the " + what);
    }

    public T? Find<T>() where T : class
    {
        foreach (var scene in Runtime.Scenes.LoadedScenes)
            if (scene.FindComponent<T>() is { } c) return c;
        return null;
    }

    private readonly (System.Globalization.CultureInfo Culture, System.Globalization.CultureInfo UiCulture) _culture;

    protected override void BeforeRelease()
    {
        ClientData.Preferences.Save();
        System.Globalization.CultureInfo.CurrentCulture = _culture.Culture;
        System.Globalization.CultureInfo.CurrentUICulture = _culture.UiCulture;
    }
}

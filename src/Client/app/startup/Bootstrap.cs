using Engine.Core;
using tolvApp.app.services;
using tolvApp.app.ui;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.app;

/// <summary>
/// The start scene's start-up: brings the singletons up in a fixed order, reads the cached texts and
/// configuration, preloads the views, opens the connection, waits for the first login and launches the game.
/// While the app is paused after the first login the connection is closed.
/// </summary>
public sealed class Bootstrap : Component
{
    /// <summary>The environment name handed to the online-services initialiser.</summary>
    public const string OnlineServicesEnvironment = "production";

    // Set by the start scene's builder, in this order.
    public AvatarItemData? avatarItemData;
    public NetworkStatus? networkStatus;
    public Logging? loggingSingleton;
    public LoadingScreen? loadingScreenSingleton;
    public Dialog? dialogSingleton;
    public SoundController? soundControllerSingleton;
    public Feedback? feedbackSingleton;
    public App? appSingleton;

    private Action? _activationHandler;
    private Action<bool>? _pauseHandler;

    /// <summary>The language setting of this run (command line or environment); null lets the locale choose.</summary>
    internal static string? PreferredLanguage
    {
        get => S.PreferredLanguage;
        set => S.PreferredLanguage = value;
    }

    /// <summary>The platform's online-services initialiser; the desktop has none, so it completes at once.</summary>
    internal static Func<string, Task> InitializeOnlineServices
    {
        get => S.InitializeOnlineServices;
        set => S.InitializeOnlineServices = value;
    }

    private sealed class RunState
    {
        public string? PreferredLanguage;
        public Func<string, Task> InitializeOnlineServices = DesktopOnlineServices;
        public bool OnlineServicesNoticed;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The running start-up, for callers that wait for its end (tests, the home-frame probe).</summary>
    public Task? Sequence { get; private set; }

    /// <summary>True once the game was launched and the start-up screen released.</summary>
    public bool Finished { get; private set; }

    protected override void Awake()
    {
        _pauseHandler = OnApplicationPause;
        VarkAppController.RegisterAppPauseHandler(_pauseHandler);
        _activationHandler = OnAppDidBecomeActive;
        VarkAppController.RegisterAppDidBecomeActiveHandler(_activationHandler);
    }

    protected override void OnDestroy()
    {
        if (_pauseHandler != null) VarkAppController.UnregisterAppPauseHandler(_pauseHandler);
        _pauseHandler = null;
    }

    /// <summary>Runs the start-up once: the handler takes itself off before the sequence starts.</summary>
    public void OnAppDidBecomeActive()
    {
        VarkAppController.UnregisterAppDidBecomeActiveHandler(_activationHandler);
        _activationHandler = null;
        var sequence = Init();
        Sequence = sequence;
        // The sequence chose the language before its first wait, but a culture set inside it does not
        // outlive it; applied here, outside any async method, it holds for every frame.
        Locale.ApplyDisplayCulture();
        _ = ReportFailure(sequence);
    }

    private static async Task ReportFailure(Task sequence)
    {
        try
        {
            await sequence;
        }
        catch (Exception e)
        {
            // The start-up screen stays up and Feedback stays blocked: the player can only quit and retry.
            Debug.LogException("start-up failed", e);
            Dialog.Error(Localization.Text("errServerGeneral"));
        }
    }

    /// <summary>The start-up sequence; only steps 15 and 17 wait.</summary>
    public async Task Init()
    {
        var app = Required(appSingleton, nameof(appSingleton));
        DailyRewardController.Suspend(this);
        Locale.Init(PreferredLanguage);
        Logging.Init(Required(loggingSingleton, nameof(loggingSingleton)));
        var (localization, constants) = InitCachedModels();
        Required(networkStatus, nameof(networkStatus)).Init();
        ResourceHolder.InitAvatarItems(Required(avatarItemData, nameof(avatarItemData)));
        SoundController.Init(Required(soundControllerSingleton, nameof(soundControllerSingleton)));
        Required(loadingScreenSingleton, nameof(loadingScreenSingleton)).Init();
        Dialog.Init(Required(dialogSingleton, nameof(dialogSingleton)));
        Feedback.InitAndBlock(Required(feedbackSingleton, nameof(feedbackSingleton)), this);
        LoadingScreen.ShowStartup();
        LoadingScreen.SetProgress(this, 0.2f);
        TrackingHelper.Init();
        var preload = app.PreloadScenes();

        var login = WebSocketConnection.Init();
        var backendLess = InitBackendLessStuff(localization, constants);
        // Both are awaited even when one fails; the first failure is raised afterwards.
        try { await Task.WhenAll(login, backendLess); }
        catch { }
        await login;
        await backendLess;

        LoadingScreen.SetProgress(this, 0.8f);
        await app.LaunchGame(preload);
        TrackingHelper.HandleTrackingStatus(DoConnectionDependingStuff);
        LoadingScreen.HideStartup();
        DailyRewardController.Resume(this);
        Feedback.RemoveFeedbackBlocker(this);
        Finished = true;
        Debug.Log("start-up finished");
    }

    /// <summary>Reads the cached localization and constants, offers them to their models and announces what was taken.</summary>
    public static (Localization localization, Constants constants) InitCachedModels()
    {
        var localization = Localization.TryReadFromFile();
        var constants = Constants.TryReadFromFile();
        Localization.MaybeUpdate(localization);
        Constants.MaybeUpdate(constants);
        var mask = Localization.FireIfUpdated() | Constants.FireIfUpdated();
        Models.MaybeFire(mask);
        return (localization, constants);
    }

    /// <summary>What needs no server: the online services, the App and the games service.</summary>
    public async Task InitBackendLessStuff(Localization localization, Constants constants)
    {
        var services = InitializeOnlineServices(OnlineServicesEnvironment);
        Required(appSingleton, nameof(appSingleton)).Init(localization, constants);
        PlayPlatformHelper.Init();
        await services;
    }

    /// <summary>The tracking callback: push messaging, attribution, analytics and the games-service reporter.</summary>
    public static void DoConnectionDependingStuff(bool isUserTrackingEnabled) =>
        ServiceStartup.DoConnectionDependingStuff(isUserTrackingEnabled);

    /// <summary>Closes the connection while paused and reopens it on resume, once the first login happened.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!WebSocketConnection.IsInitialized) return;
        if (paused)
        {
            WebSocketConnection.Disconnect();
            return;
        }
        AttributionHelper.OnResume();
        WebSocketConnection.Connect();
    }

    private static Task DesktopOnlineServices(string environment)
    {
        var s = S;
        if (!s.OnlineServicesNoticed)
        {
            s.OnlineServicesNoticed = true;
            Debug.Log("online services (" + environment + ") do not exist on the desktop: nothing to initialise");
        }
        return Task.CompletedTask;
    }

    private static T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException("Bootstrap." + field + " is not set in the start scene");
}

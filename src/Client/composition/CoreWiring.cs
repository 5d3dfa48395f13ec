/*
 * Fills a client context's ports, the replaceable delegates and small stores through which the
 * client's parts reach each other. Defaults runs first: it gives the ports a first behaviour and
 * then hands over to the private Wire methods for the state model, the requests and the sound, and
 * to WireServerEvents. WireCore must follow, as it replaces several of those first answers with
 * ones that use the locale, the helpers and the stored user settings; run the other way round,
 * Defaults would undo it. Most lambdas look up Models, App, Locale or Runtime when called, so
 * wiring may happen before these exist, and missing state gives null, zero, -1 or a logged error.
 * The private classes at the end adapt the models and data stores to the interfaces the ports
 * expect.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Engine;
using Engine.Core;
using Engine.Promises;
using tolvApp.app.services;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The run's core: the state model, the settings stores, the locale and formats, the connection, the platform
/// services and the server events; what each of them does on its own, and what the shipped client connects.
/// </summary>
internal static class CoreWiring
{
    /// <summary>What each part does on its own, without the others: connection state, device, clock, formats.</summary>
    public static void Defaults(ClientContext c)
    {
        var app = c.App;
        app.IsConnectionOpen = WebSocketConnection.IsOpen;
        app.IsLoggedIn = WebSocketConnection.IsLoggedIn;
        // From the game's launch on, the end of every action raises the stored events.
        var raiseInstalled = false;
        app.InstallServerEventRaise = () =>
        {
            // Without this guard a second call would add a second handler, and each finished
            // action would raise the stored events twice.
            if (raiseInstalled) return;
            raiseInstalled = true;
            // Held in a variable so that the teardown removes the same delegate that was added. It
            // reads the Raise port at each call, so a port replaced later is still honoured.
            Action raise = () => c.ServerEvents.Raise();
            AbstractAction.ActionFinished += raise;
            // ActionFinished is a static event and would keep this handler, and with it the
            // context, alive after the run; the context therefore gets the matching removal to
            // own.
            c.Own(new Teardown(() => AbstractAction.ActionFinished -= raise));
        };
        c.ServerEvents.AddEvents = ServerEventStore.AddEvents;
        c.ServerEvents.Raise = ServerEventStore.Raise;
        // The desktop has three quality presets and runs the best.
        var quality = 2;
        // The level is an index into these names, so the starting value 2 means High. Setting a
        // level only changes the captured number.
        app.QualityNames = () => ["Low", "Medium", "High"];
        app.QualityLevel = () => quality;
        app.SetQualityLevel = q => quality = q;

        var models = c.Models;
        // This and the next few model ports are first answers that need no locale and no stored
        // settings; WireCore replaces the language, the two formats, the coin price and the user
        // store.
        models.LanguageCode = () => "en";
        models.FormatTime = ModelPorts.DefaultFormatTime;
        models.ShortNum = ModelPorts.DefaultShortNum;
        models.GetCoinsForTime = ModelPorts.DefaultCoinsForTime;
        models.ShuffledIndexes = ModelPorts.DefaultShuffle;
        models.UserStore = new ModelPorts.MemoryUserStore();
        // Whole mebibytes of the memory the garbage collector may use, which a container limit can
        // put below the machine's own: 8589934592 bytes give 8192.
        models.DeviceMemoryMb = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

        var connection = c.Connection;
        // These three go through OnApp, which looks for the App only when the screen is wanted, so
        // a connection that fails early logs an error instead of hitting a null App.
        connection.ShowUpdateScreen = () => OnApp("update screen", a => a.ShowUpdateScreen());
        connection.ShowBlockedScreen = () => OnApp("user-blocked screen", a => a.ShowBlockedScreen());
        connection.ShowMaintenanceScreen = () => OnApp("maintenance screen", a => a.ShowMaintenanceScreen());
        connection.ShowTerms = App.ShowTerms;
        connection.ConnectPlatform = PlayPlatformHelper.ConnectPlatform;
        // The engine's queue, not the app's: the connection opens before App.Init opens that one.
        connection.SocketFactory = new NetWebSocketFactory(action =>
        {
            // The runtime is looked up for each action, so a factory made before the runtime
            // exists uses its queue as soon as there is one.
            if (Runtime.CurrentOrNull is { } runtime) runtime.Queue.Post(action);
            else Clock.InvokeLater(action);
        });
        connection.NextRandom = Random.Shared.NextDouble;
        connection.LanguageCode = () => Locale.CurrentLanguage?.TwoLetterIsoLanguageName ?? "en";

        // The desktop has no advertising-id service.
        c.ServerEvents.AdvertisingId = () => "";
        c.ServerEvents.HandleTrackingStatus = TrackingHelper.HandleTrackingStatus;
        c.ServerEvents.RequestPushToken = PushMessagingHelper.RequestToken;

        var services = c.Services;
        services.PostToMainThread = action =>
        {
            // With no runtime there is no queue to post to, so the action runs at once on the
            // calling thread, before this call returns.
            var runtime = Runtime.CurrentOrNull;
            if (runtime != null) runtime.Queue.Post(action);
            else action();
        };
        services.CreateNativeObject = InstallReferrerNative.CreateDesktop;
        services.ApplicationContext = () => null;
        CultureInfo? savedCulture = null, savedUiCulture = null;
        services.SetCulture = culture =>
        {
            // Only the first call saves. Starting from en-US, setting de-DE and then fr-FR still
            // resets to en-US; saving each time would bring back de-DE. The current culture
            // belongs to the calling thread, so set and reset must come from the same one.
            savedCulture ??= CultureInfo.CurrentCulture;
            savedUiCulture ??= CultureInfo.CurrentUICulture;
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        };
        services.ResetCulture = () =>
        {
            if (savedCulture != null) CultureInfo.CurrentCulture = savedCulture;
            if (savedUiCulture != null) CultureInfo.CurrentUICulture = savedUiCulture;
            // Cleared so that the next set saves afresh, and so that a reset without a set before
            // it changes nothing.
            savedCulture = savedUiCulture = null;
        };

        c.Shell.IsSocketOpen = () => c.App.IsConnectionOpen();
        // Asked off the main thread, and where the system tells of its network changes only then (with a slow
        // fallback): each answer reads files and allocates.
        var network = new NetworkReachability(NetworkAvailable, NetworkReachability.DefaultInterval, NetworkReachability.WatchSystem);
        c.Own(network);
        // Bound to the instance the context owns, so the answers are only good for as long as the
        // context keeps it.
        c.Shell.IsNetworkReachable = network.IsAvailable;

        var ui = c.Ui;
        // Gives no decision yet; the game scene's wiring puts the constants' answer here when the
        // client ships.
        ui.ShouldUnloadAssets = () => null;
        // The App port is assigned further down, in WireModels. The lambda reads it when called;
        // copying the delegate here would take whatever it held before.
        ui.AddConstantsChangedListener = h => c.App.AddConstantsChangedListener(h);
        ui.FindCanvas = CanvasSorting.Find;
        ui.ApplicationVersion = () => ClientOptions.AppVersion;
        ui.SafeArea = () =>
        {
            // The whole window counts as safe, from the origin to its full size; without a runtime
            // or a window the result is Rect's default value.
            var w = Runtime.CurrentOrNull?.Backend.Window;
            return w == null ? default : new Rect(0, 0, w.Width, w.Height);
        };
        ui.TouchCount = () => Runtime.CurrentOrNull?.Pointers.DownCount ?? 0;

        var scene = c.GameScene;
        scene.UserIteration = () => Models.user?.iteration;
        scene.FireTutorialComplete = AnalyticsHelper.FireTutorialComplete;
        // Listens with the group and all masks combined. Removal names only the handler, so
        // callers must pass the delegate they added, not a new lambda with the same body.
        scene.AddGroupWarListener = h => Models.AddListener(Models.Types.group | Models.Types.all, h);
        scene.RemoveGroupWarListener = h => Models.RemoveListener(h);

        WireModels(c);
        WireRequestSenders(c);
        WireServerEvents(c);
        WireAudio(c);
    }

    /// <summary>The state model's readers, its change events and its cache files.</summary>
    private static void WireModels(ClientContext c)
    {
        var app = c.App;
        app.UserId = () => Models.user?.userID;
        // -1 stands for no constants loaded, as it does for the localization below.
        app.ConstantsVersion = () => Models.con?.version ?? -1;
        app.LocalizationVersion = () => Models.i18n?.version ?? -1;
        app.TryGetUrl = key => Models.con?.game.TryGetUrl(key);
        // The held copy is written as it is now; a newer one asked for meanwhile replaces it.
        app.SaveConstantsToFile = () => { if (Models.con is { } con) c.FileWrites.Post("con", con.SaveToFile); };
        // Uses a key of its own, so a waiting localization write and a waiting constants write do
        // not replace each other.
        app.SaveLocalizationToFile = () => { if (Models.i18n is { } i18n) c.FileWrites.Post("i18n", i18n.SaveToFile); };
        app.AddUserChangedListener = h => User.Changed += h;
        app.AddConstantsChangedListener = h => Constants.Changed += h;
        app.AddLocalizationChangedListener = h => Localization.Changed += h;
        app.InitNextModelManager = NextModelManager.Init;
        app.AnalyticsSetUser = () => AnalyticsHelper.SetUser(c.Services.User());

        var models = c.Models;
        models.DialogError = m => Dialog.Error(m);
        models.DialogOk = Dialog.Ok;
        // The end of a chain: the club wiring captures the port's current value and falls back to
        // it for pages it does not know. Assigning this after such a wiring would drop its pages.
        models.ShowPage = (page, _) => Debug.LogError("no page opens for '" + page + "'");
        models.SubscribeTick = h => App.Tick += h;
        models.Sprite = ResourceHolder.SpriteByName;

        var services = c.Services;
        // Each call makes a new wrapper around the user held at that moment. A wrapper kept by the
        // caller goes on reading the old object once Models.user is replaced, so ask again rather
        // than store it.
        services.User = () => Models.user is { } u ? new ServiceUser(u) : null;
        services.Group = () => Models.group is { } g ? new ServiceGroup(g) : null;
        services.Constants = () => Models.con is { } k ? new ServiceConstants(k) : null;
        services.AddUserChangedListener = h => User.Changed += h;
        services.AddEffectsListener = h => Models.AddListener(Models.Types.effects, h);
    }

    /// <summary>The requests the models, the server events, the tutorial and the account send.</summary>
    private static void WireRequestSenders(ClientContext c)
    {
        c.Models.RunModifyUserSystem = static (name, value) => new ModifyUserSystem(name, value).Run();
        c.Models.RunGetUser = (userID, then) => new GetUser(userID).Run(r =>
        {
            // An answer without a user is dropped and the callback does not run, so callers must
            // not count on being called back.
            if (r.user != null) then(r.user);
        });
        c.ServerEvents.SendDeviceIfa = static ifa => new SetDeviceIfa(ifa).Run();
        c.ServerEvents.SendDevicePush = static (provider, token) => new SetDevicePush(provider, token).Run();
        c.Hud.SendTutorialComplete = name => new ModifyUserSystem("tutorialComplete", name).Run();
        c.Account.CancelUserDeletion = () =>
        {
            // Returned while still open; the request's success or failure callback settles it
            // later.
            var answered = new Promise();
            new CancelUserDeletion(new ActionButton()).Run(_ => answered.Resolve(), answered.Reject);
            return answered;
        };
    }

    /// <summary>
    /// The sound controller keeps its volumes in the device settings, survives scene changes and hears the
    /// player's coins and the received messages.
    /// </summary>
    private static void WireAudio(ClientContext c)
    {
        c.Audio.DeviceStore = new DeviceIntStore();
        // Turns the plain change event into one that carries the coins, and skips changes that
        // leave no user to read them from.
        c.Audio.SubscribeUserChanged = h => User.Changed += () =>
        {
            if (Models.user is { } u) h(u.coin);
        };
        c.Audio.SubscribeUserMessageReceived = handler => c.Own(c.Events.Subscribe<UserMessageEvent>(_ => handler()));
        c.Audio.KeepAcrossScenes = node => Runtime.Current.Scenes.KeepAcrossScenes(node);
    }

    /// <summary>The state model, the settings store, the locale, the formatting helpers, audio and the platform services.</summary>
    public static void WireCore(ClientContext c)
    {
        // A missing text shows up on screen as a marker instead of failing: the key shop.title
        // without a text gives #ERROR-Key(shop.title). The same happens while no localization is
        // loaded.
        c.Utilities.Text = key => Models.i18n?.Get(key) ?? "#ERROR-Key(" + key + ")";
        c.Utilities.Prices = new ModelPrices();
        c.Utilities.DeviceSettings = new DeviceSettings();

        var models = c.Models;
        models.LanguageCode = () => Locale.CurrentLanguage?.TwoLetterIsoLanguageName ?? "en";
        models.FormatTime = Utilities.FormatTime;
        models.ShortNum = (n, signed) => Utilities.ShortNum(n, signed);
        models.GetCoinsForTime = BuyAndStart.GetCoinsForTime;
        // Replaces the memory store without copying it, so values written there before this point
        // are not found here.
        models.UserStore = new UserStore();

        var services = c.Services;
        services.PostToMainThread = App.InvokeLater;
        // Replaced together with the reset below, because the reset from Defaults restores only
        // what its own set saved. Without a current language both do nothing.
        services.SetCulture = culture => Locale.CurrentLanguage?.SetCulture(culture);
        services.ResetCulture = () => Locale.CurrentLanguage?.ResetCulture();
    }

    /// <summary>The requests the models and the server events send, and the log upload's address.</summary>
    public static void WireRequests(ClientContext c)
    {
        // An endpoint on its way sets the address itself once it is taken.
        if (!Request.EndpointPending) c.Logging.RequestBaseUrl = Request.BASE_URL.ToString();
    }

    /// <summary>The analytics wrapper and the sound controller listen to the server events they report or play.</summary>
    public static void WireServerEvents(ClientContext c)
    {
        // Belongs to one run of this method. Wiring again installs a new closure with a fresh
        // flag, which no longer knows of subscriptions already made.
        var analyticsSubscribed = false;
        c.Services.SubscribeAnalyticsServerEvents = () =>
        {
            // A second call adds nothing, so no event is reported twice.
            if (analyticsSubscribed) return;
            analyticsSubscribed = true;
            var bus = c.Events;
            // The context owns each subscription, so a new event reported here needs the same
            // wrapping to end with the others.
            c.Own(bus.Subscribe<FreeCoinEarnEvent>(e => AnalyticsHelper.OnFreeCoinEarnEvent(e.clazz, e.coin)));
            c.Own(bus.Subscribe<PaymentCoinEarnEvent>(e => AnalyticsHelper.OnPaymentCoinEarnEvent(e.productID, e.coin)));
            c.Own(bus.Subscribe<GroupJoinedEvent>(_ => AnalyticsHelper.OnGroupJoinedEvent()));
            c.Own(bus.Subscribe<AchievementEvent>(OnAchievement));
            c.Own(bus.Subscribe<RankUpEvent>(e => AnalyticsHelper.OnRankUpEvent(e.newRank)));
            c.Own(bus.Subscribe<PaidCentEvent>(e => AnalyticsHelper.OnPaidCentEvent(e.paidCent, e.previousPaidCent)));
            c.Own(bus.Subscribe<MainLevelEvent>(e => AnalyticsHelper.OnMainLevelEvent(e.level)));
        };
    }

    private static void OnAchievement(AchievementEvent e)
    {
        // The event can arrive without its achievement; reading the id would then throw inside the
        // event's delivery, so it is logged and left out of the analytics.
        if (e.achievement == null)
        {
            Debug.LogWarning("achievement event without achievement: not reported");
            return;
        }
        AnalyticsHelper.OnAchievementEvent(e.achievement.acvId);
    }

    /// <summary>
    /// Runs the action on the App if there is one; the text serves only to name the screen in the
    /// error.
    /// </summary>
    private static void OnApp(string what, Action<App> show)
    {
        var app = App.InstanceOrNull;
        if (app == null) Debug.LogError("no App to show the " + what);
        else show(app);
    }

    /// <summary>
    /// True means that a network interface is up, not that the server answers.
    /// </summary>
    private static bool NetworkAvailable()
    {
        // If the system cannot tell, the network counts as available, so a failed query does not
        // by itself make the client look offline.
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return true; }
    }

    private sealed class ModelPrices : ICoinPriceSource
    {
        /// <summary>
        /// Zero covers both an empty purse and a town or wares not loaded yet; callers cannot tell
        /// the two apart.
        /// </summary>
        public long Money => Models.town?.wares?.money ?? 0;
        public double GetMaxProduction(string ware) => Models.town?.maxProduction.GetValueOrDefault(ware) ?? 0;
        /// <summary>
        /// Also zero for a ware without a trade entry, so check before dividing by it.
        /// </summary>
        public double GetAveragePrice(string ware) => Models.con?.tradeWares.GetValueOrDefault(ware)?.average ?? 0;
    }

    private sealed class DeviceSettings : IDeviceSettings
    {
        /// <summary>
        /// Asks for the key first, so that the caller's default, which may be null, is returned
        /// only when nothing is stored.
        /// </summary>
        public string? GetString(string key, string? defaultValue) =>
            DataStore.Device.HasKey(key) ? DataStore.Device.GetString(key) : defaultValue;
        public void SetString(string key, string value) => DataStore.Device.SetString(key, value);
    }

    private sealed class DeviceIntStore : ISettingsStore
    {
        public bool HasKey(string key) => DataStore.Device.HasKey(key);
        public int GetInt(string key, int defaultValue) => DataStore.Device.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => DataStore.Device.SetInt(key, value);
    }

    private sealed class UserStore : ModelPorts.IUserStore
    {
        /// <summary>
        /// Goes to the user's store, unlike the sound volumes above, which stay with the device.
        /// The store is looked up at each call and not held.
        /// </summary>
        public int GetInt(string key, int defaultValue) => DataStore.User.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => DataStore.User.SetInt(key, value);
        public void DeleteKey(string key) => DataStore.User.DeleteKey(key);
    }

    private sealed class ServiceUser(User u) : IServiceUser
    {
        public int userID => u.userID;
        public int partnerID => u.partnerID;
        public int coin => u.coin;
        public bool ads => u.ads;
        public int completedQuestsCount => u.GetCompletedQuestsCount();
        /// <summary>
        /// Evaluated anew at each enumeration, so it shows the progress of that moment; copy it to
        /// a list to keep a snapshot.
        /// </summary>
        public IEnumerable<ServiceAchievementProgress> achievements =>
            u.achievements.Select(a => new ServiceAchievementProgress(a.Key, a.Value.progress));
        public IReadOnlyDictionary<string, int> socialRankings => u.socialRankings;
    }

    private sealed class ServiceGroup(Group g) : IServiceGroup
    {
        /// <summary>
        /// A group object can be present without an existing group, so a non-null result from the
        /// Group port is not enough; check this too.
        /// </summary>
        public bool exists => g.Exists();
        public int groupID => g.groupID;
        public IReadOnlyDictionary<string, int> socialRankings => g.socialRankings;
    }

    private sealed class ServiceConstants(Constants k) : IServiceConstants
    {
        /// <summary>
        /// Follows the Try pattern: on false the outputs are only fillers, an empty id and 0, so
        /// callers must look at the result first.
        /// </summary>
        public bool TryGetUserAchievement(int acvId, out string googlePlayID, out int socialRequired)
        {
            if (k.userAchievements.TryGetValue(acvId, out var a))
            {
                googlePlayID = a.googlePlayID;
                socialRequired = a.GetSocialRequired();
                return true;
            }
            googlePlayID = "";
            socialRequired = 0;
            return false;
        }

        /// <summary>
        /// Looks up by ranking name under the same rule: the id means something only when the
        /// result is true.
        /// </summary>
        public bool TryGetSocialRanking(string name, out string googlePlayID)
        {
            if (k.socialRankings.TryGetValue(name, out var r))
            {
                googlePlayID = r.googlePlayID;
                return true;
            }
            googlePlayID = "";
            return false;
        }
    }
}

/// <summary>Ends a subscription made with an add and a remove.</summary>
internal sealed class Teardown(Action end) : IDisposable
{
    /// <summary>
    /// Runs the action at each call, with no guard against a second one, so the action must bear
    /// repeating. Removing an event handler does: once it is gone, removing it again has no effect.
    /// </summary>
    public void Dispose() => end();
}

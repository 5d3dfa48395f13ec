using System.Globalization;
using System.Net.NetworkInformation;
using Engine;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.app.scene;
using tolvApp.app.services;
using tolvApp.app.ui;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.shop;
using tolvApp.shop.ads;
using tolvApp.social.account;
using tolvApp.social.chat;
using tolvApp.models.chat;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The one place that knows both ends: it makes a run's <see cref="ClientContext"/> and points each part's
/// ports at the parts that serve them. <see cref="Compose"/> gives a run with the parts that stand alone
/// connected and placeholders for the rest (what a test starts from); <see cref="WireShipped"/> adds what the
/// shipped client connects on top.
/// </summary>
public static class ClientComposition
{
    /// <summary>A new run: fresh ports with their defaults and the placeholders of what is not built yet.</summary>
    public static ClientContext Compose()
    {
        var c = new ClientContext();
        Placeholders.Install(c);
        Defaults(c);
        WireBattleReports(c);
        WireTutorialHints(c);
        WireClubWarPorts(c);
        WireBattleSetup(c);
        WireTownBattles(c);
        WireDuelDetails(c);
        c.Verify();
        c.Begin();
        return c;
    }

    /// <summary>Everything the shipped client connects for a run, before the first scene loads.</summary>
    /// <param name="shop">The shop's settings; none gives a store that knows no app (no signing key).</param>
    public static void WireShipped(ClientContext c, Runtime runtime, ShopSettings? shop = null)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(runtime);
        WireCore(c);
        WireRequests(c);
        WireServerEvents(c);
        WireViews(c);
        SpriteAtlasProvider.Init();
        WireDialogs(c);
        WireConnectionEvents(c);
        WireGameScene(c, runtime);
        WireFinishedEnds(c, runtime);
        WireShop(c, shop);
        WireShopWindow();
        WireShopItems();
        WireChat(c);
        WireFeedbackPages();
        WireClubEconomy();
        WireClubs(c);
        WireProfiles(c);
        WireBattles(runtime);
        tolvApp.social.avatar.AvatarPagesBuilder.Register();
        tolvApp.battle.reports.ReportsBuilder.Register();
        WireTownEconomy(c);
        WireGuidance(c);
        WireSurvival(c, runtime);
        WireTownEconomy2();
        WireClubWars(c);
        tolvApp.battle.setup.BattleSetupBuilder.RegisterPages();
        WireCampaign(c);
    }

    /// <summary>
    /// The campaign map, the challenge ladder, the region-cleared page and the battle guide: the hub's and the
    /// quest tracker's entries and the intro's guide step.
    /// </summary>
    private static void WireCampaign(ClientContext c)
    {
        tolvApp.battle.campaign.CampaignPagesBuilder.Register();
        tolvApp.battle.guide.BattleGuideBuilder.Register();
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            switch (page)
            {
                case "MapPage":
                    // The intro opens the map for two steps in a row: the second finds it shown already.
                    if (ViewUtility.CurrentState.Items.Any(i => i is FullscreenItem<tolvApp.battle.campaign.MapPage>)) return;
                    ViewUtility.ApplyState(new FullscreenItem<tolvApp.battle.campaign.MapPage>(), TransitionFlags.None);
                    break;
                case "MapPage details":
                    ViewUtility.ApplyState(new FullscreenItem<tolvApp.battle.campaign.MapPage>(p => p.ShowDetails()), TransitionFlags.None);
                    break;
                case "Challenge":
                    ViewUtility.ApplyState(new FullscreenItem<tolvApp.battle.campaign.Challenge>(), TransitionFlags.None);
                    break;
                default:
                    others(page);
                    break;
            }
        };
        var laterSteps = c.Hud.IntroLaterStep;
        c.Hud.IntroLaterStep = step => step == IntroStep.BattleGuide ? BattleGuide.ShowForIntro() : laterSteps(step);
    }

    /// <summary>The attack set-up and the town defence editor on the stages, their pages, and the intro's first battle on them.</summary>
    private static void WireBattleSetup(ClientContext c)
    {
        c.Battles.ShowStart = (stage, target, units) => tolvApp.battle.setup.BattleSetupWiring.ShowStart(stage, target, units);
        c.Battles.ShowDefense = (stage, page) => tolvApp.battle.setup.BattleSetupWiring.ShowDefense(stage, page);
        var laterSteps = c.Hud.IntroLaterStep;
        c.Hud.IntroLaterStep = step => tolvApp.battle.setup.BattleSetupIntro.Handles(step) ? tolvApp.battle.setup.BattleSetupIntro.Step(step) : laterSteps(step);
        c.Battles.BattleStartUiItem = provider => new EmbeddedFullscreenItem<tolvApp.battle.start.BattleStartUiController>(p => p.Init(provider));
    }

    /// <summary>The first-run intro of the game scene: who reads whether it runs, its start and its steps.</summary>
    private static void WireIntro(ClientContext c)
    {
        static bool Running() => IntroController.current is { IsAlive: true } i && i.IsRunning();
        c.Ui.IsIntroRunning = Running;
        c.Hud.IsIntroRunning = Running;
        c.Hud.ContinueIntro = () => IntroController.current?.Continue();
        // The town subscribes while the scene builds, before the intro starts: it must still see the steps.
        var listeners = new IntroStepListeners();
        c.GameScene.StartIntro = (component, onComplete) =>
        {
            if (component is IntroController intro)
            {
                listeners.Attach(intro);
                intro.StartIntro(onComplete);
            }
            else Debug.LogError("game scene has no intro controller: the intro does not run");
        };
        c.Hud.SubscribeIntroSteps = listeners.Subscribe;
    }

    /// <summary>The activity hub, the quests page and the daily reward among the pages.</summary>
    private static void WireGuidance(ClientContext c)
    {
        ActivityHubBuilder.Register();
        QuestsBuilder.Register();
        // The training tip's popup goes on to the training guide.
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            if (page == nameof(TrainingGuide)) TrainingGuide.Open();
            else others(page);
        };
    }

    /// <summary>The hints the town, the avatar builder and the own profile offer to the popup queue.</summary>
    private static void WireTutorialHints(ClientContext c)
    {
        // A hint offered before the game scene made the queue has nowhere to show: it is offered again later.
        static void Offer(params Func<ATutorialStep>[] steps)
        {
            if (Feedback.instance == null || IntroDue()) return;
            foreach (var step in steps) Feedback.AddTutorialStep(step());
            Feedback.MaybeShowTutorial();
        }
        // The game scene builds the town before it starts the intro: tips offered in between would show over
        // the whole intro, as tips pass the queue's blockers. The town offers them again at its next change.
        static bool IntroDue() => Models.user?.iteration == 1 && IntroController.current is not { IsAlive: true, CurrentStep: IntroStep.Completed };
        c.Hud.OfferTownHints = () => Offer(Tutorial.TrainingStep, Tutorial.ChurchReadyStep, Tutorial.EnergyStep);
        c.Account.ShowAvatarTutorial = () => Offer(Tutorial.AvatarStep);
        c.Profile.ShowProfileTutorial = () => Offer(Tutorial.ProfileStep);
    }

    /// <summary>A live battle's end opens its report over the battle's end items, with the open animation and the double-loot offer.</summary>
    private static void WireBattleReports(ClientContext c) =>
        c.Battles.ShowBattleReport = (record, end) =>
        {
            var state = new ViewUtilityState(end);
            state.AddItem(new FullscreenItem<tolvApp.battle.reports.BattleReport>(p => p.Init(record, true, true)));
            ViewUtility.ApplyState(state, TransitionFlags.None);
        };

    /// <summary>The display's club war countdown and standings, and the start screen's watch over a war sector.</summary>
    private static void WireClubWarPorts(ClientContext c)
    {
        c.GameScene.RefreshGroupWarCountdown = w => (w as tolvApp.clubs.wars.GroupWarCountdown)?.Refresh();
        c.GameScene.RefreshGroupWarStandings = w => (w as tolvApp.clubs.wars.GroupWarStandings)?.Refresh();
        c.Battles.GroupWarBattleStartItem = (target, provider) => new tolvApp.clubs.wars.GroupWarBattleStartItem(target, provider);
    }

    /// <summary>The club war pages, and the activity hub's club war entry.</summary>
    private static void WireClubWars(ClientContext c)
    {
        tolvApp.clubs.wars.GroupWarPagesBuilder.Register();
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            if (page == "GroupWarDetailsPage" && Models.group?.groupWar is { } war)
            {
                var id = war.warID;
                ViewUtility.ApplyState(new FullscreenItem<tolvApp.clubs.wars.GroupWarDetailsPage>(p => p.SetData(id)), TransitionFlags.None);
            }
            else if (page == "GroupWarRegistrationPage")
                ViewUtility.ApplyState(new FullscreenItem<tolvApp.clubs.wars.GroupWarRegistrationPage>(), TransitionFlags.None);
            else others(page);
        };
    }
    /// <summary>Duels and revenges are fought on the stage beside the player's own town.</summary>
    private static void WireTownBattles(ClientContext c)
    {
        c.Battles.TownBattleStartState = (target, units) => new tolvApp.town.TownController.BattleStartState(target, units);
        c.Battles.TownBattlePlayState = (record, overlay) => new tolvApp.town.TownController.BattlePlayState(record, overlay);
        c.Battles.TownBattleEndState = (record, camera) => new tolvApp.town.TownController.BattleEndState(record, camera);
    }

    /// <summary>The hub's and the quest tracker's duel opens its details page over the town stage.</summary>
    private static void WireDuelDetails(ClientContext c) =>
        c.Hud.ShowDuelDetails = duel => ViewUtility.ApplyState(tolvApp.battle.reports.PvPDetailsPage.CreateStateWithBackground(duel), TransitionFlags.None);

    /// <summary>The town economy's pages: building upgrade, job list, recruiting, outposts.</summary>
    /// <summary>The town economy's pages; the quest tracker opens a building's upgrade page through the hub's port.</summary>
    private static void WireTownEconomy(ClientContext c)
    {
        tolvApp.economy.BuildingPagesBuilder.Register();
        const string upgradePage = "BuildingUpgradePage of ";
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            if (page.StartsWith(upgradePage, StringComparison.Ordinal) && page.Length > upgradePage.Length)
                ViewUtility.ApplyState(tolvApp.economy.BuildingUpgradePage.CreateViewUtilityState(page[upgradePage.Length..]), TransitionFlags.None);
            else others(page);
        };
    }

    /// <summary>The gym and its guide, the money overview, the partner pages and the visits of other towns.</summary>
    private static void WireTownEconomy2() => tolvApp.economy.TownEconomy2Pages.Register();

    /// <summary>The daily run's scenes with their display.</summary>
    private static void WireSurvival(ClientContext c, Runtime runtime)
    {
        tolvApp.survival.run.SurvivalDailyRun.RegisterScenes(runtime.Scenes, tolvApp.survival.hud.SurvivalHudBuilder.DailyUi);
        WireSurvivalScreens(c, runtime);
    }

    /// <summary>The Survival menu pages, opened from the activity hub, and the coin-pass popup after a run.</summary>
    private static void WireSurvivalScreens(ClientContext c, Runtime runtime)
    {
        tolvApp.survival.menu.SurvivalMenuPages.Register();
        tolvApp.survival.intro.IntroSurvival.RegisterScenes(runtime.Scenes);
        // The intro's Survival step plays the introduction level and goes on when it ends.
        var laterSteps = c.Hud.IntroLaterStep;
        c.Hud.IntroLaterStep = step =>
        {
            if (step != IntroStep.Survival) return laterSteps(step);
            var done = new Engine.Promises.Promise();
            tolvApp.survival.intro.IntroSurvival.StartSurvivalBattle(done);
            return done;
        };
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            if (page == "SurvivalOverviewPage") tolvApp.survival.menu.SurvivalMenuPages.OpenOverview();
            else others(page);
        };
    }

    /// <summary>
    /// The first-run intro holds the back key, but inside its Survival level Escape opens and closes the level's
    /// pause menu as in a daily run. Wired after the intro, whose reader it wraps.
    /// </summary>
    private static void WireSurvivalIntroBackKey(ClientContext c)
    {
        var introRunning = c.Ui.IsIntroRunning;
        c.Ui.IsIntroRunning = () => introRunning() && !tolvApp.survival.intro.IntroSurvival.IsLevelShown();
    }

    /// <summary>The profile, achievement, medal, settings and e-mail pages; the models open the profiles through them.</summary>
    private static void WireProfiles(ClientContext c)
    {
        tolvApp.social.profile.ProfilePagesBuilder.Register();
        tolvApp.social.settings.SettingsBuilder.Register();
        tolvApp.social.email.EmailPagesBuilder.Register();
        var others = c.Models.ShowPage;
        c.Models.ShowPage = (page, preparedFor) => tolvApp.social.profile.ProfileOpener.Show(page, preparedFor, others);
    }

    /// <summary>
    /// The avatar creation page (one per run, made when the terms lead to it), and the edit page and the builder
    /// that the own profile opens.
    /// </summary>
    private static void WireAvatarEditor(ClientContext c)
    {
        tolvApp.social.avatar.AvatarCreationPage? creation = null;
        c.Account.ShowAvatarCreation = () =>
        {
            if (creation is not { IsAlive: true }) creation = tolvApp.social.avatar.AvatarPagesBuilder.BuildCreation();
            creation.Node.SetActive(true);
        };
        c.Profile.OpenAvatarEdit = () => ShowAvatarPage<tolvApp.social.avatar.AvatarEditPage>();
        c.Profile.OpenAvatarBuilder = () => ShowAvatarPage<tolvApp.social.avatar.AvatarBuilderPage>();
    }

    private static void ShowAvatarPage<T>() where T : FullscreenWindow
    {
        tolvApp.social.avatar.AvatarPagesBuilder.Register();
        ViewUtility.ApplyState(new FullscreenItem<T>(), TransitionFlags.None);
    }

    /// <summary>The club pages, and the models' requests for the own club's page and other clubs' pages.</summary>
    private static void WireClubs(ClientContext c)
    {
        tolvApp.clubs.membership.ClubPagesBuilder.Register(ClubPlaceholders.Links(c.NotAvailable, tolvApp.clubs.wars.GroupWarPagesBuilder.OpenWars,
            tolvApp.clubs.economy.EconomyPages.OpenBank, tolvApp.clubs.economy.EconomyPages.OpenLevel));
        var other = c.Models.ShowPage;
        c.Models.ShowPage = (page, preparedFor) =>
        {
            if (!tolvApp.clubs.membership.ClubPages.TryShow(page, preparedFor)) other(page, preparedFor);
        };
    }

    /// <summary>The club bank, payout, level and training, and quest pages among the full-screen pages.</summary>
    private static void WireClubEconomy() => tolvApp.clubs.economy.EconomyPages.Register();

    /// <summary>The battle locations' scenes; the replay overlay sits in the game scene.</summary>
    private static void WireBattles(Runtime runtime) => tolvApp.battle.BattleStageBuilder.RegisterLocations(runtime.Scenes);

    /// <summary>The two pages of the server events' popups.</summary>
    private static void WireFeedbackPages() => FeedbackPagesBuilder.Register();

    /// <summary>The run's chat, and its page among the full-screen pages.</summary>
    private static void WireChat(ClientContext c)
    {
        c.Own(Chat.StartRun(new ChatService(new ConnectionChatServer(), new ClientChatEvents())));
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<ChatPage>())) ChatPageBuilder.Register();
        // Until the avatar image exists, the overview's rows show an initial badge in its place.
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<ChatOverview>()))
            FullscreenPages.Register<ChatOverview>(parent =>
            {
                c.NotAvailable.Say("avatar image", "the chat and friend rows show an initial badge");
                return ChatOverviewBuilder.Build(parent);
            });
    }

    // The shop window and the offer popup among the full-screen pages.
    private static void WireShopWindow() => tolvApp.shop.pages.ShopBuilder.Register();

    // The garage and the bike showroom among the full-screen pages.
    private static void WireShopItems() => tolvApp.shop.bikes.BikePagesBuilder.Register();

    /// <summary>Ports whose other end is built: the model's sprites and profiles, the tutorial, cancelled deletion, page unloading, atlas release.</summary>
    private static void WireFinishedEnds(ClientContext c, Runtime runtime)
    {
        c.Models.Sprite = ResourceHolder.SpriteByName;
        c.Models.RunGetUser = (userID, then) => new GetUser(userID).Run(r =>
        {
            if (r.user != null) then(r.user);
        });
        c.Hud.SendTutorialComplete = name => new ModifyUserSystem("tutorialComplete", name).Run();
        c.Account.CancelUserDeletion = () =>
        {
            var answered = new Promise();
            new CancelUserDeletion(new ActionButton()).Run(_ => answered.Resolve(), answered.Reject);
            return answered;
        };
        c.Ui.ShouldUnloadAssets = () => Models.con?.game.ShouldUnloadAssets();
        tolvApp.clubs.rankings.CompetitionPages.Register();
        // The asset system hands every released object to the atlas sprite providers in place.
        var assets = runtime.Assets;
        Action<string, object?> release = (location, asset) =>
        {
            foreach (var provider in Init.ResourceProviders) provider.Release(location, asset);
        };
        assets.Unloaded += release;
        c.Own(new Subscription(() => assets.Unloaded -= release));
    }

    /// <summary>The run's store, payment controller and ads, which the game scene starts.</summary>
    private static void WireShop(ClientContext c, ShopSettings? settings)
    {
        var run = ShopRun.Desktop(settings ?? ShopSettings.ForEndpoint(Request.SocketUri, null), new ShopHostPlaceholder(c.NotAvailable));
        ShopRun.Install(run);
        // Whichever shop the run holds at its end, so one a rig installed in its place stops listening too.
        c.Own(new Subscription(() => ShopRun.Current?.Dispose()));
        c.GameScene.CreatePaymentController = () => ShopRun.Current?.CreatePaymentController();
        c.GameScene.AdHelperInit = AdHelper.Init;
        c.Hud.NextOfferPopup = new tolvApp.shop.pages.PaymentOfferRule().NextPopup;
    }

    /// <summary>What each part does on its own, without the others: connection state, device, clock, formats.</summary>
    private static void Defaults(ClientContext c)
    {
        // The display's settings and club buttons open those screens' pages (registered with the shipped client).
        c.Hud.ShowSettingsPage = tolvApp.social.profile.ProfileOpener.OpenSettings;
        c.Hud.OpenClub = tolvApp.clubs.membership.ClubPages.OpenClub;
        c.Hud.ShowBattlePlay = tolvApp.battle.BattleViewHelper.ShowBattlePlay;
        // The profiles lead into the garage (its page is registered with the shop's) and show the equipped bike.
        c.Profile.OpenGarage = (bikes, name) => ViewUtility.ApplyState(tolvApp.shop.bikes.Garage.ItemFor(bikes, name), TransitionFlags.None);
        c.Profile.EquippedBikeSprite = bikes => tolvApp.shop.bikes.BikeUtility.Parse(bikes).equippedBikeModel?.BikeSprite;
        // A profile's visit button shows that player's town under the owner's banner.
        c.Profile.ShowVisit = HeadUpDisplayController.ShowVisit;
        WireAvatarEditor(c);
        // The popup handlers of the server events and the reward overlay; the overlay exists once the game scene built it.
        c.Hud.SubscribeEventHandlers = FeedbackEventHandlers.Subscribe;
        c.Hud.ShowRewardOverlay = rewards =>
        {
            if (AnimatedOverlay.IsInstalled) AnimatedOverlay.Show(rewards);
            else c.NotAvailable.Say("reward overlay", "rewards not shown before the game scene");
        };
        var app = c.App;
        app.IsConnectionOpen = WebSocketConnection.IsOpen;
        app.IsLoggedIn = WebSocketConnection.IsLoggedIn;
        // From the game's launch on, the end of every action raises the stored events.
        var raiseInstalled = false;
        app.InstallServerEventRaise = () =>
        {
            if (raiseInstalled) return;
            raiseInstalled = true;
            Action raise = () => c.ServerEvents.Raise();
            AbstractAction.ActionFinished += raise;
            c.Own(new Subscription(() => AbstractAction.ActionFinished -= raise));
        };
        c.ServerEvents.AddEvents = ServerEventStore.AddEvents;
        c.ServerEvents.Raise = ServerEventStore.Raise;
        // The desktop has three quality presets and runs the best.
        var quality = 2;
        app.QualityNames = () => ["Low", "Medium", "High"];
        app.QualityLevel = () => quality;
        app.SetQualityLevel = q => quality = q;

        WireHomeScreen(c);
        WireIntro(c);
        WireSurvivalIntroBackKey(c);

        var models = c.Models;
        models.LanguageCode = () => "en";
        models.FormatTime = ModelPorts.DefaultFormatTime;
        models.ShortNum = ModelPorts.DefaultShortNum;
        models.GetCoinsForTime = ModelPorts.DefaultCoinsForTime;
        models.ShuffledIndexes = ModelPorts.DefaultShuffle;
        models.UserStore = new ModelPorts.MemoryUserStore();
        models.DeviceMemoryMb = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

        var connection = c.Connection;
        connection.ShowUpdateScreen = () => OnApp("update screen", a => a.ShowUpdateScreen());
        connection.ShowBlockedScreen = () => OnApp("user-blocked screen", a => a.ShowBlockedScreen());
        connection.ShowMaintenanceScreen = () => OnApp("maintenance screen", a => a.ShowMaintenanceScreen());
        connection.ShowTerms = App.ShowTerms;
        connection.ConnectPlatform = PlayPlatformHelper.ConnectPlatform;
        // The engine's queue, not the app's: the connection opens before App.Init opens that one.
        connection.SocketFactory = new NetWebSocketFactory(action =>
        {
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
            var runtime = Runtime.CurrentOrNull;
            if (runtime != null) runtime.Queue.Post(action);
            else action();
        };
        services.CreateNativeObject = InstallReferrerNative.CreateDesktop;
        services.ApplicationContext = () => null;
        CultureInfo? savedCulture = null, savedUiCulture = null;
        services.SetCulture = culture =>
        {
            savedCulture ??= CultureInfo.CurrentCulture;
            savedUiCulture ??= CultureInfo.CurrentUICulture;
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        };
        services.ResetCulture = () =>
        {
            if (savedCulture != null) CultureInfo.CurrentCulture = savedCulture;
            if (savedUiCulture != null) CultureInfo.CurrentUICulture = savedUiCulture;
            savedCulture = savedUiCulture = null;
        };

        c.Shell.IsSocketOpen = () => c.App.IsConnectionOpen();
        // Asked off the main thread, and where the system tells of its network changes only then (with a slow
        // fallback): each answer reads files and allocates.
        var network = new NetworkReachability(NetworkAvailable, NetworkReachability.DefaultInterval, NetworkReachability.WatchSystem);
        c.Own(network);
        c.Shell.IsNetworkReachable = network.IsAvailable;

        var ui = c.Ui;
        ui.ShouldUnloadAssets = () => null;
        ui.AddConstantsChangedListener = h => c.App.AddConstantsChangedListener(h);
        ui.FindCanvas = CanvasSorting.Find;
        ui.ApplicationVersion = () => ClientOptions.AppVersion;
        ui.SafeArea = () =>
        {
            var w = Runtime.CurrentOrNull?.Backend.Window;
            return w == null ? default : new Rect(0, 0, w.Width, w.Height);
        };
        ui.TouchCount = () => Runtime.CurrentOrNull?.Pointers.DownCount ?? 0;

        var scene = c.GameScene;
        scene.UserIteration = () => Models.user?.iteration;
        scene.FireTutorialComplete = AnalyticsHelper.FireTutorialComplete;
        scene.AddGroupWarListener = h => Models.AddListener(Models.Types.group | Models.Types.all, h);
        scene.RemoveGroupWarListener = h => Models.RemoveListener(h);
    }

    /// <summary>The state model, the settings store, the locale, the formatting helpers, audio and the platform services.</summary>
    public static void WireCore(ClientContext c)
    {
        var app = c.App;
        app.UserId = () => Models.user?.userID;
        c.Logging = new ModelLogSources();
        app.ConstantsVersion = () => Models.con?.version ?? -1;
        app.LocalizationVersion = () => Models.i18n?.version ?? -1;
        app.TryGetUrl = key => Models.con?.game.TryGetUrl(key);
        // The held copy is written as it is now; a newer one asked for meanwhile replaces it.
        app.SaveConstantsToFile = () => { if (Models.con is { } con) c.FileWrites.Post("con", con.SaveToFile); };
        app.SaveLocalizationToFile = () => { if (Models.i18n is { } i18n) c.FileWrites.Post("i18n", i18n.SaveToFile); };
        app.AddUserChangedListener = h => User.Changed += h;
        app.AddConstantsChangedListener = h => Constants.Changed += h;
        app.AddLocalizationChangedListener = h => Localization.Changed += h;
        app.InitNextModelManager = NextModelManager.Init;
        app.AnalyticsSetUser = () => AnalyticsHelper.SetUser(c.Services.User());

        c.Utilities.Text = key => Models.i18n?.Get(key) ?? "#ERROR-Key(" + key + ")";
        c.Utilities.Prices = new ModelPrices();
        c.Utilities.DeviceSettings = new DeviceSettings();

        var models = c.Models;
        models.LanguageCode = () => Locale.CurrentLanguage?.TwoLetterIsoLanguageName ?? "en";
        models.FormatTime = Utilities.FormatTime;
        models.ShortNum = (n, signed) => Utilities.ShortNum(n, signed);
        models.GetCoinsForTime = BuyAndStart.GetCoinsForTime;
        models.UserStore = new UserStore();
        models.SubscribeTick = h => App.Tick += h;

        c.Audio.DeviceStore = new DeviceIntStore();
        c.Audio.SubscribeUserChanged = h => User.Changed += () =>
        {
            if (Models.user is { } u) h(u.coin);
        };

        var services = c.Services;
        services.PostToMainThread = App.InvokeLater;
        services.User = () => Models.user is { } u ? new ServiceUser(u) : null;
        services.Group = () => Models.group is { } g ? new ServiceGroup(g) : null;
        services.Constants = () => Models.con is { } k ? new ServiceConstants(k) : null;
        services.AddUserChangedListener = h => User.Changed += h;
        services.AddEffectsListener = h => Models.AddListener(Models.Types.effects, h);
        services.SetCulture = culture => Locale.CurrentLanguage?.SetCulture(culture);
        services.ResetCulture = () => Locale.CurrentLanguage?.ResetCulture();
    }

    /// <summary>The requests the models and the server events send, and the log upload's address.</summary>
    public static void WireRequests(ClientContext c)
    {
        c.Logging.RequestBaseUrl = Request.BASE_URL.ToString();
        c.Models.RunModifyUserSystem = static (name, value) => new ModifyUserSystem(name, value).Run();
        c.ServerEvents.SendDeviceIfa = static ifa => new SetDeviceIfa(ifa).Run();
        c.ServerEvents.SendDevicePush = static (provider, token) => new SetDevicePush(provider, token).Run();
    }

    /// <summary>The analytics wrapper and the sound controller listen to the server events they report or play.</summary>
    public static void WireServerEvents(ClientContext c)
    {
        var analyticsSubscribed = false;
        c.Services.SubscribeAnalyticsServerEvents = () =>
        {
            // A second call adds nothing, so no event is reported twice.
            if (analyticsSubscribed) return;
            analyticsSubscribed = true;
            var bus = c.Events;
            c.Own(bus.Subscribe<FreeCoinEarnEvent>(e => AnalyticsHelper.OnFreeCoinEarnEvent(e.clazz, e.coin)));
            c.Own(bus.Subscribe<PaymentCoinEarnEvent>(e => AnalyticsHelper.OnPaymentCoinEarnEvent(e.productID, e.coin)));
            c.Own(bus.Subscribe<GroupJoinedEvent>(_ => AnalyticsHelper.OnGroupJoinedEvent()));
            c.Own(bus.Subscribe<AchievementEvent>(OnAchievement));
            c.Own(bus.Subscribe<RankUpEvent>(e => AnalyticsHelper.OnRankUpEvent(e.newRank)));
            c.Own(bus.Subscribe<PaidCentEvent>(e => AnalyticsHelper.OnPaidCentEvent(e.paidCent, e.previousPaidCent)));
            c.Own(bus.Subscribe<MainLevelEvent>(e => AnalyticsHelper.OnMainLevelEvent(e.level)));
        };
        c.Audio.SubscribeUserMessageReceived = handler => c.Own(c.Events.Subscribe<UserMessageEvent>(_ => handler()));
    }

    private static void OnAchievement(AchievementEvent e)
    {
        if (e.achievement == null)
        {
            Debug.LogWarning("achievement event without achievement: not reported");
            return;
        }
        AnalyticsHelper.OnAchievementEvent(e.achievement.acvId);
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

    private static void WireGameScene(ClientContext c, Runtime runtime)
    {
        var scene = c.GameScene;
        scene.FeedbackShow = Feedback.Show;
        scene.SetGlobalTexture = StartSceneBuilder.SetGlobalTexture;
        scene.InitResources = data => ResourceHolder.InitResources(data as ResourceHolderData ?? ArtData(runtime));
        runtime.Routines.Start(PaintArtWhileLoggingIn(runtime));
        scene.DailyRewardInit = page =>
        {
            if (page is IDailyRewardPage p) DailyRewardController.Init(p);
            else Debug.LogError("game scene has no daily reward page: the daily reward stays closed");
        };
    }

    /// <summary>
    /// The home screen: the town's default state and the display's page make the home state; the coin shop opens
    /// through the display's overlay, or straight on the shop's coins tab before the game scene exists.
    /// </summary>
    private static void WireHomeScreen(ClientContext c)
    {
        var scene = c.GameScene;
        scene.TownDefaultState = () => new TownController.DefaultState();
        scene.MainHudItem = () => EmbeddedFullscreen.Has<MainHUD>() ? new EmbeddedFullscreenItem<MainHUD>() : null;
        c.Ui.ShowCoinShop = lowCoins =>
        {
            if (UiController.overlay is { } overlay) overlay.ShowCoinShop(lowCoins);
            else tolvApp.shop.pages.ShopEntry.ShowCoinShop();
        };
    }

    private sealed class ArtState
    {
        public PlaceholderArt? Art;
        public ResourceHolderData? Data;
    }

    /// <summary>The art made in code for the resource registry, shared by the avatar items and the game scene.</summary>
    public static PlaceholderArt Art(Runtime runtime)
    {
        var s = RunStates.Of<ArtState>();
        return s.Art ??= new PlaceholderArt(runtime.Backend.Graphics, runtime.Assets);
    }

    /// <summary>The registry's data of the run's art, painted at its first use.</summary>
    private static ResourceHolderData ArtData(Runtime runtime)
    {
        var s = RunStates.Of<ArtState>();
        if (s.Data != null) return s.Data;
        using var _ = StartupTrace.Time("art painted");
        return s.Data = Art(runtime).BuildResourceHolderData();
    }

    // Painted while the first login is on its way, in a frame of its own after the views' preloads, so the
    // game scene's first frame does not paint it.
    private static System.Collections.IEnumerator PaintArtWhileLoggingIn(Runtime runtime)
    {
        var quiet = 0;
        while (GameController.instance == null)
        {
            var waiting = WebSocketConnection.IsOpen() && WebSocketConnection.WaitingRequestCount > 0 && runtime.Scenes.PendingLoads == 0;
            quiet = waiting ? quiet + 1 : 0;
            if (quiet >= 2)
            {
                _ = ArtData(runtime);
                yield break;
            }
            yield return null;
        }
    }

    private static void OnApp(string what, Action<App> show)
    {
        var app = App.InstanceOrNull;
        if (app == null) Debug.LogError("no App to show the " + what);
        else show(app);
    }

    private static bool NetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return true; }
    }

    private sealed class Subscription(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    private sealed class ModelPrices : ICoinPriceSource
    {
        public long Money => Models.town?.wares?.money ?? 0;
        public double GetMaxProduction(string ware) => Models.town?.maxProduction.GetValueOrDefault(ware) ?? 0;
        public double GetAveragePrice(string ware) => Models.con?.tradeWares.GetValueOrDefault(ware)?.average ?? 0;
    }

    private sealed class DeviceSettings : IDeviceSettings
    {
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
        public IEnumerable<ServiceAchievementProgress> achievements =>
            u.achievements.Select(a => new ServiceAchievementProgress(a.Key, a.Value.progress));
        public IReadOnlyDictionary<string, int> socialRankings => u.socialRankings;
    }

    private sealed class ServiceGroup(Group g) : IServiceGroup
    {
        public bool exists => g.Exists();
        public int groupID => g.groupID;
        public IReadOnlyDictionary<string, int> socialRankings => g.socialRankings;
    }

    private sealed class ServiceConstants(Constants k) : IServiceConstants
    {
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

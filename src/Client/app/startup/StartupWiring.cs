using Engine.Core;
using tolvApp.app.scene;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.social.account;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.models.chat;
using tolvApp.resources;
using tolvApp.social.chat;
using tolvApp.ui;

namespace tolvApp.app;

/// <summary>
/// The one place where the subsystems' seams are pointed at the real classes for a run of the client. Call
/// <see cref="Install"/> once before the first scene; the start scene's builder adds the seams that need its
/// objects (the terms dialog).
/// </summary>
public static class StartupWiring
{
    private static PlaceholderArt? _art;

    /// <param name="shop">The shop's settings; none gives a store that knows no app (no signing key).</param>
    public static void Install(Runtime runtime, tolvApp.shop.ShopSettings? shop = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ClientWiring.WireCore();
        ConnectionWiring.Install();
        ServerEventWiring.Install();
        AViewLoader.InstallAppSeams();
        LoadingScreen.InstallSeams();
        SpriteAtlasProvider.Init();
        WireDialogs();
        WireConnectionEvents();
        WireGameScene(runtime);
        WireFinishedEnds(runtime);
        WireShop(shop);
        WireShopWindow();
        WireChat();
    }

    // ---- shop: the store, the payment controller and the ads of the game scene ----
    private static void WireShop(tolvApp.shop.ShopSettings? settings)
    {
        var run = tolvApp.shop.ShopRun.Desktop(settings ?? tolvApp.shop.ShopSettings.ForEndpoint(Request.SocketUri, null));
        tolvApp.shop.ShopRun.Install(run);
        GameSceneSeams.CreatePaymentController = () => tolvApp.shop.ShopRun.Current?.CreatePaymentController();
        GameSceneSeams.AdHelperInit = tolvApp.shop.ads.AdHelper.Init;
    }

    /// <summary>The shop window and the offer popup among the full-screen pages; the coin shop is its coins tab.</summary>
    private static void WireShopWindow()
    {
        tolvApp.shop.pages.ShopBuilder.Register();
        UiSeams.ShowCoinShop = _ => tolvApp.shop.pages.ShopEntry.ShowCoinShop();
    }

    /// <summary>The run's chat, and its page among the full-screen pages.</summary>
    private static void WireChat()
    {
        Chat.StartRun(new ChatService(new ConnectionChatServer(), new ClientChatEvents()));
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<ChatPage>())) ChatPageBuilder.Register();
    }

    /// <summary>The art made in code for the resource registry, shared by the avatar items and the game scene.</summary>
    public static PlaceholderArt Art(Runtime runtime) => _art ??= new PlaceholderArt(runtime.Backend.Graphics, runtime.Assets);

    private static void WireDialogs()
    {
        ConnectionSeams.DialogError = text => Dialog.Error(text);
        ShellSeams.DialogError = Dialog.Error;
        ShellSeams.DialogYesNo = Dialog.YesNo;
    }

    private static void WireConnectionEvents()
    {
        ShellSeams.AddRequestSlow = h => WebSocketConnection.RequestSlow += h;
        ShellSeams.AddRequestTimeout = h => WebSocketConnection.RequestTimeout += h;
        ShellSeams.AddRequestCanceled = h => WebSocketConnection.RequestCanceled += h;
        ShellSeams.AddRequestFinished = h => WebSocketConnection.RequestFinished += h;
        ShellSeams.RemoveRequestSlow = h => WebSocketConnection.RequestSlow -= h;
        ShellSeams.RemoveRequestTimeout = h => WebSocketConnection.RequestTimeout -= h;
        ShellSeams.RemoveRequestCanceled = h => WebSocketConnection.RequestCanceled -= h;
        ShellSeams.RemoveRequestFinished = h => WebSocketConnection.RequestFinished -= h;
    }

    private static void WireGameScene(Runtime runtime)
    {
        GameSceneSeams.FeedbackShow = Feedback.Show;
        GameSceneSeams.InitResources = data =>
            ResourceHolder.InitResources(data as ResourceHolderData ?? Art(runtime).BuildResourceHolderData());
        GameSceneSeams.DailyRewardInit = page =>
        {
            if (page is IDailyRewardPage p) DailyRewardController.Init(p);
            else GameSceneSeams.Missing("daily reward page");
        };
    }

    // Seams whose other end exists: one line (or small block) each.
    private static void WireFinishedEnds(Runtime runtime)
    {
        ModelServices.Sprite = ResourceHolder.SpriteByName;
        ModelServices.RunGetUser = (userID, then) => new GetUser(userID).Run(r =>
        {
            if (r.user != null) then(r.user);
        });
        HudSeams.SendTutorialComplete = name => new ModifyUserSystem("tutorialComplete", name).Run();
        AccountSeams.CancelUserDeletion = () =>
        {
            var answered = new Engine.Promises.Promise();
            new CancelUserDeletion(new ActionButton()).Run(_ => answered.Resolve(), answered.Reject);
            return answered;
        };
        UiSeams.ShouldUnloadAssets = () => Models.con?.game.ShouldUnloadAssets();
        // The asset system hands every released object to the atlas sprite providers in place.
        runtime.Assets.Unloaded += (location, asset) =>
        {
            foreach (var provider in Init.ResourceProviders) provider.Release(location, asset);
        };
    }

    internal static void ResetForTests() => _art = null;
}

using tolvApp.app.composition;
using AssetUtility;
using Engine.Core;
using tolvApp.app.scene;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.social.account;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.app;

/// <summary>
/// Builds the start scene: the app-wide singletons, each on its own object, and <see cref="Bootstrap"/> with its
/// fields wired to them, added last so that its start-up finds everything in place.
/// </summary>
public static class StartSceneBuilder
{
    public const string StartSceneKey = "Start";

    /// <summary>Registers the start scene, the game view and the town view with the scene manager.</summary>
    public static void Register(Runtime runtime, ClientContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(context);
        runtime.Scenes.Register(StartSceneKey, _ => Build(runtime, context));
        TownStageView.Register(runtime.Scenes);
    }

    /// <summary>A global shader texture by name; anything but a texture (none given) clears it.</summary>
    internal static void SetGlobalTexture(string name, object? texture) =>
        Engine.UI.Material.SetGlobalTexture(name, texture is Engine.Backends.TextureHandle t ? t : default);

    public static Bootstrap Build(Runtime runtime, ClientContext context)
    {
        using var _ = StartupTrace.Time("start scene built");
        var appNode = new Node("App");
        var app = appNode.AddComponent<App>();
        app.request = appNode.AddComponent<Request>();
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        var logging = new Node("Logging").AddComponent<Logging>();
        // Polls the back key (Escape) for whatever back handler is on top.
        new Node("BackButtonRegistry").AddComponent<BackButtonRegistry>();

        // The loading screen, the network indicators, the blocking screens and the game view's scene.
        var screens = StartSceneScreens.Build(app, runtime.Scenes);
        ClientComposition.WireLoadingScreen(context);
        var dialog = DialogBuilder.Build();
        var sound = SoundControllerBuilder.Build();
        var feedback = FeedbackBuilder.Build();
        AnimatedOverlay.Install(AnimatedOverlayBuilder.Build());
        EmblemTexturesBuilder.Build();
        var terms = AccountDialogsBuilder.BuildAcceptTerms();
        app.acceptTermsDialog = terms;
        ClientComposition.WireTermsDialog(context, terms);
        // While a deletion is scheduled it offers to cancel it, from the first user model on.
        app.cancelDeletionDialog = AccountDialogsBuilder.BuildCancelDeletion();
        tolvApp.resources.AvatarItemData avatarItems;
        using (StartupTrace.Time("avatar items painted")) avatarItems = ClientComposition.Art(runtime).BuildAvatarItemData();

        return new Node("Bootstrap").AddComponent<Bootstrap>(b =>
        {
            b.avatarItemData = avatarItems;
            b.networkStatus = screens.networkStatus;
            b.loggingSingleton = logging;
            b.loadingScreenSingleton = screens.loadingScreen;
            b.dialogSingleton = dialog;
            b.soundControllerSingleton = sound;
            b.feedbackSingleton = feedback;
            b.appSingleton = app;
        });
    }
}

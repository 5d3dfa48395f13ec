using Engine.Core;
using tolvApp.app.scene;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.resources;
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

    public static void Install(Runtime runtime)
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
    }

    /// <summary>The art made in code for the resource registry, shared by the avatar items and the game scene.</summary>
    public static PlaceholderArt Art(Runtime runtime) => _art ??= new PlaceholderArt(runtime.Backend.Graphics, runtime.Assets);

    private static void WireDialogs()
    {
        ConnectionPorts.Current.DialogError = text => Dialog.Error(text);
        ShellPorts.Current.DialogError = Dialog.Error;
        ShellPorts.Current.DialogYesNo = Dialog.YesNo;
    }

    private static void WireConnectionEvents()
    {
        ShellPorts.Current.AddRequestSlow = h => WebSocketConnection.RequestSlow += h;
        ShellPorts.Current.AddRequestTimeout = h => WebSocketConnection.RequestTimeout += h;
        ShellPorts.Current.AddRequestCanceled = h => WebSocketConnection.RequestCanceled += h;
        ShellPorts.Current.AddRequestFinished = h => WebSocketConnection.RequestFinished += h;
        ShellPorts.Current.RemoveRequestSlow = h => WebSocketConnection.RequestSlow -= h;
        ShellPorts.Current.RemoveRequestTimeout = h => WebSocketConnection.RequestTimeout -= h;
        ShellPorts.Current.RemoveRequestCanceled = h => WebSocketConnection.RequestCanceled -= h;
        ShellPorts.Current.RemoveRequestFinished = h => WebSocketConnection.RequestFinished -= h;
    }

    private static void WireGameScene(Runtime runtime)
    {
        GameScenePorts.Current.FeedbackShow = Feedback.Show;
        GameScenePorts.Current.InitResources = data =>
            ResourceHolder.InitResources(data as ResourceHolderData ?? Art(runtime).BuildResourceHolderData());
        GameScenePorts.Current.DailyRewardInit = page =>
        {
            if (page is IDailyRewardPage p) DailyRewardController.Init(p);
            else GameScenePorts.Current.Missing("daily reward page");
        };
    }

    internal static void ResetForTests() => _art = null;
}

using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>
/// Root of the game scene. When the scene is first activated it sets up the daily reward, the resource
/// registry, the quit button, the view utility with the first view state, the payments and the intro or ads.
/// </summary>
public sealed class GameController : AView
{
    public const string OverlayTextureName = "_gOverlayTex";

    // Set by the scene's builder, in this order.
    public Button? exitAppButton;
    public object? fullscreenOverlay;
    public object? resourceHolderData;
    public ScreenFader? screenFader;
    public Component? dailyRewardPage;
    public Component? animatedOverlay;
    public Component? groupWarCountdown;
    public Component? groupWarStandings;
    public Component? intro;
    /// <summary>Shown in place of the town until the town scene exists.</summary>
    public PlaceholderHome? homePlaceholder;
    /// <summary>The scene's own yes/no panel, used while no modal dialog is wired.</summary>
    public QuitPanel? quitPanel;
    /// <summary>Shown with the home display and with the home placeholder: the quit button shows only while one of them is up.</summary>
    public readonly List<HomeViewWatch> homeViews = new();

    public object? payment;

    private sealed class RunState { public GameController? Instance; }
    private static RunState S => RunStates.Of<RunState>();

    public static GameController? instance => S.Instance;

    public GameController() => shouldBeActiveScene = true;

    protected override void Awake()
    {
        using var _ = StartupTrace.Time("game view awake");
        S.Instance = this;
        GameScenePorts.Current.DailyRewardInit(dailyRewardPage);
        GameScenePorts.Current.InitResources(resourceHolderData);
        exitAppButton?.OnClick.AddListener(AskQuit);
        FollowHomeView();
        GameScenePorts.Current.SetGlobalTexture(OverlayTextureName, fullscreenOverlay);
        ViewUtility.Init(screenFader != null ? screenFader : InstantFader.Instance, this);
        using (StartupTrace.Time("first view state applied")) ViewUtility.ApplyState(FirstState(), TransitionFlags.None);
        payment = GameScenePorts.Current.CreatePaymentController();
        if (GameScenePorts.Current.UserIteration() == 1)
        {
            GameScenePorts.Current.StartIntro(intro, () =>
            {
                GameScenePorts.Current.FireTutorialComplete();
                GameScenePorts.Current.FeedbackShow();
            });
        }
        else
        {
            GameScenePorts.Current.AdHelperInit();
        }
    }

    private ViewUtilityState FirstState()
    {
        var state = new ViewUtilityState();
        if (GameScenePorts.Current.TownDefaultState() is { } town) state.AddItem(town);
        else if (homePlaceholder != null) state.AddItem(new PlaceholderHomeItem(homePlaceholder));
        else Debug.LogError("game scene has neither a town nor a home placeholder");
        if (GameScenePorts.Current.MainHudItem() is { } hud) state.AddItem(hud);
        return state;
    }

    /// <summary>Asks whether to quit; yes quits the application, no and cancel do nothing.</summary>
    public void AskQuit()
    {
        var title = PageKit.Localized("quit_hint");
        var message = PageKit.Localized("quit_message");
        if (ShellPorts.Current.DialogYesNo is { } yesNo)
        {
            yesNo(title, message, App.Quit, null, null);
            return;
        }
        if (quitPanel != null) quitPanel.Open(title, message, App.Quit);
        else Debug.LogWarning("no dialog to ask about quitting");
    }

    protected override void OnEnable() => GameScenePorts.Current.AddGroupWarListener(RefreshGroupWarInfo);

    // A replay, the set-up, Survival or a page hides the home display, and the quit button, which sits on the
    // game canvas above them all, goes with it: at once, not a frame later.
    internal void FollowHomeView()
    {
        if (exitAppButton == null || !exitAppButton.IsAlive) return;
        var home = false;
        foreach (var v in homeViews) home |= v.IsAlive && v.Shown;
        if (exitAppButton.Node.ActiveSelf != home) exitAppButton.Node.SetActive(home);
    }

    protected override void OnDisable() => GameScenePorts.Current.RemoveGroupWarListener(RefreshGroupWarInfo);

    /// <summary>Refreshes the club-war countdown and standings of the head-up display.</summary>
    public void RefreshGroupWarInfo()
    {
        GameScenePorts.Current.RefreshGroupWarCountdown(groupWarCountdown);
        GameScenePorts.Current.RefreshGroupWarStandings(groupWarStandings);
    }

    protected override void OnDestroy()
    {
        var state = S;
        if (ReferenceEquals(state.Instance, this)) state.Instance = null;
    }
}

/// <summary>Tells the game view when a home view's node shows or hides.</summary>
public sealed class HomeViewWatch : Component
{
    public GameController? controller;

    public bool Shown { get; private set; }

    protected override void OnEnable() => Set(true);

    protected override void OnDisable() => Set(false);

    private void Set(bool shown)
    {
        Shown = shown;
        if (controller != null && controller.IsAlive) controller.FollowHomeView();
    }
}

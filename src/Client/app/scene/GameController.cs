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

    public object? payment;

    public static GameController? instance { get; private set; }

    public GameController() => shouldBeActiveScene = true;

    protected override void Awake()
    {
        instance = this;
        GameSceneSeams.DailyRewardInit(dailyRewardPage);
        GameSceneSeams.InitResources(resourceHolderData);
        exitAppButton?.OnClick.AddListener(AskQuit);
        GameSceneSeams.SetGlobalTexture(OverlayTextureName, fullscreenOverlay);
        ViewUtility.Init(screenFader != null ? screenFader : InstantFader.Instance, this);
        ViewUtility.ApplyState(FirstState(), TransitionFlags.None);
        payment = GameSceneSeams.CreatePaymentController();
        if (GameSceneSeams.UserIteration() == 1)
        {
            GameSceneSeams.StartIntro(intro, () =>
            {
                GameSceneSeams.FireTutorialComplete();
                GameSceneSeams.FeedbackShow();
            });
        }
        else
        {
            GameSceneSeams.AdHelperInit();
        }
    }

    private ViewUtilityState FirstState()
    {
        var state = new ViewUtilityState();
        if (GameSceneSeams.TownDefaultState is { } town) state.AddItem(town());
        else if (homePlaceholder != null) state.AddItem(new PlaceholderHomeItem(homePlaceholder));
        else Debug.LogError("game scene has neither a town nor a home placeholder");
        if (GameSceneSeams.MainHudItem is { } hud) state.AddItem(hud());
        else GameSceneSeams.Missing("main head-up display");
        return state;
    }

    /// <summary>Asks whether to quit; yes quits the application, no and cancel do nothing.</summary>
    public void AskQuit()
    {
        var title = ScreenKit.Localized("quit_hint");
        var message = ScreenKit.Localized("quit_message");
        if (ShellSeams.DialogYesNo is { } yesNo)
        {
            yesNo(title, message, App.Quit, null, null);
            return;
        }
        if (quitPanel != null) quitPanel.Open(title, message, App.Quit);
        else Debug.LogWarning("no dialog to ask about quitting");
    }

    protected override void OnEnable() => GameSceneSeams.AddGroupWarListener(RefreshGroupWarInfo);

    protected override void OnDisable() => GameSceneSeams.RemoveGroupWarListener(RefreshGroupWarInfo);

    /// <summary>Refreshes the club-war countdown and standings of the head-up display.</summary>
    public void RefreshGroupWarInfo()
    {
        GameSceneSeams.RefreshGroupWarCountdown(groupWarCountdown);
        GameSceneSeams.RefreshGroupWarStandings(groupWarStandings);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ResetForTests() => instance = null;
}

using Engine.Core;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>
/// What the game-scene root needs from the daily reward, the resource registry, the town, the head-up
/// display, the payments, the intro, the popup queue, the ads and the club-war widgets.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class GameScenePorts : RunPorts<GameScenePorts>
{
    /// <summary><c>DailyRewardController.Init(page)</c>.</summary>
    public Action<Component?> DailyRewardInit { get; set; } = null!;
    /// <summary><c>ResourceHolder.InitResources(data)</c>.</summary>
    public Action<object?> InitResources { get; set; } = null!;
    /// <summary>Sets a global shader texture by name.</summary>
    public Action<string, object?> SetGlobalTexture { get; set; } = null!;
    /// <summary><c>TownController.DefaultState()</c>; null until the town exists: the home placeholder shows instead.</summary>
    public Func<IHistoryItem?> TownDefaultState { get; set; } = null!;
    /// <summary>The embedded main head-up display page item; null until the head-up display exists.</summary>
    public Func<IHistoryItem?> MainHudItem { get; set; } = null!;
    /// <summary>A new store purchase controller.</summary>
    public Func<object?> CreatePaymentController { get; set; } = null!;
    /// <summary>The user model's <c>iteration</c>; null without a user model.</summary>
    public Func<int?> UserIteration { get; set; } = null!;
    /// <summary><c>IntroController.StartIntro(onComplete)</c> of the scene's intro.</summary>
    public Action<Component?, Action> StartIntro { get; set; } = null!;
    public Action FireTutorialComplete { get; set; } = null!;
    /// <summary><c>Feedback.Show()</c>.</summary>
    public Action FeedbackShow { get; set; } = null!;
    /// <summary><c>AdHelper.Init()</c>.</summary>
    public Action AdHelperInit { get; set; } = null!;
    /// <summary><c>GroupWarCountdown.Refresh()</c> and <c>GroupWarStandings.Refresh()</c> of the scene's widgets.</summary>
    public Action<Component?> RefreshGroupWarCountdown { get; set; } = null!;
    public Action<Component?> RefreshGroupWarStandings { get; set; } = null!;
    /// <summary>The club and world models' combined change event (mask group | all).</summary>
    public Action<Action> AddGroupWarListener { get; set; } = null!;
    public Action<Action> RemoveGroupWarListener { get; set; } = null!;
}

using Engine.Core;
using tolvApp.app.services;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>
/// What the game-scene root needs from the daily reward, the resource registry, the town, the head-up
/// display, the payments, the intro, the popup queue, the ads and the club-war widgets. Each hook starts as a
/// stand-in that logs "&lt;what&gt; not available yet" once; the subsystems wire the real ones as they arrive.
/// </summary>
public sealed class GameScenePorts
{
    private static GameScenePorts? _current;

    /// <summary>The current run's gamescene ports; the client context puts a fresh set here for its lifetime.</summary>
    public static GameScenePorts Current => _current ??= new GameScenePorts();

    internal static void Use(GameScenePorts? ports) => _current = ports;

    private readonly HashSet<string> Noticed = new(StringComparer.Ordinal);

    /// <summary><c>DailyRewardController.Init(page)</c>.</summary>
    public Action<Component?> DailyRewardInit { get; set; } = null!;
    /// <summary><c>ResourceHolder.InitResources(data)</c>.</summary>
    public Action<object?> InitResources { get; set; } = null!;
    /// <summary>Sets a global shader texture by name.</summary>
    public Action<string, object?> SetGlobalTexture { get; set; } = null!;
    /// <summary><c>TownController.DefaultState()</c>; null until the town exists: the home placeholder shows instead.</summary>
    public Func<IHistoryItem>? TownDefaultState { get; set; }
    /// <summary>The embedded main head-up display page item; null until the head-up display exists.</summary>
    public Func<IHistoryItem>? MainHudItem { get; set; }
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

    public GameScenePorts() => Reset();

    private void Reset()
    {
        lock (Noticed) Noticed.Clear();
        DailyRewardInit = _ => Missing("daily reward controller");
        InitResources = _ => Missing("resource registry");
        SetGlobalTexture = (_, _) => Missing("global shader textures");
        TownDefaultState = null;
        MainHudItem = null;
        CreatePaymentController = () => { Missing("store payment controller"); return null; };
        UserIteration = () => Models.user?.iteration;
        StartIntro = (_, _) => Missing("intro controller");
        FireTutorialComplete = AnalyticsHelper.FireTutorialComplete;
        FeedbackShow = () => Missing("feedback queue");
        AdHelperInit = () => Missing("ads");
        RefreshGroupWarCountdown = _ => Missing("club-war countdown");
        RefreshGroupWarStandings = _ => Missing("club-war standings");
        AddGroupWarListener = h => Models.AddListener(Models.Types.group | Models.Types.all, h);
        RemoveGroupWarListener = h => Models.RemoveListener(h);
    }

    internal void Missing(string what)
    {
        bool first;
        lock (Noticed) first = Noticed.Add(what);
        if (first) Debug.LogWarning(what + " not available yet");
    }
}

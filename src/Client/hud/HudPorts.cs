using tolvApp.core;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>
/// What the feedback queue and the daily-reward gate need from parts built elsewhere: the first-run intro,
/// the popup handlers of the server events, the tutorial request and the reward overlay.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class HudPorts : RunPorts<HudPorts>
{
    /// <summary>Whether the first-run intro runs now (IntroController.IsRunning).</summary>
    public Func<bool> IsIntroRunning { get; set; } = null!;

    /// <summary>
    /// Subscribes the popup handlers of the server events and the advertised-offer watch to the given queue;
    /// run once by <see cref="Feedback.InitAndBlock"/>.
    /// </summary>
    public Action<Feedback> SubscribeEventHandlers { get; set; } = null!;

    /// <summary>Tells the server that a tutorial hint is used up (ModifyUserSystem "tutorialComplete").</summary>
    public Action<string> SendTutorialComplete { get; set; } = null!;

    /// <summary>Shows rewards in the animated reward overlay (AnimatedOverlay.Show), which blocks the queue while it is up.</summary>
    public Action<Reward[]> ShowRewardOverlay { get; set; } = null!;

    /// <summary>
    /// The advertised offer's popup when the payment model advertises one not shown yet in this run, else null
    /// (the shop's offer rule).
    /// </summary>
    public Func<IHistoryItem?> NextOfferPopup { get; set; } = null!;

    /// <summary>The receivers of the ware-transfer flights that are active in this run.</summary>
    public TransferWaresAni.Registry WareTargets { get; } = new();

    /// <summary>Opens the settings page from the display's sub-menu.</summary>
    public Action ShowSettingsPage { get; set; } = null!;

    /// <summary>Opens the club button's page: the own club's, or the club search without a club.</summary>
    public Action OpenClub { get; set; } = null!;

    /// <summary>
    /// Subscribes to the first-run intro's step changes (IntroController.IntroStepChanged, called at once with
    /// the current step unless that is uninitialised); the handle ends the subscription.
    /// </summary>
    public Func<Action<int>, IDisposable> SubscribeIntroSteps { get; set; } = null!;

    /// <summary>Offers the town's hints (training, church ready, energy) and shows the next one.</summary>
    public Action OfferTownHints { get; set; } = null!;

    /// <summary>Opens an activity's page that the hub leads to, by page name (the campaign map, challenges, Survival, club war).</summary>
    public Action<string> OpenActivity { get; set; } = null!;

    /// <summary>Shows the duel's details page (PvPDetailsPage.CreateStateWithBackground).</summary>
    public Action<tolvApp.models.Duel> ShowDuelDetails { get; set; } = null!;

    /// <summary>Shows a running battle's replay (BattleViewHelper.ShowBattlePlay).</summary>
    public Action<int> ShowBattlePlay { get; set; } = null!;

    /// <summary>The intro's steps in the battle set-up and replay, the battle guide and the Survival level; resolves when that part is done.</summary>
    public Func<IntroStep, Engine.Promises.IPromise> IntroLaterStep { get; set; } = null!;

    /// <summary>Lets the intro go on from a step that waits for the town (IntroController.Continue).</summary>
    public Action ContinueIntro { get; set; } = null!;
}

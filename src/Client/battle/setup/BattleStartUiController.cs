/*
 * Runs the attack set-up page, from showing the target and the player's own strength to sending
 * the line-up. Init ties the page to the stage's set-up controller, whose target, set-up and
 * unit-count events lead to FunnelSetupAndTarget, the shared refresh of both name plates and the
 * start button. OnStartBattleClick checks the line-up again, sends it and hands the returned
 * record to the replay. OnDisable drops the stage and the events, so a page that is shown again
 * needs another Init before it reacts.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.battle.boosters;
using tolvApp.battle.setup;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.battle.start;

/// <summary>
/// The attack set-up page over the stage: back and home, both name plates, the booster bar, the bench of the
/// line-up editor, the first-attack intro and the start button, which sends the line-up and switches to the
/// replay of the returned record.
/// </summary>
public sealed class BattleStartUiController : EmbeddedFullscreenWindow
{
    // Settings of the page.
    public Button startButton = null!;
    public Button backButton = null!, homeButton = null!;
    public BoosterController booster = null!;
    public BattlePartyOverlayController opponentNamePlate = null!, ownNamePlate = null!;
    public SetupDragAndDropController dragAndDropController = null!;
    public BattleStartIntroController? introController;
    public RectTransform camRect = null!, framingRect = null!;
    public ActiveGroupBuffDisplay? activeGroupBuffDisplay;

    private IBattleControllerProviderHistoryItem? _startHistoryItem;
    private ABattleController? _battleController;
    private BattleStartController? _controller;
    private BattleTargetModel? _target;
    /// <summary>
    /// Kept so that OnDisable removes the same handler that OnEnable added; it stays null as long
    /// as there is no buff display.
    /// </summary>
    private Action<GroupBuff.Type>? _shake;
    private bool _framingPending;

    public Button StartButton => startButton;
    /// <summary>How many starts the server took (the intro waits for one).</summary>
    public int StartsAccepted { get; private set; }
    public BattleStartController? Controller => _controller;

    /// <summary>
    /// These button listeners are added once and stay, unlike the controller's events, which Init
    /// adds and OnDisable removes.
    /// </summary>
    protected override void Awake()
    {
        backButton.OnClick.AddListener(() => ViewUtility.Back());
        homeButton.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            ViewUtility.Home();
        });
        startButton.OnClick.AddListener(OnStartBattleClick);
    }

    public void Init(IBattleControllerProviderHistoryItem battleControllerProvider)
    {
        ArgumentNullException.ThrowIfNull(battleControllerProvider);
        // The old handlers are removed while _controller still refers to the object they are
        // attached to. If the new stage has no attack set-up, the exception below comes before any
        // new subscription.
        Unsubscribe();
        _startHistoryItem = battleControllerProvider;
        _battleController = battleControllerProvider.BattleController;
        _controller = _battleController.BattleStartController as BattleStartController
            ?? throw new InvalidOperationException("the stage has no attack set-up");
        _controller.TargetChanged += OnTargetChanged;
        _controller.SetupModelChanged += OnSetupChanged;
        _controller.OpenSelectUnitPageCancelled += FlashUnitCount;
        _controller.UnitCountChanged += OnUnitCountChanged;
        // The target is compared by reference, so another Init with the same target does not set
        // up the booster bar again.
        if (!ReferenceEquals(_controller.Target, _target))
        {
            if (_controller.Target != null) booster.Init([], _controller.Target.possibleGroupBuffs);
            _target = _controller.Target;
        }
        dragAndDropController.Init(_controller, _controller.SetupSlots);
        // The intro is initialised before the refresh, because the refresh reads IsSubscribed and
        // IsLineUpRight to set the start button.
        introController?.Init(_controller, _controller.SetupSlots);
        FunnelSetupAndTarget();
    }

    public void FlashUnitCount() => ownNamePlate.FlashUnitCount();

    protected override void OnEnable()
    {
        if (activeGroupBuffDisplay != null)
        {
            _shake ??= activeGroupBuffDisplay.ShakeSpawnedBuff;
            booster.ClickBlockedByGroupBuff += _shake;
        }
        _framingPending = true;
    }

    protected override void Update()
    {
        // Framing is tried again on each update until RefreshComposerFraming returns true. Before
        // Init there is no stage, and the request simply stays pending.
        if (_framingPending && _battleController is { IsAlive: true } stage) _framingPending = !stage.RefreshComposerFraming(framingRect, camRect);
    }

    protected override void OnDisable()
    {
        if (_shake != null) booster.ClickBlockedByGroupBuff -= _shake;
        Unsubscribe();
        // Without a stage, FunnelSetupAndTarget and OnStartBattleClick return early. _controller
        // stays set, and removing its handlers once more in the next Init has no effect.
        _battleController = null;
    }

    private void Unsubscribe()
    {
        if (_controller == null) return;
        _controller.TargetChanged -= OnTargetChanged;
        _controller.SetupModelChanged -= OnSetupChanged;
        _controller.OpenSelectUnitPageCancelled -= FlashUnitCount;
        _controller.UnitCountChanged -= OnUnitCountChanged;
    }

    private void OnTargetChanged(BattleTargetModel target)
    {
        // Unlike Init, a reported target change sets up the booster bar without comparing targets
        // first.
        booster.Init([], target.possibleGroupBuffs);
        _target = target;
        FunnelSetupAndTarget();
    }

    private void OnSetupChanged(SetupModel _) => FunnelSetupAndTarget();

    private void OnUnitCountChanged(int _) => FunnelSetupAndTarget();

    /// <summary>
    /// Reads the current team and target afresh, so the handlers need not pass on what changed.
    /// While the stage or the target is missing, the plates and the button keep their state.
    /// Outside the intro a single assigned unit unlocks the start, and 0 locks it.
    /// </summary>
    private void FunnelSetupAndTarget()
    {
        if (_battleController == null || _controller?.Target is not { } target) return;
        var team = _battleController.Setup.Attacker;
        opponentNamePlate.SetData(target.profile ?? new NpcProfile(""), target.units.Values.Sum(), -1, target.skin);
        if (Models.user is { } user) ownNamePlate.SetData(user, team.GetAssignedUnitCount(), _controller.GetUnitCount(), user.currentSkin);
        // During the first-run intro only the asked line-up unlocks the start.
        startButton.Interactable = introController is { IsSubscribed: true } intro ? intro.IsLineUpRight : team.GetAssignedUnitCount() > 0;
    }

    public void OnStartBattleClick()
    {
        // At the intro's start hint the tap only moves the intro on; its next step presses start itself.
        if (IntroController.current is { IsAlive: true, CurrentStep: IntroStep.BattleStartHint }) return;
        // A start already on its way holds the button: a second press must not send the line-up twice.
        if (!startButton.Interactable) return;
        if (_battleController == null || _controller?.Target is not { } target) return;
        var team = _battleController.Setup.Attacker;
        if (team.AssignedUnits.Count == 0) return;
        // The available number can change after units were placed. With 500 assigned and 450
        // available the error shows and nothing is sent, while exactly 450 goes through.
        if (team.GetAssignedUnitCount() > _controller.GetUnitCount())
        {
            Dialog.Error(Localization.Text("errUnitsExceedingMax"));
            return;
        }
        var boosters = booster.GetActiveBoosters();
        // A target whose profile is not a user profile is sent with -1 as the defender.
        var defender = target.profile is IUserProfile u ? u.userID : -1;
        var (units, positions) = SetupUtilities.ToRequest(team);
        // Held in a local because the reply comes later, when another Init may have replaced the
        // field; the history entry removed then still belongs to this start.
        var startItem = _startHistoryItem;
        new StartBattle(new ActionButton(startButton), target.sectorID, units, positions, boosters, defender, target.originalBattleID)
            .Run(record =>
            {
                // Runs once the record has come back. The set-up's history entry is removed before
                // the replay is applied, so the way back does not lead to an attack already made.
                StartsAccepted++;
                if (startItem != null) ViewUtility.RemoveHistoryStates(startItem);
                BattleViewHelper.ApplyBattlePlay(record);
            });
    }
}

/*
 * Steers the first line-up of a running intro and draws the looping hand that demonstrates the
 * drag. Init chooses a unit type and a position, then subscribes to set-up, drag and intro-step
 * events. The handlers store what changed and mostly end in FunnelAll, which decides from that
 * state whether the hint shows and where it starts. A right line-up unlocks the start button and
 * continues the intro, and a step past the drag ends the subscriptions. DragAndDropHint plays the
 * movement as a routine that starts over when its end points change.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using tolvApp.battle.setup;
using tolvApp.hud;
using tolvApp.models;

namespace tolvApp.battle.start;

/// <summary>
/// Guides the first line-up of the first-run intro: which type goes where, the markers at the right step, the
/// hand gesture from the bench (or the type's current position) to the target position, and the start button
/// locked until the right type stands on the right position. Outside the intro it does nothing.
/// </summary>
public sealed class BattleStartIntroController : Component
{
    // Settings of the page.
    public SetupDragAndDropController dragAndDropController = null!;
    public DragAndDropHint dragAndDropHint = null!;
    public RectTransform dragAndDropOrigin = null!;
    public Button fightButton = null!;

    private SetupPositionDragAndDropSlot[] _setupSlots = [];
    private BattleStartController? _battleStartController;
    private bool _isDragging;
    /// <summary>
    /// The last step reported by the intro's event. Init neither resets it nor reads it from the
    /// intro, so the hint follows the events alone.
    /// </summary>
    private IntroStep _introStep;
    private SetupTeam? _setup;
    private string _unitType = "";
    private int _targetPositionIndex;
    private IntroController? _intro;
    /// <summary>
    /// Lets Unsubscribe be called repeatedly and, through IsSubscribed, tells the page whether the
    /// intro's rule or its ordinary one governs the start button.
    /// </summary>
    private bool _subscribed;

    public string UnitType => _unitType;
    public int TargetPositionIndex => _targetPositionIndex;
    public bool IsSubscribed => _subscribed;

    /// <summary>The asked type stands on the asked position.</summary>
    public bool IsLineUpRight => _setup != null && _setup.TryGetUnitAtPositionIndex(_targetPositionIndex, out var u) && u.type == _unitType;

    public void Init(BattleStartController battleStartController, SetupPositionDragAndDropSlot[] setupSlots)
    {
        if (IntroController.current is not { IsAlive: true } intro || !intro.IsRunning()) return;
        // Handlers from an earlier Init are removed while the fields still point at the old
        // controller and intro; otherwise one change could be handled twice.
        Unsubscribe();
        _intro = intro;
        _battleStartController = battleStartController;
        _setupSlots = setupSlots;
        _setup = battleStartController.Setup.Attacker;
        _isDragging = false;
        (_unitType, _targetPositionIndex) = Choose(Models.con?.battleUnits ?? [], Models.con?.battlePositions ?? []);
        battleStartController.SetupModelChanged += OnSetupChanged;
        dragAndDropController.DragActiveChanged += OnDragActiveChanged;
        _subscribed = true;
        intro.IntroStepChanged += OnIntroStepChanged;
        FunnelAll();
    }

    /// <summary>The earliest-unlocked type (smallest main level) and the position with the greatest bonus, the first on ties.</summary>
    public static (string UnitType, int PositionIndex) Choose(Constants.Unit[] units, Constants.UnitPosition[] positions)
    {
        // The strict comparisons keep the earlier entry on a tie: main levels 3, 1, 1 choose the
        // second unit, bonuses 10, 25, 25 the second position. The result carries that entry's own
        // position value, not its place in the array. Empty arrays give an empty type and position
        // 0.
        Constants.Unit? unit = null;
        foreach (var u in units)
            if (unit == null || u.mainLevel < unit.mainLevel) unit = u;
        Constants.UnitPosition? best = null;
        foreach (var p in positions)
            if (best == null || p.effectValue > best.effectValue) best = p;
        return (unit?.type ?? "", best?.position ?? 0);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_battleStartController != null) _battleStartController.SetupModelChanged -= OnSetupChanged;
        dragAndDropController.DragActiveChanged -= OnDragActiveChanged;
        if (_intro != null) _intro.IntroStepChanged -= OnIntroStepChanged;
    }

    private void OnIntroStepChanged(IntroStep step)
    {
        _introStep = step;
        if (_battleStartController != null)
        {
            // Steps other than these two leave the markers as they are.
            if (step == IntroStep.BattleSelectUnitSpot) foreach (var m in _battleStartController.attackerPositions) m.Node.SetActive(true);
            else if (step == IntroStep.BattleEnemyHint) foreach (var m in _battleStartController.attackerPositions) m.Node.SetActive(false);
        }
        FunnelAll();
        // Steps are compared by their enum order. Once past the drag, IsSubscribed is false and
        // the page's next refresh applies its ordinary rule to the start button.
        if (step > IntroStep.BattleDragAndDrop) Unsubscribe();
    }

    private void OnDragActiveChanged(bool active)
    {
        _isDragging = active;
        FunnelAll();
    }

    private void OnSetupChanged(SetupModel setup)
    {
        // The team is stored before IsLineUpRight is read, because that property judges whatever
        // _setup holds.
        _setup = setup.Attacker;
        if (IsLineUpRight)
        {
            fightButton.Interactable = true;
            _intro?.Continue();
        }
        else
        {
            fightButton.Interactable = false;
            FunnelAll();
        }
    }

    private void FunnelAll()
    {
        // The player's own drag hides the hint, and its end brings the hint back if the step is
        // still the same. The length test protects the slot lookup below: with 5 slots, a target
        // index of 5 shows nothing.
        if (_introStep != IntroStep.BattleDragAndDrop || _isDragging || _battleStartController == null || _targetPositionIndex >= _setupSlots.Length)
        {
            dragAndDropHint.Node.SetActive(false);
            return;
        }
        // A type that already stands on a slot is shown being dragged from there; an unplaced one,
        // or one whose index lies beyond the slots, starts at the bench.
        Node origin = _setup != null && _setup.TryGetAssignedUnitType(_unitType, out var at) && at.PositionIndex < _setupSlots.Length
            ? _setupSlots[at.PositionIndex].Node
            : dragAndDropOrigin.Node;
        // The node is activated first because ShowHint starts its routine only on a node that is
        // active in the hierarchy.
        dragAndDropHint.Node.SetActive(true);
        dragAndDropHint.ShowHint(origin, _setupSlots[_targetPositionIndex].Node, _battleStartController.CameraController.RenderCamera);
    }

    protected override void OnDestroy() => Unsubscribe();
}

/// <summary>The looping hand gesture of a drag: pressed at the origin, moved along its curve to the target, released there.</summary>
public sealed class DragAndDropHint : Component
{
    public float dragHintDurationSeconds = 1.2f;
    public AnimationCurve dragHintProgressCurve = AnimationCurve.EaseInOut();
    public float pressSeconds = 0.3f, releaseSeconds = 0.3f;

    private Node? _origin, _target;
    private Camera? _worldCam;
    private Engine.Routines.Routine? _routine;
    private int _starts;

    public int Starts => _starts;
    public bool IsRunning => _routine is { IsRunning: true };

    public void ShowHint(Node origin, Node target, Camera? cam)
    {
        // FunnelAll runs on many events, so a repeated call with the same nodes lets the running
        // gesture go on instead of jumping back to the press. The camera passed with such a call
        // is ignored.
        if (IsRunning && ReferenceEquals(origin, _origin) && ReferenceEquals(target, _target)) return;
        _worldCam = cam;
        _origin = origin;
        _target = target;
        _routine?.Stop();
        _starts++;
        _routine = Node.ActiveInHierarchy ? StartRoutine(Gesture()) : null;
    }

    protected override void OnDisable()
    {
        // Hiding the hint clears the routine, so the next ShowHint begins with the press again
        // even for the same nodes.
        _routine?.Stop();
        _routine = null;
    }

    /// <summary>
    /// With the default settings one round takes about 0.3 + 1.2 + 0.3 = 1.8 seconds. The places
    /// are computed anew each frame, so the hand follows a moving camera or slot. The routine
    /// yields only inside the three phases, so at least one duration has to be positive.
    /// </summary>
    private IEnumerator Gesture()
    {
        var rect = Node.GetComponent<RectTransform>()!;
        while (true)
        {
            var t0 = Time.TimeSinceStart;
            while (Time.TimeSinceStart - t0 < pressSeconds) { rect.WorldPosition = Place(_origin!); yield return null; }
            t0 = Time.TimeSinceStart;
            while (Time.TimeSinceStart - t0 < dragHintDurationSeconds)
            {
                yield return null;
                // The frame is awaited before this line, so the elapsed time can exceed the
                // duration, and the clamp then holds progress at 1. After 0.6 of 1.2 seconds the
                // curve receives 0.5. A duration of 0 skips the loop and with it the division.
                var p = dragHintProgressCurve.Evaluate(Math.Clamp((float)(Time.TimeSinceStart - t0) / dragHintDurationSeconds, 0, 1));
                var a = Place(_origin!);
                rect.WorldPosition = a + (Place(_target!) - a) * p;
            }
            t0 = Time.TimeSinceStart;
            while (Time.TimeSinceStart - t0 < releaseSeconds) { rect.WorldPosition = Place(_target!); yield return null; }
        }
    }

    /// <summary>A place in screen pixels: a page rectangle as it is, a stage object projected through the stored camera.</summary>
    private Vector2 Place(Node n)
    {
        if (n.GetComponent<RectTransform>() is { } rt) return rt.WorldPosition;
        // Without a camera the projection yields null and the hand is put at the zero point.
        var s = _worldCam?.WorldToScreenPoint(n.Position);
        return s is { } v ? new Vector2(v.X, v.Y) : Vector2.Zero;
    }
}

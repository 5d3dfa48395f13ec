/*
 * Drives one figure frame by frame: Update advances the turn, then the run, then the timer's
 * waits, and last the time of a shot begun by StartShot. A run is a small state machine that finds
 * a path, runs, slows down and then answers its waiting callers. A shot comes either as a promise
 * from ShootAt or as a callback from StartShot, and both share BeginShot and the clip event that
 * counts animation loops. SetData ties the figure to its model, whose amount reaching 0 or less
 * marks it dead and disables its agent.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Promises;
using Engine.Rendering;
using Engine.Rig;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;
using Camera = Engine.Rendering.Camera;

namespace tolvApp.battle;

/// <summary>
/// One unit type of a party on the stage: walks to its place, turns, shoots, takes hits, dies and cheers, and
/// carries its display. Every wait runs on the figure's own timer, advanced in its update.
/// </summary>
public sealed class UnitController : Component
{
    public const float ROTATION_SPEED = 0.6f;
    public const float STOP_RUNNING_DISTANCE = 0.35f;
    public const float STOPPED = 0f;
    public const float ENTERING_SPEED = 0.85f;
    public const float ENTERING_AGENT_SPEED = 0.65f;
    public const float RUNNING_SPEED = 0.75f;
    public const float RUNNING_AGENT_SPEED = 0.62f;
    public const float RUNNING_DISTANCE_THRESHOLD = 0.05f;
    public const float SHOOT = 0f;
    public const float HIT = 0.93f;
    public const string GroupPatchMaterial = "groupPatch (Instance)";
    /// <summary>
    /// Distance beyond the agent's stopping distance at which the slowing figure counts as arrived.
    /// </summary>
    private const float ArrivalTolerance = 0.001f;

    /// <summary>
    /// Speed factor over the last stretch of a run: 1 where slowing begins, 0.33 after nine tenths
    /// of it, 0 at its end.
    /// </summary>
    public static readonly AnimationCurve STOPPING_SPEEDS = new(
        new Keyframe(0, 1), new Keyframe(0.9f, 0.33f, -2, -2), new Keyframe(1, 0, -5.65f, -5.65f));

    // Settings of the template.
    public Node uiContainer = null!;
    public Animator animator = null!;
    public UnitAnimator unitAnim = null!;
    public IUnitNavAgent? navMeshAgent;
    public MeshRenderer? meshRenderer;
    public bool isStatic;

    private PositionController? _position;
    private UnitModel? _model;
    private Camera? _camera;
    private UnitController? _lastTarget;
    private UnitUiController? _ui;
    private readonly PromiseTimer _promiseTimer = new();
    /// <summary>
    /// Set only by ShootAt; StartShot uses _shotEnd instead. EndShootAnimation serves both.
    /// </summary>
    private Promise? _pendingShootingPromise;
    // The turn towards a target, advanced each frame before the timer's waits.
    private bool _turning;
    private Quaternion _turnLook;
    private float _turnElapsed;
    // The shot a replay started: ended by its animation loops or its time, whichever comes first.
    private IShotEnd? _shotEnd;
    private float _shotTime, _shotElapsed;
    /// <summary>
    /// Goes up with each StartShot, so Update can tell whether the shot it is about to time was
    /// already there when the frame began.
    /// </summary>
    private int _shotSerial;
    /// <summary>
    /// Stays at -1 until ShotDuration has found its clip.
    /// </summary>
    private float _shotDuration = -1;
    private int _shotAnimationLoops;
    private Random _random = new(0);
    private GroupImageData? _registeredGroupImage;
    private Action<int, int>? _onAmountChanged;

    public UnitAnimator UnitAnim => unitAnim;
    public PositionController? position { get => _position; set => _position = value; }
    public UnitModel? model { get => _model; set => _model = value; }
    public bool entering { get; private set; }
    public bool running { get; private set; }
    public bool dead { get; set; }
    public UnitUiController? Ui => _ui;
    public UnitController? LastTarget => _lastTarget;
    internal PromiseTimer Timer => _promiseTimer;
    internal int ShotAnimationLoops => _shotAnimationLoops;

    protected override void Awake()
    {
        animator.RegisterEventReceiver(nameof(EndShootAnimation), EndShootAnimation);
        animator.RegisterEventReceiver(nameof(ResetShootHitBalance), ResetShootHitBalance);
        animator.RegisterEventReceiver(nameof(UpdateShadow), UpdateShadow);
        animator.RegisterEventReceiver(nameof(EnableVfx), EnableVfx);
        animator.RegisterEventReceiver(nameof(DisableVfx), DisableVfx);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Taken before the run and the timer are stepped, because their callbacks may start a shot
        // too.
        var shot = _shotSerial;
        if (_turning) Turn(dt);
        StepRun(dt);
        _promiseTimer.Update(dt);
        // A shot started by this update's own ending of the last one counts its time from the next frame.
        if (_shotEnd != null && shot == _shotSerial)
        {
            _shotElapsed += dt;
            if (_shotElapsed >= _shotTime) EndShot();
        }
        if (isStatic) UpdateUiRotation();
    }

    private void Turn(float dt)
    {
        _turnElapsed += dt;
        var progress = _turnElapsed * ROTATION_SPEED;
        // Slerps from the present rotation, not from the one at the start, so the steps add up and
        // the figure nears its goal early. Progress passes 1 after about 1.67 seconds (1 / 0.6);
        // the clamp then makes the last step land exactly on the goal.
        Node.Rotation = Quaternion.Slerp(Node.Rotation, _turnLook, Math.Clamp(progress, 0, 1));
        UpdateUiRotation();
        if (progress > 1) _turning = false;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_registeredGroupImage != null) GroupImageTextureRegistry.ReleaseTexture(_registeredGroupImage, this);
        _registeredGroupImage = null;
    }

    // ---- data ------------------------------------------------------------------------------------------

    public void SetData(UnitModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Must come before _model changes, or the old model would keep its listener and could
        // still kill this figure.
        Unsubscribe();
        _model = model;
        // Seeded from the user's id, or 0 without a user, so the hit reactions and sound
        // variations repeat for the same user.
        var seed = Models.user?.userID ?? 0;
        _random = new Random(seed);
        unitAnim.Seed(seed);
        // Makes runs use the entering speeds until the first arrival clears it.
        entering = true;
        _onAmountChanged ??= OnAmountChanged;
        model.AmountChanged += _onAmountChanged;
    }

    private void Unsubscribe()
    {
        if (_model != null && _onAmountChanged != null) _model.AmountChanged -= _onAmountChanged;
    }

    private void OnAmountChanged(int oldAmount, int newAmount)
    {
        // Damage can take the amount below 0, so anything not above 0 counts as death.
        if (newAmount > 0) return;
        running = false;
        dead = true;
        DeathOverlayRunner.RunOnMainCamera();
        animator.SetBool("IsDeath", true);
        GetDisplay()?.HideAllInfo();
        // Also ends a run in its Running phase: StepRun sees the disabled agent, moves on to
        // Stopping and answers the waiters in the next step.
        if (navMeshAgent != null) navMeshAgent.enabled = false;
    }

    /// <summary>
    /// Falls back to searching the container, inactive displays included, when SetDisplayUi has set
    /// none or the one it set is gone.
    /// </summary>
    private UnitUiController? GetDisplay() =>
        _ui is { IsAlive: true } ? _ui : uiContainer.GetComponentInChildren<UnitUiController>(includeInactive: true);

    public UnitUiController SetDisplayUi(Template<UnitUiController> template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_ui is { IsAlive: true }) Node.Destroy(_ui.Node);
        _ui = template.Instantiate(uiContainer);
        return _ui;
    }

    // ---- moving ----------------------------------------------------------------------------------------

    public void WarpToPosition(Vector3 pos)
    {
        // A figure with an agent is moved through it, so that the agent and the node agree on the
        // place.
        if (isStatic || navMeshAgent == null) Node.Position = pos;
        else navMeshAgent.Warp(pos);
    }

    public void WarpToPosition(PositionController newPosition)
    {
        _position = newPosition;
        WarpToPosition(newPosition.Node.Position);
    }

    public IPromise RunToPosition(PositionController newPosition) => StartRun(newPosition) ? RunWaiter() : Promise.Resolved();

    public IPromise RunToPosition(Vector3 pos) => StartRun(pos) ? RunWaiter() : Promise.Resolved();

    /// <summary>
    /// Starts the run to <paramref name="newPosition"/> as <see cref="RunToPosition(PositionController)"/> does,
    /// without a promise: <see cref="IsOnItsWay"/> tells when it is over.
    /// </summary>
    /// <returns>false when there is nothing to run: a static figure, no agent, or already there.</returns>
    public bool StartRun(PositionController newPosition)
    {
        // The first place has no earlier one to turn from, so the figure snaps to face it; the
        // TurnTo below then handles later changes smoothly.
        if (_position == null) FaceTo(newPosition.Node);
        _position = newPosition;
        if (isStatic) return false;
        TurnTo(newPosition.Node);
        return StartRun(newPosition.Node.Position);
    }

    /// <summary>
    /// Call only after StartRun has returned true; otherwise no run is sure to answer the promise.
    /// </summary>
    private Promise RunWaiter()
    {
        var p = new Promise();
        (_runWaiters ??= new List<Promise>()).Add(p);
        return p;
    }

    /// <summary>True from the start of a run until it has ended: arrived, given up or stopped by death.</summary>
    public bool IsOnItsWay => _run != RunPhase.None;

    /// <summary>
    /// FindingPath goes to Running once the agent has a path, Running to Stopping near the goal,
    /// and Stopping to None on arrival. A search that times out goes straight to None.
    /// </summary>
    private enum RunPhase { None, FindingPath, Running, Stopping }

    // The run under way, stepped in the update: a new run takes over from the last, whose waiters then wait for it.
    private RunPhase _run;
    private Vector3 _runTo;
    private float _runElapsed, _runAnimSpeed, _runAgentSpeed;
    private List<Promise>? _runWaiters;
    /// <summary>
    /// How many of the oldest entries in _runWaiters belong to a search that a newer run has
    /// replaced.
    /// </summary>
    private int _staleWaiters;

    /// <returns>false when there is nothing to run: no agent, or already there.</returns>
    private bool StartRun(Vector3 pos)
    {
        var agent = navMeshAgent;
        var distance = Vector3.Distance(Node.Position, pos);
        // Returning here changes nothing, so a run already under way goes on to its old goal.
        if (agent == null || distance <= agent.stoppingDistance || distance <= RUNNING_DISTANCE_THRESHOLD) return false;

        // Callers of a run still looking for its path are answered when that look ends, without arriving.
        if (_run == RunPhase.FindingPath) _staleWaiters = _runWaiters?.Count ?? 0;
        // Arrival and death leave the agent disabled, so it is enabled before it gets its
        // destination.
        agent.enabled = true;
        agent.SetDestination(pos);
        _runTo = pos;
        _runElapsed = 0;
        _run = RunPhase.FindingPath;
        return true;
    }

    private void StepRun(float dt)
    {
        var agent = navMeshAgent;
        // Comes before the phase check, since an answered caller may start a run and change the
        // phase.
        if (_staleWaiters > 0) Answer(_staleWaiters);
        if (_run == RunPhase.None) return;
        if (agent == null)
        {
            EndRun();
            return;
        }
        switch (_run)
        {
            case RunPhase.FindingPath:
                _runElapsed += dt;
                if (agent.hasPath)
                {
                    running = true;
                    _runAnimSpeed = entering ? ENTERING_SPEED : RUNNING_SPEED;
                    _runAgentSpeed = entering ? ENTERING_AGENT_SPEED : RUNNING_AGENT_SPEED;
                    animator.SetFloat("Speed", _runAnimSpeed);
                    agent.speed = _runAgentSpeed;
                    _run = RunPhase.Running;
                }
                else if (_runElapsed >= 2f)
                {
                    // No path within two seconds: it is put there.
                    ProcessDestinationReached();
                    agent.Warp(_runTo);
                    EndRun();
                }
                return;
            case RunPhase.Running:
                // Slowing begins 0.35 before the stopping distance. A disabled agent also goes
                // this way, so the run still ends.
                if (!agent.enabled || DistanceToDestination(agent) < agent.stoppingDistance + STOP_RUNNING_DISTANCE) _run = RunPhase.Stopping;
                else UpdateUiRotation();
                return;
            default:
                if (agent.enabled)
                {
                    var r = DistanceToDestination(agent) - agent.stoppingDistance;
                    // The curve falls to 0 at the end, so the last millimetre would take for ever.
                    if (r > ArrivalTolerance)
                    {
                        UpdateUiRotation();
                        // At r = 0.35 the curve is read at 0 and gives full speed; at r = 0.035 it
                        // is read at 0.9 and gives 0.33, so an entering figure's agent speed falls
                        // from 0.65 to about 0.21.
                        var factor = STOPPING_SPEEDS.Evaluate(1 - r / STOP_RUNNING_DISTANCE);
                        animator.SetFloat("Speed", factor * _runAnimSpeed);
                        agent.speed = factor * _runAgentSpeed;
                        return;
                    }
                }
                ProcessDestinationReached();
                EndRun();
                return;
        }
    }

    private void EndRun()
    {
        // Cleared before the waiters are answered, so that a run started by one of them is not
        // wiped out. The count is fixed at the call, so waiters they add are left for that new
        // run.
        _run = RunPhase.None;
        Answer(_runWaiters?.Count ?? 0);
    }

    /// <summary>Resolves the first <paramref name="n"/> waiters, the oldest.</summary>
    private void Answer(int n)
    {
        // Reset before the loop, because a resolved caller may start a run that sets it anew.
        _staleWaiters = 0;
        if (_runWaiters is not { } waiters) return;
        // Each is taken out before it is resolved: its caller may start the next run at once.
        for (var k = 0; k < n && waiters.Count > 0; k++)
        {
            var p = waiters[0];
            waiters.RemoveAt(0);
            p.TryResolve();
        }
    }

    private float DistanceToDestination(IUnitNavAgent agent) => Vector3.Distance(Node.Position, agent.destination);

    private void ProcessDestinationReached()
    {
        var agent = navMeshAgent;
        // A disabled agent means there is nothing to halt; a figure stopped by death thus keeps
        // its pose and does not turn.
        if (agent == null || !agent.enabled) return;
        entering = false;
        running = false;
        animator.SetFloat("Speed", STOPPED);
        agent.speed = STOPPED;
        agent.CompleteOffMeshLink();
        agent.ResetPath();
        agent.enabled = false;
        // The run turned the figure towards its place; this turns it back and makes the last
        // target the animator's target again.
        if (_lastTarget is { IsAlive: true }) TurnTo(_lastTarget.Node);
    }

    /// <summary>
    /// Watches running, which is set only once a path is found, so the search itself does not
    /// count; IsOnItsWay covers the whole run.
    /// </summary>
    public IPromise GetRunningPromise() => _promiseTimer.WaitUntil(_ => !running);

    public bool IsOnTargetPosition()
    {
        if (isStatic) return true;
        if (_position == null) return false;
        // Without an agent the tolerance is 0, so the figure must stand exactly on its place.
        return Vector3.Distance(Node.Position, _position.Node.Position) <= (navMeshAgent?.stoppingDistance ?? 0);
    }

    public void FaceTo(Node target)
    {
        var dir = Flat(target.Position - Node.Position);
        // Turns at once. A direction of almost no length is skipped, as it gives no heading.
        if (dir.LengthSquared() > 1e-10f) Node.Rotation = Rotations.LookRotation(dir, Vector3.UnitY);
    }

    public void TurnTo(Node target)
    {
        var dir = Flat(target.Position - Node.Position);
        // A target closer than 0.05 on the ground leaves both the present turn and the animator's
        // target as they are.
        if (dir.Length() < RUNNING_DISTANCE_THRESHOLD) return;
        // A new turn replaces the one under way.
        _turnLook = Rotations.LookRotation(dir, Vector3.UnitY);
        _turnElapsed = 0;
        _turning = true;
        unitAnim.SetTarget(target.GetComponent<UnitController>());
    }

    /// <summary>
    /// Drops the height, so figures stay upright when the target stands higher or lower.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // ---- fighting --------------------------------------------------------------------------------------

    /// <summary>Length of the first clip whose name holds "shoot" or "attack", looked up once.</summary>
    public float ShotDuration
    {
        get
        {
            if (_shotDuration > 0) return _shotDuration;
            foreach (var clip in animator.AnimationClips)
            {
                if (!clip.Name.Contains("shoot", StringComparison.Ordinal) && !clip.Name.Contains("attack", StringComparison.Ordinal)) continue;
                _shotDuration = clip.Length;
                return _shotDuration;
            }
            // Thrown from BeginShot too, so a figure that shoots needs a clip with one of these
            // names, in lower case.
            throw new InvalidOperationException("shot duration could not be determined!");
        }
    }

    public IPromise ShootAt(UnitController target, float shootTime)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (dead) return Promise.Resolved();
        BeginShot(target, shootTime);
        var shot = new Promise();
        _pendingShootingPromise = shot;
        var timer = _promiseTimer.WaitFor(shootTime);
        // Whichever ends first wins. The timer is cancelled so it does not linger, and the pending
        // promise is cleared only if it is still this shot's, since a later shot may have replaced
        // it.
        return Promise.Race(shot, timer).Then(() =>
        {
            _promiseTimer.Cancel(timer);
            if (_pendingShootingPromise == shot) _pendingShootingPromise = null;
            animator.SetBool("IsShooting", false);
        });
    }

    /// <summary>
    /// Shoots at <paramref name="target"/> as <see cref="ShootAt"/> does and tells <paramref name="end"/> when the
    /// shot is over, with nothing made per shot; false, telling nothing, when this figure is dead.
    /// </summary>
    public bool StartShot(UnitController target, float shootTime, IShotEnd end)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(end);
        if (dead) return false;
        BeginShot(target, shootTime);
        _shotEnd = end;
        _shotTime = shootTime;
        _shotElapsed = 0;
        _shotSerial++;
        return true;
    }

    private void BeginShot(UnitController target, float shootTime)
    {
        _lastTarget = target;
        TurnTo(target.Node);
        // A running figure keeps its run animation, but its target and loop count are still set.
        if (!running) animator.SetBool("IsShooting", true);
        // Whole loops that fit into the time: with a 2 second clip, 5 seconds give 2, so the
        // second loop's end finishes the shot before its time is up. One second gives 0, and then
        // only the time ends it.
        _shotAnimationLoops = (int)(shootTime / ShotDuration);
    }

    private void EndShot()
    {
        var end = _shotEnd!;
        // Cleared before the callback, which may start the next shot and set it again.
        _shotEnd = null;
        animator.SetBool("IsShooting", false);
        end.ShotEnded(this);
    }

    public void EndShootAnimation()
    {
        // Only the step from 1 to 0 ends a shot; a count that began at 0 goes negative and is left
        // to the time limit.
        if (--_shotAnimationLoops != 0) return;
        var p = _pendingShootingPromise;
        _pendingShootingPromise = null;
        p?.TryResolve();
        if (_shotEnd != null) EndShot();
    }

    public void ResetShootHitBalance() => animator.SetFloat("ShootHitBalance", SHOOT);

    public void MaybeCheer()
    {
        if (!dead) animator.SetTrigger("Victory");
    }

    public void GetHit()
    {
        if (isStatic || dead || _model == null || _model.amount == 0) return;
        // Sets a value between 0.731 and 0.93, so hits vary a little; the clip event
        // ResetShootHitBalance puts it back to 0.
        animator.SetFloat("ShootHitBalance", HIT - _random.Next(0, 200) * 0.001f);
    }

    public void UpdateShadow()
    {
        var blob = unitAnim.shadowBlob;
        if (blob == null) return;
        var p = Node.Position;
        // Follows the figure on the ground plane only, at a fixed height just above 0, however
        // high the figure itself is.
        blob.Position = new Vector3(p.X, 0.002f, p.Z);
    }

    public void EnableVfx() => Vfx()?.SetActive(true);
    public void DisableVfx() => Vfx()?.SetActive(false);

    private Node? _vfx;

    private Node? Vfx()
    {
        // The kept node is used only while it is alive and still a direct child; otherwise the
        // children are searched again.
        if (_vfx is { IsAlive: true } && _vfx.Parent == Node) return _vfx;
        var kids = Node.Children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].Name == "vfx") return _vfx = kids[i];
        return null;
    }

    // ---- club patch --------------------------------------------------------------------------------------

    public void SetGroupPatch(IGroupProfile? group)
    {
        Engine.UI.Material? patch = null;
        if (meshRenderer != null)
            foreach (var m in meshRenderer.Materials)
                if (m.Name == GroupPatchMaterial) { patch = m; break; }
        if (patch == null)
        {
            Debug.LogDebug("no group patch material on " + Node.Path);
            return;
        }
        var image = group?.image;
        // An unchanged image keeps its texture and its registration. This includes a first call
        // without an image, which leaves the material untouched.
        if (Nullable.Equals(image, _registeredGroupImage)) return;
        // Each figure holds at most one registration, under its own reference; the last one taken
        // is given back in OnDestroy.
        if (_registeredGroupImage != null) GroupImageTextureRegistry.ReleaseTexture(_registeredGroupImage, this);
        _registeredGroupImage = image;
        var texture = GroupImageTextureRegistry.GetTexture(image, this)?.Texture ?? default;
        patch.SetTexture("_middle", default);
        patch.SetTexture("_foreground", default);
        patch.SetTexture("_background", texture);
        // The built-in lit shader samples the main texture.
        patch.MainTextureHandle = texture;
    }

    // ---- display ---------------------------------------------------------------------------------------

    public void RotateUiToCamera(Camera? camera)
    {
        // Kept for the later updates while the figure turns, runs or stands as a static one, so it
        // must be set before those begin.
        _camera = camera;
        UpdateUiRotation();
    }

    public void RotateUiToCamera(ACameraController cameraController) => RotateUiToCamera(cameraController.RenderCamera);

    public void UpdateUiRotation()
    {
        var cam = _camera;
        if (cam is not { IsAlive: true })
        {
            Debug.LogError("camera isn't set for update ui rotation at " + Node.Path);
            return;
        }
        var rot = cam.Node.Rotation;
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var at = uiContainer.Position;
        // Takes only the camera's rotation, not its position, so displays sharing a camera stand
        // parallel to its image plane instead of each tilting towards it. The sum comes down to
        // the back direction.
        uiContainer.Rotation = Rotations.LookRotation(at + back - at, up);
    }
}

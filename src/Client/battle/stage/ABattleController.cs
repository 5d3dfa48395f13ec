/*
 * Keeps the figures on a battle stage in step with the line-ups of both parties. PlaceBattleUnits
 * stores a new line-up and compares it by unit type with the figures standing: matches get the new
 * model, leavers walk to their spawn point, and newcomers are loaded and join when the load
 * completes. A figure on its way out can be reclaimed if its type returns, and its load record is
 * kept until it has vanished. Listeners follow figures through UnitControllerChanged, and
 * GetInstantiatedUnitControllers promises the complete set. Side colours, unit displays and camera
 * shots are handled alongside.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Promises;
using Engine.Rendering;
using Engine.Rig;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.town;

namespace tolvApp.battle;

/// <summary>
/// The battle stage of a location scene: the figures of both parties (loaded per role and unit type,
/// appearing at their side's spawn point, walking back and vanishing when their type leaves the line-up),
/// the stage's shots and target group, the shaker and the two parties' colours. Its sub-controllers (set-up,
/// replay, defence) drive it; while it is active no queued popup interrupts it.
/// </summary>
public abstract class ABattleController : Component
{
    public const float DefaultTargetGroupRadius = 0.2f;
    public const float DefenderTargetGroupRadius = 0.27f;

    // Settings of the scene.
    public ProfileMaterialsEntry attackerProfileMaterials = new();
    public ProfileMaterialsEntry defenderProfileMaterials = new();
    public CameraShaker camShaker = null!;
    public ACameraController cameraController = null!;
    public VirtualCamera camStart = null!, camMiddle = null!, camEnd = null!;
    public CameraTargetGroup camTargetGroup = null!;
    public Node unitsContainer = null!;
    public Node battleSpawnPoint = null!, defenseSpawnPoint = null!;
    /// <summary>The figure definitions of a faction; the resource registry's unless a scene or test gives others.</summary>
    public Func<BattleUnitsDef.FactionType, BattleUnitsDef> unitDefinitions = static f => ResourceHolder.BattleUnitDefsNamed[f];

    /// <summary>
    /// RoleList creates a role's list on first use, and RemoveAllUnits empties the lists but keeps
    /// them. A missing list therefore means that the role has not been refreshed yet.
    /// </summary>
    private readonly Dictionary<BattleRole, List<UnitController>> _positionedUnits = new();
    /// <summary>
    /// Figures on their way back to the spawn point. They are in no role list and so do not count
    /// as instantiated, but TryGetUnitController can bring them back.
    /// </summary>
    private readonly Dictionary<(BattleRole, string), UnitController> _retreatingUnits = new();
    /// <summary>
    /// One record per role and type, made when a load starts. Its presence alone stops a second
    /// load of that type, whether the first is still running or long done.
    /// </summary>
    private readonly Dictionary<(BattleRole, string), HandleCallbackData> _handles = new();
    /// <summary>
    /// Remembered so that OnEnable can give figures to a line-up that was placed while the stage
    /// was inactive.
    /// </summary>
    private readonly Dictionary<BattleRole, BattleUnitsDef.FactionType> _role2FactionType = new();
    private int _navMeshAgentPriority;
    private Promise<Dictionary<BattleRole, List<UnitController>>>? _waitingTaskSource;
    /// <summary>
    /// A plain list behind the event, because adding a handler also replays the standing figures to
    /// it.
    /// </summary>
    private readonly List<Action<UnitController>> _unitControllerChanged = new();
    /// <summary>
    /// Set only when this stage registered its own blocker, so that OnDisable does not remove one
    /// it did not add.
    /// </summary>
    private bool _blocking;

    /// <summary>
    /// Assigning this directly neither refreshes the figures nor raises SetupChanged;
    /// PlaceBattleUnits is the way to change a line-up with its figures.
    /// </summary>
    public SetupModel Setup { get; set; } = new();

    public event Action<SetupModel>? SetupChanged;

    /// <summary>Raised when a figure appears on the stage or its model changes; a new handler first hears of every figure standing.</summary>
    public event Action<UnitController> UnitControllerChanged
    {
        add
        {
            // The replay runs over copies, so a handler may cause figures to come or go while it
            // is being told. Retreating figures are not replayed.
            _unitControllerChanged.Add(value);
            foreach (var role in Roles)
                if (_positionedUnits.TryGetValue(role, out var list))
                    foreach (var u in list.ToArray()) value(u);
        }
        remove => _unitControllerChanged.Remove(value);
    }

    private static readonly BattleRole[] Roles = [BattleRole.Attacker, BattleRole.Defender];

    public IReadOnlyList<UnitModel> AttackerModels => Setup.Attacker.AssignedUnits;
    public IReadOnlyList<UnitModel> DefenderModels => Setup.Defender.AssignedUnits;
    public ACameraController CameraController => cameraController;
    public VirtualCamera CamStart => camStart;
    public VirtualCamera CamMiddle => camMiddle;
    public VirtualCamera CamEnd => camEnd;
    public CameraTargetGroup CamTargetGroup => camTargetGroup;

    /// <summary>The figures standing on the stage for each role.</summary>
    public IReadOnlyDictionary<BattleRole, List<UnitController>> PositionedUnits => _positionedUnits;
    internal int RetreatingCount => _retreatingUnits.Count;
    internal int LoadRecordCount => _handles.Count;

    // ---- sub-controllers -----------------------------------------------------------------------------

    public abstract bool IsActive();
    public abstract Component? BattleStartController { get; }
    public abstract void ShowStart(BattleTargetModel target, UnitModel[] attackerUnits);
    public abstract void ShowPlay();
    public abstract void ShowPlay(GetBattleInfo.Result bi, BattlePlayUi playUi);

    // ---- lifecycle -----------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (Feedback.instance != null)
        {
            Feedback.AddFeedbackBlocker(this);
            _blocking = true;
        }
        foreach (var role in Roles)
            if (_role2FactionType.TryGetValue(role, out var faction)) RefreshInstantiatedUnitsControllers(Setup, role, faction);
        if (camTargetGroup.IsEmpty) DisableCamLookAt();
    }

    protected override void OnDisable()
    {
        if (!_blocking) return;
        _blocking = false;
        if (Feedback.instance != null) Feedback.RemoveFeedbackBlocker(this);
    }

    protected override void OnDestroy() => RemoveAllUnits();

    // ---- line-up and figures ---------------------------------------------------------------------------

    public void PlaceBattleUnits(BattleRole role, BattleUnitsDef.FactionType factionType, UnitModel[] unitModels)
    {
        ArgumentNullException.ThrowIfNull(unitModels);
        // A pending wait was for the former line-up; its callers get a PromiseCancelledException
        // and have to ask again.
        CancelWait();
        // The array is copied, so the caller may reuse its own; the entries themselves are shared.
        var team = new SetupTeam(unitModels.ToArray());
        Setup = role == BattleRole.Attacker ? new SetupModel(team, Setup.Defender) : new SetupModel(Setup.Attacker, team);
        _role2FactionType[role] = factionType;
        if (Node.ActiveInHierarchy) RefreshInstantiatedUnitsControllers(Setup, role, factionType);
        // Raised after the refresh, so on an active stage handlers already find leavers retreating
        // and reclaimed figures back in their list. Newcomers may still be loading.
        SetupChanged?.Invoke(Setup);
    }

    private void RefreshInstantiatedUnitsControllers(SetupModel setupModel, BattleRole role, BattleUnitsDef.FactionType factionType)
    {
        var team = setupModel[role];
        var list = RoleList(role);
        var pairs = new List<(UnitModel Model, UnitController? Figure)>(team.AssignedUnits.Count);
        foreach (var m in team.AssignedUnits) pairs.Add((m, TryGetUnitController(role, m)));
        // Runs backwards because Retreat removes the figure from this same list.
        for (var i = list.Count - 1; i >= 0; i--)
            if (!team.IsTypeAssigned(list[i].model?.type ?? "")) Retreat(role, GetSpawnPoint(role), list[i]);
        foreach (var (m, figure) in pairs)
        {
            if (figure != null)
            {
                // Read before SetData replaces the model. An unchanged amount and position stays
                // silent, so refreshing with an equal line-up does not announce the figures again.
                var previous = figure.model;
                figure.SetData(m);
                if (previous == null || previous.amount != m.amount || previous.PositionIndex != m.PositionIndex) RaiseChanged(figure);
                continue;
            }
            var key = (role, m.type);
            // A type that leaves and returns while its figure is still loading finds its record
            // here and waits for the same load.
            if (_handles.ContainsKey(key)) continue;
            var template = unitDefinitions(factionType).GetUnitTemplate(m.type)
                ?? throw new InvalidOperationException("no figure template for " + m.type + " of " + factionType);
            var assets = Runtime.Current.Assets;
            if (!assets.IsRegistered(template.Name)) assets.RegisterTemplate(template);
            var handle = assets.Load<ITemplate>(template.Name);
            // Recorded before the callback can run, so a load that is already done finds its record.
            var record = new HandleCallbackData(handle);
            _handles[key] = record;
            record.Listen(h => OnHandleCompleted(h, key));
        }
    }

    private UnitController? TryGetUnitController(BattleRole role, UnitModel model)
    {
        var list = RoleList(role);
        foreach (var u in list)
            if (u.model?.type == model.type) return u;
        // A figure still walking back is taken over. Its removal from `_retreatingUnits` is what
        // tells the arrival callback in Retreat not to destroy it.
        if (!_retreatingUnits.Remove((role, model.type), out var back)) return null;
        list.Add(back);
        // With the same position the refresh may see no difference and stay silent, so the return
        // is announced here; a changed position is announced there. The figure still carries its
        // old model at this moment.
        if (back.model != null && back.model.PositionIndex == model.PositionIndex) RaiseChanged(back);
        return back;
    }

    private void OnHandleCompleted(AssetHandle handle, (BattleRole Role, string Type) key)
    {
        // The line-up is read now, not when the load began: a type that has left meanwhile gets no
        // figure and its record is released, while one whose amount has changed gets the current
        // model.
        if (string.IsNullOrEmpty(key.Type) || !Setup[key.Role].TryGetAssignedUnitType(key.Type, out var model))
        {
            if (_handles.TryGetValue(key, out var record))
            {
                // Guards against releasing a record that belongs to a different load of the same
                // type.
                if (!record.HandleEquals(handle)) throw new InvalidOperationException("Smth went very wrong");
                record.Dispose();
                _handles.Remove(key);
            }
            return;
        }
        if (handle.Status != AssetStatus.Succeeded || handle.UntypedResult is not ITemplate template)
        {
            Debug.LogError("the figure of " + BattleLog.Escape(key.Type) + " did not load: " + (handle.OperationException?.Message ?? "no template"));
            return;
        }
        var figure = (UnitController)template.InstantiateComponent(unitsContainer);
        WearSideColour(figure, key.Role);
        RoleList(key.Role).Add(figure);
        figure.SetData(model);
        figure.UnitAnim.Shot += OnUnitShot;
        figure.UnitAnim.Died += OnUnitDied;
        figure.WarpToPosition(GetSpawnPoint(key.Role).Position);
        // A number is drawn even without an agent, so the priorities of later figures do not
        // depend on which figures have one.
        if (figure.navMeshAgent != null) figure.navMeshAgent.avoidancePriority = GetUniqueAgentPriority();
        else GetUniqueAgentPriority();
        RaiseChanged(figure);
        if (_waitingTaskSource != null && AreAllUnitControllersInstantiated(BattleRole.Attacker) && AreAllUnitControllersInstantiated(BattleRole.Defender))
        {
            // The field is emptied before resolving, so a callback that asks for the figures again
            // does not receive this finished wait.
            var wait = _waitingTaskSource;
            _waitingTaskSource = null;
            wait.Resolve(_positionedUnits);
        }
    }

    /// <summary>Figures cycle through the avoidance priorities 11..59, then 10.</summary>
    public int GetUniqueAgentPriority()
    {
        _navMeshAgentPriority = (_navMeshAgentPriority + 1) % 50;
        return _navMeshAgentPriority + 10;
    }

    private void Retreat(BattleRole role, Node target, UnitController figure)
    {
        if (!RoleList(role).Remove(figure)) throw new InvalidOperationException("Can't retreat a unit that is not positioned");
        var key = (role, figure.model?.type ?? "");
        _retreatingUnits[key] = figure;
        figure.TurnTo(target);
        // A rejected walk is ignored: the figure stays recorded as retreating until its type
        // returns or RemoveAllUnits clears the stage.
        figure.RunToPosition(target.Position).Then(() =>
        {
            // The walk may end after the figure was reclaimed or the stage cleared. Only the very
            // figure still recorded is destroyed; another one under the same key is left alone.
            if (!_retreatingUnits.TryGetValue(key, out var still) || !ReferenceEquals(still, figure)) return;
            _retreatingUnits.Remove(key);
            Node.Destroy(figure.Node);
            // The load is released after its figure is destroyed, and with the record gone the
            // type can be loaded anew.
            if (_handles.Remove(key, out var record)) record.Dispose();
        }).Catch(static _ => { });
    }

    public void RemoveAllUnits()
    {
        CancelWait();
        DisableCamLookAt();
        foreach (var list in _positionedUnits.Values)
        {
            // This also runs from OnDestroy, when some figures may already have been destroyed,
            // hence the IsAlive checks.
            foreach (var u in list)
                if (u.IsAlive) Node.Destroy(u.Node);
            list.Clear();
        }
        foreach (var u in _retreatingUnits.Values)
            if (u.IsAlive) Node.Destroy(u.Node);
        _retreatingUnits.Clear();
        foreach (var record in _handles.Values) record.Dispose();
        _handles.Clear();
        Setup = new SetupModel();
        SetupChanged?.Invoke(Setup);
    }

    /// <summary>The figures by role once every assigned unit has one; the same pending wait for every caller until then.</summary>
    public IPromise<Dictionary<BattleRole, List<UnitController>>> GetInstantiatedUnitControllers()
    {
        if (_waitingTaskSource != null) return _waitingTaskSource;
        // The result is the live dictionary and not a copy, so later changes on the stage show in
        // it.
        if (AreAllUnitControllersInstantiated(BattleRole.Attacker) && AreAllUnitControllersInstantiated(BattleRole.Defender))
            return Promise<Dictionary<BattleRole, List<UnitController>>>.Resolved(_positionedUnits);
        _waitingTaskSource = new Promise<Dictionary<BattleRole, List<UnitController>>>();
        return _waitingTaskSource;
    }

    /// <summary>
    /// Comparing counts is enough because a refresh leaves only assigned types in the list, one
    /// figure each: with three types assigned and two loaded, 2 == 3 keeps the wait open. A role
    /// without a list gives false, so both roles must have been refreshed once, if only with an
    /// empty line-up.
    /// </summary>
    public bool AreAllUnitControllersInstantiated(BattleRole role) =>
        _positionedUnits.TryGetValue(role, out var list) && list.Count == Setup[role].AssignedUnits.Count;

    private void CancelWait()
    {
        // Cleared before rejecting, so a caller that asks again from its rejection handler gets a
        // new wait.
        var wait = _waitingTaskSource;
        _waitingTaskSource = null;
        wait?.TryReject(new PromiseCancelledException());
    }

    private List<UnitController> RoleList(BattleRole role)
    {
        if (!_positionedUnits.TryGetValue(role, out var list)) _positionedUnits[role] = list = new List<UnitController>();
        return list;
    }

    private void RaiseChanged(UnitController figure)
    {
        // Calls a copy of the list, since a handler may subscribe or unsubscribe while it runs.
        foreach (var h in _unitControllerChanged.ToArray()) h(figure);
    }

    // ---- parties -------------------------------------------------------------------------------------

    public static BattleUnitsDef.FactionType GetUnitTemplateType(IProfile? profile) =>
        profile is INpcProfile npc ? npc.faction.ToFactionType() : BattleUnitsDef.FactionType.Player;

    /// <summary>
    /// The figure's owner-coloured parts wear its side's individual material, so the two sides of a duel between
    /// players, whose figures share one model set, still show whose they are.
    /// </summary>
    private void WearSideColour(UnitController figure, BattleRole role)
    {
        // Applied once, when the figure is created. Putting a different material object into the
        // side's entry later does not reach figures already standing.
        var side = role == BattleRole.Attacker ? attackerProfileMaterials : defenderProfileMaterials;
        if (side.individualMaterials.Length == 0) return;
        var owner = side.individualMaterials[0];
        foreach (var r in figure.Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Works on a copy and writes the whole array back only after a swap, so the other
            // materials keep their places and untouched renderers are not assigned.
            var materials = r.SharedMaterials.ToArray();
            var swapped = false;
            for (var i = 0; i < materials.Length; i++)
                if (materials[i].Name == BattleFigures.OwnerColourMaterialName) (materials[i], swapped) = (owner, true);
            if (swapped) r.SharedMaterials = materials;
        }
    }

    public void SetProfiles(IProfile? attackerProfile, IProfile? defenderProfile)
    {
        // A side without a profile shows neutral colours, never the last battle's.
        if (attackerProfile != null) attackerProfile.Accept(attackerProfileMaterials);
        else attackerProfileMaterials.SetDefault();
        if (defenderProfile != null) defenderProfile.Accept(defenderProfileMaterials);
        else defenderProfileMaterials.SetDefault();
    }

    /// <summary>
    /// Serves both ends of a figure's life: newcomers are warped to this node and leavers run to it
    /// before they vanish.
    /// </summary>
    public Node GetSpawnPoint(BattleRole role) => role switch
    {
        BattleRole.Defender => defenseSpawnPoint,
        BattleRole.Attacker => battleSpawnPoint,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, null),
    };

    // ---- displays ------------------------------------------------------------------------------------

    public void RotateAllUnitUis(ACameraController controller)
    {
        var cam = controller.RenderCamera;
        foreach (var list in _positionedUnits.Values)
            foreach (var u in list)
                if (u.IsAlive) u.RotateUiToCamera(cam);
        foreach (var u in _retreatingUnits.Values)
            if (u.IsAlive) u.RotateUiToCamera(cam);
    }

    public void RotateUnitUiRoundRobin(ACameraController controller, int frame)
    {
        var cam = controller.RenderCamera;
        foreach (var list in _positionedUnits.Values)
        {
            if (list.Count == 0) continue;
            // Turns one figure per role and call, which spreads the work over frames: with three
            // figures, frame 7 picks index 1. The unsigned casts keep a negative frame number from
            // giving a negative index. Retreating figures are left to RotateAllUnitUis.
            var u = list[(int)((uint)frame % (uint)list.Count)];
            if (u.IsAlive) u.RotateUiToCamera(cam);
        }
    }

    // ---- camera --------------------------------------------------------------------------------------

    public AVirtualCamera? GetCameraState() => cameraController.GetCurrentCam();

    public void ResetCamera() => cameraController.SetCamera(camStart).Done();

    /// <summary>Starts the camera's pan to the middle shot (stage 1) or the end shot (later stages); <see cref="CameraPanning"/> tells when it is over.</summary>
    public void PanCameraToStage(int stageIndex) => cameraController.SwitchTo(stageIndex == 1 ? camMiddle : camEnd);

    public bool CameraPanning => cameraController.IsBlending();

    public void EnableCamLookAt()
    {
        var at = camTargetGroup.Node;
        camStart.LookAt = camMiddle.LookAt = camEnd.LookAt = at;
    }

    public void DisableCamLookAt() => camStart.LookAt = camMiddle.LookAt = camEnd.LookAt = null;

    /// <summary>Frames the three shots inside the overlay's free area; false while the rectangles have no size yet (nothing laid out).</summary>
    public bool RefreshComposerFraming(Engine.UI.RectTransform frameRect, Engine.UI.RectTransform camRect)
    {
        var frame = frameRect.WorldRect;
        var cam = camRect.WorldRect;
        // Written as a negated test so that a NaN size also counts as not laid out; `NaN > 0` is
        // false.
        if (!(frame.Width > 0 && frame.Height > 0 && cam.Width > 0 && cam.Height > 0)) return false;
        var p = GroupFramingComposer.GetFramingParams(frame, cam);
        // The parameters are computed once and shared by the shots. A shot with another kind of
        // aim is passed over, and the result is still true.
        foreach (var shot in new[] { camStart, camMiddle, camEnd })
            if (shot.Aim is GroupFramingComposer composer)
                composer.ApplyComposerFraming(GroupFramingComposer.FramingMode.HorizontalAndVertical, p.size, p.screenOffset);
        return true;
    }

    /// <summary>
    /// Hooked to each figure once, when it is created in OnHandleCompleted, so shots from both
    /// sides reach the same shaker and a reclaimed figure is not hooked twice.
    /// </summary>
    public void OnUnitShot() => camShaker.Shake(0.14f, 0.25f);

    public void OnUnitDied() => camShaker.Shake(0.8f, 0.4f);
}

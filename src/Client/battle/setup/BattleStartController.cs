/*
 * Runs the attacking side of a battle set-up on the stage. SetData binds the markers and posts,
 * places a handed-over line-up when the target is new, then places the garrison and frames the
 * camera. The battle controller holds the SetupModel and reports changes through events, which are
 * heard only between OnEnable and OnDisable. Each figure it reports is sent to the marker or post
 * of its position index and given its overlay. OpenSelectUnitPage uses the same set-up to decide
 * whether one position can be filled or changed.
 */
using Engine.Core;
using tolvApp.battle.setup;
using tolvApp.battle.reports;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.battle.start;

/// <summary>
/// The attack set-up on the stage: the opponent's line-up at its posts, the player's figures running to the
/// markers, the camera's target group, and the attacking side as the line-up editor and the unit selection
/// page see it.
/// </summary>
public sealed class BattleStartController : Component, IBattleSetupController
{
    // Settings of the scene.
    public Template<UnitUiController> ownUnitOverlayTemplate = null!;
    public Template<UnitUiController> opponentOverlayTemplate = null!;
    public bool warpDefendersToPosition;
    public ABattleController battleController = null!;
    public SetupPositionController[] attackerPositions = [];
    public PositionController[] defenderPositions = [];

    /// <summary>
    /// Null until the first SetData; while it is null, SectorId is 0 and OnUnitControllerChanged
    /// ignores figures.
    /// </summary>
    private BattleTargetModel? _target;
    private bool _hasShownUnitPageSelectTutorialStep;
    private bool _bound;
    private readonly OnceLog _once = new();
    /// <summary>
    /// This delegate and _rotateAll are kept in fields so that OnDisable removes the same instances
    /// OnEnable added.
    /// </summary>
    private Action? _onTown;
    private Action<ACameraController>? _rotateAll;

    public event Action<SetupModel>? SetupModelChanged;
    public event Action<int>? UnitCountChanged;
    public event Action<BattleTargetModel>? TargetChanged;
    public event Action? OpenSelectUnitPageCancelled;

    public BattleTargetModel? Target => _target;
    public SetupPositionDragAndDropSlot[] SetupSlots => attackerPositions.Select(p => p.Slot).ToArray();

    public SetupModel Setup => battleController.Setup;
    public BattleRole PlayerRole => BattleRole.Attacker;
    /// <summary>
    /// Empty while no configuration is loaded, in which case KnownTypes leaves out every attacker
    /// entry.
    /// </summary>
    public Constants.Unit[] AllowedUnitTypes => Models.con?.battleUnits ?? [];
    public ACameraController CameraController => battleController.CameraController;
    public int SectorId => _target?.sectorID ?? 0;

    public int GetUnitCount() => Models.town != null ? UnitClass.BATTLE.GetUnitCount() : 0;

    /// <summary>The server takes of a type only what the town holds of it, so a type held by none is not offered.</summary>
    public bool Offers(Constants.Unit unit) => unit.IsUnlockedAndAvailable() && Held(unit.type) > 0;

    /// <summary>
    /// Without a town there is no cap. Held alone would give 0 there, which would read as "none
    /// allowed".
    /// </summary>
    public int MostOf(string unitType) => Models.town == null ? int.MaxValue : Held(unitType);

    // The town model's own count, the one the server checks a start against.
    private static int Held(string type) => Models.town?.battleUnits.GetValueOrDefault(type) ?? 0;

    public void SetUnits(UnitModel[] units) => battleController.PlaceBattleUnits(BattleRole.Attacker, BattleUnitsDef.FactionType.Player, units);

    /// <summary>
    /// Needs a loaded configuration and an index within battlePositions; neither is checked here.
    /// </summary>
    public Constants.UnitPosition GetUnitPosition(int positionIndex) => Models.con!.battlePositions[positionIndex];

    protected override void Awake() => Bind();

    /// <summary>Binds marker i and defender post i to entry i of the configured positions.</summary>
    private void Bind()
    {
        // Both Awake and SetData call this, and whichever comes first does the binding, so SetData
        // also works before Awake has run.
        if (_bound) return;
        _bound = true;
        var con = Models.con;
        var battle = con?.battlePositions ?? [];
        var defense = con?.defensePositions ?? [];
        // Fewer markers than positions is fine, as the surplus positions stay unbound. A missing
        // configuration counts as zero positions, so even one marker then throws.
        if (attackerPositions.Length > battle.Length || defenderPositions.Length > defense.Length)
            throw new InvalidOperationException("more markers than configured positions");
        for (var i = 0; i < attackerPositions.Length; i++) attackerPositions[i].SetData(this, battle[i]);
        for (var i = 0; i < defenderPositions.Length; i++) defenderPositions[i].SetData(defense[i]);
    }

    public void SetData(BattleTargetModel target, UnitModel[] attackerUnits)
    {
        ArgumentNullException.ThrowIfNull(target);
        Bind();
        // Compared by reference: handing in the same target object again keeps the attackers as
        // they stand and only places the garrison anew.
        if (!ReferenceEquals(target, _target))
        {
            battleController.RemoveAllUnits();
            // Unknown types and positions go first, then amounts are cut to the town's stock. A
            // null line-up counts as an empty one.
            SetUnits(HeldOnly(KnownTypes(attackerUnits ?? [], AllowedUnitTypes, attackerPositions.Length, "line-up")));
        }
        // Set before the event and InitPositions, because listeners may read Target or SectorId
        // and InitPositions takes the garrison from this field.
        _target = target;
        TargetChanged?.Invoke(target);
        InitPositions();
    }

    /// <summary>Entries of a type or position the configuration lacks are logged once and left out.</summary>
    private UnitModel[] KnownTypes(IEnumerable<UnitModel> units, Constants.Unit[] allowed, int positions, string what)
    {
        var kept = new List<UnitModel>();
        foreach (var u in units)
        {
            // The type is checked before the position, so an entry wrong in both is logged for its
            // type only. With 5 positions, indexes 0 to 4 are kept.
            if (!allowed.Any(a => a.type == u.type))
                _once.Say(what + " names unit type " + BattleLog.Escape(u.type) + " the configuration lacks: left out");
            else if (u.PositionIndex < 0 || u.PositionIndex >= positions)
                _once.Say(what + " puts " + BattleLog.Escape(u.type) + " on position " + u.PositionIndex + " the configuration lacks: left out");
            else kept.Add(u);
        }
        return [.. kept];
    }

    /// <summary>
    /// A line-up handed over from before (a rebuilt start after a lost battle) may name more of a type than
    /// the town holds now: each entry is cut to what is held, and one of a type held by none is left out.
    /// </summary>
    internal static UnitModel[] HeldOnly(UnitModel[] units)
    {
        // Held gives 0 for every type when there is no town, which would empty the line-up, so it
        // is passed through uncut.
        if (Models.town == null) return units;
        var kept = new List<UnitModel>(units.Length);
        foreach (var u in units)
        {
            var held = Held(u.type);
            if (held <= 0) continue;
            // With 30 held, an entry of 50 becomes a new model of 30, while an entry of 20 is kept
            // as the same object. The models passed in are not changed.
            kept.Add(u.amount <= held ? u : new UnitModel(u.partyType, u.type, held, u.PositionIndex));
        }
        return [.. kept];
    }

    private void InitPositions()
    {
        var target = _target!;
        var con = Models.con;
        var models = new List<UnitModel>();
        foreach (var (type, amount) in target.units)
        {
            // A type the target gives no position for goes to post 0.
            var pos = target.positions.TryGetValue(type, out var p) ? p : 0;
            models.Add(new UnitModel(BattlePartyType.OPPONENT, type, amount, pos));
        }
        var faction = ABattleController.GetUnitTemplateType(target.profile);
        var defenders = KnownTypes(models, [.. con?.defenseUnits ?? [], .. con?.battleUnits ?? []], defenderPositions.Length, "sector garrison");
        battleController.PlaceBattleUnits(BattleRole.Defender, faction, battleController.unitDefinitions(faction).PlaceableModels(defenders));
        var group = battleController.CamTargetGroup;
        // SetData can run again for another target, so the old members must go before the new ones
        // are added.
        group.Clear();
        // Read after PlaceBattleUnits, so only posts with a placed defender are framed, while
        // attacker markers are framed whether filled or not.
        foreach (var m in battleController.DefenderModels)
            group.AddMember(defenderPositions[m.PositionIndex].Node, 1, ABattleController.DefenderTargetGroupRadius);
        foreach (var marker in attackerPositions) group.AddMember(marker.Node, 1, ABattleController.DefaultTargetGroupRadius);
        battleController.EnableCamLookAt();
    }

    protected override void OnEnable()
    {
        _onTown ??= () => UnitCountChanged?.Invoke(GetUnitCount());
        Models.AddListener(Models.Types.town, _onTown);
        _rotateAll ??= battleController.RotateAllUnitUis;
        battleController.CameraController.CameraReady += _rotateAll;
        battleController.SetupChanged += OnSetupChanged;
        battleController.UnitControllerChanged += OnUnitControllerChanged;
        // Called by hand to catch up with set-up changes made while the component was disabled and
        // not listening.
        OnSetupChanged(battleController.Setup);
    }

    protected override void OnDisable()
    {
        if (_onTown != null) Models.RemoveListener(_onTown);
        // The camera controller may already be gone when the stage is torn down, so it is touched
        // only while alive.
        if (_rotateAll != null && battleController.CameraController is { IsAlive: true } cc) cc.CameraReady -= _rotateAll;
        battleController.SetupChanged -= OnSetupChanged;
        battleController.UnitControllerChanged -= OnUnitControllerChanged;
        _hasShownUnitPageSelectTutorialStep = false;
    }

    private void OnSetupChanged(SetupModel setup)
    {
        foreach (var marker in attackerPositions) marker.SetSetup(setup.Attacker);
        // Shown once per enabled period, when a second unit is assigned. Without a Feedback
        // instance the flag stays false, so a later change tries again.
        if (!_hasShownUnitPageSelectTutorialStep && setup.Attacker.AssignedUnits.Count > 1 && Feedback.instance != null)
        {
            Feedback.AddTutorialStep(Tutorial.SelectUnitPageStep());
            Feedback.MaybeShowTutorial();
            _hasShownUnitPageSelectTutorialStep = true;
        }
        SetupModelChanged?.Invoke(setup);
    }

    private void OnUnitControllerChanged(UnitController figure)
    {
        if (figure.model is not { } model || _target == null) return;
        var cam = battleController.CameraController;
        if (model.partyType == BattlePartyType.OPPONENT)
        {
            // The index is clamped to the posts: with 5 posts, 7 gives post 4 and -1 gives post 0.
            // At least one post must exist, as Math.Clamp throws when the maximum is below the
            // minimum.
            var post = defenderPositions[Math.Clamp(model.PositionIndex, 0, defenderPositions.Length - 1)];
            if (warpDefendersToPosition)
            {
                figure.WarpToPosition(post);
                figure.FaceTo(battleController.battleSpawnPoint);
            }
            else
                figure.RunToPosition(post).Then(() =>
                {
                    // The run ends later, and the figure may have been removed by then.
                    if (!figure.IsAlive) return;
                    figure.TurnTo(battleController.battleSpawnPoint);
                    figure.RotateUiToCamera(cam);
                }).Catch(static _ => { });
            figure.RotateUiToCamera(cam);
            var ui = figure.SetDisplayUi(opponentOverlayTemplate);
            ui.ShowFullInfo();
            ui.HideAmount();
            // The total covers the target's whole garrison, including entries KnownTypes left out:
            // 30 and 20 give 50.
            ui.SetData(model, _target.units.Values.Sum());
            if (_target.profile is IUserProfile user) figure.SetGroupPatch(user.group);
        }
        else
        {
            var marker = attackerPositions[Math.Clamp(model.PositionIndex, 0, attackerPositions.Length - 1)];
            figure.RunToPosition(marker).Then(() =>
            {
                if (figure.IsAlive) figure.TurnTo(battleController.defenseSpawnPoint);
            }).Catch(static _ => { });
            figure.RotateUiToCamera(cam);
            var ui = figure.SetDisplayUi(ownUnitOverlayTemplate);
            ui.ShowFullInfo();
            ui.SetData(model, GetUnitCount());
            figure.SetGroupPatch(Models.user?.group);
        }
    }

    public void OpenSelectUnitPage(int positionIndex)
    {
        var count = GetUnitCount();
        if (count <= 0)
        {
            Dialog.Error(Localization.Text("errNoBattleUnits"));
            return;
        }
        var team = Setup.Attacker;
        team.TryGetUnitAtPositionIndex(positionIndex, out var positioned);
        if (positioned == null && !AllowedUnitTypes.Any(u => !team.IsTypeAssigned(u.type) && u.IsUnlockedAndAvailable())) return;
        var assignmentSum = team.GetAssignedUnitCount();
        // The sum includes the units already on this position: with 100 units, 60 here and 40
        // elsewhere, the result is 0.
        var maxSettable = count - assignmentSum;
        // An occupied position still opens with nothing left over, so its own units can be
        // changed. Of the early exits, only this one raises OpenSelectUnitPageCancelled.
        if (maxSettable <= 0 && positioned == null)
        {
            OpenSelectUnitPageCancelled?.Invoke();
            return;
        }
        // Units left over, but every type the town holds is placed: the page would have nothing to offer.
        if (positioned == null && !AllowedUnitTypes.Any(u => !team.IsTypeAssigned(u.type) && Offers(u))) return;
        BattleUnitSelectPage.Open(this, positionIndex, positioned, maxSettable, assignmentSum);
    }
}

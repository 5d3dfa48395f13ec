/*
 * Runs the defence line-up on the town stage, linking the stored town model, the stage's setup and
 * the drag-and-drop page. OnEnable places an empty attacker party, hands the controller to the
 * drag-and-drop bench and subscribes to camera, setup, town and booster events; OnDisable takes
 * those subscriptions back. InitPositions puts the stored units on the stage, and the stage's
 * events then refresh markers, figures, counts and the save button. The flag _allowTownChanges
 * ties this together: UpdateState clears it while edits are unsaved, and OnTownChanged reloads
 * only while it is set. A page has to be handed over through SetData before enabling, because
 * OnEnable initialises the bench only when a page is there.
 */
using Engine.Core;
using tolvApp.audio;
using tolvApp.battle.boosters;
using tolvApp.battle.reports;
using tolvApp.battle.setup;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.battle.defense;

/// <summary>
/// The town defence editor on the town's stage: loads the stored defence, lets the line-up editor change it,
/// tells unsaved changes (line-up or boosters) and saves them. While the player has unsaved changes, town
/// changes leave the line-up alone.
/// </summary>
public sealed class BattleDefenseController : Component, IBattleSetupController
{
    public const int DuelSector = 500;

    // Settings of the scene.
    public ABattleController battleController = null!;
    /// <summary>
    /// The index in this array is the position index used by units, slots and stored positions.
    /// Bind pairs each marker with the configured position of the same index.
    /// </summary>
    public SetupPositionController[] positions = [];
    public Node defaultShootAtPoint = null!;
    public Template<UnitUiController> defenderOverlayTemplate = null!;

    /// <summary>
    /// True while line-up and boosters match what is stored; recomputed by UpdateState after each
    /// change.
    /// </summary>
    private bool _allowTownChanges;
    private bool _hasShownUnitPageSelectTutorialStep;
    private BattleDefenseUi? _battleDefenseUi;
    private bool _bound;
    private bool _active;
    /// <summary>
    /// These delegates are kept in fields so that OnDisable hands back the same instances OnEnable
    /// registered.
    /// </summary>
    private Action? _onTown;
    private Action? _onBoosters;
    private Action<ACameraController>? _rotateAll;
    private readonly OnceLog _once = new();

    public event Action<SetupModel>? SetupModelChanged;
    public event Action<int>? UnitCountChanged;

    public SetupModel Setup => battleController.Setup;
    public BattleRole PlayerRole => BattleRole.Defender;
    public Constants.Unit[] AllowedUnitTypes => Models.con?.defenseUnits ?? [];
    public ACameraController CameraController => battleController.CameraController;
    public int SectorId => DuelSector;
    public bool AllowTownChanges => _allowTownChanges;
    public BattleDefenseUi? Page => _battleDefenseUi;

    /// <summary>
    /// The town is checked first, so the count is 0 until a town model exists.
    /// </summary>
    public int GetUnitCount() => Models.town != null ? UnitClass.DEFENSE.GetUnitCount() : 0;

    public void SetUnits(UnitModel[] units) => battleController.PlaceBattleUnits(BattleRole.Defender, BattleUnitsDef.FactionType.Player, units);

    /// <summary>
    /// Needs the configuration loaded and an index inside its position table; there is no fallback
    /// here.
    /// </summary>
    public Constants.UnitPosition GetUnitPosition(int positionIndex) => Models.con!.defensePositions[positionIndex];

    /// <summary>
    /// Builds a new array on each call, in marker order, so a slot's index equals its position
    /// index.
    /// </summary>
    public SetupPositionDragAndDropSlot[] Slots => positions.Select(p => p.Slot).ToArray();

    protected override void Awake() => Bind();

    /// <summary>
    /// Called from both Awake and OnEnable, and only the first call does the work. A missing
    /// configuration counts as an empty table, so one marker is then enough to throw.
    /// </summary>
    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        var table = Models.con?.defensePositions ?? [];
        if (positions.Length > table.Length) throw new InvalidOperationException("more defence markers than configured positions");
        for (var i = 0; i < positions.Length; i++) positions[i].SetData(this, table[i]);
    }

    /// <summary>
    /// Moves the save listener from the old page to the new one, so one click cannot save through
    /// two pages. Null detaches the current page.
    /// </summary>
    public void SetData(BattleDefenseUi? defenseUi)
    {
        if (ReferenceEquals(defenseUi, _battleDefenseUi)) return;
        _battleDefenseUi?.SaveButton.OnClick.RemoveListener(OnSaveDefenseClick);
        defenseUi?.SaveButton.OnClick.AddListener(OnSaveDefenseClick);
        _battleDefenseUi = defenseUi;
    }

    protected override void OnEnable()
    {
        Bind();
        _active = true;
        // Edits abandoned before the last disable may have left this false, which would keep
        // OnTownChanged from loading the stored defence.
        _allowTownChanges = true;
        battleController.PlaceBattleUnits(BattleRole.Attacker, BattleUnitsDef.FactionType.Player, []);
        _rotateAll ??= battleController.RotateAllUnitUis;
        battleController.CameraController.CameraReady += _rotateAll;
        _battleDefenseUi?.DragAndDropController.Init(this, Slots);
        battleController.SetupChanged += OnSetupChanged;
        battleController.UnitControllerChanged += OnUnitControllerChanged;
        _onTown ??= OnTownChanged;
        Models.AddListener(Models.Types.town, _onTown);
        _onBoosters ??= UpdateState;
        BattlePorts.Current.BoostersChanged += _onBoosters;
    }

    protected override void OnDisable()
    {
        // A save still running checks this flag when it completes and then leaves the stage alone.
        _active = false;
        // The camera controller may already be destroyed when the stage is torn down.
        if (_rotateAll != null && battleController.CameraController is { IsAlive: true } cc) cc.CameraReady -= _rotateAll;
        battleController.SetupChanged -= OnSetupChanged;
        battleController.UnitControllerChanged -= OnUnitControllerChanged;
        if (_onTown != null) Models.RemoveListener(_onTown);
        if (_onBoosters != null) BattlePorts.Current.BoostersChanged -= _onBoosters;
        _hasShownUnitPageSelectTutorialStep = false;
    }

    /// <summary>The stored defence on the stage; a type or position the configuration lacks is logged once and left out.</summary>
    private void InitPositions()
    {
        var town = Models.town;
        if (town == null) return;
        var allowed = AllowedUnitTypes;
        var models = new List<UnitModel>();
        var taken = new HashSet<int>();
        var unplaced = new List<(string Type, int Amount)>();
        foreach (var (type, amount) in town.defenseUnits)
        {
            if (amount == 0) continue;
            if (!allowed.Any(u => u.type == type))
            {
                _once.Say("town defence names unit type " + BattleLog.Escape(type) + " the configuration lacks: left out");
                continue;
            }
            // The checks run left to right, so taken.Add reserves a position only once it is known
            // to exist. If two types are stored on position 1, the first keeps it and the second
            // goes to unplaced.
            if (!town.defensePositions.TryGetValue(type, out var p) || p < 0 || p >= positions.Length || !taken.Add(p))
            {
                // Only a position outside the markers is logged; a missing or doubly used one is
                // moved silently.
                if (town.defensePositions.TryGetValue(type, out var bad) && (bad < 0 || bad >= positions.Length))
                    _once.Say("town defence puts " + BattleLog.Escape(type) + " on position " + bad + " the configuration lacks: placed on a free one");
                unplaced.Add((type, amount));
                continue;
            }
            models.Add(new UnitModel(BattlePartyType.OWN, type, amount, p));
        }
        // A second pass, after all valid stored positions are reserved, so a moved type cannot
        // take the place of one listed later.
        foreach (var (type, amount) in unplaced)
        {
            // The default of -1 tells "nothing free" apart from free position 0; without a free
            // position the type is left out.
            var free = Enumerable.Range(0, positions.Length).FirstOrDefault(i => !taken.Contains(i), -1);
            if (free < 0) continue;
            taken.Add(free);
            models.Add(new UnitModel(BattlePartyType.OWN, type, amount, free));
        }
        SetUnits([.. models]);
    }

    /// <summary>The line-up differs from the stored defence.</summary>
    public bool UnitsDirty
    {
        get
        {
            var town = Models.town;
            var team = Setup.Defender;
            if (town == null) return team.AssignedUnits.Count > 0;
            // A type that is not stored reads as amount 0 and so differs. A type InitPositions had
            // to move also counts as changed, which lets the player save its new position.
            foreach (var u in team.AssignedUnits)
                if (town.defenseUnits.GetValueOrDefault(u.type) != u.amount || !town.defensePositions.TryGetValue(u.type, out var p) || p != u.PositionIndex)
                    return true;
            // The loop cannot notice a removed type, so the counts are compared too. With trooper
            // and recon stored and only an unchanged trooper assigned, the loop passes but 2 != 1
            // reports a change. Empty and unconfigured types are not counted, as InitPositions
            // never places them.
            return town.defenseUnits.Count(kv => kv.Value > 0 && AllowedUnitTypes.Any(a => a.type == kv.Key)) != team.AssignedUnits.Count;
        }
    }

    public bool Dirty => UnitsDirty || (_battleDefenseUi?.Booster.dirty ?? false);

    private void UpdateState()
    {
        // Set before the page check, so unsaved edits are tracked even without a page.
        _allowTownChanges = !Dirty;
        if (_battleDefenseUi is not { } ui) return;
        var sum = Setup.Defender.GetAssignedUnitCount();
        ui.SetUnitAmounts(GetUnitCount(), sum);
        // An empty line-up cannot be saved, even though it differs from the stored one.
        ui.SaveButton.Interactable = sum > 0 && !_allowTownChanges;
    }

    private void OnTownChanged()
    {
        if (!_allowTownChanges) return;
        ReloadStored();
    }

    /// <summary>The stored defence again; the editor takes the count over as it is, so the reloaded line-up is not grown a second time.</summary>
    private void ReloadStored()
    {
        InitPositions();
        UpdateState();
        var count = GetUnitCount();
        _battleDefenseUi?.DragAndDropController.SetUnitCountBaseline(count);
        UnitCountChanged?.Invoke(count);
    }

    private void OnSetupChanged(SetupModel setup)
    {
        foreach (var m in positions) m.SetSetup(setup.Defender);
        // The hint needs at least two assigned units. The flag is set only once Feedback exists,
        // so a later change tries again; OnDisable resets it.
        if (!_hasShownUnitPageSelectTutorialStep && setup.Defender.AssignedUnits.Count > 1 && Feedback.instance != null)
        {
            Feedback.AddTutorialStep(Tutorial.SelectUnitPageStep());
            Feedback.MaybeShowTutorial();
            _hasShownUnitPageSelectTutorialStep = true;
        }
        // Runs before the event, so listeners reading AllowTownChanges see the value for this
        // setup.
        UpdateState();
        SetupModelChanged?.Invoke(setup);
    }

    private void OnUnitControllerChanged(UnitController figure)
    {
        // A figure can be reported without a model, for the other party, or for a type no longer
        // assigned; none of these gets a place or a display.
        if (figure.model is not { } model || model.partyType != BattlePartyType.OWN || !Setup.Defender.IsTypeAssigned(model.type)) return;
        var marker = positions[Math.Clamp(model.PositionIndex, 0, positions.Length - 1)];
        // The run ends later, and the figure may be gone by then, hence the IsAlive check. A run
        // that fails is ignored.
        figure.RunToPosition(marker).Then(() =>
        {
            if (figure.IsAlive) figure.TurnTo(defaultShootAtPoint);
        }).Catch(static _ => { });
        figure.RotateUiToCamera(CameraController);
        var ui = figure.SetDisplayUi(defenderOverlayTemplate);
        ui.ShowAmount();
        ui.ShowFullInfo();
        ui.SetData(model, GetUnitCount());
        figure.SetGroupPatch(Models.user?.group);
    }

    public void OpenSelectUnitPage(int positionIndex)
    {
        var count = GetUnitCount();
        if (count <= 0)
        {
            Dialog.Error(Localization.Text("errNoDefenseUnits"));
            return;
        }
        var team = Setup.Defender;
        team.TryGetUnitAtPositionIndex(positionIndex, out var positioned);
        // An empty position is worth opening only if an unlocked type is still unassigned; an
        // occupied one goes on, so its unit can be edited.
        if (positioned == null && !AllowedUnitTypes.Any(u => !team.IsTypeAssigned(u.type) && u.IsUnlockedAndAvailable())) return;
        var sum = team.GetAssignedUnitCount();
        // Units left to assign. With 20 units and 20 assigned this is 0: an empty position only
        // flashes the count, while an occupied one still opens.
        var max = count - sum;
        if (max <= 0 && positioned == null)
        {
            _battleDefenseUi?.FlashUnitCount();
            return;
        }
        BattleUnitSelectPage.Open(this, positionIndex, positioned, max, sum);
    }

    public void OnSaveDefenseClick()
    {
        Sound.BUTTON.Play();
        var team = Setup.Defender;
        if (team.AssignedUnits.Count == 0 || !Dirty || _battleDefenseUi is not { } ui) return;
        var boosters = ui.Booster.GetActiveBoosters();
        var (units, positionsByType) = SetupUtilities.ToRequest(team);
        // Town changes follow the store again only once the save has been taken: a failed save keeps the edits.
        new SetTownDefense(new ActionButton(ui.SaveButton), units, positionsByType, boosters).Run(_ =>
        {
            // Set even if the editor was closed meanwhile; only the reload needs it active.
            _allowTownChanges = true;
            if (_active) ReloadStored();
        }, _ => { });
    }
}

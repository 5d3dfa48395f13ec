/*
 * Connects the drag slots of the line-up editor with the battle set-up controller. Init comes
 * first: it pairs bench slots with allowed types, subscribes to set-up and unit-count changes and
 * draws the current state. A finished drag does not edit the slots' line-up; `SetupUtilities`
 * computes new entries, SetUnits hands them on, and the set-up change that follows fills the slots
 * again. `_setup` is the line-up last taken over and gates both redrawing and following the unit
 * count, while edits by drag start from the controller's own Setup.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.battle.reports;
using tolvApp.core;
using tolvApp.models;
using Vark.Shared.UI;

namespace tolvApp.battle.setup;

/// <summary>
/// The line-up editor of one page: the bench of unit types and the position slots on the stage. Every drop
/// goes to the stage as a new line-up; the stage's set-up change redraws bench and positions from it.
/// </summary>
public sealed class SetupDragAndDropController : ADragAndDropGroup<SetupDragAndDropData>
{
    // Settings of the scene.
    public SetupBenchDragAndDropSlot[] benchSlots = [];
    public DamageMatrix? activeDragDamageMatrix;
    public Label? activeDragDamageMatrixTitle;
    public Image? activeDragDamageMatrixTypeImage;

    /// <summary>
    /// The array index is the position index: Redraw looks entries up by it and OnEndDrag uses it
    /// as the drop position, so it has to agree with each slot's PositionIndex.
    /// </summary>
    private SetupPositionDragAndDropSlot[] _setupSlots = [];
    private IBattleSetupController? _setupController;
    private int _totalUnitCount = -1;
    private SetupTeam? _setup;
    private readonly OnceLog _once = new();

    public event Action<bool>? DragActiveChanged;

    public SetupTeam? EditedSetup => _setup;
    public int TotalUnitCount => _totalUnitCount;
    public IReadOnlyList<SetupPositionDragAndDropSlot> SetupSlots => _setupSlots;

    protected override void Awake() => activeDragDamageMatrix?.Node.SetActive(false);

    public void Init(IBattleSetupController setupController, SetupPositionDragAndDropSlot[] setupSlots)
    {
        ArgumentNullException.ThrowIfNull(setupController);
        _setupSlots = setupSlots ?? [];
        SetSlots([.. benchSlots, .. _setupSlots]);
        if (_setupController != null)
        {
            _setupController.SetupModelChanged -= OnSetupChanged;
            _setupController.UnitCountChanged -= OnUnitCountChanged;
            _setup = null;
        }
        _setupController = setupController;
        setupController.SetupModelChanged += OnSetupChanged;
        setupController.UnitCountChanged += OnUnitCountChanged;
        var allowed = setupController.AllowedUnitTypes;
        if (benchSlots.Length > allowed.Length) throw new InvalidOperationException("more bench slots (" + benchSlots.Length + ") than unit types (" + allowed.Length + ")");
        // Bench slot i stands for allowed[i]. BenchIndex and Redraw rely on the same order, which
        // is why fewer types than slots is refused above.
        for (var i = 0; i < benchSlots.Length; i++) benchSlots[i].SetUnitType(allowed[i].type);
        // `_setup` is still null here, so this only stores the count and cannot spread or clamp
        // units; the set-up call after it does the first drawing.
        OnUnitCountChanged(setupController.GetUnitCount());
        OnSetupChanged(setupController.Setup);
    }

    /// <summary>Puts a type onto a position with the share of units the line-up rules give it.</summary>
    public void AssignUnitType(string unitType, int positionIndex)
    {
        if (_setupController is not { } c) return;
        // Example with 100 units: one type holds them all and a second is dropped on a free
        // position. The newcomer asks for Share(100, 2) = 50, the total of 150 is clamped to 100,
        // and the excess comes from the first type, leaving 50 each.
        var units = SetupUtilities.AssignUnitType(c.Setup[c.PlayerRole], unitType, positionIndex, c.GetUnitCount());
        if (units != null) c.SetUnits(units);
    }

    protected override void OnBeginDrag(SetupDragAndDropData data, ADragAndDropSlot<SetupDragAndDropData> slot)
    {
        DragActiveChanged?.Invoke(true);
        if (activeDragDamageMatrix == null || Models.con?.units.GetValueOrDefault(data.unitType) is not { } unit) return;
        activeDragDamageMatrix.Node.SetActive(true);
        activeDragDamageMatrix.ShowWith(unit);
        if (activeDragDamageMatrixTitle != null) activeDragDamageMatrixTitle.Text = unit.GetTitle();
        if (activeDragDamageMatrixTypeImage != null) activeDragDamageMatrixTypeImage.Sprite = UnitIcons.For(unit.type);
    }

    protected override void OnEndDrag(SetupDragAndDropData data, ADragAndDropSlot<SetupDragAndDropData>? slot)
    {
        DragActiveChanged?.Invoke(false);
        activeDragDamageMatrix?.Node.SetActive(false);
        if (_setupController is not { } c) return;
        // A bench slot or no slot gives -1, which means removal.
        var index = slot is SetupPositionDragAndDropSlot ps ? Array.IndexOf(_setupSlots, ps) : -1;
        if (index >= 0)
        {
            AssignUnitType(data.unitType, index);
            return;
        }
        var team = c.Setup[c.PlayerRole];
        // Example: entries of 60 and 40 units become one of 100 when the second is dragged off. A
        // type not in the line-up gives null and nothing is sent; removing the last entry gives an
        // empty array, which is sent.
        var rest = SetupUtilities.RemoveAndRedistribute(team, data.unitType);
        if (rest != null) c.SetUnits(rest);
    }

    protected override ADragAndDropSlot<SetupDragAndDropData>? GetDiscardDropTarget(SetupDragAndDropData data) => data.origin;

    private void OnUnitCountChanged(int unitCount)
    {
        var old = _totalUnitCount;
        // Stored before SetUnits, because the redraw that follows reads the new count. From 100 to
        // 130, two entries of 50 become 65 each; from 100 to 80, they become 40 each.
        _totalUnitCount = unitCount;
        var units = SetupUtilities.FollowUnitCount(_setup, old, unitCount);
        if (units != null && _setupController != null) _setupController.SetUnits(units);
        else Redraw();
    }

    /// <summary>Takes a count over as it is, without spreading or clamping (the line-up was just reloaded with it).</summary>
    public void SetUnitCountBaseline(int unitCount) => _totalUnitCount = unitCount;

    private void OnSetupChanged(SetupModel setupModel)
    {
        // A running drag holds data of the line-up being replaced, so it is dropped before the
        // slots get new data.
        DiscardCurrentDrag();
        if (_setupController == null) return;
        _setup = setupModel[_setupController.PlayerRole];
        Redraw();
    }

    private void Redraw()
    {
        if (_setup is not { } setup || _setupController is not { } c) return;
        var allowed = c.AllowedUnitTypes;
        for (var i = 0; i < _setupSlots.Length; i++)
        {
            var slot = _setupSlots[i];
            if (setup.TryGetUnitAtPositionIndex(i, out var entry))
            {
                var bench = BenchIndex(allowed, entry.type);
                // An entry without a bench slot has no origin to drag back to. Its position is
                // shown empty, while `_setup` still contains it.
                if (bench < 0)
                {
                    _once.Say("line-up entry " + BattleLog.Escape(entry.type) + " is no type of this bench: left out of the edited line-up");
                    slot.ClearData();
                    slot.SetSetup(setup);
                    continue;
                }
                slot.SetSetup(setup);
                slot.SetData(new SetupDragAndDropData(entry.type, benchSlots[bench], setup));
            }
            else
            {
                // ClearData goes first so that SetSetup can judge the type just remembered; the
                // other way round, a moved type would leave its old slot marked as the source.
                slot.ClearData();
                slot.SetSetup(setup);
            }
        }
        for (var i = 0; i < benchSlots.Length; i++)
        {
            var t = allowed[i];
            if (_totalUnitCount < 1 || !c.Offers(t) || setup.IsTypeAssigned(t.type)) benchSlots[i].SetEmpty(setup);
            else benchSlots[i].SetData(new SetupDragAndDropData(t.type, benchSlots[i], setup));
        }
    }

    private int BenchIndex(Constants.Unit[] allowed, string type)
    {
        for (var i = 0; i < allowed.Length && i < benchSlots.Length; i++)
            if (allowed[i].type == type) return i;
        return -1;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // From here on count changes only update the number and Redraw does nothing, until a
        // set-up change or Init brings a line-up again.
        _setup = null;
    }
}

/*
 * Answers questions about one side's units by scanning the list it was given. The list is kept by
 * reference, not copied, and lookups return the first match in list order.
 */
namespace tolvApp.battle;

/// <summary>The line-up of one side: at most one entry per unit type and per position index.</summary>
public sealed class SetupTeam
{
    public SetupTeam() : this([]) { }

    public SetupTeam(IReadOnlyList<UnitModel> assignedUnits)
    {
        ArgumentNullException.ThrowIfNull(assignedUnits);
        AssignedUnits = assignedUnits;
    }

    public IReadOnlyList<UnitModel> AssignedUnits { get; }

    public bool IsTypeAssigned(string unitType) => TryGetAssignedUnitType(unitType, out _);

    public bool TryGetAssignedUnitType(string unitType, out UnitModel assigned)
    {
        foreach (var u in AssignedUnits)
            if (u.type == unitType) { assigned = u; return true; }
        // On false the out value is null despite its type, so callers must check the result first.
        assigned = null!;
        return false;
    }

    public bool TryGetUnitAtPositionIndex(int positionIndex, out UnitModel assigned)
    {
        foreach (var u in AssignedUnits)
            if (u.PositionIndex == positionIndex) { assigned = u; return true; }
        assigned = null!;
        return false;
    }

    /// <summary>
    /// Sums amounts rather than entries: two entries of 5 and 3 give 8, and an empty line-up gives
    /// 0.
    /// </summary>
    public int GetAssignedUnitCount()
    {
        var n = 0;
        foreach (var u in AssignedUnits) n += u.amount;
        return n;
    }
}

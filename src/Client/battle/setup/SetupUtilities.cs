namespace tolvApp.battle.setup;

/// <summary>
/// The line-up arithmetic of the editors: keeping a line-up within the unit count, putting a type onto a
/// position, giving a removed entry's units to the others and following a changed unit count. Every result is
/// a new array of new entries; the given entries are never changed.
/// </summary>
public static class SetupUtilities
{
    /// <summary>An even share of units, in single precision, halves to the even neighbour.</summary>
    public static int Share(int points, int parts) => (int)MathF.Round(points / (float)parts, MidpointRounding.ToEven);

    /// <summary>
    /// A line-up whose total is at most <paramref name="max"/>: the excess is taken evenly (rounding up) from
    /// the biggest entries first; the non-removable type gives units only when the others cannot cover it. At
    /// or below the maximum the very same array comes back.
    /// </summary>
    public static UnitModel[] ClampUnitCount(UnitModel[] units, int max, string? nonRemovableUnitType)
    {
        ArgumentNullException.ThrowIfNull(units);
        var total = 0;
        foreach (var u in units) total += u.amount;
        if (total <= max) return units;
        // A stable sort: equal keys keep their given order.
        var ordered = units
            .Select((u, i) => (u, i))
            .OrderByDescending(p => p.u.type == nonRemovableUnitType)
            .ThenByDescending(p => p.u.amount)
            .ThenBy(p => p.i)
            .Select(p => p.u)
            .ToArray();
        var excess = total - max;
        var kept = new List<UnitModel>(ordered.Length);
        var n = ordered.Length;
        for (var k = 0; k < n; k++)
        {
            var u = ordered[k];
            var rest = 0;
            for (var j = k + 1; j < n; j++) rest += ordered[j].amount;
            var last = k == n - 1;
            var share = u.type == nonRemovableUnitType && !last
                ? 0
                : Math.Clamp((int)MathF.Ceiling(excess / (float)(n - k)), 0, Math.Max(u.amount, 0));
            var removed = Math.Max(share, excess - rest);
            if (u.amount - removed > 0) kept.Add(new UnitModel(u.partyType, u.type, u.amount - removed, u.PositionIndex));
            excess -= removed;
        }
        return [.. kept];
    }

    /// <summary>
    /// The line-up after <paramref name="unitType"/> was dropped on <paramref name="positionIndex"/>: moved,
    /// swapped with the occupant, or put in with a share of the units; null when nothing changes (the type
    /// already stands there).
    /// </summary>
    public static UnitModel[]? AssignUnitType(SetupTeam team, string unitType, int positionIndex, int capacity)
    {
        ArgumentNullException.ThrowIfNull(team);
        team.TryGetUnitAtPositionIndex(positionIndex, out var occupant);
        if (occupant != null && occupant.type == unitType) return null;
        team.TryGetAssignedUnitType(unitType, out var moved);
        var others = new List<UnitModel>();
        foreach (var u in team.AssignedUnits)
            if (u.PositionIndex != positionIndex && u.type != unitType) others.Add(u);
        if (moved != null && occupant != null)
            others.Add(new UnitModel(occupant.partyType, occupant.type, occupant.amount, moved.PositionIndex));
        var taken = 0;
        foreach (var u in others) taken += u.amount;
        var free = capacity - taken;
        var amount = moved is { amount: not 0 } ? moved.amount : Math.Max(Share(capacity, others.Count + 1), free);
        others.Add(new UnitModel(BattlePartyType.OWN, unitType, amount, positionIndex));
        return ClampUnitCount([.. others], capacity, unitType);
    }

    /// <summary>The given entries with <paramref name="points"/> spread over them one by one, in line-up order.</summary>
    public static UnitModel[] Spread(IReadOnlyList<UnitModel> entries, int points)
    {
        var result = new UnitModel[entries.Count];
        var left = points;
        var receivers = entries.Count;
        for (var i = 0; i < entries.Count; i++)
        {
            var u = entries[i];
            var extra = Share(left, receivers);
            result[i] = new UnitModel(u.partyType, u.type, u.amount + extra, u.PositionIndex);
            left -= extra;
            receivers--;
        }
        return result;
    }

    /// <summary>The line-up without <paramref name="unitType"/>, its units given to the other entries; null when the type is not in it.</summary>
    public static UnitModel[]? RemoveAndRedistribute(SetupTeam team, string unitType)
    {
        ArgumentNullException.ThrowIfNull(team);
        if (!team.TryGetAssignedUnitType(unitType, out var removed)) return null;
        var others = team.AssignedUnits.Where(u => !ReferenceEquals(u, removed)).ToArray();
        return others.Length == 0 ? [] : Spread(others, removed.amount);
    }

    /// <summary>
    /// The line-up after the unit count went from <paramref name="oldCount"/> to <paramref name="newCount"/>:
    /// clamped when it fell, the growth spread when it rose; null when nothing is to change.
    /// </summary>
    public static UnitModel[]? FollowUnitCount(SetupTeam? team, int oldCount, int newCount)
    {
        if (team == null || team.GetAssignedUnitCount() <= 0) return null;
        var diff = newCount - oldCount;
        if (diff == 0) return null;
        return diff < 0
            ? ClampUnitCount([.. team.AssignedUnits], newCount, null)
            : Spread(team.AssignedUnits, diff);
    }

    /// <summary>Unit type to amount and unit type to position index, as the server takes a line-up.</summary>
    public static (Dictionary<string, int> Units, Dictionary<string, int> Positions) ToRequest(SetupTeam team)
    {
        var units = new Dictionary<string, int>(StringComparer.Ordinal);
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var u in team.AssignedUnits)
        {
            units[u.type] = u.amount;
            positions[u.type] = u.PositionIndex;
        }
        return (units, positions);
    }
}

namespace tolvApp.core.actions;

/// <summary>The line-up sent against a target, as the "params" field of a battle start.</summary>
public sealed class StartBattleParams
{
    public int sectorID;
    /// <summary>Unit type to the number of units sent.</summary>
    public Dictionary<string, int> units;
    /// <summary>Unit type to formation position.</summary>
    public Dictionary<string, int> positions;
    public string[]? boosters;
    /// <summary>The target's user id when the target is a player, otherwise -1.</summary>
    public int defenderUserID;
    /// <summary>For a revenge, the battle being avenged; otherwise 0.</summary>
    public int originalBattleID;

    public StartBattleParams(int sectorID, IDictionary<string, int>? units, IDictionary<string, int>? positions, string[]? boosters,
        int defenderUserID, int originalBattleID)
    {
        this.sectorID = sectorID;
        this.units = units == null ? new(StringComparer.Ordinal) : new(units, StringComparer.Ordinal);
        this.positions = positions == null ? new(StringComparer.Ordinal) : new(positions, StringComparer.Ordinal);
        this.boosters = boosters;
        this.defenderUserID = defenderUserID;
        this.originalBattleID = originalBattleID;
    }
}

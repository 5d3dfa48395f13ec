namespace tolvApp.core.actions;

/// <summary>The town's defence line-up, as the "params" field of setting the defence.</summary>
public sealed class TownDefenseParams
{
    /// <summary>Unit type to number of units.</summary>
    public Dictionary<string, int> units;
    /// <summary>Unit type to formation position.</summary>
    public Dictionary<string, int> positions;
    public string[]? boosters;

    public TownDefenseParams(IDictionary<string, int>? units, IDictionary<string, int>? positions, string[]? boosters)
    {
        this.units = units == null ? new(StringComparer.Ordinal) : new(units, StringComparer.Ordinal);
        this.positions = positions == null ? new(StringComparer.Ordinal) : new(positions, StringComparer.Ordinal);
        this.boosters = boosters;
    }
}

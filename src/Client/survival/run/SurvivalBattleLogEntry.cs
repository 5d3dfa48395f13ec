using System.Globalization;

namespace tolvApp.survival.run;

/// <summary>One entry of a run's log; the field names are the JSON keys, in this order.</summary>
public sealed class SurvivalBattleLogEntry
{
    public int elapsedMillis;
    public string eventType = "";
    public OrderedDictionary<string, string>? baggage;

    public override string ToString() => string.Format(CultureInfo.CurrentCulture, "[{0:n0}] {1} - {2}", elapsedMillis, eventType,
        baggage is { Count: > 0 } b ? string.Join(", ", b.Select(kv => "(" + kv.Key + ": " + kv.Value + ")")) : "<no baggage>");
}

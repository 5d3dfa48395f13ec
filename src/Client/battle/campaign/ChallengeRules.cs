using Engine;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.battle.campaign;

/// <summary>The challenge ladder's rules that need no screen: selectable levels, the defenders' colour cue, the rank bar and the line-up.</summary>
public static class ChallengeRules
{
    public const int SectorOffset = 1000;

    /// <summary>The highest level the player may choose: one past the levels cleared, within the ladder.</summary>
    public static int MaxLevel(int challengeLevel, int levelCount) => Math.Min(challengeLevel + 1, levelCount);

    /// <summary>
    /// The level the page shows after the player's state changed: the top one the first time and when the
    /// top grew past a chosen top level (it was just cleared); otherwise the player's choice stays, also a
    /// choice one below an unchanged top.
    /// </summary>
    public static int Selection(int chosen, int previousMax, int max) =>
        chosen == 0 || (max > previousMax && chosen == previousMax) ? max : chosen;

    /// <summary>The mean defender count over every slot, zero counts included, truncated.</summary>
    public static float Average(IReadOnlyList<int> units) => units.Count == 0 ? 0 : (float)(units.Sum() / units.Count);

    /// <summary>Green for few defenders, yellow about the level's average, red from twice the average; white near the average.</summary>
    public static Color UnitColor(int num, float avg)
    {
        var ratio = num / avg;
        if (ratio < 0.975f) return Color.Lerp(Colors.UnitGreen, Colors.UnitYellow, Math.Clamp(ratio, 0, 1));
        if (ratio > 1.025f) return Color.Lerp(Colors.UnitYellow, Colors.UnitRed, Math.Clamp(ratio - 1, 0, 1));
        return Colors.White;
    }

    /// <summary>The rank bar (0 to 100) and its text; a span of no points shows a full bar.</summary>
    public static (float Percent, string Text) RankProgress(int rank, int points, IReadOnlyList<int> thresholds)
    {
        if (rank >= 0 && rank < thresholds.Count)
        {
            var low = rank == 0 ? 0 : thresholds[rank - 1];
            var span = thresholds[rank] - low;
            var n = Math.Min(points - low, span);
            var percent = span == 0 ? 100f : (float)n / span * 100f;
            return (percent, Utilities.ShortNum(n) + " / " + Utilities.ShortNum(span));
        }
        var last = thresholds.Count > 0 ? thresholds[^1] : 0;
        return (100f, Utilities.ShortNum(points - last));
    }

    /// <summary>The emblem key of a rank: one emblem per block of ten ranks.</summary>
    public static int RankEmblemKey(int rank) => rank / 10 * 10;

    /// <summary>The defenders of a level by defence unit type, leaving out the types it has none of.</summary>
    public static Dictionary<string, int> Units(Constants.ChallengeLevel level, IReadOnlyList<Constants.Unit> defenseUnits)
    {
        var units = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < level.units.Length && i < defenseUnits.Count; i++)
            if (level.units[i] > 0) units[defenseUnits[i].type] = level.units[i];
        return units;
    }

    /// <summary>The most numerous type takes the strongest position; ties go by type name, then by the higher position.</summary>
    public static Dictionary<string, int> Positions(IReadOnlyDictionary<string, int> units, IEnumerable<Constants.UnitPosition> positions)
    {
        var byCount = units.OrderByDescending(u => u.Value).ThenBy(u => u.Key, StringComparer.Ordinal).ToList();
        var byStrength = positions.OrderByDescending(p => p.effectValue).ThenByDescending(p => p.position).ToList();
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var k = 0; k < byCount.Count && k < byStrength.Count; k++) result[byCount[k].Key] = byStrength[k].position;
        return result;
    }
}

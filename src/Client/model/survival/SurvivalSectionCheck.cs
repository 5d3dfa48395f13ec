/*
 * Repairs a freshly read Survival section in place and decides whether a battle can run on it.
 * SurvivalSectionConverter calls Check after a successful read, and Unreadable when the JSON
 * cannot be turned into a section. Check first replaces null collections, then gathers the enemy
 * kinds to refuse, then filters the maps by them, each step relying on the one before. Refused
 * entries are logged and dropped, while reasons that rule out a battle are joined into
 * Unavailable.
 */
using System.Globalization;
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.models;

/// <summary>
/// Checks a Survival section as it is read. Entries that would hang a run (a level that needs no energy, an
/// enemy kind that costs nothing) are refused with one log line each; a section that cannot run a battle at all
/// is marked unavailable with one log line.
/// </summary>
public static class SurvivalSectionCheck
{
    private const string Prefix = "Survival configuration: ";

    public static void Check(Constants.Survival section)
    {
        ArgumentNullException.ThrowIfNull(section);
        section.baseStats ??= new();
        section.playerLevels = RefuseLevels(section.playerLevels ?? []);
        // Null waves are dropped without a log line, and the waves behind them move down one
        // index.
        section.waves = (section.waves ?? []).Where(w => w != null).ToArray();
        section.objectives ??= [];
        section.maps ??= new(StringComparer.Ordinal);
        section.actors ??= new(StringComparer.Ordinal);
        section.buffs ??= new(StringComparer.Ordinal);
        section.affixes ??= new(StringComparer.Ordinal);

        // Runs over all maps before any is filtered, so a kind named by several maps is logged
        // once. It reads maps and actors, which must be non-null by now.
        var refusedKinds = RefuseFreeEnemyKinds(section);
        var reasons = new List<string>();
        if (section.playerLevels.Length == 0) reasons.Add("no player levels");
        if (section.waves.Length == 0) reasons.Add("no waves");
        if (section.maps.Count == 0) reasons.Add("no maps");
        foreach (var (id, map) in section.maps)
        {
            if (map == null)
            {
                reasons.Add("map " + id + " is empty");
                continue;
            }
            map.normalEnemies = KeepRunnable(section, id, map.normalEnemies, refusedKinds);
            map.eliteEnemies = KeepRunnable(section, id, map.eliteEnemies, refusedKinds);
            // Judged after filtering, so a map whose kinds were all refused counts as naming none.
            // One such map makes the whole section unavailable, even when the other maps are fine.
            if (map.normalEnemies.Length == 0) reasons.Add("map " + id + " names no normal enemies");
            if (map.eliteEnemies.Length == 0) reasons.Add("map " + id + " names no elite enemies");
        }
        if (reasons.Count == 0) return;
        section.Unavailable = string.Join(", ", reasons);
        Debug.LogError(Prefix + section.Unavailable + "; Survival is unavailable");
    }

    /// <summary>Logs why a section could not be read and gives an empty section marked unavailable.</summary>
    public static Constants.Survival Unreadable(string why)
    {
        var reason = "could not be read (" + why + ")";
        Debug.LogError(Prefix + reason + "; Survival is unavailable");
        // WasUnreadable makes the converter write null in place of this empty section.
        return new Constants.Survival { Unavailable = reason, WasUnreadable = true };
    }

    public static void LogMissing() => Debug.LogError(Prefix + "missing; Survival is unavailable");

    private static Constants.Survival.PlayerLevel[] RefuseLevels(Constants.Survival.PlayerLevel[] levels)
    {
        var kept = new List<Constants.Survival.PlayerLevel>(levels.Length);
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            // A refused level closes the gap: energies 10, 0, 30 become 10, 30, so index 1 then
            // needs 30. The log names the position in the list as read.
            if (level == null || level.energyNeeded <= 0)
            {
                Debug.LogError(Prefix + "player level " + i.ToString(CultureInfo.InvariantCulture) + " refused: its energyNeeded " +
                               (level?.energyNeeded ?? 0).ToString(CultureInfo.InvariantCulture) + " must be above 0");
                continue;
            }
            kept.Add(level);
        }
        return [.. kept];
    }

    // An enemy kind is the wave budget's price; one that costs nothing never exhausts the budget.
    private static HashSet<ActorType> RefuseFreeEnemyKinds(Constants.Survival section)
    {
        var refused = new HashSet<ActorType>();
        foreach (var map in section.maps.Values)
        {
            if (map == null) continue;
            foreach (var kind in (map.normalEnemies ?? []).Concat(map.eliteEnemies ?? []))
            {
                // A kind without an actor entry is passed over here; KeepRunnable drops and logs
                // it.
                if (refused.Contains(kind) || !section.actors.TryGetValue(kind.ToString(), out var actor) || actor == null) continue;
                // Missing talents, a missing EnergyDrop or a null entry all read as 0, which
                // refuses the kind.
                var drop = actor.talents != null && actor.talents.TryGetValue(TalentType.EnergyDrop, out var v) && v != null ? v.baseValue : 0f;
                if (drop > 0) continue;
                refused.Add(kind);
                Debug.LogError(Prefix + "enemy kind " + kind + " refused: its EnergyDrop base value " +
                               drop.ToString(CultureInfo.InvariantCulture) + " must be above 0");
            }
        }
        return refused;
    }

    /// <summary>
    /// Keeps the order and any duplicates of the list, and turns a null list into an empty array.
    /// Kinds in the refused set go silently, as they were logged when refused.
    /// </summary>
    private static ActorType[] KeepRunnable(Constants.Survival section, string mapId, ActorType[]? kinds, HashSet<ActorType> refused)
    {
        var kept = new List<ActorType>();
        foreach (var kind in kinds ?? [])
        {
            if (refused.Contains(kind)) continue;
            if (!section.actors.TryGetValue(kind.ToString(), out var actor) || actor == null)
            {
                Debug.LogError(Prefix + "map " + mapId + " names enemy kind " + kind + ", which has no actor entry; refused");
                continue;
            }
            kept.Add(kind);
        }
        return [.. kept];
    }
}

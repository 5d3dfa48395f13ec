using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>One side of a battle to be made: units and positions by type, boosters, profile and the loot it gives up (null: by its units).</summary>
public sealed record BattleSide(
    IReadOnlyDictionary<string, int> Units,
    IReadOnlyDictionary<string, int> Positions,
    IReadOnlyList<string> Boosters,
    JsonObject Profile,
    int? Loot = null);

/// <summary>
/// Makes a battle record from two line-ups, the same one for the same input and battle id: a winner by
/// strength, what each side lost, and 0 to 5 turns whose shots add up to exactly those losses. Shots index the
/// attack and defence unit orders; only types a side brought shoot or are shot, and a type shoots in a turn
/// only while it still stands at the turn's start.
/// </summary>
public static class BattleMaker
{
    public static readonly string[] BattleUnits = ["trooper", "engineer", "support", "assault", "recon", "specops"];
    public static readonly string[] DefenseUnits = ["trooper2", "gunner", "support2", "assault2", "sniper", "response"];

    public static JsonObject Make(int battleID, int sectorID, BattleSide attacker, BattleSide defender, DateTime start, DateTime end)
    {
        var rng = new Random(battleID * 7919 + sectorID);
        var a = Present(attacker.Units, BattleUnits);
        var d = Present(defender.Units, DefenseUnits);
        var strengthA = Strength(a, attacker.Boosters);
        var strengthD = Strength(d, defender.Boosters);
        var attackerWins = strengthA > strengthD;
        var endA = Losses(a, !attackerWins, strengthD / Math.Max(1, strengthA));
        var endD = Losses(d, attackerWins, strengthA / Math.Max(1, strengthD));
        var turns = a.Count == 0 || d.Count == 0 ? new JsonArray() : Turns(rng, a, endA, d, endD);
        var lootA = attackerWins ? defender.Loot ?? 10 * d.Values.Sum() : 0;
        return new JsonObject
        {
            ["battleID"] = battleID,
            ["sectorID"] = sectorID,
            ["winner"] = attackerWins ? 1 : 2,
            ["revengeID"] = 0,
            ["attacker"] = attacker.Profile.DeepClone(),
            ["defender"] = defender.Profile.DeepClone(),
            ["battle"] = new JsonObject
            {
                ["attacker"] = Team(a, endA, attacker, lootA, attackerWins ? 5 : -2),
                ["defender"] = Team(d, endD, defender, 0, attackerWins ? -5 : 2),
                ["turns"] = turns,
            },
            ["dtStart"] = Time(start),
            ["dtEnd"] = Time(end),
            ["lootDoubled"] = false,
        };
    }

    public static string Time(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The types of the order that the side brought at least one of, in that order.</summary>
    private static Dictionary<string, int> Present(IReadOnlyDictionary<string, int> units, string[] order)
    {
        var kept = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in order)
            if (units.TryGetValue(t, out var n) && n > 0) kept[t] = n;
        return kept;
    }

    private static double Strength(Dictionary<string, int> units, IReadOnlyList<string> boosters) =>
        units.Values.Sum() * (1 + 0.1 * boosters.Count);

    /// <summary>The loser loses everything; the winner a share that grows with the other side's strength.</summary>
    private static Dictionary<string, int> Losses(Dictionary<string, int> start, bool loses, double ratio)
    {
        var end = new Dictionary<string, int>(StringComparer.Ordinal);
        var share = Math.Clamp(ratio * 0.6, 0, 0.8);
        foreach (var (t, n) in start) end[t] = loses ? 0 : n - (int)Math.Floor(n * share);
        return end;
    }

    private static JsonArray Turns(Random rng, Dictionary<string, int> a, Dictionary<string, int> endA,
        Dictionary<string, int> d, Dictionary<string, int> endD)
    {
        var n = 1 + rng.Next(5);
        var countA = new Dictionary<string, int>(a);
        var countD = new Dictionary<string, int>(d);
        var turns = new JsonArray();
        for (var i = 0; i < n; i++)
        {
            // Both sides fire from the counts at the turn's start.
            var standingA = new Dictionary<string, int>(countA);
            var standingD = new Dictionary<string, int>(countD);
            var shotsA = Shots(rng, i, n, standingA, BattleUnits, countD, endD, DefenseUnits);
            var shotsD = Shots(rng, i, n, standingD, DefenseUnits, countA, endA, BattleUnits);
            turns.Add(new JsonObject { ["a"] = shotsA, ["d"] = shotsD });
        }
        return turns;
    }

    /// <summary>One side's shots of turn <paramref name="turn"/>; takes the damage off <paramref name="targets"/>.</summary>
    private static JsonArray Shots(Random rng, int turn, int turnCount, Dictionary<string, int> shooters, string[] shooterOrder,
        Dictionary<string, int> targets, Dictionary<string, int> targetEnd, string[] targetOrder)
    {
        var alive = shooterOrder.Where(t => shooters.GetValueOrDefault(t) > 0).ToList();
        var standing = targetOrder.Where(t => targets.GetValueOrDefault(t) > 0).ToList();
        var shots = new List<(int Shooter, int Target, int Damage)>();
        if (alive.Count == 0 || standing.Count == 0) return new JsonArray();
        var fired = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in standing)
        {
            var remaining = targets[t] - targetEnd[t];
            if (remaining <= 0) continue;
            var left = turnCount - turn;
            var damage = turn == turnCount - 1 ? remaining : (remaining + left - 1) / left;
            // Every type stands until the last turn, so each side still has shooters for what it must deal then.
            if (turn < turnCount - 1) damage = Math.Min(damage, targets[t] - 1);
            if (damage <= 0) continue;
            var parts = Math.Min(damage, 1 + rng.Next(3));
            for (var k = 0; k < parts; k++)
            {
                var part = k == parts - 1 ? damage - damage / parts * (parts - 1) : damage / parts;
                var shooter = alive[rng.Next(alive.Count)];
                fired.Add(shooter);
                shots.Add((Array.IndexOf(shooterOrder, shooter), Array.IndexOf(targetOrder, t), part));
            }
            targets[t] -= damage;
        }
        // Every standing shooter fires at least once; what hits nothing is a miss.
        foreach (var s in alive)
            if (!fired.Contains(s))
                shots.Add((Array.IndexOf(shooterOrder, s), Array.IndexOf(targetOrder, standing[rng.Next(standing.Count)]), 0));
        var array = new JsonArray();
        foreach (var (s, t, dmg) in shots.OrderBy(_ => rng.Next())) array.Add(new JsonArray(s, t, dmg));
        return array;
    }

    private static JsonObject Team(Dictionary<string, int> start, Dictionary<string, int> end, BattleSide side, int money, int rankPoints)
    {
        var positions = new JsonObject();
        var next = 0;
        foreach (var t in start.Keys)
            positions[t] = side.Positions.TryGetValue(t, out var p) ? p : FreePosition(side.Positions, ref next);
        var startJson = new JsonObject();
        foreach (var (t, v) in start) startJson[t] = v;
        var endJson = new JsonObject();
        foreach (var (t, v) in end) endJson[t] = v;
        var boosters = new JsonArray();
        foreach (var b in side.Boosters) boosters.Add(b);
        return new JsonObject
        {
            ["startUnits"] = startJson,
            ["endUnits"] = endJson,
            ["boosters"] = boosters,
            ["positions"] = positions,
            ["skin"] = "default",
            ["medEvac"] = 0,
            ["loot"] = new JsonObject { ["money"] = money },
            ["rankPoints"] = rankPoints,
            ["eventCoins"] = 0,
        };
    }

    private static int FreePosition(IReadOnlyDictionary<string, int> taken, ref int next)
    {
        while (taken.Values.Contains(next)) next++;
        return next++;
    }
}

using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The campaign road and the challenge ladder as the world advances them when a battle ends: a won sector
/// moves the player on and brings the next garrison; the last sector of a district pushes the district's
/// statistics and opens its outpost; a challenge fight earns rank points and, won on the top level, the next level.
/// </summary>
internal static class CampaignWorld
{
    public const int ChallengeOffset = 1000;

    private static readonly string[] Factions = ["lobos", "barzinis", "hustlers", "maras", "sirens", "sonoras", "vorys"];

    /// <summary>What the end of a battle changed: the new user model (none when unchanged) and events to push with the report.</summary>
    public sealed record Outcome(JsonObject? User, IReadOnlyList<JsonObject> Events);

    private static readonly Outcome Nothing = new(null, []);

    public const string IterationStamp = "campaignIteration";

    /// <summary>
    /// Marks a battle on the current campaign sector with the player's place on the road when it started, so
    /// its end moves the player on by one from there, whatever else moved meanwhile.
    /// </summary>
    public static void Stamp(FixtureWorld world, int sector, JsonObject final)
    {
        if (sector >= ChallengeOffset) return;
        if (world.Model("map")?["sector"] is not JsonObject current || TownRequests.Int(current["sectorID"], -1) != sector) return;
        final[IterationStamp] = TownRequests.Int(world.Model("user")?["iteration"], 0);
    }

    public static Outcome AfterBattle(FixtureWorld world, int sector, JsonObject final)
    {
        var won = TownRequests.Int(final["winner"], 0) == 1;
        if (sector > ChallengeOffset) return AfterChallenge(world, sector - ChallengeOffset, won);
        if (final[IterationStamp] is null) return Nothing;
        return won ? AfterSector(world, TownRequests.Int(final[IterationStamp], 0), final) : Nothing;
    }

    private static Outcome AfterSector(FixtureWorld world, int iteration, JsonObject final)
    {
        var max = TownRequests.Int(world.Model("con")?["game"]?["mapMaxIterations"], 0);
        var next = Math.Min(iteration + 1, Math.Max(max, iteration));
        var user = world.Update("user", u => u["iteration"] = Math.Max(TownRequests.Int(u["iteration"], 0), next));
        world.Update("map", m => m["sector"] = Garrison(next));
        var events = new List<JsonObject>();
        if (iteration % 10 == 9 || iteration == max)
        {
            var district = iteration / 10;
            events.Add(DistrictEvent(district, final));
            UnlockOutposts(world, district);
        }
        return new Outcome(user, events);
    }

    /// <summary>
    /// The defenders of the sector at a place on the road: more of them further on, and a boss on each
    /// district's first sector. Sector ids count within the district (0 to 9), as the battle locations expect.
    /// </summary>
    public static JsonObject Garrison(int iteration)
    {
        var sector = iteration;
        var units = new JsonObject
        {
            ["trooper"] = 3 + sector / 2,
            ["engineer"] = 1 + sector / 4,
        };
        if (sector >= 5) units["support"] = sector / 5;
        if (sector >= 10) units["assault"] = sector / 8;
        if (sector % 10 == 0 && sector > 0) units["specops"] = 1 + sector / 20;
        return new JsonObject
        {
            ["sectorID"] = iteration % 10,
            ["units"] = units,
            ["positions"] = new JsonObject { ["trooper"] = 0, ["engineer"] = 1, ["support"] = 2, ["assault"] = 3, ["specops"] = 4 },
            ["faction"] = Factions[sector / 10 % Factions.Length],
        };
    }

    private static JsonObject DistrictEvent(int district, JsonObject final)
    {
        var battle = final["battle"];
        int Sum(string team, string field) =>
            battle?[team]?[field] is JsonObject o ? o.Sum(kv => TownRequests.Int(kv.Value, 0)) : 0;
        var killed = Sum("defender", "startUnits") - Sum("defender", "endUnits");
        var lost = Sum("attacker", "startUnits") - Sum("attacker", "endUnits");
        return new JsonObject
        {
            ["$type"] = "mapDistrictEvent",
            ["townMapStats"] = new JsonObject
            {
                ["district"] = district,
                ["killed"] = Math.Max(0, killed) * 10,
                ["lost"] = Math.Max(0, lost) * 10,
                ["ops"] = 10,
                ["duration"] = 3 * 3600 + 25 * 60,
                ["rewards"] = new JsonArray
                {
                    new JsonObject { ["target"] = "user", ["class"] = "resource", ["type"] = "money", ["amount"] = 500 * (district + 1) },
                    new JsonObject { ["target"] = "user", ["class"] = "coins", ["type"] = "coin", ["amount"] = 5 },
                },
                ["rankPoints"] = 20,
            },
        };
    }

    /// <summary>Each outpost of the district becomes the player's: its transport stands under the map's transports, loading.</summary>
    /// <summary>
    /// Puts the player past the campaign's last sector with every district's outpost open, so the challenges and
    /// everything the campaign unlocks can be reached at once.
    /// </summary>
    public static void Finish(FixtureWorld world)
    {
        var max = TownRequests.Int(world.Model("con")?["game"]?["mapMaxIterations"], 0);
        world.Update("user", u => u["iteration"] = Math.Max(TownRequests.Int(u["iteration"], 0), max + 1));
        world.Update("map", m => m["sector"] = Garrison(max));
        for (var district = 0; district <= max / 10; district++) UnlockOutposts(world, district);
    }

    private static void UnlockOutposts(FixtureWorld world, int district)
    {
        if (world.Model("con")?["outposts"] is not JsonObject outposts) return;
        var wares = outposts.Select(kv => kv.Value).OfType<JsonObject>()
            .Where(o => TownRequests.Int(o["district"], -1) == district)
            .Select(o => o["wareType"]?.ToString() ?? "").Where(w => w.Length > 0).ToList();
        if (wares.Count == 0) return;
        world.Update("map", m =>
        {
            if (m["transports"] is not JsonObject all) m["transports"] = all = new JsonObject();
            foreach (var w in wares)
                if (all[w] == null) all[w] = new JsonObject { ["wareType"] = w, ["status"] = "loading", ["amount"] = 0 };
        });
    }

    private static Outcome AfterChallenge(FixtureWorld world, int level, bool won)
    {
        var con = world.Model("con");
        var levels = con?["challengeLevels"] as JsonArray;
        if (levels == null || level < 1 || level > levels.Count) return Nothing;
        var points = TownRequests.Int(levels[level - 1]?["rankPoints"], 0);
        var thresholds = (con?["challengeRanks"] as JsonArray)?.Select(t => TownRequests.Int(t, 0)).ToList() ?? [];
        var user = world.Update("user", u =>
        {
            var total = TownRequests.Int(u["challengeRankPoints"], 0) + points;
            u["challengeRankPoints"] = total;
            u["challengeRank"] = thresholds.Count(t => total >= t);
            var cleared = TownRequests.Int(u["challengeLevel"], 0);
            if (won && level == cleared + 1) u["challengeLevel"] = level;
        });
        return new Outcome(user, []);
    }

    /// <summary>The boss crew of a challenge sector (level + 1000), or none for any other sector.</summary>
    public static (JsonObject Units, JsonObject Positions, JsonObject Profile)? ChallengeGarrison(FixtureWorld world, int sector)
    {
        if (sector <= ChallengeOffset) return null;
        if (world.Model("con")?["challengeLevels"] is not JsonArray levels || sector - ChallengeOffset > levels.Count) return null;
        var level = levels[sector - ChallengeOffset - 1] as JsonObject;
        var counts = level?["units"] as JsonArray ?? [];
        var units = new JsonObject();
        var positions = new JsonObject();
        for (var i = 0; i < counts.Count && i < BattleMaker.DefenseUnits.Length; i++)
        {
            var n = TownRequests.Int(counts[i], 0);
            if (n <= 0) continue;
            units[BattleMaker.DefenseUnits[i]] = n;
            positions[BattleMaker.DefenseUnits[i]] = i;
        }
        var profile = new JsonObject { ["$type"] = "npc", ["faction"] = level?["faction"]?.ToString() ?? "lobos" };
        return (units, positions, profile);
    }
}

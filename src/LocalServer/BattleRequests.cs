/*
 * Answers the requests around fighting: starting a battle, listing past ones, revenges, duels and
 * setting the town's defence. StartBattle checks the request, lets Defender choose the opponent,
 * has BattleMaker make the fight and hands the record to StartLive for the answer. The class keeps
 * no state of its own: it reads and updates the world's models and uses the server's battle store.
 * Duel and FixtureRevenge feed both the pages before a fight and the fight itself, so the two
 * agree. Profiles builds the player and club profiles that the answers carry.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>Battles fought on the spot against the fixture world, battle lists, revenges and duels.</summary>
internal static class BattleRequests
{
    public static void Register(RequestHandlers h)
    {
        h.Add("startBattle", StartBattle);
        h.Add("setTownDefense", SetTownDefense);
        h.Add("getBattleInfo", GetBattleInfo);
        // The list builder is passed as a function, so it runs only after OwnList has accepted the
        // user id.
        h.Add("getBattles", ctx => OwnList(ctx, BattleList));
        h.Add("markBattlesRead", ctx => new Answer { Models = new JsonObject { ["user"] = ctx.World.Update("user", u => u["numUnreadBattles"] = 0) } });
        h.Add("getPossibleRevenges", ctx => OwnList(ctx, RevengeList));
        h.Add("getRevengeOpponent", GetRevengeOpponent);
        h.Add("getDuelOpponent", ctx => Answer.Ok(new JsonObject { ["duel"] = Duel(ctx) }));
        h.Add("changeDuelOpponent", ChangeDuelOpponent);
        h.Add("changeDuelOpponentWithToken", ChangeDuelOpponentWithToken);
    }

    /// <summary>
    /// The opponent of the duel, of the fixture revenge and of listed battle 41. Profiles.User
    /// makes up a name for it unless the club has a member under this id.
    /// </summary>
    private const int DuelOpponentID = 1002;

    /// <summary>
    /// Each refusal comes before NextId and before the first world update here, so a refused start
    /// uses up no battle id.
    /// </summary>
    private static Answer StartBattle(RequestContext ctx)
    {
        if (!Args.Object(ctx, "params", out var p, out var bad)) return bad;
        if (p["sectorID"] is not JsonValue s || !s.TryGetValue<int>(out var sector)) return Answer.Feedback("params without a sectorID");
        if (!UnitsWithin(ctx, p["units"] as JsonObject, "battleUnits", out var problem)) return Answer.Feedback(problem);
        var defenderID = TownRequests.Int(p["defenderUserID"], -1);
        JsonObject? revenge = null;
        var avenged = TownRequests.Int(p["originalBattleID"], 0);
        // The lookup runs only for sector 501; elsewhere revenge stays null and nothing is marked
        // as avenged further down.
        if (sector == 501 && (revenge = BattleLists.Revenge(ctx, avenged)) == null)
            return Answer.Feedback("battle " + avenged.ToString(CultureInfo.InvariantCulture) + " cannot be avenged");
        var battles = ctx.Server.Battles;
        var attacker = new BattleSide(Counts(p["units"]), Counts(p["positions"]), Names(p["boosters"]), Profiles.User(ctx, Profiles.OwnUserID(ctx), "user"));
        var now = ctx.Server.Clock.Now;
        var final = BattleMaker.Make(battles.NextId(), sector, attacker, Defender(ctx, sector, defenderID, revenge), now, now);
        // This waits for the finished record because the avenged battle is passed on together with
        // the new battle's id.
        if (revenge != null) BattleLists.Avenged(ctx, avenged, TownRequests.Int(final["battleID"], 0));
        // Stamped before StartLive gets the record: CampaignWorld.AfterBattle moves the player
        // along the road only when it finds this mark. A battle away from the map's current sector
        // gets none.
        CampaignWorld.Stamp(ctx.World, sector, final);
        var live = battles.StartLive(ctx.World, ctx.Server.Accounts.Of(ctx.Connection), final);
        NewPlayerWorld.AfterBattle(ctx.World);
        var user = ctx.World.Update("user", u => u["numUnreadBattles"] = TownRequests.Int(u["numUnreadBattles"], 0) + 1);
        // The map is cloned because a JSON node can have only one parent, and this one stays in
        // the world.
        return new Answer { Result = live, Models = new JsonObject { ["user"] = user, ["map"] = ctx.World.Model("map")?.DeepClone() } };
    }

    /// <summary>Who a battle in the sector is fought against: the duel or revenge opponent, a club-war or campaign garrison, or a town's.</summary>
    private static BattleSide Defender(RequestContext ctx, int sector, int defenderUserID, JsonObject? revenge = null)
    {
        // The first matching case wins: 500, 501, a club-war sector, the map's current sector, a
        // challenge sector above 1000, then a user's town. A number found in the club war
        // therefore hides the same number on the campaign road, and defenderUserID counts only
        // when no sector case matches.
        JsonObject? units = null, positions = null;
        JsonObject profile;
        // What the page before the fight promised, where it promised some.
        int? loot = null;
        if (sector == 500)
        {
            var duel = Duel(ctx);
            (units, positions, profile) = ((JsonObject)duel["units"]!, (JsonObject)duel["positions"]!, Profiles.User(ctx, DuelOpponentID, "user"));
            loot = TownRequests.Int(duel["wares"]?["money"], 0);
        }
        else if (sector == 501)
        {
            // The revenge's own opponent, with the line-up its page showed.
            revenge ??= FixtureRevenge(ctx);
            // The opponent is cloned before its type is changed, so the revenge object passed in
            // keeps its own.
            profile = (JsonObject)revenge["opponent"]!.DeepClone();
            profile["$type"] = "user";
            (units, positions) = ((JsonObject)revenge["units"]!.DeepClone(), (JsonObject)revenge["positions"]!.DeepClone());
            loot = TownRequests.Int(revenge["wares"]?["money"], 0);
        }
        else if ((ctx.World.Model("group")?["groupWar"]?["sectors"] as JsonArray)?.FirstOrDefault(x => TownRequests.Int(x?["sectorID"], -1) == sector) is JsonObject war)
            (units, positions, profile) = (war["units"] as JsonObject, war["positions"] as JsonObject, war["owner"]?.DeepClone() as JsonObject ?? Npc("lobos"));
        else if (ctx.World.Model("map")?["sector"] is JsonObject campaign && TownRequests.Int(campaign["sectorID"], -1) == sector)
        {
            (units, positions, profile) = (campaign["units"] as JsonObject, campaign["positions"] as JsonObject, Npc(campaign["faction"]?.ToString() ?? "lobos"));
            // Only the number of units enters this price, not their types. The club-war,
            // challenge, town and fallback cases leave the loot null.
            loot = SectorLoot(ctx, units);
        }
        else if (CampaignWorld.ChallengeGarrison(ctx.World, sector) is { } challenge)
            (units, positions, profile) = challenge;
        else if (defenderUserID > 0)
            (units, positions, profile) = (ctx.World.Model("town")?["defenseUnits"] as JsonObject, ctx.World.Model("town")?["defensePositions"] as JsonObject,
                Profiles.User(ctx, defenderUserID, "user"));
        else
            profile = Npc("lobos");
        // Covers the fallback and a garrison without units: sector 3 gives 4 + 3 = 7 trooper2 and
        // 2 gunner. Math.Abs is needed because a negative sector has a negative remainder in C#:
        // -7 % 5 is -2.
        units ??= new JsonObject { ["trooper2"] = 4 + Math.Abs(sector % 5), ["gunner"] = 2 };
        positions ??= new JsonObject();
        return new BattleSide(DefenceTypes(Counts(units)), DefenceTypes(Counts(positions)), [], profile, loot);
    }

    /// <summary>A sector's loot as its page shows it: half the price of its garrison in first battle units, to the nearest even.</summary>
    private static int SectorLoot(RequestContext ctx, JsonObject? units)
    {
        var n = units?.Sum(kv => TownRequests.Int(kv.Value, 0)) ?? 0;
        var first = (ctx.World.Model("con")?["units"] as JsonObject)?.Select(kv => kv.Value).FirstOrDefault(u => TownRequests.Str(u?["class"]) == "battle");
        var price = TownRequests.Int(first?["costs"]?["money"], 0);
        // Ties go to the even number: 3 units at 25 make 37.5 and give 38, while 5 units at 25
        // make 62.5 and give 62. Without units or a price the loot is 0.
        return (int)Math.Round((float)(n * price) * 0.5f, MidpointRounding.ToEven);
    }

    private static JsonObject Npc(string faction) => new() { ["$type"] = "npc", ["faction"] = faction };

    /// <summary>Garrisons are written with attack types; a defender fights with the paired defence type.</summary>
    private static Dictionary<string, int> DefenceTypes(Dictionary<string, int> byType)
    {
        var paired = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (t, n) in byType)
        {
            // The two type lists are paired by index, so their order must stay in step: a type at
            // place i in BattleUnits becomes DefenseUnits[i]. A type not found there keeps its
            // name.
            var i = Array.IndexOf(BattleMaker.BattleUnits, t);
            paired[i >= 0 ? BattleMaker.DefenseUnits[i] : t] = n;
        }
        return paired;
    }

    private static Dictionary<string, int> Counts(JsonNode? node)
    {
        // Anything but an object gives an empty set, and an unreadable value counts as 0, so
        // callers can pass missing nodes.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        if (node is JsonObject o)
            foreach (var (k, v) in o) counts[k] = TownRequests.Int(v, 0);
        return counts;
    }

    private static List<string> Names(JsonNode? node) =>
        node is JsonArray a ? a.Select(x => x?.ToString() ?? "").Where(x => x.Length > 0).ToList() : [];

    private static Answer SetTownDefense(RequestContext ctx)
    {
        if (!Args.Object(ctx, "params", out var p, out var bad)) return bad;
        // The units are only checked here against the town's pool; the update below stores where
        // they stand and their boosters.
        if (!UnitsWithin(ctx, p["units"] as JsonObject, "defenseUnits", out var problem)) return Answer.Feedback(problem);
        var town = ctx.World.Update("town", t =>
        {
            // Cloned because these nodes still belong to the request. Positions or boosters left
            // out are stored as empty, which clears earlier ones.
            t["defensePositions"] = p["positions"]?.DeepClone() ?? new JsonObject();
            t["defenseBoosters"] = p["boosters"]?.DeepClone() ?? new JsonArray();
        });
        return new Answer { Result = Record(ctx, ctx.Server.Battles.NextId(), 0, p, -1), Models = new JsonObject { ["town"] = town } };
    }

    private static Answer GetBattleInfo(RequestContext ctx)
    {
        if (!Args.Int(ctx, "battleID", out var id, out var bad)) return bad;
        if (id <= 0) return Answer.Feedback("no battle " + id.ToString(CultureInfo.InvariantCulture));
        if (ctx.Server.Battles.Record(id) is { } stored) return Answer.Ok(stored);
        // The fixture's battles (the lists' entries and any other id) are finished fights of the town's line-up.
        var sector = id switch { 41 => 500, 39 => 501, _ => 3 };
        var town = ctx.World.Model("town");
        var attacker = new BattleSide(Counts(town?["battleUnits"]), new Dictionary<string, int>(), [], Profiles.User(ctx, Profiles.OwnUserID(ctx), "user"));
        var end = ctx.Server.Clock.Now.AddHours(-1);
        // Without a revenge argument, Defender takes FixtureRevenge for sector 501. The -1 keeps
        // sector 3 from being treated as a user's town.
        return Answer.Ok(BattleMaker.Make(id, sector, attacker, Defender(ctx, sector, sector >= 500 ? DuelOpponentID : -1), end.AddMinutes(-1), end));
    }

    /// <summary>Lists asked for with the player's own id; another id is refused.</summary>
    private static Answer OwnList(RequestContext ctx, Func<RequestContext, JsonObject> list)
    {
        if (!Args.Int(ctx, "userID", out var id, out var bad)) return bad;
        return id != Profiles.OwnUserID(ctx) ? Answer.Feedback("only the own battles can be listed") : Answer.Ok(list(ctx));
    }

    private static JsonObject BattleList(RequestContext ctx) => new()
    {
        ["battles"] = new JsonArray(
            new JsonObject
            {
                ["battleID"] = 41, ["opponent"] = Profiles.User(ctx, DuelOpponentID, "user"), ["loot"] = new JsonObject { ["money"] = 120 },
                ["rankPoints"] = 6, ["sectorID"] = 500, ["role"] = 0, ["result"] = 2, ["dtEnd"] = Args.Time(-3600), ["lootDoubled"] = false,
                ["revengeID"] = 0,
            },
            new JsonObject
            {
                ["battleID"] = 40, ["opponent"] = new JsonObject { ["$type"] = "npc", ["faction"] = "lobos" }, ["loot"] = new JsonObject { ["money"] = 0 },
                ["rankPoints"] = -2, ["sectorID"] = 3, ["role"] = 0, ["result"] = 1, ["dtEnd"] = Args.Time(-7200), ["lootDoubled"] = false,
                ["revengeID"] = 0,
            }),
    };

    /// <summary>The lost defence the fixture world starts with, which the player may avenge.</summary>
    internal const int FixtureRevengeID = 39;

    private static JsonObject RevengeList(RequestContext ctx)
    {
        var list = new JsonArray();
        // Once battle 39 is among the taken ones, the answer still has its battles array, but an
        // empty one.
        if (!BattleLists.Taken(ctx).Contains(FixtureRevengeID))
            list.Add(new JsonObject
            {
                ["battleID"] = FixtureRevengeID, ["opponent"] = Profiles.User(ctx, DuelOpponentID, "user"), ["loot"] = new JsonObject { ["money"] = 80 },
                ["rankPoints"] = -3, ["dtRevengeEnd"] = Args.Time(86400),
            });
        return new JsonObject { ["battles"] = list };
    }

    /// <summary>
    /// Defender uses opponent, units and positions without a null check, so all three must stay
    /// present as objects. The 80 money is also what RevengeList shows and what Defender takes as
    /// loot.
    /// </summary>
    internal static JsonObject FixtureRevenge(RequestContext ctx) => new()
    {
        ["battleID"] = FixtureRevengeID, ["opponent"] = Profiles.User(ctx, DuelOpponentID, "userProfile"),
        ["units"] = new JsonObject { ["trooper2"] = 6 }, ["positions"] = new JsonObject { ["trooper2"] = 0 },
        ["wares"] = new JsonObject { ["money"] = 80 }, ["skin"] = "default", ["dtEndRevenge"] = Args.Time(86400),
    };

    private static Answer GetRevengeOpponent(RequestContext ctx)
    {
        if (!Args.Int(ctx, "battleID", out var id, out var bad)) return bad;
        return BattleLists.Revenge(ctx, id) is { } revenge
            ? Answer.Ok(new JsonObject { ["revenge"] = revenge })
            : Answer.Feedback("battle " + id.ToString(CultureInfo.InvariantCulture) + " cannot be avenged");
    }

    /// <summary>
    /// The values must be the same on every call: Defender calls this again when the fight starts,
    /// and different units or money would break what the page showed.
    /// </summary>
    private static JsonObject Duel(RequestContext ctx) => new()
    {
        ["opponent"] = Profiles.User(ctx, DuelOpponentID, "userProfile"),
        ["units"] = new JsonObject { ["trooper2"] = 5, ["gunner"] = 1 },
        ["positions"] = new JsonObject { ["trooper2"] = 0, ["gunner"] = 1 },
        ["wares"] = new JsonObject { ["money"] = 150 },
        ["skin"] = "default",
    };

    private static Answer ChangeDuelOpponent(RequestContext ctx)
    {
        // Without a configured price the change costs 0. Coins equal to the price are enough and
        // leave 0.
        var price = TownRequests.Int(ctx.World.Model("con")?["game"]?["duelChangeCoins"], 0);
        var coins = TownRequests.Int(ctx.World.Model("user")?["coin"], 0);
        if (coins < price) return Answer.Feedback("not enough coins");
        var user = ctx.World.Update("user", u => u["coin"] = coins - price);
        return new Answer { Result = new JsonObject { ["duel"] = Duel(ctx) }, Models = new JsonObject { ["user"] = user } };
    }

    private static Answer ChangeDuelOpponentWithToken(RequestContext ctx)
    {
        var tokens = TownRequests.Int(ctx.World.Model("user")?["changeOpponentToken"], 0);
        if (tokens <= 0) return Answer.Feedback("no token to change the opponent");
        var user = ctx.World.Update("user", u => u["changeOpponentToken"] = tokens - 1);
        return new Answer { Result = new JsonObject { ["duel"] = Duel(ctx) }, Models = new JsonObject { ["user"] = user } };
    }

    /// <summary>
    /// A line-up draws on the town's units as one pool: any configured type of the class, as many in all as the
    /// town holds ready (battle units still being recruited are not ready yet).
    /// </summary>
    private static bool UnitsWithin(RequestContext ctx, JsonObject? units, string key, out string problem)
    {
        problem = "";
        if (units == null) return true;
        var clazz = key == "battleUnits" ? "battle" : "defense";
        var known = ctx.World.Model("con")?["units"] as JsonObject;
        // A long, so that several large counts cannot overflow the sum and slip under the limit.
        var total = 0L;
        foreach (var (type, n) in units)
        {
            // The -1 makes a missing or unreadable number fail the same test as a negative one; 0
            // is allowed.
            var sent = TownRequests.Int(n, -1);
            if (sent < 0) { problem = "bad number of " + type; return false; }
            // An unknown type has no class and is refused too. Without configured units this check
            // is skipped and any type name passes.
            if (known != null && TownRequests.Str(known[type]?["class"]) != clazz) { problem = "no " + clazz + " unit " + type; return false; }
            total += sent;
        }
        var town = ctx.World.Model("town");
        // Types are added up, not compared one by one: with 3 of one type and 2 of another, a
        // line-up of 5 of a single type passes and 6 fail.
        var ready = (town?[key] as JsonObject)?.Sum(kv => (long)TownRequests.Int(kv.Value, 0)) ?? 0;
        // The result can fall below 0 when more units are still to come than the town lists, hence
        // the lower bound in the message.
        if (clazz == "battle") ready -= NotReady(town, ctx.Server.Clock.Now);
        if (total > ready)
        {
            problem = "not enough units: " + total.ToString(CultureInfo.InvariantCulture) + " sent, " + Math.Max(0, ready).ToString(CultureInfo.InvariantCulture) + " ready";
            return false;
        }
        return true;
    }

    // The units of the running recruitments still to come; those done so far count as ready, a started one in the player's favour.
    private static long NotReady(JsonObject? town, DateTime now)
    {
        long left = 0;
        foreach (var (_, job) in (town?["next"] as JsonObject) ?? [])
        {
            // Jobs of another class, or without two readable times, are skipped and so take
            // nothing off the ready units.
            if (TownRequests.Int(job?["class"], 0) != 1 || job?["dtStart"] is not JsonValue s || job["dtEnd"] is not JsonValue e
                || !TownJobs.TryTime(s, out var start) || !TownJobs.TryTime(e, out var end)) continue;
            var total = TownRequests.Int(job["total"], TownRequests.Int(job["num"], 0));
            // A job without a duration counts as done, which also avoids dividing by zero. The
            // clamp gives 0 before the start and 1 after the end.
            var share = end <= start ? 1.0 : Math.Clamp((now - start) / (end - start), 0, 1);
            // The done part is rounded up: of 10 units a quarter of the way through, 2.5 are done,
            // taken as 3, so 7 are left.
            left += total - (long)Math.Ceiling(total * share);
        }
        return left;
    }

    /// <summary>A short fight of the line-up against a small npc garrison; the attacker wins when it brought more units.</summary>
    private static JsonObject Record(RequestContext ctx, int battleID, int sector, JsonObject p, int defenderUserID)
    {
        var units = p["units"] as JsonObject ?? new JsonObject();
        var sent = units.Sum(kv => TownRequests.Int(kv.Value, 0));
        const int garrison = 4;
        // Exactly 4 units lose; 5 win.
        var attackerWins = sent > garrison;
        var startA = (JsonObject)units.DeepClone();
        var endA = new JsonObject();
        // A win costs each type one unit but not below 0, so 5 becomes 4 and 0 stays 0. A defeat
        // takes n - n, so each type ends at 0.
        foreach (var (type, n) in units) endA[type] = Math.Max(0, TownRequests.Int(n, 0) - (attackerWins ? 1 : TownRequests.Int(n, 0)));
        var turns = new JsonArray();
        for (var i = 0; i < 3; i++)
            turns.Add(new JsonObject
            {
                ["a"] = new JsonArray(new JsonArray(0, 0, 20 + i), new JsonArray(0, 1, 15)),
                ["d"] = i == 2 ? new JsonArray() : new JsonArray(new JsonArray(0, 0, 10)),
            });
        var defender = defenderUserID > 0
            ? Profiles.User(ctx, defenderUserID, "user")
            : new JsonObject { ["$type"] = "npc", ["faction"] = "lobos" };
        return new JsonObject
        {
            ["battleID"] = battleID,
            ["sectorID"] = sector,
            ["winner"] = attackerWins ? 1 : 2,
            ["revengeID"] = 0,
            ["attacker"] = Profiles.User(ctx, Profiles.OwnUserID(ctx), "user"),
            ["defender"] = defender,
            ["battle"] = new JsonObject
            {
                ["attacker"] = Team(startA, endA, p["boosters"], p["positions"], attackerWins ? 100 : 0, attackerWins ? 5 : -2),
                ["defender"] = Team(new JsonObject { ["trooper2"] = garrison }, new JsonObject { ["trooper2"] = attackerWins ? 0 : garrison - 1 },
                    null, new JsonObject { ["trooper2"] = 0 }, 0, attackerWins ? -5 : 2),
                ["turns"] = turns,
            },
            ["dtStart"] = Args.Time(-30),
            ["dtEnd"] = Args.Time(0),
            ["lootDoubled"] = false,
        };
    }

    /// <summary>
    /// The start and end objects are attached as they are, so they must not have a parent yet.
    /// Boosters and positions may belong to the request and are cloned, with null becoming empty.
    /// </summary>
    private static JsonObject Team(JsonObject start, JsonObject end, JsonNode? boosters, JsonNode? positions, int money, int rankPoints) => new()
    {
        ["startUnits"] = start,
        ["endUnits"] = end,
        ["boosters"] = boosters?.DeepClone() ?? new JsonArray(),
        ["positions"] = positions?.DeepClone() ?? new JsonObject(),
        ["skin"] = "default",
        ["medEvac"] = 0,
        ["loot"] = new JsonObject { ["money"] = money },
        ["rankPoints"] = rankPoints,
        ["eventCoins"] = 0,
    };
}

/// <summary>Profiles of the player, the club's members and other riders as answers carry them.</summary>
internal static class Profiles
{
    public static int OwnUserID(RequestContext ctx) => TownRequests.Int(ctx.World.Model("user")?["userID"], 0);

    public static int OwnGroupID(RequestContext ctx) => TownRequests.Int(ctx.World.Model("group")?["groupID"], 0);

    public static IEnumerable<int> OtherMembers(RequestContext ctx)
    {
        var own = OwnUserID(ctx);
        return (ctx.World.Model("group")?["members"] as JsonObject)?.Select(kv => TownRequests.Int(kv.Value?["userID"], 0))
            .Where(id => id > 0 && id != own).ToList() ?? [];
    }

    /// <summary>A user profile with its "$type"; the own user and club members from the world, anyone else made up.</summary>
    public static JsonObject User(RequestContext ctx, int userID, string type)
    {
        var profile = new JsonObject { ["$type"] = type, ["userID"] = userID };
        var user = ctx.World.Model("user");
        // The null check matters because OwnUserID is 0 without a user model, so an id of 0 would
        // match.
        if (userID == OwnUserID(ctx) && user != null)
        {
            profile["name"] = user["name"]?.DeepClone();
            profile["rank"] = user["rank"]?.DeepClone();
            profile["image"] = user["image"]?.DeepClone();
            // The own club rides along, so the stage shows its emblem and colours for the own side.
            if (Group(ctx, OwnGroupID(ctx), "group") is { } club) profile["group"] = club;
        }
        else if (ctx.World.Model("group")?["members"]?[userID.ToString(CultureInfo.InvariantCulture)] is JsonObject member)
        {
            // Members are found by the user id as key. They get their group rank, but no group
            // object like the player's.
            profile["name"] = member["name"]?.DeepClone();
            profile["rank"] = member["rank"]?.DeepClone();
            profile["image"] = member["image"]?.DeepClone();
            profile["groupRank"] = member["groupRank"]?.DeepClone();
        }
        else
        {
            profile["name"] = "Rider " + userID.ToString(CultureInfo.InvariantCulture);
            profile["rank"] = 1;
        }
        return profile;
    }

    /// <summary>The own club or the current war's opponent as a group profile, or null for an unknown club.</summary>
    public static JsonObject? Group(RequestContext ctx, int groupID, string? type)
    {
        var g = ctx.World.Model("group");
        JsonObject? profile = null;
        // A missing club id reads as 0, so the test for a positive id keeps group id 0 from
        // matching it.
        if (g != null && groupID > 0 && groupID == OwnGroupID(ctx))
            profile = new JsonObject
            {
                ["groupID"] = groupID, ["name"] = g["name"]?.DeepClone(), ["bossName"] = g["bossName"]?.DeepClone(),
                ["numMembers"] = g["numMembers"]?.DeepClone(), ["image"] = g["image"]?.DeepClone(),
            };
        else if (g?["groupWar"]?["opponent"] is JsonObject o && TownRequests.Int(o["groupID"], 0) == groupID)
        {
            profile = (JsonObject)o.DeepClone();
            profile.Remove("$type");
        }
        if (profile == null) return null;
        if (type == null) return profile;
        // A new object is built so that "$type" comes first, where System.Text.Json expects it by
        // default when reading typed objects; JsonObject keeps the order in which keys are added.
        var typed = new JsonObject { ["$type"] = type };
        foreach (var (k, v) in profile) typed[k] = v?.DeepClone();
        return typed;
    }
}

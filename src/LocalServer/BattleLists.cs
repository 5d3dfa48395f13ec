/*
 * Adds the battles stored on the server to the fixture's battle lists and handles what follows
 * from them: revenge for lost duels and doubling of won loot. The list handlers let the inner
 * handler answer first, then put the player's records, newest first, ahead of the rows it
 * returned. Records come through OwnRecords, which also stores the scripted duel on first use, so
 * code that looks up a battle by id calls it beforehand. A record's "revengeID" and "lootDoubled"
 * are the state that stops a revenge or a doubling from happening twice. The transport history is
 * built separately from the map model and a fixed set of rows.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The player's battle lists over the battles the server made: own battles, club-war battles and the lost
/// duels that may still be avenged, newest first after the fixture's rows; the doubling of a won battle's
/// loot; and the transport history with a row of every result the client knows.
/// </summary>
internal static class BattleLists
{
    /// <summary>The scripted incoming duel: another rider attacked the player's town and won.</summary>
    public const int IncomingDuelID = 38;
    private const int IncomingDuelAttacker = 1003;

    /// <summary>
    /// Marks the servers that already have the scripted duel. The keys are weak, so the mark does
    /// not keep a discarded server alive.
    /// </summary>
    private static readonly ConditionalWeakTable<LocalGameServer, object> Seeded = new();

    public static void Register(RequestHandlers h)
    {
        // This filter and the next are exact opposites, so each stored battle of the player
        // appears in one of the two lists and never in both.
        h.Wrap("getBattles", inner => ctx => Merge(ctx, inner(ctx), r => !IsGroupWar(r)));
        h.Wrap("getGroupWarBattles", inner => ctx => Merge(ctx, inner(ctx), IsGroupWar));
        h.Wrap("getPossibleRevenges", inner => ctx => MergeRevenges(ctx, inner(ctx)));
        h.Add("claimVideoRewardDoubleLoot", ClaimDoubleLoot);
        h.Add("getTransports", Transports);
    }

    /// <summary>
    /// Sectors 200 to 209, both ends included, are club-war battles; the scripted duel's 500 falls
    /// outside.
    /// </summary>
    private static bool IsGroupWar(JsonObject record) => Sector(record) is >= 200 and <= 209;

    private static int Sector(JsonObject record) => TownRequests.Int(record["sectorID"], 0);

    private static int UserOf(JsonNode? profile) => TownRequests.Int(profile?["userID"], 0);

    /// <summary>The made battles the player fought in, seeding the scripted incoming duel once per server.</summary>
    private static List<JsonObject> OwnRecords(RequestContext ctx)
    {
        var battles = ctx.Server.Battles;
        if (!Seeded.TryGetValue(ctx.Server, out _))
        {
            Seeded.AddOrUpdate(ctx.Server, new object());
            battles.Put(IncomingDuelID, IncomingDuel(ctx));
        }
        var me = Profiles.OwnUserID(ctx);
        return battles.All().Where(r => UserOf(r["attacker"]) == me || UserOf(r["defender"]) == me).ToList();
    }

    /// <summary>
    /// Ten units without boosters beat two, so Make lets the attacker win with 10 * 2 = 20 money as
    /// loot. The defender is the player whose request triggers the seeding.
    /// </summary>
    private static JsonObject IncomingDuel(RequestContext ctx)
    {
        var end = ctx.Server.Clock.Now.AddMinutes(-5);
        var attacker = new BattleSide(new Dictionary<string, int> { ["trooper"] = 8, ["assault"] = 2 }, new Dictionary<string, int>(), [],
            Profiles.User(ctx, IncomingDuelAttacker, "user"));
        var defender = new BattleSide(new Dictionary<string, int> { ["trooper2"] = 2 }, new Dictionary<string, int>(), [],
            Profiles.User(ctx, Profiles.OwnUserID(ctx), "user"));
        var record = BattleMaker.Make(IncomingDuelID, 500, attacker, defender, end.AddMinutes(-1), end);
        // Avengeable demands exactly these two values; setting them keeps the duel open to revenge
        // even if the line-ups above change.
        record["winner"] = 1;
        record["revengeID"] = 0;
        return record;
    }

    /// <summary>
    /// A missing or unreadable end time becomes the earliest date, which sorts the record last and
    /// puts its revenge deadline far in the past.
    /// </summary>
    private static DateTime EndOf(JsonObject r) =>
        DateTime.TryParse(r["dtEnd"]?.ToString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : DateTime.MinValue;

    /// <summary>A record seen from the player's side as a list row.</summary>
    private static JsonObject Row(JsonObject r, int me)
    {
        // Anyone who is not the attacker is treated as the defender, so callers must pass only
        // records the player fought in.
        var attacker = UserOf(r["attacker"]) == me;
        var winner = TownRequests.Int(r["winner"], 0);
        var team = r["battle"]?[attacker ? "attacker" : "defender"];
        // Gives 0 for no winner, 2 for a win and 1 for a loss, seen from the player. A defender
        // with winner 2 gets (false) == (false), hence 2; with winner 1 the same defender gets 1.
        var result = winner == 0 ? 0 : (winner == 1) == attacker ? 2 : 1;
        // Nodes are cloned because a JSON node can have only one parent and these still belong to
        // the stored record.
        return new JsonObject
        {
            ["battleID"] = r["battleID"]?.DeepClone(), ["opponent"] = r[attacker ? "defender" : "attacker"]?.DeepClone(),
            ["loot"] = team?["loot"]?.DeepClone() ?? new JsonObject(), ["rankPoints"] = team?["rankPoints"]?.DeepClone() ?? 0,
            ["sectorID"] = Sector(r), ["role"] = attacker ? 0 : 1, ["result"] = result, ["dtEnd"] = r["dtEnd"]?.DeepClone(),
            ["lootDoubled"] = r["lootDoubled"]?.DeepClone() ?? false, ["revengeID"] = r["revengeID"]?.DeepClone() ?? 0,
        };
    }

    private static Answer Merge(RequestContext ctx, Answer fixture, Func<JsonObject, bool> which)
    {
        // An answer without a battle array, such as a refusal, passes through unchanged.
        if (fixture.Result?["battles"] is not JsonArray rows) return fixture;
        var me = Profiles.OwnUserID(ctx);
        var made = OwnRecords(ctx).Where(which).OrderByDescending(EndOf).Select(r => (JsonNode)Row(r, me)).ToList();
        var merged = new JsonArray(made.ToArray());
        foreach (var row in rows.ToList()) merged.Add(row?.DeepClone());
        fixture.Result["battles"] = merged;
        return fixture;
    }

    /// <summary>
    /// Holds for a sector 500 battle that the player lost as defender, has not avenged, and whose
    /// deadline has not passed. With revengeSeconds at 3600, a duel that ended 5 minutes ago stays
    /// open for 55 more; without the setting the deadline is the end of the battle itself. The
    /// deadline is set whatever the result.
    /// </summary>
    private static bool Avengeable(RequestContext ctx, JsonObject r, int me, out DateTime until)
    {
        var seconds = TownRequests.Int(ctx.World.Model("con")?["game"]?["revengeSeconds"], 0);
        until = EndOf(r).AddSeconds(seconds);
        return Sector(r) == 500 && UserOf(r["defender"]) == me && TownRequests.Int(r["winner"], 0) == 1
            && TownRequests.Int(r["revengeID"], 0) == 0 && until >= ctx.Server.Clock.Now;
    }

    private static Answer MergeRevenges(RequestContext ctx, Answer fixture)
    {
        if (fixture.Result?["battles"] is not JsonArray rows) return fixture;
        var me = Profiles.OwnUserID(ctx);
        var merged = new JsonArray();
        foreach (var r in OwnRecords(ctx).OrderByDescending(EndOf))
        {
            if (!Avengeable(ctx, r, me, out var until)) continue;
            var row = Row(r, me);
            merged.Add(new JsonObject
            {
                ["battleID"] = row["battleID"]?.DeepClone(), ["opponent"] = row["opponent"]?.DeepClone(), ["loot"] = row["loot"]?.DeepClone(),
                ["rankPoints"] = row["rankPoints"]?.DeepClone(), ["dtRevengeEnd"] = BattleMaker.Time(until),
            });
        }
        foreach (var row in rows.ToList()) merged.Add(row?.DeepClone());
        fixture.Result["battles"] = merged;
        return fixture;
    }

    /// <summary>
    /// The revenge of a lost duel as its page shows it and its fight meets it: the rider who won, that rider's
    /// line-up and the loot; null when the battle cannot be avenged (not lost, too old, or avenged already).
    /// </summary>
    internal static JsonObject? Revenge(RequestContext ctx, int id)
    {
        // Called only so that the scripted duel is stored before the lookup by id.
        OwnRecords(ctx);
        // An id without a stored record can still be the fixture's own revenge, whose use is
        // tracked in Taken instead of on a record.
        if (ctx.Server.Battles.Record(id) is not { } r)
            return id == BattleRequests.FixtureRevengeID && !Taken(ctx).Contains(id) ? BattleRequests.FixtureRevenge(ctx) : null;
        if (!Avengeable(ctx, r, Profiles.OwnUserID(ctx), out var until)) return null;
        var team = r["battle"]?["attacker"];
        // Cloned before "$type" is added, so the stored record's attacker keeps its form.
        var opponent = (JsonObject)r["attacker"]!.DeepClone();
        opponent["$type"] = "userProfile";
        var units = new JsonObject();
        var positions = new JsonObject();
        // The winner defends with the defence types of the units it attacked with.
        foreach (var (type, n) in team?["startUnits"] as JsonObject ?? [])
            units[DefenceType(type)] = TownRequests.Int(n, 0);
        foreach (var (type, n) in team?["positions"] as JsonObject ?? [])
            positions[DefenceType(type)] = TownRequests.Int(n, 0);
        return new JsonObject
        {
            ["battleID"] = id, ["opponent"] = opponent, ["units"] = units, ["positions"] = positions,
            ["wares"] = new JsonObject { ["money"] = 80 }, ["skin"] = "default", ["dtEndRevenge"] = BattleMaker.Time(until),
        };
    }

    /// <summary>
    /// Relies on both unit arrays having matching order: "recon" at index 4 becomes "sniper". A
    /// type not among the attack units is kept as it is.
    /// </summary>
    private static string DefenceType(string type)
    {
        var i = Array.IndexOf(BattleMaker.BattleUnits, type);
        return i >= 0 ? BattleMaker.DefenseUnits[i] : type;
    }

    /// <summary>Marks a revenge taken by the battle <paramref name="battleID"/>: it leaves the list and cannot be fought again.</summary>
    internal static void Avenged(RequestContext ctx, int id, int battleID)
    {
        // A stored battle carries the mark itself, and any nonzero "revengeID" makes Avengeable
        // refuse it. Other ids have no record to mark, so they go into the account's set.
        if (ctx.Server.Battles.Record(id) is { } r)
        {
            r["revengeID"] = battleID;
            ctx.Server.Battles.Put(id, r);
            return;
        }
        var taken = Taken(ctx);
        lock (taken) taken.Add(id);
    }

    // The fixture's revenges each account has taken.
    private static readonly ConditionalWeakTable<FixtureWorld, HashSet<int>> TakenRevenges = new();

    internal static HashSet<int> Taken(RequestContext ctx) => TakenRevenges.GetOrCreateValue(ctx.World);

    private static readonly string[] Wares = ["money", "jewel", "car", "tech", "arms"];

    /// <summary>Doubles a won battle's loot once, when the storage has room for some of it.</summary>
    private static Answer ClaimDoubleLoot(RequestContext ctx)
    {
        if (!Args.Int(ctx, "battleID", out var id, out var bad)) return bad;
        OwnRecords(ctx);
        if (ctx.Server.Battles.Record(id) is not { } r) return Answer.Feedback("no battle record " + id.ToString(CultureInfo.InvariantCulture));
        var me = Profiles.OwnUserID(ctx);
        var attacker = UserOf(r["attacker"]) == me;
        // Winner 1 is the attacker and 2 the defender, so the check below compares the winning
        // side with the player's side; 0 means nobody won.
        var winner = TownRequests.Int(r["winner"], 0);
        if (!attacker && UserOf(r["defender"]) != me) return Answer.Feedback("not the player's battle");
        if (winner == 0 || (winner == 1) != attacker) return Answer.Feedback("only a won battle's loot can be doubled");
        if (r["lootDoubled"]?.GetValue<bool>() == true) return Answer.Feedback("the loot was doubled already");
        var loot = r["battle"]?[attacker ? "attacker" : "defender"]?["loot"] as JsonObject ?? new JsonObject();
        var town = ctx.World.Model("town");
        // A ware without a limit in "maxWares" has room whatever its amount.
        bool Room(string w) => TownRequests.Int(town?["wares"]?[w], 0) < TownRequests.Int(town?["maxWares"]?[w], int.MaxValue);
        // One looted ware with room is enough to allow the claim, although the others may then
        // gain nothing.
        if (!Wares.Any(w => TownRequests.Int(loot[w], 0) != 0 && Room(w))) return Answer.Feedback("the storage is full");
        // The mark is stored before the town is paid, so a later claim for this battle is refused
        // above.
        r["lootDoubled"] = true;
        ctx.Server.Battles.Put(id, r);
        var updated = ctx.World.Update("town", t =>
        {
            if (t["wares"] is not JsonObject have) t["wares"] = have = new JsonObject();
            foreach (var w in Wares)
            {
                var extra = TownRequests.Int(loot[w], 0);
                if (extra == 0) continue;
                var max = TownRequests.Int(t["maxWares"]?[w], int.MaxValue);
                // Adds in long so that the sum cannot overflow before it is capped. With 95 held,
                // 20 looted and a limit of 100, the result is 100 and the other 15 are lost.
                have[w] = (int)Math.Min((long)TownRequests.Int(have[w], 0) + extra, max);
            }
        });
        return new Answer { Result = new JsonObject { ["battle"] = r.DeepClone() }, Models = new JsonObject { ["town"] = updated } };
    }

    private static readonly string[] TransportResults = ["arrival", "unload", "return", "block", "unblock", "robbery", "patrol", "razzia"];

    /// <summary>The transports under way as arrivals, then one earlier row of every result.</summary>
    private static Answer Transports(RequestContext ctx)
    {
        var list = new JsonArray();
        foreach (var (ware, t) in ctx.World.Model("map")?["transports"]?.AsObject() ?? new JsonObject())
            list.Add(new JsonObject { ["wareType"] = ware, ["result"] = "arrival", ["amount"] = TownRequests.Int(t?["amount"], 0), ["dt"] = Args.Time(-120) });
        string[] wares = ["jewel", "car", "tech", "arms"];
        // Four wares cycle through eight results, so each ware appears twice. Index 5 gives "car",
        // "robbery", amount 60 and a time offset of -21600; the growing offsets put each row
        // further back than the one before.
        for (var i = 0; i < TransportResults.Length; i++)
            list.Add(new JsonObject
            {
                ["wareType"] = wares[i % wares.Length], ["result"] = TransportResults[i], ["amount"] = 10 * (i + 1), ["dt"] = Args.Time(-3600 * (i + 1)),
            });
        return Answer.Ok(new JsonObject { ["transports"] = list });
    }
}

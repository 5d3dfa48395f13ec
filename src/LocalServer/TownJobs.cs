using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The town's jobs over time: starting one costs its money (or the coins of the buy-and-start variant),
/// finishing one early costs the coins of its time left, and each job ends on the world clock at its end time,
/// pushed to the client as a models event.
/// </summary>
internal static class TownJobs
{
    private const double CoinsPerHour = 12.0;
    private static readonly ConditionalWeakTable<FixtureWorld, HashSet<int>> Scheduled = new();

    public static void Register(RequestHandlers h)
    {
        h.Wrap("upgradeBuilding", inner => ctx => Charged(ctx, inner, BuildingMoney(ctx), 0));
        h.Wrap("buyAndStartBuilding", inner => ctx => Charged(ctx, inner, BuildingMoney(ctx), Coins(ctx), buying: true));
        h.Wrap("recruitUnits", inner => ctx => Charged(ctx, inner, UnitsMoney(ctx), 0));
        h.Wrap("buyAndStartUnits", inner => ctx => Charged(ctx, inner, UnitsMoney(ctx), Coins(ctx), buying: true));
        h.Wrap("finishNext", inner => ctx => Charged(ctx, inner, 0, FinishCoins(ctx)));
        h.Wrap("claimVideoRewardConstruction", inner => ctx => Shortened(ctx, inner));
    }

    /// <summary>A construction video takes the configured time off the job; a job it brings to its end completes.</summary>
    private static Answer Shortened(RequestContext ctx, Func<RequestContext, Answer> inner)
    {
        var key = ctx.Field("nextID");
        var answer = inner(ctx);
        if (answer.Status != GameStatus.OK || ctx.World.Model("town")?["next"]?[key]?["dtEnd"] is not JsonValue e || !TryTime(e, out var end)) return answer;
        var seconds = TownRequests.Int(ctx.World.Model("con")?["game"]?["videoRewardConstructionTime"], 0);
        var now = ctx.Server.Clock.Now;
        var shorter = end.AddSeconds(-seconds);
        answer.Models ??= new JsonObject();
        if (shorter <= now)
        {
            Complete(ctx.Server, ctx.World, key, push: false);
            answer.Models["town"] = ctx.World.Model("town")!.DeepClone();
            return answer;
        }
        answer.Models["town"] = ctx.World.Update("town", t => t["next"]![key]!["dtEnd"] = Iso(shorter));
        var server = ctx.Server;
        var world = ctx.World;
        server.Clock.At(shorter, () => Complete(server, world, key));
        return answer;
    }

    /// <summary>Coins for the time left: one for every started five minutes.</summary>
    public static int CoinsForTime(TimeSpan left) =>
        left <= TimeSpan.Zero ? 0 : (int)Math.Ceiling(left.TotalHours * CoinsPerHour - 1e-9);

    private static Answer Charged(RequestContext ctx, Func<RequestContext, Answer> inner, int money, int coins, bool buying = false)
    {
        var held = TownRequests.Int(ctx.World.Model("town")?["wares"]?["money"], 0);
        if (!buying && money > held) return Answer.Feedback("not enough money: " + money.ToString(CultureInfo.InvariantCulture) + " needed");
        var before = JobIds(ctx.World.Model("town"));
        var answer = inner(ctx);
        if (answer.Status != GameStatus.OK) return answer;
        var now = ctx.Server.Clock.Now;
        var town = ctx.World.Update("town", t =>
        {
            if (t["wares"] is JsonObject w) w["money"] = Math.Max(0, held - money);
            // A new job runs on the world's clock, which a test may have moved on.
            foreach (var (key, job) in (t["next"] as JsonObject) ?? [])
            {
                if (before.Contains(key) || job is not JsonObject j || j["dtStart"] is not JsonValue s || j["dtEnd"] is not JsonValue e
                    || !TryTime(s, out var start) || !TryTime(e, out var end)) continue;
                j["dtStart"] = Iso(now);
                j["dtEnd"] = Iso(now + (end - start));
            }
        });
        answer.Models ??= new JsonObject();
        answer.Models["town"] = town;
        if (coins > 0) answer.Models["user"] = ctx.World.Update("user", u =>
        {
            // The fixture's long jobs cost more than its coins; such a finish stays free so scripted runs can go on.
            var have = TownRequests.Int(u["coin"], 0);
            if (have >= coins) u["coin"] = have - coins;
        });
        Schedule(ctx);
        return answer;
    }

    private static int BuildingMoney(RequestContext ctx) =>
        TownRequests.Int(ctx.World.Model("town")?["buildings"]?[ctx.Field("type")]?["upgradeCosts"]?["money"], 0);

    private static int UnitsMoney(RequestContext ctx)
    {
        var clazz = ctx.Field("class");
        var unit = (ctx.World.Model("con")?["units"] as JsonObject)?.Select(kv => kv.Value).FirstOrDefault(u => TownRequests.Str(u?["class"]) == clazz);
        var each = TownRequests.Int(unit?["costs"]?["money"], 0);
        return int.TryParse(ctx.Field("num"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? each * n : 0;
    }

    private static int Coins(RequestContext ctx) =>
        int.TryParse(ctx.Field("coins"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && c > 0 ? c : 0;

    private static int FinishCoins(RequestContext ctx)
    {
        var job = ctx.World.Model("town")?["next"]?[ctx.Field("nextID")];
        return job?["dtEnd"] is JsonValue end && TryTime(end, out var dtEnd) ? CoinsForTime(dtEnd - ctx.Server.Clock.Now) : 0;
    }

    /// <summary>Each job of the town not yet on the clock ends at its end time.</summary>
    public static void Schedule(RequestContext ctx) => Schedule(ctx.Server, ctx.World);

    /// <summary>Each job of the world's town not yet on the clock ends at its end time (the fixture's own jobs from the start).</summary>
    public static void Schedule(LocalGameServer server, FixtureWorld world)
    {
        var seen = Scheduled.GetOrCreateValue(world);
        foreach (var (key, job) in (world.Model("town")?["next"] as JsonObject) ?? [])
        {
            var id = TownRequests.Int(job?["nextID"], -1);
            if (id < 0 || job?["dtEnd"] is not JsonValue end || !TryTime(end, out var dtEnd)) continue;
            lock (seen)
                if (!seen.Add(id)) continue;
            server.Clock.At(dtEnd, () => Complete(server, world, key));
        }
    }

    private static void Complete(LocalGameServer server, FixtureWorld world, string key, bool push = true)
    {
        var done = false;
        world.Update("town", t =>
        {
            if (t["next"]?[key] is not JsonObject job) return;
            done = true;
            t["next"]!.AsObject().Remove(key);
            var type = TownRequests.Str(job["type"]);
            var num = TownRequests.Int(job["num"], 1);
            switch (TownRequests.Int(job["class"], 0))
            {
                case 0:
                    if (t["buildings"]?[type] is JsonObject b) b["level"] = TownRequests.Int(b["level"], 0) + 1;
                    break;
                case 1:
                    // Battle units count in the town from the start of their recruitment.
                    break;
                default:
                    if (t["defenseUnits"] is not JsonObject u) t["defenseUnits"] = u = new JsonObject();
                    u[type] = TownRequests.Int(u[type], 0) + num;
                    break;
            }
        });
        if (done && push && ReferenceEquals(world, server.World)) _ = server.PushModelsEventAsync("town");
    }

    private static HashSet<string> JobIds(JsonObject? town) =>
        (town?["next"] as JsonObject)?.Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal) ?? [];

    internal static string Iso(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    internal static bool TryTime(JsonValue v, out DateTime t)
    {
        t = default;
        return v.TryGetValue<string>(out var s) && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out t);
    }
}

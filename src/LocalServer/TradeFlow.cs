using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The trade wares over time: sales at the day's trade prices up to the money limit, transports loaded from the
/// depot up to the transport building's capacity that travel on the world clock and arrive (pushed as a map
/// event), unloads that stop at the storage limit, finishing a journey for coins or a video, and scripted
/// blocked transports and robbed outposts.
/// </summary>
public static class TradeFlow
{
    private static readonly string[] Wares = ["jewel", "car", "tech", "arms"];

    internal static void Register(RequestHandlers h)
    {
        h.Add("sellTradeWare", Sell);
        h.Add("startTransport", Start);
        h.Add("unloadTransport", Unload);
        h.Add("finishTransport", ctx => Finish(ctx, byVideo: false));
        h.Wrap("claimVideoRewardFinishTransport", inner => ctx =>
        {
            // The video pays instead of coins; the token is spent only for a transport still under way.
            if (Moving(ctx, out var refused) == null) return refused!;
            var answer = inner(ctx);
            return answer.Status != GameStatus.OK ? answer : Merge(answer, Finish(ctx, byVideo: true));
        });
    }

    private static Answer Sell(RequestContext ctx)
    {
        var ware = ctx.Field("wareType");
        if (!Wares.Contains(ware)) return Answer.Feedback("not a trade ware: " + LogText.Safe(ware));
        var town = ctx.World.Model("town");
        var price = Num(ctx.World.Model("all")?["tradePrices"]?[ware]);
        var stock = TownRequests.Int(town?["wares"]?[ware], 0);
        var money = TownRequests.Int(town?["wares"]?["money"], 0);
        var limit = TownRequests.Int(town?["maxWares"]?["money"], int.MaxValue);
        if (stock <= 0) return Answer.Feedback("no " + ware + " to sell");
        if (price <= 0) return Answer.Feedback("no price for " + ware);
        // Only what fits under the money limit is sold; the rest stays in stock.
        var sold = (int)Math.Min(stock, Math.Floor((limit - (double)money) / price));
        if (sold <= 0) return Answer.Feedback("the safe is full");
        var earned = (int)Math.Floor(sold * price);
        var updated = ctx.World.Update("town", t =>
        {
            t["wares"]![ware] = stock - sold;
            t["wares"]!["money"] = Math.Min(limit, money + earned);
        });
        return new Answer { Result = new JsonObject { ["money"] = earned, ["amount"] = sold }, Models = new JsonObject { ["town"] = updated } };
    }

    private static Answer Start(RequestContext ctx)
    {
        var ware = ctx.Field("wareType");
        if (Transport(ctx, ware) is not { } transport) return Answer.Feedback("no " + LogText.Safe(ware) + " outpost");
        var status = TownRequests.Str(transport["status"]);
        if (status is "active" or "return") return Answer.Feedback("a " + ware + " transport is on its way");
        if (status != "loading") return Answer.Feedback("the " + ware + " transport waits to be unloaded");
        var depot = ware + "Depot";
        var waiting = TownRequests.Int(ctx.World.Model("wares")?["buildings"]?[depot], 0);
        var capacity = (int)Num(ctx.World.Model("town")?["buildings"]?[ware + "Transport"]?["primaryEffect"]);
        var load = Math.Min(waiting, capacity);
        if (load <= 0) return Answer.Feedback("nothing to load for the " + ware + " transport");
        var now = ctx.Server.Clock.Now;
        var seconds = TownRequests.Int(ctx.World.Model("con")?["outposts"]?[ware]?["duration"], 3600);
        var end = now.AddSeconds(seconds);
        var wares = ctx.World.Update("wares", w =>
        {
            if (w["buildings"] is not JsonObject b) w["buildings"] = b = new JsonObject();
            b[depot] = waiting - load;
        });
        var map = ctx.World.Update("map", m => Set(m, ware, t =>
        {
            t["status"] = "active";
            t["dtStart"] = TownJobs.Iso(now);
            t["dtEnd"] = TownJobs.Iso(end);
            t["amount"] = load;
            t.Remove("dtBlocked");
        }));
        ScheduleArrival(ctx.Server, ctx.World, ware, end);
        return new Answer { Models = new JsonObject { ["map"] = map, ["wares"] = wares } };
    }

    private static Answer Unload(RequestContext ctx)
    {
        var ware = ctx.Field("wareType");
        if (Transport(ctx, ware) is not { } transport) return Answer.Feedback("no " + LogText.Safe(ware) + " outpost");
        if (TownRequests.Str(transport["status"]) != "unloading") return Answer.Feedback("the " + ware + " transport has not arrived");
        var town = ctx.World.Model("town");
        var stock = TownRequests.Int(town?["wares"]?[ware], 0);
        var room = TownRequests.Int(town?["maxWares"]?[ware], int.MaxValue) - stock;
        if (room <= 0) return Answer.Feedback("the " + ware + " storage is full");
        var amount = TownRequests.Int(transport["amount"], 0);
        // A nearly full store takes what fits; the rest stays on the transport.
        var moved = Math.Min(amount, room);
        var updated = ctx.World.Update("town", t => t["wares"]![ware] = stock + moved);
        var map = ctx.World.Update("map", m => Set(m, ware, t =>
        {
            t["amount"] = amount - moved;
            if (amount - moved > 0) return;
            t["status"] = "loading";
            t.Remove("dtStart");
            t.Remove("dtEnd");
        }));
        return new Answer { Result = new JsonObject { ["amount"] = moved }, Models = new JsonObject { ["town"] = updated, ["map"] = map } };
    }

    private static Answer Finish(RequestContext ctx, bool byVideo)
    {
        var ware = ctx.Field("wareType");
        if (Moving(ctx, out var refused) is not { } end) return refused!;
        var answer = new Answer { Models = new JsonObject() };
        if (!byVideo)
        {
            var coins = TownJobs.CoinsForTime(end - ctx.Server.Clock.Now);
            var have = TownRequests.Int(ctx.World.Model("user")?["coin"], 0);
            // As with jobs: the fixture's long journeys cost more than its coins, and such a finish stays free.
            if (have >= coins) answer.Models["user"] = ctx.World.Update("user", u => u["coin"] = have - coins);
        }
        answer.Models["map"] = Arrive(ctx.World, ware);
        return answer;
    }

    /// <summary>The end of the named ware's journey, or a refusal when it is not under way.</summary>
    private static DateTime? Moving(RequestContext ctx, out Answer? refused)
    {
        var ware = ctx.Field("wareType");
        refused = null;
        var t = Transport(ctx, ware);
        if (t == null || TownRequests.Str(t["status"]) is not ("active" or "return") || t["dtBlocked"] != null
            || t["dtEnd"] is not JsonValue e || !TownJobs.TryTime(e, out var end) || end <= ctx.Server.Clock.Now)
        {
            refused = Answer.Feedback("no " + LogText.Safe(ware) + " transport under way");
            return null;
        }
        return end;
    }

    private static void ScheduleArrival(LocalGameServer server, FixtureWorld world, string ware, DateTime end) =>
        server.Clock.At(end, () =>
        {
            // Finished early, blocked or sent again meanwhile: this journey's arrival is no longer due.
            var t = world.Model("map")?["transports"]?[ware];
            if (t == null || TownRequests.Str(t["status"]) != "active" || t["dtBlocked"] != null || TownRequests.Str(t["dtEnd"]) != TownJobs.Iso(end)) return;
            Arrive(world, ware);
            if (ReferenceEquals(world, server.World)) _ = server.PushModelsEventAsync("map");
        });

    private static JsonObject Arrive(FixtureWorld world, string ware) => world.Update("map", m => Set(m, ware, t => t["status"] = "unloading"));

    /// <summary>Blocks the ware's transport on its way: it stops, and its sector holds the police that block it.</summary>
    public static void Block(FixtureWorld world, string ware, DateTime when)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Update("map", m =>
        {
            Set(m, ware, t => t["dtBlocked"] = TownJobs.Iso(when));
            var sectors = m["transportSectors"] as JsonArray ?? [];
            if (!sectors.Any(s => TownRequests.Str(s?["wareType"]) == ware))
                sectors.Add(Sector(700 + Array.IndexOf(Wares, ware), ware, "police", null));
            m["transportSectors"] = sectors;
        });
    }

    /// <summary>Robs the ware's outpost until <paramref name="until"/>: the map holds the robbers' sector.</summary>
    public static void Rob(FixtureWorld world, string ware, DateTime until)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Update("map", m =>
        {
            var sectors = m["outpostSectors"] as JsonArray ?? [];
            sectors.Add(Sector(800 + Array.IndexOf(Wares, ware), ware, "lobos", until));
            m["outpostSectors"] = sectors;
        });
    }

    private static JsonObject Sector(int id, string ware, string faction, DateTime? until)
    {
        var sector = new JsonObject
        {
            ["sectorID"] = id, ["wareType"] = ware, ["faction"] = faction,
            ["units"] = new JsonObject { ["trooper"] = 6, ["engineer"] = 2 }, ["positions"] = new JsonObject { ["trooper"] = 0, ["engineer"] = 1 },
        };
        if (until is { } u) sector["dtEnd"] = TownJobs.Iso(u);
        return sector;
    }

    private static JsonObject? Transport(RequestContext ctx, string ware) =>
        Wares.Contains(ware) ? ctx.World.Model("map")?["transports"]?[ware] as JsonObject : null;

    private static void Set(JsonObject map, string ware, Action<JsonObject> change)
    {
        if (map["transports"]?[ware] is JsonObject t) change(t);
    }

    private static Answer Merge(Answer into, Answer from)
    {
        if (from.Status != GameStatus.OK) return from;
        into.Models ??= new JsonObject();
        foreach (var (key, model) in from.Models ?? [])
            into.Models[key] = model?.DeepClone();
        return into;
    }

    private static double Num(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? d : 0;
}

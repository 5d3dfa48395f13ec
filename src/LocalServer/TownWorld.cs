/*
 * Moves waiting money and goods into the town's store and adds town details to the profiles of the
 * players listed here. Register ties the handlers to request names. A transfer handler reads the
 * waiting amount from the "wares", "map" or "town" model, caps it with Room, writes the remainder
 * back through World.Update and answers with the changed models. Building, partner and collect-all
 * money passes through Credit, which takes the club's share, while decoration money and transport
 * loads go straight to AddWare. The getUser wrapper works on a finished answer instead and changes
 * no world model.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The town's collections as the player's stock sees them: wares leave the buildings, transports, decorations
/// and partners for the town's store up to its storage limit, a club takes its tenth of the money, and the
/// right hand's stash is emptied once the client has shown it. Other players' towns answer with their buildings,
/// decorations and club.
/// </summary>
internal static class TownWorld
{
    public const int MoneyPerWare = 10;

    /// <summary>Another player's town as a visit shows it.</summary>
    public sealed record OtherTown(int UserId, string[] BuiltBuildings, int[] TownDecorations, int GroupId, string GroupName, string GroupImage);

    public static readonly OtherTown[] OtherTowns =
    [
        new(2001, ["main", "moneyDepot", "barracks", "gym", "church", "powerPlant", "hideout", "jewel", "jewelProduction", "tech"], [1, 3], 77, "Night Owls", "1.8.7.0.3"),
        new(2002, ["main", "barracks", "defense"], [], 0, "", ""),
    ];

    public static void Register(RequestHandlers h)
    {
        h.Add("transferWares", TransferWares);
        h.Add("unloadTransport", UnloadTransport);
        h.Add("transferDecorationWares", TransferDecorationWares);
        h.Add("transferPartnerWares", TransferPartnerWares);
        h.Add("transferAllWares", TransferAllWares);
        h.Add("markRightHandWaresRead", MarkRightHandWaresRead);
        h.Wrap("getUser", next => ctx => WithTown(next(ctx)));
    }

    private static int Int(JsonNode? n, int fallback = 0) => TownRequests.Int(n, fallback);

    /// <summary>
    /// A missing limit counts as 0 and so leaves no room, and a store already over its limit gives
    /// 0 rather than a negative amount.
    /// </summary>
    private static int Room(JsonObject town, string ware) =>
        Math.Max(0, Int(town["maxWares"]?[ware]) - Int(town["wares"]?[ware]));

    /// <summary>
    /// Integer division rounds the tenth down: 95 gives 9, and anything below 10 is untaxed.
    /// </summary>
    private static int ClubTax(RequestContext ctx, int money) => Profiles.OwnGroupID(ctx) > 0 ? money / 10 : 0;

    private static void AddWare(JsonObject town, string ware, int amount)
    {
        if (town["wares"] is not JsonObject w) town["wares"] = w = new JsonObject();
        w[ware] = Int(w[ware]) + amount;
    }

    /// <summary>
    /// Call this after the source has been reduced, because the named models are read here and
    /// would otherwise show the old amounts. Callers cap the money before tax, so with room for 90
    /// and a club the store gains 81 and 9 goes as tax.
    /// </summary>
    private static Answer Credit(RequestContext ctx, int money, params string[] models)
    {
        var tax = ClubTax(ctx, money);
        var town = ctx.World.Update("town", t => AddWare(t, "money", money - tax));
        var all = new JsonObject { ["town"] = town };
        // A JsonNode can have only one parent, so the answer gets a copy.
        foreach (var m in models) all[m] = ctx.World.Model(m)!.DeepClone();
        return new Answer { Result = new JsonObject { ["money"] = money - tax, ["groupTax"] = tax }, Models = all };
    }

    private static bool IsMoneyProduction(RequestContext ctx, string type) =>
        ctx.World.Model("con")?["buildings"]?[type] is JsonObject def && TownRequests.Str(def["class"]) == "production" && TownRequests.Str(def["resource"]) == "money";

    private static Answer TransferWares(RequestContext ctx)
    {
        var type = ctx.Field("type");
        // The -1 tells a building without an entry, which is refused, from one with 0 waiting,
        // which goes on and credits nothing.
        var waiting = Int(ctx.World.Model("wares")?["buildings"]?[type], -1);
        if (waiting < 0) return Answer.Feedback("no wares in " + type);
        var town = ctx.World.Model("town")!;
        // Wares move whole: with 12 waiting and room for 95 money, 95 / 10 gives 9 wares, so 90
        // money is credited and 3 wares stay.
        var wares = Math.Min(waiting, Room(town, "money") / MoneyPerWare);
        ctx.World.Update("wares", w => w["buildings"]![type] = waiting - wares);
        return Credit(ctx, wares * MoneyPerWare, "wares");
    }

    private static Answer UnloadTransport(RequestContext ctx)
    {
        var ware = ctx.Field("wareType");
        if (ctx.World.Model("map")?["transports"]?[ware] is not JsonObject transport) return Answer.Feedback("no " + ware + " transport");
        if (TownRequests.Str(transport["status"]) != "unloading") return Answer.Feedback("the " + ware + " transport has not arrived");
        var load = Int(transport["amount"]);
        var moved = Math.Min(load, Room(ctx.World.Model("town")!, ware));
        var town = ctx.World.Update("town", t => AddWare(t, ware, moved));
        var map = ctx.World.Update("map", m =>
        {
            var all = m["transports"]!.AsObject();
            // An emptied transport leaves the map. Otherwise it keeps its "unloading" status, so a
            // load of 50 with room for 30 leaves 20 for a later request.
            if (moved >= load) all.Remove(ware);
            else all[ware]!["amount"] = load - moved;
        });
        return new Answer { Models = new JsonObject { ["town"] = town, ["map"] = map } };
    }

    private static Answer TransferDecorationWares(RequestContext ctx)
    {
        if (!Args.Int(ctx, "decorationPosition", out var position, out var bad)) return bad;
        var key = position.ToString(CultureInfo.InvariantCulture);
        var waiting = Int(ctx.World.Model("wares")?["decorations"]?[key]);
        if (waiting <= 0) return Answer.Feedback("no money waits at decoration place " + key);
        // A full store makes this 0; the request still succeeds and the whole amount keeps
        // waiting.
        var money = Math.Min(waiting, Room(ctx.World.Model("town")!, "money"));
        var wares = ctx.World.Update("wares", w => w["decorations"]![key] = waiting - money);
        var town = ctx.World.Update("town", t => AddWare(t, "money", money));
        return new Answer { Models = new JsonObject { ["wares"] = wares, ["town"] = town } };
    }

    private static Answer TransferPartnerWares(RequestContext ctx)
    {
        var type = ctx.Field("partnerType");
        if (ctx.World.Model("town")?["partners"]?[type] is not JsonObject partner) return Answer.Feedback("unknown partner: " + type);
        var stash = Int(partner["stash"]);
        var money = Math.Min(stash, Room(ctx.World.Model("town")!, "money"));
        // The stash drops by the amount before tax. It lives in the same "town" model that Credit
        // returns, so no further model is named.
        ctx.World.Update("town", t => t["partners"]![type]!["stash"] = stash - money);
        return Credit(ctx, money);
    }

    private static Answer TransferAllWares(RequestContext ctx)
    {
        var actor = ctx.Field("actor");
        if (actor is not ("" or "rightHand")) return Answer.Feedback("unknown actor: " + actor);
        // Room is measured once, and total counts against it through both updates, so buildings
        // fill the store first and partners get what is left.
        var room = Room(ctx.World.Model("town")!, "money");
        var total = 0;
        var types = new Dictionary<string, int>(StringComparer.Ordinal);
        var wares = ctx.World.Update("wares", w =>
        {
            if (w["buildings"] is not JsonObject b) return;
            // ToList fixes the keys before the loop writes to the same object, which must not
            // change while it is being enumerated.
            foreach (var key in b.Select(kv => kv.Key).Where(k => IsMoneyProduction(ctx, k)).ToList())
            {
                // With room for 95, a building with 7 wares takes 70; the next, with 5, gets (95 -
                // 70) / 10 = 2 wares. Partners can then add up to 5, since their stash is plain
                // money.
                var take = Math.Min(Int(b[key]), (room - total) / MoneyPerWare);
                if (take <= 0) continue;
                b[key] = Int(b[key]) - take;
                total += take * MoneyPerWare;
                types[key] = take * MoneyPerWare;
            }
        });
        ctx.World.Update("town", t =>
        {
            foreach (var (_, p) in (t["partners"] as JsonObject)?.ToList() ?? [])
            {
                if (p is not JsonObject partner) continue;
                var take = Math.Min(Int(partner["stash"]), room - total);
                if (take <= 0) continue;
                partner["stash"] = Int(partner["stash"]) - take;
                total += take;
            }
            if (actor != "rightHand") return;
            // The assistant carries the money: it counts in the store already and shows once the client marks it read.
            if (t["rightHandWares"] is not JsonObject r) t["rightHandWares"] = r = new JsonObject { ["types"] = new JsonObject() };
            var tax = ClubTax(ctx, total);
            // Amounts add up over several collections until the client marks them read. Money is
            // kept after tax, but the types below hold building money before tax and leave
            // partners out, so they need not sum to it.
            r["money"] = Int(r["money"]) + total - tax;
            r["tax"] = Int(r["tax"]) + tax;
            if (r["types"] is not JsonObject ts) r["types"] = ts = new JsonObject();
            foreach (var (k, v) in types) ts[k] = Int(ts[k]) + v;
        });
        // Credit works out the tax from the same total, so it matches the tax noted for the right
        // hand.
        return Credit(ctx, total, "wares");
    }

    private static Answer MarkRightHandWaresRead(RequestContext ctx)
    {
        var town = ctx.World.Update("town", t =>
        {
            // Only the summary is reset; the money was stored when it was collected, so the store
            // stays as it is.
            if (t["rightHandWares"] is not JsonObject r) return;
            r["money"] = 0;
            r["tax"] = 0;
            r["types"] = new JsonObject();
        });
        return new Answer { Models = new JsonObject { ["town"] = town } };
    }

    /// <summary>
    /// Edits the inner handler's answer in place; an answer without a user, or with an id not in
    /// OtherTowns, passes through unchanged.
    /// </summary>
    private static Answer WithTown(Answer answer)
    {
        if (answer.Result?["user"] is not JsonObject user) return answer;
        var id = Int(user["userID"]);
        if (OtherTowns.FirstOrDefault(t => t.UserId == id) is not { } town) return answer;
        user["builtBuildings"] = new JsonArray(town.BuiltBuildings.Select(b => (JsonNode)JsonValue.Create(b)!).ToArray());
        user["townDecorations"] = new JsonArray(town.TownDecorations.Select(d => (JsonNode)JsonValue.Create(d)).ToArray());
        if (ClubOf(id) is { } club) user["group"] = club;
        return answer;
    }

    /// <summary>The club of another player's town as its profile shows it, or null when it has none.</summary>
    public static JsonObject? ClubOf(int userId)
    {
        // An unknown id and a GroupId of 0 both end here, so player 2002 gets no group.
        if (OtherTowns.FirstOrDefault(t => t.UserId == userId) is not { GroupId: > 0 } town) return null;
        return new JsonObject
        {
            ["$type"] = "group", ["groupID"] = town.GroupId, ["name"] = town.GroupName, ["image"] = town.GroupImage, ["numMembers"] = 12, ["bossName"] = "Road Hawk",
        };
    }
}

/*
 * Handles two player actions over the world's JSON models: equipping or buying a bike, and using
 * up an inventory item. Each handler checks the request fields against the models and answers with
 * feedback before the first update, so a refusal leaves the world as it was. For an inventory
 * item, the item class picks a method that returns either a refusal text or a Use: the charges to
 * take, the rewards to report and the changes to run on the user and the town.
 * ConsumeInventoryItem then applies that Use, so the picked methods themselves change nothing in
 * the world.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using static LocalServer.SocialRequests;

namespace LocalServer;

/// <summary>
/// Bikes and the inventory over the fixture world. What is charged and granted comes from the world's
/// configuration; the sums and choices a request names are checked against what is on offer.
/// </summary>
internal static class ShopItems
{
    /// <summary>
    /// Seconds, one day. Duration allows the lower of this and the amount held: with 100000 seconds
    /// in stock, one use takes at most 86400.
    /// </summary>
    public const int MaxDurationPerUse = 86400;
    /// <summary>
    /// Paid by AvatarChoice in place of an avatar item when the slot has no option left.
    /// </summary>
    public const int AllAvatarItemsOwnedCoins = 50;
    /// <summary>
    /// The types Production and Resource accept as wares. "coin" is not among them, so Resource has
    /// to handle it before it checks this list.
    /// </summary>
    private static readonly string[] Wares = ["money", "jewel", "car", "tech", "arms"];

    public static void Register(RequestHandlers h)
    {
        h.Add("setBike", SetBike);
        h.Add("consumeInventoryItem", ConsumeInventoryItem);
    }

    // ---- bikes ----

    /// <summary>The owned bikes of a bike text, in order (the first is equipped), and its background key.</summary>
    public static (int Bg, List<(int Id, int Number)> List) ReadBikes(string? text)
    {
        var list = new List<(int, int)>();
        // Blank text, broken JSON and JSON that is not an object give the same result: background
        // 1 and no bikes.
        if (string.IsNullOrWhiteSpace(text)) return (1, list);
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return (1, list);
            // A repeated id keeps its first place: ids 3, 5, 3 are read as 3, 5. The order matters
            // because the first bike is the equipped one.
            var seen = new HashSet<int>();
            foreach (var e in o["list"] as JsonArray ?? [])
                if (IntOf(e?["id"]) is { } id && seen.Add(id)) list.Add((id, IntOf(e?["number"]) ?? 0));
            return (IntOf(o["bg"]) ?? 1, list);
        }
        catch (JsonException)
        {
            return (1, list);
        }
    }

    /// <summary>
    /// The reverse of ReadBikes. The order of the list is written as given, so a caller equips a
    /// bike by putting it first.
    /// </summary>
    public static string WriteBikes(int bg, IEnumerable<(int Id, int Number)> list) =>
        new JsonObject
        {
            ["bg"] = bg,
            ["list"] = new JsonArray(list.Select(b => (JsonNode)new JsonObject { ["id"] = b.Id, ["number"] = b.Number }).ToArray()),
        }.ToJsonString();

    /// <summary>
    /// Equips the bike if it is owned, otherwise buys it. The user model keeps the bikes as one
    /// JSON text, so both ways read the whole list, change it and write it back.
    /// </summary>
    private static Answer SetBike(RequestContext ctx)
    {
        if (Int(ctx, "bikeID") is not { } id) return NotANumber("bikeID");
        if (Int(ctx, "price") is not { } price) return NotANumber("price");
        if (Int(ctx, "priceEventCoins") is not { } priceEventCoins) return NotANumber("priceEventCoins");
        var key = id.ToString(CultureInfo.InvariantCulture);
        if (ctx.World.Model("con")?["bikes"]?[key] is not JsonObject bike) return Answer.Feedback("no bike " + id);
        var user = ctx.World.Model("user");
        var (bg, owned) = ReadBikes(user?["bike"]?.ToString());
        var at = owned.FindIndex(b => b.Id == id);
        if (at >= 0)
        {
            // Equipping is free, so a request that names a price for an owned bike meant to buy it
            // and is refused.
            if (price > 0 || priceEventCoins > 0) return Answer.Feedback("bike " + id + " is yours already");
            var equipped = owned[at];
            // Moving the bike to the front equips it and keeps the order of the rest: with 4, 7, 9
            // owned, choosing 9 gives 9, 4, 7.
            owned.RemoveAt(at);
            owned.Insert(0, equipped);
            var text = WriteBikes(bg, owned);
            return UserChange(ctx, u => u["bike"] = text);
        }
        // A price of -1, or none, means the bike is not sold for that currency. OnSale refuses it
        // if both are -1; otherwise the -1 counts as 0 below, so prices 500 and -1 cost 500 coins
        // and 0 event coins.
        var coins = IntOf(bike["price"]) ?? -1;
        var eventCoins = IntOf(bike["priceEventCoins"]) ?? -1;
        if (!OnSale(bike)) return Answer.Feedback("bike " + id + " is not for sale");
        var cost = Math.Max(0, coins);
        var eventCost = Math.Max(0, eventCoins);
        // The request's prices serve as a check that the player saw the current ones; what is
        // charged further down is the configured cost.
        if (price != cost || priceEventCoins != eventCost)
            return Answer.Feedback("the price changed: " + cost + " coins, " + eventCost + " event coins");
        // A limit of 0, or none, means unlimited. The number sold so far is kept in the "all"
        // model under the bike's id.
        var limit = IntOf(bike["limit"]) ?? 0;
        var sold = IntOf(ctx.World.Model("all")?["limitedBikesSold"]?[key]) ?? 0;
        if (limit > 0 && sold >= limit) return Answer.Feedback("bike " + id + " is sold out");
        if ((IntOf(user?["coin"]) ?? 0) < cost) return Answer.Feedback("not enough coins");
        if ((IntOf(user?["holiday"]?["eventCoins"]) ?? 0) < eventCost) return Answer.Feedback("not enough event coins");
        // The new bike goes to the end, so the equipped one stays equipped unless the player had
        // none. Its number follows the count sold: after 41 sales it is number 42.
        owned.Add((id, sold + 1));
        var bought = WriteBikes(bg, owned);
        var models = new JsonObject
        {
            ["user"] = ctx.World.Update("user", u =>
            {
                u["coin"] = (IntOf(u["coin"]) ?? 0) - cost;
                // A cost above 0 passed the balance check above, so the "holiday" object with
                // enough event coins is there.
                if (eventCost > 0 && u["holiday"] is JsonObject holiday) holiday["eventCoins"] = (IntOf(holiday["eventCoins"]) ?? 0) - eventCost;
                u["bike"] = bought;
            }),
        };
        // The sales count is raised, and the "all" model sent along, for limited bikes alone.
        if (limit > 0)
            models["all"] = ctx.World.Update("all", a =>
            {
                if (a["limitedBikesSold"] is not JsonObject counts) a["limitedBikesSold"] = counts = new JsonObject();
                counts[key] = (IntOf(counts[key]) ?? 0) + 1;
            });
        return new Answer { Models = models };
    }

    /// <summary>
    /// A price of 0 counts as for sale; two prices of -1 do not. A start or end that is missing or
    /// unreadable sets no bound on that side.
    /// </summary>
    private static bool OnSale(JsonObject bike)
    {
        if ((IntOf(bike["price"]) ?? -1) == -1 && (IntOf(bike["priceEventCoins"]) ?? -1) == -1) return false;
        var now = DateTime.UtcNow;
        if (DateOf(bike["dtStart"]) is { } start && now < start) return false;
        if (DateOf(bike["dtEnd"]) is { } end && now > end) return false;
        return true;
    }

    /// <summary>
    /// Reads a date text as UTC: one without an offset is taken as UTC, one with an offset is
    /// converted, so 02:00+02:00 becomes 00:00. A value that is no text or no date gives null.
    /// </summary>
    private static DateTime? DateOf(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var t)
        && DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : null;

    // ---- inventory ----

    private sealed record Use(int Charges, JsonArray Received, Action<JsonObject>? User = null, Action<JsonObject>? Town = null);

    /// <summary>
    /// Uses the first inventory entry of the class and type with an amount above 0. Its index is
    /// used again inside the update, so nothing in between, a Use's User action included, may
    /// reorder the items.
    /// </summary>
    private static Answer ConsumeInventoryItem(RequestContext ctx)
    {
        var clazz = ctx.Field("itemClass");
        var type = ctx.Field("itemType");
        var args = ctx.Field("consumeArgs");
        var user = ctx.World.Model("user");
        var items = user?["inventory"]?["items"] as JsonArray;
        var index = items == null ? -1
            : items.ToList().FindIndex(n => n?["class"]?.ToString() == clazz && n?["type"]?.ToString() == type && (IntOf(n?["amount"]) ?? 0) > 0);
        if (index < 0) return Answer.Feedback("no " + LogText.Safe(clazz) + "." + LogText.Safe(type) + " in the inventory");
        var amount = IntOf(items![index]!["amount"]) ?? 0;
        var town = ctx.World.Model("town");
        // Each case yields a refusal text or a Use, told apart below; a new case that returns
        // anything else would fail at the cast.
        var use = clazz switch
        {
            "production" => Production(town, type),
            "resource" => Resource(town, type, amount),
            "durationItem" or "durationItemInstant" => Duration(ctx, type, amount, args),
            "other" => Other(type, amount),
            "units" => Units(type, amount),
            "constructionTime" => ConstructionTime(town, amount, args),
            "avatarItemChoice" => AvatarChoice(ctx, user!, type, args),
            _ => (object)("items of class " + LogText.Safe(clazz) + " cannot be used"),
        };
        if (use is string refused) return Answer.Feedback(refused);
        var u = (Use)use;
        // Set inside the update and read when the result is built, so the update has to run its
        // action before it returns.
        JsonObject? left = null;
        var models = new JsonObject
        {
            ["user"] = ctx.World.Update("user", m =>
            {
                u.User?.Invoke(m);
                var list = (JsonArray)m["inventory"]!["items"]!;
                var item = (JsonObject)list[index]!;
                var rest = (IntOf(item["amount"]) ?? 0) - u.Charges;
                item["amount"] = rest;
                // Cloned because a JSON node can have one parent only, and before the removal, so
                // that a used-up item is still reported, with amount 0.
                left = (JsonObject)item.DeepClone();
                if (rest <= 0) list.RemoveAt(index);
            }),
        };
        if (u.Town != null) models["town"] = ctx.World.Update("town", u.Town);
        return new Answer
        {
            Models = models,
            Result = new JsonObject { ["item"] = left, ["deltaCharges"] = u.Charges, ["received"] = u.Received },
        };
    }

    /// <summary>
    /// Describes a reward for the answer's "received" list. It books nothing: the Use's User and
    /// Town actions do that, and the two have to agree.
    /// </summary>
    private static JsonObject Reward(string clazz, string type, int amount) =>
        new() { ["target"] = "user", ["class"] = clazz, ["type"] = type, ["amount"] = amount };

    /// <summary>
    /// Grants the town's whole maxProduction of one ware, or of each ware for "all", for one
    /// charge.
    /// </summary>
    private static object Production(JsonObject? town, string type)
    {
        var wares = type == "all" ? Wares : [type];
        if (!Wares.Contains(type) && type != "all") return "no ware " + LogText.Safe(type);
        var received = new JsonArray();
        foreach (var w in wares)
        {
            // The cast cuts off fractions: a production of 12.9 gives 12.
            var produced = (int)(town?["maxProduction"]?[w]?.GetValue<double>() ?? 0);
            var stock = IntOf(town?["wares"]?[w]) ?? 0;
            // All or nothing, unlike Resource: one ware without room refuses the whole use. Stock
            // 950 plus 100 with a maximum of 1000 is refused, even if the other wares would fit.
            if (stock + produced > (IntOf(town?["maxWares"]?[w]) ?? 0)) return "the storage of " + w + " is full";
            if (produced > 0) received.Add(Reward("resource", w, produced));
        }
        // The stock is raised from the reported rewards themselves, so the answer and the town
        // cannot differ.
        return new Use(1, received, Town: t =>
        {
            foreach (var r in received) t["wares"]![r!["type"]!.ToString()] = (IntOf(t["wares"]![r["type"]!.ToString()]) ?? 0) + IntOf(r["amount"])!.Value;
        });
    }

    /// <summary>
    /// One charge is one unit. Coins have no storage limit and use up the whole amount; wares are
    /// cut to the free room: with 940 of 1000 stored and an amount of 100, 60 are given and 40
    /// stay.
    /// </summary>
    private static object Resource(JsonObject? town, string type, int amount)
    {
        var received = new JsonArray(Reward("resource", type, amount));
        if (type == "coin") return new Use(amount, received, User: u => u["coin"] = (IntOf(u["coin"]) ?? 0) + amount);
        if (!Wares.Contains(type)) return "no ware " + LogText.Safe(type);
        var room = (IntOf(town?["maxWares"]?[type]) ?? 0) - (IntOf(town?["wares"]?[type]) ?? 0);
        if (room <= 0) return "the storage of " + type + " is full";
        // What does not fit stays in the inventory.
        var given = Math.Min(room, amount);
        // The reward was made with the full amount, so it is corrected to what fits.
        received[0]!["amount"] = given;
        return new Use(given, received, Town: t => t["wares"]![type] = (IntOf(t["wares"]![type]) ?? 0) + given);
    }

    private static object Duration(RequestContext ctx, string type, int amount, string args)
    {
        if (ctx.World.Model("con")?["durationItems"]?[type] is not JsonObject) return "no duration item " + LogText.Safe(type);
        // NumberStyles.None takes digits alone, so signs, spaces and numbers beyond int are
        // refused along with 0.
        if (!int.TryParse(args, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0)
            return "consumeArgs is not a number of seconds";
        if (seconds > Math.Min(amount, MaxDurationPerUse)) return "at most " + Math.Min(amount, MaxDurationPerUse) + " seconds can be used at once";
        return new Use(seconds, new JsonArray(Reward("durationItem", type, seconds)), User: u =>
        {
            if (u["durationItems"] is not JsonObject held) u["durationItems"] = held = new JsonObject();
            // Time is added to a boost that still runs: at 09:00, with an end of 10:00, 1800
            // seconds give 10:30. An ended or missing one starts from now.
            var from = DateOf(held[type]) is { } end && end > DateTime.UtcNow ? end : DateTime.UtcNow;
            held[type] = Iso(from.AddSeconds(seconds));
        });
    }

    /// <summary>
    /// Takes the whole amount and reports it; apart from the inventory entry, no model changes.
    /// </summary>
    private static object Other(string type, int amount) => new Use(amount, new JsonArray(Reward("other", type, amount)));

    /// <summary>
    /// Adds the whole amount to the town's "battle" count, whatever the unit type; the type shows
    /// in the reported reward alone.
    /// </summary>
    private static object Units(string type, int amount) =>
        new Use(amount, new JsonArray(Reward("units", type, amount)), Town: t =>
        {
            if (t["recruitableUnits"] is not JsonObject units) t["recruitableUnits"] = units = new JsonObject();
            units["battle"] = (IntOf(units["battle"]) ?? 0) + amount;
        });

    /// <summary>
    /// Shortens a job from the town's "next" by the whole amount in seconds. The job must have
    /// class 0; one without a class is refused too.
    /// </summary>
    private static object ConstructionTime(JsonObject? town, int amount, string args)
    {
        if (!int.TryParse(args, NumberStyles.None, CultureInfo.InvariantCulture, out var nextId)) return "consumeArgs is not a job";
        if (town?["next"]?[nextId.ToString(CultureInfo.InvariantCulture)] is not JsonObject job || IntOf(job["class"]) != 0)
            return "no building job " + nextId;
        return new Use(amount, new JsonArray(Reward("constructionTime", "constructionTime", amount)), Town: t =>
        {
            // Looked up again because the change must go to the model handed to the update.
            var j = t["next"]![nextId.ToString(CultureInfo.InvariantCulture)]!;
            if (DateOf(j["dtEnd"]) is { } end) j["dtEnd"] = Iso(end.AddSeconds(-amount));
        });
    }

    /// <summary>The avatar items an item choice offers: of its slot and the player's sex, not owned, with a coin price.</summary>
    public static List<int> AvatarChoiceOptions(JsonObject con, JsonObject user, string slot)
    {
        var items = con["avatarItems"] as JsonObject ?? new JsonObject();
        var owned = user["avatarItems"] as JsonObject ?? new JsonObject();
        int? sex = null;
        // The value in the owned list tells whether an item is worn, so the player's sex is that
        // of the worn "body" item. With none worn it stays null and matches just the items without
        // a sex.
        foreach (var (id, on) in owned)
            if (on?.GetValue<bool>() == true && items[id] is JsonObject i && i["slot"]?.ToString() == "body") sex = IntOf(i["sex"]);
        return items.Select(kv => kv.Value).OfType<JsonObject>()
            .Where(i => i["slot"]?.ToString() == slot && IntOf(i["sex"]) == sex && (IntOf(i["priceCoins"]) ?? -1) != -1
                        && !owned.ContainsKey(i["id"]?.ToString() ?? ""))
            .Select(i => IntOf(i["id"]) ?? 0).ToList();
    }

    /// <summary>
    /// The options are worked out afresh here, so the request's choice counts only if it is among
    /// them. "-1" says that nothing is left to choose, and is refused while there are options.
    /// </summary>
    private static object AvatarChoice(RequestContext ctx, JsonObject user, string slot, string args)
    {
        var options = AvatarChoiceOptions(ctx.World.Model("con") ?? new JsonObject(), user, slot);
        if (args == "-1")
        {
            if (options.Count > 0) return "there are avatar items to choose from";
            return new Use(1, new JsonArray(Reward("coins", "coin", AllAvatarItemsOwnedCoins)),
                User: u => u["coin"] = (IntOf(u["coin"]) ?? 0) + AllAvatarItemsOwnedCoins);
        }
        if (!int.TryParse(args, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !options.Contains(id))
            return "avatar item " + LogText.Safe(args) + " is not on offer";
        return new Use(1, new JsonArray(Reward("avatarItem", id.ToString(CultureInfo.InvariantCulture), 1)), User: u =>
        {
            if (u["avatarItems"] is not JsonObject owned) u["avatarItems"] = owned = new JsonObject();
            // False means owned but not worn, which is how AvatarChoiceOptions reads it.
            owned[id.ToString(CultureInfo.InvariantCulture)] = false;
        });
    }
}

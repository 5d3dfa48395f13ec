/*
 * Answers the town's requests by checking their fields against the world's models, changing a
 * model through World.Update and sending the changed model back. Most handlers end in Change, or
 * in PartnerChange for the partners, which works on a copy so that a refusal leaves the town
 * untouched. Jobs are entries of the town's "next" object: AddJob writes them, and FinishNext or
 * the clock in TownJobs takes them out and applies their effect. TownJobs also wraps the building,
 * recruiting and finishing commands to charge money and coins, so the handlers here do no
 * charging. Args reads the fields and prepares the refusal for a bad one.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>Buildings and their jobs, units and training, decorations, wares, transports and partners.</summary>
internal static class TownRequests
{
    public static void Register(RequestHandlers h)
    {
        // Both commands run the same handler; their difference in price lies in the wrappers that
        // TownJobs puts around them.
        h.Add("buyAndStartBuilding", StartBuilding);
        h.Add("upgradeBuilding", StartBuilding);
        h.Add("finishNext", FinishNext);
        // With finish false the units become a job that takes time; with true they are placed at
        // once and running jobs may be ended too.
        h.Add("recruitUnits", ctx => Units(ctx, finish: false));
        h.Add("buyAndStartUnits", ctx => Units(ctx, finish: false));
        h.Add("buyAndFinishUnits", ctx => Units(ctx, finish: true));
        h.Add("setTraining", SetTraining);
        h.Add("buyTrainingReset", ResetTraining);
        h.Add("buyAndStartTrainingReset", ResetTraining);
        h.Add("buyTownDecoration", BuyDecoration);
        h.Add("buyAndStartTownDecoration", BuyDecoration);
        h.Add("activateTownDecoration", ctx => ShowDecoration(ctx, true));
        h.Add("deactivateTownDecoration", ctx => ShowDecoration(ctx, false));
        h.Add("buyDecorationWare", BuyDecorationWare);
        h.Add("buyAndStartDecorationWare", BuyDecorationWare);
        h.Add("transferDecorationWares", TransferDecorationWares);
        h.Add("getVisitors", GetVisitors);
        h.Add("transferWares", TransferWares);
        h.Add("transferAllWares", TransferAllWares);
        h.Add("transferPartnerWares", TransferPartnerWares);
        h.Add("sellTradeWare", SellTradeWare);
        h.Add("markRightHandWaresRead", ctx => Change(ctx, "town", t => (t["rightHandWares"] as JsonObject)?["types"]?.AsObject().Clear()));
        h.Add("startTransport", StartTransport);
        // The transport stays in the map as "unloading" until unloadTransport removes it, and
        // until then no new one for that ware can start.
        h.Add("finishTransport", ctx => TransportChange(ctx, tr => tr["status"] = "unloading"));
        h.Add("unloadTransport", ctx => TransportChange(ctx, null));
        h.Add("getTransports", GetTransports);
        h.Add("startPartnerMission", StartPartnerMission);
        h.Add("completePartnerMission", ctx => EndPartnerMission(ctx, mustBeDone: true));
        h.Add("finishPartnerMission", ctx => EndPartnerMission(ctx, mustBeDone: false));
        h.Add("robPartnerSavings", RobPartnerSavings);
        h.Add("setPartnerProtectionLevel", SetPartnerProtectionLevel);
        // The null result means the answer carries only the changed town.
        h.Add("skipPartnerCooldown", ctx => PartnerChange(ctx, (_, p) => { p["cooldownDuration"] = 0; return null; }));
    }

    /// <summary>
    /// Adds a job of class 0 for the building. Its level stays the same until the job ends, so a
    /// building at level 3 gets a job with num 4 and still shows 3 meanwhile. Different buildings
    /// can be upgraded side by side.
    /// </summary>
    private static Answer StartBuilding(RequestContext ctx)
    {
        var type = ctx.Field("type");
        var town = ctx.World.Model("town");
        if (town?["buildings"]?[type] is not JsonObject building) return Answer.Feedback("unknown building: " + type);
        if (Jobs(town).Any(j => j["class"]?.GetValue<int>() == 0 && Str(j["type"]) == type))
            return Answer.Feedback("the " + type + " is already being upgraded");
        // Seconds; a building without a whole number here takes one minute.
        var duration = Int(building["upgradeDuration"], 60);
        // A building job's num is the level the building reaches.
        return Change(ctx, "town", t => AddJob(t, 0, type, Int(building["level"], 0) + 1, duration));
    }

    /// <summary>
    /// Ends a job at once, whatever time it has left. TownJobs.Complete applies the same effects
    /// when a job ends by the clock, so a change to what a job class does belongs in both places.
    /// </summary>
    private static Answer FinishNext(RequestContext ctx)
    {
        if (!Args.Int(ctx, "nextID", out var id, out var bad)) return bad;
        // Formatting the parsed number again gives the exact key AddJob wrote: "007" and "+7" both
        // find job 7.
        var key = id.ToString(CultureInfo.InvariantCulture);
        if (ctx.World.Model("town")?["next"]?[key] is not JsonObject job) return Answer.Feedback("no job " + key);
        var type = Str(job["type"]);
        var num = Int(job["num"], 1);
        return Change(ctx, "town", t =>
        {
            t["next"]!.AsObject().Remove(key);
            // The job object stays readable after it has left the town. Class 0 is a building, 1
            // battle units, and anything else is handled as defence units; a job without a class
            // counts as a building.
            switch (Int(job["class"], 0))
            {
                case 0:
                    if (t["buildings"]?[type] is JsonObject b) b["level"] = Int(b["level"], 0) + 1;
                    break;
                // Battle units count in the town from the start of their recruitment.
                case 1: break;
                default: AddUnits(t, "defenseUnits", type, num); break;
            }
        });
    }

    /// <summary>
    /// Recruits num units of a class, using the first configured unit of that class since the
    /// request names no type. Zero is accepted and starts nothing. Without finish, num may not
    /// exceed the free places. With finish it may, up to the units still under way: with 5 places
    /// free and a job of 4 of which 1 is completed, up to 8 can be asked for.
    /// </summary>
    private static Answer Units(RequestContext ctx, bool finish)
    {
        var clazz = ctx.Field("class");
        if (clazz is not ("battle" or "defense")) return Answer.Feedback("unknown unit class: " + clazz);
        if (!Args.Int(ctx, "num", out var num, out var bad)) return bad;
        if (num < 0) return Answer.Feedback("num = " + num.ToString(CultureInfo.InvariantCulture));
        var town = ctx.World.Model("town");
        var free = Int(town?["recruitableUnits"]?[clazz], 0);
        var jobClass = clazz == "battle" ? 1 : 2;
        // A refill also finishes the units still on their way, so it may ask for the free places plus those.
        var running = town == null ? [] : Jobs(town).Where(j => Int(j["class"], 0) == jobClass).ToList();
        // Stays 0 without finish, which holds an ordinary recruitment to the free places.
        var queued = finish ? running.Sum(j => Math.Max(0, Int(j["num"], 1) - Int(j["completed"], 0))) : 0;
        if (num > free + queued)
            return Answer.Feedback("only " + (free + queued).ToString(CultureInfo.InvariantCulture) + " " + clazz + " units can be recruited");
        var unit = FirstUnit(ctx, clazz);
        if (unit == null) return Answer.Feedback("no " + clazz + " unit is configured");
        var units = clazz == "battle" ? "battleUnits" : "defenseUnits";
        return Change(ctx, "town", t =>
        {
            // The part of num that takes free places; the rest is covered by the running jobs.
            // With 5 free and num 8, 5 are placed and the places drop to 0.
            var placed = Math.Min(num, free);
            t["recruitableUnits"]![clazz] = free - placed;
            if (num > free)
                foreach (var job in running)
                {
                    // As soon as num goes beyond the free places, all running jobs of the class
                    // end, not just enough to cover the difference.
                    t["next"]!.AsObject().Remove(Int(job["nextID"], -1).ToString(CultureInfo.InvariantCulture));
                    // Defence jobs add their full num because nothing was added when they started.
                    // Battle units were counted then, and adding them here would count them twice.
                    if (jobClass != 1) AddUnits(t, units, Str(job["type"]), Int(job["num"], 1));
                }
            // Nothing new was placed, either because num was 0 or because only running jobs were
            // finished, so no empty job is written.
            if (placed == 0) return;
            // The town's battle units include those still being recruited; defence units arrive when their job ends.
            if (finish || jobClass == 1) AddUnits(t, units, unit, placed);
            // One minute for each unit: 5 units make a job of 300 seconds.
            if (!finish) AddJob(t, jobClass, unit, placed, 60 * placed);
        });
    }

    /// <summary>
    /// Replaces the whole training, so a unit type left out of the request loses its points. Every
    /// entry is checked before the change, and one bad entry refuses the request with nothing
    /// stored.
    /// </summary>
    private static Answer SetTraining(RequestContext ctx)
    {
        if (!Args.Object(ctx, "params", out var training, out var bad)) return bad;
        foreach (var (type, points) in training)
            if (points is not JsonObject p || p.Any(kv => kv.Key is not ("power" or "health" or "medEvac") || !IsInt(kv.Value)))
                return Answer.Feedback("bad training for " + type);
        return Change(ctx, "town", t => t["training"] = training.DeepClone());
    }

    /// <summary>
    /// "all" empties the training, while a single kind is set to 0 for every unit type and the
    /// other kinds stay. A reset of "power" turns power 3, health 2 into power 0, health 2.
    /// </summary>
    private static Answer ResetTraining(RequestContext ctx)
    {
        var type = ctx.Field("type");
        if (type is not ("all" or "power" or "health" or "medEvac")) return Answer.Feedback("unknown training reset: " + type);
        return Change(ctx, "town", t =>
        {
            // A town without a training object also gets an empty one, whichever kind was asked
            // for.
            if (type == "all" || t["training"] is not JsonObject all)
            {
                t["training"] = new JsonObject();
                return;
            }
            foreach (var (_, p) in all)
                if (p is JsonObject points) points[type] = 0;
        });
    }

    private static JsonObject? Decoration(RequestContext ctx, int id) =>
        ctx.World.Model("con")?["townDecorations"]?[id.ToString(CultureInfo.InvariantCulture)] as JsonObject;

    /// <summary>
    /// The inventory maps a decoration's id to whether it is shown, so a bought one starts as
    /// false.
    /// </summary>
    private static Answer BuyDecoration(RequestContext ctx)
    {
        if (!Args.Int(ctx, "id", out var id, out var bad)) return bad;
        if (Decoration(ctx, id) is null) return Answer.Feedback("id = " + id.ToString(CultureInfo.InvariantCulture));
        var key = id.ToString(CultureInfo.InvariantCulture);
        // Tests for the entry and not its value: a stored false is still a JSON node, so an owned
        // but hidden decoration is found.
        if (ctx.World.Model("user")?["townDecorationInventory"]?[key] != null) return Answer.Feedback("decoration " + key + " is owned already");
        return Change(ctx, "user", u => Inventory(u)[key] = false);
    }

    /// <summary>
    /// Writes only the named decoration's flag; the others keep theirs, so several can be shown at
    /// once.
    /// </summary>
    private static Answer ShowDecoration(RequestContext ctx, bool shown)
    {
        if (!Args.Int(ctx, "id", out var id, out var bad)) return bad;
        var key = id.ToString(CultureInfo.InvariantCulture);
        if (ctx.World.Model("user")?["townDecorationInventory"]?[key] == null) return Answer.Feedback("decoration " + key + " is not owned");
        return Change(ctx, "user", u => Inventory(u)[key] = shown);
    }

    private static Answer BuyDecorationWare(RequestContext ctx)
    {
        // The second field is read only if the first is good, so the refusal names the first bad
        // field.
        if (!Args.Int(ctx, "userID", out var userID, out var bad) || !Args.Int(ctx, "decorationID", out var decorationID, out bad)) return bad;
        var decoration = Decoration(ctx, decorationID);
        if (decoration == null) return Answer.Feedback("unknown decoration " + decorationID.ToString(CultureInfo.InvariantCulture));
        var ware = ctx.Field("wareType");
        if (decoration["wares"]?[ware] == null) return Answer.Feedback("the decoration sells no " + ware);
        return Answer.Ok(new JsonObject { ["user"] = Profiles.User(ctx, userID, "userProfile") });
    }

    private static Answer TransferDecorationWares(RequestContext ctx)
    {
        if (!Args.Int(ctx, "decorationPosition", out _, out var bad)) return bad;
        var wares = ctx.World.Update("wares", w => w["decorations"]?.AsObject().Clear());
        return new Answer { Models = new JsonObject { ["wares"] = wares } };
    }

    private static Answer GetVisitors(RequestContext ctx)
    {
        if (!Args.Int(ctx, "decorationID", out var id, out var bad)) return bad;
        if (Decoration(ctx, id) == null) return Answer.Feedback("unknown decoration " + id.ToString(CultureInfo.InvariantCulture));
        var visitors = new JsonArray();
        foreach (var member in Profiles.OtherMembers(ctx))
            visitors.Add(new JsonObject { ["dt"] = Args.Time(-30), ["visitor"] = Profiles.User(ctx, member, "userProfile") });
        return Answer.Ok(new JsonObject { ["visitors"] = visitors });
    }

    /// <summary>
    /// Empties one building and turns each ware into 10 money.
    /// </summary>
    private static Answer TransferWares(RequestContext ctx)
    {
        var type = ctx.Field("type");
        // The -1 stands for a building without an entry. An entry of 0 is accepted and yields 0
        // money, so an empty building is no error.
        var amount = Int(ctx.World.Model("wares")?["buildings"]?[type], -1);
        if (amount < 0) return Answer.Feedback("no wares in " + type);
        var wares = ctx.World.Update("wares", w => w["buildings"]![type] = 0);
        return Credited(ctx, amount * 10, wares);
    }

    /// <summary>
    /// Empties all buildings at once. For the actor "rightHand" the amount is also added to the
    /// town's rightHandWares, and the answer then carries the town beside the wares.
    /// </summary>
    private static Answer TransferAllWares(RequestContext ctx)
    {
        var actor = ctx.Field("actor");
        if (actor is not ("" or "rightHand")) return Answer.Feedback("unknown actor: " + actor);
        var total = 0;
        var wares = ctx.World.Update("wares", w =>
        {
            if (w["buildings"] is not JsonObject b) return;
            // The keys are copied first because the loop writes to the object it walks.
            foreach (var key in b.Select(kv => kv.Key).ToList())
            {
                total += Int(b[key], 0);
                b[key] = 0;
            }
        });
        // The total is summed inside the update above, so this has to come after it.
        var answer = Credited(ctx, total * 10, wares);
        if (actor == "rightHand")
            answer.Models!["town"] = ctx.World.Update("town", t =>
            {
                // Books the amount before the club's share: 30 wares add 300 here, while a club
                // member's result shows 270 and 30.
                if (t["rightHandWares"] is JsonObject r) r["money"] = Int(r["money"], 0) + total * 10;
            });
        return answer;
    }

    private static Answer TransferPartnerWares(RequestContext ctx)
    {
        var money = 0;
        return PartnerChange(ctx, (_, p) =>
        {
            // Read before it is cleared on the next line, since the result needs the old value.
            money = Int(p["stash"], 0);
            p["stash"] = 0;
            return new JsonObject { ["money"] = money, ["groupTax"] = money / 10 };
        });
    }

    /// <summary>Money credited to the player, a tenth of it going to the club when there is one.</summary>
    private static Answer Credited(RequestContext ctx, int money, JsonObject wares)
    {
        // Whole-number division rounds the club's share down and the player keeps the rest, so
        // nothing is lost: 255 splits into 25 and 230. Without a club the share is 0.
        var tax = Profiles.OwnGroupID(ctx) > 0 ? money / 10 : 0;
        return new Answer
        {
            Result = new JsonObject { ["money"] = money - tax, ["groupTax"] = tax },
            Models = new JsonObject { ["wares"] = wares },
        };
    }

    private static Answer SellTradeWare(RequestContext ctx)
    {
        var ware = ctx.Field("wareType");
        // The town's "wares" object also holds its money, so without this check a request naming
        // "money" would set that to 0.
        if (ctx.World.Model("con")?["tradeWares"]?[ware] == null) return Answer.Feedback("not a trade ware: " + ware);
        return Change(ctx, "town", t =>
        {
            if (t["wares"] is JsonObject w) w[ware] = 0;
        });
    }

    /// <summary>
    /// Transports are keyed by ware, so each ware has at most one under way. A new one is "loading"
    /// and has an end time 60 seconds ahead.
    /// </summary>
    private static Answer StartTransport(RequestContext ctx)
    {
        var ware = ctx.Field("wareType");
        if (ctx.World.Model("con")?["tradeWares"]?[ware] == null) return Answer.Feedback("not a trade ware: " + ware);
        if (ctx.World.Model("map")?["transports"]?[ware] != null) return Answer.Feedback("a " + ware + " transport is on its way");
        return Change(ctx, "map", m =>
        {
            var all = m["transports"] as JsonObject ?? new JsonObject();
            all[ware] = new JsonObject
            {
                ["wareType"] = ware, ["status"] = "loading", ["dtStart"] = Args.Time(0), ["dtEnd"] = Args.Time(60), ["amount"] = 10,
            };
            // Needed when the map had no transports yet and the object was just made; otherwise it
            // puts back the same object.
            m["transports"] = all;
        });
    }

    /// <summary>
    /// Runs the change on the named ware's transport, or removes the transport when the change is
    /// null. The check before the update is what allows the lookups inside to assume that it
    /// exists.
    /// </summary>
    private static Answer TransportChange(RequestContext ctx, Action<JsonObject>? change)
    {
        var ware = ctx.Field("wareType");
        if (ctx.World.Model("map")?["transports"]?[ware] == null) return Answer.Feedback("no " + ware + " transport");
        return Change(ctx, "map", m =>
        {
            var all = m["transports"]!.AsObject();
            if (change == null) all.Remove(ware);
            else change(all[ware]!.AsObject());
        });
    }

    private static Answer GetTransports(RequestContext ctx)
    {
        var list = new JsonArray();
        // A map without transports gives an empty list and not a refusal.
        foreach (var (ware, t) in ctx.World.Model("map")?["transports"]?.AsObject() ?? new JsonObject())
            list.Add(new JsonObject { ["wareType"] = ware, ["result"] = "success", ["amount"] = Int(t?["amount"], 0), ["dt"] = Args.Time(-120) });
        return Answer.Ok(new JsonObject { ["transports"] = list });
    }

    /// <summary>
    /// A mission without dtStart is on offer and one with it is running, so writing dtStart is what
    /// starts it. The rewards are empty here and come when the mission ends.
    /// </summary>
    private static Answer StartPartnerMission(RequestContext ctx) => PartnerChange(ctx, (_, p) =>
    {
        if (p["mission"] is not JsonObject m) return Answer.Feedback("the partner has no mission");
        if (m["dtStart"] != null) return Answer.Feedback("the mission is running");
        m["dtStart"] = Args.Time(0);
        return new JsonObject { ["rewards"] = new JsonArray() };
    });

    /// <summary>
    /// Ends the running mission and hands out its rewards. completePartnerMission must wait for the
    /// duration to pass; finishPartnerMission may come earlier.
    /// </summary>
    private static Answer EndPartnerMission(RequestContext ctx, bool mustBeDone) => PartnerChange(ctx, (_, p) =>
    {
        if (p["mission"] is not JsonObject m || m["dtStart"] is not JsonValue start) return Answer.Feedback("no mission is running");
        // Args.Time wrote the start as UTC with a "Z". AdjustToUniversal keeps it in UTC, where
        // plain parsing would turn it into local time and skew the comparison with UtcNow. A start
        // at 10:00:00 with a duration of 600 is done from 10:10:00 on.
        var end = DateTime.Parse(start.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal)
            .AddSeconds(Int(m["duration"], 0));
        if (mustBeDone && end > DateTime.UtcNow) return Answer.Feedback("the mission is not done yet");
        // Cloned because a JSON node can have only one parent; putting the mission's own rewards
        // into the result would throw.
        var rewards = m["rewards"]?.DeepClone() ?? new JsonArray();
        p.Remove("mission");
        // The cooldown counts from the end of the mission. skipPartnerCooldown sets its duration
        // to 0 and leaves this start as it is.
        p["cooldownDtStart"] = Args.Time(0);
        return new JsonObject { ["rewards"] = rewards };
    });

    /// <summary>
    /// Pays out all savings as one money reward and leaves 0, so a second request is refused until
    /// there are savings again.
    /// </summary>
    private static Answer RobPartnerSavings(RequestContext ctx) => PartnerChange(ctx, (_, p) =>
    {
        var savings = Int(p["savings"], 0);
        if (savings <= 0) return Answer.Feedback("the partner has no savings");
        p["savings"] = 0;
        return new JsonObject
        {
            ["rewards"] = new JsonArray(new JsonObject { ["target"] = "user", ["class"] = "resource", ["type"] = "money", ["amount"] = savings }),
        };
    });

    private static Answer SetPartnerProtectionLevel(RequestContext ctx)
    {
        if (!Args.Int(ctx, "level", out var level, out var bad)) return bad;
        // Levels 0 to 3 are taken, both ends included.
        if (level is < 0 or > 3) return Answer.Feedback("protection level " + level.ToString(CultureInfo.InvariantCulture) + " is not offered");
        return PartnerChange(ctx, (_, p) => { p["protectionLevel"] = level; return null; });
    }

    /// <summary>
    /// Changes the named partner; the change gives the result, null for none, or an answer that refuses.
    /// Nothing is changed when it refuses.
    /// </summary>
    private static Answer PartnerChange(RequestContext ctx, Func<string, JsonObject, object?> change)
    {
        var type = ctx.Field("partnerType");
        if (ctx.World.Model("town")?["partners"]?[type] is not JsonObject partner) return Answer.Feedback("unknown partner: " + type);
        // The change gets a copy and may write to it before it decides to refuse; only an accepted
        // copy goes into the town.
        var trial = (JsonObject)partner.DeepClone();
        var outcome = change(type, trial);
        // Any Answer returned by the change counts as a refusal, so a change must report success
        // with a JsonObject or null.
        if (outcome is Answer refused) return refused;
        // Puts the whole copy in place of the partner, so a change has to write to the object it
        // was given.
        var town = ctx.World.Update("town", t => t["partners"]![type] = trial);
        return new Answer { Result = outcome as JsonObject, Models = new JsonObject { ["town"] = town } };
    }

    /// <summary>
    /// Applies the change and answers with the whole updated model, not just the part that differs.
    /// Checks that may refuse belong before this call.
    /// </summary>
    private static Answer Change(RequestContext ctx, string model, Action<JsonObject> change) =>
        new() { Models = new JsonObject { [model] = ctx.World.Update(model, change) } };

    /// <summary>
    /// The sequence is read lazily from "next", so code that removes jobs while going through it
    /// has to copy it first, as Units does with ToList.
    /// </summary>
    private static IEnumerable<JsonObject> Jobs(JsonObject town) =>
        (town["next"] as JsonObject)?.Select(kv => kv.Value).OfType<JsonObject>() ?? [];

    /// <summary>
    /// Writes a job that starts now. For the commands TownJobs wraps, its Charged then moves both
    /// dates to the world's clock, keeping the length.
    /// </summary>
    private static void AddJob(JsonObject town, int clazz, string type, int num, int seconds)
    {
        var next = town["next"] as JsonObject ?? new JsonObject();
        // One above the highest key in use: jobs 2 and 5 give 6, and an empty list gives 1. Keys
        // that are not numbers count as 0. The key and nextID hold the same number, which
        // FinishNext and Units rely on to find a job.
        var id = next.Select(kv => int.TryParse(kv.Key, CultureInfo.InvariantCulture, out var n) ? n : 0).DefaultIfEmpty(0).Max() + 1;
        next[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject
        {
            ["nextID"] = id, ["class"] = clazz, ["type"] = type, ["num"] = num, ["total"] = num,
            ["dtStart"] = Args.Time(0), ["dtEnd"] = Args.Time(seconds), ["completed"] = 0,
        };
        town["next"] = next;
    }

    /// <summary>
    /// Adds to the count of a unit type, starting from 0 if the type or the whole object is
    /// missing.
    /// </summary>
    private static void AddUnits(JsonObject town, string key, string type, int num)
    {
        var units = town[key] as JsonObject ?? new JsonObject();
        units[type] = Int(units[type], 0) + num;
        town[key] = units;
    }

    /// <summary>
    /// Gives the key of the first unit of the class in the order of the configuration, or null if
    /// there is none.
    /// </summary>
    private static string? FirstUnit(RequestContext ctx, string clazz) =>
        (ctx.World.Model("con")?["units"] as JsonObject)?.Where(kv => Str(kv.Value?["class"]) == clazz).Select(kv => kv.Key).FirstOrDefault();

    /// <summary>
    /// Creates the inventory if the user has none. It must be called inside an update, so that the
    /// new object becomes part of the model.
    /// </summary>
    private static JsonObject Inventory(JsonObject user)
    {
        if (user["townDecorationInventory"] is JsonObject inv) return inv;
        inv = new JsonObject();
        user["townDecorationInventory"] = inv;
        return inv;
    }

    /// <summary>
    /// Gives the fallback for a missing node, text such as "5", a fraction or a number too large
    /// for an int. Callers choose a fallback that suits them, such as -1 where 0 is a valid amount.
    /// </summary>
    internal static int Int(JsonNode? node, int fallback) =>
        node is JsonValue v && v.TryGetValue<int>(out var n) ? n : fallback;

    /// <summary>
    /// Gives empty text for a missing node or one that is not a string, so comparisons need no null
    /// check.
    /// </summary>
    internal static string Str(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>
    /// Tells a stored number from a missing or wrong one, which Int hides behind its fallback.
    /// </summary>
    private static bool IsInt(JsonNode? node) => node is JsonValue v && v.TryGetValue<int>(out _);
}

/// <summary>Reading request fields, with a clear refusal for a field that is not what it must be.</summary>
internal static class Args
{
    /// <summary>
    /// Takes digits with an optional leading sign, so "-3" passes while " 3", "3.0" and a number
    /// beyond the int range are refused. Ranges are left to the caller. The refusal in bad is set
    /// only when this returns false.
    /// </summary>
    public static bool Int(RequestContext ctx, string name, out int value, out Answer bad)
    {
        var text = ctx.Field(name);
        bad = null!;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        bad = Answer.Feedback(name + " is not a number: " + text);
        return false;
    }

    /// <summary>
    /// Malformed text and valid JSON that is not an object, such as a list, get the same refusal.
    /// The value is null when this returns false.
    /// </summary>
    public static bool Object(RequestContext ctx, string name, out JsonObject value, out Answer bad)
    {
        bad = null!;
        value = null!;
        try
        {
            if (JsonNode.Parse(ctx.Field(name)) is JsonObject o)
            {
                value = o;
                return true;
            }
        }
        catch (JsonException)
        {
        }
        bad = Answer.Feedback(name + " is not a JSON object");
        return false;
    }

    /// <summary>The server clock moved by some seconds, as the client reads dates.</summary>
    public static string Time(int seconds) =>
        DateTime.UtcNow.AddSeconds(seconds).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
}

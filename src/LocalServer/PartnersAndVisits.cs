/*
 * Answers the requests about partners, training, decoration wares and visitors by checking and
 * changing the JSON world; Register ties them to their handlers. Partner requests go through
 * Partner, which lets a handler edit a clone and stores it unless the handler refuses. Two clocks
 * run side by side: rules follow the server's world clock, whose start times are kept in a State
 * per world, while missions and cooldowns in the JSON carry wall-clock times for the client.
 * Partner also starts an hourly job on the world clock and schedules a push of the town for the
 * moment a mission or cooldown ends.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// Partners, training and visits on the world clock: a partner's mission runs for its duration and then waits
/// in a cooldown; each hour the protection level moves the partner's trust towards its limit and fills its
/// stash and savings; robbing takes the savings and costs trust. Training is checked against the gym's points
/// and a reset refunds them for money or coins. A ware of a visited town's decoration can be bought once per
/// waiting time; the visitors of a decoration are scripted.
/// </summary>
internal static class PartnersAndVisits
{
    /// <summary>
    /// Written into the partner's cooldownDuration when a mission ends, so it must stay in seconds:
    /// 1800 is half an hour.
    /// </summary>
    public const int CooldownSeconds = 1800;
    /// <summary>
    /// Trust runs from 0 to 10,000, so one robbery costs a fifth of the whole range.
    /// </summary>
    public const int RobTrustLoss = 2000;
    public static readonly TimeSpan WareWait = TimeSpan.FromHours(4);

    /// <summary>
    /// What the world's JSON does not hold. Requests and clock callbacks both use it, so its
    /// contents are read and written under a lock on the State object itself.
    /// </summary>
    private sealed class State
    {
        /// <summary>
        /// World time up to which hours have been passed. Null means the hourly job has not started
        /// yet, which is how ScheduleHours avoids starting it twice.
        /// </summary>
        public DateTime? HoursFrom;
        /// <summary>
        /// Keys of the mission and cooldown ends already handed to the clock, so that several
        /// requests about one partner do not schedule the same push again.
        /// </summary>
        public readonly HashSet<string> Due = new(StringComparer.Ordinal);
        /// <summary>
        /// World time until which a ware stays blocked, by the town's owner and the ware. The
        /// decoration is not part of the key, so buying a ware at one decoration blocks it at the
        /// same owner's others too.
        /// </summary>
        public readonly Dictionary<(int User, string Ware), DateTime> Bought = new();
        // When a mission or cooldown began on the world clock; the client is shown wall-clock times, which a
        // test that moves the world clock on would otherwise leave behind.
        public readonly Dictionary<string, DateTime> MissionStart = new(StringComparer.Ordinal), CooldownStart = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Keyed weakly by the world object: a replaced world starts with an empty State, and the old
    /// one can be collected together with its world.
    /// </summary>
    private static readonly ConditionalWeakTable<FixtureWorld, State> States = new();

    public static void Register(RequestHandlers h)
    {
        h.Add("startPartnerMission", ctx => Partner(ctx, StartMission));
        // Completing and finishing share EndMission: completing insists that the duration has
        // passed, finishing ends the mission early and may cost coins.
        h.Add("completePartnerMission", ctx => Partner(ctx, (c, type, p, _) => EndMission(c, type, p, mustBeDone: true)));
        h.Add("finishPartnerMission", ctx => Partner(ctx, (c, type, p, _) => EndMission(c, type, p, mustBeDone: false)));
        h.Add("skipPartnerCooldown", ctx => Partner(ctx, SkipCooldown));
        h.Add("robPartnerSavings", ctx => Partner(ctx, Rob));
        h.Add("setPartnerProtectionLevel", ctx => Partner(ctx, SetProtection));
        // CheckTraining answers null when the request is in order, and only then does the wrapped
        // handler run.
        h.Wrap("setTraining", inner => ctx => CheckTraining(ctx) ?? inner(ctx));
        h.Wrap("buyTrainingReset", inner => ctx => ChargedReset(ctx, inner, buying: false));
        h.Wrap("buyAndStartTrainingReset", inner => ctx => ChargedReset(ctx, inner, buying: true));
        h.Add("buyDecorationWare", ctx => BuyWare(ctx, buying: false));
        h.Add("buyAndStartDecorationWare", ctx => BuyWare(ctx, buying: true));
        h.Add("getVisitors", GetVisitors);
        h.Wrap("getUser", next => ctx => WithVisits(ctx, next(ctx)));
    }

    private static int Int(JsonNode? n, int fallback = 0) => TownRequests.Int(n, fallback);

    /// <summary>
    /// Fractions of a second are dropped, so a time read back from the JSON can be slightly earlier
    /// than the one written.
    /// </summary>
    private static string Iso(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// A time without a zone is read as UTC and one with an offset is converted to UTC. Anything
    /// that is not a string holding a date gives false.
    /// </summary>
    private static bool TryTime(JsonNode? n, out DateTime t)
    {
        t = default;
        return n is JsonValue v && v.TryGetValue<string>(out var s)
            && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out t);
    }

    private static JsonObject? Config(RequestContext ctx, string type) => ctx.World.Model("con")?["partners"]?[type] as JsonObject;

    /// <summary>
    /// Runs a change on a copy of the named partner; the change answers the result (null for none) or a
    /// refusal, and nothing is stored when it refuses.
    /// </summary>
    private static Answer Partner(RequestContext ctx, Func<RequestContext, string, JsonObject, DateTime, object?> change)
    {
        var type = ctx.Field("partnerType");
        // The partner must exist in the town and also be configured in "con", because the handlers
        // take the trust minimum and the protection levels from there.
        if (ctx.World.Model("town")?["partners"]?[type] is not JsonObject partner) return Answer.Feedback("unknown partner: " + type);
        if (Config(ctx, type) == null) return Answer.Feedback("partner " + type + " is not configured");
        // The hourly job starts with the first request for a known partner; until then no hours
        // are counted for this world.
        ScheduleHours(ctx);
        // The handler changes only this clone, so a refusal halfway through leaves the stored
        // partner as it was.
        var trial = (JsonObject)partner.DeepClone();
        var outcome = change(ctx, type, trial, ctx.Server.Clock.Now);
        // A handler answers in three ways: an Answer is a refusal and ends here, a JsonObject
        // becomes the result, and null stands for success with an empty result.
        if (outcome is Answer refused) return refused;
        var town = ctx.World.Update("town", t => t["partners"]![type] = trial);
        var answer = new Answer { Result = outcome as JsonObject ?? new JsonObject(), Models = new JsonObject { ["town"] = town } };
        // "coins" in a handler's result is a message to this method, not to the client: it is
        // taken out of the result and charged to the user, whose balance stops at 0.
        if (outcome is JsonObject { } r && r["coins"] is JsonValue coins && coins.TryGetValue<int>(out var spent) && spent > 0)
        {
            r.Remove("coins");
            answer.Models["user"] = ctx.World.Update("user", u => u["coin"] = Math.Max(0, Int(u["coin"]) - spent));
        }
        // Runs after the store because it reads the partner back from the world to find the new
        // end times.
        ScheduleChange(ctx, type);
        return answer;
    }

    private static State Of(RequestContext ctx) => States.GetOrCreateValue(ctx.World);

    /// <summary>
    /// Prefers the start recorded on the world clock. Without one, as for a mission that was
    /// already running in the loaded world, it falls back to the time shown in the JSON, and to
    /// null when that cannot be read either.
    /// </summary>
    private static DateTime? Started(RequestContext ctx, Dictionary<string, DateTime> starts, string type, JsonNode? shown)
    {
        lock (Of(ctx))
            if (starts.TryGetValue(type, out var world)) return world;
        return TryTime(shown, out var t) ? t : null;
    }

    /// <summary>
    /// A partner without a start time is not in a cooldown. Skipping sets the duration to 0, which
    /// makes the end equal to the start, so the test fails from then on.
    /// </summary>
    private static bool InCooldown(RequestContext ctx, string type, JsonObject p, DateTime now) =>
        Started(ctx, Of(ctx).CooldownStart, type, p["cooldownDtStart"]) is { } start && start.AddSeconds(Int(p["cooldownDuration"])) > now;

    /// <summary>
    /// A missing trust or a missing minimum counts as 0, so a partner with no configured minimum
    /// deals with the player even at trust 0.
    /// </summary>
    private static bool Trusted(RequestContext ctx, string type, JsonObject p) =>
        Int(p["trust"]) >= Int(Config(ctx, type)?["minTrustForInteraction"]);

    private static object? StartMission(RequestContext ctx, string type, JsonObject p, DateTime now)
    {
        if (!Trusted(ctx, type, p)) return Answer.Feedback("the " + type + " does not trust you enough");
        if (p["mission"] is not JsonObject m) return Answer.Feedback("the partner has no mission");
        // The presence of dtStart is what marks a mission as running; a mission on offer has none.
        if (m["dtStart"] != null) return Answer.Feedback("the mission is running");
        if (InCooldown(ctx, type, p, now)) return Answer.Feedback("the " + type + " has no mission before the cooldown ends");
        // The start is stored twice: as wall-clock time for the client's countdown, and as world
        // time in MissionStart, which EndMission measures against.
        m["dtStart"] = Iso(DateTime.UtcNow);
        lock (Of(ctx)) Of(ctx).MissionStart[type] = now;
        return new JsonObject { ["rewards"] = new JsonArray() };
    }

    /// <summary>
    /// Pays out the mission, puts the next one on offer and starts the cooldown. The next mission
    /// keeps the duration, blocked unit and rewards but gets no dtStart, so it counts as not
    /// running. Its ID goes round from 1 to 5: 4 is followed by 5, and 5 by 1.
    /// </summary>
    private static object? EndMission(RequestContext ctx, string type, JsonObject p, bool mustBeDone)
    {
        var now = ctx.Server.Clock.Now;
        if (p["mission"] is not JsonObject m || m["dtStart"] == null || Started(ctx, Of(ctx).MissionStart, type, m["dtStart"]) is not { } start)
            return Answer.Feedback("no mission is running");
        var end = start.AddSeconds(Int(m["duration"]));
        var coins = 0;
        if (mustBeDone && end > now) return Answer.Feedback("the mission is not done yet");
        // Only an early finish reads the coins. A missing or unreadable number counts as 0 and a
        // negative one is raised to 0, so finishing can never add coins.
        if (!mustBeDone && int.TryParse(ctx.Field("coins"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c)) coins = Math.Max(0, c);
        var rewards = m["rewards"]?.DeepClone() as JsonArray ?? new JsonArray();
        // Only trust for this very partner is booked here; the other rewards are just listed in
        // the result. Trust of 9,900 plus a reward of 300 ends at 10,000.
        foreach (var r in rewards.OfType<JsonObject>())
            if (TownRequests.Str(r["class"]) == "partnerTrust" && TownRequests.Str(r["type"]) == type)
                p["trust"] = Math.Clamp(Int(p["trust"]) + Int(r["amount"]), 0, 10000);
        // The next mission is offered once the cooldown is over.
        p["mission"] = new JsonObject
        {
            ["missionId"] = Int(m["missionId"]) % 5 + 1, ["blockedUnit"] = m["blockedUnit"]?.DeepClone(), ["duration"] = Int(m["duration"]),
            ["rewards"] = m["rewards"]?.DeepClone() ?? new JsonArray(),
        };
        p["cooldownDtStart"] = Iso(DateTime.UtcNow);
        p["cooldownDuration"] = CooldownSeconds;
        // The old start has to go: Started prefers it to the JSON, so the next mission could
        // otherwise be measured from it.
        lock (Of(ctx))
        {
            Of(ctx).MissionStart.Remove(type);
            Of(ctx).CooldownStart[type] = now;
        }
        var result = new JsonObject { ["rewards"] = rewards };
        if (coins > 0) result["coins"] = coins;
        return result;
    }

    private static object? SkipCooldown(RequestContext ctx, string type, JsonObject p, DateTime now)
    {
        if (!InCooldown(ctx, type, p, now)) return Answer.Feedback("the " + type + " is not in a cooldown");
        // The start stays in place and only the duration drops to 0, which is enough for
        // InCooldown to see the cooldown as over.
        p["cooldownDuration"] = 0;
        return int.TryParse(ctx.Field("coins"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && c > 0
            ? new JsonObject { ["coins"] = c } : null;
    }

    private static object? Rob(RequestContext ctx, string type, JsonObject p, DateTime now)
    {
        if (!Trusted(ctx, type, p)) return Answer.Feedback("the " + type + " does not deal with you");
        var savings = Int(p["savings"]);
        if (savings <= 0) return Answer.Feedback("the partner has no savings");
        p["savings"] = 0;
        // Trust does not go below 0: robbing at 1,500 leaves 0, while robbing at 5,000 leaves
        // 3,000.
        p["trust"] = Math.Max(0, Int(p["trust"]) - RobTrustLoss);
        // The money goes straight into the stored town, not into the clone. It survives because
        // Partner afterwards replaces only this partner's entry. No refusal may follow this point,
        // since the money would stay.
        ctx.World.Update("town", t =>
        {
            if (t["wares"] is JsonObject w) w["money"] = Int(w["money"]) + savings;
        });
        return new JsonObject
        {
            ["rewards"] = new JsonArray(new JsonObject { ["target"] = "user", ["class"] = "resource", ["type"] = "money", ["amount"] = savings }),
        };
    }

    private static object? SetProtection(RequestContext ctx, string type, JsonObject p, DateTime now)
    {
        if (!Args.Int(ctx, "level", out var level, out var bad)) return bad;
        // The level is an index into the configured list, so with three levels 0 to 2 are
        // accepted. Without a list every level is refused.
        var levels = Config(ctx, type)?["protectionLevels"] as JsonArray;
        if (levels == null || level < 0 || level >= levels.Count)
            return Answer.Feedback("protection level " + level.ToString(CultureInfo.InvariantCulture) + " is not offered");
        p["protectionLevel"] = level;
        return null;
    }

    /// <summary>Every hour of world time each partner's protection level moves its trust and fills its stash and savings.</summary>
    private static void ScheduleHours(RequestContext ctx)
    {
        var world = ctx.World;
        var server = ctx.Server;
        var state = Of(ctx);
        lock (state)
        {
            // Test and set happen under one lock, so two requests arriving together start a single
            // hourly job.
            if (state.HoursFrom != null) return;
            state.HoursFrom = server.Clock.Now;
        }
        void Hours()
        {
            DateTime next;
            int hours;
            lock (state)
            {
                // A clock moved on by several hours passes them all at once.
                hours = (int)Math.Floor((server.Clock.Now - state.HoursFrom!.Value).TotalHours);
                // HoursFrom moves by whole hours only, so the rest is carried over: from 10:00
                // with the clock at 13:20, three hours pass, HoursFrom becomes 13:00 and the next
                // run is due at 14:00. The Max keeps it from moving back when the clock was set
                // back.
                state.HoursFrom = state.HoursFrom.Value.AddHours(Math.Max(hours, 0));
                next = state.HoursFrom.Value.AddHours(1);
            }
            // The hours are passed one by one because the limits on trust and stash apply after
            // each of them.
            for (var i = 0; i < hours; i++) PassHour(world);
            // A world that the server has since replaced keeps its hours running but is no longer
            // pushed to clients.
            if (hours > 0 && ReferenceEquals(world, server.World)) _ = server.PushModelsEventAsync("town");
            // Each run schedules the next one; without this line the hours would stop after the
            // first.
            server.Clock.At(next, Hours);
        }
        server.Clock.At(server.Clock.Now.AddHours(1), Hours);
    }

    internal static void PassHour(FixtureWorld world)
    {
        var con = world.Model("con");
        world.Update("town", t =>
        {
            foreach (var (type, node) in (t["partners"] as JsonObject)?.ToList() ?? [])
            {
                // A partner without a definition, or below with a protection level outside the
                // list, is skipped, and the others still get their hour.
                if (node is not JsonObject p || con?["partners"]?[type] is not JsonObject def) continue;
                var levels = def["protectionLevels"] as JsonArray;
                var index = Int(p["protectionLevel"]);
                if (levels == null || index < 0 || index >= levels.Count || levels[index] is not JsonObject level) continue;
                p["trust"] = NextTrust(Int(p["trust"]), Int(level["trustPerHour"]), Int(level["trustLimit"]));
                // The stash stops at maxStash, whereas the savings below have no upper limit and
                // grow until they are robbed.
                p["stash"] = Math.Min(Int(def["maxStash"]), Int(p["stash"]) + Int(level["moneyPerHour"]));
                // A tenth of the hourly money by integer division: 250 an hour adds 25, and 9 an
                // hour adds nothing.
                p["savings"] = Int(p["savings"]) + Int(level["moneyPerHour"]) / 10;
            }
        });
    }

    /// <summary>Trust after an hour: it moves by the level's rate but never past its limit, and stays within 0 to 10,000.</summary>
    internal static int NextTrust(int trust, int perHour, int limit)
    {
        // At 950 with +100 an hour and a limit of 1,000 the trust becomes 1,000. Trust of 1,200
        // already lies past that limit and stays there; it is not pulled back.
        if (perHour > 0 && trust < limit) trust = Math.Min(limit, trust + perHour);
        else if (perHour < 0 && trust > limit) trust = Math.Max(limit, trust + perHour);
        return Math.Clamp(trust, 0, 10000);
    }

    /// <summary>
    /// When a running mission becomes claimable or a cooldown ends on the world clock, the town is pushed with
    /// the shown times moved so that the client's clock has reached that moment too.
    /// </summary>
    private static void ScheduleChange(RequestContext ctx, string type)
    {
        var world = ctx.World;
        var server = ctx.Server;
        var state = Of(ctx);
        if (world.Model("town")?["partners"]?[type] is not JsonObject p) return;
        var moments = new List<(DateTime When, bool Mission)>();
        if (p["mission"] is JsonObject m && m["dtStart"] != null && Started(ctx, state.MissionStart, type, m["dtStart"]) is { } start)
            moments.Add((start.AddSeconds(Int(m["duration"])), true));
        if (Started(ctx, state.CooldownStart, type, p["cooldownDtStart"]) is { } cd) moments.Add((cd.AddSeconds(Int(p["cooldownDuration"])), false));
        // Moments already past are left out, among them the end of a skipped cooldown, which falls
        // on its own start.
        foreach (var (when, mission) in moments.Where(w => w.When > server.Clock.Now))
        {
            // The key joins partner, kind and end time, so a mission and a cooldown ending in the
            // same second are still scheduled separately.
            lock (state)
                if (!state.Due.Add(type + (mission ? "@m" : "@c") + Iso(when))) continue;
            server.Clock.At(when, () =>
            {
                var changed = false;
                world.Update("town", t =>
                {
                    // This runs long after the request, so the partner is looked up again in the
                    // town as it is now.
                    if (t["partners"]?[type] is not JsonObject partner) return;
                    var wall = DateTime.UtcNow;
                    if (mission && partner["mission"] is JsonObject running && TryTime(running["dtStart"], out var shown)
                        && shown.AddSeconds(Int(running["duration"])) > wall)
                    {
                        // Moves the shown start back so that the mission ends right now on the
                        // wall clock: with a duration of 600 seconds at 12:00:00 it becomes
                        // 11:50:00. This matters when the world clock has run ahead of the wall
                        // clock.
                        running["dtStart"] = Iso(wall.AddSeconds(-Int(running["duration"])));
                        changed = true;
                    }
                    if (!mission && TryTime(partner["cooldownDtStart"], out var cdShown) && cdShown.AddSeconds(Int(partner["cooldownDuration"])) > wall)
                    {
                        partner["cooldownDtStart"] = Iso(wall.AddSeconds(-Int(partner["cooldownDuration"])));
                        changed = true;
                    }
                    changed = true;
                });
                if (changed && ReferenceEquals(world, server.World)) _ = server.PushModelsEventAsync("town");
            });
        }
    }

    /// <summary>
    /// The gym's primaryEffect is the number of points to spend, and 0 without a gym. Halves round
    /// to the even number: 12.5 gives 12 and 13.5 gives 14.
    /// </summary>
    private static int TrainingTotal(RequestContext ctx)
    {
        var effect = ctx.World.Model("town")?["buildings"]?["gym"]?["primaryEffect"] is JsonValue v && v.TryGetValue<double>(out var d) ? d : 0;
        return (int)Math.Round(effect, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Checks the whole request before anything is stored: each bonus must be known and within its
    /// limit, and the sum over all unit types must fit the gym's points. Null means accepted.
    /// </summary>
    private static Answer? CheckTraining(RequestContext ctx)
    {
        if (!Args.Object(ctx, "params", out var training, out var bad)) return bad;
        var game = ctx.World.Model("con")?["game"];
        // A limit missing from the game's configuration becomes int.MaxValue, which leaves the
        // gym's total as the only bound. The keys double as the list of bonus names accepted
        // below.
        var max = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["power"] = Int(game?["maxSkillPower"], int.MaxValue), ["health"] = Int(game?["maxSkillHealth"], int.MaxValue), ["medEvac"] = Int(game?["maxSkillMedEvac"], int.MaxValue),
        };
        var spent = 0;
        foreach (var (type, points) in training)
        {
            if (points is not JsonObject p) return Answer.Feedback("bad training for " + type);
            foreach (var (bonus, value) in p)
            {
                if (!max.TryGetValue(bonus, out var limit) || value is not JsonValue v || !v.TryGetValue<int>(out var n)) return Answer.Feedback("bad training for " + type);
                if (n < 0 || n > limit) return Answer.Feedback("training " + bonus + " of " + type + " must be 0 to " + limit.ToString(CultureInfo.InvariantCulture));
                spent += n;
            }
        }
        var total = TrainingTotal(ctx);
        return spent > total
            ? Answer.Feedback("only " + total.ToString(CultureInfo.InvariantCulture) + " training points, " + spent.ToString(CultureInfo.InvariantCulture) + " asked")
            : null;
    }

    /// <summary>The town's hourly money rate as the client prices it: money production plus the trade wares at their average price, at least 2,000.</summary>
    internal static double MoneyPerHour(JsonObject? town, JsonObject? con)
    {
        // A missing or non-numeric rate counts as 0, here and for the wares below. Money of 1,000
        // an hour plus 2 cars at an average of 300 gives 1,600, which the minimum lifts to 2,000.
        var rate = town?["maxProduction"]?["money"] is JsonValue m && m.TryGetValue<double>(out var money) ? money : 0;
        foreach (var w in new[] { "jewel", "car", "tech", "arms" })
        {
            var prod = town?["maxProduction"]?[w] is JsonValue p && p.TryGetValue<double>(out var pd) ? pd : 0;
            var avg = con?["tradeWares"]?[w]?["average"] is JsonValue a && a.TryGetValue<double>(out var ad) ? ad : 0;
            rate += prod * avg;
        }
        return Math.Max(rate, 2000);
    }

    /// <summary>Coins for money the town lacks: twelve per hour of its money rate, rounded up; none when nothing lacks.</summary>
    internal static int CoinsForMoney(RequestContext ctx, int missing) =>
        missing <= 0 ? 0 : (int)Math.Ceiling(missing / MoneyPerHour(ctx.World.Model("town"), ctx.World.Model("con")) * 12);

    private static Answer ChargedReset(RequestContext ctx, Func<RequestContext, Answer> inner, bool buying)
    {
        // Resetting everything costs ten hours of the money rate, so at least 20,000; any other
        // type is free.
        var price = ctx.Field("type") == "all" ? (int)Math.Floor(MoneyPerHour(ctx.World.Model("town"), ctx.World.Model("con")) * 10) : 0;
        var held = Int(ctx.World.Model("town")?["wares"]?["money"]);
        if (!buying && price > held) return Answer.Feedback("the reset costs " + price.ToString(CultureInfo.InvariantCulture) + " money");
        // Coins cover only what the money does not: with 15,000 held, a price of 20,000 and a rate
        // of 2,000, the missing 5,000 is 2.5 hours and costs 30 coins. With enough money it is 0.
        var coins = buying ? CoinsForMoney(ctx, price - held) : 0;
        if (buying && Int(ctx.World.Model("user")?["coin"]) < coins) return Answer.Feedback("not enough coins: " + coins.ToString(CultureInfo.InvariantCulture) + " needed");
        var answer = inner(ctx);
        // The reset itself runs first and the charge follows only on OK, so a refused reset costs
        // nothing.
        if (answer.Status != GameStatus.OK) return answer;
        answer.Models ??= new JsonObject();
        answer.Models["town"] = ctx.World.Update("town", t =>
        {
            // When coins made up the difference, held minus price is negative and the player's
            // money ends at 0.
            if (t["wares"] is JsonObject w) w["money"] = Math.Max(0, held - price);
        });
        if (coins > 0) answer.Models["user"] = ctx.World.Update("user", u => u["coin"] = Int(u["coin"]) - coins);
        return answer;
    }

    private static Answer BuyWare(RequestContext ctx, bool buying)
    {
        if (!Args.Int(ctx, "userID", out var userID, out var bad) || !Args.Int(ctx, "decorationID", out var decorationID, out bad)) return bad;
        var key = decorationID.ToString(CultureInfo.InvariantCulture);
        if (ctx.World.Model("con")?["townDecorations"]?[key] is not JsonObject decoration) return Answer.Feedback("unknown decoration " + key);
        var ware = ctx.Field("wareType");
        // The price comes from the decoration's own configuration, so a ware missing there cannot
        // be bought, whatever the client asks for.
        if (decoration["wares"]?[ware] is not JsonValue priceNode || !priceNode.TryGetValue<int>(out var price)) return Answer.Feedback("the decoration sells no " + ware);
        if (userID == Profiles.OwnUserID(ctx)) return Answer.Feedback("you cannot buy at your own decorations");
        var now = ctx.Server.Clock.Now;
        var state = States.GetOrCreateValue(ctx.World);
        // Checked before the money, so a blocked ware is refused for the wait even when the player
        // could not pay either.
        lock (state)
            if (state.Bought.TryGetValue((userID, ware), out var until) && until > now) return Answer.Feedback("the " + ware + " was bought here lately");
        var held = Int(ctx.World.Model("town")?["wares"]?["money"]);
        var coins = buying ? CoinsForMoney(ctx, price - held) : 0;
        if (!buying && held < price) return Answer.Feedback("not enough money: " + price.ToString(CultureInfo.InvariantCulture) + " needed");
        if (buying && Int(ctx.World.Model("user")?["coin"]) < coins) return Answer.Feedback("not enough coins: " + coins.ToString(CultureInfo.InvariantCulture) + " needed");
        // Set only after all the refusals, so a failed purchase starts no wait.
        lock (state) state.Bought[(userID, ware)] = now + WareWait;
        var models = new JsonObject { ["town"] = ctx.World.Update("town", t => t["wares"]!["money"] = Math.Max(0, held - price)) };
        if (coins > 0) models["user"] = ctx.World.Update("user", u => u["coin"] = Int(u["coin"]) - coins);
        var profile = Profiles.User(ctx, userID, "userProfile");
        // Comes after the wait was recorded, so the profile in the answer already shows the ware
        // just bought as blocked.
        AddVisits(ctx, profile);
        return new Answer { Result = new JsonObject { ["user"] = profile }, Models = models };
    }

    /// <summary>The wares this player must wait for at a visited town, as the town's owner's profile carries them.</summary>
    private static void AddVisits(RequestContext ctx, JsonObject profile)
    {
        var id = Int(profile["userID"]);
        var now = ctx.Server.Clock.Now;
        var visits = new JsonObject();
        var state = States.GetOrCreateValue(ctx.World);
        // Waits that have run out stay in the dictionary and are filtered by time here, so the
        // profile lists only the wares still blocked.
        lock (state)
            foreach (var ((user, ware), until) in state.Bought)
                if (user == id && until > now) visits[ware] = Iso(until);
        profile["townVisits"] = visits;
    }

    private static Answer WithVisits(RequestContext ctx, Answer answer)
    {
        // The player's own profile gets no townVisits, as nothing can be bought at one's own
        // decorations.
        if (answer.Result?["user"] is JsonObject user && Int(user["userID"]) != Profiles.OwnUserID(ctx)) AddVisits(ctx, user);
        return answer;
    }

    private static Answer GetVisitors(RequestContext ctx)
    {
        if (!Args.Int(ctx, "decorationID", out var id, out var bad)) return bad;
        if (ctx.World.Model("con")?["townDecorations"]?[id.ToString(CultureInfo.InvariantCulture)] == null)
            return Answer.Feedback("unknown decoration " + id.ToString(CultureInfo.InvariantCulture));
        // A decoration that exists but is not in the player's inventory is no error: the answer is
        // then an empty list.
        var owned = ctx.World.Model("user")?["townDecorationInventory"]?[id.ToString(CultureInfo.InvariantCulture)] != null;
        var visitors = new JsonArray();
        if (owned)
        {
            var now = ctx.Server.Clock.Now;
            var ids = Profiles.OtherMembers(ctx).Concat(TownWorld.OtherTowns.Select(t => t.UserId)).Distinct().ToList();
            // Visits are placed 37 minutes apart, counting back from the world's time: the first
            // visitor came 37 minutes ago, the second 74. Distinct above keeps a club member who
            // also has a town from appearing twice.
            for (var i = 0; i < ids.Count; i++)
                visitors.Add(new JsonObject { ["dt"] = Iso(now.AddMinutes(-37 * (i + 1))), ["visitor"] = Profiles.User(ctx, ids[i], "userProfile") });
        }
        return Answer.Ok(new JsonObject { ["visitors"] = visitors });
    }
}

/*
 * Answers the club requests for training, tax, balances, payouts and quests from the models of a
 * fixture world. ClubRequests.Register calls Register here, which ties action names to handlers; a
 * handler makes its checks first, and one that changes something writes through World.Update and
 * returns the changed models in its Answer. Payout histories and two counters lie outside the
 * models, in a State bound to the world, while a Script bound to the server lets a test cap
 * payouts. Quest progress follows from the clock, so a quest request runs Evaluate before it
 * judges the quest.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The club's shared economy as a club would run it: training saved against the club's points, a reset paid
/// from the bank, balances per period, payouts within the daily limit with a paged history, and quests that
/// run on the world clock. Time is looked at when a request comes, never by a timer of its own.
/// </summary>
public static class ClubEconomy
{
    /// <summary>
    /// Number of entries generated per member. Their ids run from userID * 1000 + 1 to userID *
    /// 1000 + 300, so a length of 1000 or more would reach into the next member's range.
    /// </summary>
    public const int HistoryLength = 300;
    /// <summary>A banker who paid out and has since left the club.</summary>
    public const int DepartedBankerID = 2003;

    /// <summary>What a test makes the next payouts do: book at most this much (0: nothing).</summary>
    public sealed class Script
    {
        /// <summary>
        /// First in, first out: one cap is used up per payout that gets as far as TakeCap. The
        /// queue is its own lock, because a test may add a cap while a request takes one.
        /// </summary>
        private readonly Queue<int> _caps = new();

        public void CapNextPayout(int money)
        {
            lock (_caps) _caps.Enqueue(money);
        }

        /// <summary>
        /// Null means that no cap is waiting and the payout is limited by the bank and the payout
        /// limit alone; a cap of 0 is a real value and makes the payout book nothing.
        /// </summary>
        internal int? TakeCap()
        {
            lock (_caps) return _caps.Count > 0 ? _caps.Dequeue() : null;
        }
    }

    /// <summary>
    /// What must outlast a single request but is not part of a model. The dictionary and both
    /// counters are used under a lock on the State; a list inside the dictionary is read and
    /// extended under a lock on that list.
    /// </summary>
    private sealed class State
    {
        public readonly Dictionary<int, List<JsonObject>> History = new();
        /// <summary>
        /// Raised before use, so the first booked payout gets 100001 plus the member's id times
        /// 1000. That lies above the generated ids of the same member, which end at plus 300.
        /// </summary>
        public int NextBalanceID = 100_000;
        /// <summary>
        /// Not handed out as an id: NewQuest adds it to the position of the replaced quest to
        /// choose where its search starts, and raises it by one per call.
        /// </summary>
        public int NextQuestID = 1;
    }

    /// <summary>
    /// Both tables hold their keys weakly and compare them by reference, so two servers or worlds
    /// in one process share nothing and their entries can be collected along with them.
    /// </summary>
    private static readonly ConditionalWeakTable<LocalGameServer, Script> Scripts = new();
    private static readonly ConditionalWeakTable<FixtureWorld, State> States = new();

    /// <summary>
    /// Creates the script on first use; a test and PayoutMember therefore meet in the same instance
    /// as long as they pass the same server.
    /// </summary>
    public static Script For(LocalGameServer server) => Scripts.GetValue(server, _ => new Script());

    internal static void Register(RequestHandlers h)
    {
        h.Add("setGroupTraining", SetGroupTraining);
        h.Add("buyGroupTrainingReset", BuyGroupTrainingReset);
        h.Add("setMemberTaxLevel", SetMemberTaxLevel);
        h.Add("getMemberBalances", GetMemberBalances);
        h.Add("getMemberPayoutBalances", GetMemberPayoutBalances);
        h.Add("payoutMember", PayoutMember);
        h.Add("claimGroupQuest", ctx => Quest(ctx, "claim"));
        h.Add("prioritizeGroupQuest", ctx => Quest(ctx, "prioritize"));
        h.Add("rerollGroupQuest", ctx => Quest(ctx, "reroll"));
        h.Add("refreshGroupQuests", RefreshGroupQuests);
    }

    private static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The Z is a literal and nothing is converted, so the time passed in has to be UTC already.
    /// Evaluate reads these strings back as UTC.
    /// </summary>
    private static string Iso(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static bool InClub(RequestContext ctx) => Profiles.OwnGroupID(ctx) > 0;

    private static Answer NoClub() => Answer.Feedback("you are in no club");

    /// <summary>
    /// True only if all bits of the asked right are set. The founder's 16383 from createGroup has
    /// the low fourteen bits set, so 16383 &amp; 8192 gives 8192 and passes; rights of 0 fail for
    /// every right asked here.
    /// </summary>
    private static bool HasRight(RequestContext ctx, int right) =>
        (TownRequests.Int(ctx.World.Model("group")?["userRights"], 0) & right) == right;

    // ---- training ---------------------------------------------------------------------------------------

    private static int TrainingPoints(JsonObject? con, int level)
    {
        // Points add up over the levels reached. If levels 1 and 2 grant one point and level 3
        // grants two, a level 3 club has 4. Level 0 gives 0, and a level without a rewards array
        // adds nothing.
        var sum = 0;
        for (var l = 1; l <= level; l++)
            if (con?["groupLevels"]?[Key(l)]?["rewards"] is JsonArray rewards)
                foreach (var r in rewards.OfType<JsonObject>())
                    if (TownRequests.Str(r["class"]) == "training" && TownRequests.Str(r["type"]) == "point") sum += TownRequests.Int(r["amount"], 0);
        return sum;
    }

    /// <summary>
    /// The request carries the whole distribution, not a difference: it replaces the stored one, so
    /// a training left out ends up without points. An empty object passes the checks and clears
    /// them all.
    /// </summary>
    private static Answer SetGroupTraining(RequestContext ctx)
    {
        if (!Args.Object(ctx, "params", out var training, out var bad)) return bad;
        if (!InClub(ctx)) return NoClub();
        if (!HasRight(ctx, 8192)) return Answer.Feedback("you may not train the club");
        var con = ctx.World.Model("con");
        var configured = con?["groupTrainings"] as JsonObject;
        var total = 0;
        foreach (var (key, value) in training)
        {
            // A null, a string or a fraction fails here, as does a negative number, which could
            // otherwise offset another training's points in the total.
            if (value is not JsonValue v || !v.TryGetValue<int>(out var n) || n < 0) return Answer.Feedback("training points are whole numbers from 0");
            if (configured?[key] is not JsonObject g) return Answer.Feedback("no club training " + key);
            if (n > TownRequests.Int(g["max"], 0)) return Answer.Feedback("more points than " + key + " takes");
            total += n;
        }
        var level = TownRequests.Int(ctx.World.Model("group")?["level"], 0);
        // The maximum per training was checked in the loop; this is the limit over all of them.
        // With 4 points earned, 3 + 1 is saved and 3 + 2 is refused.
        if (total > TrainingPoints(con, level)) return Answer.Feedback("more points than the club has");
        // A JsonNode can have one parent only, so the model gets a copy instead of the request's
        // own node.
        return Group(ctx, g => g["training"] = training.DeepClone());
    }

    /// <summary>Another member saves points on a training (what a clubmate does while the player edits); returns the new club model.</summary>
    public static JsonObject ClubmateSaves(FixtureWorld world, string training, int points) =>
        world.Update("group", g =>
        {
            // Sets one training and keeps the others, unlike SetGroupTraining, so a test can
            // change the model beneath an edit that is still open.
            var t = g["training"] as JsonObject ?? new JsonObject();
            t[training] = points;
            g["training"] = t;
        });

    private static Answer BuyGroupTrainingReset(RequestContext ctx)
    {
        if (!InClub(ctx)) return NoClub();
        if (!HasRight(ctx, 8192)) return Answer.Feedback("you may not train the club");
        var price = TownRequests.Int(ctx.World.Model("group")?["trainingResetMoney"], 0);
        // Tested before either update, so a refusal leaves bank and training as they were. A bank
        // holding exactly the price passes and ends at 0.
        if (TownRequests.Int(ctx.World.Model("groupBank")?["money"], 0) < price) return Answer.Feedback("the club bank holds less than the reset costs");
        var bank = ctx.World.Update("groupBank", b => b["money"] = TownRequests.Int(b["money"], 0) - price);
        var group = ctx.World.Update("group", g => g["training"] = new JsonObject());
        return new Answer { Models = new JsonObject { ["group"] = group, ["groupBank"] = bank } };
    }

    private static Answer Group(RequestContext ctx, Action<JsonObject> change) =>
        new() { Models = new JsonObject { ["group"] = ctx.World.Update("group", change) } };

    // ---- bank -------------------------------------------------------------------------------------------

    private static Answer SetMemberTaxLevel(RequestContext ctx)
    {
        if (!Args.Int(ctx, "taxLevel", out var level, out var bad)) return bad;
        if (!InClub(ctx)) return NoClub();
        if (!HasRight(ctx, 64)) return Answer.Feedback("you may not set the club's tax");
        // A tax level is an index into the configured list: with five entries 0 to 4 are valid.
        // Without the list the count is 0 and every level is refused.
        var levels = (ctx.World.Model("con")?["game"]?["groupTaxLevels"] as JsonArray)?.Count ?? 0;
        if (level < 0 || level >= levels) return Answer.Feedback("no tax level " + Key(level));
        return new Answer { Models = new JsonObject { ["groupBank"] = ctx.World.Update("groupBank", b => b["taxLevel"] = level) } };
    }

    /// <summary>
    /// The player comes first, then the other members. PayoutMember checks against this sequence
    /// too, so paying oneself is allowed.
    /// </summary>
    private static IEnumerable<int> Members(RequestContext ctx) => Profiles.OtherMembers(ctx).Prepend(Profiles.OwnUserID(ctx));

    private static Answer GetMemberBalances(RequestContext ctx)
    {
        var type = ctx.Field("type");
        // The period becomes a factor for the amounts below, "total" counting as 365 days. 0 marks
        // an unknown type and is refused.
        var days = type switch { "1d" => 1, "30d" => 30, "total" => 365, _ => 0 };
        if (days == 0) return Answer.Feedback("unknown balance period: " + type);
        if (!InClub(ctx)) return NoClub();
        var entries = new JsonArray();
        foreach (var id in Members(ctx))
        {
            // Every fourth member paid nothing in the period; some pairs share amounts, for the tie-breaks.
            var seed = id % 97;
            // Amounts depend on the id and the period alone, so repeated requests agree. Id 2001
            // has seed 61: for "1d" it paid in (30 + 1) * 40 = 1240 and received 1 * 25 = 25. Id
            // 2000 with seed 60 also paid in 1240, since 60 / 2 and 61 / 2 both give 30.
            if (seed % 4 == 3) continue;
            entries.Add(new JsonObject { ["userID"] = id, ["moneyIn"] = (long)(seed / 2 + 1) * 40 * days, ["moneyOut"] = (long)(seed % 5) * 25 * days });
        }
        return Answer.Ok(new JsonObject { ["entries"] = entries });
    }

    /// <summary>
    /// Generates a member's history on first use and returns the same list from then on, so payouts
    /// inserted later stay in it. Callers get the live list and must lock it while they read or
    /// change it.
    /// </summary>
    private static List<JsonObject> History(RequestContext ctx, int userID)
    {
        var state = States.GetValue(ctx.World, _ => new State());
        lock (state)
        {
            if (state.History.TryGetValue(userID, out var list)) return list;
            list = new List<JsonObject>();
            // Up to two other members take turns with the departed banker. That last one is
            // appended unconditionally, so the array is not empty even in a club of one and the
            // modulo below cannot divide by zero.
            var bankers = Members(ctx).Where(id => id != userID).Take(2).Append(DepartedBankerID).ToArray();
            // The newest generated entry is a day old, and entries go back in steps of six hours.
            // For member 2001 the first has id 2001300 and money 100, the second id 2001299 and
            // money 137.
            var start = ctx.Server.Clock.Now.AddDays(-1);
            // Newest first; the ids fall with age.
            for (var i = 0; i < HistoryLength; i++)
                list.Add(new JsonObject
                {
                    ["balanceID"] = userID * 1000 + HistoryLength - i, ["bankerID"] = bankers[i % bankers.Length],
                    ["money"] = 100 + (i * 37) % 900, ["dt"] = Iso(start.AddHours(-6 * i)),
                });
            state.History[userID] = list;
            return list;
        }
    }

    private static Answer GetMemberPayoutBalances(RequestContext ctx)
    {
        if (!Args.Int(ctx, "userID", out var userID, out var bad) || !Args.Int(ctx, "limit", out var limit, out bad)
            || !Args.Int(ctx, "balanceID", out var after, out bad)) return bad;
        if (!InClub(ctx)) return NoClub();
        if (limit is < 1 or > 100) return Answer.Feedback("limit is 1 to 100");
        var history = History(ctx, userID);
        JsonObject[] page;
        bool more;
        lock (history)
        {
            // The balanceID is the last entry the client already has, 0 asking for the first page.
            // FindIndex gives -1 for an unknown id, which the + 1 turns into 0, so 0 with a cursor
            // set means not found. An id at index 99 starts the page at 100. Paging by id keeps
            // its place when a new payout is inserted at the front.
            var from = after == 0 ? 0 : history.FindIndex(e => TownRequests.Int(e["balanceID"], 0) == after) + 1;
            if (after != 0 && from == 0) return Answer.Feedback("no payout " + Key(after));
            // ToArray runs the query while the lock is held. The entries are cloned because the
            // answer becomes their parent and the history keeps its own.
            page = history.Skip(from).Take(limit).Select(e => (JsonObject)e.DeepClone()).ToArray();
            // With 300 entries, a page of 50 from 200 leaves more (250 < 300), while one from 250
            // does not.
            more = from + page.Length < history.Count;
        }
        return Answer.Ok(new JsonObject { ["entries"] = new JsonArray(page), ["hasMore"] = more });
    }

    private static Answer PayoutMember(RequestContext ctx)
    {
        if (!Args.Int(ctx, "userID", out var id, out var bad) || !Args.Int(ctx, "money", out var money, out bad)) return bad;
        if (!InClub(ctx)) return NoClub();
        if (!HasRight(ctx, 64)) return Answer.Feedback("you may not pay out of the club bank");
        if (!Members(ctx).Contains(id)) return Answer.Feedback("no member " + Key(id));
        if (money <= 0) return Answer.Feedback("a payout is more than nothing");
        var bank = ctx.World.Model("groupBank");
        if (money > TownRequests.Int(bank?["money"], 0)) return Answer.Feedback("the club bank holds less than that");
        var paid = TownRequests.Int(bank?["memberPayouts"]?[Key(id)], 0);
        // Books as much as fits instead of refusing: with a limit of 1000, 700 already paid and
        // 500 asked, 300 is booked. Once the limit is used up the result is 0 or less.
        var booked = Math.Min(money, Math.Min(TownRequests.Int(bank?["payoutLimit"], 0) - paid, TownRequests.Int(bank?["money"], 0)));
        // Taken after the checks above, so a refused request does not use up a cap a test has
        // queued.
        if (For(ctx.Server).TakeCap() is { } cap) booked = Math.Min(booked, cap);
        // Nothing booked is still a successful answer, with no entries and no models, and it
        // leaves bank and history untouched.
        if (booked <= 0) return Answer.Ok(new JsonObject { ["entries"] = new JsonArray(), ["hasMore"] = false });
        var updated = ctx.World.Update("groupBank", b =>
        {
            b["money"] = TownRequests.Int(b["money"], 0) - booked;
            var payouts = b["memberPayouts"] as JsonObject ?? new JsonObject();
            payouts[Key(id)] = paid + booked;
            b["memberPayouts"] = payouts;
        });
        var history = History(ctx, id);
        var state = States.GetValue(ctx.World, _ => new State());
        JsonObject entry;
        // The counter is raised under the lock so that two payouts cannot get the same number. The
        // state lock is released before the history lock is taken; the two are not nested here.
        lock (state)
            entry = new JsonObject
            {
                ["balanceID"] = ++state.NextBalanceID + id * 1000, ["bankerID"] = Profiles.OwnUserID(ctx), ["money"] = booked,
                ["dt"] = Iso(ctx.Server.Clock.Now),
            };
        // The front is the newest place, which the paging relies on. The answer says hasMore
        // because the generated entries follow this one.
        lock (history) history.Insert(0, entry);
        return new Answer
        {
            Result = new JsonObject { ["entries"] = new JsonArray(entry.DeepClone()), ["hasMore"] = true },
            Models = new JsonObject { ["groupBank"] = updated },
        };
    }

    // ---- quests -----------------------------------------------------------------------------------------

    /// <summary>
    /// Brings the club quests up to the world clock: progress grows by one an hour since the quest began, and
    /// with <paramref name="replaceEnded"/> a quest that ended (and is not a done one waiting for its claim) is
    /// replaced by a new one. Returns the new model, or null when nothing changed.
    /// </summary>
    public static JsonObject? Evaluate(LocalGameServer server, FixtureWorld world, bool replaceEnded)
    {
        var now = server.Clock.Now;
        var con = world.Model("con");
        var model = world.Model("groupQuest");
        // Without a quest list there is nothing to bring up to date, and null tells the caller so.
        if (model?["quests"] is not JsonArray quests) return null;
        var state = States.GetValue(world, _ => new State());
        var changed = false;
        var next = new JsonArray();
        // Ids in use, kept current as quests are replaced, so that two replacements in one pass do
        // not pick the same id.
        var held = quests.OfType<JsonObject>().Select(q => TownRequests.Int(q["questID"], 0)).ToList();
        foreach (var q in quests.OfType<JsonObject>().Select(q => (JsonObject)q.DeepClone()))
        {
            var end = DateTime.Parse(TownRequests.Str(q["dtEnd"]), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            var required = TownRequests.Int(q["required"], 1);
            var progress = TownRequests.Int(q["progress"], 0);
            var complete = progress >= required;
            // A quest ends at the exact moment of dtEnd. A done but unclaimed one is kept beyond
            // it so that its reward can still be claimed; an unfinished or claimed one makes room.
            if (replaceEnded && end <= now && (!complete || q["claimed"]?.GetValue<bool>() == true))
            {
                var replaced = TownRequests.Int(q["questID"], 1);
                var fresh = NewQuest(con, state, now, replaced, held);
                held[held.IndexOf(replaced)] = TownRequests.Int(fresh["questID"], 0);
                next.Add(fresh);
                changed = true;
                continue;
            }
            var duration = TownRequests.Int(con?["groupQuests"]?[Key(TownRequests.Int(q["questID"], 0))]?["duration"], 86400);
            // A quest stores its end only, so the start is worked out from the configured
            // duration.
            var started = end.AddSeconds(-duration);
            // Whole hours since the start, counted no further than the end, at least the stored
            // progress and at most the required amount. After 5.5 hours with 10 required, progress
            // 3 becomes 5, progress 7 stays 7.
            var due = Math.Min(required, Math.Max(progress, (int)((Min(now, end) - started).TotalHours)));
            if (due != progress)
            {
                q["progress"] = due;
                changed = true;
            }
            next.Add(q);
        }
        if (!changed) return null;
        return world.Update("groupQuest", m => m["quests"] = next);
    }

    private static DateTime Min(DateTime a, DateTime b) => a < b ? a : b;

    /// <summary>A fresh quest in place of <paramref name="replaced"/>; its id is one no other held quest has, so requests by id stay unambiguous.</summary>
    private static JsonObject NewQuest(JsonObject? con, State state, DateTime now, int replaced, ICollection<int> held)
    {
        // Sorted by number, so the rotation does not depend on the order of keys in the
        // configuration. Without configured quests the only id is 1.
        var ids = (con?["groupQuests"] as JsonObject)?.Select(kv => int.Parse(kv.Key, CultureInfo.InvariantCulture)).OrderBy(i => i).ToArray() ?? [1];
        var id = replaced;
        lock (state)
        {
            // Example with ids 1 to 4 and quest 2 replaced: position 1 plus counter 1 starts at id
            // 3, and if 3 is held the search moves on to 4. With the counter at 4 it starts at (1
            // + 4) % 4 = 1, which is quest 2 again.
            var from = Array.IndexOf(ids, replaced) + state.NextQuestID++;
            for (var k = 0; k < ids.Length; k++)
            {
                var candidate = ids[(from + k) % ids.Length];
                // The replaced id counts as free because its quest is leaving the list, although
                // it still appears in held.
                if (candidate == replaced || !held.Contains(candidate))
                {
                    id = candidate;
                    break;
                }
            }
        }
        var quest = con?["groupQuests"]?[Key(id)];
        // The end is set to now plus this duration, and Evaluate subtracts the same duration again
        // to find the start.
        var duration = TownRequests.Int(quest?["duration"], 86400);
        var required = TownRequests.Int(quest?["levels"]?[0]?["required"], 10);
        return new JsonObject
        {
            ["questID"] = id, ["level"] = 0, ["progress"] = 0, ["required"] = required, ["dtEnd"] = Iso(now.AddSeconds(duration)),
            ["claimed"] = false, ["priority"] = false,
        };
    }

    private static Answer Quest(RequestContext ctx, string what)
    {
        if (!Args.Int(ctx, "questID", out var id, out var bad)) return bad;
        if (!InClub(ctx)) return NoClub();
        var right = what switch { "claim" => 4096, "prioritize" => 1024, _ => 2048 };
        if (!HasRight(ctx, right)) return Answer.Feedback("you may not " + what + " club quests");
        // Credits the hours passed, so a quest that became done since the last request can be
        // claimed. Ended quests are not replaced here, or the id asked for could vanish before it
        // is looked up.
        Evaluate(ctx.Server, ctx.World, replaceEnded: false);
        var quests = ctx.World.Model("groupQuest")?["quests"] as JsonArray;
        if (quests?.OfType<JsonObject>().FirstOrDefault(q => TownRequests.Int(q["questID"], 0) == id) is not { } quest)
            return Answer.Feedback("no club quest " + Key(id));
        var complete = TownRequests.Int(quest["progress"], 0) >= TownRequests.Int(quest["required"], 1);
        var cost = TownRequests.Int(ctx.World.Model("groupQuest")?["questEditMoney"], 0);
        var money = TownRequests.Int(ctx.World.Model("groupBank")?["money"], 0);
        // Claiming needs a done, unclaimed quest; the other two need an unfinished one and enough
        // money. All refusals happen here, before the first update below.
        switch (what)
        {
            case "claim" when !complete: return Answer.Feedback("the quest is not done yet");
            case "claim" when quest["claimed"]?.GetValue<bool>() == true: return Answer.Feedback("the quest was claimed already");
            case "prioritize" or "reroll" when complete: return Answer.Feedback("a done quest stays as it is");
            case "prioritize" or "reroll" when money < cost: return Answer.Feedback("the club bank holds less than that costs");
        }
        var models = new JsonObject();
        if (what != "claim") models["groupBank"] = ctx.World.Update("groupBank", b => b["money"] = money - cost);
        var state = States.GetValue(ctx.World, _ => new State());
        var now = ctx.Server.Clock.Now;
        var con = ctx.World.Model("con");
        models["groupQuest"] = ctx.World.Update("groupQuest", m =>
        {
            var list = m["quests"]!.AsArray();
            // An index loop, because a reroll assigns to list[i], and changing the list would
            // break a foreach.
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not JsonObject q) continue;
                var mine = TownRequests.Int(q["questID"], 0) == id;
                switch (what)
                {
                    case "claim" when mine: q["claimed"] = true; break;
                    // Runs for all quests, not just the chosen one: the others are set to false,
                    // so at most the quest asked for has priority.
                    case "prioritize": q["priority"] = mine; break;
                    case "reroll" when mine:
                        list[i] = NewQuest(con, state, now, id, list.OfType<JsonObject>().Select(o => TownRequests.Int(o["questID"], 0)).ToList());
                        break;
                }
            }
        });
        // A claim costs nothing and gives the club 100 xp, so it returns the group model where the
        // other two return the bank.
        if (what == "claim")
            models["group"] = ctx.World.Update("group", g => g["xp"] = TownRequests.Int(g["xp"], 0) + 100);
        return new Answer { Models = models };
    }

    private static Answer RefreshGroupQuests(RequestContext ctx)
    {
        if (!InClub(ctx)) return NoClub();
        // Here ended quests are replaced. Evaluate returns null if nothing changed, and the
        // current model is sent instead, so the client gets its quests either way.
        var updated = Evaluate(ctx.Server, ctx.World, replaceEnded: true) ?? ctx.World.Model("groupQuest");
        return new Answer { Models = new JsonObject { ["groupQuest"] = updated } };
    }
}

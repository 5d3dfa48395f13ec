/*
 * A Survival run is tracked from its start to its single accepted end, and its score and log are
 * kept in memory, one instance per server. Start hands out a battle id and remembers the run; End
 * retires that id, checks the report's keyed hash and its plausibility, and then enters the score
 * into the table of the run's day and grants the stage rewards. ReceiveLog takes logs for runs
 * that End has retired. SurvivalRankings builds its lists from the day tables through DayTable,
 * BestSince and BestOfDays. The shared collections are guarded by _gate, and the readers return
 * copies or plain values. ReRoll stands apart from the runs: it charges the configured price to
 * the user's coins.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using static LocalServer.SocialRequests;

namespace LocalServer;

/// <summary>
/// The daily Survival runs a server has seen: who started which run when, the one end each run may have, the
/// day's ranking and the logs it asked for. An end is judged by its proof and by whether its numbers could
/// have happened; prices come from the configuration, never from the request.
/// </summary>
public sealed class SurvivalRuns
{
    /// <summary>How far the reported play time may run ahead of the server's clock.</summary>
    public static readonly TimeSpan PlayedSlack = TimeSpan.FromSeconds(15);

    private static readonly ConditionalWeakTable<LocalGameServer, SurvivalRuns> All = new();

    /// <summary>
    /// Day is taken at the start, so a run that ends after the day has changed still scores in the
    /// table of the day it began. Account is who may end it and send its log.
    /// </summary>
    private sealed record Run(int Account, int BattleId, DateTime Started, string MapId, string Day);

    private readonly object _gate = new();
    private readonly Dictionary<int, Run> _running = [];
    /// <summary>
    /// Ids whose end was accepted for judging, which lets End tell a repeated end from an unknown
    /// run. _endedRuns holds the same ids with their runs, because ReceiveLog needs the owner.
    /// </summary>
    private readonly HashSet<int> _ended = [];
    private readonly Dictionary<int, Run> _endedRuns = [];
    /// <summary>
    /// Day key, then user id, to the best score of that day and the name stored with it. Month
    /// queries match the beginning of the day key, so keys must start with the year and month for
    /// them to work.
    /// </summary>
    private readonly Dictionary<string, Dictionary<int, (string Name, int Score)>> _tables = new(StringComparer.Ordinal);
    private readonly List<(int BattleId, string Log)> _logs = [];
    /// <summary>
    /// The last ranked score, which may be lower than the best one in the tables.
    /// </summary>
    private readonly Dictionary<int, int> _latest = [];
    private int _nextBattleId = 1;

    /// <summary>Scripts for tests: every end asks for the log.</summary>
    public bool AlwaysRequestLog { get; set; }

    public static SurvivalRuns Of(LocalGameServer server) => All.GetValue(server, _ => new SurvivalRuns());

    /// <summary>The day's best score of each player, best first.</summary>
    public IReadOnlyList<(int UserId, string Name, int Score)> DayTable(string day)
    {
        // The list is built inside the lock, so a caller can go through it while other runs end. A
        // day without runs gives an empty list.
        lock (_gate)
            return _tables.TryGetValue(day, out var t) ? t.Select(kv => (kv.Key, kv.Value.Name, kv.Value.Score)).OrderByDescending(r => r.Score).ToList() : [];
    }

    /// <summary>The points of the player's last ranked run; 0 before the first.</summary>
    public int LatestScore(int userId)
    {
        lock (_gate) return _latest.GetValueOrDefault(userId);
    }

    /// <summary>The player's best points over the days whose key starts with <paramref name="dayPrefix"/> (a month "yyyy-MM").</summary>
    public int BestSince(int userId, string dayPrefix)
    {
        // With 300 points on one day of the month and 500 on another the result is 500.
        // DefaultIfEmpty supplies 0 for a player without a run, where Max on an empty sequence
        // would throw.
        lock (_gate)
            return _tables.Where(t => t.Key.StartsWith(dayPrefix, StringComparison.Ordinal) && t.Value.ContainsKey(userId))
                .Select(t => t.Value[userId].Score).DefaultIfEmpty(0).Max();
    }

    /// <summary>Each player's best points over the days whose key starts with <paramref name="dayPrefix"/>.</summary>
    public IReadOnlyList<(int UserId, string Name, int Score)> BestOfDays(string dayPrefix)
    {
        // Flattens the matching days and groups by user id, so a player appears once with the
        // highest score. The name comes from the first entry met, not necessarily the best day's.
        // The result is unsorted; the hall of fame sorts it after adding its riders.
        lock (_gate)
            return _tables.Where(t => t.Key.StartsWith(dayPrefix, StringComparison.Ordinal)).SelectMany(t => t.Value)
                .GroupBy(e => e.Key).Select(g => (g.Key, g.First().Value.Name, g.Max(e => e.Value.Score))).ToList();
    }

    /// <summary>The logs received, oldest first.</summary>
    public IReadOnlyList<(int BattleId, string Log)> Logs
    {
        get { lock (_gate) return _logs.ToArray(); }
    }

    /// <summary>
    /// Has to run before SurvivalRankings.Register, which wraps startSurvivalBattle just when that
    /// action is already known; otherwise the daily token refill would not happen ahead of Start.
    /// </summary>
    internal static void Register(RequestHandlers h)
    {
        h.Add("startSurvivalBattle", ctx => Of(ctx.Server).Start(ctx));
        h.Add("endSurvivalBattle", ctx => Of(ctx.Server).End(ctx));
        h.Add("sendSurvivalLog", ctx => Of(ctx.Server).ReceiveLog(ctx));
        h.Add("buySurvivalChoiceReRoll", ReRoll);
    }

    /// <summary>
    /// The account number decides who owns a run, while scores are filed under the user id from the
    /// world. A connection without an account counts as 0.
    /// </summary>
    private static int AccountOf(RequestContext ctx) => ctx.Server.Accounts.Of(ctx.Connection)?.Number ?? 0;

    private static string DayOf(JsonObject survival) => survival["day"]?.ToString() ?? "";

    private Answer Start(RequestContext ctx)
    {
        if (ctx.World.Model("all")?["survival"] is not JsonObject survival) return Answer.Feedback("there is no survival run today");
        var user = ctx.World.Model("user");
        var tokens = IntOf(user?["survivalToken"]) ?? 0;
        var mapId = survival["mapId"]?.ToString() ?? survival["mapID"]?.ToString() ?? "";
        int id;
        lock (_gate)
        {
            // Numbering and storing share one lock, so two simultaneous starts cannot get the same
            // id. The start time comes from the server's clock and is later compared with the
            // reported play time.
            id = _nextBattleId++;
            _running[id] = new Run(AccountOf(ctx), id, ctx.Server.Clock.Now, mapId, DayOf(survival));
        }
        // The values copied from the survival model are cloned because a JsonNode cannot have two
        // parents.
        var result = new JsonObject
        {
            ["battleID"] = id,
            ["tokenUsed"] = tokens > 0,
            ["mapID"] = mapId,
            ["playerType"] = survival["playerType"]?.DeepClone(),
            ["objectiveType"] = survival["objectiveType"]?.DeepClone() ?? 0,
            ["affixes"] = survival["affixes"]?.DeepClone() ?? new JsonArray(),
            ["day"] = survival["day"]?.DeepClone(),
        };
        // A token is spent when there is one: 1 becomes 0, tokenUsed is true and the answer
        // carries the new user model. With 0 tokens the run starts all the same, with tokenUsed
        // false and no model change.
        return tokens > 0 ? UserChange(ctx, u => u["survivalToken"] = tokens - 1, result) : Answer.Ok(result);
    }

    /// <summary>
    /// The order is part of the proof: End joins the numbers in this sequence before hashing, so
    /// reordering, adding or dropping a name makes hashes computed the old way fail.
    /// </summary>
    private static readonly string[] ProofOrder =
        ["battleID", "points", "wave", "playerLevel", "playedSeconds", "enemiesKilled", "itemsCollected", "objectiveHealthDestroyed", "maxNoHitSeconds", "numExplosions"];

    private Answer End(RequestContext ctx)
    {
        var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
        // The fields are all checked before the run is touched, so a malformed report leaves it
        // running and a corrected one can still end it.
        foreach (var name in ProofOrder)
        {
            if (Int(ctx, name) is not { } n) return NotANumber(name);
            numbers[name] = n;
        }
        if (ctx.Field("resigned") is not ("1" or "0")) return Answer.Feedback("resigned takes 1 or 0");
        JsonObject choices;
        try
        {
            // The JSON text null parses to a null node and is refused here like an array or a
            // number; text that does not parse lands in the catch below.
            if (JsonNode.Parse(ctx.Field("choices")) is not JsonObject c) return Answer.Feedback("choices is not an object");
            choices = c;
        }
        catch (JsonException)
        {
            return Answer.Feedback("choices is not JSON");
        }
        var id = numbers["battleID"];
        Run run;
        // Checking and retiring the id are one step under the lock, so of two simultaneous ends
        // just one gets through. The run is used up from here on, even if the proof fails below.
        lock (_gate)
        {
            if (_ended.Contains(id)) return Answer.Feedback("survival run " + id + " has ended already");
            if (!_running.TryGetValue(id, out run!) || run.Account != AccountOf(ctx)) return Answer.Feedback("no running survival run " + id);
            _running.Remove(id);
            _ended.Add(id);
            _endedRuns[id] = run;
        }
        var key = Encoding.ASCII.GetBytes(ctx.World.Model("user")?["verification"]?.ToString() ?? "");
        // The numbers joined by dots in ProofOrder, for example 7.1200.5 for battle 7, 1200 points
        // and wave 5, followed by the remaining seven.
        var message = Encoding.ASCII.GetBytes(string.Join(".", ProofOrder.Select(n => numbers[n].ToString(CultureInfo.InvariantCulture))));
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(HMACMD5.HashData(key, message)));
        // The comparison is on text, so the hash must be in lower-case hex. FixedTimeEquals
        // returns false when the lengths differ and otherwise takes the same time wherever the
        // difference lies.
        var proven = CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(ctx.Field("hash")));
        var plausible = proven && Plausible(numbers, choices, ctx.Server.Clock.Now - run.Started);
        var survival = ctx.World.Model("all")?["survival"] as JsonObject;
        var offers = ctx.Server.Options.SurvivalOffers;
        // The server option switches both flags on; without it they follow the survival model,
        // where a missing flag counts as false.
        var flags = (interstitial: offers || (survival?["interstitial"]?.GetValue<bool>() ?? false), popup: offers || (survival?["interstitialPopup"]?.GetValue<bool>() ?? false));
        // A failed proof and impossible numbers get the same answer. Nothing is ranked or granted
        // and the latest score stays as it was, but the log is requested, and ReceiveLog will
        // accept it because the run is already among the ended ones.
        if (!plausible)
        {
            return Answer.Ok(new JsonObject
            {
                ["status"] = "suspicious", ["stage"] = 0, ["rewards"] = new JsonArray(), ["rank"] = null,
                ["logRequested"] = true, ["interstitial"] = flags.interstitial, ["interstitialPopup"] = flags.popup,
            });
        }
        var points = numbers["points"];
        var (stage, rewards) = StagesReached(ctx, survival, points);
        int position;
        // Example: the player's best today is 900 and this run made 700. The table keeps 900,
        // _latest becomes 700, and the position is counted from 900. Only strictly higher scores
        // count, so players with equal bests share a position.
        lock (_gate)
        {
            if (!_tables.TryGetValue(run.Day, out var table)) _tables[run.Day] = table = [];
            var name = ctx.World.Model("user")?["name"]?.ToString() ?? "";
            var userId = OwnId(ctx);
            if (!table.TryGetValue(userId, out var best) || best.Score < points) table[userId] = (name, points);
            _latest[userId] = points;
            var mine = table[userId].Score;
            position = 1 + table.Values.Count(e => e.Score > mine);
        }
        // Resigning changes the reported status alone; the points were ranked above and the stage
        // rewards are granted below just the same.
        var resigned = ctx.Field("resigned") == "1";
        // The stages' rewards are booked with the report, so the end card's coins are in the balance it leads back to.
        var granted = RewardGrants.Grant(ctx.World, rewards.ToList());
        return new Answer { Models = granted.Count > 0 ? granted : null, Result = new JsonObject
        {
            ["status"] = resigned ? "resigned" : "ok", ["stage"] = stage, ["rewards"] = rewards,
            ["rank"] = new JsonObject { ["position"] = position, ["score"] = points },
            ["logRequested"] = AlwaysRequestLog, ["interstitial"] = flags.interstitial, ["interstitialPopup"] = flags.popup,
        } };
    }

    /// <summary>
    /// Rejects numbers that cannot belong together: negatives, more play time than has passed, or
    /// more choices than levels.
    /// </summary>
    private static bool Plausible(Dictionary<string, int> numbers, JsonObject choices, TimeSpan sinceStart)
    {
        if (numbers.Values.Any(n => n < 0)) return false;
        // Both sides are in seconds. For a run started 600 seconds ago, 615 still passes and 616
        // does not.
        if (numbers["playedSeconds"] > (sinceStart + PlayedSlack).TotalSeconds) return false;
        var chosen = 0;
        foreach (var (_, value) in choices)
        {
            // Each choice must be a pair of non-negative integers, and the second is added up as
            // its count. Pairs [1,2] and [0,3] make 5 choices, which needs a playerLevel of at
            // least 5. An empty object passes with 0.
            if (value is not JsonArray { Count: 2 } pair || IntOf(pair[0]) is not >= 0 || IntOf(pair[1]) is not { } c || c < 0) return false;
            chosen += c;
        }
        return chosen <= numbers["playerLevel"];
    }

    // The rewards of every stage of the day's objective that the points reach.
    private static (int Stage, JsonArray Rewards) StagesReached(RequestContext ctx, JsonObject? survival, int points)
    {
        var rewards = new JsonArray();
        var objectives = ctx.World.Model("con")?["survival"]?["objectives"] as JsonObject;
        // Turns the objective's number into the key used in the configuration; any other value is
        // used as the key itself. If no stages are found under it, the result is stage 0 without
        // rewards.
        var kind = IntOf(survival?["objectiveType"]) switch { 0 => "Destroy", 1 => "Kill", 2 => "Collect", _ => survival?["objectiveType"]?.ToString() ?? "" };
        var stage = 0;
        if (objectives?[kind]?["stages"] is JsonArray stages)
        {
            foreach (var s in stages)
            {
                // Stops at the first stage out of reach, so stages must be listed by rising score.
                // With scores 100, 500 and 1000, 700 points give stage 2 and the rewards of the
                // first two. A stage without a readable score counts as the highest possible and
                // ends the walk.
                if ((IntOf(s?["score"]) ?? int.MaxValue) > points) break;
                stage++;
                if (s?["rewards"] is JsonArray r)
                    foreach (var reward in r) rewards.Add(reward?.DeepClone());
            }
        }
        return (stage, rewards);
    }

    private Answer ReceiveLog(RequestContext ctx)
    {
        if (Int(ctx, "battleID") is not { } id) return NotANumber("battleID");
        // The lock covers just the ownership check; the log is parsed outside it, so a long one
        // does not hold up other requests.
        lock (_gate)
        {
            if (!_endedRuns.TryGetValue(id, out var run) || run.Account != AccountOf(ctx)) return Answer.Feedback("no finished survival run " + id);
        }
        var text = ctx.Field("log");
        try
        {
            if (JsonNode.Parse(text) is not JsonArray entries) return Answer.Feedback("log is not a list of entries");
            // Starting at the lowest long lets the first entry have any stamp. Later ones may
            // repeat the previous stamp but not go below it.
            var last = long.MinValue;
            foreach (var e in entries)
            {
                // elapsedMillis must be a JSON whole number, so "5" in quotes is refused;
                // eventType may be any single value but not an object or array.
                if (e is not JsonObject o || o["elapsedMillis"] is not JsonValue v || !v.TryGetValue<long>(out var stamp) || o["eventType"] is not JsonValue)
                    return Answer.Feedback("log entries need elapsedMillis and eventType");
                if (stamp < last) return Answer.Feedback("log stamps go back in time");
                last = stamp;
            }
        }
        catch (JsonException)
        {
            return Answer.Feedback("log is not JSON");
        }
        lock (_gate) _logs.Add((id, text));
        return Answer.Ok();
    }

    /// <summary>The price of re-roll number <paramref name="times"/> (0 first) as the configuration sets it.</summary>
    public static int ReRollCost(JsonNode? game, int times)
    {
        // With 50 coins and inflation, re-rolls 0, 1 and 3 cost 50, 100 and 400; without inflation
        // each costs 50. A missing price counts as 0.
        var coins = IntOf(game?["survivalChoiceReRollCoins"]) ?? 0;
        var inflation = game?["survivalChoiceReRollInflation"]?.GetValue<bool>() ?? false;
        return inflation ? (int)(coins * MathF.Pow(2f, times)) : coins;
    }

    private static Answer ReRoll(RequestContext ctx)
    {
        if (Int(ctx, "times") is not { } times || times is < 0 or > 30) return Answer.Feedback("times must be between 0 and 30");
        if (Int(ctx, "coins") is not { } stated) return NotANumber("coins");
        var price = ReRollCost(ctx.World.Model("con")?["game"], times);
        // The client's coins value is just compared, so a client showing an outdated price is told
        // the current one and not charged.
        if (stated != price) return Answer.Feedback("the price of this re-roll is " + price.ToString(CultureInfo.InvariantCulture) + " coins");
        if ((IntOf(ctx.World.Model("user")?["coin"]) ?? 0) < price) return Answer.Feedback("not enough coins");
        // Reads the coins again inside the update, so the price is taken from the balance as it is
        // then, not from the one checked above.
        return UserChange(ctx, u => u["coin"] = (IntOf(u["coin"]) ?? 0) - price);
    }
}

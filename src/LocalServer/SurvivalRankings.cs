using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using static LocalServer.SocialRequests;

namespace LocalServer;

/// <summary>
/// The Survival rankings and run tokens: today's and yesterday's ranking from the day table of the runs the
/// server ranked, with a few built-in riders so the lists are never empty; the player's latest and best scores;
/// and the daily refill of the run tokens on the first request of a new UTC day.
/// </summary>
public sealed class SurvivalRankings
{
    /// <summary>The tokens a player holds at least after a new UTC day began.</summary>
    public const int TokensPerDay = 1;

    private static readonly ConditionalWeakTable<LocalGameServer, SurvivalRankings> All = new();

    private static readonly (string Name, int Score)[] Riders =
    [
        ("Dune Rat", 1640), ("Sandstorm Sue", 1210), ("Rattlesnake", 930), ("Old Iron", 705), ("Mirage", 480), ("Dust Devil", 260),
    ];

    private readonly object _gate = new();
    private readonly Dictionary<int, DateTime> _refilled = [];

    public static SurvivalRankings Of(LocalGameServer server) => All.GetValue(server, _ => new SurvivalRankings());

    internal static void Register(RequestHandlers h)
    {
        h.Add("getRankingSurvival", ctx => Of(ctx.Server).Ranking(ctx));
        h.Wrap("getRanking", next => ctx => ctx.Field("type") is "survival" or "survivalYesterday" ? Of(ctx.Server).Plain(ctx) : next(ctx));
        h.Wrap("getRankingHof", next => ctx => ctx.Field("type") == "survivalHof" && ctx.Field("yearMonthIndex") == "0" ? Of(ctx.Server).MonthHof(ctx, next(ctx)) : next(ctx));
        foreach (var action in new[] { "login", "startSurvivalBattle" })
            if (h.Knows(action)) h.Wrap(action, next => ctx => Of(ctx.Server).WithRefill(ctx, next));
    }

    // The first request of a UTC day tops the tokens up; the answer then carries the new user model.
    private Answer WithRefill(RequestContext ctx, Func<RequestContext, Answer> next)
    {
        RefillIfNewDay(ctx);
        return next(ctx);
    }

    /// <summary>Tops the player's tokens up to <see cref="TokensPerDay"/> when a new UTC day began since the last look; returns whether it did.</summary>
    public bool RefillIfNewDay(RequestContext ctx)
    {
        var account = OwnId(ctx);
        var today = ctx.Server.Clock.Now.Date;
        lock (_gate)
        {
            var seen = _refilled.TryGetValue(account, out var last);
            _refilled[account] = today;
            if (!seen || last >= today) return false;
        }
        if ((IntOf(ctx.World.Model("user")?["survivalToken"]) ?? 0) >= TokensPerDay) return false;
        ctx.World.Update("user", u => u["survivalToken"] = TokensPerDay);
        return true;
    }

    private static string Day(RequestContext ctx, int daysBack)
    {
        var day = ctx.World.Model("all")?["survival"]?["day"]?.ToString() ?? "";
        if (daysBack == 0 || !DateTime.TryParse(day, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)) return daysBack == 0 ? day : "";
        return Iso(d.AddDays(-daysBack));
    }

    /// <summary>The day's list, best first: the players the server ranked and the built-in riders.</summary>
    public List<(int UserId, string Name, int Score)> Table(RequestContext ctx, int daysBack)
    {
        var ranked = SurvivalRuns.Of(ctx.Server).DayTable(Day(ctx, daysBack));
        var riders = Riders.Select((r, i) => (UserId: 3001 + i, r.Name, Score: r.Score - daysBack * 35));
        return ranked.Concat(riders).OrderByDescending(r => r.Score).ThenBy(r => r.UserId).ToList();
    }

    private static JsonObject Row(RequestContext ctx, (int UserId, string Name, int Score) r, int position)
    {
        JsonObject row = r.UserId == OwnId(ctx) ? Profiles.User(ctx, r.UserId, "userRank") : new JsonObject
        {
            ["$type"] = "userRank", ["userID"] = r.UserId, ["name"] = r.Name, ["rank"] = 1 + r.UserId % 5,
        };
        row["position"] = position;
        row["score"] = r.Score;
        return row;
    }

    private (JsonArray Rows, JsonObject? Own) Page(RequestContext ctx, int daysBack, int offset, int chunk)
    {
        var table = Table(ctx, daysBack);
        var rows = new JsonArray();
        for (var i = offset; i < Math.Min(table.Count, offset + chunk); i++) rows.Add(Row(ctx, table[i], i + 1));
        var me = OwnId(ctx);
        var own = table.FindIndex(r => r.UserId == me);
        // A player without a run that day still gets their own row: unplaced (position 0) with score 0.
        return (rows, own < 0 ? Row(ctx, (me, "", 0), 0) : Row(ctx, table[own], own + 1));
    }

    private static bool Paging(RequestContext ctx, out int offset, out Answer? bad)
    {
        bad = null;
        if (!Args.Int(ctx, "offset", out offset, out var wrong))
        {
            bad = wrong;
            return false;
        }
        if (offset >= 0) return true;
        bad = Answer.Feedback("offset below 0: " + offset.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private Answer Plain(RequestContext ctx)
    {
        if (!Paging(ctx, out var offset, out var bad)) return bad!;
        var type = ctx.Field("type");
        var chunk = ctx.Server.Options.RankingChunkSize;
        var (rows, own) = Page(ctx, type == "survival" ? 0 : 1, offset, chunk);
        return Answer.Ok(new JsonObject { ["type"] = type, ["chunkSize"] = chunk, ["ranking"] = rows, ["player"] = own });
    }

    private Answer Ranking(RequestContext ctx)
    {
        var mode = ctx.Field("mode");
        if (mode is not ("hub" or "overview" or "end")) return Answer.Feedback("unknown Survival ranking mode: " + mode);
        if (!Paging(ctx, out var offset, out var bad)) return bad!;
        var chunk = ctx.Server.Options.RankingChunkSize;
        var (rows, own) = Page(ctx, 0, offset, chunk);
        var runs = SurvivalRuns.Of(ctx.Server);
        var me = OwnId(ctx);
        return Answer.Ok(new JsonObject
        {
            ["type"] = "survival", ["chunkSize"] = chunk, ["ranking"] = rows, ["player"] = own,
            ["scores"] = new JsonObject { ["latest"] = runs.LatestScore(me), ["bestMonth"] = runs.BestSince(me, MonthOf(Day(ctx, 0))) },
        });
    }

    // The running month's hall of fame: each player's best day of the month, the riders' month beside them.
    private Answer MonthHof(RequestContext ctx, Answer shaped)
    {
        if (shaped.Result is not JsonObject result || !Paging(ctx, out var offset, out _)) return shaped;
        var ranked = SurvivalRuns.Of(ctx.Server).BestOfDays(MonthOf(Day(ctx, 0)));
        var table = ranked.Concat(Riders.Select((r, i) => (UserId: 3001 + i, r.Name, Score: r.Score + 120)))
            .OrderByDescending(r => r.Score).ThenBy(r => r.UserId).ToList();
        var chunk = ctx.Server.Options.RankingChunkSize;
        var rows = new JsonArray();
        for (var i = offset; i < Math.Min(table.Count, offset + chunk); i++) rows.Add(Row(ctx, table[i], i + 1));
        var leaders = new JsonArray();
        for (var i = 0; i < Math.Min(3, table.Count); i++) leaders.Add(Row(ctx, table[i], i + 1));
        var own = table.FindIndex(r => r.UserId == OwnId(ctx));
        result["ranking"] = rows;
        result["leaders"] = leaders;
        result["player"] = own < 0 ? null : Row(ctx, table[own], own + 1);
        return shaped;
    }

    private static string MonthOf(string day) => day.Length >= 7 ? day[..7] : day;
}

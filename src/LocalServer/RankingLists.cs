using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The ranking lists the server pages through: each kind a generated list of players or clubs with the
/// player's own place in it, served a chunk at a time from the requested offset.
/// </summary>
internal static class RankingLists
{
    /// <summary>A list: how many rows, whether they are clubs, the own place (0: not placed) and a seed for its names and scores.</summary>
    internal sealed record ListShape(int Count, bool Clubs, int OwnPosition, int Seed);

    public const int HofMonths = 6;

    public static ListShape ForKind(string type, int monthIndex, int happeningId) => type switch
    {
        "battle" => new(10_000, false, 4321, 1),
        "town" => new(10_000, false, 0, 2),
        "challenge" => new(10_000, false, 2, 3),
        "survival" => new(500, false, 12, 4),
        "survivalYesterday" => new(480, false, 15, 5),
        "group" => new(300, true, 3, 6),
        "hof" => new(1000 + 250 * monthIndex, false, monthIndex == 0 ? 1 : 40 + monthIndex, 10 + monthIndex),
        "groupHof" => new(120 + 20 * monthIndex, true, monthIndex == 0 ? 3 : 0, 20 + monthIndex),
        "survivalHof" => new(200 + 10 * monthIndex, false, 0, 30 + monthIndex),
        "happening" => new(500, false, 7, 40 + happeningId),
        "groupHappening" => new(120, true, 2, 40 + happeningId),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a ranking kind"),
    };

    /// <summary>The months of the hall of fame, the running one first, as "yyyy-MM".</summary>
    public static JsonArray Months(DateTime now)
    {
        var months = new JsonArray();
        var first = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < HofMonths; i++) months.Add(first.AddMonths(-i).ToString("yyyy-MM", CultureInfo.InvariantCulture));
        return months;
    }

    public static DateTime MonthEnd(DateTime now) => new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1);

    /// <summary>The page of <paramref name="chunkSize"/> rows from <paramref name="offset"/>, the own row and the first three.</summary>
    public static JsonObject Page(RequestContext ctx, string type, ListShape shape, int offset, int chunkSize, bool withLeaders)
    {
        var rows = new JsonArray();
        for (var p = offset + 1; p <= Math.Min(shape.Count, offset + chunkSize); p++) rows.Add(Row(ctx, shape, p));
        var result = new JsonObject { ["type"] = type, ["chunkSize"] = chunkSize, ["ranking"] = rows, ["player"] = Own(ctx, shape) };
        if (withLeaders)
        {
            var leaders = new JsonArray();
            for (var p = 1; p <= Math.Min(3, shape.Count); p++) leaders.Add(Row(ctx, shape, p));
            result["leaders"] = leaders;
        }
        return result;
    }

    private static JsonObject? Own(RequestContext ctx, ListShape shape)
    {
        if (!shape.Clubs)
        {
            var me = Profiles.User(ctx, Profiles.OwnUserID(ctx), "userRank");
            if (Profiles.OwnGroupID(ctx) is > 0 and var club && Profiles.Group(ctx, club, "group") is { } mine) me["group"] = mine;
            return Placed(me, shape.OwnPosition, shape);
        }
        var own = Profiles.OwnGroupID(ctx);
        return own > 0 && Profiles.Group(ctx, own, "groupRank") is { } g ? Placed(g, shape.OwnPosition, shape) : null;
    }

    private static JsonObject Row(RequestContext ctx, ListShape shape, int position)
    {
        if (position == shape.OwnPosition && Own(ctx, shape) is { } own) return own;
        JsonObject row;
        if (shape.Clubs)
        {
            row = Club(position);
            row["$type"] = "groupRank";
            row["groupID"] = FirstClubId + shape.Seed * ClubsPerList + position;
        }
        else
        {
            var (name, rank) = Rider(shape.Seed, position);
            row = new JsonObject
            {
                ["$type"] = "userRank", ["userID"] = FirstRiderId + shape.Seed * RidersPerList + position, ["name"] = name, ["rank"] = rank,
                // Every player has a look; the generated riders wear the own user's.
                ["image"] = ctx.World.Model("user")?["image"]?.DeepClone(),
            };
        }
        return Placed(row, position, shape);
    }

    private const int FirstClubId = 20_000;
    private const int ClubsPerList = 1000;

    private static JsonObject Club(int position)
    {
        var n = position.ToString(CultureInfo.InvariantCulture);
        return new JsonObject
        {
            // A name with markup must show as it is written.
            ["name"] = position == 5 ? "<b>Loud</b> Club " + n : "Club " + n,
            ["bossName"] = "Boss " + n, ["numMembers"] = 1 + position * 7 % 20,
            ["image"] = string.Join('.', position % 4, position % 9, position % 5, 0, position % 6),
        };
    }

    /// <summary>The club a ranking lists under this id (name, boss, members, emblem), so its row can be opened; null for any other id.</summary>
    public static JsonObject? RankedClub(int groupID)
    {
        var n = groupID - FirstClubId;
        if (n < ClubsPerList) return null;
        var position = n % ClubsPerList;
        if (position < 1) return null;
        var club = Club(position);
        club["groupID"] = groupID;
        return club;
    }

    private const int FirstRiderId = 1_000_000;
    private const int RidersPerList = 20_000;

    private static (string Name, int Rank) Rider(int seed, int position) =>
        // A name with markup must show as it is written.
        (position == 5 ? "<color=red>Loud</color> Rider " + position.ToString(CultureInfo.InvariantCulture)
            : "Rider " + (seed * RidersPerList + position).ToString(CultureInfo.InvariantCulture), 1 + position % 5);

    /// <summary>The rider a ranking lists under this id, so the row's player can be opened; null for any other id.</summary>
    public static (string Name, int Rank)? RankedRider(int userID)
    {
        var n = userID - FirstRiderId;
        if (n < RidersPerList) return null;
        var (seed, position) = (n / RidersPerList, n % RidersPerList);
        return position >= 1 && position <= 10_000 ? Rider(seed, position) : null;
    }

    private static JsonObject Placed(JsonObject row, int position, ListShape shape)
    {
        row["position"] = position;
        row["score"] = position <= 0 ? 0 : (shape.Count - position + 1) * 3 + shape.Seed;
        return row;
    }
}

/*
 * Works out a generated club from its id by plain arithmetic, so the same id gives the same name,
 * size, image and points on each call and no club list is stored. Profile builds the short form,
 * which Search scores, filters and sorts, and which Detailed extends with a member list and the
 * viewer's own application state. AcceptAsync copies the detailed form into the account's "group"
 * model and pushes it to the player. The mutable state here is the pending applications and the
 * next id for a created club, held in memory under one lock; club models themselves live in the
 * account's world.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The clubs of the server beside the players' own: a generated list of a few hundred that the club search
/// pages through, their pending applications, and the scripted answers to an application (accept).
/// </summary>
public sealed class ClubWorld
{
    public const int FirstGeneratedId = 1000;
    public const int GeneratedCount = 300;
    /// <summary>
    /// Lies above the generated range, which ends at 1299, so IsGenerated is false for ids handed
    /// out from here.
    /// </summary>
    private const int FirstCreatedId = 5000;

    private static readonly string[] Adjectives =
        ["Iron", "Black", "Steel", "Rusty", "Silver", "Thunder", "Desert", "Night", "Chrome", "Wild", "Storm", "Red"];
    private static readonly string[] Nouns =
        ["Riders", "Wolves", "Eagles", "Ravens", "Vipers", "Outlaws", "Hounds", "Falcons", "Nomads", "Kings", "Saints", "Ghosts", "Bulls", "Foxes", "Crows"];

    private readonly LocalGameServer _server;
    /// <summary>
    /// Guards _applications, the sets inside it and _nextCreatedId; hold it for any access to them.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<int, HashSet<int>> _applications = new();
    private int _nextCreatedId = FirstCreatedId;

    internal ClubWorld(LocalGameServer server) => _server = server;

    public static bool IsGenerated(int groupID) => groupID >= FirstGeneratedId && groupID < FirstGeneratedId + GeneratedCount;

    /// <summary>The name of generated club <paramref name="groupID"/>: unique, adjective, noun and number.</summary>
    public static string GeneratedName(int groupID)
    {
        var i = groupID - FirstGeneratedId;
        // The adjective moves with each id and the noun with each twelfth: id 1013 has i = 13 and
        // gives "Black Wolves 14". The 12 × 15 word pairs repeat after 180 clubs, so the number is
        // what keeps names unique. An id below the range can produce a negative index and throw.
        return Adjectives[i % Adjectives.Length] + " " + Nouns[i / Adjectives.Length % Nouns.Length] + " " + (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Generated clubs take applications, except every fifth.</summary>
    public static bool IsSearching(int groupID) => (groupID - FirstGeneratedId) % 5 != 4;

    /// <summary>
    /// Ranges from 3 to 20; club 1000 has 7000 % 18 = 16, so 19 members.
    /// </summary>
    private static int Members(int groupID) => 3 + (groupID * 7 % 18);

    private static string Image(int groupID) =>
        string.Join('.', (groupID % 4).ToString(CultureInfo.InvariantCulture), (groupID % 16).ToString(CultureInfo.InvariantCulture),
            (groupID % 8).ToString(CultureInfo.InvariantCulture), "0", "0");

    internal int NewClubId()
    {
        lock (_gate) return _nextCreatedId++;
    }

    public bool HasApplied(int groupID, int userID)
    {
        lock (_gate) return _applications.TryGetValue(groupID, out var set) && set.Contains(userID);
    }

    public IReadOnlyList<int> Applicants(int groupID)
    {
        // Copies the set while the lock is held, so the caller can walk the list while
        // applications change.
        lock (_gate) return _applications.TryGetValue(groupID, out var set) ? [.. set] : [];
    }

    internal void Apply(int groupID, int userID)
    {
        lock (_gate)
        {
            if (!_applications.TryGetValue(groupID, out var set)) _applications[groupID] = set = [];
            // A set, so applying twice leaves one entry.
            set.Add(userID);
        }
    }

    internal bool Withdraw(int groupID, int userID)
    {
        // True only if the application was pending. An emptied set stays in the dictionary, which
        // the readers treat like a missing one.
        lock (_gate) return _applications.TryGetValue(groupID, out var set) && set.Remove(userID);
    }

    /// <summary>A generated club as a search row or as a profile ("$type" given, or none).</summary>
    public static JsonObject Profile(int groupID, string? type)
    {
        var n = Members(groupID);
        var profile = new JsonObject();
        if (type != null) profile["$type"] = type;
        profile["groupID"] = groupID;
        profile["name"] = GeneratedName(groupID);
        profile["bossName"] = "Boss " + groupID.ToString(CultureInfo.InvariantCulture);
        profile["numMembers"] = n;
        profile["image"] = Image(groupID);
        return profile;
    }

    /// <summary>The full profile of a generated club, as the given player sees it.</summary>
    public JsonObject Detailed(int groupID, int viewerID)
    {
        var p = Profile(groupID, null);
        var n = Members(groupID);
        var members = new JsonObject();
        for (var k = 0; k < n; k++)
        {
            // Leaves 100 ids per club, and a club has at most 20 members, so ids of different
            // generated clubs never collide: club 1000 uses 100000 to 100018.
            var id = groupID * 100 + k;
            members[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["userID"] = id, ["name"] = k == 0 ? "Boss " + groupID.ToString(CultureInfo.InvariantCulture) : "Rider " + id.ToString(CultureInfo.InvariantCulture),
                ["rank"] = 1 + k % 5, ["groupRank"] = k == 0 ? 1 : k < 3 ? 3 + k : 7, ["online"] = k % 3 == 0, ["applicant"] = false,
            };
        }
        p["members"] = members;
        p["level"] = 1 + groupID % 2;
        p["xp"] = groupID % 900;
        p["rankPoints"] = RankPoints(groupID);
        p["profileText"] = "We ride at dawn. Club " + (groupID - FirstGeneratedId + 1).ToString(CultureInfo.InvariantCulture) + ".";
        p["searching"] = IsSearching(groupID);
        p["applying"] = HasApplied(groupID, viewerID);
        p["groupWarsTotal"] = groupID % 9;
        // Evaluated left to right, so wins are at most half of the total: club 1007 has 8 wars and
        // 4 wins.
        p["groupWarsWon"] = groupID % 9 / 2;
        p["happeningWins"] = groupID % 3;
        p["achievements"] = new JsonArray(new JsonObject { ["acvId"] = 1, ["stage"] = 1 });
        return p;
    }

    /// <summary>
    /// Falls by 10 per id, from 5000 for club 1000 to 2010 for club 1299, so generated clubs never
    /// tie with each other.
    /// </summary>
    private static int RankPoints(int groupID) => 5000 - (groupID - FirstGeneratedId) * 10;

    /// <summary>One chunk of the clubs whose name holds the term (letter case ignored), best first.</summary>
    public JsonObject Search(RequestContext ctx, string term, int offset, int chunkSize)
    {
        var rows = new JsonArray();
        var matching = new List<JsonObject>();
        var own = Profiles.OwnGroupID(ctx);
        // Each club's score is its own points, whichever row it lands on.
        if (own > 0 && Profiles.Group(ctx, own, "groupScore") is { } mine)
        {
            mine["score"] = TownRequests.Int(ctx.World.Model("group")?["rankPoints"], 0);
            matching.Add(mine);
        }
        for (var id = FirstGeneratedId; id < FirstGeneratedId + GeneratedCount; id++)
        {
            // After AcceptAsync the player's own club can carry a generated id; without this skip
            // it would be listed a second time with the generated score.
            if (id == own) continue;
            var p = Profile(id, "groupScore");
            p["score"] = RankPoints(id);
            matching.Add(p);
        }
        // The player's own club must match the term too. Ties on score go to the lower id, which
        // keeps the order stable from one chunk to the next.
        var hits = matching.Where(p => TownRequests.Str(p["name"]).Contains(term, StringComparison.OrdinalIgnoreCase))
            .OrderByDescending(p => TownRequests.Int(p["score"], 0)).ThenBy(p => TownRequests.Int(p["groupID"], 0)).ToList();
        // A negative offset counts as 0, and one past the last hit gives an empty chunk.
        foreach (var p in hits.Skip(Math.Max(0, offset)).Take(chunkSize)) rows.Add(p);
        return new JsonObject { ["groups"] = rows, ["chunkSize"] = chunkSize };
    }

    /// <summary>
    /// The club takes the player's application: the player becomes a member of that generated club, whose model
    /// is pushed with the "groupJoinedEvent". Returns how many sockets got it.
    /// </summary>
    public Task<int> AcceptAsync(Account account, int groupID)
    {
        ArgumentNullException.ThrowIfNull(account);
        // Checked before anything changes, so a rejected id leaves applications and the model as
        // they were.
        if (!IsGenerated(groupID)) throw new ArgumentOutOfRangeException(nameof(groupID), groupID, "not a generated club");
        // The result is ignored: acceptance also works when no application was pending.
        Withdraw(groupID, account.UserId);
        var detailed = Detailed(groupID, account.UserId);
        var user = account.World.Model("user");
        var members = detailed["members"]!.AsObject();
        // Values are cloned because a JSON node can have only one parent.
        members[account.UserId.ToString(CultureInfo.InvariantCulture)] = new JsonObject
        {
            ["userID"] = account.UserId, ["name"] = user?["name"]?.DeepClone(), ["rank"] = user?["rank"]?.DeepClone(),
            ["image"] = user?["image"]?.DeepClone(), ["groupRank"] = 7, ["online"] = true, ["applicant"] = false,
            ["dtJoin"] = Args.Time(0),
        };
        var club = account.World.Update("group", g =>
        {
            // Kept across the Clear, since Update adds one to the version it finds afterwards. If
            // it were lost, the count would start again at 1.
            var version = g["version"]?.DeepClone();
            g.Clear();
            foreach (var (k, v) in detailed) g[k] = v?.DeepClone();
            // Counts the new member as well, replacing the generated figure: 19 becomes 20 for
            // club 1000.
            g["numMembers"] = members.Count;
            g["applying"] = false;
            g["applicants"] = new JsonArray();
            g["userRights"] = 129;
            g["version"] = version;
        });
        return _server.Accounts.PushAsync(account,
            new JsonObject { ["$type"] = "modelsEvent", ["group"] = club },
            new JsonObject { ["$type"] = "groupJoinedEvent", ["name"] = detailed["name"]?.DeepClone() });
    }

    /// <summary>Starts or ends the club war of the account's club (applications cannot be decided during one).</summary>
    public Task<int> SetWarAsync(Account account, bool atWar)
    {
        ArgumentNullException.ThrowIfNull(account);
        // The war is taken from the server's shared world, not from the account's club, and cloned
        // to detach it from its parent.
        var war = _server.World.Model("group")?["groupWar"]?.DeepClone();
        var club = account.World.Update("group", g =>
        {
            if (!atWar) g.Remove("groupWar");
            else if (war != null) g["groupWar"] = war;
        });
        return _server.Accounts.PushAsync(account, new JsonObject { ["$type"] = "modelsEvent", ["group"] = club });
    }
}

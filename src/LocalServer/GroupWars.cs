/*
 * Runs scripted club wars as a chain of callbacks on the server's clock. Start schedules the first
 * war; when it falls due, StartWars writes a war into the group model of each registered account,
 * books its opponent attacks and its end, and schedules the next round. Attacks, finished battles
 * and test helpers then edit the war inside that group model and push the model to the account.
 * Each delayed callback carries the war id and checks it against the model, so one that outlives
 * its war changes nothing. End removes the war and keeps its result in a shared list, which the
 * wrapped request handlers read alongside the live model.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>How the club wars run on the world clock; tests shorten them to watch a whole war.</summary>
/// <param name="Lead">From the server's start (and from each war's end) to the next war.</param>
/// <param name="Duration">How long a war lasts; the constants the server sends say the same.</param>
/// <param name="OpponentEvery">How often the opponent club takes a sector; null: never.</param>
public sealed record GroupWarTimes(TimeSpan Lead, TimeSpan Duration, TimeSpan? OpponentEvery = null);

/// <summary>
/// The club wars over the world clock: the all model names the next war; at its time a war starts for each
/// registered club (ten sectors 200..209 held by non-player factions and the opponent's riders); the opponent
/// takes sectors now and then, the player's own won attacks take them for the club; at the war's end it
/// leaves the club model, the result is kept for the lists and a "groupWarEndEvent" carries it.
/// </summary>
public sealed class GroupWars
{
    /// <summary>
    /// FirstSector and Sectors also bound the test in OnBattleStarted, so a battle on sector 199 or
    /// 210 is not a war battle. OpponentID must match between Rider, IsOpponents and the winner
    /// written by Info.
    /// </summary>
    public const int FirstSector = 200, Sectors = 10, OpponentID = 88;
    /// <summary>
    /// NewWar indexes this for sectors 0 to 5, so it needs at least as many entries as that method
    /// has non-player sectors.
    /// </summary>
    private static readonly string[] Factions = ["lobos", "lobos", "lobos", "lobos", "lobos", "lobos"];

    private readonly LocalGameServer _server;
    /// <summary>
    /// Guards _finished and _next, which clock callbacks write and request handlers read.
    /// _nextWarID is outside it and is changed with Interlocked instead.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<JsonObject> _finished = [];
    /// <summary>
    /// Incremented before use, so the first war gets 101. Ids therefore stay clear of 0, which
    /// IsWar and OnBattleStarted read as "no war".
    /// </summary>
    private int _nextWarID = 100;
    private DateTime _next;

    internal GroupWars(LocalGameServer server) => _server = server;

    /// <summary>
    /// Null means scripted wars are off: Start schedules nothing and the wrapped list request keeps
    /// the inner handler's answer.
    /// </summary>
    public GroupWarTimes? Times => _server.Options.GroupWars;

    /// <summary>Results of the wars that ended, newest first.</summary>
    public IReadOnlyList<JsonObject> Finished
    {
        // Hands out deep clones, because a JsonNode can have only one parent: callers can put a
        // result straight into an answer, and changing it leaves the kept one alone.
        get { lock (_gate) return _finished.Select(f => (JsonObject)f.DeepClone()).ToList(); }
    }

    public DateTime NextWar
    {
        get { lock (_gate) return _next; }
    }

    /// <summary>Takes the fixture's war away and schedules the first one (only with <see cref="LocalGameServerOptions.GroupWars"/>).</summary>
    internal void Start()
    {
        if (Times is not { } t) return;
        var w = _server.World;
        if (w.Has("group"))
            w.Update("group", g =>
            {
                g.Remove("groupWar");
                g.Remove("groupWarRegistration");
            });
        if (w.Has("con"))
            w.Update("con", c =>
            {
                // The client is told the same length the clock uses, in whole seconds and at least
                // 1, so a test war of 200 ms is sent as 1.
                if (c["game"] is JsonObject game) game["groupWarMaxDuration"] = (int)Math.Max(1, t.Duration.TotalSeconds);
            });
        Schedule(_server.Clock.Now + t.Lead);
    }

    /// <summary>
    /// Records the time, announces it in the "all" model, and only then books StartWars. StartWars
    /// calls back here at its end, which is what keeps the wars recurring.
    /// </summary>
    private void Schedule(DateTime when)
    {
        lock (_gate) _next = when;
        if (_server.World.Has("all"))
            _server.World.Update("all", a => a["groupWarSchedule"] = new JsonObject { ["dt"] = BattleMaker.Time(when), ["soon"] = true });
        _ = _server.PushModelsEventAsync("all");
        _server.Clock.At(when, StartWars);
    }

    private void StartWars()
    {
        var t = Times!;
        // Read once, so all wars of this round share one start and one end, and the next round is
        // counted from the same moment.
        var now = _server.Clock.Now;
        foreach (var account in _server.Accounts.All)
        {
            // The registration is the ticket for one war: an account without it, or without a
            // club, is passed over. It is removed below, so a club has to register again for the
            // next round.
            if (account.World.Model("group")?["groupWarRegistration"] is null || account.ClubId <= 0) continue;
            var warID = Interlocked.Increment(ref _nextWarID);
            var group = account.World.Update("group", g =>
            {
                g.Remove("groupWarRegistration");
                g["groupWar"] = NewWar(warID, now, account);
            });
            _ = _server.Accounts.PushAsync(account, new JsonObject { ["$type"] = "modelsEvent", ["group"] = group });
            _server.Log("club war " + warID.ToString(CultureInfo.InvariantCulture) + " started for club " + account.ClubId.ToString(CultureInfo.InvariantCulture));
            // The callbacks capture the war id rather than the war object, since by the time they
            // run the group may hold another war or none.
            _server.Clock.At(now + t.Duration, () => End(account, warID));
            // A zero interval has to be kept out, as the loop below would never advance. The first
            // attack comes one interval into the war and none falls on its end: with a length of
            // 900 s and an interval of 120 s they run at 120, 240 and so on to 840, seven in all.
            if (t.OpponentEvery is { } every && every > TimeSpan.Zero)
                for (var at = now + every; at < now + t.Duration; at += every)
                    _server.Clock.At(at, () => OpponentAttacks(account, warID));
        }
        // The next round is booked even when no club was registered. With a lead of 120 s and a
        // length of 900 s, rounds start 1020 s apart.
        Schedule(now + t.Duration + t.Lead);
    }

    private static JsonObject NewWar(int warID, DateTime now, Account account)
    {
        // Sectors 200 to 205 go to non-player factions and 206 to 209 to riders 2007 to 2010,
        // named Crow 1 to Crow 4. Points rise by 5 per sector, from 10 for the first to 55 for the
        // last. The sectors the opponent holds at the start earn it nothing: both scores begin at
        // 0 and grow only by conquest.
        var sectors = new JsonArray();
        for (var i = 0; i < Sectors; i++)
        {
            var id = FirstSector + i;
            JsonObject owner = i < 6
                ? new JsonObject { ["$type"] = "npc", ["faction"] = Factions[i] }
                : Rider(2001 + i, "Crow " + (i - 5).ToString(CultureInfo.InvariantCulture));
            sectors.Add(new JsonObject
            {
                ["sectorID"] = id, ["owner"] = owner, ["skin"] = "default", ["points"] = 10 + i * 5,
                // Garrisons are written with attack types, as the battle maker reads them.
                ["units"] = new JsonObject { ["trooper"] = 3 + i, ["engineer"] = 1 + i % 3 },
                ["positions"] = new JsonObject { ["trooper"] = 0, ["engineer"] = 1 },
                ["dtConquer"] = BattleMaker.Time(now),
            });
        }
        return new JsonObject
        {
            ["warID"] = warID, ["dtStart"] = BattleMaker.Time(now), ["opponent"] = Opponent(),
            ["points"] = 0, ["opponentPoints"] = 0, ["sectors"] = sectors,
        };
    }

    /// <summary>
    /// Builds a new object on each call, since a JsonNode cannot sit in two trees. Callers that
    /// need it without "$type" strip that key from their own copy.
    /// </summary>
    private static JsonObject Opponent() => new()
    {
        ["$type"] = "group", ["groupID"] = OpponentID, ["name"] = "Night Crows", ["bossName"] = "Crow", ["numMembers"] = 12, ["image"] = "1.8.7.5.0",
    };

    /// <summary>
    /// The nested group id is what marks a sector as the opponent's in IsOpponents; an owner
    /// written without it would be attacked by its own side.
    /// </summary>
    private static JsonObject Rider(int userID, string name) => new()
    {
        ["$type"] = "user", ["userID"] = userID, ["name"] = name, ["rank"] = 3, ["groupRank"] = 7, ["image"] = RiderLook(userID),
        ["group"] = new JsonObject { ["$type"] = "group", ["groupID"] = OpponentID, ["name"] = "Night Crows", ["image"] = "1.8.7.5.0" },
    };

    /// <summary>An opponent rider's look (the look's JSON text, as the server sends every player's): varied by id, some elite and with happening wins.</summary>
    internal static string RiderLook(int userID) =>
        new JsonObject
        {
            ["body"] = userID % 2 == 0 ? 1 : 5, ["tattoo"] = 0, ["legs"] = 20 + userID % 2, ["shirt"] = 30 + userID % 2, ["accessory"] = 0,
            ["mask"] = (userID % 3) switch { 0 => 0, 1 => 2, _ => 3 }, ["glasses"] = userID % 3 == 0 ? 40 : 0, ["vest"] = userID % 2 == 0 ? 70 : 0,
            ["hair"] = 10 + userID % 2, ["elite"] = userID % 5 == 0 ? 1 : 0, ["happeningWins"] = userID % 10,
        }.ToJsonString();

    /// <summary>
    /// Null when there is no war, no sector list or no match. A sector without a readable id counts
    /// as -1, which matches none of the war's sectors.
    /// </summary>
    private static JsonObject? Sector(JsonObject group, int sectorID) =>
        (group["groupWar"]?["sectors"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(s => TownRequests.Int(s["sectorID"], -1) == sectorID);

    /// <summary>
    /// The guard for delayed callbacks: a group without a war reads as 0, which no issued id
    /// equals, and a later war has a different id.
    /// </summary>
    private static bool IsWar(JsonObject group, int warID) => TownRequests.Int(group["groupWar"]?["warID"], 0) == warID;

    /// <summary>Changes one sector of the account's running war and pushes the club model; false without such a war or sector.</summary>
    public async Task<bool> ChangeSectorAsync(Account account, int sectorID, Action<JsonObject, JsonObject> change)
    {
        ArgumentNullException.ThrowIfNull(account);
        // Set inside the update callback and read after it, so an unknown sector or a missing war
        // leads to no push and a false result.
        var found = false;
        var group = account.World.Update("group", g =>
        {
            if (Sector(g, sectorID) is not { } s) return;
            found = true;
            // The callback gets the whole group first and the sector second, so it can also change
            // the war's score.
            change(g, s);
        });
        if (found) await _server.Accounts.PushAsync(account, new JsonObject { ["$type"] = "modelsEvent", ["group"] = group });
        return found;
    }

    /// <summary>A clubmate (<paramref name="memberID"/>) takes the sector for the club.</summary>
    public Task<bool> ClubmateTakesAsync(Account account, int memberID, int sectorID) =>
        ChangeSectorAsync(account, sectorID, (g, s) =>
        {
            // Members are keyed by their id as text. An id that is not in the list still takes the
            // sector, under the name "Rider".
            var member = g["members"]?[memberID.ToString(CultureInfo.InvariantCulture)];
            s["owner"] = new JsonObject
            {
                ["$type"] = "user", ["userID"] = memberID, ["name"] = member?["name"]?.DeepClone() ?? "Rider", ["rank"] = 1,
                ["image"] = member?["image"]?.DeepClone(), ["groupRank"] = member?["groupRank"]?.DeepClone(),
                ["group"] = new JsonObject { ["$type"] = "group", ["groupID"] = g["groupID"]?.DeepClone(), ["name"] = g["name"]?.DeepClone() },
            };
            s["dtConquer"] = BattleMaker.Time(_server.Clock.Now);
            // Conquest only adds to the taker's score; the side that loses the sector keeps the
            // points it had earned.
            g["groupWar"]!["points"] = TownRequests.Int(g["groupWar"]!["points"], 0) + TownRequests.Int(s["points"], 0);
        });

    /// <summary>The sector's defence changes (other units or positions).</summary>
    public Task<bool> SetDefenceAsync(Account account, int sectorID, JsonObject units, JsonObject positions) =>
        ChangeSectorAsync(account, sectorID, (_, s) =>
        {
            // Cloned because the caller's objects may already belong to another tree, and a node
            // with a parent cannot be assigned to a second one.
            s["units"] = units.DeepClone();
            s["positions"] = positions.DeepClone();
        });

    private void OpponentAttacks(Account account, int warID)
    {
        var now = _server.Clock.Now;
        var changed = false;
        var group = account.World.Update("group", g =>
        {
            if (!IsWar(g, warID) || g["groupWar"]?["sectors"] is not JsonArray sectors) return;
            // Non-player sectors first, so a sector the club took stays its own a while.
            var open = sectors.OfType<JsonObject>().Where(s => !IsOpponents(s) && !Busy(s, now)).ToList();
            // Takes the first non-player sector in list order, and a club's sector only once no
            // non-player one is open. Sectors under battle were filtered out above, so a running
            // fight is not decided from outside.
            var target = open.FirstOrDefault(s => (string?)s["owner"]?["$type"] == "npc") ?? open.FirstOrDefault();
            if (target == null) return;
            // Uses the same numbering as NewWar, so a sector keeps its rider id: 203 gives 2004.
            target["owner"] = Rider(2001 + TownRequests.Int(target["sectorID"], 0) % 10, "Crow raider");
            target["dtConquer"] = BattleMaker.Time(now);
            g["groupWar"]!["opponentPoints"] = TownRequests.Int(g["groupWar"]!["opponentPoints"], 0) + TownRequests.Int(target["points"], 0);
            changed = true;
        });
        // When the war is over or no sector was open, nothing changed and nothing is pushed.
        if (changed) _ = _server.Accounts.PushAsync(account, new JsonObject { ["$type"] = "modelsEvent", ["group"] = group });
    }

    /// <summary>
    /// Non-player owners have no group, so their id reads as 0 and they count as open to attack.
    /// </summary>
    private static bool IsOpponents(JsonObject sector) => TownRequests.Int(sector["owner"]?["group"]?["groupID"], 0) == OpponentID;

    /// <summary>
    /// A missing or unreadable end time counts as no battle. The text is read as UTC, and a battle
    /// ending exactly now is no longer busy.
    /// </summary>
    private static bool Busy(JsonObject sector, DateTime now) =>
        sector["dtBattleEnd"]?.ToString() is { } end && DateTime.TryParse(end, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) && t > now;

    /// <summary>A started battle on a war sector: the sector shows it running; at its end a won battle takes the sector.</summary>
    internal JsonObject? OnBattleStarted(Account account, JsonObject live)
    {
        var sectorID = TownRequests.Int(live["sectorID"], 0);
        var battleID = TownRequests.Int(live["battleID"], 0);
        // A battle without a sector id reads as 0 and drops out here, so ordinary battles pass
        // through untouched; null tells the startBattle wrapper to leave the answer's models
        // alone.
        if (sectorID is < FirstSector or >= FirstSector + Sectors) return null;
        var warID = TownRequests.Int(account.World.Model("group")?["groupWar"]?["warID"], 0);
        if (warID == 0) return null;
        // The same end time is shown in the sector and used for the callback, which runs one
        // millisecond after it.
        var end = _server.Clock.Now + _server.Battles.Length;
        var group = account.World.Update("group", g =>
        {
            if (Sector(g, sectorID) is { } s) s["dtBattleEnd"] = BattleMaker.Time(end);
        });
        _server.Clock.At(end + TimeSpan.FromMilliseconds(1), () => OnBattleEnded(account, warID, sectorID, battleID));
        return group;
    }

    private void OnBattleEnded(Account account, int warID, int sectorID, int battleID)
    {
        // Winner 1 is the attacking player. A battle without a record reads as 0 and counts as not
        // won.
        var won = TownRequests.Int(_server.Battles.Record(battleID)?["winner"], 0) == 1;
        var user = account.World.Model("user");
        var group = account.World.Update("group", g =>
        {
            if (!IsWar(g, warID) || Sector(g, sectorID) is not { } s) return;
            // The mark is cleared whether the battle was won or lost; otherwise the sector would
            // still carry the end time of a battle that is over.
            s.Remove("dtBattleEnd");
            if (!won) return;
            s["owner"] = new JsonObject
            {
                ["$type"] = "user", ["userID"] = user?["userID"]?.DeepClone(), ["name"] = user?["name"]?.DeepClone(), ["rank"] = user?["rank"]?.DeepClone(),
                ["image"] = user?["image"]?.DeepClone(),
                ["group"] = new JsonObject { ["$type"] = "group", ["groupID"] = g["groupID"]?.DeepClone(), ["name"] = g["name"]?.DeepClone() },
            };
            s["dtConquer"] = BattleMaker.Time(_server.Clock.Now);
            g["groupWar"]!["points"] = TownRequests.Int(g["groupWar"]!["points"], 0) + TownRequests.Int(s["points"], 0);
        });
        _ = _server.Accounts.PushAsync(account, new JsonObject { ["$type"] = "modelsEvent", ["group"] = group });
    }

    private void End(Account account, int warID)
    {
        // Stays null when the group no longer holds this war; the method then returns without
        // recording or announcing anything.
        JsonObject? info = null;
        var group = account.World.Update("group", g =>
        {
            if (!IsWar(g, warID) || g["groupWar"] is not JsonObject war) return;
            // The club has to be strictly ahead, so a tie, 0 to 0 included, goes to the opponent.
            // Info applies the same test for the winner it records, and the two must agree.
            var won = TownRequests.Int(war["points"], 0) > TownRequests.Int(war["opponentPoints"], 0);
            info = Info(g, war, BattleMaker.Time(_server.Clock.Now));
            g.Remove("groupWar");
            g["groupWarsTotal"] = TownRequests.Int(g["groupWarsTotal"], 0) + 1;
            if (won) g["groupWarsWon"] = TownRequests.Int(g["groupWarsWon"], 0) + 1;
        });
        if (info == null) return;
        // Inserted at the front to keep the newest first. The list gets its own clone, apart from
        // the one the event carries.
        lock (_gate) _finished.Insert(0, (JsonObject)info.DeepClone());
        _server.Log("club war " + warID.ToString(CultureInfo.InvariantCulture) + " ended");
        _ = _server.Accounts.PushAsync(account,
            new JsonObject { ["$type"] = "modelsEvent", ["group"] = group },
            new JsonObject { ["$type"] = "groupWarEndEvent", ["groupWar"] = info.DeepClone() });
    }

    /// <summary>A war's record: with an end time its result (winner, hall-of-fame points, XP), without one as it stands.</summary>
    private static JsonObject Info(JsonObject g, JsonObject war, string? dtEnd)
    {
        var points = TownRequests.Int(war["points"], 0);
        var opponentPoints = TownRequests.Int(war["opponentPoints"], 0);
        var own = TownRequests.Int(g["groupID"], 0);
        var won = points > opponentPoints;
        var info = new JsonObject
        {
            ["warID"] = war["warID"]?.DeepClone(), ["dtStart"] = war["dtStart"]?.DeepClone(),
            ["group"] = new JsonObject { ["groupID"] = own, ["name"] = g["name"]?.DeepClone(), ["image"] = g["image"]?.DeepClone() },
            ["opponentGroup"] = Opponent().Also(o => o.Remove("$type")),
            ["hofPoints"] = 0, ["opponentHofPoints"] = 0, ["points"] = points, ["opponentPoints"] = opponentPoints, ["xp"] = 0,
            ["members"] = Members(g, points), ["opponentMembers"] = OpponentMembers(opponentPoints),
        };
        // A running war stops here, with no "winner" or "dtEnd" key and with hall-of-fame points
        // and XP left at 0.
        if (dtEnd == null) return info;
        info["dtEnd"] = dtEnd;
        info["winner"] = won ? own : OpponentID;
        info["hofPoints"] = won ? 12 : 3;
        info["opponentHofPoints"] = won ? 3 : 12;
        // Depends on the club's points, not on winning: 85 points give 40 + 8 = 48 XP even in a
        // lost war, and 0 points give none.
        info["xp"] = points > 0 ? 40 + points / 10 : 0;
        return info;
    }

    private static JsonArray Members(JsonObject g, int points)
    {
        var list = new JsonArray();
        // At most the first five members are listed; a group without members gives an empty list.
        var members = (g["members"] as JsonObject)?.Select(kv => kv.Value).OfType<JsonObject>().Take(5).ToList() ?? [];
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            // Points are not tracked per member, so the first one listed is credited with the
            // whole score and the others with 0. For 45 points that row shows 15 killed and 2 ops.
            var share = i == 0 ? points : 0;
            list.Add(new JsonObject
            {
                ["profile"] = new JsonObject { ["userID"] = m["userID"]?.DeepClone(), ["name"] = m["name"]?.DeepClone(), ["rank"] = m["rank"]?.DeepClone(), ["groupRank"] = m["groupRank"]?.DeepClone(),
                    ["image"] = m["image"]?.DeepClone(),
                    ["group"] = new JsonObject { ["$type"] = "group", ["groupID"] = g["groupID"]?.DeepClone(), ["name"] = g["name"]?.DeepClone() } },
                ["points"] = share, ["killed"] = share / 3, ["lost"] = 1, ["ops"] = share > 0 ? 2 : 0,
            });
        }
        return list;
    }

    /// <summary>
    /// One rider stands for the whole opponent club and carries its full score; the id and name
    /// match the holder of sector 206 in NewWar.
    /// </summary>
    private static JsonArray OpponentMembers(int points) =>
        new(new JsonObject
        {
            ["profile"] = Rider(2007, "Crow 1").Also(p => p.Remove("$type")),
            ["points"] = points, ["killed"] = points / 4, ["lost"] = 2, ["ops"] = points > 0 ? 3 : 0,
        });

    /// <summary>The war actions: entering checks the rights and the club's size; finished wars join the lists.</summary>
    public static void Register(RequestHandlers h)
    {
        h.Add("registerForGroupWar", RegisterClub);
        h.Add("unregisterFromGroupWar", UnregisterClub);
        h.Wrap("getGroupWars", inner => ctx =>
        {
            // The inner handler runs first and its answer is edited in place, so an answer without
            // a war list goes back unchanged.
            var answer = inner(ctx);
            if (answer.Result?["groupWars"] is not JsonArray list || ctx.Server.GroupWars.Times == null) return answer;
            // With scripted wars, only the wars that ran are listed (the fixture's sample row goes).
            list.Clear();
            // The running war comes first, with winner 0 and no end time; the finished ones
            // follow, newest first.
            if (ctx.World.Model("group")?["groupWar"] is JsonObject war)
                list.Add(new JsonObject
                {
                    ["warID"] = war["warID"]?.DeepClone(), ["dtStart"] = war["dtStart"]?.DeepClone(), ["winner"] = 0,
                    ["opponent"] = Opponent().Also(o => o.Remove("$type")), ["points"] = war["points"]?.DeepClone(), ["opponentPoints"] = war["opponentPoints"]?.DeepClone(),
                });
            foreach (var f in ctx.Server.GroupWars.Finished)
                list.Add(new JsonObject
                {
                    ["warID"] = f["warID"]?.DeepClone(), ["dtStart"] = f["dtStart"]?.DeepClone(), ["dtEnd"] = f["dtEnd"]?.DeepClone(), ["winner"] = f["winner"]?.DeepClone(),
                    ["opponent"] = f["opponentGroup"]?.DeepClone(), ["points"] = f["points"]?.DeepClone(), ["opponentPoints"] = f["opponentPoints"]?.DeepClone(),
                });
            return answer;
        });
        h.Wrap("getGroupWarInfo", inner => ctx =>
        {
            // A kept result is told only to the club that fought it. The result is already a clone
            // from Finished, so it can be placed in the answer directly.
            if (Args.Int(ctx, "warID", out var warID, out _) && ctx.Server.GroupWars.Finished.FirstOrDefault(f => TownRequests.Int(f["warID"], 0) == warID) is { } done
                && Profiles.OwnGroupID(ctx) > 0 && TownRequests.Int(done["group"]?["groupID"], 0) == Profiles.OwnGroupID(ctx))
                return Answer.Ok(new JsonObject { ["warInfo"] = done });
            // The running scripted war is told as it stands, not as the fixture's sample war.
            if (ctx.Server.GroupWars.Times != null && ctx.World.Model("group") is { } g && g["groupWar"] is JsonObject war && TownRequests.Int(war["warID"], 0) == warID)
                return Answer.Ok(new JsonObject { ["warInfo"] = Info(g, war, dtEnd: null) });
            return inner(ctx);
        });
        h.Wrap("startBattle", inner => ctx =>
        {
            // The battle must exist before its sector can be marked, so the inner handler goes
            // first; a refused battle or a connection without an account leaves the war untouched.
            var answer = inner(ctx);
            if (answer.Status != GameStatus.OK || answer.Result is not JsonObject live || ctx.Server.Accounts.Of(ctx.Connection) is not { } account) return answer;
            if (ctx.Server.GroupWars.OnBattleStarted(account, live) is { } group)
            {
                // The marked group travels in the same answer as the battle, so no separate push
                // is needed for this client.
                answer.Models ??= new JsonObject();
                answer.Models["group"] = group;
            }
            return answer;
        });
    }

    /// <summary>
    /// Bit masks tested against the group's "userRights": a value of 34 (2 + 32) allows both
    /// entering and withdrawing.
    /// </summary>
    private const int QueueWar = 2, UnqueueWar = 32;

    private static bool HasRight(RequestContext ctx, int right) => (TownRequests.Int(ctx.World.Model("group")?["userRights"], 0) & right) == right;

    private static Answer RegisterClub(RequestContext ctx)
    {
        if (Profiles.OwnGroupID(ctx) <= 0) return Answer.Feedback("you are in no club");
        if (!HasRight(ctx, QueueWar)) return Answer.Feedback("your rank cannot enter the club for a war");
        // A missing setting reads as 0, which lets a club of any size in.
        var min = TownRequests.Int(ctx.World.Model("con")?["game"]?["groupWarMinMembers"], 0);
        if (TownRequests.Int(ctx.World.Model("group")?["numMembers"], 0) < min) return Answer.Feedback("the club has too few members for a war");
        if (ctx.Server.GroupWars.Times != null && ctx.World.Model("group")?["groupWar"] != null) return Answer.Feedback("the club is at war");
        // Only leaves a mark in the model; the war itself begins when StartWars next runs and
        // finds it.
        var group = ctx.World.Update("group", g => g["groupWarRegistration"] = new JsonObject
        {
            ["member"] = Profiles.User(ctx, Profiles.OwnUserID(ctx), "user"), ["dt"] = BattleMaker.Time(ctx.Server.Clock.Now),
        });
        return new Answer { Models = new JsonObject { ["group"] = group } };
    }

    private static Answer UnregisterClub(RequestContext ctx)
    {
        if (Profiles.OwnGroupID(ctx) <= 0) return Answer.Feedback("you are in no club");
        if (!HasRight(ctx, UnqueueWar)) return Answer.Feedback("your rank cannot withdraw the club from a war");
        // Removing an absent registration does nothing, so withdrawing twice gives the same
        // answer. A war that has already started goes on, since its registration was used up at
        // the start.
        return new Answer { Models = new JsonObject { ["group"] = ctx.World.Update("group", g => g.Remove("groupWarRegistration")) } };
    }
}

internal static class JsonObjectAlso
{
    /// <summary>
    /// Changes the object in place and returns that same object, so a key can be dropped inside an
    /// initializer; it makes no copy.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}

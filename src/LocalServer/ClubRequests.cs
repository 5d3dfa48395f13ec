/*
 * Answers requests about the player's own club, other clubs, club wars and rankings, and leaves
 * training, bank and quests to ClubEconomy, whose handlers Register adds last. The own club is the
 * world's "group" model, where a groupID of 0 means no club; changes go through World.Update,
 * mostly by way of InGroup, and the new model is returned in the Answer. Other clubs come from the
 * server's Clubs, from Profiles or from RankingLists, and lookups are returned as a result without
 * changing a model. Checks come before updates, so a refused request leaves the model as it was.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>The player's club: membership, bank, training, quests, wars; and the ranking lists.</summary>
internal static class ClubRequests
{
    /// <summary>
    /// Actions that differ in one condition share a method and pass a flag: deleteGroup and
    /// leaveGroup both end in Leave, addMember and rejectApplication in Applicant.
    /// </summary>
    public static void Register(RequestHandlers h)
    {
        h.Add("createGroup", CreateGroup);
        h.Add("modifyGroup", ModifyGroup);
        h.Add("deleteGroup", ctx => Leave(ctx, mustBeBoss: true));
        h.Add("leaveGroup", ctx => Leave(ctx, mustBeBoss: false));
        h.Add("getGroup", GetGroup);
        h.Add("searchGroups", SearchGroups);
        h.Add("addApplication", ctx => Application(ctx, apply: true));
        h.Add("cancelApplication", ctx => Application(ctx, apply: false));
        h.Add("rejectApplication", ctx => Applicant(ctx, admit: false));
        h.Add("markApplicationsRead", ctx => InGroup(ctx, "group", g => g["numUnreadApplications"] = 0));
        h.Add("addMember", ctx => Applicant(ctx, admit: true));
        h.Add("removeMember", RemoveMember);
        h.Add("changeMemberRank", ChangeMemberRank);
        h.Add("getGroupWars", GetGroupWars);
        h.Add("getGroupWarInfo", GetGroupWarInfo);
        h.Add("getGroupWarBattles", GetGroupWarBattles);
        h.Add("getRanking", ctx => Ranking(ctx, RankingMode.Plain));
        h.Add("getRankingHappening", ctx => Ranking(ctx, RankingMode.Happening));
        h.Add("getRankingHof", ctx => Ranking(ctx, RankingMode.Hof));
        ClubEconomy.Register(h);
    }

    /// <summary>
    /// Ranking accepts a type only if it is in this list, with exact case, before it goes on to
    /// RankingLists.
    /// </summary>
    private static readonly string[] RankingKinds =
        ["battle", "survival", "survivalYesterday", "challenge", "town", "group", "hof", "groupHof", "survivalHof", "happening", "groupHappening"];

    /// <summary>
    /// ModifyGroup uses the client's field name directly as a key of the group model. This list
    /// keeps keys such as "level" or "userRights" out of its reach.
    /// </summary>
    private static readonly string[] Settable = ["name", "profileText", "image", "searching"];

    private static bool HasGroup(RequestContext ctx) => Profiles.OwnGroupID(ctx) > 0;

    private static Answer NoGroup() => Answer.Feedback("you are in no club");

    private static Answer CreateGroup(RequestContext ctx)
    {
        if (HasGroup(ctx)) return Answer.Feedback("you are in a club already");
        var name = ctx.Field("name").Trim();
        // Measured after trimming: a name of blanks has length 0 and is refused, 24 characters
        // pass and 25 do not.
        if (name.Length is 0 or > 24) return Answer.Feedback("a club name has 1 to 24 characters");
        var image = ctx.Field("image");
        if (!IsImageCode(image)) return Answer.Feedback("no emblem code: " + LogText.Safe(image));
        var id = ctx.Server.Clubs.NewClubId();
        var ownID = Profiles.OwnUserID(ctx);
        var user = ctx.World.Model("user");
        var group = ctx.World.Update("group", g =>
        {
            // Everything left in the model from an earlier club is cleared, except the version,
            // which is copied out first and put back. Leave keeps the same key.
            var version = g["version"]?.DeepClone();
            g.Clear();
            g["version"] = version;
            g["groupID"] = id;
            g["name"] = name;
            g["profileText"] = ctx.Field("profileText");
            g["image"] = image;
            g["bossName"] = user?["name"]?.DeepClone();
            g["numMembers"] = 1;
            g["level"] = 1;
            g["searching"] = true;
            // 16383 is 2^14 - 1, so all of the low fourteen bits are set and the founder passes
            // every HasRight check in ClubEconomy, from 64 to 8192.
            g["userRights"] = 16383;
            g["applicants"] = new JsonArray();
            g["achievements"] = new JsonArray();
            // Members are keyed by the user id as text, the form in which Leave, RemoveMember and
            // ChangeMemberRank look them up. The founder gets groupRank 1, which Leave requires
            // for dissolving the club. Values from the user model are cloned, since a node cannot
            // belong to two models.
            g["members"] = new JsonObject
            {
                [ownID.ToString(CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["userID"] = ownID, ["name"] = user?["name"]?.DeepClone(), ["rank"] = user?["rank"]?.DeepClone(),
                    ["image"] = user?["image"]?.DeepClone(), ["groupRank"] = 1, ["online"] = true, ["applicant"] = false,
                    ["dtJoin"] = Args.Time(0),
                },
            };
        });
        return new Answer { Models = new JsonObject { ["group"] = group } };
    }

    /// <summary>A club emblem code: three to five whole numbers joined by dots.</summary>
    internal static bool IsImageCode(string code)
    {
        // "1.2.3" passes; "1.2" has too few parts, and "1..3" fails because its empty middle part
        // is no number. A leading sign is accepted, so "-1.2.3" passes too.
        var parts = code.Split('.');
        return parts.Length is >= 3 and <= 5 && parts.All(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
    }

    private static Answer ModifyGroup(RequestContext ctx)
    {
        var field = ctx.Field("field");
        var value = ctx.Field("value");
        // Also catches a request without a field, which the message shows as "(no field)".
        if (!Settable.Contains(field)) return Answer.Feedback("modifyGroup cannot change " + (field.Length == 0 ? "(no field)" : field));
        if (field == "searching" && value is not ("1" or "0")) return Answer.Feedback("searching takes 1 or 0");
        if (field == "name" && value.Trim().Length is 0 or > 24) return Answer.Feedback("a club name has 1 to 24 characters");
        if (field == "image" && !IsImageCode(value)) return Answer.Feedback("no emblem code: " + LogText.Safe(value));
        // "searching" is stored as a boolean, the others as trimmed text, which is the form whose
        // length was checked above for a name.
        return InGroup(ctx, "group", g => g[field] = field == "searching" ? value == "1" : value.Trim());
    }

    private static Answer Leave(RequestContext ctx, bool mustBeBoss)
    {
        if (!HasGroup(ctx)) return NoGroup();
        // The rank comes from the player's own entry in the member list. If there is no entry it
        // reads as 0, which is not the boss.
        var rank = TownRequests.Int(ctx.World.Model("group")?["members"]?[Profiles.OwnUserID(ctx).ToString(CultureInfo.InvariantCulture)]?["groupRank"], 0);
        if (mustBeBoss && rank != 1) return Answer.Feedback("only the boss can dissolve the club");
        var group = ctx.World.Update("group", g =>
        {
            // ToList takes the keys before the first removal, because an object must not change
            // while it is being enumerated.
            foreach (var key in g.Select(kv => kv.Key).Where(k => k != "version").ToList()) g.Remove(key);
            // 0 is what HasGroup takes as no club, so the player can found or apply to one again.
            g["groupID"] = 0;
        });
        return new Answer { Models = new JsonObject { ["group"] = group } };
    }

    private static Answer GetGroup(RequestContext ctx)
    {
        if (!Args.Int(ctx, "groupID", out var id, out var bad)) return bad;
        // Sources are tried in order: generated clubs, then Profiles, then the ranking lists. The
        // own id skips the first step, so the player's club is answered with the values of the
        // world model even if IsGenerated accepts its id.
        if (ClubWorld.IsGenerated(id) && id != Profiles.OwnGroupID(ctx))
            return Answer.Ok(new JsonObject { ["group"] = ctx.Server.Clubs.Detailed(id, Profiles.OwnUserID(ctx)) });
        var profile = Profiles.Group(ctx, id, null);
        // A club known only from a ranking gets fixed values for the rest of its profile: level 1,
        // no xp and no members, open neither to search nor to application.
        if (profile == null && RankingLists.RankedClub(id) is { } ranked)
        {
            ranked["level"] = 1;
            ranked["xp"] = 0;
            ranked["members"] = new JsonObject();
            ranked["searching"] = false;
            ranked["applying"] = false;
            return Answer.Ok(new JsonObject { ["group"] = ranked });
        }
        if (profile == null) return Answer.Feedback("no club " + id.ToString(CultureInfo.InvariantCulture));
        // For the own club these keys are overwritten from the current model, so changes made by
        // requests show up. A key the model lacks becomes null in the profile.
        if (id == Profiles.OwnGroupID(ctx) && ctx.World.Model("group") is { } g)
            foreach (var key in new[] { "level", "xp", "rankPoints", "profileText", "searching", "groupWarsTotal", "groupWarsWon", "happeningWins" })
                profile[key] = g[key]?.DeepClone();
        return Answer.Ok(new JsonObject { ["group"] = profile });
    }

    /// <summary>
    /// Ids outside the generated clubs that can occur here: the own club, if there is one, and the
    /// opponent of the running war.
    /// </summary>
    private static IEnumerable<int> KnownGroups(RequestContext ctx)
    {
        var own = Profiles.OwnGroupID(ctx);
        if (own > 0) yield return own;
        if (ctx.World.Model("group")?["groupWar"]?["opponent"]?["groupID"] is { } o) yield return TownRequests.Int(o, 0);
    }

    private static Answer SearchGroups(RequestContext ctx)
    {
        if (!Args.Int(ctx, "offset", out var offset, out var bad)) return bad;
        if (offset < 0) return Answer.Feedback("offset below 0: " + offset.ToString(CultureInfo.InvariantCulture));
        // A configured chunk size of 0 or less is raised to 1, so a page can still hold a club and
        // paging moves forward.
        return Answer.Ok(ctx.Server.Clubs.Search(ctx, ctx.Field("name").Trim(), offset, Math.Max(1, ctx.Server.Options.ClubSearchChunkSize)));
    }

    private static Answer Application(RequestContext ctx, bool apply)
    {
        if (!Args.Int(ctx, "groupID", out var id, out var bad)) return bad;
        // Only generated clubs keep a record of applications. For another id the answer depends on
        // whether the club is known, and nothing is stored.
        if (!ClubWorld.IsGenerated(id)) return KnownOtherGroup(ctx);
        if (apply && HasGroup(ctx)) return Answer.Feedback("you are in a club already");
        // This check and the one before it apply to applying only. An application can still be
        // withdrawn after the player has joined a club or the other club has stopped searching.
        if (apply && !ClubWorld.IsSearching(id)) return Answer.Feedback("the club takes no applications");
        var user = Profiles.OwnUserID(ctx);
        // Withdraw reports false if there was no application, and the client then gets a refusal
        // instead of a silent success.
        if (apply) ctx.Server.Clubs.Apply(id, user);
        else if (!ctx.Server.Clubs.Withdraw(id, user)) return Answer.Feedback("no application to club " + id.ToString(CultureInfo.InvariantCulture));
        return Answer.Ok();
    }

    private static Answer KnownOtherGroup(RequestContext ctx)
    {
        if (!Args.Int(ctx, "groupID", out var id, out var bad)) return bad;
        // With the own club ruled out first, the war opponent is the one id left in KnownGroups
        // that is accepted.
        if (id == Profiles.OwnGroupID(ctx)) return Answer.Feedback("you are in that club already");
        return KnownGroups(ctx).Contains(id) ? Answer.Ok() : Answer.Feedback("no club " + id.ToString(CultureInfo.InvariantCulture));
    }

    private static Answer Applicant(RequestContext ctx, bool admit)
    {
        if (!Args.Int(ctx, "userID", out var id, out var bad)) return bad;
        if (!HasGroup(ctx)) return NoGroup();
        var applicants = ctx.World.Model("group")?["applicants"] as JsonArray;
        // Confirms the application before any change, and keeps the applicant's data for the
        // member entry built below.
        if (applicants?.OfType<JsonObject>().FirstOrDefault(a => TownRequests.Int(a["userID"], 0) == id) is not { } applicant)
            return Answer.Feedback("no application of " + id.ToString(CultureInfo.InvariantCulture));
        return InGroup(ctx, "group", g =>
        {
            var list = g["applicants"]!.AsArray();
            // Looked up again in the model being changed, because Remove finds a node by reference
            // and needs the instance that is in this list.
            list.Remove(list.OfType<JsonObject>().First(a => TownRequests.Int(a["userID"], 0) == id));
            // A rejection ends here, with the application gone. An admission goes on and turns it
            // into a membership.
            if (!admit) return;
            var members = g["members"] as JsonObject ?? new JsonObject();
            // A newcomer starts at groupRank 7, the highest number ChangeMemberRank accepts and
            // the far end from the boss at 1.
            members[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["userID"] = id, ["name"] = applicant["name"]?.DeepClone(), ["rank"] = applicant["rank"]?.DeepClone(),
                ["image"] = applicant["image"]?.DeepClone(), ["groupRank"] = 7, ["online"] = false, ["applicant"] = false,
            };
            g["members"] = members;
            // The count is stored apart from the member list, so it has to be moved along with it,
            // here and in RemoveMember.
            g["numMembers"] = TownRequests.Int(g["numMembers"], 0) + 1;
        });
    }

    /// <summary>
    /// The player is not among the other members, so RemoveMember and ChangeMemberRank refuse the
    /// player's own id; leaving goes through Leave.
    /// </summary>
    private static bool IsOtherMember(RequestContext ctx, int id) => Profiles.OtherMembers(ctx).Contains(id);

    private static Answer RemoveMember(RequestContext ctx)
    {
        if (!Args.Int(ctx, "userID", out var id, out var bad)) return bad;
        if (!IsOtherMember(ctx, id)) return Answer.Feedback("no other member " + id.ToString(CultureInfo.InvariantCulture));
        return InGroup(ctx, "group", g =>
        {
            g["members"]!.AsObject().Remove(id.ToString(CultureInfo.InvariantCulture));
            // Not below 1, since the player who removes someone is still in the club: 5 becomes 4,
            // and 1 stays 1.
            g["numMembers"] = Math.Max(1, TownRequests.Int(g["numMembers"], 1) - 1);
        });
    }

    private static Answer ChangeMemberRank(RequestContext ctx)
    {
        // The second argument is read only if the first was fine, so bad holds the answer for the
        // one that failed.
        if (!Args.Int(ctx, "userID", out var id, out var bad) || !Args.Int(ctx, "newRank", out var rank, out bad)) return bad;
        if (!IsOtherMember(ctx, id)) return Answer.Feedback("no other member " + id.ToString(CultureInfo.InvariantCulture));
        if (rank is < 1 or > 7) return Answer.Feedback("no club rank " + rank.ToString(CultureInfo.InvariantCulture));
        return InGroup(ctx, "group", g => g["members"]![id.ToString(CultureInfo.InvariantCulture)]!["groupRank"] = rank);
    }

    /// <summary>
    /// Shared ending of the simple changes: refuses without a club, otherwise applies the change
    /// and returns the model under the name it was updated by.
    /// </summary>
    private static Answer InGroup(RequestContext ctx, string model, Action<JsonObject> change)
    {
        if (!HasGroup(ctx)) return NoGroup();
        return new Answer { Models = new JsonObject { [model] = ctx.World.Update(model, change) } };
    }

    /// <summary>Refuses a club id other than the own club's; otherwise null, with the running war if any.</summary>
    private static Answer? OwnGroupField(RequestContext ctx, out JsonObject? war)
    {
        // A null return with a null war is a normal outcome: the request is allowed, but no war is
        // running. Callers have to handle that case themselves.
        war = null;
        if (!Args.Int(ctx, "groupID", out var id, out var bad)) return bad;
        if (!HasGroup(ctx) || id != Profiles.OwnGroupID(ctx)) return Answer.Feedback("only the own club's wars can be listed");
        war = ctx.World.Model("group")?["groupWar"] as JsonObject;
        return null;
    }

    private static Answer GetGroupWars(RequestContext ctx)
    {
        if (OwnGroupField(ctx, out var war) is { } refused) return refused;
        var list = new JsonArray();
        // The running war comes first, with winner 0 and no dtEnd, which sets it apart from the
        // finished one below.
        if (war != null)
            list.Add(new JsonObject
            {
                ["warID"] = war["warID"]?.DeepClone(), ["dtStart"] = war["dtStart"]?.DeepClone(), ["winner"] = 0,
                ["opponent"] = Opponent(war), ["points"] = war["points"]?.DeepClone(), ["opponentPoints"] = war["opponentPoints"]?.DeepClone(),
            });
        // A fixed war that ended seven days ago with the own club as winner. It is added whether
        // or not a war is running, so the list has at least one entry.
        list.Add(new JsonObject
        {
            ["warID"] = 4, ["dtStart"] = Args.Time(-8 * 86400), ["dtEnd"] = Args.Time(-7 * 86400), ["winner"] = Profiles.OwnGroupID(ctx),
            ["opponent"] = Opponent(war), ["points"] = 410, ["opponentPoints"] = 380,
        });
        return Answer.Ok(new JsonObject { ["groupWars"] = list });
    }

    private static JsonNode? Opponent(JsonObject? war)
    {
        // Works on a copy, because the opponent stays in the group model and may appear in several
        // answers. Without a war a fixed club stands in, which the finished war in GetGroupWars
        // needs.
        if (war?["opponent"]?.DeepClone() is not JsonObject o) return new JsonObject { ["groupID"] = 88, ["name"] = "Night Crows" };
        o.Remove("$type");
        return o;
    }

    private static Answer GetGroupWarInfo(RequestContext ctx)
    {
        if (!Args.Int(ctx, "warID", out var warID, out var bad)) return bad;
        if (OwnGroupField(ctx, out var war) is { } refused) return refused;
        // Details exist for the running war only; with none running, every warID is refused.
        if (war == null || TownRequests.Int(war["warID"], 0) != warID) return Answer.Feedback("no war " + warID.ToString(CultureInfo.InvariantCulture));
        var own = Profiles.OwnGroupID(ctx);
        var members = new JsonArray();
        // Points follow from the id and lie between 10 and 16, so repeated requests agree. For id
        // 2001, 2001 % 7 is 6, which gives 16 points and, in Stats, 8 killed.
        foreach (var id in Profiles.OtherMembers(ctx).Prepend(Profiles.OwnUserID(ctx)))
            members.Add(Stats(ctx, id, 10 + id % 7));
        return Answer.Ok(new JsonObject
        {
            ["warInfo"] = new JsonObject
            {
                ["warID"] = warID, ["dtStart"] = war["dtStart"]?.DeepClone(), ["winner"] = 0,
                ["group"] = Profiles.Group(ctx, own, null), ["opponentGroup"] = Opponent(war),
                ["hofPoints"] = 12, ["opponentHofPoints"] = 9,
                ["points"] = war["points"]?.DeepClone(), ["opponentPoints"] = war["opponentPoints"]?.DeepClone(), ["xp"] = 40,
                ["members"] = members, ["opponentMembers"] = new JsonArray(Stats(ctx, 2001, 12)),
            },
        });
    }

    /// <summary>
    /// One participant's line in the war details. Killed is half the points, rounded down; lost and
    /// ops are the same for everyone.
    /// </summary>
    private static JsonObject Stats(RequestContext ctx, int userID, int points)
    {
        var profile = Profiles.User(ctx, userID, "user");
        profile.Remove("$type");
        return new JsonObject { ["profile"] = profile, ["points"] = points, ["killed"] = points / 2, ["lost"] = 1, ["ops"] = 3 };
    }

    private static Answer GetGroupWarBattles(RequestContext ctx)
    {
        if (!Args.Int(ctx, "userID", out var id, out var bad)) return bad;
        // The battle list is a single fixed battle that ended ten minutes ago, written from the
        // player's side, so another member's id is refused.
        if (id != Profiles.OwnUserID(ctx)) return Answer.Feedback("only the own battles can be listed");
        if (!HasGroup(ctx)) return NoGroup();
        return Answer.Ok(new JsonObject
        {
            ["battles"] = new JsonArray(new JsonObject
            {
                ["battleID"] = 61, ["opponent"] = Profiles.User(ctx, 2001, "user"), ["loot"] = new JsonObject { ["money"] = 0 },
                ["rankPoints"] = 0, ["sectorID"] = 201, ["role"] = 0, ["result"] = 2, ["dtEnd"] = Args.Time(-600), ["lootDoubled"] = false,
            }),
        });
    }

    /// <summary>
    /// Decides which extra argument Ranking reads: none for Plain, "id" for Happening,
    /// "yearMonthIndex" for Hof.
    /// </summary>
    private enum RankingMode { Plain, Happening, Hof }

    private static Answer Ranking(RequestContext ctx, RankingMode mode)
    {
        var type = ctx.Field("type");
        if (!RankingKinds.Contains(type)) return Answer.Feedback("unknown ranking: " + type);
        if (!Args.Int(ctx, "offset", out var offset, out var bad)) return bad;
        if (offset < 0) return Answer.Feedback("offset below 0: " + offset.ToString(CultureInfo.InvariantCulture));
        // Both stay 0 unless the mode reads them, and are passed to ForKind either way.
        var month = 0;
        var id = 0;
        if (mode == RankingMode.Hof)
        {
            if (!Args.Int(ctx, "yearMonthIndex", out month, out bad)) return bad;
            // Valid from 0 to HofMonths - 1, with 0 as the current month.
            if (month is < 0 or >= RankingLists.HofMonths) return Answer.Feedback("no hall of fame for month " + month.ToString(CultureInfo.InvariantCulture));
        }
        // The mode is tested first, so the other two modes do not fail for lack of an "id".
        if (mode == RankingMode.Happening && !Args.Int(ctx, "id", out id, out bad)) return bad;
        var result = RankingLists.Page(ctx, type, RankingLists.ForKind(type, month, id), offset, ctx.Server.Options.RankingChunkSize, mode != RankingMode.Plain);
        if (mode == RankingMode.Hof)
        {
            // Read once, so that the list of months and the end of the month refer to the same
            // moment even at a month's turn.
            var now = ctx.Server.Clock.Now;
            result["yearMonthIndex"] = month;
            result["yearMonth"] = RankingLists.Months(now);
            // Only the current month has an end still to come, so the field is left out for the
            // earlier ones.
            if (month == 0) result["dtHofEnd"] = RankingLists.MonthEnd(now).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        }
        return Answer.Ok(result);
    }
}

/*
 * Friend status, player lookup and search are answered from three sources: the server's accounts,
 * the club's member list and a fixed set of riders. Profile merges these into one shape, and the
 * friend, user, search and achievement requests go through it, both to describe a player and to
 * find out whether an id exists. Friend statuses sit in one SocialState per server, reached
 * through StateOf, which seeds it on first use; reads and writes of the table happen under its
 * Gate. ChangeFriend writes both directions of a friendship together and then notifies the other
 * account. The small helpers for integers, dates and user updates are also used by the Survival
 * classes.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// Chat and private messages (through the chat hub and the thread requests), friends, profiles, player search
/// and the avatar's look. The other players are the server's other accounts, the members of the world's club
/// and a few built-in riders; friendships live as long as the server.
/// </summary>
internal static class SocialRequests
{
    /// <summary>
    /// Page length for both the friend list and the player search; it is also sent as chunkSize, so
    /// the client sees the value the server pages by.
    /// </summary>
    private const int ChunkSize = 20;
    private static readonly string[] ChatChannels = ["global", "group", "lang"];
    /// <summary>
    /// The ids 2001 and 2002 are repeated in StateOf for the seeded friendships, so changing them
    /// here means changing them there too.
    /// </summary>
    private static readonly (int Id, string Name, int Rank)[] BuiltInRiders = [(2001, "Road Hawk", 3), (2002, "Steel Rose", 5), (2003, "Diesel Dan", 2)];
    /// <summary>
    /// Keys are held weakly, so a server's social state can be collected together with the server
    /// and two servers in one process do not share friendships.
    /// </summary>
    private static readonly ConditionalWeakTable<LocalGameServer, SocialState> States = new();

    /// <summary>
    /// None has to stay 0: a pair that was never stored reads as the dictionary's default, 0, and
    /// must mean "no relation". Pending is the side that has to answer, Confirmed the side that
    /// asked, Active both sides of a friendship.
    /// </summary>
    private const int None = 0, Pending = 2, Confirmed = 3, Active = 4;

    /// <summary>Friendships as each side sees them: (player, other) to the player's status of the other.</summary>
    private sealed class SocialState
    {
        public readonly object Gate = new();
        /// <summary>
        /// Each relation has two entries, one per direction, and they may differ: after 10 asks 11,
        /// (10, 11) holds Confirmed and (11, 10) holds Pending. Write them through Set while
        /// holding Gate so they stay a matching pair.
        /// </summary>
        public readonly Dictionary<(int Me, int Other), int> FriendStatus = [];
        public bool Seeded;
    }

    public static void Register(RequestHandlers h)
    {
        ChatHub.Register(h);
        h.Add("reportChatMessage", ReportChatMessage);
        ThreadRequests.Register(h);
        h.Add("getFriendList", GetFriendList);
        h.Add("addFriend", ctx => ChangeFriend(ctx, true));
        h.Add("removeFriend", ctx => ChangeFriend(ctx, false));
        h.Add("getUser", GetUser);
        h.Add("searchUsers", SearchUsers);
        h.Add("getUserAchievements", GetUserAchievements);
        h.Add("markAchievementsRead", ctx => UserChange(ctx, u => u["numUnreadAchievements"] = 0));
        h.Add("setAvatarItems", AvatarWorld.SetAvatarItems);
    }

    // ---- helpers shared with the shop requests ----

    /// <summary>An integer field, or null when it is missing or not plain decimal digits.</summary>
    public static int? Int(RequestContext ctx, string name) =>
        int.TryParse(ctx.Field(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    public static Answer NotANumber(string name) => Answer.Feedback(name + " is not a number");

    /// <summary>
    /// Applies the change through the world's Update and sends what that returns as the "user"
    /// model, so the client receives the changed user in the same answer as the optional result.
    /// </summary>
    public static Answer UserChange(RequestContext ctx, Action<JsonObject> change, JsonNode? result = null) =>
        new() { Result = result, Models = new JsonObject { ["user"] = ctx.World.Update("user", change) } };

    /// <summary>
    /// Falls back to 0 when the world has no user or its id is unreadable.
    /// </summary>
    public static int OwnId(RequestContext ctx) => IntOf(ctx.World.Model("user")?["userID"]) ?? 0;

    /// <summary>
    /// Takes a JSON number or a string of digits, so 12 and "12" both give 12, while 1.5, "1,000",
    /// an object or a missing node give null. Callers choose their own fallback for null.
    /// </summary>
    public static int? IntOf(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<int>(out var n) ? n
        : node is JsonValue s && s.TryGetValue<string>(out var t) && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var m) ? m
        : null;

    public static string Iso(DateTime dt) => dt.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>A player profile as the client reads it, or null when no such player exists.</summary>
    public static JsonObject? Profile(RequestContext ctx, int userId)
    {
        // The own user is tested first and gets the fixed status 5, without a look into the
        // friendship table.
        var own = ctx.World.Model("user");
        if (own != null && IntOf(own["userID"]) == userId)
            return ProfileObject(userId, own["name"]?.ToString() ?? "", IntOf(own["rank"]) ?? 0, own["image"], 5, ProfileWorld.Details(own, userId));
        // From here the first source that knows the id wins: account, then club, then built-in
        // rider. A club member who also has an account is therefore described from that account's
        // own world, not from the club's entry.
        var status = StatusOf(ctx, OwnId(ctx), userId);
        if (OtherUser(ctx, userId) is { } other)
            return ProfileObject(userId, other["name"]?.ToString() ?? "", IntOf(other["rank"]) ?? 0, other["image"], status, ProfileWorld.Details(other, userId));
        if (ctx.World.Model("group")?["members"] is JsonObject members)
            foreach (var (_, m) in members)
                if (m is JsonObject member && IntOf(member["userID"]) == userId)
                    return ProfileObject(userId, member["name"]?.ToString() ?? "", IntOf(member["rank"]) ?? 0, member["image"], status, (0, ""));
        foreach (var r in BuiltInRiders)
            // Every player has a look; the built-in riders wear the own user's.
            if (r.Id == userId) return ProfileObject(r.Id, r.Name, r.Rank, own?["image"], status, ProfileWorld.Details(null, userId));
        return null;
    }

    /// <summary>
    /// Reads the user model from the other account's world, not the caller's; null when the id
    /// belongs to no account, as with a built-in rider.
    /// </summary>
    private static JsonObject? OtherUser(RequestContext ctx, int userId) =>
        ctx.Server.Accounts.ById(userId) is { } account ? account.World.Model("user") : null;

    private static JsonObject ProfileObject(int id, string name, int rank, JsonNode? image, int friendStatus, (int Iteration, string Bike) details)
    {
        var p = new JsonObject { ["$type"] = "userProfile", ["userID"] = id, ["name"] = name, ["rank"] = rank };
        // A JsonNode can have only one parent, and this image still belongs to a model; adding it
        // without a clone would throw.
        if (image != null) p["image"] = image.DeepClone();
        p["friendStatus"] = friendStatus;
        p["iteration"] = details.Iteration;
        p["bike"] = details.Bike;
        p["townDecorations"] = new JsonArray();
        p["builtBuildings"] = new JsonArray();
        p["townVisits"] = new JsonObject();
        return p;
    }

    public static bool IsBuiltInRider(int userId) => BuiltInRiders.Any(r => r.Id == userId);

    /// <summary>
    /// Collects club members, accounts and riders without the caller. Someone can be both a club
    /// member and an account, so the ids are made distinct before the search turns them into
    /// profiles.
    /// </summary>
    private static IEnumerable<int> OtherPlayers(RequestContext ctx)
    {
        var own = OwnId(ctx);
        var ids = new List<int>();
        if (ctx.World.Model("group")?["members"] is JsonObject members)
            foreach (var (_, m) in members)
                if (IntOf(m?["userID"]) is { } id && id != own) ids.Add(id);
        ids.AddRange(ctx.Server.Accounts.All.Select(a => a.UserId).Where(id => id != own));
        ids.AddRange(BuiltInRiders.Select(r => r.Id).Where(id => id != own));
        return ids.Distinct();
    }

    private static SocialState StateOf(RequestContext ctx)
    {
        var state = States.GetValue(ctx.Server, _ => new SocialState());
        // Seeding happens under the gate, so a second request arriving meanwhile waits and does
        // not see a half-filled table.
        lock (state.Gate)
        {
            if (state.Seeded) return state;
            // Set before the lookup, so seeding is tried once per server, even when the user has
            // no readable id.
            state.Seeded = true;
            // The fixture's player starts with a friend and a request from a rider waiting for an answer.
            if (IntOf(ctx.Server.World.Model("user")?["userID"]) is { } fixtureUser)
            {
                Set(state, fixtureUser, 2001, Active, Active);
                // The player's side is Pending, so addFriend with 2002 accepts the request and
                // makes both sides Active.
                Set(state, fixtureUser, 2002, Pending, Confirmed);
            }
        }
        return state;
    }

    private static void Set(SocialState state, int me, int other, int mine, int theirs)
    {
        state.FriendStatus[(me, other)] = mine;
        state.FriendStatus[(other, me)] = theirs;
    }

    /// <summary>
    /// Gives the view of "me" on "other"; swapping the arguments gives the other side's view, which
    /// can differ while a request is open.
    /// </summary>
    private static int StatusOf(RequestContext ctx, int me, int other)
    {
        var state = StateOf(ctx);
        lock (state.Gate) return state.FriendStatus.GetValueOrDefault((me, other));
    }

    // ---- chat ----

    private static Answer ReportChatMessage(RequestContext ctx)
    {
        // The pattern also rejects null, so a missing or unreadable id is refused along with 0 and
        // negative ones.
        if (Int(ctx, "messageID") is not > 0) return Answer.Feedback("messageID must be a message id");
        if (!ChatChannels.Contains(ctx.Field("channel"))) return Answer.Feedback("no chat channel " + ctx.Field("channel"));
        return Answer.Ok();
    }

    // ---- friends and profiles ----

    private static Answer GetFriendList(RequestContext ctx)
    {
        if (Int(ctx, "offset") is not { } offset || offset < 0) return NotANumber("offset");
        var state = StateOf(ctx);
        var me = OwnId(ctx);
        List<int> ids;
        // ToList runs the query inside the lock; a lazy query would read the dictionary after the
        // lock is released. Ended relations remain stored as None and are filtered out here.
        // Sorting by id keeps pages stable: with 45 friends, offset 20 covers the 21st to the
        // 40th.
        lock (state.Gate) ids = state.FriendStatus.Where(kv => kv.Key.Me == me && kv.Value != None).Select(kv => kv.Key.Other).Order().ToList();
        var friends = new JsonArray();
        foreach (var id in ids.Skip(offset).Take(ChunkSize))
        {
            // An id that no longer resolves to a player is left out, so a page can be shorter than
            // chunkSize though more ids follow.
            if (Profile(ctx, id) is not { } p) continue;
            p.Remove("$type");
            // Online is having an open socket; the built-in riders and club members are never online.
            p["online"] = ctx.Server.Accounts.ById(id) is { } account && ctx.Server.Accounts.ConnectionsOf(account).Any();
            friends.Add(p);
        }
        return Answer.Ok(new JsonObject { ["chunkSize"] = ChunkSize, ["friends"] = friends });
    }

    /// <summary>
    /// addFriend asks (their side gets a pending request) or, when they asked, accepts (both become friends);
    /// removeFriend declines, withdraws or ends it on both sides. The other player's sockets are told.
    /// </summary>
    private static Answer ChangeFriend(RequestContext ctx, bool add)
    {
        if (Int(ctx, "userID") is not { } id) return NotANumber("userID");
        var me = OwnId(ctx);
        if (id == me) return Answer.Feedback("you cannot be your own friend");
        if (Profile(ctx, id) == null) return Answer.Feedback("no player " + id);
        var state = StateOf(ctx);
        int before, after;
        lock (state.Gate)
        {
            // Both "before" and "after" are the other player's view of the caller, because the
            // event goes to them; "mine" is the caller's view and decides what addFriend means.
            before = state.FriendStatus.GetValueOrDefault((id, me));
            var mine = state.FriendStatus.GetValueOrDefault((me, id));
            // Example: A adds B, giving A Confirmed and B Pending. When B adds A, B's own status
            // is Pending, so both become Active. Had A repeated the request instead, A's status
            // would be Confirmed and the last branch would store the same values again.
            if (!add) Set(state, me, id, None, None);
            else if (mine is Pending or Active) Set(state, me, id, Active, Active);
            else Set(state, me, id, Confirmed, Pending);
            after = state.FriendStatus[(id, me)];
        }
        // A repeated request changes nothing on the other side and sends no event. Riders and club
        // members without an account have nobody to tell. The push is not awaited, so the answer
        // does not wait for delivery.
        if (before != after && ctx.Server.Accounts.ById(id) is { } other)
            _ = ctx.Server.Accounts.PushAsync(other, new JsonObject
            {
                ["$type"] = "friendStatusChangedEvent", ["friendID"] = me, ["oldStatus"] = before, ["newStatus"] = after,
            });
        // The profile is built again after the change, so its friendStatus is the new one.
        return Answer.Ok(new JsonObject { ["user"] = Profile(ctx, id) });
    }

    private static Answer GetUser(RequestContext ctx)
    {
        if (Int(ctx, "userID") is not { } id) return NotANumber("userID");
        return Profile(ctx, id) is { } p ? Answer.Ok(new JsonObject { ["user"] = p }) : Answer.Feedback("no player " + id);
    }

    private static Answer SearchUsers(RequestContext ctx)
    {
        var term = ctx.Field("name").Trim();
        if (term.Length < 2) return Answer.Feedback("search for at least 2 characters");
        if (Int(ctx, "offset") is not { } offset || offset < 0) return NotANumber("offset");
        var users = new JsonArray();
        // The caller comes first in the results. Name can be dereferenced because ProfileObject
        // sets it for each source, with an empty text as fallback.
        foreach (var id in OtherPlayers(ctx).Prepend(OwnId(ctx)))
            if (Profile(ctx, id) is { } p && p["name"]!.ToString().Contains(term, StringComparison.OrdinalIgnoreCase)) users.Add(p);
        var page = new JsonArray();
        // A node must leave its old array before it can join another, hence Remove before Add.
        // ToList takes the page first, because removing from the array while enumerating it would
        // throw.
        foreach (var u in users.Skip(offset).Take(ChunkSize).ToList())
        {
            users.Remove(u);
            page.Add(u);
        }
        return Answer.Ok(new JsonObject { ["chunkSize"] = ChunkSize, ["users"] = page });
    }

    private static Answer GetUserAchievements(RequestContext ctx)
    {
        if (Int(ctx, "userID") is not { } id) return NotANumber("userID");
        if (Profile(ctx, id) == null) return Answer.Feedback("no player " + id);
        // Stays null for a club member or rider without an account; Achievements then has just the
        // id to work from.
        var user = id == OwnId(ctx) ? ctx.World.Model("user") : OtherUser(ctx, id);
        return Answer.Ok(new JsonObject { ["achievements"] = ProfileWorld.Achievements(user, id) });
    }
}

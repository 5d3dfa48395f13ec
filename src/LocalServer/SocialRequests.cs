using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// Chat, private messages, friends, profiles, player search and the avatar's look. The other players are the
/// members of the world's club plus a few built-in riders; threads and friendships live as long as the server.
/// </summary>
internal static class SocialRequests
{
    private const int ChunkSize = 20;
    private const int MaxChatLength = 500;
    private static readonly string[] ChatChannels = ["global", "group", "lang"];
    private static readonly (int Id, string Name, int Rank)[] BuiltInRiders = [(2001, "Road Hawk", 3), (2002, "Steel Rose", 5), (2003, "Diesel Dan", 2)];
    private static readonly ConditionalWeakTable<LocalGameServer, SocialState> States = new();

    private sealed class ThreadRecord
    {
        public int ThreadId;
        public int ContactId;
        public string Status = "unread";
        public readonly List<(int Id, DateTime Dt, int WriterId, string Text)> Messages = [];
    }

    private sealed class SocialState
    {
        public readonly object Gate = new();
        public readonly Dictionary<int, ThreadRecord> Threads = [];
        public readonly Dictionary<int, int> FriendStatus = [];
        public int NextThreadId = 1;
        public int NextMessageId = 1;
    }

    public static void Register(RequestHandlers h)
    {
        h.Add("joinChats", JoinChats);
        h.Add("leaveChats", _ => Answer.Ok());
        h.Add("sendChatMessage", SendChatMessage);
        h.Add("reportChatMessage", ReportChatMessage);
        h.Add("getThreads", GetThreads);
        h.Add("getThread", GetThread);
        h.Add("getThreadByContact", GetThreadByContact);
        h.Add("sendMessage", SendMessage);
        h.Add("sendReply", SendReply);
        h.Add("markThreadRead", ctx => WithThread(ctx, t => t.Status = "read"));
        h.Add("setIgnoreThread", SetIgnoreThread);
        h.Add("reportThreadMessage", ReportThreadMessage);
        h.Add("getFriendList", GetFriendList);
        h.Add("addFriend", ctx => ChangeFriend(ctx, 2));
        h.Add("removeFriend", ctx => ChangeFriend(ctx, 0));
        h.Add("getUser", GetUser);
        h.Add("searchUsers", SearchUsers);
        h.Add("getUserAchievements", GetUserAchievements);
        h.Add("markAchievementsRead", ctx => UserChange(ctx, u => u["numUnreadAchievements"] = 0));
        h.Add("setAvatarItems", SetAvatarItems);
    }

    // ---- helpers shared with the shop requests ----

    /// <summary>An integer field, or null when it is missing or not plain decimal digits.</summary>
    public static int? Int(RequestContext ctx, string name) =>
        int.TryParse(ctx.Field(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    public static Answer NotANumber(string name) => Answer.Feedback(name + " is not a number");

    public static Answer UserChange(RequestContext ctx, Action<JsonObject> change, JsonNode? result = null) =>
        new() { Result = result, Models = new JsonObject { ["user"] = ctx.World.Update("user", change) } };

    public static int OwnId(RequestContext ctx) => IntOf(ctx.World.Model("user")?["userID"]) ?? 0;

    public static int? IntOf(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<int>(out var n) ? n
        : node is JsonValue s && s.TryGetValue<string>(out var t) && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var m) ? m
        : null;

    public static string Iso(DateTime dt) => dt.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>A player profile as the client reads it, or null when no such player exists.</summary>
    public static JsonObject? Profile(RequestContext ctx, int userId)
    {
        var own = ctx.World.Model("user");
        if (own != null && IntOf(own["userID"]) == userId)
            return ProfileObject(userId, own["name"]?.ToString() ?? "", IntOf(own["rank"]) ?? 0, own["image"], 5, IntOf(own["iteration"]) ?? 0);
        var state = StateOf(ctx);
        int status;
        lock (state.Gate) status = state.FriendStatus.GetValueOrDefault(userId);
        if (ctx.World.Model("group")?["members"] is JsonObject members)
            foreach (var (_, m) in members)
                if (m is JsonObject member && IntOf(member["userID"]) == userId)
                    return ProfileObject(userId, member["name"]?.ToString() ?? "", IntOf(member["rank"]) ?? 0, member["image"], status, 0);
        foreach (var r in BuiltInRiders)
            if (r.Id == userId) return ProfileObject(r.Id, r.Name, r.Rank, null, status, 0);
        return null;
    }

    private static JsonObject ProfileObject(int id, string name, int rank, JsonNode? image, int friendStatus, int iteration)
    {
        var p = new JsonObject { ["$type"] = "userProfile", ["userID"] = id, ["name"] = name, ["rank"] = rank };
        if (image != null) p["image"] = image.DeepClone();
        p["friendStatus"] = friendStatus;
        p["iteration"] = iteration;
        p["bike"] = "";
        p["townDecorations"] = new JsonArray();
        p["builtBuildings"] = new JsonArray();
        p["townVisits"] = new JsonObject();
        return p;
    }

    private static IEnumerable<int> OtherPlayers(RequestContext ctx)
    {
        var own = OwnId(ctx);
        var ids = new List<int>();
        if (ctx.World.Model("group")?["members"] is JsonObject members)
            foreach (var (_, m) in members)
                if (IntOf(m?["userID"]) is { } id && id != own) ids.Add(id);
        ids.AddRange(BuiltInRiders.Select(r => r.Id).Where(id => id != own));
        return ids.Distinct();
    }

    private static SocialState StateOf(RequestContext ctx) => States.GetValue(ctx.Server, _ => new SocialState());

    // ---- chat ----

    private static Answer JoinChats(RequestContext ctx)
    {
        foreach (var name in new[] { "globalMessageID", "langMessageID", "groupMessageID" })
            if (Int(ctx, name) is not >= 0) return Answer.Feedback(name + " must be a message id (0 or more)");
        return Answer.Ok();
    }

    private static Answer SendChatMessage(RequestContext ctx)
    {
        var channel = ctx.Field("type");
        if (!ChatChannels.Contains(channel)) return Answer.Feedback("no chat channel " + (channel.Length == 0 ? "(none)" : channel));
        var text = ctx.Field("message");
        if (text.Trim().Length == 0) return Answer.Feedback("the message is empty");
        if (text.Length > MaxChatLength) return Answer.Feedback("the message is longer than " + MaxChatLength + " characters");
        if (channel == "lang" && !FixtureWorld.Languages.Contains(ctx.Field("lang"))) return Answer.Feedback("the language channel needs a language");
        if (channel == "group" && ctx.World.Model("group") == null) return Answer.Feedback("you are not in a club");
        if (ctx.World.Model("user")?["bannedFromChat"] is JsonValue b && b.TryGetValue<bool>(out var banned) && banned)
            return Answer.Feedback("you may not write in the chat");
        return Answer.Ok();
    }

    private static Answer ReportChatMessage(RequestContext ctx)
    {
        if (Int(ctx, "messageID") is not > 0) return Answer.Feedback("messageID must be a message id");
        if (!ChatChannels.Contains(ctx.Field("channel"))) return Answer.Feedback("no chat channel " + ctx.Field("channel"));
        return Answer.Ok();
    }

    // ---- private messages ----

    private static JsonObject ThreadObject(RequestContext ctx, ThreadRecord t, IEnumerable<(int Id, DateTime Dt, int WriterId, string Text)> messages, bool hasMore)
    {
        var list = new JsonArray();
        foreach (var m in messages) list.Add(MessageObject(ctx, m));
        return new JsonObject
        {
            ["threadId"] = t.ThreadId, ["status"] = t.Status, ["contact"] = Profile(ctx, t.ContactId),
            ["messages"] = list, ["hasMore"] = hasMore,
        };
    }

    private static JsonObject MessageObject(RequestContext ctx, (int Id, DateTime Dt, int WriterId, string Text) m) => new()
    {
        ["messageID"] = m.Id, ["dt"] = Iso(m.Dt), ["message"] = m.Text, ["writer"] = Profile(ctx, m.WriterId),
    };

    private static Answer GetThreads(RequestContext ctx)
    {
        var showIgnored = ctx.Field("showIgnored") == "1";
        if (Int(ctx, "offset") is not { } offset || offset < 0) return NotANumber("offset");
        var size = ctx.Field("size").Length == 0 ? ChunkSize : Int(ctx, "size") ?? -1;
        if (size <= 0) return Answer.Feedback("size must be above 0");
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            var all = state.Threads.Values.Where(t => showIgnored || t.Status != "ignored")
                .OrderByDescending(t => t.Messages.Count == 0 ? 0 : t.Messages[^1].Id).ToList();
            var page = all.Skip(offset).Take(size).ToList();
            var threads = new JsonArray();
            foreach (var t in page) threads.Add(ThreadObject(ctx, t, t.Messages.TakeLast(1), t.Messages.Count > 1));
            return Answer.Ok(new JsonObject { ["threads"] = threads, ["nextOffset"] = offset + page.Count });
        }
    }

    private static Answer Page(RequestContext ctx, ThreadRecord t)
    {
        if (Int(ctx, "messageID") is not { } from || from < 0) return NotANumber("messageID");
        var older = ctx.Field("older") == "1";
        var size = ctx.Field("size").Length == 0 ? ChunkSize : Int(ctx, "size") ?? -1;
        if (size <= 0) return Answer.Feedback("size must be above 0");
        var chosen = from == 0 ? t.Messages
            : older ? t.Messages.Where(m => m.Id < from).ToList() : t.Messages.Where(m => m.Id > from).ToList();
        var page = older || from == 0 ? chosen.TakeLast(size).ToList() : chosen.Take(size).ToList();
        return Answer.Ok(new JsonObject { ["thread"] = ThreadObject(ctx, t, page, chosen.Count > page.Count) });
    }

    private static Answer GetThread(RequestContext ctx)
    {
        if (Int(ctx, "threadID") is not { } id) return NotANumber("threadID");
        var state = StateOf(ctx);
        lock (state.Gate)
            return state.Threads.TryGetValue(id, out var t) ? Page(ctx, t) : Answer.Feedback("no thread " + id);
    }

    private static Answer GetThreadByContact(RequestContext ctx)
    {
        // Only the player's own threads can be read.
        if (Int(ctx, "readerID") != OwnId(ctx)) return Answer.Feedback("readerID is not you");
        if (Int(ctx, "contactID") is not { } contact) return NotANumber("contactID");
        if (Profile(ctx, contact) == null) return Answer.Feedback("no player " + contact);
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            var t = state.Threads.Values.FirstOrDefault(x => x.ContactId == contact)
                ?? new ThreadRecord { ThreadId = 0, ContactId = contact, Status = "read" };
            return Page(ctx, t);
        }
    }

    private static string? MessageProblem(string text) =>
        text.Trim().Length == 0 ? "the message is empty"
        : text.Length > MaxChatLength ? "the message is longer than " + MaxChatLength + " characters" : null;

    private static Answer SendMessage(RequestContext ctx)
    {
        var text = ctx.Field("message");
        if (MessageProblem(text) is { } problem) return Answer.Feedback(problem);
        if (Int(ctx, "contactID") is not { } contact) return NotANumber("contactID");
        if (contact == OwnId(ctx)) return Answer.Feedback("you cannot write to yourself");
        if (Profile(ctx, contact) == null) return Answer.Feedback("no player " + contact);
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            var t = state.Threads.Values.FirstOrDefault(x => x.ContactId == contact);
            if (t == null)
            {
                t = new ThreadRecord { ThreadId = state.NextThreadId++, ContactId = contact, Status = "read" };
                state.Threads[t.ThreadId] = t;
            }
            t.Messages.Add((state.NextMessageId++, DateTime.UtcNow, OwnId(ctx), text));
            var size = Int(ctx, "size") is { } s && s > 0 ? s : ChunkSize;
            return Answer.Ok(new JsonObject { ["thread"] = ThreadObject(ctx, t, t.Messages.TakeLast(size), t.Messages.Count > size) });
        }
    }

    private static Answer SendReply(RequestContext ctx)
    {
        var text = ctx.Field("message");
        if (MessageProblem(text) is { } problem) return Answer.Feedback(problem);
        if (Int(ctx, "threadID") is not { } id) return NotANumber("threadID");
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            if (!state.Threads.TryGetValue(id, out var t)) return Answer.Feedback("no thread " + id);
            var m = (state.NextMessageId++, DateTime.UtcNow, OwnId(ctx), text);
            t.Messages.Add(m);
            return Answer.Ok(new JsonObject { ["message"] = MessageObject(ctx, m) });
        }
    }

    private static Answer WithThread(RequestContext ctx, Action<ThreadRecord> change)
    {
        if (Int(ctx, "threadID") is not { } id) return NotANumber("threadID");
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            if (!state.Threads.TryGetValue(id, out var t)) return Answer.Feedback("no thread " + id);
            change(t);
            return Answer.Ok();
        }
    }

    private static Answer SetIgnoreThread(RequestContext ctx)
    {
        var flag = ctx.Field("ignoreThread");
        if (flag is not ("1" or "0")) return Answer.Feedback("ignoreThread takes 1 or 0");
        return WithThread(ctx, t => t.Status = flag == "1" ? "ignored" : "read");
    }

    private static Answer ReportThreadMessage(RequestContext ctx)
    {
        if (Int(ctx, "messageID") is not { } messageId) return NotANumber("messageID");
        if (Int(ctx, "threadID") is not { } id) return NotANumber("threadID");
        var state = StateOf(ctx);
        lock (state.Gate)
        {
            if (!state.Threads.TryGetValue(id, out var t)) return Answer.Feedback("no thread " + id);
            return t.Messages.Any(m => m.Id == messageId) ? Answer.Ok() : Answer.Feedback("no message " + messageId + " in thread " + id);
        }
    }

    // ---- friends and profiles ----

    private static Answer GetFriendList(RequestContext ctx)
    {
        if (Int(ctx, "offset") is not { } offset || offset < 0) return NotANumber("offset");
        var state = StateOf(ctx);
        List<int> ids;
        lock (state.Gate) ids = state.FriendStatus.Where(kv => kv.Value != 0).Select(kv => kv.Key).Order().ToList();
        var friends = new JsonArray();
        foreach (var id in ids.Skip(offset).Take(ChunkSize))
        {
            if (Profile(ctx, id) is not { } p) continue;
            p.Remove("$type");
            p["online"] = false;
            friends.Add(p);
        }
        return Answer.Ok(new JsonObject { ["chunkSize"] = ChunkSize, ["friends"] = friends });
    }

    private static Answer ChangeFriend(RequestContext ctx, int status)
    {
        if (Int(ctx, "userID") is not { } id) return NotANumber("userID");
        if (id == OwnId(ctx)) return Answer.Feedback("you cannot be your own friend");
        if (Profile(ctx, id) == null) return Answer.Feedback("no player " + id);
        var state = StateOf(ctx);
        lock (state.Gate) state.FriendStatus[id] = status;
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
        foreach (var id in OtherPlayers(ctx).Prepend(OwnId(ctx)))
            if (Profile(ctx, id) is { } p && p["name"]!.ToString().Contains(term, StringComparison.OrdinalIgnoreCase)) users.Add(p);
        var page = new JsonArray();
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
        var list = new JsonArray();
        if (id == OwnId(ctx) && ctx.World.Model("user")?["achievements"] is JsonObject held)
            foreach (var (_, a) in held)
                if (a is JsonObject o) list.Add(new JsonObject { ["acvId"] = o["acvId"]?.DeepClone(), ["stage"] = o["stage"]?.DeepClone() });
        return Answer.Ok(new JsonObject { ["achievements"] = list });
    }

    // ---- the avatar's look ----

    private static Answer SetAvatarItems(RequestContext ctx)
    {
        int[] items;
        int priceCoins, priceEventCoins;
        try
        {
            var p = JsonNode.Parse(ctx.Field("params")) as JsonObject ?? throw new JsonException("not an object");
            items = (p["items"] as JsonArray ?? throw new JsonException("no items")).Select(n => n!.GetValue<int>()).ToArray();
            priceCoins = p["priceCoins"]!.GetValue<int>();
            priceEventCoins = p["priceEventCoins"]!.GetValue<int>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            return Answer.Feedback("params is not an avatar look: " + e.Message);
        }
        var catalogue = ctx.World.Model("con")?["avatarItems"] as JsonObject ?? new JsonObject();
        var user = ctx.World.Model("user") ?? new JsonObject();
        var owned = user["avatarItems"] as JsonObject ?? new JsonObject();
        var coins = 0;
        foreach (var id in items.Distinct())
        {
            var key = id.ToString(CultureInfo.InvariantCulture);
            if (catalogue[key] is not JsonObject item) return Answer.Feedback("no avatar item " + id);
            if (owned.ContainsKey(key)) continue;
            coins += Math.Max(0, IntOf(item["priceCoins"]) ?? 0);
        }
        // The client's price is a check, never what is charged.
        if (coins != priceCoins) return Answer.Feedback("the price changed: " + coins + " coins");
        if (priceEventCoins < 0) return Answer.Feedback("priceEventCoins must not be negative");
        if ((IntOf(user["coin"]) ?? 0) < coins) return Answer.Feedback("not enough coins");
        return UserChange(ctx, u =>
        {
            u["coin"] = (IntOf(u["coin"]) ?? 0) - coins;
            var held = u["avatarItems"] as JsonObject ?? new JsonObject();
            foreach (var id in items.Distinct()) held[id.ToString(CultureInfo.InvariantCulture)] = true;
            u["avatarItems"] = held;
        });
    }
}

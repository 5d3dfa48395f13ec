/*
 * Runs the chat between joined sockets. Send and the two posting methods build a message, Keep
 * numbers and stores it, and FanOutAsync then pushes it to the joined sockets that Reaches lets
 * through. That order is needed, because Keep writes the messageID that the pushed copy carries.
 * One lock guards the kept messages, the joined sockets, the allowances and the id counter, while
 * account lookups and sending happen outside it.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The public chat: the kept messages of each channel (global, one per club, one per language), which sockets
/// have joined, and the fan-out of every new message to the joined sockets of its channel, the sender's too.
/// </summary>
public sealed class ChatHub
{
    /// <summary>At most this many kept messages per channel are sent on a join.</summary>
    public const int JoinBacklog = 50;
    /// <summary>Messages kept per channel: what a join sends and a backlog behind it; older ones are dropped.</summary>
    public const int KeptPerChannel = 4 * JoinBacklog;
    public const int MaxLength = 500;
    public const string TooFast = "you are writing too fast: wait a moment before the next message";

    private readonly LocalGameServer _server;
    private readonly object _gate = new();
    /// <summary>
    /// Each list is in ascending id order, because Keep takes the id and appends under one lock.
    /// AddNewer relies on that order to find the newest messages.
    /// </summary>
    private readonly Dictionary<string, List<(int Id, JsonObject Message)>> _kept = new(StringComparer.Ordinal);
    private readonly HashSet<int> _joined = [];
    /// <summary>
    /// Tokens may be fractional, and At is the moment they were last worked out. A socket has an
    /// entry only after its first checked message.
    /// </summary>
    private readonly Dictionary<int, (double Tokens, DateTime At)> _allowance = [];
    private int _lastMessageId;

    internal ChatHub(LocalGameServer server) => _server = server;

    public bool IsJoined(GameConnection c)
    {
        lock (_gate) return _joined.Contains(c.Id);
    }

    /// <summary>Kept messages of a channel, oldest first ("global", "group:77", "lang:de").</summary>
    public IReadOnlyList<JsonObject> Kept(string channelKey)
    {
        // Clones are handed out, so a caller can change them or attach them elsewhere without
        // touching the kept messages.
        lock (_gate) return _kept.TryGetValue(channelKey, out var l) ? [.. l.Select(m => (JsonObject)m.Message.DeepClone())] : [];
    }

    /// <summary>A socket that went away leaves the chat.</summary>
    internal void Forget(GameConnection c)
    {
        lock (_gate)
        {
            _joined.Remove(c.Id);
            _allowance.Remove(c.Id);
        }
    }

    /// <summary>
    /// Each socket may write a burst of <see cref="LocalGameServerOptions.ChatBurst"/> messages, then one per
    /// <see cref="LocalGameServerOptions.ChatInterval"/>.
    /// </summary>
    private bool TakeAllowance(GameConnection c)
    {
        var burst = _server.Options.ChatBurst;
        var interval = _server.Options.ChatInterval;
        var now = DateTime.UtcNow;
        lock (_gate)
        {
            var (tokens, at) = _allowance.TryGetValue(c.Id, out var a) ? a : (burst, now);
            // Waiting time is paid in as tokens up to the burst: with a burst of 5 and an interval
            // of 2 s, 0.5 tokens after 3 s become 2, and one message leaves 1. An interval of zero
            // refills the burst each time.
            if (interval > TimeSpan.Zero) tokens = Math.Min(burst, tokens + (now - at).TotalSeconds / interval.TotalSeconds);
            else tokens = burst;
            if (tokens < 1)
            {
                // A refused attempt costs nothing; the part of a token gathered so far is kept.
                _allowance[c.Id] = (tokens, now);
                return false;
            }
            _allowance[c.Id] = (tokens - 1, now);
            return true;
        }
    }

    internal static void Register(RequestHandlers h)
    {
        h.Add("joinChats", ctx => ctx.Server.Chat.Join(ctx));
        h.Add("leaveChats", ctx => ctx.Server.Chat.Leave(ctx));
        h.Add("sendChatMessage", ctx => ctx.Server.Chat.Send(ctx));
    }

    private Answer Join(RequestContext ctx)
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in new[] { "globalMessageID", "langMessageID", "groupMessageID" })
        {
            // All three ids are checked before the socket is added, so a refused join leaves it as
            // it was.
            if (SocialRequests.Int(ctx, name) is not (>= 0 and var id)) return Answer.Feedback(name + " must be a message id (0 or more)");
            ids[name] = id;
        }
        var club = ctx.Server.Accounts.Of(ctx.Connection)?.ClubId ?? 0;
        var events = new JsonArray();
        lock (_gate)
        {
            // Joining and reading the backlog share one lock, so no message falls between them:
            // one kept later finds the socket already joined.
            _joined.Add(ctx.Connection.Id);
            AddNewer(events, "global", ids["globalMessageID"]);
            AddNewer(events, "lang:" + ctx.Language, ids["langMessageID"]);
            if (club > 0) AddNewer(events, GroupKey(club), ids["groupMessageID"]);
        }
        _server.Log($"connection {ctx.Connection.Id} joined the chat ({events.Count} kept message(s) sent)");
        return new Answer { FrameEvents = events.Count > 0 ? events : null };
    }

    private void AddNewer(JsonArray events, string key, int after)
    {
        // The caller must hold the lock. The newest are taken after filtering and stay oldest
        // first: with 11 to 90 kept and after = 10, messages 41 to 90 are sent.
        if (!_kept.TryGetValue(key, out var list)) return;
        foreach (var (_, m) in list.Where(m => m.Id > after).TakeLast(JoinBacklog))
            events.Add(Event(m));
    }

    private Answer Leave(RequestContext ctx)
    {
        // The allowance stays, so leaving and joining again does not refill the burst.
        lock (_gate) _joined.Remove(ctx.Connection.Id);
        return Answer.Ok();
    }

    private Answer Send(RequestContext ctx)
    {
        var channel = ctx.Field("type");
        if (channel is not ("global" or "group" or "lang")) return Answer.Feedback("no chat channel " + (channel.Length == 0 ? "(none)" : LogText.Safe(channel)));
        var text = ctx.Field("message");
        if (text.Trim().Length == 0) return Answer.Feedback("the message is empty");
        if (text.Length > MaxLength) return Answer.Feedback("the message is longer than " + MaxLength + " characters");
        var lang = ctx.Field("lang");
        if (channel == "lang" && !FixtureWorld.Languages.Contains(lang)) return Answer.Feedback("the language channel needs a language");
        var account = ctx.Server.Accounts.Of(ctx.Connection);
        var club = account?.ClubId ?? 0;
        if (channel == "group" && club == 0) return Answer.Feedback("you are not in a club");
        // A missing flag, or one that is not a boolean, counts as not banned.
        if (ctx.World.Model("user")?["bannedFromChat"] is JsonValue b && b.TryGetValue<bool>(out var banned) && banned)
            return Answer.Feedback("you may not write in the chat");
        // Checked after every other refusal, so a message turned down for another reason uses up
        // no allowance.
        if (!TakeAllowance(ctx.Connection))
        {
            _server.Log($"connection {ctx.Connection.Id}: chat message refused, writing too fast");
            return Answer.Feedback(TooFast);
        }

        var key = channel switch { "group" => GroupKey(club), "lang" => "lang:" + lang, _ => "global" };
        var message = new JsonObject
        {
            ["chatType"] = channel,
            ["dt"] = SocialRequests.Iso(DateTime.UtcNow),
            ["message"] = text,
            ["writer"] = Writer(ctx),
        };
        Keep(key, message);
        // Not awaited, so the sender's answer does not wait for the other sockets.
        _ = FanOutAsync(key, message);
        return Answer.Ok();
    }

    /// <summary>Pushes an announcement to every joined socket; it shows until <paramref name="until"/>.</summary>
    public Task<int> PushSystemMessageAsync(string text, DateTime until)
    {
        // Here dt holds the time the announcement ends, where the other messages carry the time of
        // writing.
        var message = new JsonObject
        {
            ["chatType"] = "system",
            ["dt"] = SocialRequests.Iso(until),
            ["message"] = text,
            ["writer"] = new JsonObject { ["$type"] = "admin" },
        };
        Keep("system", message);
        return FanOutAsync("system", message);
    }

    /// <summary>
    /// Posts a message as if <paramref name="writer"/> (a profile as the client reads it) had written it, for
    /// tests: kept and pushed like any other. <paramref name="channelKey"/> is "global", "group:ID" or "lang:xx".
    /// </summary>
    public Task<int> PostAsync(string channelKey, string text, JsonObject writer)
    {
        // The part before the colon is the chat type, so "group:77" gives "group". Posts made here
        // skip Send's length, ban and allowance checks.
        var chatType = channelKey.Split(':')[0];
        if (chatType is not ("global" or "group" or "lang")) throw new ArgumentException("no chat channel " + channelKey, nameof(channelKey));
        var message = new JsonObject
        {
            ["chatType"] = chatType,
            ["dt"] = SocialRequests.Iso(DateTime.UtcNow),
            ["message"] = text,
            ["writer"] = writer.DeepClone(),
        };
        Keep(channelKey, message);
        return FanOutAsync(channelKey, message);
    }

    /// <summary>Pushes a raw chat event (any shape, for tests of bad input) to every joined socket.</summary>
    public Task<int> PushRawEventAsync(JsonObject chatEvent) => SendToJoined(_ => true, Wire.EventFrame([chatEvent.DeepClone()]));

    private void Keep(string key, JsonObject message)
    {
        lock (_gate)
        {
            var id = ++_lastMessageId;
            message["messageID"] = id;
            if (!_kept.TryGetValue(key, out var list)) _kept[key] = list = [];
            list.Add((id, message));
            // Drops from the front, where the oldest are: at 201 messages the first one goes.
            if (list.Count > KeptPerChannel) list.RemoveRange(0, list.Count - KeptPerChannel);
        }
    }

    private Task<int> FanOutAsync(string key, JsonObject message)
    {
        // The frame is built once and the same text goes to each recipient.
        var frame = Wire.EventFrame([Event(message)]);
        return SendToJoined(c => Reaches(key, c), frame);
    }

    private bool Reaches(string key, GameConnection c)
    {
        // The five characters of "lang:" are cut off to leave the language. For a club the account
        // is asked at sending time, so the current membership decides. Global and system messages
        // reach each joined socket.
        if (key.StartsWith("lang:", StringComparison.Ordinal)) return c.Language == key[5..];
        if (key.StartsWith("group:", StringComparison.Ordinal))
            return GroupKey(_server.Accounts.Of(c)?.ClubId ?? 0) == key;
        return true;
    }

    private Task<int> SendToJoined(Func<GameConnection, bool> reaches, string frame)
    {
        var to = new List<GameConnection>();
        foreach (var c in _server.Connections)
        {
            bool joined;
            // The lock is held only for the lookup, so reaches can ask the accounts without it.
            lock (_gate) joined = _joined.Contains(c.Id);
            if (joined && reaches(c)) to.Add(c);
        }
        return LocalGameServer.FanOutAsync(to, frame);
    }

    private static JsonObject Event(JsonObject message) =>
        new() { ["$type"] = "chatMessageEvent", ["message"] = message.DeepClone() };

    private static string GroupKey(int club) => "group:" + club.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sender as a player profile, with the club it writes from.</summary>
    private static JsonObject Writer(RequestContext ctx)
    {
        var id = SocialRequests.OwnId(ctx);
        // Without a profile the sender still gets one with its id and an empty name, so the
        // message has a writer.
        var p = SocialRequests.Profile(ctx, id) ?? new JsonObject { ["$type"] = "userProfile", ["userID"] = id, ["name"] = "" };
        if (ctx.World.Model("group") is { } g && SocialRequests.IntOf(g["groupID"]) is > 0 and var club)
            p["group"] = new JsonObject { ["$type"] = "group", ["groupID"] = club, ["name"] = g["name"]?.DeepClone() };
        return p;
    }
}

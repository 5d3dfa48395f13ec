/*
 * Drives the local server's accounts, public chat and private threads through raw socket peers,
 * without the game client. Each test starts its own harness, logs in one or more peers, sends
 * actions and checks either the answer to a request or the events pushed to a socket. Login order
 * matters: the first device plays user 1001 of the fixture, and the next one gets
 * AccountStore.FirstExtraUserId. Pushes arrive on their own, so a test awaits the event it expects
 * before it checks that another socket got nothing.
 */
using LocalServer;
using Newtonsoft.Json.Linq;

namespace EndToEnd;

/// <summary>The local server's players, public chat and private messages, seen by raw sockets of two or more devices.</summary>
public sealed class ChatServerTests
{
    /// <summary>
    /// Hands the harness the shipped models.json as its world, read again on each call. The ids and
    /// names the tests expect depend on that text, so an edit to the fixture can break them.
    /// </summary>
    private static Task<ServerHarness> StartAsync() => ServerHarness.StartAsync(null, new Dictionary<string, string>
    {
        ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
    });

    /// <summary>
    /// The event wraps a message object under "message", and the text is that object's own
    /// "message". An event without the outer object throws here instead of giving null.
    /// </summary>
    private static string Text(JObject chatEvent) => (string)chatEvent["message"]!["message"]!;

    [Fact]
    public async Task EachDeviceIsItsOwnPlayerAndTheFirstPlaysTheFixturesUser()
    {
        await using var h = await StartAsync();
        await using var a = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await using var b = await ChatPeer.LogInAsync(h.Server.Endpoint);

        Assert.Equal((1001, "Rider"), (a.UserId, a.Name));
        Assert.Equal((AccountStore.FirstExtraUserId, "Rider 2"), (b.UserId, b.Name));
        // Numbers start at 1 in login order while the list is indexed from 0, so All[0] is the
        // first device and All[1] the second.
        Assert.Equal([1, 2], h.Server.Accounts.All.Select(x => x.Number));

        // Each sees itself in its own user model and the other as a player.
        var other = await a.OkAsync("getUser", "GET", ("userID", b.UserId.ToString()));
        Assert.Equal("Rider 2", (string)other["user"]!["name"]!);
        var renamed = await b.RequestAsync("modifyUser", "POST", ("field", "name"), ("value", "Second"));
        Assert.Equal("Second", (string)renamed.Body["models"]!["user"]!["name"]!);
        // The world's "user" model belongs to the first player. The second player's rename must
        // stay in that player's own account and leave this one at "Rider".
        Assert.Equal("Rider", h.Server.World.Model("user")!["name"]!.ToString());
    }

    [Fact]
    public async Task AMessageReachesEveryJoinedSocketOfItsChannelTheSendersTooAsAPlayerProfile()
    {
        await using var h = await StartAsync();
        await using var member = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await using var outsider = await ChatPeer.LogInAsync(h.Server.Endpoint, lang: "de");
        await using var notJoined = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await member.JoinAsync();
        await outsider.JoinAsync();

        await member.SayAsync("global", "hello all");
        foreach (var p in new[] { member, outsider })
        {
            var e = await p.NextEventAsync("chatMessageEvent");
            Assert.Equal("hello all", Text(e));
            var writer = (JObject)e["message"]!["writer"]!;
            // The writer comes as a whole profile with its club nested inside, so a receiver can
            // show both without another lookup.
            Assert.Equal(("userProfile", 1001, 77), ((string)writer["$type"]!, (int)writer["userID"]!, (int)writer["group"]!["groupID"]!));
        }

        await member.SayAsync("group", "club only");
        await outsider.SayAsync("lang", "nur deutsch", "de");
        // A leak between channels would show in the order of these reads: the outsider would get
        // "club only" before "nur deutsch", and the member would get "nur deutsch" where "end" is
        // expected below.
        Assert.Equal("club only", Text(await member.NextEventAsync("chatMessageEvent")));
        Assert.Equal("nur deutsch", Text(await outsider.NextEventAsync("chatMessageEvent")));

        // A last global message marks the end: whatever each got before it has arrived.
        await member.SayAsync("global", "end");
        Assert.Equal("end", Text(await outsider.NextEventAsync("chatMessageEvent")));
        Assert.Equal("end", Text(await member.NextEventAsync("chatMessageEvent")));
        // This peer is logged in but never joined, so not even the global messages may have
        // reached it.
        Assert.Empty(notJoined.TakeArrived());

        // The second device has no club. The server answers the request with a reason in msg and
        // does not drop it silently.
        var refused = await outsider.RequestAsync("sendChatMessage", "POST", ("type", "group"), ("message", "let me in"));
        Assert.Contains("not in a club", (string)refused.Body["msg"]!);
    }

    [Fact]
    public async Task AJoinSendsTheKeptMessagesNewerThanEachIdAtMostFiftyAndALeaveStopsThePushes()
    {
        await using var h = await StartAsync();
        await using var writer = await ChatPeer.LogInAsync(h.Server.Endpoint);
        // Five more than a join sends, so g1 to g5 must be missing from the backlog. The writer
        // has not joined: sending does not require it.
        for (var i = 1; i <= 55; i++) await writer.SayAsync("global", "g" + i);
        await writer.SayAsync("group", "c1");

        await using var reader = await ChatPeer.LogInAsync(h.Server.Endpoint);
        // Must come before the join, which then covers the club's channel as well and brings c1.
        await h.Server.Accounts.SetClubAsync(h.Server.Accounts.All[1], member: true);
        await reader.JoinAsync();
        var backlog = reader.TakeArrived().Where(e => (string?)e["$type"] == "chatMessageEvent").Select(Text).ToList();
        // The limit of fifty counts per channel: g6 to g55 make 50, and c1 is the one from the
        // club.
        Assert.Equal(51, backlog.Count);
        Assert.Equal("g6", backlog[0]);
        Assert.Contains("c1", backlog);

        var newest = h.Server.Chat.Kept("global")[^1];
        await reader.OkAsync("leaveChats");
        // Each id names the newest message the peer already has. No other message was written
        // between g53 and g55, so the newest id minus 2 is g53 and leaves g54 and g55; 10,000 lies
        // above the club's ids, so c1 is not sent again.
        await reader.JoinAsync(global: (int)newest["messageID"]! - 2, group: 10_000);
        Assert.Equal(["g54", "g55"], reader.TakeArrived().Select(Text));

        await reader.OkAsync("leaveChats");
        // The reader logged in last, so the last connection is its own.
        Assert.False(h.Server.Chat.IsJoined(h.Server.Connections.Last()));
        await writer.JoinAsync(global: 10_000);
        await writer.SayAsync("global", "after the leave");
        // The writer joined with an id above the kept ones, so this event is the new message and
        // not backlog. Its arrival shows that the push went out before the reader is checked.
        await writer.NextEventAsync("chatMessageEvent");
        Assert.Empty(reader.TakeArrived());
    }

    [Fact]
    public async Task ScriptsPushAnnouncementsAndBansAndABannedPlayerIsRefused()
    {
        await using var h = await StartAsync();
        await using var p = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await p.JoinAsync();
        var until = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);

        // The result counts the sockets reached, here the one that joined.
        Assert.Equal(1, await h.Server.Chat.PushSystemMessageAsync("maintenance at noon", until));
        var announcement = (JObject)(await p.NextEventAsync("chatMessageEvent"))["message"]!;
        // The date passed to the push comes back as the message's dt. DateTime equality ignores
        // the kind, so the parsed value is brought to UTC before it is compared.
        Assert.Equal(("system", until, "admin"),
            ((string)announcement["chatType"]!, ((DateTime)announcement["dt"]!).ToUniversalTime(), (string)announcement["writer"]!["$type"]!));

        var account = h.Server.Accounts.All[0];
        Assert.Equal(1, await h.Server.Accounts.SetBansAsync(account, chat: true, messages: true));
        var user = (JObject)(await p.NextEventAsync("modelsEvent"))["user"]!;
        Assert.True((bool)user["bannedFromChat"]! && (bool)user["bannedFromMessages"]!);

        Assert.Contains("may not write in the chat", (string)(await p.RequestAsync("sendChatMessage", "POST", ("type", "global"), ("message", "x"))).Body["msg"]!);
        // The two bans are checked by separate actions with separate texts. 2001 is a contact that
        // can be written to, so the refusal comes from the ban and not from an unknown player.
        Assert.Contains("may not write messages", (string)(await p.RequestAsync("sendMessage", "POST", ("contactID", "2001"), ("message", "x"))).Body["msg"]!);
    }

    [Fact]
    public async Task APrivateMessageIsAnnouncedToTheOtherPlayerWhoReadsItInPagesOfTwelve()
    {
        await using var h = await StartAsync();
        await using var a = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await using var b = await ChatPeer.LogInAsync(h.Server.Endpoint);

        var none = await b.OkAsync("getThreadByContact", "GET", ("readerID", b.UserId.ToString()), ("contactID", a.UserId.ToString()),
            ("messageID", "0"), ("older", "0"), ("size", "12"));
        // The request succeeds and leaves the key out. A JSON null would be a JValue here and fail
        // this check.
        Assert.Null(none["thread"]);

        var thread = (JObject)(await a.OkAsync("sendMessage", "POST", ("message", "m1"), ("contactID", b.UserId.ToString())))["thread"]!;
        var id = (int)thread["threadId"]!;
        // A thread is described from the caller's side: for a the contact is b, and a's own
        // message leaves it read. The same thread is unread for b below.
        Assert.Equal((b.UserId, "read"), ((int)thread["contact"]!["userID"]!, (string)thread["status"]!));
        var told = await b.NextEventAsync("userMessageEvent");
        Assert.Equal((id, a.UserId), ((int)told["threadId"]!, (int)told["writerID"]!));

        for (var i = 2; i <= 20; i++) await a.OkAsync("sendReply", "POST", ("message", "m" + i), ("threadID", id.ToString()));
        var seen = (JObject)(await b.OkAsync("getThreadByContact", "GET", ("readerID", b.UserId.ToString()), ("contactID", a.UserId.ToString()),
            ("messageID", "0"), ("older", "0"), ("size", "12")))["thread"]!;
        Assert.Equal(("unread", a.UserId, true), ((string)seen["status"]!, (int)seen["contact"]!["userID"]!, (bool)seen["hasMore"]!));
        var messages = ((JArray)seen["messages"]!).Select(m => (string)m["message"]!).ToList();
        // Pages run from newest to oldest. Of 20 messages the first page holds m20 to m9, which is
        // twelve, and hasMore announces the other eight.
        Assert.Equal(("m20", "m9"), (messages[0], messages[^1]));

        // Index 11 is the last of the twelve, m9. Asking for older messages from its id leaves m9
        // itself out and starts at m8.
        var oldestId = (int)seen["messages"]![11]!["messageID"]!;
        var older = (JObject)(await b.OkAsync("getThread", "GET", ("threadID", id.ToString()), ("messageID", oldestId.ToString()), ("older", "1")))["thread"]!;
        Assert.Equal(["m8", "m7", "m6", "m5", "m4", "m3", "m2", "m1"], ((JArray)older["messages"]!).Select(m => (string)m["message"]!));
        Assert.False((bool)older["hasMore"]!);

        await b.OkAsync("markThreadRead", "POST", ("threadID", id.ToString()));
        var aView = (JObject)(await a.OkAsync("getThreads", "GET", ("showIgnored", "0"), ("offset", "0")))["threads"]![0]!;
        Assert.Equal("read", (string)aView["status"]!);
        // Asks for an id that no thread has, and the refusal names that id.
        var outsiderRefused = await b.RequestAsync("getThread", "GET", ("threadID", "999"), ("messageID", "0"), ("older", "1"));
        Assert.Contains("no thread 999", (string)outsiderRefused.Body["msg"]!);
    }

    [Fact]
    public async Task ABuiltInRiderAnswersAThreadOnce()
    {
        await using var h = await StartAsync();
        await using var a = await ChatPeer.LogInAsync(h.Server.Endpoint);
        var thread = (JObject)(await a.OkAsync("sendMessage", "POST", ("message", "hi"), ("contactID", "2001")))["thread"]!;
        var id = (int)thread["threadId"]!;
        var told = await a.NextEventAsync("userMessageEvent");
        Assert.Equal((id, 2001), ((int)told["threadId"]!, (int)told["writerID"]!));

        await a.OkAsync("sendReply", "POST", ("message", "again"), ("threadID", id.ToString()));
        var page = (JObject)(await a.OkAsync("getThread", "GET", ("threadID", id.ToString()), ("messageID", "0"), ("older", "1")))["thread"]!;
        // The rider's answer to "hi" has already arrived, so the count would be 2 if the second
        // message drew another.
        Assert.Equal(1, ((JArray)page["messages"]!).Count(m => (int)m["writer"]!["userID"]! == 2001));
        // Writing a reply does not mark the rider's answer as read for a; that takes
        // markThreadRead.
        Assert.Equal("unread", (string)page["status"]!);
    }
}

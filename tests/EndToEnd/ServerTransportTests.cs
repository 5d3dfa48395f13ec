/*
 * Loads the local server until its limits show: send queues, the stop deadline, the request record
 * and the chat backlog. Each test starts its own harness. A stalled peer is a RawClient that logs
 * in, joins the chat and then makes no further receive call, while ChatPeer and FloodAsync play
 * peers that keep reading. Expected numbers are mostly taken from the server's own constants and
 * options, so the tests follow when those change.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using LocalServer;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>The local server against peers that stop reading: its send queues, its fan-out and its stop.</summary>
public sealed class ServerTransportTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only models.json is copied from the default fixture folder, and it replaces the harness's
    /// small default world.
    /// </summary>
    private static Task<ServerHarness> StartAsync(Action<LocalGameServerOptions>? configure = null) => ServerHarness.StartAsync(configure,
        new Dictionary<string, string>
        {
            ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
        });

    private static readonly JsonObject Writer = new() { ["$type"] = "userProfile", ["userID"] = 7, ["name"] = "Flood" };

    /// <summary>A player that logs in, joins the chat and from then on never reads its socket.</summary>
    private static async Task<RawClient> StalledReaderAsync(LocalGameServer server)
    {
        var raw = await RawClient.ConnectAsync(server.Endpoint);
        // RequestAsync reads up to the matching answer, so both requests are complete before the
        // reading stops. The random udid makes each login a different device.
        await raw.RequestAsync("login", "POST", ("token", ""), ("udid", Guid.NewGuid().ToString("N")));
        await raw.RequestAsync("joinChats", "POST", ("globalMessageID", "0"), ("langMessageID", "0"), ("groupMessageID", "0"));
        return raw;
    }

    /// <summary>
    /// Takes the highest id as the latest connection, so call it right after the connect in
    /// question and before another client joins.
    /// </summary>
    private static GameConnection Newest(LocalGameServer server) => server.Connections.MaxBy(c => c.Id)!;

    /// <summary>
    /// Polls without sleeping, so the condition runs over and over and may do work of its own, as
    /// the stop test does. It is checked at least once before the deadline counts.
    /// </summary>
    private static async Task WaitAsync(Func<bool> done, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what + " did not happen within " + seconds + " s");
            await Task.Yield();
        }
    }

    [Fact]
    public async Task ASocketThatNeverReadsIsDisconnectedWhileAHealthyReaderReceivesAllOfAChatFlood()
    {
        // The limit of 256 messages appears again in the log line expected below; change both
        // together.
        await using var h = await StartAsync(o => o.SendQueueMessages = 256);
        await using var healthy = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await healthy.JoinAsync();
        await using var stalled = await StalledReaderAsync(h.Server);
        var stalledId = Newest(h.Server).Id;

        // At least 20,000, and on until the socket that never reads is gone (its kernel buffers take a few MB first).
        const int atLeast = 20_000;
        const int batch = 100;
        // The longest text allowed fills the stalled socket's buffers with the fewest messages.
        var text = new string('m', ChatHub.MaxLength);
        var watch = Stopwatch.StartNew();
        var lastId = 0;
        var messages = 0;
        // Looked up by id, because the healthy reader's connection stays in the list.
        bool StalledGone() => h.Server.Connections.All(c => c.Id != stalledId);
        // Runs for 20,000 messages in any case, then goes on only while the stalled socket is
        // still connected, up to 20 times that number, or 400,000. The cap ends the loop if the
        // disconnect never comes, and the assertion after it then fails.
        for (; messages < atLeast || (!StalledGone() && messages < 20 * atLeast); messages += batch)
        {
            // Posted without waiting on any socket; the healthy reader's arrivals pace the next batch.
            for (var i = 0; i < batch; i++) _ = h.Server.Chat.PostAsync("global", text, Writer);
            // Waiting for as many events as were posted keeps at most one batch of 100 outstanding
            // for the healthy reader, below the 256 at which it would be cut off itself.
            for (var i = 0; i < batch; i++)
            {
                var e = await healthy.NextEventAsync("chatMessageEvent", 30);
                var id = (int)e["message"]!["messageID"]!;
                // Ids must rise strictly, so a repeated or reordered message fails here. A gap
                // would pass this check; a lost message shows instead as an event that does not
                // arrive within 30 seconds.
                Assert.True(id > lastId, "message " + id + " arrived after " + lastId);
                lastId = id;
            }
        }
        watch.Stop();

        Assert.DoesNotContain(h.Server.Connections, c => c.Id == stalledId);
        Assert.Single(h.LogLines, l => l.StartsWith($"connection {stalledId}: fell behind by 256 message(s)", StringComparison.Ordinal));
        // Nothing may be left over, so the healthy reader got no more chat events than were
        // posted.
        Assert.Empty(healthy.TakeArrived());
        output.WriteLine($"{messages} chat messages of {text.Length} chars reached the healthy reader in {watch.ElapsedMilliseconds} ms "
            + $"({messages * 1000.0 / watch.ElapsedMilliseconds:0} per s) while the other socket never read");
    }

    [Fact]
    public async Task AStopWhileAPushIsBlockedOnASocketThatNeverReadsEndsWithinTheDeadline()
    {
        // Not held with await using, because the disposal is the very step that is timed below.
        var h = await StartAsync();
        await using var stalled = await StalledReaderAsync(h.Server);
        var connection = Newest(h.Server);

        // Pushed until the socket's buffers are full and a write waits on the peer.
        var text = new string('s', ChatHub.MaxLength);
        // The condition also does the pushing: each poll posts one more message without waiting
        // for it.
        await WaitAsync(() =>
        {
            _ = h.Server.Chat.PostAsync("global", text, Writer);
            // A backlog of 64 is taken as the sign that the writer is stuck on the peer and no
            // longer drains the queue.
            return connection.Queued.Messages >= 64;
        }, "a push blocked on the socket that never reads");

        var watch = Stopwatch.StartNew();
        var stop = h.DisposeAsync().AsTask();
        // The server's own two time limits added together, plus three seconds of slack for a slow
        // machine. WaitAsync only gives up waiting; it does not cancel the stop.
        var deadline = GameConnection.CloseDeadline + LocalGameServer.StopGrace + TimeSpan.FromSeconds(3);
        try { await stop.WaitAsync(deadline); }
        catch (TimeoutException) { Assert.Fail("the stop did not end within " + deadline.TotalSeconds + " s"); }
        output.WriteLine($"stopped in {watch.ElapsedMilliseconds} ms with {connection.Queued.Messages} message(s) queued on the blocked socket");
        Assert.Equal(0, h.Server.ConnectionCount);
    }

    /// <summary>Sends the requests while a reader takes the answers, as a client that pipelines them.</summary>
    private static async Task FloodAsync(RawClient raw, int count, string pad)
    {
        var answered = 0;
        // Reading runs beside the sending, since answers left unread during a long flood would
        // pile up on the server's side. Only the reader task changes the counter, and it is
        // compared after that task has ended.
        var reader = Task.Run(async () =>
        {
            while (answered < count && await raw.ReceiveTextAsync(30) != null) answered++;
        });
        for (var i = 0; i < count; i++) await raw.SendAsync("noSuchAction" + i, "POST", ("pad", pad));
        await reader.WaitAsync(TimeSpan.FromSeconds(120));
        // The reader also stops when the socket closes, so a smaller count means that the server
        // hung up during the flood.
        Assert.Equal(count, answered);
    }

    [Fact]
    public async Task AFloodOfUnknownRequestsKeepsOnlyTheNewestRecordsWithinTheirBounds()
    {
        await using var h = await StartAsync();
        await using var raw = await RawClient.ConnectAsync(h.Server.Endpoint);
        var requests = h.Server.Requests;

        // More requests than the ring holds: the newest are kept, in order.
        var count = LocalGameServer.RequestsKept + 2_000;
        await FloodAsync(raw, count, "p");
        Assert.Equal(LocalGameServer.RequestsKept, requests.Count);
        Assert.Equal("noSuchAction" + (count - 1), requests.Last().Action);
        // With 2,000 requests more than the ring holds, numbers 0 to 1,999 have been pushed out
        // and the oldest one left is noSuchAction2000.
        Assert.Equal("noSuchAction" + (count - LocalGameServer.RequestsKept), requests.First().Action);

        // Fewer but large requests: the weight bound holds before the count does.
        var pad = new string('x', 512 * 1024);
        // 300 requests of 524,288 characters each come to about 157 million characters of padding.
        await FloodAsync(raw, 300, pad);
        Assert.InRange(requests.Weight, 1, requests.MaxWeight);
        // Dividing the weight limit by the pad length gives the most padded records that can fit;
        // the lower bound of one shows that large requests are still recorded.
        Assert.InRange(requests.Count(r => r.Fields.Any(f => f.Value == pad)), 1, (int)(requests.MaxWeight / pad.Length));
        // Both floods went over a single connection, so there is one handshake.
        Assert.Single(h.Server.Handshakes);
    }

    [Fact]
    public async Task AChatChannelKeepsABoundedBacklogAndASocketWritingTooFastIsRefusedWithAClearAnswer()
    {
        // With an interval of an hour no new allowance comes in during the test, so exactly
        // ChatBurst messages pass and the next is refused.
        await using var h = await StartAsync(o => o.ChatInterval = TimeSpan.FromHours(1));
        await using var writer = await ChatPeer.LogInAsync(h.Server.Endpoint);
        for (var i = 1; i <= h.Server.Options.ChatBurst; i++) await writer.SayAsync("global", "w" + i);
        var refused = await writer.RequestAsync("sendChatMessage", "POST", ("type", "global"), ("message", "one too many"));
        Assert.Equal((4, ChatHub.TooFast), (refused.Status, (string?)refused.Body["msg"]));

        // Another socket has its own allowance; posts from the server side have none.
        await using var other = await ChatPeer.LogInAsync(h.Server.Endpoint);
        await other.SayAsync("global", "other");
        // Each post is awaited, so the order p0, p1 and so on is fixed.
        for (var i = 0; i < ChatHub.KeptPerChannel; i++) await h.Server.Chat.PostAsync("global", "p" + i, Writer);
        var kept = h.Server.Chat.Kept("global");
        Assert.Equal(ChatHub.KeptPerChannel, kept.Count);
        Assert.Equal("p" + (ChatHub.KeptPerChannel - 1), (string?)kept[^1]["message"]);
        // The writer's burst and the line from the other socket came earlier, and KeptPerChannel
        // new posts have pushed them all out, so p0 is the oldest one left.
        Assert.Equal("p0", (string?)kept[0]["message"]);

        // A join still gets the newest messages it asks for.
        await other.JoinAsync();
        // Other event types may arrive with the join, so only chat messages are counted. The
        // backlog runs from old to new and ends with the latest post.
        var backlog = other.TakeArrived().Where(e => (string?)e["$type"] == "chatMessageEvent").ToList();
        Assert.Equal(ChatHub.JoinBacklog, backlog.Count);
        Assert.Equal("p" + (ChatHub.KeptPerChannel - 1), (string?)backlog[^1]["message"]!["message"]);
    }
}

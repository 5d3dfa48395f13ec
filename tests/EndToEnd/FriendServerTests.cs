/*
 * Checks the local server's friend list, its pushed friend events and its thread pages through
 * logged-in peers, without the game client. Each test starts a server on the shipped models and
 * logs its peers in; requests go through OkAsync, and pushed events are awaited with
 * NextEventAsync. Peers and server are disposed in reverse order, the server last.
 */
using LocalServer;
using Newtonsoft.Json.Linq;

namespace EndToEnd;

/// <summary>The local server's friendships and thread pages, seen by raw sockets of two devices.</summary>
public sealed class FriendServerTests
{
    private static Task<ServerHarness> StartAsync() => ServerHarness.StartAsync(null, new Dictionary<string, string>
    {
        ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
    });

    private static async Task<JArray> Friends(ChatPeer p) => (JArray)(await p.OkAsync("getFriendList", "GET", ("offset", "0")))["friends"]!;

    /// <summary>
    /// A player missing from the list counts as 0, the same as no friendship, so checks for 0 also
    /// pass when the entry is gone.
    /// </summary>
    private static int StatusOf(JArray friends, int id) => (int?)friends.FirstOrDefault(f => (int)f!["userID"]! == id)?["friendStatus"] ?? 0;

    [Fact]
    public async Task A_request_is_pushed_to_the_other_side_and_accepting_makes_both_friends_and_online()
    {
        await using var h = await StartAsync();
        await using var a = await ChatPeer.LogInAsync(h.Server.Endpoint);
        // Both peers are logged in before the request, so the second is connected when the event
        // is pushed.
        await using var b = await ChatPeer.LogInAsync(h.Server.Endpoint);

        var asked = await a.OkAsync("addFriend", "POST", ("userID", b.UserId.ToString()));
        Assert.Equal(3, (int)asked["user"]!["friendStatus"]!);
        var told = await b.NextEventAsync("friendStatusChangedEvent");
        // The asking side now has status 3 and the asked side goes from 0 to 2.
        Assert.Equal((a.UserId, 0, 2), ((int)told["friendID"]!, (int)told["oldStatus"]!, (int)told["newStatus"]!));
        var bList = await Friends(b);
        Assert.Equal(2, StatusOf(bList, a.UserId));
        Assert.True((bool)bList.Single(f => (int)f!["userID"]! == a.UserId)!["online"]!);

        // Accepting is the same call made from the other side; it brings both to 4.
        await b.OkAsync("addFriend", "POST", ("userID", a.UserId.ToString()));
        var accepted = await a.NextEventAsync("friendStatusChangedEvent");
        Assert.Equal(4, (int)accepted["newStatus"]!);
        Assert.Equal((4, 4), (StatusOf(await Friends(a), b.UserId), StatusOf(await Friends(b), a.UserId)));

        await a.OkAsync("removeFriend", "POST", ("userID", b.UserId.ToString()));
        Assert.Equal(0, (int)(await b.NextEventAsync("friendStatusChangedEvent"))["newStatus"]!);
        Assert.Equal((0, 0), (StatusOf(await Friends(a), b.UserId), StatusOf(await Friends(b), a.UserId)));
    }

    [Fact]
    public async Task The_fixture_player_starts_with_a_friend_a_waiting_request_and_three_threads_paged_by_ignored_state()
    {
        await using var h = await StartAsync();
        await using var a = await ChatPeer.LogInAsync(h.Server.Endpoint);
        var friends = await Friends(a);
        Assert.Equal((4, 2), (StatusOf(friends, 2001), StatusOf(friends, 2002)));

        async Task<JObject> Page(string ignored, int offset, int size) =>
            await a.OkAsync("getThreads", "GET", ("showIgnored", ignored), ("offset", offset.ToString()), ("size", size.ToString()));
        // Three threads in pages of two: the first page holds two and names 2 as the next offset,
        // the second holds the last one and answers -1 for the end.
        var first = await Page("0", 0, 2);
        Assert.Equal((2, 2), (((JArray)first["threads"]!).Count, (int)first["nextOffset"]!));
        var last = await Page("0", 2, 2);
        var empty = (JObject)last["threads"]![0]!;
        Assert.Equal((-1, 0), ((int)last["nextOffset"]!, ((JArray)empty["messages"]!).Count));

        // Ignoring moves a thread from one listing to the other: one with "1", two left with "0".
        await a.OkAsync("setIgnoreThread", "POST", ("threadID", ((int)first["threads"]![0]!["threadId"]!).ToString()), ("ignoreThread", "1"));
        var ignored = await Page("1", 0, 20);
        Assert.Equal((1, -1), (((JArray)ignored["threads"]!).Count, (int)ignored["nextOffset"]!));
        Assert.Equal(2, ((JArray)(await Page("0", 0, 20))["threads"]!).Count);
    }
}

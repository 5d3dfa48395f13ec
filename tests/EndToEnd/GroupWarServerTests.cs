/*
 * Starts a local server with short war times and talks to it as a raw client, checking both the
 * answers and the server's own world model. One test walks a war in the order of its clock: login,
 * registration, the start after the lead, an attack, the opponent's raids and the end; each step
 * builds on the one before. The other expects registration to be refused when a condition is not
 * met. Time passes by advancing the server's clock, so no test waits for real hours.
 */
using System.Text.Json.Nodes;
using LocalServer;

namespace EndToEnd;

/// <summary>A club war of the local server on its world clock: schedule, registration, start, a won attack, the opponent, the end and the lists.</summary>
public sealed class GroupWarServerTests
{
    /// <summary>
    /// Five troopers at position 0 against sector 200. The test looks for the battle in sectors[0],
    /// so this ID has to be that of the war's first sector.
    /// </summary>
    private const string Army = """{"sectorID":200,"units":{"trooper":5},"positions":{"trooper":0},"boosters":null,"defenderUserID":-1,"originalBattleID":0}""";

    private static Task<ServerHarness> Start(Action<LocalGameServerOptions>? more = null)
    {
        var world = new Dictionary<string, string>
        {
            ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
        };
        return ServerHarness.StartAsync(o =>
        {
            // One hour until the start, two hours of war, a raid by the opponent every 50 minutes.
            // The caller's change runs afterwards and can override this.
            o.GroupWars = new GroupWarTimes(TimeSpan.FromHours(1), TimeSpan.FromHours(2), TimeSpan.FromMinutes(50));
            more?.Invoke(o);
        }, world);
    }

    private static JsonObject Group(ServerHarness h) => h.Server.World.Model("group")!;

    [Fact]
    public async Task A_registered_club_fights_a_war_from_its_start_to_its_result()
    {
        await using var h = await Start();
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        await c.RequestAsync("login", "POST", ("token", ""), ("udid", "u"));
        Assert.Null(Group(h)["groupWar"]);
        Assert.Equal(true, (bool?)h.Server.World.Model("all")!["groupWarSchedule"]!["soon"]);

        var entered = await c.RequestAsync("registerForGroupWar");
        // Compared by hand instead of with Assert.Equal, so that a failure shows the server's own
        // message.
        Assert.True(1 == (int)entered.Body["statusCode"]!, (string?)entered.Body["msg"]);
        Assert.NotNull(Group(h)["groupWarRegistration"]);

        // The extra second puts the clock past the one-hour lead, not just on it. The start uses
        // the registration up.
        h.Server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        var war = Group(h)["groupWar"] as JsonObject;
        Assert.NotNull(war);
        Assert.Null(Group(h)["groupWarRegistration"]);
        Assert.Equal(10, ((JsonArray)war!["sectors"]!).Count);
        // The opponent's riders carry a look, so the sector panel can draw their avatars.
        var riders = ((JsonArray)war["sectors"]!).Select(s => s!["owner"]!).Where(o => (string?)o["$type"] == "user").ToList();
        Assert.NotEmpty(riders);
        Assert.All(riders, o => Assert.NotNull(JsonNode.Parse((string)o["image"]!)!["body"]));
        Assert.Equal(2 * 3600, (int)h.Server.World.Model("con")!["game"]!["groupWarMaxDuration"]!);

        var attack = await c.RequestAsync("startBattle", "POST", ("params", Army));
        Assert.True(1 == (int)attack.Body["statusCode"]!, (string?)attack.Body["msg"]);
        Assert.NotNull(attack.Body.SelectToken("models.group.groupWar.sectors[0].dtBattleEnd"));
        // Kept because the winner is read from the battle's record once the battle is over.
        var won = (int)attack.Body.SelectToken("result.battleID")!;
        h.Server.Clock.Advance(h.Server.Battles.Length + TimeSpan.FromSeconds(1));
        var sector = (JsonObject)((JsonArray)Group(h)["groupWar"]!["sectors"]!)[0]!;
        Assert.Null(sector["dtBattleEnd"]);
        // Either side may win, so the expected points follow the record: 10 when the winner is 1,
        // otherwise 0.
        var attackerWon = (int?)h.Server.Battles.Record(won)?["winner"] == 1;
        Assert.Equal(attackerWon ? 10 : 0, (int)Group(h)["groupWar"]!["points"]!);

        // The opponent takes sectors on its own meanwhile.
        h.Server.Clock.Advance(TimeSpan.FromMinutes(50));
        // Since the start the clock has gone 50 minutes, the battle's length and two seconds, so
        // at least one raid was due.
        Assert.True((int)Group(h)["groupWar"]!["opponentPoints"]! > 0);

        var warID = (int)war["warID"]!;
        // The running war is told as it stands: its own points, no end and no winner yet.
        var live = await c.RequestAsync("getGroupWarInfo", "GET", ("warID", warID.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("groupID", "77"));
        Assert.Null(live.Body.SelectToken("result.warInfo.dtEnd"));
        Assert.Null(live.Body.SelectToken("result.warInfo.winner"));
        Assert.Equal((int)Group(h)["groupWar"]!["opponentPoints"]!, (int)live.Body.SelectToken("result.warInfo.opponentPoints")!);
        // Two more hours on top of the time already spent end the two-hour war, whatever the
        // battle's length was.
        h.Server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Null(Group(h)["groupWar"]);
        var lists = await c.RequestAsync("getGroupWars", "GET", ("groupID", "77"));
        // The war has left the group's model but is still listed, now with an end, under the ID
        // noted while it ran.
        Assert.Equal(warID, (int)lists.Body.SelectToken("result.groupWars[0].warID")!);
        Assert.NotNull(lists.Body.SelectToken("result.groupWars[0].dtEnd"));
        var info = await c.RequestAsync("getGroupWarInfo", "GET", ("warID", warID.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("groupID", "77"));
        Assert.NotNull(info.Body.SelectToken("result.warInfo.dtEnd"));
        Assert.NotNull(info.Body.SelectToken("result.warInfo.members"));
    }

    /// <summary>
    /// Each row breaks one condition. 16383 has its low 14 bits set and &amp; ~2 clears the bit
    /// worth 2, giving 16381 with enough members; the second row keeps all 14 bits but has 3
    /// members.
    /// </summary>
    public static TheoryData<int, int, string> Refusals => new()
    {
        // user rights, members, message part
        { 16383 & ~2, 10, "cannot enter" },
        { 16383, 3, "too few members" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Entering_needs_the_right_and_enough_members(int rights, int members, string message)
    {
        await using var h = await Start();
        // Changed before the client connects, so the registration below is judged by these values.
        h.Server.World.Update("group", g =>
        {
            g["userRights"] = rights;
            g["numMembers"] = members;
        });
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        await c.RequestAsync("login", "POST", ("token", ""), ("udid", "u"));
        var a = await c.RequestAsync("registerForGroupWar");
        Assert.Equal(4, (int)a.Body["statusCode"]!);
        Assert.Contains(message, (string)a.Body["msg"]!);
        Assert.Null(Group(h)["groupWarRegistration"]);
    }
}

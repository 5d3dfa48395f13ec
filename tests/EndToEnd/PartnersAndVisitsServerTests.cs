/*
 * Drives the local server through a raw socket and checks partner missions, partner savings,
 * training and decoration wares. Start gives every asynchronous test a server of its own, so moved
 * clocks and spent money stay within that test. Requests go through Ok or Refused, which check the
 * answer's status, and the results are then mostly read straight from the server's world. Time
 * passes by advancing the server's clock, so cooldowns and waits need no real waiting. The amounts
 * expected follow from the shipped models.json and break if its starting values change.
 */
using LocalServer;
using Newtonsoft.Json.Linq;

namespace EndToEnd;

/// <summary>The local server's partners, training and visits over the shipped world, its clock moved by hand.</summary>
public sealed class PartnersAndVisitsServerTests
{
    /// <summary>
    /// The caller owns both results and disposes them; declared in the order harness, client, they
    /// are released client first. The login comes before anything else, so the tests can send their
    /// actions at once.
    /// </summary>
    private static async Task<(ServerHarness H, RawClient C)> Start()
    {
        var world = new Dictionary<string, string>
        {
            ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
        };
        var h = await ServerHarness.StartAsync(null, world);
        var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        await c.RequestAsync("login", "POST", ("token", ""), ("udid", "u"));
        return (h, c);
    }

    /// <summary>
    /// Status 1 means accepted. Any other status fails the test with the server's own message, and
    /// the whole body is returned for closer checks.
    /// </summary>
    private static async Task<JObject> Ok(RawClient c, string action, params (string, string)[] fields)
    {
        var body = (await c.RequestAsync(action, "POST", fields)).Body;
        Assert.True((int)body["statusCode"]! == 1, action + " was refused: " + body["msg"]);
        return body;
    }

    /// <summary>
    /// Asks for status 4 and for part of the message, so a request turned down for another reason
    /// than the expected one does not pass.
    /// </summary>
    private static async Task Refused(RawClient c, string action, string message, params (string, string)[] fields)
    {
        var body = (await c.RequestAsync(action, "POST", fields)).Body;
        Assert.True((int)body["statusCode"]! == 4, action + " was not refused");
        Assert.Contains(message, (string)body["msg"]!);
    }

    /// <summary>
    /// Reads the server's model and not an answer, so it shows what was really stored.
    /// </summary>
    private static int Dealer(ServerHarness h, string field) => (int)h.Server.World.Model("town")!["partners"]!["dealer"]![field]!;

    /// <summary>
    /// In numbers: 4990 + 50 = 5040 is held at 5000, 2030 - 40 = 1990 is held at 2000, and 100 -
    /// 250 = -150 ends at 0. With a limit of 20000, 9990 + 50 = 10040 is still cut to 10000. A
    /// trust already beyond the limit in the direction of change is left where it is.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 5000, 50)]
    [InlineData(4990, 50, 5000, 5000)]    // never past the limit
    [InlineData(6000, 50, 5000, 6000)]    // above a rising limit it stays
    [InlineData(2030, -40, 2000, 2000)]
    [InlineData(1500, -40, 2000, 1500)]   // below a falling limit it stays
    [InlineData(100, -250, 0, 0)]
    [InlineData(9990, 50, 20000, 10000)]  // within 0 to 10,000
    public void AnHoursTrustMovesTowardsTheLevelsLimit(int trust, int perHour, int limit, int after) =>
        Assert.Equal(after, PartnersAndVisits.NextTrust(trust, perHour, limit));

    [Fact]
    public async Task AMissionRunsItsCooldownAndItsDurationOnTheWorldClock()
    {
        var (h, c) = await Start();
        await using var _ = h;
        await using var __ = c;
        // The fixture's mission runs; finishing it for coins starts the cooldown and offers the next one.
        await Refused(c, "startPartnerMission", "running", ("partnerType", "dealer"));
        // Read beforehand, so the price is checked as a difference of 5 and not against a fixed
        // balance.
        var coins = (int)h.Server.World.Model("user")!["coin"]!;
        var finished = await Ok(c, "finishPartnerMission", ("partnerType", "dealer"), ("coins", "5"));
        Assert.Equal(coins - 5, (int)h.Server.World.Model("user")!["coin"]!);
        // The 2500 the dealer starts with plus 2500 for the finished mission.
        Assert.Equal(2500 + 2500, Dealer(h, "trust"));
        Assert.NotEmpty((JArray)finished["result"]!["rewards"]!);
        await Refused(c, "startPartnerMission", "cooldown", ("partnerType", "dealer"));
        // One second beyond the cooldown, so the test does not depend on how the exact boundary is
        // treated.
        h.Server.Clock.Advance(TimeSpan.FromSeconds(PartnersAndVisits.CooldownSeconds + 1));
        await Ok(c, "startPartnerMission", ("partnerType", "dealer"));
        await Refused(c, "completePartnerMission", "not done yet", ("partnerType", "dealer"));
        h.Server.Clock.Advance(TimeSpan.FromSeconds(601));
        var done = await Ok(c, "completePartnerMission", ("partnerType", "dealer"));
        Assert.Equal("partnerTrust", (string)done["result"]!["rewards"]![0]!["class"]!);
        // The second mission adds another 2500 to the 5000 reached before.
        Assert.Equal(7500, Dealer(h, "trust"));
    }

    [Fact]
    public async Task TheHoursFillTheStashAndRobbingTakesTheSavingsForTrust()
    {
        var (h, c) = await Start();
        await using var _ = h;
        await using var __ = c;
        await Refused(c, "setPartnerProtectionLevel", "not offered", ("partnerType", "dealer"), ("level", "4"));
        await Ok(c, "setPartnerProtectionLevel", ("partnerType", "dealer"), ("level", "3"));
        // Two hours at level 3 are counted at once: trust 2500 - 500 = 2000, stash 100 + 3000 =
        // 3100, savings 20 + 300 = 320.
        h.Server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(2500 - 2 * 250, Dealer(h, "trust"));
        Assert.Equal(100 + 2 * 1500, Dealer(h, "stash"));
        // Kept before the robbery, which empties the savings, to check that the same sum arrives
        // in the town's money.
        var savings = Dealer(h, "savings");
        Assert.Equal(20 + 2 * 150, savings);
        var money = (int)h.Server.World.Model("town")!["wares"]!["money"]!;
        await Ok(c, "robPartnerSavings", ("partnerType", "dealer"));
        Assert.Equal(0, Dealer(h, "savings"));
        Assert.Equal(0, Dealer(h, "trust"));
        Assert.Equal(money + savings, (int)h.Server.World.Model("town")!["wares"]!["money"]!);
        // Trust below the interaction threshold ends the dealings.
        await Refused(c, "robPartnerSavings", "does not deal", ("partnerType", "dealer"));
    }

    [Fact]
    public async Task TrainingIsCheckedAgainstTheGymsPointsAndTheResetIsPaid()
    {
        var (h, c) = await Start();
        await using var _ = h;
        await using var __ = c;
        // The gym's 12.5 points make 12.
        await Refused(c, "setTraining", "only 12 training points", ("params", """{"trooper":{"power":10,"health":3,"medEvac":0}}"""));
        await Refused(c, "setTraining", "must be 0 to 50", ("params", """{"trooper":{"power":-1,"health":0,"medEvac":0}}"""));
        // The points are summed over the units: 10 + 1 for the trooper and 1 for the engineer make
        // exactly the 12 available.
        await Ok(c, "setTraining", ("params", """{"trooper":{"power":10,"health":1,"medEvac":0},"engineer":{"power":0,"health":1,"medEvac":0}}"""));
        // The plain purchase needs the full price in money. The buyAndStart action below makes up
        // the shortfall with coins.
        await Refused(c, "buyTrainingReset", "costs 200000", ("type", "all"));
        var coins = (int)h.Server.World.Model("user")!["coin"]!;
        await Ok(c, "buyAndStartTrainingReset", ("type", "all"));
        Assert.Empty(h.Server.World.Model("town")!["training"]!.AsObject());
        // The 5,000 in hand are used up first, and coins cover only the rest: 195,000 / 20,000 =
        // 9.75 hours, at 12 coins an hour 117.
        Assert.Equal(0, (int)h.Server.World.Model("town")!["wares"]!["money"]!);
        // 195,000 missing money at 20,000 an hour: 117 coins.
        Assert.Equal(coins - 117, (int)h.Server.World.Model("user")!["coin"]!);
    }

    [Fact]
    public async Task AVisitedDecorationsWareIsSoldOncePerWaitingTime()
    {
        var (h, c) = await Start();
        await using var _ = h;
        await using var __ = c;
        (string, string)[] jewel = [("userID", "2001"), ("decorationID", "3"), ("wareType", "jewel")];
        var bought = await Ok(c, "buyDecorationWare", jewel);
        Assert.NotNull(bought["result"]!["user"]!["townVisits"]!["jewel"]);
        await Refused(c, "buyDecorationWare", "bought here lately", jewel);
        // Asks again by a separate request, which shows that the visit was stored and not merely
        // put into the purchase's answer.
        var profile = (await c.RequestAsync("getUser", "GET", ("userID", "2001"))).Body;
        Assert.NotNull(profile["result"]!["user"]!["townVisits"]!["jewel"]);
        // Refused for lack of money and not for the wait, although the jewel was just bought from
        // the same decoration: the wait belongs to the ware type.
        await Refused(c, "buyDecorationWare", "not enough money", ("userID", "2001"), ("decorationID", "3"), ("wareType", "car"));
        await Ok(c, "buyAndStartDecorationWare", ("userID", "2001"), ("decorationID", "3"), ("wareType", "car"));
        await Refused(c, "buyDecorationWare", "own decorations", ("userID", "1001"), ("decorationID", "3"), ("wareType", "jewel"));
        // One second past the waiting time, the jewel that was refused above can be bought again.
        h.Server.Clock.Advance(PartnersAndVisits.WareWait + TimeSpan.FromSeconds(1));
        await Ok(c, "buyAndStartDecorationWare", jewel);

        var visitors = (await c.RequestAsync("getVisitors", "GET", ("decorationID", "1"))).Body;
        Assert.NotEmpty((JArray)visitors["result"]!["visitors"]!);
        // A decoration without visitors answers with an empty list, not with a missing one.
        var none = (await c.RequestAsync("getVisitors", "GET", ("decorationID", "3"))).Body;
        Assert.Empty((JArray)none["result"]!["visitors"]!);
    }
}

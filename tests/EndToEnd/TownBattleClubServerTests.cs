/*
 * Sends one request per table row to a freshly started local server and checks the answer,
 * covering town, trade, battle, club and ranking actions. A row of Cases supplies the action, its
 * HTTP method, its fields, the expected game status and one expectation string. The test method
 * logs in, then sends the request over the same raw connection. With status 1 the expectation is a
 * path and value in the body, otherwise a fragment of the refusal message. Rows share no server,
 * so a change made by one is not seen by another.
 */
using LocalServer;

namespace EndToEnd;

/// <summary>What the local server makes of town, battle and club requests, good and bad, over the shipped world.</summary>
public sealed class TownBattleClubServerTests
{
    /// <summary>
    /// The valid startBattle payload, which the refusal rows bend by text replacement. The digit 5
    /// occurs once, so replacing it with 99 changes only the trooper count, while replacing trooper
    /// renames the key in both units and positions. Adding another 5 here would alter what the 99
    /// row sends.
    /// </summary>
    private const string Army = """{"sectorID":3,"units":{"trooper":5},"positions":{"trooper":0},"boosters":null,"defenderUserID":-1,"originalBattleID":0}""";

    /// <summary>
    /// Ranking rows pin the numbering: a position is the offset plus the index in the answer plus
    /// one, so offset 9990 with index 9 gives 10000, and offset 480 with index 19 gives 500. Offset
    /// 10000 is past the last place and is accepted with an empty list, whereas -30 is refused.
    /// </summary>
    public static TheoryData<string, string, (string, string)[], int, string> Cases => new()
    {
        // action, method, fields, game status, expected: "result.path=value", "models.key.path=value" or a message part
        { "finishNext", "POST", [("nextID", "abc")], 4, "nextID is not a number" },
        { "finishNext", "POST", [("nextID", "999")], 4, "no job 999" },
        { "finishNext", "POST", [("nextID", "11")], 1, "models.town.buildings.barracks.level=4" },
        { "recruitUnits", "POST", [("class", "tank"), ("num", "1")], 4, "unknown unit class" },
        { "recruitUnits", "POST", [("class", "battle"), ("num", "99")], 4, "only 5 battle units" },
        { "recruitUnits", "POST", [("class", "battle"), ("num", "-1")], 4, "num = -1" },
        { "buyAndFinishUnits", "POST", [("class", "battle"), ("num", "2"), ("coins", "4")], 1, "models.town.recruitableUnits.battle=3" },
        { "buyAndFinishUnits", "POST", [("class", "battle"), ("num", "16"), ("coins", "4")], 4, "only 15 battle units" },
        { "setTraining", "POST", [("params", "not json")], 4, "JSON object" },
        { "setTraining", "POST", [("params", """{"trooper":{"power":"lots"}}""")], 4, "bad training" },
        { "transferWares", "POST", [("type", "jewelProduction")], 1, "result.groupTax=12" },
        { "transferPartnerWares", "POST", [("partnerType", "ghost")], 4, "unknown partner" },
        { "setPartnerProtectionLevel", "POST", [("partnerType", "dealer"), ("level", "9")], 4, "not offered" },
        { "startTransport", "POST", [("wareType", "jewel")], 4, "on its way" },
        { "startTransport", "POST", [("wareType", "car")], 4, "no car outpost" },
        { "startTransport", "POST", [("wareType", "tech")], 4, "waits to be unloaded" },
        { "unloadTransport", "POST", [("wareType", "jewel")], 4, "has not arrived" },
        { "unloadTransport", "POST", [("wareType", "tech")], 1, "models.town.wares.tech=30" },
        { "finishTransport", "POST", [("wareType", "tech")], 4, "no tech transport under way" },
        { "finishTransport", "POST", [("wareType", "jewel")], 1, "models.map.transports.jewel.status=unloading" },
        { "sellTradeWare", "POST", [("wareType", "gold")], 4, "not a trade ware" },
        { "sellTradeWare", "POST", [("wareType", "car")], 4, "no car to sell" },
        { "sellTradeWare", "POST", [("wareType", "jewel")], 1, "result.money=375" },
        { "startBattle", "POST", [("params", Army.Replace("5", "99", StringComparison.Ordinal))], 4, "not enough units: 99 sent" },
        { "startBattle", "POST", [("params", Army.Replace("trooper", "gunner", StringComparison.Ordinal))], 4, "no battle unit gunner" },
        { "startBattle", "POST", [("params", Army)], 1, "result.winner=0" },
        { "getBattles", "GET", [("userID", "7")], 4, "own battles" },
        { "getBattleInfo", "GET", [("battleID", "41")], 1, "result.attacker.$type=user" },
        { "getMemberBalances", "GET", [("type", "week")], 4, "balance period" },
        { "payoutMember", "POST", [("userID", "1002"), ("money", "999999")], 4, "bank holds less" },
        { "modifyGroup", "POST", [("field", "groupID"), ("value", "1")], 4, "cannot change groupID" },
        { "setGroupTraining", "POST", [("params", """{"power":-1}""")], 4, "whole numbers" },
        { "getGroupWarInfo", "GET", [("warID", "5"), ("groupID", "77")], 1, "result.warInfo.opponentGroup.name=Night Crows" },
        { "getGroupWarInfo", "GET", [("warID", "5"), ("groupID", "88")], 4, "own club" },
        { "getRanking", "GET", [("type", "nope"), ("offset", "0")], 4, "unknown ranking" },
        { "getRanking", "GET", [("type", "groupHof"), ("offset", "0")], 1, "result.ranking[0].$type=groupRank" },
        { "getRanking", "GET", [("type", "battle"), ("offset", "60")], 1, "result.ranking[0].position=61" },
        { "getRanking", "GET", [("type", "battle"), ("offset", "9990")], 1, "result.ranking[9].position=10000" },
        { "getRanking", "GET", [("type", "battle"), ("offset", "10000")], 1, "result.ranking=[]" },
        { "getRanking", "GET", [("type", "battle"), ("offset", "0")], 1, "result.player.position=4321" },
        { "getRanking", "GET", [("type", "town"), ("offset", "0")], 1, "result.player.position=0" },
        { "getRanking", "GET", [("type", "battle"), ("offset", "-30")], 4, "offset below 0" },
        { "getRankingHof", "GET", [("type", "hof"), ("offset", "0"), ("yearMonthIndex", "6")], 4, "no hall of fame for month 6" },
        { "getRankingHof", "GET", [("type", "hof"), ("offset", "0"), ("yearMonthIndex", "2")], 1, "result.leaders[2].position=3" },
        { "getRankingHappening", "GET", [("type", "happening"), ("id", "9"), ("offset", "480")], 1, "result.ranking[19].position=500" },
        { "getRankingSurvival", "GET", [("mode", "daily"), ("offset", "0")], 4, "Survival ranking mode" },
    };

    /// <summary>
    /// A refusal still travels as HTTP 200 and the verdict is the body's statusCode, which is why
    /// the two are asserted separately.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task RequestsAnswerPlausiblyAndRefuseClearly(string action, string method, (string, string)[] fields, int status, string expect)
    {
        // Hands the server the fixture's models.json as text, so expectations such as barracks
        // level 4 rest on that file's content.
        var world = new Dictionary<string, string>
        {
            ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
        };
        await using var h = await ServerHarness.StartAsync(null, world);
        await using var c = await RawClient.ConnectAsync(h.Server.Endpoint);
        // The login's answer is not checked, so a failed login shows up as a wrong answer to the
        // row's own action.
        await c.RequestAsync("login", "POST", ("token", ""), ("udid", "u"));
        var a = await c.RequestAsync(action, method, fields);
        Assert.Equal(200, a.HttpStatus);
        var body = a.Body;
        Assert.Equal(status, (int)body["statusCode"]!);
        // A GET must not carry model changes, even when refused. The key itself has to be absent,
        // because an explicit JSON null would come back as a token and fail here.
        if (method == "GET") Assert.Null(body["models"]);
        if (status != 1)
        {
            // Refusals leave before the split below, so their fragment may hold an equals sign
            // itself, as "num = -1" does.
            Assert.Contains(expect, (string)body["msg"]!);
            return;
        }
        // Cuts at the first equals sign, so "result.money=375" gives the path result.money and the
        // value 375.
        var eq = expect.IndexOf('=');
        var (path, value) = (expect[..eq], expect[(eq + 1)..]);
        // A dollar sign is the root symbol in JSONPath, so the property name is quoted:
        // result.attacker.$type becomes result.attacker.['$type'].
        var token = body.SelectToken(path.Replace("$type", "['$type']", StringComparison.Ordinal));
        Assert.NotNull(token);
        // Only the start of the value is compared. Plain values are compared as bare text without
        // quotes, objects and arrays as compact JSON, which is how an empty ranking matches [].
        Assert.StartsWith(value, token is Newtonsoft.Json.Linq.JValue plain ? plain.ToString() : token!.ToString(Newtonsoft.Json.Formatting.None));
    }
}

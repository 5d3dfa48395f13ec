using System.Globalization;
using Client.Tests.model;
using Client.Tests.net.connection;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.net.actions;

/// <summary>
/// The town, battle and club requests as the server sees them: wire name, fields in order and their text,
/// method, whether a button is held, the GET cache key, and the arguments refused before anything is sent.
/// </summary>
public sealed class CatalogueTownBattleClubTests : IDisposable
{
    private readonly ConnectionFixture _f = new();

    public CatalogueTownBattleClubTests()
    {
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
        ModelTestSupport.LoadFixture();
        UnitClass.ResetForTests();
    }

    public void Dispose()
    {
        UnitClass.ResetForTests();
        App.SetServerTimeDelta(TimeSpan.Zero);
        _f.Dispose();
    }

    private sealed class FakeButton : ActionButton.IButton
    {
        public bool Interactable { get; set; } = true;
        public bool IsAlive => true;
    }

    private static readonly Dictionary<string, int> Units = new() { ["trooper"] = 5, ["sniper"] = 2 };
    private static readonly Dictionary<string, int> Positions = new() { ["trooper"] = 1, ["sniper"] = 3 };

    private static Town.Building Barracks() => Models.town!.buildings["barracks"];

    // label -> the action, made with the button it holds (system actions ignore it)
    private static readonly Dictionary<string, Func<ActionButton, SocketHttpCacheable>> Make = new()
    {
        ["buyAndStartBuilding"] = b => new BuyAndStartBuilding(b, Barracks(), 12),
        ["upgradeBuilding"] = b => new UpgradeBuilding(b, Barracks()),
        ["finishNext"] = b => new FinishNext(b, 11),
        ["recruitUnits"] = b => new RecruitUnits(b, UnitClass.BATTLE, 0),
        ["buyAndStartUnits"] = b => new BuyAndStartUnits(b, UnitClass.DEFENSE, 4, 9),
        ["buyAndFinishUnits"] = b => new BuyAndFinishUnits(b, UnitClass.BATTLE, 4, 9),
        ["setTraining"] = b => new SetTraining(b, new Dictionary<string, Town.UnitTraining> { ["trooper"] = new(1, 2, 3) }),
        ["buyTrainingReset"] = b => new BuyTrainingReset(b, "all"),
        ["buyAndStartTrainingReset"] = b => new BuyAndStartTrainingReset(b, "power", 7),
        ["buyTownDecoration"] = b => new BuyTownDecoration(b, 1),
        ["buyAndStartTownDecoration"] = b => new BuyAndStartTownDecoration(b, 1, 5),
        ["activateTownDecoration"] = b => new ActivateTownDecoration(b, 1),
        ["deactivateTownDecoration"] = b => new DeactivateTownDecoration(b, 1),
        ["buyDecorationWare"] = b => new BuyDecorationWare(b, 42, 1, "money"),
        ["buyAndStartDecorationWare"] = b => new BuyAndStartDecorationWare(b, 42, 1, "money"),
        ["transferDecorationWares"] = _ => new TransferDecorationWares(2),
        ["getVisitors"] = _ => new GetVisitors(1),
        ["transferWares"] = b => new TransferWares(b, "jewelry"),
        ["transferAllWares(false)"] = _ => new TransferAllWares(false),
        ["transferAllWares(true)"] = _ => new TransferAllWares(true),
        ["transferPartnerWares"] = b => new TransferPartnerWares(b, "dealer"),
        ["sellTradeWare"] = b => new SellTradeWare(b, "gold"),
        ["markRightHandWaresRead"] = _ => new MarkRightHandWaresRead(),
        ["startTransport"] = b => new StartTransport(b, "jewel"),
        ["finishTransport"] = b => new FinishTransport(b, Models.map!.transports["jewel"], 3),
        ["unloadTransport"] = b => new UnloadTransport(b, "jewel"),
        ["getTransports"] = _ => new GetTransports(),
        ["startPartnerMission"] = b => new StartPartnerMission(b, "dealer"),
        ["completePartnerMission"] = b => new CompletePartnerMission(b, "dealer"),
        ["finishPartnerMission"] = b => new FinishPartnerMission(b, "dealer", 6),
        ["robPartnerSavings"] = b => new RobPartnerSavings(b, "dealer"),
        ["setPartnerProtectionLevel"] = b => new SetPartnerProtectionLevel(b, "dealer", 2),
        ["skipPartnerCooldown"] = b => new SkipPartnerCooldown(b, "dealer", 8),

        ["startBattle"] = b => new StartBattle(b, 3, Units, Positions, ["rage"], 42, 0),
        ["startBattle(npc)"] = b => new StartBattle(b, 700, Units, Positions, null, -1, 0),
        ["setTownDefense"] = b => new SetTownDefense(b, Units, Positions, null),
        ["getBattleInfo"] = _ => new GetBattleInfo(9),
        ["getBattles"] = _ => new GetBattles(),
        ["markBattlesRead"] = _ => new MarkBattlesRead(),
        ["getPossibleRevenges"] = _ => new GetPossibleRevenges(),
        ["getRevengeOpponent"] = _ => new GetRevengeOpponent(9),
        ["getDuelOpponent"] = b => new GetDuelOpponent(b),
        ["changeDuelOpponent"] = b => new ChangeDuelOpponent(b),
        ["changeDuelOpponentWithToken"] = b => new ChangeDuelOpponentWithToken(b),

        ["createGroup"] = b => new CreateGroup(b, "Iron Club", "We ride", "1,2,3"),
        ["modifyGroup"] = b => new ModifyGroup(b, "searching", "1"),
        ["deleteGroup"] = b => new DeleteGroup(b),
        ["leaveGroup"] = b => new LeaveGroup(b),
        ["getGroup"] = _ => new GetGroup(77),
        ["searchGroups"] = b => new SearchGroups(b, "a&b=c%", 20),
        ["addApplication"] = b => new AddApplication(b, 77, "let me in"),
        ["cancelApplication"] = b => new CancelApplication(b, 77),
        ["rejectApplication"] = b => new RejectApplication(b, 1002),
        ["markApplicationsRead"] = _ => new MarkApplicationsRead(),
        ["addMember"] = b => new AddMember(b, 1002),
        ["removeMember"] = b => new RemoveMember(b, 1002),
        ["changeMemberRank"] = b => new ChangeMemberRank(b, 1002, 2),
        ["setMemberTaxLevel"] = b => new SetMemberTaxLevel(b, 3),
        ["getMemberBalances(1d)"] = _ => new GetMemberBalances(GetMemberBalances.GetMemberBalancesType.Duration1D),
        ["getMemberBalances(30d)"] = _ => new GetMemberBalances(GetMemberBalances.GetMemberBalancesType.Duration30D),
        ["getMemberBalances(total)"] = _ => new GetMemberBalances(GetMemberBalances.GetMemberBalancesType.DurationTotal),
        ["getMemberPayoutBalances"] = _ => new GetMemberPayoutBalances(1001, 20, -1),
        ["payoutMember"] = b => new PayoutMember(b, 1002, 500),
        ["setGroupTraining"] = b => new SetGroupTraining(b, new Dictionary<string, int> { ["power"] = 2, ["health"] = 1 }),
        ["buyGroupTrainingReset"] = b => new BuyGroupTrainingReset(b),
        ["claimGroupQuest"] = b => new ClaimGroupQuest(b, 5),
        ["prioritizeGroupQuest"] = b => new PrioritizeGroupQuest(b, 5),
        ["rerollGroupQuest"] = b => new RerollGroupQuest(b, 5),
        ["refreshGroupQuests"] = _ => new RefreshGroupQuests(),
        ["registerForGroupWar"] = b => new RegisterForGroupWar(b),
        ["unregisterFromGroupWar"] = b => new UnregisterFromGroupWar(b),
        ["getGroupWars"] = _ => new GetGroupWars(),
        ["getGroupWarInfo"] = _ => new GetGroupWarInfo(5),
        ["getGroupWarBattles"] = _ => new GetGroupWarBattles(),
        ["getRanking"] = _ => new GetRanking(Ranking.HofGroups, 40),
        ["getRankingHappening"] = _ => new GetRankingHappening(Ranking.GroupHappening, 3, 0),
        ["getRankingHof"] = _ => new GetRankingHof(Ranking.Hof, 0, 0),
        ["getRankingSurvival"] = _ => new GetRankingSurvival(GetRankingSurvival.Mode.overview, 10),
    };

    private const string U = "user", S = "system", P = "POST", G = "GET";

    // label, method, kind, the fields after "action" as name=value in their order
    public static TheoryData<string, string, string, string[]> Rows => new()
    {
        { "buyAndStartBuilding", P, U, ["type=barracks"] },
        { "upgradeBuilding", P, U, ["type=barracks"] },
        { "finishNext", P, U, ["nextID=11"] },
        { "recruitUnits", P, U, ["class=battle", "num=0"] },
        { "buyAndStartUnits", P, U, ["class=defense", "num=4"] },
        { "buyAndFinishUnits", P, U, ["class=battle", "num=4", "coins=9"] },
        { "setTraining", P, U, ["""params={"trooper":{"power":1,"health":2,"medEvac":3}}"""] },
        { "buyTrainingReset", P, U, ["type=all"] },
        { "buyAndStartTrainingReset", P, U, ["type=power"] },
        { "buyTownDecoration", P, U, ["id=1"] },
        { "buyAndStartTownDecoration", P, U, ["id=1"] },
        { "activateTownDecoration", P, U, ["id=1"] },
        { "deactivateTownDecoration", P, U, ["id=1"] },
        { "buyDecorationWare", P, U, ["userID=42", "decorationID=1", "wareType=money"] },
        { "buyAndStartDecorationWare", P, U, ["userID=42", "decorationID=1", "wareType=money"] },
        { "transferDecorationWares", P, S, ["decorationPosition=2"] },
        { "getVisitors", G, S, ["decorationID=1"] },
        { "transferWares", P, U, ["type=jewelry"] },
        { "transferAllWares(false)", P, S, [] },
        { "transferAllWares(true)", P, S, ["actor=rightHand"] },
        { "transferPartnerWares", P, U, ["partnerType=dealer"] },
        { "sellTradeWare", P, U, ["wareType=gold"] },
        { "markRightHandWaresRead", P, S, [] },
        { "startTransport", P, U, ["wareType=jewel"] },
        { "finishTransport", P, U, ["wareType=jewel"] },
        { "unloadTransport", P, U, ["wareType=jewel"] },
        { "getTransports", G, S, [] },
        { "startPartnerMission", P, U, ["partnerType=dealer"] },
        { "completePartnerMission", P, U, ["partnerType=dealer"] },
        { "finishPartnerMission", P, U, ["partnerType=dealer", "coins=6"] },
        { "robPartnerSavings", P, U, ["partnerType=dealer"] },
        { "setPartnerProtectionLevel", P, U, ["partnerType=dealer", "level=2"] },
        { "skipPartnerCooldown", P, U, ["partnerType=dealer", "coins=8"] },

        { "startBattle", P, U, ["""params={"sectorID":3,"units":{"trooper":5,"sniper":2},"positions":{"trooper":1,"sniper":3},"boosters":["rage"],"defenderUserID":42,"originalBattleID":0}"""] },
        { "startBattle(npc)", P, U, ["""params={"sectorID":700,"units":{"trooper":5,"sniper":2},"positions":{"trooper":1,"sniper":3},"boosters":null,"defenderUserID":-1,"originalBattleID":0}"""] },
        { "setTownDefense", P, U, ["""params={"units":{"trooper":5,"sniper":2},"positions":{"trooper":1,"sniper":3},"boosters":null}"""] },
        { "getBattleInfo", G, S, ["battleID=9"] },
        { "getBattles", G, S, ["userID=1001"] },
        { "markBattlesRead", P, S, [] },
        { "getPossibleRevenges", G, S, ["userID=1001"] },
        { "getRevengeOpponent", G, S, ["battleID=9"] },
        { "getDuelOpponent", G, U, [] },
        { "changeDuelOpponent", P, U, [] },
        { "changeDuelOpponentWithToken", P, U, [] },

        { "createGroup", P, U, ["name=Iron Club", "profileText=We ride", "image=1,2,3"] },
        { "modifyGroup", P, U, ["field=searching", "value=1"] },
        { "deleteGroup", P, U, [] },
        { "leaveGroup", P, U, [] },
        { "getGroup", G, S, ["groupID=77"] },
        { "searchGroups", G, U, ["name=a&b=c%", "offset=20"] },
        { "addApplication", P, U, ["groupID=77", "message=let me in"] },
        { "cancelApplication", P, U, ["groupID=77"] },
        { "rejectApplication", P, U, ["userID=1002"] },
        { "markApplicationsRead", P, S, [] },
        { "addMember", P, U, ["userID=1002"] },
        { "removeMember", P, U, ["userID=1002"] },
        { "changeMemberRank", P, U, ["userID=1002", "newRank=2"] },
        { "setMemberTaxLevel", P, U, ["taxLevel=3"] },
        { "getMemberBalances(1d)", G, S, ["type=1d"] },
        { "getMemberBalances(30d)", G, S, ["type=30d"] },
        { "getMemberBalances(total)", G, S, ["type=total"] },
        { "getMemberPayoutBalances", G, S, ["userID=1001", "limit=20", "balanceID=-1"] },
        { "payoutMember", P, U, ["userID=1002", "money=500"] },
        { "setGroupTraining", P, U, ["""params={"power":2,"health":1}"""] },
        { "buyGroupTrainingReset", P, U, [] },
        { "claimGroupQuest", P, U, ["questID=5"] },
        { "prioritizeGroupQuest", P, U, ["questID=5"] },
        { "rerollGroupQuest", P, U, ["questID=5"] },
        { "refreshGroupQuests", P, S, [] },
        { "registerForGroupWar", P, U, [] },
        { "unregisterFromGroupWar", P, U, [] },
        { "getGroupWars", G, S, ["groupID=77"] },
        { "getGroupWarInfo", G, S, ["warID=5", "groupID=77"] },
        { "getGroupWarBattles", G, S, ["userID=1001"] },
        { "getRanking", G, S, ["type=groupHof", "offset=40"] },
        { "getRankingHappening", G, S, ["type=groupHappening", "id=3", "offset=0"] },
        { "getRankingHof", G, S, ["type=hof", "offset=0", "yearMonthIndex=0"] },
        { "getRankingSurvival", G, S, ["mode=overview", "offset=10"] },
    };

    private static string WireName(string label) => label.Split('(')[0];

    [Fact]
    public void TheTableCoversEveryRequest()
    {
        Assert.Equal(Make.Keys.Order(StringComparer.Ordinal), Rows.Select(r => (string)r[0]).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachRequestWaitsForTheLoginAndGoesOutAsListed(string label, string method, string kind, string[] fields)
    {
        var button = new FakeButton();
        var action = Make[label](new ActionButton(button));
        Run(action);

        // Held until the login: none of these requests is public.
        Assert.Empty(_f.Factory.Sockets);
        Assert.Equal(kind == U, !button.Interactable);
        _f.LogIn();

        var sent = _f.Socket.LastRequest;
        Assert.Equal(method, (string)sent["method"]!);
        var wire = ((Newtonsoft.Json.Linq.JObject)sent["fields"]!).Properties().Select(p => p.Name + "=" + (string)p.Value!).ToArray();
        Assert.Equal(["action=" + WireName(label), .. fields], wire);

        var expectedKey = method == G
            ? SocketHttpCacheIdentifier.Build(false, wire.Select(w => new KeyValuePair<string, string>(w[..w.IndexOf('=')], w[(w.IndexOf('=') + 1)..])))
            : "";
        Assert.Equal(expectedKey, action.GetIdentifier());
    }

    [Fact]
    public void AGETKeyEscapesWhatWouldMakeTwoSearchesShareOne()
    {
        var a = new SearchGroups(new ActionButton(), "a&offset=1", 0);
        var b = new SearchGroups(new ActionButton(), "a", 1);
        Assert.Equal("action=searchGroups&name=a%26offset%3D1&offset=0", a.GetIdentifier());
        Assert.NotEqual(a.GetIdentifier(), b.GetIdentifier());
    }

    [Fact]
    public void NumbersGoOutInDigitsWhateverThePlayersCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture with its own digits and minus sign.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ar-SA");
            var a = new GetMemberPayoutBalances(-1234567, 20, -1);
            Assert.Equal(["action=getMemberPayoutBalances", "userID=-1234567", "limit=20", "balanceID=-1"],
                a.Fields.Select(p => p.Key + "=" + p.Value));
            Assert.Contains("\"sectorID\":-3", new StartBattle(new ActionButton(), -3, Units, Positions, null, -1, 0).Fields["params"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    public static TheoryData<string, Type, string> Refused => new()
    {
        { "recruitUnits", typeof(ArgumentException), "num = -1" },
        { "buyAndStartUnits", typeof(ArgumentException), "num = -1" },
        { "buyAndFinishUnits", typeof(ArgumentException), "num = -1" },
        { "buyTownDecoration", typeof(ArgumentException), "id = 999" },
        { "buyAndStartTownDecoration", typeof(ArgumentException), "id = 999" },
        { "activateTownDecoration", typeof(ArgumentException), "id = 999" },
        { "deactivateTownDecoration", typeof(ArgumentException), "id = 999" },
        { "finishNext", typeof(ArgumentException), "nextID = 999" },
        { "getMemberBalances", typeof(ArgumentOutOfRangeException), "type" },
        { "getRankingSurvival", typeof(ArgumentOutOfRangeException), "mode" },
    };

    private static readonly Dictionary<string, Func<ActionButton, object>> MakeBad = new()
    {
        ["recruitUnits"] = b => new RecruitUnits(b, UnitClass.BATTLE, -1),
        ["buyAndStartUnits"] = b => new BuyAndStartUnits(b, UnitClass.BATTLE, -1, 1),
        ["buyAndFinishUnits"] = b => new BuyAndFinishUnits(b, UnitClass.DEFENSE, -1, 1),
        ["buyTownDecoration"] = b => new BuyTownDecoration(b, 999),
        ["buyAndStartTownDecoration"] = b => new BuyAndStartTownDecoration(b, 999, 3),
        ["activateTownDecoration"] = b => new ActivateTownDecoration(b, 999),
        ["deactivateTownDecoration"] = b => new DeactivateTownDecoration(b, 999),
        ["finishNext"] = b => new FinishNext(b, 999),
        ["getMemberBalances"] = _ => new GetMemberBalances((GetMemberBalances.GetMemberBalancesType)7),
        ["getRankingSurvival"] = _ => new GetRankingSurvival((GetRankingSurvival.Mode)7, 0),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadArgumentsAreRefusedBeforeAButtonIsTouched(string label, Type error, string text)
    {
        var button = new FakeButton();
        var e = Assert.Throws(error, () => MakeBad[label](new ActionButton(button)));
        if (e is ArgumentOutOfRangeException range) Assert.Equal(text, range.ParamName);
        else Assert.StartsWith(text, e.Message);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void RequestsThatCarryTheOwnIdsRefuseToGoOutWithoutThem()
    {
        Models.ResetForTests();
        Assert.Throws<InvalidOperationException>(() => new GetBattles());
        Assert.Throws<InvalidOperationException>(() => new GetGroupWars());
        Assert.Throws<ArgumentException>(() => new BuyTownDecoration(new ActionButton(), 1));
    }

    private static void Run(SocketHttpCacheable action)
    {
        switch (action)
        {
            case AbstractAction<DefaultResult> a: a.Run(); break;
            default: ((dynamic)action).Run(); break;
        }
    }
}

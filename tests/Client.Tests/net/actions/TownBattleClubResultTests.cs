/*
 * Feeds hand-written JSON answers to the town, battle, club and ranking requests and checks the
 * typed results that come out. The Answer helper wraps a result in a zipped success envelope,
 * passes it with its action to Request.HandleSocketResponse and returns the object the success
 * handler received. The tests then compare fields and call the results' own helpers, some of which
 * judge rows against the player and club in the shared static models. The constructor loads those
 * models and Dispose resets the server clock; xUnit runs both around each test case. The
 * malformed-answer test bypasses Answer, because Answer insists on success.
 */
using Client.Tests.model;
using Client.Tests.net.connection;
using Engine.Core;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.models.types.Reports;

namespace Client.Tests.net.actions;

/// <summary>The typed results of the town, battle and club requests, read from answers as the server writes them.</summary>
public sealed class TownBattleClubResultTests : IDisposable
{
    private readonly ConnectionFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so a test that changes the models, such as
    /// the one without a club, starts from the fixture again.
    /// </summary>
    public TownBattleClubResultTests()
    {
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
        ModelTestSupport.LoadFixture();
    }

    public void Dispose()
    {
        // The server time offset is static and outlives this instance, so it goes back to zero
        // lest a later test inherit the fixture's clock.
        App.SetServerTimeDelta(TimeSpan.Zero);
        _f.Dispose();
    }

    /// <summary>Answers the action with a result and returns what its success handler received.</summary>
    private static T Answer<T>(AbstractAction<T> action, string result) where T : AResult, new()
    {
        // Both handlers write to captured locals, which are read straight after the call below.
        // This works only because the handlers have run by the time HandleSocketResponse returns.
        T? got = null;
        Exception? failed = null;
        action.SetOnSuccess(r => got = r).SetOnError(e => failed = e);
        // Two status codes are involved: 200 belongs to the transport message, and 1 sits inside
        // the zipped body. The result text is spliced in unescaped, so callers must pass a
        // complete JSON value.
        Request.HandleSocketResponse(action, DateTime.UtcNow, new WriteMessageResponse
        {
            statusCode = 200,
            response = ScriptedSocket.Zip("{\"statusCode\":1,\"result\":" + result + "}"),
        });
        // Checked before the result, so that a failed parse shows its exception instead of a bare
        // complaint about a null value.
        Assert.Null(failed);
        // IsType demands exactly T and also rejects null, so a success handler that never ran
        // fails here.
        return Assert.IsType<T>(got);
    }

    /// <summary>
    /// One full battle shared by the tests of three requests. The two sides carry different values
    /// almost throughout, for example rank points of -4 and 4, so swapped sides would show. The
    /// turns cover two shots from one side, a side with no shots, and repeated shots between the
    /// same pair.
    /// </summary>
    private const string Record = """
        {"battleID":9,"sectorID":501,"winner":2,"revengeID":4,
         "attacker":{"$type":"user","userID":1001,"name":"Iron Wolf","rank":3},
         "defender":{"$type":"npc","faction":"lobos"},
         "battle":{
           "attacker":{"startUnits":{"trooper":5},"endUnits":{"trooper":2},"boosters":["rage"],"positions":{"trooper":1},
                       "skin":"desert","medEvac":10,"loot":{"money":120,"arms":3},"rankPoints":-4,"eventCoins":1},
           "defender":{"startUnits":{"guard":4},"endUnits":{"guard":4},"boosters":[],"positions":{"guard":2},
                       "skin":"","medEvac":0,"loot":{"money":0},"rankPoints":4,"eventCoins":0},
           "turns":[{"a":[[0,1,25],[0,1,30]],"d":[[1,0,12]]},{"a":[],"d":[[1,0,5],[1,0,6]]}]},
         "dtStart":"2027-01-01T11:00:00Z","dtEnd":"2027-01-01T11:01:00Z","lootDoubled":true}
        """;

    [Fact]
    public void TheBattleRecordReadsBothSidesAndEveryTurnInOrder()
    {
        var r = Answer(new GetBattleInfo(9), Record);
        // The number 2 in the answer's winner field becomes Party.defender.
        Assert.Equal((9, 501, GetBattleInfo.Party.defender, 4, true), (r.battleID, r.sectorID, r.winner, r.revengeID, r.lootDoubled));
        // The "$type" value picks the class of each opponent: "user" gives a UserProfile and "npc"
        // an NpcProfile.
        Assert.Equal(1001, Assert.IsType<UserProfile>(r.attacker).userID);
        Assert.Equal("lobos", Assert.IsType<NpcProfile>(r.defender).faction);
        // DateTime equality compares ticks and ignores the kind, so the value is converted to UTC
        // first; otherwise a local time could fail on machines in other time zones.
        Assert.Equal(new DateTime(2027, 1, 1, 11, 1, 0, DateTimeKind.Utc), r.dtEnd.ToUniversalTime());

        var a = r.battle!.attacker!;
        Assert.Equal((5, 2, "rage", 1, "desert", 10, 120, 3, -4, 1),
            (a.startUnits["trooper"], a.endUnits["trooper"], a.boosters.Single(), a.positions["trooper"], a.skin, a.medEvac,
                a.loot!.money, a.loot.arms, a.rankPoints, a.eventCoins));
        Assert.Equal(4, r.battle.defender!.rankPoints);

        // Each turn is flattened to its a shots, a bar and its d shots, which pins both order and
        // grouping. The second turn has no a shots, so its text starts with the bar's leading
        // space. The comparison relies on a shot printing itself as its three numbers in brackets.
        Assert.Equal(["[0,1,25] [0,1,30] | [1,0,12]", " | [1,0,5] [1,0,6]"],
            r.battle.turns.Select(t => string.Join(" ", t.a) + " | " + string.Join(" ", t.d)));
        // The same defender firing twice in a turn stays two shots.
        Assert.Equal([5, 6], r.battle.turns[1].d.Select(s => s.damage));
    }

    /// <summary>
    /// The shot [0,1] has two numbers where three are required. The error must reach the caller's
    /// handler and also raise a dialog, rather than yield a record with a half-filled shot.
    /// </summary>
    [Fact]
    public void AShotThatIsNotThreeIntsFailsTheAnswerAsAProtocolError()
    {
        var failed = new List<string>();
        var action = new GetBattleInfo(9);
        // Both handlers add to the same list, so the single-entry check below proves that just one
        // of them ran, once, and its prefix shows that it was the error handler.
        action.Run(_ => failed.Add("success"), e => failed.Add(e.Message));
        Request.HandleSocketResponse(action, DateTime.UtcNow, new WriteMessageResponse
        {
            statusCode = 200,
            response = ScriptedSocket.Zip("""{"statusCode":1,"result":{"battle":{"turns":[{"a":[[0,1]],"d":[]}]}}}"""),
        });
        Assert.StartsWith("json error - ", Assert.Single(failed));
        Assert.Equal(["Protocol error"], _f.Dialogs);
    }

    [Fact]
    public void TheLineUpAnswersCarryTheSameRecord()
    {
        // The empty unit dictionaries do not matter here, since the answer is supplied by hand and
        // only its parsing is under test.
        var r = Answer(new StartBattle(new ActionButton(), 501, new Dictionary<string, int>(), new Dictionary<string, int>(), null, 7, 9), Record);
        Assert.Equal(2, r.battle!.turns.Count);
        Assert.Equal(9, Answer(new SetTownDefense(new ActionButton(), new Dictionary<string, int>(), new Dictionary<string, int>(), null), Record).battleID);
    }

    /// <summary>
    /// Three list requests with similar rows but different fields. Between them the opponents are
    /// users and a club, and the enum values arrive both as names and as numbers.
    /// </summary>
    [Fact]
    public void BattleListsReadTheirRowsAndOpponents()
    {
        var list = Answer(new GetBattles(), """
            {"battles":[{"battleID":3,"opponent":{"$type":"user","userID":7,"name":"Road Hawk"},"loot":{"money":50},"rankPoints":2,
              "sectorID":500,"role":1,"result":"win","dtEnd":"2027-01-01T10:00:00Z","lootDoubled":false,"revengeID":11}]}
            """).battles.Single();
        // The role comes as the number 1 and the result as the name "win" in the same row, so the
        // reader has to accept both forms.
        Assert.Equal((3, 7, 50, 2, 500, BattleRole.defender, BattleResult.win, 11),
            (list.battleID, ((UserProfile)list.opponent!).userID, list.loot!.money, list.rankPoints, list.sectorID, list.role, list.result, list.revengeID));

        var revenge = Answer(new GetPossibleRevenges(), """
            {"battles":[{"battleID":4,"opponent":{"$type":"group","groupID":8,"name":"Rivals"},"loot":{"jewel":1},"rankPoints":0,
              "dtRevengeEnd":"2027-01-02T00:00:00Z"}]}
            """).battles.Single();
        Assert.Equal(8, Assert.IsType<GroupProfile>(revenge.opponent).groupID);
        Assert.Equal(new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc), revenge.dtRevengeEnd.ToUniversalTime());

        // Here the result is a number too: 1 reads as lose, and role 0 as attacker. The opponent
        // has no name and the row has no loot, so missing fields must not fail the answer.
        var war = Answer(new GetGroupWarBattles(), """
            {"battles":[{"battleID":5,"opponent":{"$type":"user","userID":9},"sectorID":203,"role":0,"result":1,"lootDoubled":true}]}
            """).battles.Single();
        Assert.Equal((203, BattleRole.attacker, BattleResult.lose, true), (war.sectorID, war.role, war.result, war.lootDoubled));
    }

    [Fact]
    public void RevengeAndDuelTargetsReadTheirOpponents()
    {
        var revenge = Answer(new GetRevengeOpponent(4), """
            {"revenge":{"battleID":4,"opponent":{"$type":"userProfile","userID":7,"name":"Road Hawk","bike":"chopper"},
              "units":{"guard":3},"positions":{"guard":1},"wares":{"money":10},"skin":"x","dtEndRevenge":"2027-01-02T00:00:00Z"}}
            """).revenge!;
        // The opponent's bike is read without a cast, so the property's declared type already
        // offers the full profile fields, unlike the plain opponents in the battle lists.
        Assert.Equal(("chopper", 3, 10), (revenge.opponent!.bike, revenge.units["guard"], revenge.wares!.money));

        // The three duel requests share GetDuelOpponent.Result, which lets one loop check that the
        // same answer suits them all.
        foreach (var action in new AbstractAction<GetDuelOpponent.Result>[]
                 {
                     new GetDuelOpponent(new ActionButton()), new ChangeDuelOpponent(new ActionButton()), new ChangeDuelOpponentWithToken(new ActionButton()),
                 })
        {
            var duel = Answer(action, """{"duel":{"opponent":{"$type":"userProfile","userID":12,"name":"Steel Rose"},"units":{"trooper":4},"skin":"s"}}""").duel!;
            Assert.Equal((12, 4), (duel.opponent!.userID, duel.units["trooper"]));
        }
    }

    [Fact]
    public void EconomyResultsReadMoneyRewardsTransportsAndVisitors()
    {
        // Money and tax are separate fields: 900 stays 900 and is not reduced by the tax of 90.
        var t = Answer(new TransferAllWares(true), """{"money":900,"groupTax":90}""");
        Assert.Equal((900, 90), (t.money, t.groupTax));
        Assert.Equal(5, Answer(new TransferPartnerWares(new ActionButton(), "dealer"), """{"money":5,"groupTax":0}""").money);

        var rewards = Answer(new CompletePartnerMission(new ActionButton(), "dealer"), """{"rewards":[{"clazz":"coins","type":"coin","amount":3}]}""").rewards;
        Assert.Single(rewards);
        Assert.Single(Answer(new RobPartnerSavings(new ActionButton(), "dealer"), """{"rewards":[{"clazz":"resource","type":"money","amount":70}]}""").rewards);

        var transport = Answer(new GetTransports(), """{"transports":[{"wareType":"jewel","result":"robbed","amount":40,"dt":"2027-01-01T09:00:00Z"}]}""")
            .transports.Single();
        Assert.Equal(("jewel", "robbed", 40), (transport.wareType, transport.result, transport.amount));

        var visitor = Answer(new GetVisitors(1), """{"visitors":[{"dt":"2027-01-01T08:00:00Z","visitor":{"$type":"userProfile","userID":33,"townDecorations":[1]}}]}""")
            .visitors.Single();
        // IsAssignableFrom is needed because the expected type is an interface; IsType would
        // insist on an exact class.
        Assert.Equal([1], Assert.IsAssignableFrom<tolvApp.models.types.IUserProfileable>(visitor.visitor).townDecorations);

        var owner = Answer(new BuyDecorationWare(new ActionButton(), 33, 1, "money"), """{"user":{"$type":"userProfile","userID":33,"name":"Chrome Jack"}}""").user!;
        Assert.Equal("Chrome Jack", owner.name);
    }

    [Fact]
    public void ClubResultsReadProfilesScoresAndBalances()
    {
        var g = Answer(new GetGroup(77), """{"group":{"groupID":77,"name":"Iron Club","level":4,"searching":true}}""").group!;
        Assert.Equal((77, 4, true), (g.groupID, g.level, g.searching));

        var found = Answer(new SearchGroups(new ActionButton(), "iron", 0), """{"groups":[{"$type":"groupScore","groupID":5,"name":"Iron Men","score":900}],"chunkSize":20}""");
        Assert.Equal((5, 900, 20), (found.groups.Single().groupID, found.groups.Single().score, found.chunkSize));

        // The moneyIn figure of 5,000,000,000 exceeds the int limit of 2,147,483,647, so this
        // fails if the balance fields are ever narrowed from long.
        var balance = Answer(new GetMemberBalances(GetMemberBalances.GetMemberBalancesType.DurationTotal),
            """{"entries":[{"userID":1001,"moneyIn":5000000000,"moneyOut":3}]}""").entries.Single();
        Assert.Equal((1001, 5_000_000_000L, 3L), (balance.userID, balance.moneyIn, balance.moneyOut));

        const string payouts = """{"entries":[{"balanceID":8,"bankerID":1001,"money":250,"dt":"2027-01-01T07:00:00Z"}],"hasMore":true}""";
        var payout = Answer(new GetMemberPayoutBalances(1002, 10, 0), payouts);
        Assert.Equal((8, 1001, 250, true), (payout.entries[0].balanceID, payout.entries[0].bankerID, payout.entries[0].money, payout.hasMore));
        // Paying a member answers with the same kind of list as asking for the payouts, so one
        // payload serves both requests.
        Assert.True(Answer(new PayoutMember(new ActionButton(), 1002, 250), payouts).hasMore);
    }

    /// <summary>
    /// War 1 has no dtEnd, so it is active and not trivial even at 0 to 0. War 2 ended 0 to 0 and
    /// is trivial. War 3 ended 4 to 1 and is not. Victory follows the winner id alone: 77, the
    /// fixture's club, wins wars 1 and 3, while 8 takes war 2.
    /// </summary>
    [Fact]
    public void ClubWarListRowsTellVictoryByTheCurrentClubAndOnlyEndedWarsAreTrivial()
    {
        var wars = Answer(new GetGroupWars(), """
            {"groupWars":[
              {"warID":1,"dtStart":"2027-01-01T00:00:00Z","winner":77,"opponent":{"groupID":8},"points":0,"opponentPoints":0},
              {"warID":2,"dtStart":"2026-12-01T00:00:00Z","dtEnd":"2026-12-02T00:00:00Z","winner":8,"opponent":{"groupID":8},"points":0,"opponentPoints":0},
              {"warID":3,"dtStart":"2026-11-01T00:00:00Z","dtEnd":"2026-11-02T00:00:00Z","winner":77,"opponent":{"groupID":9},"points":4,"opponentPoints":1}]}
            """).groupWars;
        Assert.Equal([(true, true, false), (false, false, true), (true, false, false)],
            wars.Select(w => (w.IsVictory(), w.IsActive(), w.IsTrivial())));
    }

    /// <summary>
    /// The picks must look through both member lists. Users 10 and 20 tie at 5 points and 2 kills,
    /// and 10 is in the opposing club, so a search of the own club alone would return 20.
    /// </summary>
    [Fact]
    public void TheClubWarRecordReadsBothClubsAndItsPicksSpanThem()
    {
        var info = Answer(new GetGroupWarInfo(5), """
            {"warInfo":{"warID":5,"dtStart":"2027-01-01T00:00:00Z","winner":8,
              "group":{"groupID":77,"name":"Iron Club"},"opponentGroup":{"groupID":8,"name":"Rivals"},
              "hofPoints":1,"opponentHofPoints":2,"points":0,"opponentPoints":0,"xp":30,
              "members":[{"profile":{"userID":20},"points":5,"killed":2,"lost":1,"ops":3}],
              "opponentMembers":[{"profile":{"userID":10},"points":5,"killed":2,"lost":0,"ops":9},
                                 {"profile":{"userID":30},"points":1,"killed":7,"lost":0,"ops":1}]}}
            """).warInfo!;
        // Pointless comes from the 0 to 0 score and active from the missing dtEnd; the winner is
        // 8, so it is no victory for club 77.
        Assert.Equal((false, true, true, 30), (info.IsVictory(), info.IsPointless(), info.IsActive(), info.xp));
        // Equal points and kills: the lower user id wins, from whichever club.
        Assert.Equal(10, info.GetMVP()!.profile!.userID);
        // User 30 has 7 kills but a single point, which shows that this pick goes by kills and not
        // by points. The next one goes by ops, where user 10 leads with 9.
        Assert.Equal(30, info.GetMostDangerous()!.profile!.userID);
        Assert.Equal(10, info.GetMostActive()!.profile!.userID);
    }

    /// <summary>
    /// A fragment without outer braces: callers put their own fields in front of it and add the
    /// braces, so that the ranking variants can share these rows.
    /// </summary>
    private const string Rows = """
        "ranking":[{"$type":"userRank","userID":1001,"name":"Me","position":1,"score":500},
                   {"$type":"groupRank","groupID":77,"name":"Iron Club","position":2,"score":400},
                   {"$type":"groupRank","groupID":8,"name":"Rivals","position":3,"score":300}],
        "player":{"$type":"userRank","userID":1001,"position":1,"score":500}
        """;

    [Fact]
    public void RankingRowsAreReadByTheirOwnTypeNamesAndTellThePlayersOwnRows()
    {
        var r = Answer(new GetRanking(Ranking.Battle, 0), "{\"type\":\"battle\",\"chunkSize\":50," + Rows + "}");
        Assert.Equal(("battle", 50), (r.type, r.chunkSize));
        Assert.IsType<GetRanking.UserRankProfile>(r.ranking[0]);
        var club = Assert.IsType<GetRanking.GroupRankProfile>(r.ranking[1]);
        Assert.Equal((2, 400), (club.position, club.score));
        // User 1001 and club 77 are the fixture's own, so the first two rows match and club 8 does
        // not.
        Assert.Equal([true, true, false], r.ranking.Select(GetRankingHelpers.IsMyUserOrGroup));
        Assert.True(GetRankingHelpers.IsMyUserOrGroup(r.player!));

        var hof = Answer(new GetRankingHof(Ranking.Hof, 0, 1), "{\"yearMonthIndex\":1,\"yearMonth\":[\"2026-12\",\"2027-01\"],\"dtHofEnd\":\"2027-02-01T00:00:00Z\",\"leaders\":[{\"$type\":\"userRank\",\"userID\":5}]," + Rows + "}");
        Assert.Equal((1, 2, 1, 3), (hof.yearMonthIndex, hof.yearMonth.Count, hof.leaders.Count, hof.ranking.Count));
        Assert.NotNull(hof.dtHofEnd);

        var happening = Answer(new GetRankingHappening(Ranking.Happening, 3, 0), "{\"leaders\":[{\"$type\":\"groupRank\",\"groupID\":8}]," + Rows + "}");
        Assert.IsType<GetRanking.GroupRankProfile>(happening.leaders.Single());

        var survival = Answer(new GetRankingSurvival(GetRankingSurvival.Mode.end, 0), "{\"type\":\"survival\",\"scores\":{\"latest\":12,\"bestMonth\":40}," + Rows + "}");
        Assert.Equal((12, 40, 3), (survival.scores!.latest, survival.scores.bestMonth, survival.ranking.Count));
    }

    /// <summary>
    /// Club id 0 stands for having no club. The row of club 77, which counts as the player's own
    /// under the plain fixture, must stop matching once the batch has been taken over.
    /// </summary>
    [Fact]
    public void AClubRowIsNeverThePlayersOwnWhenThePlayerHasNoClub()
    {
        Models.TakeOver(ModelTestSupport.ReadBatch("""{"group":{"version":99,"groupID":0}}"""));
        Models.FireUpdated();
        var r = Answer(new GetRanking(Ranking.Group, 0), "{" + Rows + "}");
        Assert.False(GetRankingHelpers.IsMyUserOrGroup(r.ranking[1]));
    }

    /// <summary>
    /// The columns are sector id, whether the player attacked, whether the player won, and the
    /// expected key. The same sector can change category with the role: 501 gives a revenge key to
    /// an attacker but a defense key to a defender. Sectors 210 and -1 fit no category and fall
    /// through to the generic keys.
    /// </summary>
    public static TheoryData<int, bool, bool, string> Descriptions => new()
    {
        { 205, true, true, "groupWarWin" }, { 205, false, false, "groupWarDefenseLose" },
        { 500, true, false, "duelLose" }, { 500, false, false, "defenseLose" },
        { 501, true, true, "revengeWin" }, { 501, false, true, "defenseWin" }, { 501, false, false, "defenseRevengeLose" },
        { 0, false, true, "win" }, { 9, true, false, "lose" },
        { 1000, true, true, "challengeWin" }, { 701, true, false, "outpostLose" }, { 602, true, true, "transportWin" },
        { 210, true, true, "genericWin" }, { -1, false, false, "genericLose" },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void TheResultSentenceIsPickedByTheFirstMatchingCategory(int sector, bool attacker, bool winner, string key)
    {
        // Without texts of its language the sentence shows the key it picked.
        ModelPorts.Current.LanguageCode = () => "xx";
        Localization.ResetShippedForTests();
        var r = new GetBattleInfo.Result { sectorID = sector };
        var text = r.GetResultDescription(attacker, winner);
        // The prefix and the ".text" suffix fence the key in on both sides, so "win" cannot pass
        // when the method picked "revengeWin".
        Assert.Contains("battle.result." + key + ".text", text);
        // The log is filtered by level and message start, so unrelated entries cannot disturb the
        // count.
        var logged = _f.Client.Log.Where(e => e.Level == LogSeverity.Error && e.Message.StartsWith("GetResultText() failed", StringComparison.Ordinal)).ToList();
        // The generic fallback must log one error carrying its inputs, while a recognised category
        // must log none.
        if (key.StartsWith("generic", StringComparison.Ordinal))
            Assert.Equal("GetResultText() failed - sectorID = " + sector + ", playerIsAttacker = " + attacker + ", playerIsWinner = " + winner,
                Assert.Single(logged).Message);
        else
            Assert.Empty(logged);
    }
}

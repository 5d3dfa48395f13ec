/*
 * Checks server event kinds from one table: each is registered under its wire name, read from JSON
 * into its class with the right field values, and raised through the ServerEventStore queue. The
 * Kinds table drives all the tests: Object turns an entry into JSON, EventsFixture.Read parses it,
 * the entry's Check examines the fields and its Listen reports what was raised. Listen has to run
 * before ServerEventStore.Raise, since a subscriber added later misses the event. The queue and
 * the subscriptions are static, so each test sets up and disposes its own fixture. A new kind
 * needs one entry, at its place in registry order.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models.chat;
using tolvApp.models.types;

namespace Client.Tests.net.events;

/// <summary>Every event kind: read by its "$type" name into its class, then raised through the queue to its listeners.</summary>
public class ServerEventKindsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every theory row starts
    /// with its own fixture and a FeedbackShown count of its own.
    /// </summary>
    private readonly EventsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The same instant as the text "2027-01-02T08:30:00Z" in the payloads below. The two have to
    /// change together, or the dtEnd and dt checks fail.
    /// </summary>
    private static readonly DateTime End = new(2027, 1, 2, 8, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// One kind: its wire name, its class, the payload keys of a fixture object, a check of the fields read,
    /// and how a listener sees it raised (null for the kinds that act by themselves).
    /// </summary>
    private sealed record Kind(string Name, Type Class, string Payload, Action<IServerEvent> Check, Func<Func<object?>>? Listen);

    /// <summary>
    /// Builds an entry whose class is taken from T, and wraps the typed check so that the table can
    /// hold it as a check on IServerEvent. Assert.IsType demands exactly T, not a subclass, and
    /// hands back the cast event. The wire name is passed in because it does not always follow from
    /// the class: GroupWarAssignmentFailedEvent is sent as "groupWarAssignmentFailed".
    /// </summary>
    private static Kind K<T>(string name, string payload, Action<T> check, Func<Func<object?>>? listen) where T : IServerEvent =>
        new(name, typeof(T), payload, e => check(Assert.IsType<T>(e)), listen);

    /// <summary>Subscribes a recorder to an event kind; the returned function unsubscribes and gives what it saw.</summary>
    private static Func<Func<object?>> Via<T>() where T : class, IServerEvent => () =>
    {
        // Each call of the outer function gets its own variable, shared by the subscriber and the
        // returned function. It stays null if nothing was raised; a second event of the kind would
        // replace the first.
        object? seen = null;
        var subscription = ServerEvents.Subscribe<T>(e => seen = e);
        return () =>
        {
            // Unsubscribing here keeps this recorder from outliving its test in the static
            // subscription list. The returned function therefore has to be called after the raise,
            // as it ends the recording.
            subscription.Dispose();
            return seen;
        };
    };

    /// <summary>
    /// The nested objects carry a "$type" of their own, which decides the class of a field declared
    /// more generally, such as the writer of a chat message. Several checks below expect ID 7 and
    /// the name "Rex".
    /// </summary>
    private const string User7 = "{\"$type\":\"user\",\"userID\":7,\"name\":\"Rex\",\"rank\":12}";
    /// <summary>
    /// The ID 3 is also the "winner" number in the group war payload, which is what makes that war
    /// a victory for this group.
    /// </summary>
    private const string Group3 = "{\"$type\":\"group\",\"groupID\":3,\"name\":\"Iron Wolves\"}";
    /// <summary>
    /// Two rewards whose text form is class.type@amount, so the first becomes "coins.coin@25" and
    /// the second "other.xp@4". The checks depend on this order: rewards[0] has to be the one with
    /// amount 25.
    /// </summary>
    private const string Rewards = "[{\"target\":\"user\",\"class\":\"coins\",\"type\":\"coin\",\"amount\":25},{\"target\":\"user\",\"class\":\"other\",\"type\":\"xp\",\"amount\":4}]";

    // In registry order.
    private static readonly Kind[] Kinds =
    [
        K<AchievementEvent>("achievementEvent", "\"achievement\":{\"acvId\":14,\"stage\":2}",
            e => { Assert.Equal(14, e.achievement!.acvId); Assert.Equal(2, e.achievement.stage); },
            Via<AchievementEvent>()),
        K<AskForEmailEvent>("askForEmailEvent", "", _ => { },
            Via<AskForEmailEvent>()),
        K<AskForReviewEvent>("askForReviewEvent", "", _ => { },
            Via<AskForReviewEvent>()),
        K<BattleReportEvent>("battleReportEvent",
            "\"battle\":{\"battleID\":900,\"sectorID\":501,\"winner\":2,\"attacker\":" + User7 + ",\"defender\":{\"$type\":\"npc\",\"faction\":\"rats\"},"
            + "\"battle\":{\"attacker\":{\"startUnits\":{\"biker\":5},\"loot\":{\"money\":120,\"arms\":3}},\"defender\":{\"endUnits\":{\"guard\":1}},"
            + "\"turns\":[{\"a\":[],\"d\":[[1,0,30],[1,2,15]]}]},\"dtEnd\":\"2027-01-02T08:30:00Z\",\"lootDoubled\":true}",
            e =>
            {
                var b = e.battle!;
                // The payload sends the winner as the number 2 and it is read as an enum value.
                // The friend status entry covers both spellings at once, with "pending" by name
                // and 3 by number for confirmed.
                Assert.Equal(GetBattleInfo.Party.defender, b.winner);
                Assert.True(b.IsRevenge());
                Assert.Equal(7, b.attacker!.userID);
                // The defender's "$type" is "npc" while the attacker's is "user", so one battle
                // shows both sides being read into different profile classes.
                Assert.Equal("rats", Assert.IsType<NpcProfile>(b.defender).faction);
                // The outer battle holds an inner object also called "battle". The profiles, the
                // winner and the end time sit on the outer one; units, loot and turns sit on the
                // inner one.
                Assert.Equal(120, b.battle!.attacker!.loot!.money);
                // Units are read into a dictionary keyed by unit type, so "biker":5 is found under
                // the key "biker".
                Assert.Equal(5, b.battle.attacker.startUnits["biker"]);
                var turn = Assert.Single(b.battle.turns);
                Assert.Empty(turn.a);
                // Each step arrives as a bare array of three numbers, not as an object with named
                // fields. Comparing the text form checks all three numbers and the order of the
                // steps in one go.
                Assert.Equal(["[1,0,30]", "[1,2,15]"], turn.d.Select(s => s.ToString()));
                Assert.Equal(End, b.dtEnd);
                Assert.True(b.lootDoubled);
            },
            Via<BattleReportEvent>()),
        K<ChallengeRankUpEvent>("challengeRankUpEvent", "\"newRank\":6", e => Assert.Equal(6, e.newRank),
            Via<ChallengeRankUpEvent>()),
        K<ChatMessageEvent>("chatMessageEvent",
            "\"message\":{\"chatType\":\"group\",\"messageID\":4411,\"dt\":\"2027-01-02T08:30:00Z\",\"message\":\"<b>ride</b>\",\"writer\":" + User7 + "}",
            e =>
            {
                var m = e.message!;
                // The channel is sent by its name here, unlike the battle's winner, which is a
                // number.
                Assert.Equal(Channel.group, m.chatType);
                Assert.Equal(4411, m.messageID);
                Assert.Equal(End, m.dt);
                // The markup has to survive reading unchanged: the tags are neither stripped nor
                // escaped at this stage.
                Assert.Equal("<b>ride</b>", m.message);
                Assert.Equal(7, Assert.IsType<UserProfile>(m.writer).userID);
            },
            Via<ChatMessageEvent>()),
        K<DeleteGroupEvent>("deleteGroupEvent", "\"name\":\"Iron Wolves\"", e => Assert.Equal("Iron Wolves", e.name),
            Via<DeleteGroupEvent>()),
        K<DismissedFromGroupEvent>("dismissedFromGroupEvent", "\"name\":\"Iron Wolves\"", e => Assert.Equal("Iron Wolves", e.name),
            Via<DismissedFromGroupEvent>()),
        K<DurationItemExpiredEvent>("durationItemExpiredEvent", "\"type\":\"shield\",\"dtEnd\":\"2027-01-02T08:30:00Z\"",
            e => { Assert.Equal("shield", e.type); Assert.Equal(End, e.dtEnd); },
            Via<DurationItemExpiredEvent>()),
        K<FreeCoinEarnEvent>("freeCoinEarnEvent", "\"topic\":\"quest\",\"class\":\"daily\",\"type\":\"coin\",\"subtype\":\"bonus\",\"coin\":40",
            e => { Assert.Equal("quest", e.topic); Assert.Equal("daily", e.clazz); Assert.Equal("bonus", e.subtype); Assert.Equal(40, e.coin); },
            Via<FreeCoinEarnEvent>()),
        K<FriendStatusChangedEvent>("friendStatusChangedEvent", "\"friendID\":88,\"oldStatus\":\"pending\",\"newStatus\":3",
            e => { Assert.Equal(88, e.friendID); Assert.Equal(FriendStatus.pending, e.oldStatus); Assert.Equal(FriendStatus.confirmed, e.newStatus); },
            Via<FriendStatusChangedEvent>()),
        K<GroupAchievementEvent>("groupAchievementEvent", "\"achievement\":{\"acvId\":3,\"stage\":1}", e => Assert.Equal(3, e.achievement!.acvId),
            Via<GroupAchievementEvent>()),
        K<GroupBankPayMoneyEvent>("groupBankPayMoneyEvent", "\"money\":5000", e => Assert.Equal(5000, e.money),
            Via<GroupBankPayMoneyEvent>()),
        K<GroupHappeningEndEvent>("groupHappeningEndEvent", "\"type\":\"race\",\"winner\":" + Group3 + ",\"winnerScore\":77",
            e => { Assert.Equal("race", e.type); Assert.Equal(3, Assert.IsType<GroupProfile>(e.winner).groupID); Assert.Equal(77, e.winnerScore); },
            Via<GroupHappeningEndEvent>()),
        K<GroupHappeningStartEvent>("groupHappeningStartEvent", "\"type\":\"race\",\"dtEnd\":\"2027-01-02T08:30:00Z\"", e => Assert.Equal(End, e.dtEnd),
            Via<GroupHappeningStartEvent>()),
        K<GroupHappeningWinEvent>("groupHappeningWinEvent", "\"type\":\"race\",\"pos\":2,\"coins\":30,\"score\":910",
            e => { Assert.Equal(2, e.pos); Assert.Equal(30, e.coins); Assert.Equal(910, e.score); },
            Via<GroupHappeningWinEvent>()),
        K<GroupHofEvent>("groupHofEvent", "\"place\":4,\"coins\":60,\"messageID\":\"hof.group.4\"",
            e => { Assert.Equal(4, e.place); Assert.Equal("hof.group.4", e.messageID); },
            Via<GroupHofEvent>()),
        K<GroupJoinedEvent>("groupJoinedEvent", "\"name\":\"Iron Wolves\"", e => Assert.Equal("Iron Wolves", e.name),
            Via<GroupJoinedEvent>()),
        K<GroupLevelUpEvent>("groupLevelUpEvent", "\"newLevel\":9", e => Assert.Equal(9, e.newLevel),
            Via<GroupLevelUpEvent>()),
        K<GroupQuestClaimRewardEvent>("groupQuestClaimRewardEvent", "\"rewards\":" + Rewards + ",\"questID\":31",
            e => { Assert.Equal(["coins.coin@25", "other.xp@4"], e.rewards.Select(r => r.ToString())); Assert.Equal(31, e.questID); },
            Via<GroupQuestClaimRewardEvent>()),
        K<GroupQuestCompletedEvent>("groupQuestCompletedEvent", "\"questID\":31", e => Assert.Equal(31, e.questID),
            Via<GroupQuestCompletedEvent>()),
        K<GroupRankChangedEvent>("groupRankChangedEvent", "\"changeType\":\"promote\"", e => Assert.Equal("promote", e.changeType),
            Via<GroupRankChangedEvent>()),
        K<GroupWarAssignmentFailedEvent>("groupWarAssignmentFailed", "", _ => { },
            Via<GroupWarAssignmentFailedEvent>()),
        K<GroupWarEndEvent>("groupWarEndEvent",
            "\"groupWar\":{\"warID\":12,\"dtStart\":\"2027-01-01T08:30:00Z\",\"dtEnd\":\"2027-01-02T08:30:00Z\",\"winner\":3,\"group\":" + Group3
            + ",\"opponentGroup\":{\"$type\":\"group\",\"groupID\":8},\"points\":40,\"opponentPoints\":25,"
            + "\"members\":[{\"profile\":" + User7 + ",\"points\":40,\"killed\":9,\"ops\":3}],"
            + "\"opponentMembers\":[{\"profile\":{\"$type\":\"user\",\"userID\":2},\"points\":25,\"killed\":11,\"ops\":5}]}",
            e =>
            {
                var w = e.groupWar!;
                Assert.Equal(12, w.warID);
                Assert.Equal(End, w.dtEnd);
                // The war's winner is 3 and the own group's groupID is 3, while the opponent's is
                // 8. Swapping the two group IDs would turn the victory around.
                Assert.True(w.IsVictory());
                Assert.False(w.IsActive());
                Assert.Equal(8, w.opponentGroup!.groupID);
                // The two members are built so that the rankings disagree: user 7 leads with 40
                // points to 25, while user 2 leads with 11 killed to 9 and 5 ops to 3. Lookups
                // that mixed up their measure would return the wrong user.
                Assert.Equal(7, w.GetMVP()!.profile!.userID);
                // User 2 is listed under opponentMembers, so this lookup has to search the
                // opponent's side too and not just the own members.
                Assert.Equal(2, w.GetMostDangerous()!.profile!.userID);
            },
            Via<GroupWarEndEvent>()),
        K<HappeningEndEvent>("happeningEndEvent", "\"type\":\"sprint\",\"winner\":" + User7 + ",\"winnerScore\":55",
            e => { Assert.Equal(7, e.winner!.userID); Assert.Equal("Rex", e.winner.name); Assert.Equal(55, e.winnerScore); },
            Via<HappeningEndEvent>()),
        K<HappeningStartEvent>("happeningStartEvent", "\"type\":\"sprint\",\"dtEnd\":\"2027-01-02T08:30:00Z\"",
            e => { Assert.Equal("sprint", e.type); Assert.Equal(End, e.dtEnd); },
            Via<HappeningStartEvent>()),
        K<HappeningWinEvent>("happeningWinEvent", "\"type\":\"sprint\",\"pos\":1,\"coins\":90,\"score\":300",
            e => { Assert.Equal(1, e.pos); Assert.Equal(90, e.coins); },
            Via<HappeningWinEvent>()),
        K<HolidayInfoEvent>("holidayInfoEvent", "\"name\":\"winter\"", e => Assert.Equal("winter", e.name),
            Via<HolidayInfoEvent>()),
        K<MainLevelEvent>("mainLevelEvent", "\"level\":2", e => Assert.Equal(2, e.level),
            Via<MainLevelEvent>()),
        K<MapDistrictEvent>("mapDistrictEvent",
            "\"townMapStats\":{\"district\":4,\"killed\":10,\"lost\":2,\"ops\":3,\"duration\":95,\"rewards\":" + Rewards + ",\"rankPoints\":18}",
            e =>
            {
                var s = e.townMapStats!;
                // One tuple compares the six numbers together. They all differ, so two fields
                // swapped while reading would show up. This kind has no subscriber in its entry:
                // its Listen calls MapDistrictEvent.Consume() after the raise, which has to return
                // the raised event.
                Assert.Equal((4, 10, 2, 3, 95, 18), (s.district, s.killed, s.lost, s.ops, s.duration, s.rankPoints));
                Assert.Equal(2, s.rewards.Count);
            },
            () => () => MapDistrictEvent.Consume()),
        K<ModelsEvent>("modelsEvent", "\"user\":{\"version\":4,\"userID\":7}", e => { Assert.Equal(7, e.user!.userID); Assert.Null(e.town); }, null),
        K<OutpostRobbedEvent>("outpostRobbedEvent", "\"wareType\":\"arms\",\"amount\":70",
            e => { Assert.Equal("arms", e.wareType); Assert.Equal(70, e.amount); },
            Via<OutpostRobbedEvent>()),
        K<OutpostRobberyEvent>("outpostRobberyEvent", "\"wareType\":\"tech\",\"dtEnd\":\"2027-01-02T08:30:00Z\"",
            e => { Assert.Equal("tech", e.wareType); Assert.Equal(End, e.dtEnd); },
            Via<OutpostRobberyEvent>()),
        K<PaidCentEvent>("paidCentEvent", "\"paidCent\":499,\"previousPaidCent\":0",
            e => { Assert.Equal(499, e.paidCent); Assert.Equal(0, e.previousPaidCent); },
            Via<PaidCentEvent>()),
        K<PaymentCoinEarnEvent>("paymentCoinEarnEvent", "\"cartID\":5,\"productID\":\"coins_m\",\"paidCent\":499,\"coin\":550",
            e => { Assert.Equal(5, e.cartID); Assert.Equal("coins_m", e.productID); Assert.Equal(550, e.coin); },
            Via<PaymentCoinEarnEvent>()),
        K<RankUpEvent>("rankUpEvent", "\"newRank\":13", e => Assert.Equal(13, e.newRank),
            Via<RankUpEvent>()),
        K<RequestIfaEvent>("requestIfaEvent", "", _ => { }, null),
        K<RequestPushTokenEvent>("requestPushTokenEvent", "", _ => { }, null),
        K<SoldDecorationWareEvent>("soldDecorationWareEvent", "\"buyer\":" + User7 + ",\"wareType\":\"jewel\"",
            e => { Assert.Equal(7, e.buyer!.userID); Assert.Equal("jewel", e.wareType); },
            Via<SoldDecorationWareEvent>()),
        K<TransportBlockEvent>("transportBlockEvent", "\"wareType\":\"car\"", e => Assert.Equal("car", e.wareType),
            Via<TransportBlockEvent>()),
        K<TransportPatrolEvent>("transportPatrolEvent", "\"wareType\":\"car\",\"amount\":12", e => Assert.Equal(12, e.amount),
            Via<TransportPatrolEvent>()),
        K<TransportRazziaEvent>("transportRazziaEvent", "\"wareType\":\"arms\",\"amount\":8",
            e => { Assert.Equal("arms", e.wareType); Assert.Equal(8, e.amount); },
            Via<TransportRazziaEvent>()),
        K<UnlockChallengeEvent>("unlockChallengeEvent", "\"changeType\":\"unlock\"", e => Assert.Equal("unlock", e.changeType),
            Via<UnlockChallengeEvent>()),
        K<UnlockUnitEvent>("unlockUnitEvent", "\"unitType\":\"sniper\"", e => Assert.Equal("sniper", e.unitType),
            Via<UnlockUnitEvent>()),
        K<UserHofEvent>("userHofEvent", "\"place\":3,\"coins\":45,\"messageID\":\"hof.user.3\"",
            e => { IUserHofEvent hof = e; Assert.Equal((3, 45, "hof.user.3"), (hof.Place, hof.Coins, hof.MessageID)); },
            Via<UserHofEvent>()),
        K<UserMessageEvent>("userMessageEvent", "\"threadId\":17,\"writerID\":7,\"writerType\":\"user\"",
            e => { Assert.Equal(17, e.threadId); Assert.Equal(7, e.writerID); Assert.Equal("user", e.writerType); },
            Via<UserMessageEvent>()),
        K<UserSurvivalDailyEvent>("userSurvivalDailyEvent", "\"place\":5,\"rewards\":" + Rewards,
            e => { Assert.Equal(5, e.place); Assert.Equal(25, e.rewards[0].amount); },
            Via<UserSurvivalDailyEvent>()),
        K<UserSurvivalHofEvent>("userSurvivalHofEvent", "\"place\":8,\"coins\":20,\"messageID\":\"hof.survival.8\"",
            e => { IUserHofEvent hof = e; Assert.Equal((8, 20, "hof.survival.8"), (hof.Place, hof.Coins, hof.MessageID)); },
            Via<UserSurvivalHofEvent>()),
    ];

    /// <summary>
    /// The theory gets just the names, as strings can be shown and serialized by the test runner,
    /// while a Kind holds delegates and is private. The test looks the entry up again by its name.
    /// </summary>
    public static TheoryData<string> Names => new(Kinds.Select(k => k.Name));

    /// <summary>
    /// Puts "$type" first and adds the comma only if there is a payload: "askForEmailEvent" gives
    /// {"$type":"askForEmailEvent"}, and "mainLevelEvent" gives
    /// {"$type":"mainLevelEvent","level":2}. The result has no list brackets, so callers can join
    /// several objects with commas before passing them to EventsFixture.Read.
    /// </summary>
    private static string Object(Kind k) => "{\"$type\":\"" + k.Name + "\"" + (k.Payload.Length > 0 ? "," + k.Payload : "") + "}";

    [Fact]
    public void RegistryListsTheEventNamesAfterTheModelsInOrder()
    {
        // The first ten registry names are not events, so another name registered among them means
        // raising this number. The sequences are compared by length and order, so an event missing
        // from the registry or from Kinds fails here, as does one in the wrong place.
        Assert.Equal(Kinds.Select(k => k.Name), TypeRegistry.Names.Skip(10));
        Assert.All(Kinds, k => Assert.Equal(k.Class, TypeRegistry.DefaultMappings[k.Name]));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EachKindIsReadIntoItsClassAndReachesItsListener(string name)
    {
        // Single throws if two entries share a name, so a copied entry whose name was not changed
        // is noticed here.
        var kind = Kinds.Single(k => k.Name == name);
        var e = Assert.Single(EventsFixture.Read(Object(kind)));
        Assert.IsType(kind.Class, e);
        kind.Check(e);
        // Kinds without a Listen, such as modelsEvent, are checked for reading only and never
        // enter the queue in this test. The effect of modelsEvent is checked in the test of the
        // whole list.
        if (kind.Listen == null) return;

        // Calling Listen subscribes, so it has to come before the raise; the function it returns
        // is called afterwards to fetch the event.
        var seen = kind.Listen();
        ServerEventStore.AddEvents([e]);
        ServerEventStore.Raise();
        // The listener has to get the very object that was queued, not an equal copy. This also
        // fails on null, that is, when nothing was raised.
        Assert.Same(e, seen());
        Assert.Equal(1, _f.FeedbackShown);
    }

    [Fact]
    public void AllKindsInOneListAreReadAndRaisedInOnePass()
    {
        // Every entry goes into one comma-separated list, so a payload that upset the reading of
        // its neighbours would be noticed here, though not in the one-by-one test.
        var events = EventsFixture.Read(string.Join(",", Kinds.Select(Object)));
        // Reading has to keep the order and length of the list, with one event of the right class
        // for each object.
        Assert.Equal(Kinds.Select(k => k.Class), events.Select(e => e.GetType()));

        // ToList makes the lazy query run now, which is what subscribes the listeners. Without it
        // they would subscribe during the assertion below, after the raise, and each of them would
        // report null.
        var listeners = Kinds.Where(k => k.Listen != null).Select(k => (k.Name, Seen: k.Listen!())).ToList();
        ServerEventStore.AddEvents(events);
        ServerEventStore.Raise();

        // Calling Seen also unsubscribes that listener. The name is kept next to it so that a
        // failure says which kind was not raised.
        Assert.All(listeners, l => Assert.True(l.Seen() != null, l.Name + " was not raised"));
        // The modelsEvent entry has no listener, so its effect is read from the static model: its
        // payload carries the user with ID 7.
        Assert.Equal(7, tolvApp.models.Models.user!.userID);
        Assert.Equal(0, ServerEventStore.Count);
        // The feedback is shown once for the whole pass, however many events were in it.
        Assert.Equal(1, _f.FeedbackShown);
    }
}

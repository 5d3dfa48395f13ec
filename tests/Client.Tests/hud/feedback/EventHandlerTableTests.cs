/*
 * Feeds server events as JSON through the event store and checks which popups end up waiting, in
 * which order and with what in the log. The constructor loads a fixture world, builds the popup
 * queue blocked and subscribes the handlers to it. The table test reads the queue while it is
 * blocked; the other two remove the block and page through the popups, one with direct calls and
 * one with the back key. Models, resources and the event store are reached through static members,
 * so the setup and its clean-up belong together.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace Client.Tests.hud.feedback;

/// <summary>Every server event that queues something, raised through the event store against the fixture world.</summary>
public sealed class EventHandlerTableTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();
    private readonly Feedback _feedback;
    private readonly object _boot = new();

    public EventHandlerTableTests()
    {
        // The world is loaded before the handlers subscribe, because they look up models such as
        // the club and its quests when an event arrives.
        ModelTestSupport.LoadFixture();
        // The fixture advertises an offer, whose popup would head every queue: this table is about the events.
        _f.Context.Hud.NextOfferPopup = () => null;
        new Engine.Core.Node("AssetFrameSync").AddComponent<AssetUtility.AssetFrameSync>();
        // The popups get placeholder art made with the fixture's own graphics and assets. The
        // holder is static, so Dispose has to reset it.
        ResourceHolder.InitResources(new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
        _feedback = FeedbackBuilder.Build();
        // The queue stays blocked under this object, so entries pile up in the waiting list where
        // the table can read them. Only the tests that page through popups remove the block.
        Feedback.InitAndBlock(_feedback, _boot);
        FeedbackEventHandlers.Subscribe(_feedback);
    }

    public void Dispose()
    {
        // Clean-up runs roughly in reverse of the setup, with the client fixture last because the
        // others were built on top of it.
        ResourceHolder.ResetForTests();
        _m.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Reads a sample from the test's output folder. A missing file throws and so fails its row.
    /// </summary>
    private static string Sample(string file) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "events", file + ".json"));

    /// <summary>
    /// The JSON must be an array, and each element's $type tells the binder which event class to
    /// create. Adding only stores the events; the handlers hear them with the Raise that follows.
    /// </summary>
    private void Raise(string json)
    {
        ServerEventStore.AddEvents(JsonHelper.DeserializeWithBinder<IServerEvent[]>(json, Binder.DEFAULT));
        ServerEventStore.Raise();
    }

    // An entry's kind: the page or event class, or what a message, club message or reward entry is.
    private string[] Waiting => _feedback.Waiting.Select(n => n.Split('(')[0].Trim()).ToArray();

    /// <summary>
    /// A group ID of 0 stands for having no club. The model object itself stays in place, so
    /// handlers have to check the ID and not just for null.
    /// </summary>
    private static void NoClub() => Models.group!.groupID = 0;
    /// <summary>
    /// Completes the first quest by its progress. The same completed event queues nothing without
    /// this change and one club message with it.
    /// </summary>
    private static void QuestDone() => Models.groupQuest!.quests[0].progress = 10;

    /// <summary>
    /// A bare JSON property without braces, to be joined into an event after a comma.
    /// </summary>
    private const string Reward = "\"rewards\": [{\"target\": \"group\", \"class\": \"resource\", \"type\": \"xp\", \"amount\": 100}]";

    /// <summary>
    /// A null action leaves the fixture world as it is, and an empty list means that the event is
    /// dropped. Events with rewards expect a second entry after their own. A reward consisting only
    /// of a club buff is shown if the club holds that buff, as with power, and dropped if not, as
    /// with speed. In the last row the e-mail request moves ahead of the rank-up sent before it,
    /// while the other entries keep the order they were sent in.
    /// </summary>
    public static TheoryData<string, string, Action?, string[]> Rows => new()
    {
        // what, the events (a sample file's name or JSON), how the world differs from the fixture, what waits in order
        { "achievement with rewards", "achievementEvent", null, ["AchievementEvent", "rewards"] },
        { "ask for e-mail", "askForEmailEvent", null, ["AskForEmailFeedback"] },
        { "rank up", "rankUpEvent", null, ["RankUpEvent", "rewards"] },
        { "club war ended", "[{\"$type\": \"groupWarEndEvent\", \"groupWar\": {\"warID\": 5, \"group\": {\"groupID\": 77}}}]", null, ["GroupWarOverviewPage"] },
        { "club war ended, empty record", "[{\"$type\": \"groupWarEndEvent\", \"groupWar\": {}}]", null, [] },
        { "club war ended, no record", "[{\"$type\": \"groupWarEndEvent\"}]", null, [] },
        { "battle report", "battleReportEvent", null, ["BattleReportEvent"] },
        { "joined a club", "groupJoinedEvent", null, ["groupmessage"] },
        { "joined a club, no club model", "groupJoinedEvent", NoClub, [] },
        { "club deleted", "deleteGroupEvent", null, ["message"] },
        { "dismissed", "[{\"$type\": \"dismissedFromGroupEvent\", \"name\": \"Iron Wolves\"}]", null, ["message"] },
        { "patrol", "transportPatrolEvent", null, ["TransportPatrolEvent"] },
        { "razzia", "transportRazziaEvent", null, ["TransportRazziaEvent"] },
        { "unit unlocked", "unlockUnitEvent", null, ["UnlockUnitEvent"] },
        { "club rank changed", "groupRankChangedEvent", null, ["groupmessage"] },
        { "club rank changed, no club", "groupRankChangedEvent", NoClub, [] },
        { "hall of fame", "userHofEvent", null, ["UserHofEvent"] },
        { "club hall of fame", "groupHofEvent", null, ["GroupHofEvent"] },
        { "happening start", "happeningStartEvent", null, ["HappeningStartEvent"] },
        { "happening end", "happeningEndEvent", null, ["HappeningEndEvent"] },
        { "happening win", "happeningWinEvent", null, ["HappeningWinEvent"] },
        { "club happening start", "groupHappeningStartEvent", null, ["GroupHappeningStartEvent"] },
        { "club happening end", "groupHappeningEndEvent", null, ["GroupHappeningEndEvent"] },
        { "club happening win", "groupHappeningWinEvent", null, ["GroupHappeningWinEvent"] },
        { "duration item expired", "durationItemExpiredEvent", null, ["DurationItemExpiredEvent"] },
        { "decoration sold", "soldDecorationWareEvent", null, ["SoldDecorationWareEvent"] },
        { "challenge rank up", "challengeRankUpEvent", null, ["ChallengeRankUpEvent"] },
        { "challenge unlocked", "unlockChallengeEvent", null, ["UnlockChallengeEvent"] },
        { "outpost robbery", "outpostRobberyEvent", null, ["OutpostRobberyEvent"] },
        { "outpost robbed", "outpostRobbedEvent", null, ["OutpostRobbedEvent"] },
        { "transport blocked", "transportBlockEvent", null, ["TransportBlockEvent"] },
        { "club war assignment failed", "groupWarAssignmentFailed", null, ["groupmessage"] },
        { "holiday of the player's holiday", "holidayInfoEvent", null, ["HolidayInfoFeedback"] },
        { "holiday of another name", "[{\"$type\": \"holidayInfoEvent\", \"name\": \"easter\"}]", null, [] },
        { "ask for review", "[{\"$type\": \"askForReviewEvent\"}]", null, ["AskForReviewEvent"] },
        { "club bank pays", "[{\"$type\": \"groupBankPayMoneyEvent\", \"money\": 500}]", null, ["groupmessage"] },
        { "club quest reward", "[{\"$type\": \"groupQuestClaimRewardEvent\", \"questID\": 1, " + Reward + "}]", null, ["groupmessage", "rewards"] },
        { "club quest reward, only a buff the club holds", "[{\"$type\": \"groupQuestClaimRewardEvent\", \"questID\": 1, \"rewards\": [{\"target\": \"group\", \"class\": \"groupBuff\", \"type\": \"power\", \"amount\": 1}]}]", null, ["groupmessage", "rewards"] },
        { "club quest reward, only a buff the club lacks", "[{\"$type\": \"groupQuestClaimRewardEvent\", \"questID\": 1, \"rewards\": [{\"target\": \"group\", \"class\": \"groupBuff\", \"type\": \"speed\", \"amount\": 1}]}]", null, [] },
        { "club quest completed, not yet done", "[{\"$type\": \"groupQuestCompletedEvent\", \"questID\": 1}]", null, [] },
        { "club quest completed", "[{\"$type\": \"groupQuestCompletedEvent\", \"questID\": 1}]", QuestDone, ["groupmessage"] },
        { "club achievement", "[{\"$type\": \"groupAchievementEvent\", \"achievement\": {\"acvId\": 1, \"stage\": 0}}]", null, ["groupmessage"] },
        { "club level up", "groupLevelUpEvent", null, ["groupmessage", "GroupLevelUpEvent2"] },
        { "survival daily", "userSurvivalDailyEvent", null, ["message", "rewards"] },
        { "survival hall of fame", "userSurvivalHofEvent", null, ["UserSurvivalHofEvent"] },
        { "a batch keeps its order", "[{\"$type\": \"rankUpEvent\", \"newRank\": 3}, {\"$type\": \"askForEmailEvent\"}, {\"$type\": \"deleteGroupEvent\", \"name\": \"x\"}]", null,
            ["AskForEmailFeedback", "RankUpEvent", "rewards", "message"] },
    };

    [Theory, MemberData(nameof(Rows))]
    public void EachEventQueuesItsEntries(string what, string events, Action? arrange, string[] expected)
    {
        // The world has to change before the events are raised, since the handlers read the models
        // at that moment.
        arrange?.Invoke();
        // An opening bracket marks inline JSON; anything else is taken as the name of a sample
        // file.
        Raise(events.StartsWith('[') ? events : Sample(events));
        // Both the order and the number of entries must match. Each entry is cut at its first
        // parenthesis, so only its kind is compared and not the details behind it.
        Assert.True(expected.SequenceEqual(Waiting),
            $"{what}: waiting [{string.Join(", ", Waiting)}], expected [{string.Join(", ", expected)}]; log: {string.Join(" | ", _f.Log.Select(l => l.Message))}");
        // Rows that expect an empty queue are checked here too: dropping an event in these cases
        // is normal and must not be logged as an error.
        Assert.DoesNotContain(_f.Log, l => l.Level >= Engine.Core.LogSeverity.Error);
    }

    [Fact]
    public void BadEventsAreLoggedByKindAndTheRestOfTheBatchStillShows()
    {
        // Four of the seven events refer to something that does not exist or lack their battle.
        // They stand between good ones, so a handler that let its failure escape could cost the
        // events after it.
        Raise("""
            [
              {"$type": "achievementEvent", "achievement": {"acvId": 99, "stage": 0}},
              {"$type": "rankUpEvent", "newRank": 3},
              {"$type": "unlockUnitEvent", "unitType": "dragon"},
              {"$type": "groupLevelUpEvent", "newLevel": 9},
              {"$type": "battleReportEvent"},
              {"$type": "groupHappeningEndEvent", "type": "sprint", "winner": {"$type": "group", "groupID": 3, "name": "Wolves", "image": "1.x.0"}, "winnerScore": 5},
              {"$type": "deleteGroupEvent", "name": "Iron Wolves"}
            ]
            """);
        Feedback.RemoveFeedbackBlocker(_boot);
        Feedback.Show();
        var shown = new List<string>();
        // The limit of 20 ends the loop if the queue never runs empty; the comparison below then
        // fails with the list of what was shown.
        for (var i = 0; i < 20 && _feedback.IsShowing; i++)
        {
            shown.Add(_feedback.Showing.Split('(')[0]);
            _f.Step();
            Feedback.Next();
        }
        // The reward overlay shows outside the popup container, so the queue goes straight on after it.
        Assert.True(new[] { "RankUpEvent", "GroupHappeningEndEvent", "message" }.SequenceEqual(shown), string.Join(",", shown) + " log: " + string.Join(" | ", _f.Log.Select(l => l.Level + ":" + l.Message)));
        var errors = _f.Log.Where(l => l.Level >= Engine.Core.LogSeverity.Error).Select(l => l.Message).ToArray();
        // Each bad event must leave exactly one error naming its kind. Together with the total of
        // four below, this rules out any further error.
        foreach (var kind in new[] { "AchievementEvent: no achievement 99", "UnlockUnitEvent: no unit dragon", "GroupLevelUpEvent: no club level 9", "BattleReportEvent without battle" })
            Assert.True(errors.Count(e => e.Contains(kind, StringComparison.Ordinal)) == 1, kind + " not logged once: " + string.Join(" | ", errors));
        Assert.True(errors.Length == 4, string.Join(" | ", errors));
        // The emblem "1.x.0" cannot be read, but its popup is still shown. As the four errors are
        // already accounted for, this report has to be logged below error level.
        Assert.True(_f.Logged("read as no emblem"), "the malformed emblem was not reported");
    }

    [Fact]
    public void OneBackPressGoesOnByOnePopup()
    {
        // The constructor sets up no registry for the back key, so this test adds one before any
        // popup is shown.
        new Engine.Core.Node("BackButtons").AddComponent<BackButtonRegistry>();
        Raise("""
            [{"$type": "challengeRankUpEvent", "newRank": 37}, {"$type": "deleteGroupEvent", "name": "a"},
             {"$type": "groupHofEvent", "place": 3, "coins": 200, "messageID": "ranking.hofgroup.message"},
             {"$type": "outpostRobbedEvent", "wareType": "jewel", "amount": 25}, {"$type": "transportBlockEvent", "wareType": "jewel"},
             {"$type": "unlockChallengeEvent"}, {"$type": "deleteGroupEvent", "name": "b"}]
            """);
        Feedback.RemoveFeedbackBlocker(_boot);
        Feedback.Show();
        var shown = new List<string>();
        // Seven events give seven popups, and six presses make the six moves between them, so the
        // last message is still showing at the end.
        for (var press = 0; press < 6; press++)
        {
            _f.Step();
            // Taken before the key goes down, so each recorded pair shows where a press started
            // and where it led.
            var before = _feedback.Showing;
            _f.Backend.Input.PressKey(Engine.Backends.Key.Escape);
            _f.Step();
            _f.Backend.Input.ReleaseKey(Engine.Backends.Key.Escape);
            // The extra frames after the release give an unwanted second move time to happen, so a
            // press that skips a popup shows up in the pair.
            _f.Step(3);
            shown.Add(before.Split('(')[0] + " -> " + _feedback.Showing.Split('(')[0]);
        }
        // Each right-hand name is the next left-hand one, so the chain proves that no popup was
        // skipped or shown twice.
        Assert.Equal(["ChallengeRankUpEvent -> message", "message -> GroupHofEvent", "GroupHofEvent -> OutpostRobbedEvent",
            "OutpostRobbedEvent -> TransportBlockEvent", "TransportBlockEvent -> UnlockChallengeEvent", "UnlockChallengeEvent -> message"], shown);
    }
}

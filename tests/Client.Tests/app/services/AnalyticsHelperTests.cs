/*
 * Checks which calls AnalyticsHelper makes to the analytics service, in what order, and when.
 * Calls made early are held back until push messaging is ready, so a test triggers events,
 * completes the fixture's push fakes and runs PushMessagingHelper.Init, then compares the recorded
 * calls. StartReady does this start in one go, and Record joins the calls into one string that
 * begins with Start when tracking is allowed. The fixture also supplies the user and group models
 * and collects warnings and unhandled errors.
 */
using Engine.Promises;
using tolvApp.app.services;
using tolvApp.shop;

namespace Client.Tests.app.services;

public sealed class AnalyticsHelperTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The three calls that Init(true) alone produces, joined as Record joins them, so tests can
    /// append what they expect after it.
    /// </summary>
    private const string Start = "collection on|property allow_personalized_ads=true|event login()";

    /// <summary>
    /// Init only queues its steps; they reach the service once the push fake is ready and
    /// PushMessagingHelper has been initialised.
    /// </summary>
    private void StartReady(bool tracking = true)
    {
        AnalyticsHelper.Init(tracking);
        _f.Push.Ready();
        PushMessagingHelper.Init();
    }

    private string Record => string.Join("|", _f.Analytics.Calls);

    [Fact]
    public void StepsQueuedBeforeTheServiceIsReadyArriveInCallOrderAfterIt()
    {
        _f.User = new FakeUser { userID = 7, partnerID = 3, coin = 100, completedQuestsCount = 2 };
        _f.Group = new FakeGroup { groupID = 55 };

        // SetUser and the spend are called before Init, yet in the expected list Init's three
        // calls come first and these follow in their own order.
        AnalyticsHelper.SetUser(_f.User);
        // The extra dictionary entries are expected after the four fixed parameters, as strings:
        // num="5", level="2".
        AnalyticsHelper.FireSpendVirtualCurrency("coin", 40, "buyAndStartUnits", "trooper", new Dictionary<string, string> { ["num"] = "5", ["level"] = "2" });
        AnalyticsHelper.Init(true);
        AnalyticsHelper.FireTutorialComplete();
        Assert.Empty(_f.Analytics.Calls);
        Assert.Equal(1, _f.ServerEventsSubscribed);

        _f.Push.Ready();
        PushMessagingHelper.Init();

        Assert.Equal(PromiseState.Resolved, AnalyticsHelper.InitializedPromise.CurState);
        Assert.Equal(new[]
        {
            "collection on", "property allow_personalized_ads=true", "event login()",
            "userId 7", "property partnerID=3", "property groupID=55",
            "event spend_virtual_currency(virtual_currency_name=\"coin\", value=40, item_name=\"buyAndStartUnits\", item_variant=\"trooper\", num=\"5\", level=\"2\")",
            // The user model's change event replays when analytics subscribes.
            "property coins=100", "property questsReadyCount=2",
            "event tutorial_complete()",
        }, _f.Analytics.Calls);
    }

    [Fact]
    public void SetUserLeavesOutTheClubOfAPlayerWithoutOne()
    {
        // The group's exists flag is false, so no groupID property is expected, whereas partnerID
        // is sent even when it is 0.
        _f.Group = new FakeGroup { exists = false, groupID = 0 };
        AnalyticsHelper.SetUser(9, 0);
        StartReady();
        Assert.Equal(Start + "|userId 9|property partnerID=0", Record);
    }

    /// <summary>
    /// Each row holds a label, the call and the text expected after Start; an empty text means
    /// nothing is sent. In the payment rows the purchase event needs a rise from 0: (499, 0) sends
    /// it, while (998, 499) and (0, 0) send just the property.
    /// </summary>
    public static TheoryData<string, Action, string> Triggers => new()
    {
        { "free coins", () => AnalyticsHelper.OnFreeCoinEarnEvent("quest", 25),
            "event earn_virtual_currency(virtual_currency_name=\"coin\", value=25, item_name=\"free\", item_variant=\"quest\")" },
        { "paid coins", () => AnalyticsHelper.OnPaymentCoinEarnEvent("coins_1000", 1000),
            "event earn_virtual_currency(virtual_currency_name=\"coin\", value=1000, item_name=\"payment\", item_variant=\"coins_1000\")" },
        { "club joined", AnalyticsHelper.OnGroupJoinedEvent, "event join_group(group_id=55)|property groupID=55" },
        { "achievement", () => AnalyticsHelper.OnAchievementEvent(12), "event unlock_achievement(achievement_id=12)" },
        { "rank up", () => AnalyticsHelper.OnRankUpEvent(4), "event level_up(level=4)" },
        { "first payment", () => AnalyticsHelper.OnPaidCentEvent(499, 0), "event First_InApp_Purchase()|property paidCent=499" },
        { "later payment", () => AnalyticsHelper.OnPaidCentEvent(998, 499), "property paidCent=998" },
        { "no payment yet", () => AnalyticsHelper.OnPaidCentEvent(0, 0), "property paidCent=0" },
        { "main level 2", () => AnalyticsHelper.OnMainLevelEvent(2), "event Main_Level_2()" },
        { "main level 3", () => AnalyticsHelper.OnMainLevelEvent(3), "" },
        { "rewarded ad", () => AnalyticsHelper.FireRewardedAdView(VideoReward.Type.DoubleLoot), "event Rewarded_Ad_View(type=\"DoubleLoot\")" },
        { "spend without extras", () => AnalyticsHelper.FireSpendVirtualCurrency("money", 1200, "trainingReset", "all"),
            "event spend_virtual_currency(virtual_currency_name=\"money\", value=1200, item_name=\"trainingReset\", item_variant=\"all\")" },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void EachTriggerSendsItsEventsAndPropertiesOnceReady(string what, Action trigger, string expected)
    {
        _f.Group = new FakeGroup { groupID = 55 };
        StartReady();
        trigger();
        // Uses True instead of Equal so that a failure names the trigger. The separator is left
        // out when nothing is expected, as for main level 3.
        Assert.True(Record == Start + (expected.Length > 0 ? "|" + expected : ""), what + ": " + Record);
    }

    [Fact]
    public void UserChangesReportOnlyWhatChangedAndReadTheCoinsWhenTheStepRuns()
    {
        var user = new FakeUser { coin = 5, completedQuestsCount = 1 };
        _f.User = user;
        AnalyticsHelper.Init(true);            // replays: coins and quests attached
        // Swapped after Init has queued the coins step but before that step runs, so the record
        // shows 9 and not 5.
        _f.User = new FakeUser { coin = 9, completedQuestsCount = 1 };
        _f.Push.Ready();
        PushMessagingHelper.Init();
        Assert.Equal(Start + "|property coins=9|property questsReadyCount=1", Record);

        _f.Analytics.Calls.Clear();
        // The bookkeeping remembered 5, so 9 counts as a change; the same values again send nothing.
        _f.RaiseUserChanged();
        _f.RaiseUserChanged();
        Assert.Equal("property coins=9", Record);

        _f.Analytics.Calls.Clear();
        // Coins stay at 9 and quests go from 1 to 3, so one property is expected.
        _f.User = new FakeUser { coin = 9, completedQuestsCount = 3 };
        _f.RaiseUserChanged();
        Assert.Equal("property questsReadyCount=3", Record);
    }

    [Fact]
    public void RefusedTrackingSwitchesCollectionOffButStillHandsEventsToTheService()
    {
        // With tracking refused the first two calls change to off and false, but login and later
        // events are still passed on.
        StartReady(tracking: false);
        AnalyticsHelper.OnRankUpEvent(2);
        Assert.Equal("collection off|property allow_personalized_ads=false|event login()|event level_up(level=2)", Record);
    }

    /// <summary>
    /// Two ways to fail: the permission task throws, so the dependency check is left unanswered, or
    /// permission is given and the check answers false.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, false)]
    public void AFailedPushReadinessLeavesEveryAnalyticsCallSilent(bool permissionGranted, bool? dependenciesOk)
    {
        _f.User = new FakeUser();
        // Queued before the failure, while the calls further down come after it; both kinds must
        // leave the record empty.
        AnalyticsHelper.SetUser(1, 2);
        AnalyticsHelper.Init(true);
        if (permissionGranted) _f.Push.Permission.SetResult();
        else _f.Push.Permission.SetException(new IOException("denied"));
        if (dependenciesOk is { } ok) _f.Push.Dependencies.SetResult(ok);
        PushMessagingHelper.Init();
        AnalyticsHelper.OnRankUpEvent(3);
        AnalyticsHelper.FireTutorialComplete();
        _f.RaiseUserChanged();

        Assert.Equal(PromiseState.Rejected, AnalyticsHelper.InitializedPromise.CurState);
        Assert.Empty(_f.Analytics.Calls);
        // One warning is expected however many calls were dropped, and the rejection must not
        // surface as an unhandled error.
        Assert.Single(_f.Warnings, w => w.StartsWith("analytics unavailable", StringComparison.Ordinal));
        Assert.Empty(_f.Unhandled);
    }

    [Fact]
    public void AFailingStepIsReportedAsUnhandledAndTheNextStepsStillRun()
    {
        // Fails just the level_up event, so the achievement sent after it shows that the queue
        // survives a throwing step.
        _f.Analytics.ThrowOnEvent = name => name == "level_up";
        StartReady();
        AnalyticsHelper.OnRankUpEvent(3);
        AnalyticsHelper.OnAchievementEvent(4);
        var e = Assert.Single(_f.Unhandled);
        Assert.Contains("level_up", e.Message);
        Assert.EndsWith("event unlock_achievement(achievement_id=4)", Record);
    }

    [Fact]
    public void AClubJoinedWithoutAClubModelIsLoggedAndSendsNothing()
    {
        StartReady();
        // No group was assigned in this test, so there is no id to send.
        AnalyticsHelper.OnGroupJoinedEvent();
        Assert.Equal(Start, Record);
        Assert.Contains(_f.Warnings, w => w.Contains("join group"));
    }

    [Fact]
    public void ASecondInitChangesNothing()
    {
        AnalyticsHelper.Init(true);
        // Passes the opposite value: had it taken effect, the record would show "collection off"
        // or a second start, and the subscription count would be 2.
        AnalyticsHelper.Init(false);
        _f.Push.Ready();
        PushMessagingHelper.Init();
        Assert.Equal(Start, Record);
        Assert.Equal(1, _f.ServerEventsSubscribed);
    }
}

/*
 * Checks guidance logic by pushing models straight into the client's static stores and reading the
 * resulting nodes, labels, colours and log lines. A test first sets constants, user, club or town
 * through the push helpers, then builds the component or page, and often pushes again to see it
 * react. Hub and DailyReward assemble the two larger pages together with the feedback queue they
 * depend on. Models, stored values and the feedback queue are reached through static members, so
 * the order of pushes and builds inside a test matters.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.hud;

/// <summary>The hub's activities, the quests' order, the daily reward page and its gate, the hints, badges and tracker, without a window.</summary>
public sealed class GuidanceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each row of a theory gets
    /// its own fixture and its own log, and Dispose ends it after the case.
    /// </summary>
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Parses the JSON into Constants and then fires the update, so a test needs to write only the
    /// constants it uses.
    /// </summary>
    private static void Con(string json)
    {
        Constants.MaybeUpdate(JsonHelper.Deserialize<Constants>(json));
        Constants.FireIfUpdated();
    }

    /// <summary>
    /// Stores the user under the given version, then fires both the user's own update and the
    /// general model event. Tests that push more than once pass a higher version each time.
    /// </summary>
    private static void PushUser(User u, int version)
    {
        u.version = version;
        User.MaybeUpdate(u);
        User.FireIfUpdated();
        Models.MaybeFire(Models.Types.user);
    }

    /// <summary>
    /// Builds a quest with one objective that needs 3: complete gives progress 3 of 3, otherwise 1
    /// of 3. Completion is thus expressed through the objective, as no flag is set on the quest.
    /// </summary>
    private static User.UserQuest Quest(int id, bool complete) => new()
    {
        questID = id,
        objectives = [new() { objectiveID = 5, progress = complete ? 3 : 1, required = 3 }],
    };

    [Fact]
    public void QuestsSortCompleteFirstThenDailyThenSortThenId()
    {
        // The sort values work against the expected order: quest 5 has sort 7 and daily quest 2
        // has sort 9, yet both must come ahead of quest 4 with sort 0. Quests 1 and 3 share sort
        // 1, and 3 is passed in first, so keeping the input order would not pass.
        Con("""{"version":1,"quests":{"1":{"questID":1,"isDaily":false,"sort":1},"2":{"questID":2,"isDaily":true,"sort":9},"3":{"questID":3,"isDaily":false,"sort":1},"4":{"questID":4,"isDaily":false,"sort":0},"5":{"questID":5,"isDaily":false,"sort":7}}}""");
        var sorted = Quests.Sorted([Quest(3, false), Quest(1, false), Quest(4, false), Quest(2, false), Quest(5, true)]);
        // The finished ordinary quest leads, the daily one comes before the others, equal sort falls back to the id.
        Assert.Equal([5, 2, 4, 1, 3], sorted.Select(q => q.questID));
    }

    /// <summary>
    /// Seconds left, expected text, and whether the long-span warning is logged. Below an hour the
    /// text is minutes and seconds (2705 s gives 45:05), from an hour on it is hours and minutes
    /// (3600 s gives 01:00), and 99 hours still fits. 120 hours turns into 05d with the warning,
    /// and a negative span is shown as 00:00.
    /// </summary>
    public static TheoryData<double, string, bool> BuffSpans => new()
    {
        { 30 * 3600, "30:00", false },
        { 45 * 60 + 5, "45:05", false },
        { 3600, "01:00", false },
        { 99 * 3600, "99:00", false },
        { 120 * 3600, "05d", true },
        { -10, "00:00", false },
    };

    [Theory]
    [MemberData(nameof(BuffSpans))]
    public void BuffCountdownFormat(double seconds, string expected, bool warns)
    {
        Assert.Equal(expected, ActiveGroupBuffDisplayEntry.FormatTime(TimeSpan.FromSeconds(seconds)));
        Assert.Equal(warns, _f.Logged("Can't properly display time span "));
    }

    // The countdown ticks every second; its text, and the long-span warning with it, only when the shown value changes.
    [Fact]
    public void ABuffCountdownFormatsOnlyWhenItsShownValueChanges()
    {
        var start = new DateTime(2027, 1, 1, 12, 0, 0, 500, DateTimeKind.Utc);
        // The clock is tied to the engine's unscaled time, so stepping the fixture moves the
        // countdown by an exact amount instead of by the time the test takes to run.
        App.UtcNow = () => start + TimeSpan.FromSeconds(Time.UnscaledTime);
        _f.Add<App>("app");
        var label = new Node("time").AddComponent<RectTransform>().Node.AddComponent<Label>();
        var entry = new Node("entry").AddComponent<ActiveGroupBuffDisplayEntry>(e => e.timeText = label);
        // The end lies 4 days and 23 hours ahead, which is shown as 04d. The 300 steps of 1/30 s
        // pass ten seconds without changing that text, so exactly one warning may be in the log.
        entry.SetData(GroupBuff.Type.power, start + TimeSpan.FromDays(5) - TimeSpan.FromHours(1));
        _f.Step(300, 1f / 30);
        Assert.Equal("04d", label.Text);
        Assert.Single(_f.Log, e => e.Message.StartsWith("Can't properly display time span ", StringComparison.Ordinal));

        entry.SetData(GroupBuff.Type.health, App.ServerNow + TimeSpan.FromMinutes(10));
        // 95 steps of 1/30 s are about 3.17 s, so ten minutes have dropped by three whole seconds
        // to 09:57. The warning count stays at one because this span is short enough to format.
        _f.Step(95, 1f / 30);
        Assert.Equal("09:57", label.Text);
        Assert.Single(_f.Log, e => e.Message.StartsWith("Can't properly display time span ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheUnitSelectHintShowsAtSquareOffers()
    {
        PushUser(new User { userID = 7 }, 1);
        DataStore.SetUserPrefix("guidance-test.7.");
        var hint = new SelectUnitPageHint();
        // The filter keeps the numbers of the calls for which Init returned true. ToArray makes
        // the ten calls happen once, here; a query left lazy would call Init again on each
        // enumeration and move the hint's count on.
        var shown = Enumerable.Range(1, 10).Where(_ => hint.Init()).ToArray();
        Assert.Equal([1, 2, 4, 9], shown);
    }

    /// <summary>
    /// The solo hint needs a player without a club and the grouped hint a player with one; the two
    /// mismatched rows must neither show nor be used up.
    /// </summary>
    public static TheoryData<string, bool, bool> ClubWarHints => new()
    {
        // step, has a club, shown (and used up)
        { "groupWarSector.solo", false, true },
        { "groupWarSector.solo", true, false },
        { "groupWarSector.grouped", true, true },
        { "groupWarSector.grouped", false, false },
    };

    [Theory]
    [MemberData(nameof(ClubWarHints))]
    public void ClubWarHintsFollowMembershipAndCompleteInTheSameCall(string step, bool hasClub, bool shown)
    {
        PushUser(new User { userID = 7 }, 1);
        DataStore.SetUserPrefix("guidance-test.7.");
        // Membership comes only from the club model: without this push the hint sees a player with
        // no club.
        if (hasClub)
        {
            Group.MaybeUpdate(new Group { groupID = 5, version = 1 });
            Group.FireIfUpdated();
        }
        var sent = new List<string>();
        // Collects the step names reported as complete, so the test can tell that a shown hint is
        // sent once by Init itself and that a hidden one sends nothing.
        _f.Context.Hud.SendTutorialComplete = sent.Add;
        var hint = Tutorial.Step(step);
        Assert.Equal(shown, hint.Init());
        Assert.Equal(shown, hint.IsCompleted());
        Assert.Equal(shown ? [step] : [], sent);
    }

    [Fact]
    public void AnUnknownHintNameThrowsWithItsName()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Tutorial.Step("nope"));
        Assert.Equal("illegal tutorial step called: nope", e.Message);
    }

    [Fact]
    public void AHintOnABuildingTheTownLacksIsNotShownAndSaysSo()
    {
        // The town is pushed without a building list, so the church hint finds no target: Init has
        // to return false and log the building's name instead of throwing.
        Town.MaybeUpdate(new Town { version = 1 });
        Town.FireIfUpdated();
        PushUser(new User { userID = 7 }, 1);
        DataStore.SetUserPrefix("guidance-test.7.");
        Assert.False(Tutorial.ChurchReadyStep().Init());
        Assert.True(_f.Logged("tutorial hint: the town has no building church"));
    }

    /// <summary>
    /// Only the upgrade objectives name a building. The id 999 stands for an objective without a
    /// page of its own, which leads to the quests page.
    /// </summary>
    [Theory]
    [InlineData(20, QuestTrackerController.Kind.Upgrade, "tattoo")]
    [InlineData(22, QuestTrackerController.Kind.Map, null)]
    [InlineData(24, QuestTrackerController.Kind.Duel, null)]
    [InlineData(27, QuestTrackerController.Kind.Upgrade, "jewel")]
    [InlineData(29, QuestTrackerController.Kind.OutpostsOfFirstType, null)]
    [InlineData(39, QuestTrackerController.Kind.Defense, null)]
    [InlineData(40, QuestTrackerController.Kind.Training, null)]
    [InlineData(999, QuestTrackerController.Kind.Quests, null)]
    public void TheTrackerLeadsEachObjectiveToItsPage(int objectiveID, QuestTrackerController.Kind kind, string? building)
    {
        var d = QuestTrackerController.For(objectiveID);
        Assert.Equal(kind, d.Kind);
        Assert.Equal(building, d.Building);
    }

    [Fact]
    public void ABadgeThatListensFromCreationStopsWhenDestroyed()
    {
        // The user is pushed before the badge exists, so the caption's 2 shows that the badge
        // reads the current model on creation and does not wait for the next change.
        PushUser(new User { numUnreadAchievements = 2 }, 1);
        var node = new Node("Bubble");
        var caption = new Node("Caption", node).AddComponent<Label>();
        node.AddComponent<AchievementBubble>(b => b.caption = caption);
        Assert.Equal("2", caption.Text);
        PushUser(new User { numUnreadAchievements = 0 }, 2);
        Assert.False(node.ActiveSelf);
        // Hidden, it still follows the model.
        PushUser(new User { numUnreadAchievements = 3 }, 3);
        Assert.True(node.ActiveSelf);
        // The caption's label can still be read through its reference after its node is destroyed.
        // It must keep the 3 from the last push, because a badge still listening would write 5.
        Node.DestroyImmediate(node);
        PushUser(new User { numUnreadAchievements = 5 }, 4);
        Assert.Equal("3", caption.Text);
    }

    /// <summary>
    /// Completed quests win over unread ones: 2 completed and 5 unread give a green 2. With none
    /// completed the unread 5 is shown in grey, and with both at zero the bubble's node is switched
    /// off.
    /// </summary>
    [Theory]
    [InlineData(2, 5, "2", true)]
    [InlineData(0, 5, "5", false)]
    [InlineData(0, 0, null, false)]
    public void MenuQuestBubbleShowsCompletedInGreenElseUnreadInGrey(int completed, int unread, string? text, bool green)
    {
        var quests = Enumerable.Range(1, completed).Select(i => Quest(i, true)).ToArray();
        PushUser(new User { quests = quests, numUnreadQuests = unread }, 1);
        var node = new Node("Bubble");
        var image = node.AddComponent<Image>();
        var caption = new Node("Caption", node).AddComponent<Label>();
        node.AddComponent<MenuQuestBubble>(b =>
        {
            b.bubble = image;
            b.caption = caption;
        });
        Assert.Equal(text != null, node.ActiveSelf);
        if (text == null) return;
        Assert.Equal(text, caption.Text);
        Assert.Equal(green ? MenuQuestBubble.completedQuestsColor : MenuQuestBubble.unreadQuestsColor, image.Color);
    }

    /// <summary>
    /// Sets up the feedback queue before the page and lifts the boot block with the same object
    /// that placed it. The page is then activated explicitly, so models a test wants the buttons to
    /// start with must be pushed before this call.
    /// </summary>
    private static ActivityHubPage Hub()
    {
        var feedback = FeedbackBuilder.Build();
        var boot = new object();
        feedback.InitAndBlock(boot);
        Feedback.RemoveFeedbackBlocker(boot);
        var page = ActivityHubBuilder.Build(new Node("Pages"));
        page.Node.SetActive(true);
        return page;
    }

    /// <summary>
    /// Inactive nodes are included because a button may have hidden itself, as the campaign's does
    /// once the challenges are unlocked; a search of active nodes alone would miss it.
    /// </summary>
    private static T Button<T>(ActivityHubPage hub) where T : Component => hub.Node.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// With mapMaxIterations at 10, iteration 10 still counts as the campaign running and 11 is the
    /// first one past it. Unlocking hides the campaign button and moves the challenge button from
    /// sibling index 1 to 0.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void TheChallengesTakeTheCampaignsPlaceOnceTheCampaignIsDone(int iteration, bool unlocked)
    {
        Con("""{"version":1,"game":{"mapMaxIterations":10}}""");
        PushUser(new User { iteration = iteration, challengeLevel = 4 }, 1);
        var hub = Hub();
        var campaign = Button<CampaignButton>(hub);
        var challenge = Button<ChallengeButton>(hub);
        Assert.Equal(!unlocked, challenge.activityButton!.IsLocked);
        Assert.Equal(!unlocked, campaign.Node.ActiveSelf);
        Assert.Equal(unlocked ? 0 : 1, challenge.Node.GetSiblingIndex());
        Assert.Equal(unlocked ? Colors.DarkGrey : Colors.MidGrey, challenge.activityButton.InfoColor);
    }

    [Fact]
    public void AClubWarStateThatFitsNoCaseShowsIllegalStateInRed()
    {
        // The club carries no war data, so none of the button's known states applies and it falls
        // through to the error text and the log line.
        Group.MaybeUpdate(new Group { groupID = 5, version = 1 });
        Group.FireIfUpdated();
        PushUser(new User { userID = 7 }, 1);
        DataStore.SetUserPrefix("guidance-test.7.");
        var hub = Hub();
        var war = Button<GroupWarButton>(hub).activityButton!;
        Assert.Equal("illegal state", war.additionalInfo!.Text);
        Assert.Equal(Colors.Red, war.InfoColor);
        Assert.True(_f.Logged("uncovered group war state"));
    }

    [Theory]
    [InlineData(All.Happening.Status.warmup, true, "Starts in 02h 0")]
    [InlineData(All.Happening.Status.cooldown, true, "counted")]
    [InlineData(All.Happening.Status.upcoming, false, null)]
    [InlineData(All.Happening.Status.done, false, null)]
    public void TheSoloEventButtonShowsOnlyWhileItsEventIsOn(All.Happening.Status status, bool shown, string? text)
    {
        PushUser(new User { userID = 7 }, 1);
        var hub = Hub();
        // The event arrives after the hub is built, so the button has to follow the change. The
        // start is 2 hours 5 minutes ahead, and the expected text stops after the first minute
        // digit so that time passing during the test cannot break it.
        All.MaybeUpdate(new All
        {
            version = 1,
            happening = new All.Happening { status = status, type = "battle", dtActive = Clock.ServerNow.AddHours(2).AddMinutes(5), dtCooldown = Clock.ServerNow.AddDays(1) },
        });
        All.FireIfUpdated();
        Models.MaybeFire(Models.Types.all);
        var button = hub.happeningButton!;
        Assert.Equal(shown, button.Node.ActiveSelf);
        if (text != null) Assert.Contains(text, button.activityButton!.additionalInfo!.Text);
    }

    // ---- daily reward page and gate ----

    private (DailyRewardPage page, Feedback feedback, object boot) DailyReward()
    {
        // Two rewards make a calendar with the indexes 0 and 1, enough for one past day and today.
        Con("""{"version":1,"dailyRewards":[{"target":"user","class":"coins","type":"coin","amount":1},{"target":"user","class":"resource","type":"money","amount":1000}]}""");
        var feedback = FeedbackBuilder.Build();
        var boot = new object();
        feedback.InitAndBlock(boot);
        Feedback.RemoveFeedbackBlocker(boot);
        // As the game scene: built inactive, the gate's component becomes active after Init.
        var root = new Node("Game", active: false);
        var page = DailyRewardPageBuilder.Build(root);
        DailyRewardController.Init(page);
        root.SetActive(true);
        return (page, feedback, boot);
    }

    /// <summary>
    /// Places the next reward an hour in the past when it is due and an hour ahead when it is not.
    /// Iteration 2 is used because the gate stays shut at iteration 1.
    /// </summary>
    private static void Due(bool available, int index, int version) =>
        PushUser(new User { iteration = 2, dailyReward = new User.UserDailyReward { index = index, dtNext = Clock.ServerNow.AddHours(available ? -1 : 1) } }, version);

    [Fact]
    public void APushedUserThatEndsTheRewardClosesThePageAndFreesTheQueue()
    {
        var (page, feedback, _) = DailyReward();
        Due(true, 1, 1);
        Assert.True(page.Node.ActiveSelf, "the page did not open for a reward due");
        Assert.True(feedback.IsFeedbackPaused());
        Assert.Equal([false, true], page.Items.Select(i => i.IsCurrent));
        // The second push moves the next reward into the future without any claim, as when it was
        // collected elsewhere. The page has to close and also release its hold on the queue.
        Due(false, 1, 2);
        Assert.False(page.Node.ActiveSelf);
        Assert.False(feedback.IsFeedbackPaused(), "the queue stays blocked after the page closed without a claim");
        Assert.False(DailyRewardController.IsSuspended);
    }

    [Fact]
    public void ATappedPastDayShowsBackInsteadOfCollectAndAUserChangeKeepsTheSelection()
    {
        var (page, _, _) = DailyReward();
        Due(true, 1, 1);
        page.Items.First().button!.OnClick.Invoke();
        Assert.Equal(0, page.SelectedIndex);
        Assert.False(page.collectButton!.Node.ActiveSelf);
        Assert.True(page.backButton!.Node.ActiveSelf);
        Due(true, 1, 2);
        Assert.Equal(0, page.SelectedIndex);
        // A new calendar (the index fell) moves the detail back to today.
        Due(true, 0, 3);
        // Index 0 was already selected by the tap, so this line alone cannot show the move back to
        // today; the collect button's return does.
        Assert.Equal(0, page.SelectedIndex);
        Assert.True(page.collectButton.Node.ActiveSelf);
    }

    [Fact]
    public void WithIterationOneNothingOpensUntilItReachesTwo()
    {
        var (page, feedback, _) = DailyReward();
        // The reward is already due here, so only the iteration keeps the page shut.
        PushUser(new User { iteration = 1, dailyReward = new User.UserDailyReward { index = 1, dtNext = Clock.ServerNow.AddHours(-1) } }, 1);
        Assert.False(page.Node.ActiveSelf);
        Assert.False(feedback.IsFeedbackPaused());
        Due(true, 1, 2);
        Assert.True(page.Node.ActiveSelf);
    }
}

/*
 * Tests the achievements and medals pages, from their calculations up to the opened page. The
 * first tests call the badge lookup, the row order and the summary directly; the next fill a
 * single achievement row and read its widgets; the rest open whole pages through the rig, whose
 * server records requests for the test to answer. Constants and user are shared models: tests push
 * them before opening a page, and push again while it is open to see it follow.
 */
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.social;
using tolvApp.social.profile;

namespace Client.Tests.social.profile;

public sealed class AchievementsAndMedalsTests : IDisposable
{
    private readonly SocialPagesRig _rig = new();

    /// <summary>
    /// Pushes the default constants before each test; a test that needs other values pushes them
    /// again with its changes.
    /// </summary>
    public AchievementsAndMedalsTests() => SocialPagesRig.PushConstants();

    public void Dispose() => _rig.Dispose();

    private static User.UserAchievement Record(int id, int stage, int progress, DateTime? done = null) =>
        new() { acvId = id, stage = stage, progress = progress, dtDone = done };

    // ---- badges and rows ----

    public static TheoryData<int, int, int> Badges => new()
    {
        // stages of the achievement, stage reached, badge key (bundle 0..5)
        { 3, 0, 0 }, { 3, 1, 3 }, { 3, 2, 4 }, { 3, 3, 5 },
        { 7, 1, 1 }, { 7, 3, 1 }, { 7, 4, 2 }, { 7, 7, 5 },
        { 5, 9, 5 },
    };

    /// <summary>
    /// The last stage takes badge 5 and each stage below it one less, but a stage once reached
    /// never drops under 1, and stage 0 takes badge 0. Stage 4 of 7 gives 5 - 3 = 2; stage 1 of 7
    /// would give -1 and takes 1; stage 9 of 5 stays at 5.
    /// </summary>
    [Theory, MemberData(nameof(Badges))]
    public void A_stage_takes_the_badge_counted_from_the_top(int stages, int stage, int key)
    {
        var sprites = new ResourceHolder.Bundle<int, Sprite>(6, new Sprite(default, name: "fallback"));
        // Each sprite's name carries its key, so the name returned tells which key was looked up,
        // or that the fallback was used.
        for (var i = 0; i <= 5; i++) sprites.Add(i, new Sprite(default, name: "badge" + i));
        var bundle = new AchievementSpriteBundle(sprites);
        Assert.Equal("badge" + key, bundle.GetSprite(stage, stages).Name);
    }

    [Fact]
    public void Own_rows_put_the_latest_completed_first_then_the_nearest_in_progress_then_the_unstarted()
    {
        SocialPagesRig.PushConstants(c =>
        {
            c.userAchievements[4] = SocialPagesRig.Achievement(4, (10, 1));
            c.userAchievements[5] = SocialPagesRig.Achievement(5, (10, 1));
        });
        var user = SocialPagesRig.PushUser(u =>
        {
            u.achievements[1] = Record(1, 1, 20);            // 20 of 100
            u.achievements[2] = Record(2, 2, 0, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            u.achievements[3] = Record(3, 1, 0, new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc));
            u.achievements[5] = Record(5, 0, 9);            // 9 of 10
        });
        var rows = AchievementsPageController.OwnRows(user, Models.con);
        // 3 was completed in June and 2 in January, so 3 leads. Then 5 with 9 of 10 comes before 1
        // with 20 of 100, by share and not by count. 4 has no record and goes last.
        Assert.Equal([3, 2, 5, 1, 4], rows.Select(r => r.conAcv.acvID));
        Assert.All(rows, r => Assert.True(r.IsOwnAchievement));
        // The user has no record for achievement 4, so its row comes from the constants, with
        // stage and progress at zero.
        Assert.Equal((0, 0), (rows[^1].displayStage, rows[^1].progress));
    }

    [Fact]
    public void The_summary_counts_completed_achievements_stages_and_points_against_the_table()
    {
        var (acv, stages, score) = AchievementsPageController.Summary(
            [new Achievement { acvId = 1, stage = 2 }, new Achievement { acvId = 3, stage = 1 }, new Achievement { acvId = 99, stage = 4 }], Models.con);
        // Only 3 is complete, since 1 has reached 2 of its 3 stages. The stages add up to 2 + 1 =
        // 3, and id 99, which the table lacks, adds to none of the sums.
        Assert.Equal((1, 3f), (acv.value, acv.total));
        Assert.Equal((3, 6f), (stages.value, stages.total));
        Assert.Equal((12, 22f), (score.value, score.total));
        Assert.Equal("3 / 6", stages.GetProgressString());
    }

    /// <summary>
    /// Builds one row on a bare node and fills it, so its widgets can be checked without opening
    /// the page.
    /// </summary>
    private AchievementEntry Row(AchievementScroller.AchievementData data)
    {
        var entry = ProfilePagesBuilder.BuildAchievementRow(new Engine.Core.Node("content"), 1200);
        entry.SetData(data);
        return entry;
    }

    private static AchievementScroller.AchievementData Data(int id, int stage, int progress, bool own) =>
        new(Models.con!.userAchievements[id], stage, progress, own, ResourceHolder.UserAchievements);

    [Fact]
    public void An_own_row_in_progress_shows_the_next_goal_its_reward_and_points()
    {
        // With stage 1 reached, the row describes stage 2: its goal of 100 is the bar's maximum,
        // and the reward shown is the one for reaching it.
        var row = Row(Data(1, 1, 42, own: true));
        Assert.True(row.progress!.Node.ActiveSelf);
        Assert.Equal((100f, 42f), (row.progress.MaxValue, row.progress.Value));
        Assert.Equal("42 / 100", row.textProgress!.Text);
        Assert.Equal("Win 100 battles", row.textDescription!.Text);
        Assert.True(row.rewardHeader!.ActiveSelf);
        Assert.True(row.textRewardScore!.Node.ActiveSelf);
        Assert.StartsWith("10 ", row.textRewardScore.Text);
        Assert.True(row.rewardImage!.Node.ActiveSelf);
        Assert.Equal("11", row.textRewardVal!.Text);
    }

    [Fact]
    public void A_completed_own_row_shows_a_full_bar_with_the_last_count_and_no_reward()
    {
        // Stage 3 is the last one of achievement 1. The progress passed in is 0, yet the bar must
        // be full and the text must show 1,000.
        var row = Row(Data(1, 3, 0, own: true));
        Assert.Equal(row.progress!.MaxValue, row.progress.Value);
        Assert.Equal("1,000", row.textProgress!.Text);
        Assert.False(row.rewardHeader!.ActiveSelf);
        Assert.False(row.textRewardScore!.Node.ActiveSelf);
        Assert.False(row.rewardImage!.Node.ActiveSelf);
    }

    [Fact]
    public void A_next_stage_without_points_hides_the_points_but_keeps_the_reward_header()
    {
        // The points and the reward header are switched separately, so a stage that gives no
        // points must not hide the header too.
        var row = Row(Data(2, 0, 1, own: true));
        Assert.True(row.rewardHeader!.ActiveSelf);
        Assert.False(row.textRewardScore!.Node.ActiveSelf);
    }

    [Fact]
    public void Another_players_row_shows_the_stage_reached_without_progress_or_reward()
    {
        // Another player's row describes the stage reached, not the next one: stage 2 gives the
        // same "Win 100 battles" that an own row shows at stage 1.
        var row = Row(Data(1, 2, 0, own: false));
        Assert.False(row.progress!.Node.ActiveSelf);
        Assert.False(row.rewardHeader!.ActiveSelf);
        Assert.False(row.rewardImage!.Node.ActiveSelf);
        Assert.Equal("Win 100 battles", row.textDescription!.Text);
        Assert.Equal("Veteran (2)", row.textTitle!.Text);
    }

    // ---- the page ----

    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    public void Each_opening_of_the_own_page_marks_unread_achievements_read(int unread, int sent)
    {
        SocialPagesRig.PushUser(u => u.numUnreadAchievements = unread);
        var page = _rig.Open<AchievementsPageController>();
        Assert.Equal(Localization.Text("achievements"), page.titleBar!.title!.Text);
        Assert.False(page.playAcv!.Node.ActiveSelf, "the games service is not signed in on the desktop");
        Assert.Equal(3, page.acvScroller!.Rows.Length);
        tolvApp.ui.ViewUtility.Back();
        // Lets the closing finish before the page is opened a second time.
        _rig.Frames();
        _rig.Open<AchievementsPageController>();
        // The requests are not answered and the unread count is not pushed again, so both openings
        // see the same count: 2 unread give two requests, 0 give none.
        Assert.Equal(2 * sent, _rig.Server.Count("markAchievementsRead"));
    }

    [Fact]
    public void The_own_summary_follows_the_user_model()
    {
        SocialPagesRig.PushUser();
        var page = _rig.Open<AchievementsPageController>();
        Assert.Equal(0f, page.progressAcv!.FillAmount);
        // Pushed while the page is open. Stage 1 completes achievement 3, so one of three is done
        // and the ring must move without a reopening.
        SocialPagesRig.PushUser(u => u.achievements[3] = Record(3, 1, 3));
        Assert.Equal(1f / 3, page.progressAcv.FillAmount, 3);
        Assert.Equal(Localization.Text("acvAchievements") + ": 1 / 3", page.progressAcvText!.Text);
    }

    [Fact]
    public void Another_players_achievements_come_from_the_server_and_unknown_ones_are_left_out()
    {
        SocialPagesRig.PushUser(u => u.numUnreadAchievements = 3);
        // SetData names the other player before the page loads, which makes it ask the server for
        // user 7 instead of reading the own user model.
        var page = _rig.Open<AchievementsPageController>(p => p.SetData(SocialPagesRig.Profile(7, "Road Hawk")));
        // The noparse tags make any markup inside a player's name show as plain text.
        Assert.Equal("<noparse>Road Hawk</noparse>", page.titleBar!.title!.Text);
        // The 3 unread ones are the player's own, so looking at someone else's page must not mark
        // them read.
        Assert.Equal(0, _rig.Server.Count("markAchievementsRead"));
        var sent = _rig.Server.Only("getUserAchievements");
        Assert.Equal("7", sent.Field("userID"));
        sent.Succeed(new GetUserAchievements.Result
        {
            achievements = [new Achievement { acvId = 2, stage = 2 }, new Achievement { acvId = 77, stage = 1 }, null!, new Achievement { acvId = 1, stage = 1 }],
        });
        // The unknown id 77 and the null entry are dropped, and the others keep the order of the
        // reply.
        Assert.Equal([2, 1], page.acvScroller!.Rows.Select(r => r.conAcv.acvID));
        Assert.All(page.acvScroller.Rows, r => Assert.False(r.IsOwnAchievement));
        Assert.Single(_rig.F.Log, e => e.Message.Contains("does not know"));
        // Achievement 2 is complete at stage 2, while 1 has reached only the first of its three
        // stages.
        Assert.Equal(Localization.Text("acvAchievements") + ": 1 / 3", page.progressAcvText!.Text);

        // Closed and opened again without set-up: the player's own.
        tolvApp.ui.ViewUtility.Back();
        _rig.Frames();
        // The player set earlier must not carry over: this opening shows the own achievements and
        // sends the one request that marks them read.
        var own = _rig.Open<AchievementsPageController>();
        Assert.False(own.IsOtherProfile);
        Assert.Equal(1, _rig.Server.Count("markAchievementsRead"));
    }

    // ---- medals ----

    public static TheoryData<int, int, int> MedalCases => new()
    {
        // map iterations, player's iteration, lit medals
        { 45, 0, 1 }, { 45, 19, 2 }, { 45, 40, 5 }, { 45, 99, 5 }, { 9, 5, 1 },
    };

    /// <summary>
    /// There is one medal per ten iterations of the map, plus one: 45 gives 5. Lit ones follow the
    /// same sum on the player's iteration, capped at the count: 19 gives 2, 40 gives 5, and 99
    /// would give 10 but stays at 5.
    /// </summary>
    [Theory, MemberData(nameof(MedalCases))]
    public void A_medal_is_lit_once_the_iteration_reached_its_region(int mapMaxIterations, int iteration, int lit)
    {
        SocialPagesRig.PushConstants(c => c.game.mapMaxIterations = mapMaxIterations);
        SocialPagesRig.PushUser(u => u.iteration = iteration);
        var page = _rig.Open<MedalsPageController>();
        var count = mapMaxIterations / 10 + 1;
        Assert.Equal(count, page.Medals.Count);
        Assert.Equal(lit + " / " + count, page.progressAmount!.Text);
        // Lit medals come first at full opacity, the rest are dimmed to a quarter.
        Assert.Equal(Enumerable.Range(0, count).Select(i => i < lit ? 1f : 0.25f), page.Medals.Select(m => m.canvasGroup!.Alpha));
        Assert.Equal(Localization.Text("medals"), page.titleBar!.title!.Text);
    }

    [Fact]
    public void The_own_medals_follow_the_user_model()
    {
        SocialPagesRig.PushUser(u => u.iteration = 0);
        var page = _rig.Open<MedalsPageController>();
        SocialPagesRig.PushUser(u => u.iteration = 21);
        // Iteration 21 lights 21 / 10 + 1 = 3 medals, and the open page must show that without
        // being opened again.
        Assert.Equal("3 / 5", page.progressAmount!.Text);
    }

    [Fact]
    public void A_medal_without_a_map_picture_keeps_an_empty_slot_and_the_others_show()
    {
        // 120 iterations make 13 medals, more than there are map pictures.
        SocialPagesRig.PushConstants(c => c.game.mapMaxIterations = 120);
        SocialPagesRig.PushUser();
        var page = _rig.Open<MedalsPageController>();
        var pictures = ResourceHolder.MapImages.References.Length;
        Assert.Equal(13, page.Medals.Count);
        // Medal ids count from 0, so those from the number of pictures upwards have none: they
        // hide the image, log one line each and keep their title.
        Assert.All(page.Medals, m => Assert.Equal(m.MedalId < pictures, m.image!.Node.ActiveSelf));
        Assert.Equal(13 - pictures, _rig.F.Log.Count(e => e.Message.Contains("no map picture for medal")));
        Assert.Equal(Localization.Text("map.region.12"), page.Medals[12].title!.Text);
    }
}

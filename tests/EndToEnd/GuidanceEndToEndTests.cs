using System.Text.Json.Nodes;
using LocalServer;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>
/// The first-run intro, the daily reward's gate and page, the quests page's renewal and the hints' completion,
/// in the shipped client against the local server.
/// </summary>
public sealed class GuidanceEndToEndTests
{
    private static string Iso(DateTime t) => t.ToString("yyyy-MM-ddTHH:mm:ssZ");

    /// <summary>The fixture without the advertised offer, with the town's tips read unless said otherwise, and this change.</summary>
    private static Func<string, string> Quiet(Action<JsonObject>? change = null, bool tipsRead = true) => json =>
    {
        var models = JsonNode.Parse(json)!.AsObject();
        models["payment"]!.AsObject().Remove("advOffer");
        if (tipsRead) FixtureEdits.ReadTownHints(models);
        change?.Invoke(models);
        return models.ToJsonString();
    };

    /// <summary>The daily reward due since yesterday.</summary>
    private static string RewardDue(string json) => Quiet(m => m["user"]!["dailyReward"]!["dtNext"] = Iso(DateTime.UtcNow.Date.AddDays(-1)))(json);

    private static string TempFolder() => Path.Combine(Path.GetTempPath(), "e2e-guidance-" + Guid.NewGuid().ToString("N"));

    private static IntroStep Step => IntroController.current?.CurrentStep ?? IntroStep.Uninitialized;

    private static bool AdsDecided => tolvApp.shop.ShopRun.Current?.Ads.IsDecided == true;

    private static int Count(LocalServerScope server, string action) => server.Server.Requests.Count(r => r.Action == action);

    private static DailyRewardPage OpenedRewardPage(StartupRig rig)
    {
        rig.StartUp();
        rig.PumpUntil(() => rig.Find<DailyRewardPage>() is { Node.ActiveInHierarchy: true }, "the daily reward page opening by itself after the start-up");
        return rig.Find<DailyRewardPage>()!;
    }

    [Fact]
    public void Iteration_one_starts_the_intro_at_welcome_and_a_restart_while_it_is_still_one_starts_it_there_again()
    {
        using var server = LocalServerScope.Start(o => o.NewPlayer = true);
        var device = TempFolder();
        try
        {
            using (var rig = new StartupRig(server.Server.Endpoint, device))
            {
                rig.StartUp();
                rig.PumpUntil(() => Step == IntroStep.Welcome, "the intro's welcome step");
                // The intro holds the popups, the daily reward (due, but iteration 1) and the ads.
                Assert.True(Feedback.instance!.IsFeedbackPaused());
                Assert.True(DailyRewardController.IsSuspended);
                Assert.False(rig.Find<DailyRewardPage>()!.Node.ActiveSelf);
                Assert.False(AdsDecided);
                rig.PumpUntil(() => IntroController.current!.IsWaiting, "the welcome step waiting for the player");
                rig.Advance(0.5);
                // The new player's town tips are due (the gym is built), but none shows over the intro.
                Assert.False(Feedback.instance!.IsShowing, "a popup showed over the intro: " + Feedback.instance.Showing);
                IntroController.current!.Continue();
                // The town repairs its main building and goes on by itself.
                rig.PumpUntil(() => Step == IntroStep.BuildingMenu, "the intro past the building repair", realSeconds: 60);
            }
            Assert.Equal(1, server.Server.World.Model("user")!["iteration"]!.GetValue<int>());

            using (var rig = new StartupRig(server.Server.Endpoint, device))
            {
                rig.StartUp();
                rig.PumpUntil(() => Step == IntroStep.Welcome, "the intro starting again at its welcome step after the restart");
                Assert.Equal(1, Models.user!.iteration);
                Assert.False(AdsDecided);
            }
        }
        finally
        {
            try { Directory.Delete(device, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Any_other_iteration_starts_no_intro_and_the_ads_at_once()
    {
        using var server = LocalServerScope.Start();
        using var rig = new StartupRig(server.Server.Endpoint);
        rig.StartUp();
        Assert.NotEqual(1, Models.user!.iteration);
        Assert.True(AdsDecided, "the ads were not started with the game scene");
        rig.Advance(1);
        Assert.Equal(IntroStep.None, Step);
        Assert.False(HudPorts.Current.IsIntroRunning());
    }

    [Fact]
    public void A_coins_day_of_the_daily_reward_is_named_and_drawn_as_coins_and_its_claim_adds_them()
    {
        // The first day of the calendar gives coins.
        using var server = LocalServerScope.Start(editModels: Quiet(m =>
        {
            m["user"]!["dailyReward"]!["dtNext"] = Iso(DateTime.UtcNow.Date.AddDays(-1));
            m["user"]!["dailyReward"]!["index"] = 0;
        }));
        using var rig = new StartupRig(server.Server.Endpoint);
        var page = OpenedRewardPage(rig);
        Assert.Equal(0, Models.user!.dailyReward!.index);
        Assert.Equal(Localization.Text("coins"), page.caption!.Text);
        Assert.NotNull(page.icon!.Sprite);
        var coins = Models.user.coin;
        page.collectButton!.Press();
        rig.PumpUntil(() => Models.user!.coin == coins + 1, "the claimed coin in the user's balance");
    }

    [Fact]
    public void A_failed_claim_enables_collect_again_and_keeps_the_queue_blocked_until_a_claim_succeeds()
    {
        using var server = LocalServerScope.Start(
            o => o.PushAfterLogin = (JsonArray)JsonNode.Parse("""[{"$type": "deleteGroupEvent", "name": "after"}]""")!, RewardDue);
        using var rig = new StartupRig(server.Server.Endpoint);
        var page = OpenedRewardPage(rig);
        var collect = page.collectButton!;
        Assert.True(collect.Interactable);
        Assert.True(Feedback.instance!.IsFeedbackPaused());

        server.Server.Script.AnswerStatus("claimDailyReward", GameStatus.ERROR_FEEDBACK, "the calendar is closed");
        collect.Press();
        rig.PumpUntil(() => rig.DialogShown != null, "the claim's error dialog");
        Assert.Contains("the calendar is closed", rig.DialogShown!.message, StringComparison.Ordinal);
        rig.PumpUntil(() => collect.Interactable, "the collect button enabled again after the failed claim");
        Dialog.Instance!.btn1!.Press();
        rig.Advance(1);
        Assert.True(page.Node.ActiveSelf);
        Assert.True(Feedback.instance!.IsFeedbackPaused());
        Assert.False(Feedback.instance!.IsShowing, "a queued popup showed over the open daily reward");

        collect.Press();
        rig.PumpUntil(AnimatedOverlay.IsVisible, "the reward overlay after the second claim");
        Assert.Equal(2, Count(server, "claimDailyReward"));
        Assert.True(Feedback.instance!.IsFeedbackPaused());
        rig.PumpUntil(() =>
        {
            if (AnimatedOverlay.IsVisible() && rig.Find<AnimatedOverlayController>()?.button is { } b && b.IsInteractable()) b.OnClick.Invoke();
            return !page.Node.ActiveSelf && !Feedback.instance!.IsFeedbackPaused();
        }, "the page closing and the queue freed after the overlay");
        rig.PumpUntil(() => Feedback.instance!.IsShowing, "the queued popup after the claim");
        Assert.False(Models.user!.dailyReward!.available);
    }

    [Fact]
    public void A_pushed_user_model_that_ends_the_reward_closes_the_page_and_frees_the_queue()
    {
        using var server = LocalServerScope.Start(editModels: RewardDue);
        using var rig = new StartupRig(server.Server.Endpoint);
        var page = OpenedRewardPage(rig);
        Assert.True(Feedback.instance!.IsFeedbackPaused());

        server.Server.World.Update("user", u => u["dailyReward"]!["dtNext"] = Iso(DateTime.UtcNow.Date.AddDays(1)));
        ClientRig.Sync(() => server.Server.PushModelsEventAsync("user"));
        rig.PumpUntil(() => !page.Node.ActiveSelf, "the page closing on the pushed user model");
        rig.PumpUntil(() => !Feedback.instance!.IsFeedbackPaused(), "the queue freed after the page closed without a claim");
        Assert.False(DailyRewardController.IsSuspended);
        Assert.Equal(0, Count(server, "claimDailyReward"));
    }

    [Fact]
    public void An_expired_daily_quest_asks_for_one_renewal_until_the_user_model_changes_and_the_renewed_quest_counts_down_again()
    {
        // Quest 2 is the fixture's daily quest.
        using var server = LocalServerScope.Start(editModels: Quiet(m => m["user"]!["quests"] = JsonNode.Parse($$"""
            [{"questID": 2, "dtEnd": "{{Iso(DateTime.UtcNow.AddMinutes(-1))}}", "isNew": false, "objectives": [{"objectiveID": 5, "progress": 1, "required": 3}]}]
            """)));
        // The first renewal is answered without a change, as a server that has nothing new yet.
        server.Server.Script.Answer("refreshDailyQuests", Answer.Ok());
        using var rig = new StartupRig(server.Server.Endpoint);
        rig.StartUp();
        ViewUtility.ApplyState(new FullscreenItem<Quests>(), TransitionFlags.None);
        rig.PumpUntil(() => Count(server, "refreshDailyQuests") == 1, "the renewal of the expired daily quest");
        rig.Advance(3.5);
        Assert.Equal(1, Count(server, "refreshDailyQuests"));

        // Any user change refreshes the page, which asks again; this time the quest is renewed.
        server.Server.World.Update("user", u => u["numUnreadQuests"] = 1);
        ClientRig.Sync(() => server.Server.PushModelsEventAsync("user"));
        rig.PumpUntil(() => Models.user!.quests is [{ dtEnd: { } end }] && end > DateTime.UtcNow, "the renewed quest with a new end");
        var quest = Models.user!.quests[0];
        Assert.True(quest.isNew);
        Assert.Equal(0f, quest.objectives[0].progress);
        rig.Advance(3.5);
        Assert.Equal(2, Count(server, "refreshDailyQuests"));
        var entry = Assert.Single(rig.Find<Quests>()!.questScroller!.Entries);
        // The title counts down to the new end, no longer standing at zero.
        Assert.Contains("[", entry.title!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("00m 00s", entry.title.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_completed_hint_is_sent_stored_on_the_server_and_still_completed_after_a_restart_on_a_new_device()
    {
        using var server = LocalServerScope.Start(editModels: Quiet(tipsRead: false));
        static bool Sent(LocalServerScope s) => s.Server.Requests.Any(r => r.Action == "modifyUser"
            && r.Fields.Any(f => f is { Key: "field", Value: "tutorialComplete" }) && r.Fields.Any(f => f is { Key: "value", Value: "training" }));
        using (var rig = new StartupRig(server.Server.Endpoint))
        {
            rig.StartUp();
            // The town offers the gym's tip when it shows; the fixture's gym is built, so it is used up at once.
            rig.PumpUntil(() => Sent(server), "the training tip's tutorialComplete request");
            rig.PumpUntil(() => Feedback.instance!.IsShowing && Feedback.instance.Showing.Contains("Training", StringComparison.Ordinal), "the training tip's popup");
        }
        Assert.Contains("training", server.Server.World.Model("user")!["tutorial"]!.AsArray().Select(n => n!.GetValue<string>()));

        using (var rig = new StartupRig(server.Server.Endpoint))
        {
            rig.StartUp();
            Assert.Contains("training", Models.user!.tutorial);
            Assert.True(Tutorial.TrainingStep().IsCompleted());
            rig.Advance(2);
            Assert.False(Feedback.instance!.IsShowing && Feedback.instance.Showing.Contains("Training", StringComparison.Ordinal),
                "the used-up training tip showed again on a new device");
        }
    }
}

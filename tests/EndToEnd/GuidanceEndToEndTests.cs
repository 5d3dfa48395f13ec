/*
 * Runs the client through StartupRig against a local server and checks both sides: what the client
 * shows and holds, and what the server has stored or been asked. Most tests edit the fixture's
 * models before the server starts, start the client, pump it until a condition holds, and then act
 * or assert. Models, the intro and the popup queue are reached through static members, so one rig
 * is disposed before the next is made; a restart is a second rig on the same server.
 */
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
    /// <summary>
    /// The Z is copied as a plain letter and nothing is converted, so the time passed in must
    /// already be UTC, as it is at the calls here. Fractions of a second are dropped.
    /// </summary>
    private static string Iso(DateTime t) => t.ToString("yyyy-MM-ddTHH:mm:ssZ");

    /// <summary>The fixture without the advertised offer, with the town's tips read unless said otherwise, and this change.</summary>
    private static Func<string, string> Quiet(Action<JsonObject>? change = null, bool tipsRead = true) => json =>
    {
        // The text is parsed afresh on each call. The caller's change runs last, so it can
        // override what is set here.
        var models = JsonNode.Parse(json)!.AsObject();
        models["payment"]!.AsObject().Remove("advOffer");
        if (tipsRead) FixtureEdits.ReadTownHints(models);
        change?.Invoke(models);
        return models.ToJsonString();
    };

    /// <summary>The daily reward due since yesterday.</summary>
    private static string RewardDue(string json) => Quiet(m => m["user"]!["dailyReward"]!["dtNext"] = Iso(DateTime.UtcNow.Date.AddDays(-1)))(json);

    /// <summary>
    /// Names a folder but does not create it. The GUID gives each run a device of its own, so
    /// nothing kept by an earlier run reaches it.
    /// </summary>
    private static string TempFolder() => Path.Combine(Path.GetTempPath(), "e2e-guidance-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Without a controller this is Uninitialized, not None. A test that expects None therefore
    /// also proves that the controller exists and reports no step.
    /// </summary>
    private static IntroStep Step => IntroController.current?.CurrentStep ?? IntroStep.Uninitialized;

    /// <summary>
    /// Comparing with true turns a missing shop run into false, so the ads count as undecided until
    /// there is one.
    /// </summary>
    private static bool AdsDecided => tolvApp.shop.ShopRun.Current?.Ads.IsDecided == true;

    /// <summary>
    /// Counts over the server's whole life, refused requests included, so tests compare totals: a
    /// second claim makes 2, not 1.
    /// </summary>
    private static int Count(LocalServerScope server, string action) => server.Server.Requests.Count(r => r.Action == action);

    /// <summary>
    /// Needs a server whose reward is due, as RewardDue makes it. Otherwise the page does not open
    /// and PumpUntil ends in a TimeoutException.
    /// </summary>
    private static DailyRewardPage OpenedRewardPage(StartupRig rig)
    {
        rig.StartUp();
        // Find also returns a page that is present but hidden, so the node has to be checked for
        // being active.
        rig.PumpUntil(() => rig.Find<DailyRewardPage>() is { Node.ActiveInHierarchy: true }, "the daily reward page opening by itself after the start-up");
        return rig.Find<DailyRewardPage>()!;
    }

    // A new player's two starts of the client on one device against one server: what each start does is the caller's.
    private static void TwoStartsOfANewPlayer(Action<StartupRig, LocalServerScope> first, Action<StartupRig, LocalServerScope> second)
    {
        // The server outlives both clients, so the second start meets what the first one changed
        // there. The shared device folder does the same for what the client keeps on disk.
        using var server = LocalServerScope.Start(o => o.NewPlayer = true);
        var device = TempFolder();
        try
        {
            using (var rig = new StartupRig(server.Server.Endpoint, device))
            {
                rig.StartUp();
                rig.PumpUntil(() => Step == IntroStep.Welcome, "the intro's welcome step");
                first(rig, server);
            }
            // The first rig is disposed by now, as a closed client would be. No intro step is
            // awaited here, because whether the second start has an intro is for the caller to
            // check.
            using (var rig = new StartupRig(server.Server.Endpoint, device))
            {
                rig.StartUp();
                second(rig, server);
            }
        }
        finally
        {
            // A folder that is missing or still in use raises an IOException. It is ignored so
            // that the clean-up does not hide the test's own result.
            try { Directory.Delete(device, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Iteration_one_starts_the_intro_at_welcome_and_a_restart_while_it_is_still_one_starts_it_there_again() => TwoStartsOfANewPlayer(
        (rig, server) =>
        {
            // The intro holds the popups, the daily reward (due, but iteration 1) and the ads.
            Assert.True(Feedback.instance!.IsFeedbackPaused());
            Assert.True(DailyRewardController.IsSuspended);
            Assert.False(rig.Find<DailyRewardPage>()!.Node.ActiveSelf);
            Assert.False(AdsDecided);
            rig.PumpUntil(() => IntroController.current!.IsWaiting, "the welcome step waiting for the player");
            // Gives a popup that is about to show the time to do so; checked at once, its absence
            // would prove little.
            rig.Advance(0.5);
            // The new player's town tips are due (the gym is built), but none shows over the intro.
            Assert.False(Feedback.instance!.IsShowing, "a popup showed over the intro: " + Feedback.instance.Showing);
            IntroController.current!.Continue();
            // The town repairs its main building and goes on by itself.
            rig.PumpUntil(() => Step == IntroStep.BuildingMenu, "the intro past the building repair", realSeconds: 60);
            // The repair does not move the campaign on. The restart below depends on this value
            // still being 1.
            Assert.Equal(1, server.Server.World.Model("user")!["iteration"]!.GetValue<int>());
        },
        (rig, _) =>
        {
            // The first client had got as far as BuildingMenu, so starting at Welcome shows that
            // progress within the intro is not resumed.
            rig.PumpUntil(() => Step == IntroStep.Welcome, "the intro starting again at its welcome step after the restart");
            Assert.Equal(1, Models.user!.iteration);
            Assert.False(AdsDecided);
        });

    /// <summary>
    /// Null while the page is missing or hidden, so callers can test for the page and its state in
    /// one pattern. Has is asked before the page is fetched.
    /// </summary>
    private static tolvApp.battle.start.BattleStartUiController? SetupPage() =>
        EmbeddedFullscreen.Has<tolvApp.battle.start.BattleStartUiController>()
        && EmbeddedFullscreen.GetEmbeddedFullscreen<tolvApp.battle.start.BattleStartUiController>() is { Node.ActiveInHierarchy: true } p ? p : null;

    // A tap with the mouse in the middle of what the player sees.
    private static void Tap(StartupRig rig, Engine.Core.Component c)
    {
        // Goes through the mouse instead of calling Press, so something lying over the component
        // would take the tap. The steps let the client see the move, the press and the release in
        // separate frames.
        var at = Engine.UI.RectTransformUtility.ToBackend(c.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect.Center);
        rig.Backend.Input.MoveMouse(at);
        rig.Step();
        rig.Backend.Input.PressMouse();
        rig.Step();
        rig.Backend.Input.ReleaseMouse();
        rig.Step();
    }

    // The intro played up to its first fight: the guide's words read, the asked type put where asked, Fight! tapped.
    private static void PlayIntroUntilItsFightStarts(StartupRig rig, LocalServerScope server)
    {
        // The steps seen so far, added to the timeout's message to show where the intro got stuck.
        var seen = new List<string>();
        // The condition given to PumpUntil does more than test: each time it is asked, it also
        // does what the player would do at the current step.
        bool PlayUntil(Func<IntroController, bool> done, string what)
        {
            try
            {
                rig.PumpUntil(() =>
                {
                    if (IntroController.current is not { } intro) return false;
                    var at = intro.CurrentStep + (intro.IsWaiting ? " waiting" : "");
                    // A step is noted when it differs from the last one, so many frames in one
                    // step leave one entry, as in "Welcome > Welcome waiting".
                    if (seen.Count == 0 || seen[^1] != at) seen.Add(at);
                    // Tested before acting, so that the step a caller waits for is not played
                    // past.
                    if (done(intro)) return true;
                    // A waiting step is continued, with two exceptions: BuildingRepair goes on
                    // when the town has done the repair, and BattleStartHint is left for the tap
                    // on Fight!. The drag step is solved through the set-up page instead.
                    if (intro.CurrentStep == IntroStep.BattleDragAndDrop)
                    {
                        // The unit is placed once the intro's controller is listening and the
                        // guide's words are off the screen. When the line-up is right the pattern
                        // no longer matches, so the unit is not assigned again.
                        if (SetupPage() is { introController: { IsSubscribed: true, IsLineUpRight: false } ic } p && !intro.introUi!.ActiveSelf)
                            p.dragAndDropController.AssignUnitType(ic.UnitType, ic.TargetPositionIndex);
                    }
                    else if (intro.IsWaiting && intro.CurrentStep is not (IntroStep.BuildingRepair or IntroStep.BattleStartHint)) intro.Continue();
                    return false;
                }, what, realSeconds: 120);
                return true;
            }
            catch (TimeoutException e) { throw new TimeoutException(e.Message + ": " + string.Join(" > ", seen), e); }
        }
        PlayUntil(i => i.CurrentStep == IntroStep.BattleStartHint && i.IsWaiting && SetupPage() is { StartButton.Interactable: true }, "the start hint over an unlocked Fight!");
        Tap(rig, SetupPage()!.StartButton);
        // Waits for the server's model, not the client's: the caller closes the client next, and
        // the second start goes by what the server has stored.
        PlayUntil(_ => server.Server.World.Model("user")!["iteration"]!.GetValue<int>() != 1, "the intro's first fight to be sent");
    }

    // The intro runs only while the server says iteration 1 and keeps nothing of its own: once its fight has moved the
    // campaign on, a new start is a normal one, and the daily reward it held back opens.
    [Fact]
    public void A_client_closed_after_the_intros_fight_started_starts_next_time_without_the_intro_and_opens_the_daily_reward() => TwoStartsOfANewPlayer(
        (rig, server) =>
        {
            PlayIntroUntilItsFightStarts(rig, server);
            // The client is closed while its intro still runs. The normal second start must
            // therefore come from the server's iteration, not from an intro played to its end.
            Assert.True(HudPorts.Current.IsIntroRunning(), "the intro ended with its fight");
            Assert.Equal(2, server.Server.World.Model("user")!["iteration"]!.GetValue<int>());
        },
        (rig, _) =>
        {
            rig.PumpUntil(() => rig.Find<DailyRewardPage>() is { Node.ActiveInHierarchy: true }, "the daily reward page after the restart");
            Assert.Equal(IntroStep.None, Step);
            Assert.False(HudPorts.Current.IsIntroRunning());
            Assert.True(AdsDecided, "the ads were not started with the game scene");
        });

    [Fact]
    public void Any_other_iteration_starts_no_intro_and_the_ads_at_once()
    {
        using var server = LocalServerScope.Start();
        using var rig = new StartupRig(server.Server.Endpoint);
        rig.StartUp();
        // Secures the test's own premise: if the fixture's player were at iteration 1, an intro
        // would be right.
        Assert.NotEqual(1, Models.user!.iteration);
        Assert.True(AdsDecided, "the ads were not started with the game scene");
        // Leaves time for an intro that starts late, so the checks below do not pass merely by
        // coming early.
        rig.Advance(1);
        Assert.Equal(IntroStep.None, Step);
        Assert.False(HudPorts.Current.IsIntroRunning());
    }

    // A day of each kind that changes the player's models: its reward, its caption, and what the claim must add.
    public static TheoryData<string, string, string, int, int> RewardDays => new()
    {
        { "coins", "coin", "coins", 1, 1 },
        { "resource", "coin", "coin", 5, 5 },
        { "resource", "money", "money", 1000, 1000 },
        { "resource", "jewel", "jewel", 20, 20 },
        { "other", "survivalToken", "survivalToken", 2, 2 },
        { "booster", "powerOffensive", "booster_powerOffensive_title", 3, 3 },
        { "units", "trooper", "trooper", 10, 10 },
        { "skinItem", "gold", "shop_items_skins_title_gold", 1, 1 },
    };

    // What a day of that kind is counted in, as the client holds it.
    private static int Held(string clazz, string type) => (clazz, type) switch
    {
        ("coins", _) or ("resource", "coin") => Models.user!.coin,
        ("resource", _) => Models.town!.wares![type],
        ("other", "survivalToken") => Models.user!.survivalToken,
        ("booster", _) => Models.user!.boosterItems.GetValueOrDefault(type),
        ("units", _) => Models.town!.recruitableUnits.GetValueOrDefault("battle"),
        ("skinItem", _) => Models.user!.skinItems.ContainsKey(type) ? 1 : 0,
        _ => throw new ArgumentOutOfRangeException(nameof(clazz)),
    };

    /// <summary>
    /// Take the booster row: the first day becomes 3 powerOffensive, the caption must be the text
    /// of booster_powerOffensive_title, and Held must rise by 3, from 0 to 3 if the player has
    /// none, since a missing entry counts as 0. The coins row and the coin resource row are both
    /// counted in the user's coin.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardDays))]
    public void A_day_of_the_daily_reward_is_named_and_drawn_as_its_kind_and_its_claim_adds_it(string clazz, string type, string captionKey, int amount, int added)
    {
        using var server = LocalServerScope.Start(editModels: Quiet(m =>
        {
            m["user"]!["dailyReward"]!["dtNext"] = Iso(DateTime.UtcNow.Date.AddDays(-1));
            // Puts the player on the calendar's first day, the one replaced on the next line.
            m["user"]!["dailyReward"]!["index"] = 0;
            m["con"]!["dailyRewards"]![0] = new JsonObject { ["target"] = "user", ["class"] = clazz, ["type"] = type, ["amount"] = amount };
        }));
        using var rig = new StartupRig(server.Server.Endpoint);
        var page = OpenedRewardPage(rig);
        Assert.Equal(0, Models.user!.dailyReward!.index);
        Assert.Equal(Localization.Text(captionKey), page.caption!.Text);
        Assert.DoesNotContain("#", page.caption.Text, StringComparison.Ordinal);
        Assert.NotNull(page.icon!.Sprite);
        // Read before the press, because the claim adds to what the player already has and the
        // test checks the difference.
        var before = Held(clazz, type);
        page.collectButton!.Press();
        rig.PumpUntil(() => Held(clazz, type) == before + added, $"the claimed {clazz}.{type} in the player's models (held {before})");
    }

    [Fact]
    public void A_failed_claim_enables_collect_again_and_keeps_the_queue_blocked_until_a_claim_succeeds()
    {
        // The event pushed after login queues a popup that serves as a probe: it must stay hidden
        // while the reward page is open and appear once the claim is through.
        using var server = LocalServerScope.Start(
            o => o.PushAfterLogin = (JsonArray)JsonNode.Parse("""[{"$type": "deleteGroupEvent", "name": "after"}]""")!, RewardDue);
        using var rig = new StartupRig(server.Server.Endpoint);
        var page = OpenedRewardPage(rig);
        var collect = page.collectButton!;
        Assert.True(collect.Interactable);
        Assert.True(Feedback.instance!.IsFeedbackPaused());

        // Scripted for the first claim; the second one below gets the server's normal answer.
        server.Server.Script.AnswerStatus("claimDailyReward", GameStatus.ERROR_FEEDBACK, "the calendar is closed");
        collect.Press();
        rig.PumpUntil(() => rig.DialogShown != null, "the claim's error dialog");
        Assert.Contains("the calendar is closed", rig.DialogShown!.message, StringComparison.Ordinal);
        rig.PumpUntil(() => collect.Interactable, "the collect button enabled again after the failed claim");
        Dialog.Instance!.btn1!.Press();
        // Time for the queue to move on, had closing the dialog wrongly freed it.
        rig.Advance(1);
        Assert.True(page.Node.ActiveSelf);
        Assert.True(Feedback.instance!.IsFeedbackPaused());
        Assert.False(Feedback.instance!.IsShowing, "a queued popup showed over the open daily reward");

        collect.Press();
        rig.PumpUntil(AnimatedOverlay.IsVisible, "the reward overlay after the second claim");
        // One refused claim and one accepted claim make two requests, so the second press was sent
        // as well.
        Assert.Equal(2, Count(server, "claimDailyReward"));
        Assert.True(Feedback.instance!.IsFeedbackPaused());
        rig.PumpUntil(() =>
        {
            // The condition also clicks: whenever the overlay's button takes input it is invoked,
            // so the number of clicks the overlay needs does not matter.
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

        // With the next reward due tomorrow, today's is gone. The world is changed before the
        // push, so that the pushed user model carries the new date.
        server.Server.World.Update("user", u => u["dailyReward"]!["dtNext"] = Iso(DateTime.UtcNow.Date.AddDays(1)));
        ClientRig.Sync(() => server.Server.PushModelsEventAsync("user"));
        rig.PumpUntil(() => !page.Node.ActiveSelf, "the page closing on the pushed user model");
        rig.PumpUntil(() => !Feedback.instance!.IsFeedbackPaused(), "the queue freed after the page closed without a claim");
        Assert.False(DailyRewardController.IsSuspended);
        // Shows that the page closed because of the pushed model and not through a claim.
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
        // The quest is still expired after the unchanged answer. A page that kept asking as time
        // passes would have sent more than one request by now.
        rig.Advance(3.5);
        Assert.Equal(1, Count(server, "refreshDailyQuests"));

        // Any user change refreshes the page, which asks again; this time the quest is renewed.
        server.Server.World.Update("user", u => u["numUnreadQuests"] = 1);
        ClientRig.Sync(() => server.Server.PushModelsEventAsync("user"));
        // The pattern matches a list of exactly one quest with an end set. That end must lie
        // ahead, since the old one was a minute in the past.
        rig.PumpUntil(() => Models.user!.quests is [{ dtEnd: { } end }] && end > DateTime.UtcNow, "the renewed quest with a new end");
        var quest = Models.user!.quests[0];
        Assert.True(quest.isNew);
        // The renewal starts the quest over: the progress of 1 set above is back to 0.
        Assert.Equal(0f, quest.objectives[0].progress);
        rig.Advance(3.5);
        // One request was answered without a change and one renewed the quest. The renewed quest
        // has not expired, so no third follows.
        Assert.Equal(2, Count(server, "refreshDailyQuests"));
        var entry = Assert.Single(rig.Find<Quests>()!.questScroller!.Entries);
        // The title counts down to the new end, no longer standing at zero.
        Assert.Contains("[", entry.title!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("00m 00s", entry.title.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_completed_hint_is_sent_stored_on_the_server_and_still_completed_after_a_restart_on_a_new_device()
    {
        // The tips are left unread here, unlike in the tests that need them out of the way.
        using var server = LocalServerScope.Start(editModels: Quiet(tipsRead: false));
        // Both fields must be in the same request: a modifyUser names the field it changes and
        // gives the hint as its value.
        static bool Sent(LocalServerScope s) => s.Server.Requests.Any(r => r.Action == "modifyUser"
            && r.Fields.Any(f => f is { Key: "field", Value: "tutorialComplete" }) && r.Fields.Any(f => f is { Key: "value", Value: "training" }));
        using (var rig = new StartupRig(server.Server.Endpoint))
        {
            rig.StartUp();
            // The town offers the gym's tip when it shows; the fixture's gym is built, so it is used up at once.
            rig.PumpUntil(() => Sent(server), "the training tip's tutorialComplete request");
            rig.PumpUntil(() => Feedback.instance!.IsShowing && Feedback.instance.Showing.Contains("Training", StringComparison.Ordinal), "the training tip's popup");
        }
        // Read after the client has closed, so this is what the next start will be given.
        Assert.Contains("training", server.Server.World.Model("user")!["tutorial"]!.AsArray().Select(n => n!.GetValue<string>()));

        // Neither rig is given a device folder, so the second can know of the used-up tip only
        // through the server's user model.
        using (var rig = new StartupRig(server.Server.Endpoint))
        {
            rig.StartUp();
            Assert.Contains("training", Models.user!.tutorial);
            Assert.True(Tutorial.TrainingStep().IsCompleted());
            // Time for the tip to be offered again, as the first start offered it without any
            // action by the player.
            rig.Advance(2);
            Assert.False(Feedback.instance!.IsShowing && Feedback.instance.Showing.Contains("Training", StringComparison.Ordinal),
                "the used-up training tip showed again on a new device");
        }
    }
}

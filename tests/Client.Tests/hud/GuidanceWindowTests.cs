/*
 * Plays the client in a real window against the local server, stepping frames until a state is
 * reached, then checking it and taking a numbered screenshot. One test starts from a changed copy
 * of the fixture with a reward and a finished quest waiting, and goes from the daily reward
 * through the hub to the quests page. The other starts as a new player and drives the whole intro
 * from inside the wait's condition, which performs at most one action per check and ends at the
 * Completed step. Both disconnect the socket and wait for it to go before the rig is disposed.
 */
using System.Text.Json.Nodes;
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.hud;
using tolvApp.survival.intro;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.hud;

/// <summary>
/// The real client against the local server with a reward due: the daily reward opens by itself and closes after
/// collecting through the overlay; then the activity hub and the quests page with a claim. Screenshots are kept
/// in this run's screenshot folder under "guidance-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class GuidanceWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Works on a copy in a temporary folder with a unique name, so the shared fixture stays
    /// unchanged and runs do not collide. The caller has to delete the folder.
    /// </summary>
    private static string FixtureWithRewardDue()
    {
        var target = Path.Combine(Path.GetTempPath(), "guidance-fixture-" + Guid.NewGuid().ToString("N"));
        QuietFixture.Copy(QuietFixture.Directory, target);
        var path = Path.Combine(target, "models.json");
        var models = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var user = models["user"]!.AsObject();
        // The next reward lies in the past, so it is due at login, and index 1 makes the second
        // day today's.
        user["dailyReward"] = new JsonObject { ["offset"] = 0, ["index"] = 1, ["dtNext"] = "2020-01-01T00:00:00Z" };
        // One finished quest to claim.
        user["quests"]!.AsArray().Add(new JsonObject
        {
            ["questID"] = 2, ["isNew"] = false,
            ["objectives"] = new JsonArray(new JsonObject { ["objectiveID"] = 5, ["progress"] = 3, ["required"] = 3 }),
        });
        ((JsonArray)user["quests"]!).RemoveAt(0);
        // The finished quest was appended at the end, so removing entry 0 dropped a quest the
        // fixture already had and kept the new one. This relies on the fixture listing at least
        // one quest.
        File.WriteAllText(path, models.ToJsonString());
        return target;
    }

    [WindowFact]
    public void TheDailyRewardOpensAndClosesByCollectingThenTheHubAndTheQuestsShow()
    {
        var fixture = FixtureWithRewardDue();
        using var rig = WindowRig.Start("guidance-window", server: new LocalGameServerOptions { FixtureDirectory = fixture, Log = _ => { } }, output: output);
        // Hands the copied folder to the rig, so it is removed even when an assertion below fails.
        rig.DeleteWhenDone(fixture);

        // Waits for the items as well as the page, because the checks that follow need a filled
        // calendar.
        rig.StepUntil(() => rig.Find<DailyRewardPage>() is { Node.ActiveInHierarchy: true, Items: var items } && items.Any(), "the daily reward opening by itself", 60);
        var page = rig.Find<DailyRewardPage>()!;
        rig.Settle(40);
        rig.X.Capture(Path.Combine(rig.Shots, "1-daily-reward.png"));
        // Matches the index 1 written into the fixture: the page opens on today's reward, the one
        // that can be collected.
        Assert.Equal(1, page.SelectedIndex);
        Assert.True(page.collectButton!.Node.ActiveSelf, "today's detail shows no collect button");
        Assert.True(Feedback.instance!.IsFeedbackPaused(), "the queue runs while the daily reward is open");

        page.collectButton.OnClick.Invoke();
        rig.StepUntil(AnimatedOverlay.IsVisible, "the reward overlay after collecting");
        rig.Settle(60);
        rig.X.Capture(Path.Combine(rig.Shots, "2-collected.png"));
        var overlay = rig.Find<AnimatedOverlayController>()!;
        // Taps the overlay at each check for as long as it is up, so it does not matter how many
        // taps it needs. The wait ends only when the daily reward page behind it has closed too.
        rig.StepUntil(() =>
        {
            if (AnimatedOverlay.IsVisible()) overlay.OnClick();
            return !AnimatedOverlay.IsVisible() && !page.Node.ActiveInHierarchy;
        }, "the overlay and the page closing");
        // The queue is waited for separately, since its release may come some frames after the
        // page has disappeared.
        rig.StepUntil(() => !Feedback.instance!.IsFeedbackPaused(), "the queue freed after the claim");

        var hud = rig.Find<MainHUD>()!;
        rig.StepUntil(() => hud.Node.ActiveInHierarchy, "the display after the daily reward");
        rig.Settle(40);
        rig.X.Capture(Path.Combine(rig.Shots, "3-home.png"));

        hud.fight!.Button!.OnClick.Invoke();
        rig.StepUntil(() => rig.Find<ActivityHubPage>() is { Node.ActiveInHierarchy: true }, "the activity hub");
        rig.Settle(90);
        rig.X.Capture(Path.Combine(rig.Shots, "4-hub.png"));
        var campaign = rig.Find<CampaignButton>()!;
        Assert.Contains("12", campaign.activityButton!.additionalInfo!.Text);

        // The quest button sits on the home display, so the test has to leave the hub before it
        // can go on.
        ViewUtility.Home();
        rig.StepUntil(() => hud.Node.ActiveInHierarchy, "home after the hub");
        rig.Find<QuestButton>()!.button!.OnClick.Invoke();
        rig.StepUntil(() => rig.Find<Quests>() is { Node.ActiveInHierarchy: true, questScroller.Node.ActiveSelf: true }, "the quests page");
        rig.Settle(40);
        rig.X.Capture(Path.Combine(rig.Shots, "5-quests.png"));
        var entries = rig.Find<QuestScroller>()!.Entries.ToList();
        // Quest 2 is the finished one from the fixture, and finished quests sort to the front, so
        // its entry is the first and has the claim button.
        Assert.Equal(2, entries[0].Quest!.questID);
        entries[0].reward!.claimButton!.OnClick.Invoke();
        rig.StepUntil(AnimatedOverlay.IsVisible, "the reward overlay after claiming the quest");
        // Looks up the scroller anew at each check and waits until no entry holds quest 2, which
        // shows that the claim has reached the list and not only the overlay.
        rig.StepUntil(() => rig.Find<QuestScroller>()!.Entries.All(e => e.Quest!.questID != 2), "the claimed quest leaving the list");
        rig.Settle(60);
        rig.X.Capture(Path.Combine(rig.Shots, "6-quest-claimed.png"));

        // Disconnecting only starts the close, so frames are stepped until the socket is gone;
        // leaving the test earlier would dispose the rig with the connection still open.
        WebSocketConnection.Disconnect();
        rig.StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
    }

    [WindowFact]
    public void ANewPlayerRunsTheIntroThenTheDailyRewardOpens()
    {
        // The unchanged fixture is enough here, because NewPlayer makes the server start the
        // player in the intro.
        using var rig = WindowRig.Start("guidance-window", server: new LocalGameServerOptions
        {
            FixtureDirectory = QuietFixture.Directory, NewPlayer = true, Log = _ => { },
        }, output: output);

        rig.StepUntil(() => IntroController.current is { CurrentStep: IntroStep.Welcome, IsWaiting: true }, "the intro's welcome", 60);
        var intro = IntroController.current!;
        var seen = new List<IntroStep>();
        // Listening starts once Welcome is reached, so the list holds only the steps entered after
        // it, in order.
        intro.IntroStepChanged += seen.Add;
        for (var i = 0; i < 40; i++) rig.Runtime.Step(1f / 60f);
        rig.X.Capture(Path.Combine(rig.Shots, "7-intro-welcome.png"));
        var panel = rig.Find<IntroGuide>()!;
        Assert.False(rig.Find<QuestButton>()!.Node.ActiveInHierarchy, "the quest button shows before the intro introduces it");
        Assert.True(panel.Node.ActiveInHierarchy && panel.content!.AnchoredPosition.Y >= 0, "the guide's panel is not up at the welcome: active " + panel.Node.ActiveInHierarchy + ", y " + panel.content!.AnchoredPosition.Y + ", text " + panel.msg!.Text);
        Assert.True(Feedback.instance!.IsFeedbackPaused(), "the queue runs during the intro");
        // Checked here as the counterpart to the end of the test, where the same page has to open
        // once the intro is over.
        Assert.False(rig.Find<DailyRewardPage>()!.Node.ActiveSelf, "the daily reward opened during the intro");
        var shot = 0;
        var questShownAtItsStep = false;
        // The Survival step's level, played as a player would get through it: walk into the clearing, take
        // the first upgrade, defeat the enemies, walk to the gate and close the completion overlay.
        var levelShots = new HashSet<string>();
        // Add returns false for a name already taken, so a state visited on many checks is
        // photographed once. The set also records which parts of the level were reached.
        void LevelShot(string name)
        {
            if (levelShots.Add(name)) rig.X.Capture(Path.Combine(rig.Shots, "8-survival-" + name + ".png"));
        }
        // Makes one move in the level for the state it is in. It returns without acting until the
        // level is active, the player exists and the countdown is over, so it can be called again
        // at each check; the loops inside step the runtime themselves.
        void PlayIntroLevel()
        {
            if (rig.Find<SurvivalMapIntroView>() is not { Node.ActiveInHierarchy: true } level) return;
            if (rig.Find<SurvivalControlIntroView>() is not { } control || control.Actors.player is not { } player) return;
            if (rig.Find<SurvivalUiCountdownController>() is { IsShowing: true }) return;
            // Puts the player straight into the middle of the area, keeping its depth, so no path
            // or steering is involved.
            void Walk(Engine.Rect area) => player.Node.Position = new System.Numerics.Vector3(area.Center, player.Node.Position.Z);
            var choices = rig.Find<SurvivalUiChoiceController>()!;
            switch (level.CurrentState)
            {
                case SurvivalMapIntroView.State.LearnControls:
                    // 150 frames at 60 per second let 2.5 seconds pass before the picture and the
                    // move.
                    for (var i = 0; i < 150; i++) rig.Runtime.Step(1f / 60f);
                    LevelShot("1-learn");
                    Walk(SurvivalIntroBuilder.EnemyArea);
                    break;
                // This case has to stand before the other CollectEnergy case, since the first
                // match wins and the enemies are usually still present while the card is being
                // chosen.
                case SurvivalMapIntroView.State.CollectEnergy when choices.IsShown && choices.saveButton!.IsInteractable():
                    LevelShot("3-choice");
                    // The first card is chosen already.
                    rig.Tap(choices.saveButton);
                    break;
                // Waits until each spawn point has its enemy and all of them are active, so the
                // level-up does not come before the level is set up.
                case SurvivalMapIntroView.State.CollectEnergy when level.SpawnedEnemies.Count == level.enemySpawnPoints.Count && level.SpawnedEnemies.All(e => e.Node.ActiveInHierarchy):
                    for (var i = 0; i < 90; i++) rig.Runtime.Step(1f / 60f);
                    LevelShot("2-collect");
                    // Adding the full threshold at once forces the level-up that brings up the
                    // choice. The IsShown check prevents a second helping while the cards are up
                    // but their button cannot be pressed yet.
                    if (player.TryGetActorComponent<EnergyComponent>(out var energy) && !choices.IsShown) energy.AddEnergy(energy.LevelUpThreshold);
                    break;
                case SurvivalMapIntroView.State.FightEnemies:
                    // Iterates over a copy, because an enemy that dies may leave the list during
                    // the loop. The loss of 1000 health is meant to finish each one in a single
                    // hit.
                    foreach (var e in level.SpawnedEnemies.ToList())
                        if (e.TryGetActorComponent<HealthComponent>(out var h)) h.ChangeHealthState(-1000, false);
                    break;
                case SurvivalMapIntroView.State.GoToTown:
                    for (var i = 0; i < 120; i++) rig.Runtime.Step(1f / 60f);
                    LevelShot("4-gototown");
                    Walk(SurvivalIntroBuilder.GoalArea);
                    break;
                case SurvivalMapIntroView.State.TownReached when AnimatedOverlay.IsVisible():
                    // The overlay can be visible before its button accepts input, so the tap is
                    // left to a later check until it does.
                    if (rig.Find<AnimatedOverlayController>()?.button is { } b && b.IsInteractable())
                    {
                        LevelShot("5-completion");
                        rig.Tap(b);
                    }
                    break;
            }
        }
        // Every step is got through as a player would, with the window's mouse: the guide's panel, the drag and
        // the start of the first battle, the guide's pages, the level's upgrade card and the completion overlay.
        try
        {
        // The condition does the playing: each check tries the branches in order, and the first
        // that fits handles it. The battle driver comes first and returns true when it has acted,
        // which is why its branch is empty. The limit of 240 seconds covers the whole intro.
        rig.StepUntil(() =>
        {
            var step = intro.CurrentStep;
            if (Client.Tests.battle.setup.IntroBattleDriver.Act(rig, intro)) { }
            else if (step == IntroStep.Survival && rig.Find<SurvivalMapIntroView>() is { Node.ActiveInHierarchy: true }) PlayIntroLevel();
            // The guide's step waits until the player has paged through its first chapter.
            else if (step == IntroStep.BattleGuide && rig.Find<BattleGuide>() is { Node.ActiveInHierarchy: true, nextButton: { } next } && next.IsInteractable()) rig.Tap(next);
            // The repair goes on by itself once the town has repaired the main building.
            else if (intro.IsWaiting && step != IntroStep.BuildingRepair && Client.Tests.battle.setup.IntroBattleDriver.PanelUp(intro))
            {
                // At most two pictures are taken over both steps, and the quest button's
                // visibility is recorded only together with the one at QuestHint.
                if (step is IntroStep.ActivityHub or IntroStep.QuestHint && shot < 2)
                {
                    rig.X.Capture(Path.Combine(rig.Shots, $"8-intro-{step}.png"));
                    if (step == IntroStep.QuestHint) questShownAtItsStep = rig.Find<QuestButton>()!.Node.ActiveInHierarchy;
                    shot++;
                }
                // At the hub the page's title is the tap area that goes on.
                if (step == IntroStep.ActivityHub && rig.Find<ActivityHubPage>() is { Node.ActiveInHierarchy: true, titleBar.title: { } title }) rig.Tap(title);
                else rig.Tap(intro.introGuide!.content!);
            }
            return intro.CurrentStep == IntroStep.Completed;
        }, "the intro's end", 240);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // A plain timeout would not say where the intro got stuck, so the message is extended
            // with the step, panel, level, countdown, time scale and page history. Only assertion
            // failures are caught; other exceptions pass through unchanged.
            var g = intro.introGuide!;
            throw new Xunit.Sdk.XunitException(e.Message + " at step " + intro.CurrentStep + ", waiting " + intro.IsWaiting + ", panel active " + g.Node.ActiveInHierarchy
                + " y " + g.content!.AnchoredPosition.Y + " level " + rig.Find<SurvivalMapIntroView>()?.CurrentState + " countdown " + rig.Find<SurvivalUiCountdownController>()?.IsShowing
                + " time scale " + Engine.Core.Time.TimeScale + " tappable " + g.button!.Interactable + " text " + g.msg!.Text + "; history " + ViewUtility.GetHistoryString());
        }
        Assert.True(questShownAtItsStep, "the quest button is still hidden at the quest hint");
        // The step entered directly after the battle report has to be the guide, with nothing in
        // between.
        Assert.Equal(IntroStep.BattleGuide, seen[seen.IndexOf(IntroStep.BattleReport) + 1]);
        // Cuts the list at SurvivalPrepare and takes three, so the level has to be entered right
        // after its preparation and lead straight back to the battle.
        Assert.Equal([IntroStep.SurvivalPrepare, IntroStep.Survival, IntroStep.BattleReturn], seen.SkipWhile(s => s != IntroStep.SurvivalPrepare).Take(3));
        // One picture for each of learn, collect, choice, gototown and completion: a lower count
        // means a part of the level was skipped.
        Assert.Equal(5, levelShots.Count);
        rig.StepUntil(() => rig.Find<DailyRewardPage>() is { Node.ActiveInHierarchy: true }, "the daily reward after the intro", 30);
        for (var i = 0; i < 40; i++) rig.Runtime.Step(1f / 60f);
        rig.X.Capture(Path.Combine(rig.Shots, "9-after-intro.png"));

        WebSocketConnection.Disconnect();
        rig.StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
    }
}

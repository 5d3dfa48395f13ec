/*
 * Plays daily runs through the whole client against a local server and checks how a run is
 * entered, repeated, left, drawn and refused. A test calls Start first, optionally changing the
 * served models or the server options, then usually StartFromTheHub, and waits with RunningControl
 * until a run is ready. From then on it advances the client only by pumping or stepping the rig,
 * and judges by what the client shows and what the server has recorded. Client state such as the
 * current session and the feedback queue sits in statics, so some tests note its value beforehand
 * and compare against that.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace EndToEnd;

/// <summary>
/// The ways into and out of a daily run of the shipped client: the hub's Survival entry and the overview's start, the same day twice,
/// a pause-menu restart, a resign, and start data that cannot make a run.
/// </summary>
public sealed class SurvivalRunPathsEndToEndTests : IDisposable
{
    /// <summary>
    /// Both fields stay null until Start fills them, because each test picks its own model edits
    /// and server options. The Rig and Server properties below assert non-null, so using them
    /// before Start fails.
    /// </summary>
    private LocalServerScope? _h;
    private StartupRig? _rig;

    private StartupRig Rig => _rig!;
    private LocalGameServer Server => _h!.Server;

    /// <summary>
    /// Must run before anything else in a test. The edit receives the model batch as a parsed JSON
    /// object and changes it in place; the result is serialised again for the server. Without an
    /// edit, null is passed on, so no text is parsed at all.
    /// </summary>
    private void Start(Action<JsonObject>? editModels = null, Action<LocalGameServerOptions>? configure = null)
    {
        _h = LocalServerScope.Start(configure, editModels: editModels == null ? null : text =>
        {
            var batch = JsonNode.Parse(text)!.AsObject();
            editModels(batch);
            return batch.ToJsonString();
        });
        // The rig needs the endpoint of a running server, so the server scope is opened first, and
        // StartUp comes last because it works against that server.
        _rig = new StartupRig(_h.Server.Endpoint);
        _rig.StartUp();
    }

    public void Dispose()
    {
        // The client goes before the server it talks to. The null checks cover a test whose Start
        // failed before one or both fields were set.
        _rig?.Dispose();
        _h?.Dispose();
    }

    /// <summary>
    /// Day reaches the part of the batch that holds the day's own choices, such as objectiveType
    /// and mapId, while Con reaches the configuration those choices refer to, such as maps and
    /// waves. Both return the live node, so assigning into it changes the batch.
    /// </summary>
    private static JsonObject Day(JsonObject batch) => batch["all"]!["survival"]!.AsObject();
    private static JsonObject Con(JsonObject batch) => batch["con"]!["survival"]!.AsObject();

    // The hub's Survival entry opens the overview; its challenge tab's button starts the day's run.
    private void StartFromTheHub()
    {
        Rig.Context.Hud.OpenActivity("SurvivalOverviewPage");
        tolvApp.survival.menu.SurvivalOverviewPage? page = null;
        // The page may exist before its button can be pressed, so the wait asks for an active page
        // and an interactable button together. The lambda stores the page it found, which is why
        // it can be used after the wait without another search.
        Rig.PumpUntil(() => (page = Rig.Find<tolvApp.survival.menu.SurvivalOverviewPage>()) is { Node.ActiveInHierarchy: true, challengePage.startButton.Interactable: true },
            "the Survival overview's start button");
        page!.challengePage!.startButton!.OnClick.Invoke();
    }

    /// <summary>
    /// A control view counts as running only with a tracker, a battle and an active node; otherwise
    /// the result is null. Passing the battle of an earlier run as the argument makes that battle
    /// count as not running, so a wait after a restart cannot be satisfied by the run being
    /// replaced.
    /// </summary>
    private SurvivalDailyControlView? RunningControl(SurvivalBattle? not = null) =>
        Rig.Find<SurvivalDailyControlView>() is { Tracker: not null, Battle: { } b } c && !ReferenceEquals(b, not) && c.Node.ActiveInHierarchy ? c : null;

    /// <summary>
    /// A hint with a recognisable type name: TipShowing and the check of the waiting queue look for
    /// that name in the feedback's text.
    /// </summary>
    private sealed class WaitingTip() : tolvApp.hud.ATutorialStep("survivalTestTip", "tutorial.survivalTestTip");

    /// <summary>
    /// True for a tutorial hint of whatever kind, whereas TipShowing is true only for this class's
    /// own tip. Together they tell a foreign hint standing in front from the awaited one.
    /// </summary>
    private static bool HintShowing => tolvApp.hud.Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial(", StringComparison.Ordinal);

    private static bool TipShowing => tolvApp.hud.Feedback.instance is { IsShowing: true } f && f.Showing.Contains(nameof(WaitingTip));

    /// <summary>
    /// What one run brought, as plain text, so that two runs can be compared entry by entry.
    /// </summary>
    private sealed record Seen(List<string> Waves, List<string> PowerUps, string Target);

    /// <summary>
    /// One decimal in the invariant culture gives the same text on each machine and hides tiny
    /// float differences: a position of 3.14 and -2.5 becomes "3.1,-2.5".
    /// </summary>
    private static string At(BattleActor a) =>
        a.Node.Position.X.ToString("0.0", CultureInfo.InvariantCulture) + "," + a.Node.Position.Y.ToString("0.0", CultureInfo.InvariantCulture);

    // The player stands still for a while; what the day brings is written down.
    private Seen Watch(SurvivalDailyControlView control, float seconds)
    {
        // Each wave with what the day rolled for it: a wave's start raises its number before its own roll.
        var spawner = control.Spawners.enemySpawner;
        // Reads whatever the spawner holds at this moment and merely labels it with the given
        // number, so it is right only while that wave's roll is still in place.
        string Rolled(int wave) => "wave " + wave + ": " + spawner.CurrentSpawnType + "/" + spawner.CurrentSpawnDirection + "/" + spawner.CurrentSelectionType;
        var waves = new List<string>();
        // When the event for wave w arrives, the spawner still holds the roll of the wave before
        // it, so that one is written down: the event for wave 2 adds "wave 1: ...". Wave 0 has no
        // predecessor and is skipped.
        Listener<int> onWave = w => { if (w > 0) waves.Add(Rolled(w - 1)); };
        EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, onWave);
        // Taken before the clock moves on, so it is the target standing at the start of the
        // stretch and not a later one.
        var target = At(control.Spawners.objectiveDestroySpawner!.CurrentTarget!);
        BattleInputManager.Input = System.Numerics.Vector2.Zero;
        var choices = Rig.Find<SurvivalUiChoiceController>()!;
        var start = Rig.Clock;
        Rig.PumpUntil(() =>
        {
            // A level-up choice is saved as soon as it is up, in both runs alike, so neither
            // stretch waits for a player's pick.
            if (choices.IsShown) choices.Save();
            // The stretch is measured on the rig's clock, from the moment watching began, so its
            // length does not depend on how fast the machine runs the test.
            return Rig.Clock - start > seconds;
        }, "the watched stretch of the run", realSeconds: 120, dt: 1f / 30f);
        // The registry is static and outlives this call. Left registered, the listener would go on
        // filling this list while a second run is being watched.
        EventRegistry.UnregisterListener(SurvivalEvents.NewWaveReached, onWave);
        // The wave still going on has had no following event to record it, so it is added here
        // with its own number. The list therefore holds at least one entry.
        waves.Add(Rolled(spawner.WaveIndex));
        // Each entry is the kind, a space and the position. The kind is later cut off at that
        // space, so the format must keep it.
        var powerUps = control.Spawners.powerUpSpawner!.SpawnedPowerUps.Select(p => p.BattleActorDef!.actorType + " " + At(p)).ToList();
        return new Seen(waves, powerUps, target);
    }

    private static void AssertSamePrefix(List<string> first, List<string> second, string what)
    {
        // Two runs may get differently far in the same time, so just the shared length is
        // compared: lists of 3 and 5 entries are compared over the first 3. A shared length of 0
        // fails, since otherwise an empty list would match anything.
        var n = Math.Min(first.Count, second.Count);
        Assert.True(n > 0, "neither run's stretch had any " + what);
        Assert.Equal(first.Take(n), second.Take(n));
    }

    [Fact]
    public void One_day_twice_brings_the_same_waves_power_ups_and_targets_and_a_pause_menu_restart_reports_nothing()
    {
        // A day whose objective is destroying targets, with power-ups from its second wave on.
        Start(b => Day(b)["objectiveType"] = 0);
        // Noted before the run, so that the end of the test can ask for the same state again,
        // whichever it was.
        var heldAtHome = tolvApp.hud.Feedback.instance!.IsFeedbackPaused();
        StartFromTheHub();
        // A hint queued for another screen just before the run starts.
        tolvApp.hud.Feedback.AddTutorialStep(new WaitingTip());
        Rig.PumpUntil(() => RunningControl() != null, "the run from the hub's Survival entry");
        var first = RunningControl()!;
        var firstBattle = first.Battle!;
        // The run holds the popup queue and the hints while it plays.
        Assert.True(tolvApp.hud.Feedback.instance!.IsFeedbackPaused(), "popups may open over the run");
        tolvApp.hud.Feedback.MaybeShowTutorial();
        // The hint is asked for outright and gets three frames in which to appear. That makes its
        // absence meaningful, and the next check shows that the tip was kept in the queue and not
        // dropped.
        for (var i = 0; i < 3; i++) Rig.Step();
        Assert.False(HintShowing, "a hint shows over the run");
        Assert.Contains(tolvApp.hud.Feedback.instance!.Waiting, w => w.Contains(nameof(WaitingTip)));
        var seenFirst = Watch(first, 22);
        Assert.NotNull(first.setupController.RunMusic);
        Assert.Contains(seenFirst.Waves, w => w.StartsWith("wave 1:", StringComparison.Ordinal));
        Assert.NotEmpty(seenFirst.PowerUps);

        // Counted just before the restart, so the later check demands exactly one further start
        // request.
        var tokens = Server.Requests.Count(r => r.Action == "startSurvivalBattle");
        var key = new object();
        // Calls the restart directly, marked as coming from the pause menu, with fixed seeds
        // handed over in the options. The day's battle seed is not among them: it is compared with
        // the first run's further down.
        SurvivalDailyRun.Restart(key, new ActionButton(), fromPauseMenu: true, new SurvivalSessionOptions { RandomSeed = 1, OfferSeed = 1 });
        // On a timeout the warnings, errors and hint messages of the client's log are printed and
        // the exception is thrown on, so the test still fails but with a trace of why no run came.
        try { Rig.PumpUntil(() => RunningControl(firstBattle) != null, "the restarted run"); }
        catch { foreach (var e in Rig.Log.Where(e => e.Level >= Engine.Core.LogSeverity.Warning || e.Message.Contains("hint"))) Console.WriteLine("LOG " + e.Level + " " + e.Message + " " + e.Exception); throw; }
        Assert.Equal(tokens + 1, Server.Requests.Count(r => r.Action == "startSurvivalBattle"));
        // The abandoned run must leave no end request behind. This has to be checked before the
        // resign below, which does send one.
        Assert.DoesNotContain(Server.Requests, r => r.Action == "endSurvivalBattle");
        // No loading screen at all counts as down too, since the negated pattern also matches
        // null.
        Rig.PumpUntil(() => tolvApp.app.ui.LoadingScreen.Instance is not { IsHeld: true }, "the loading screen to come down");
        var second = RunningControl(firstBattle)!;
        Assert.False(HintShowing, "a hint shows over the restarted run");
        // Both runs belong to the same day, so they must share the seed although they are
        // different battles.
        Assert.Equal(firstBattle.Seed, second.Battle!.Seed);
        var seenSecond = Watch(second, 22);
        Assert.Equal(seenFirst.Target, seenSecond.Target);
        // The first run's combat dice were the clock's, so kills — which hurry the waves on — and later
        // placements round a player pushed about may differ: how far each run got in the stretch may too. What
        // both reached is the day's: the waves' rolls, the power-ups' kinds, the first placement round the
        // player standing at its spawn.
        Assert.Equal(seenFirst.Waves.Take(2), seenSecond.Waves.Take(2));
        // Goes beyond the first two waves to as many as both runs reached.
        AssertSamePrefix(seenFirst.Waves, seenSecond.Waves, "waves");
        // Only the part before the space is compared, the kind, because later positions depend on
        // where the player has been pushed.
        AssertSamePrefix(seenFirst.PowerUps.Select(p => p.Split(' ')[0]).ToList(), seenSecond.PowerUps.Select(p => p.Split(' ')[0]).ToList(), "power-up kinds");
        // The first power-up is the one entry whose position must match as well. AssertSamePrefix
        // above has already made sure that both lists have a first entry.
        Assert.Equal(seenFirst.PowerUps[0], seenSecond.PowerUps[0]);

        // Giving up reports the run as resigned, and the end card's quit leaves the run.
        SurvivalDailyRun.Resign();
        Rig.PumpUntil(() => Server.Requests.Any(r => r.Action == "endSurvivalBattle"), "the resigned run's report");
        Assert.Equal("1", Server.Requests.Last(r => r.Action == "endSurvivalBattle").Fields.First(f => f.Key == "resigned").Value);
        // The card may take some frames to appear, so each pass presses quit if the card is up.
        // The run counts as left once the session is gone and no control view is running.
        Rig.PumpUntil(() =>
        {
            if (Rig.Find<tolvApp.survival.hud.SurvivalUiEndCard>() is { IsShown: true } card) card.quitButton!.OnClick.Invoke();
            return SurvivalSession.CurrentOrNull == null && RunningControl() == null;
        }, "the way out of the run");
        Assert.Equal(heldAtHome, tolvApp.hud.Feedback.instance!.IsFeedbackPaused());
        // The hints come back in their order: the town's, left untapped on screen when the run started, then ours.
        Rig.PumpUntil(() =>
        {
            // Only a hint other than the awaited one is dismissed, so the loop works through those
            // queued ahead and stops with the tip still on screen.
            if (HintShowing && !TipShowing) tolvApp.hud.Feedback.Next();
            return TipShowing;
        }, "the hint held during the run to show once the run has gone");
    }

    private tolvApp.hud.ActivityHubButton HubSurvivalEntry()
    {
        // The client may have asked for the ranking before, so the earlier requests are counted
        // and the wait below demands one more. That ties the entry's text to a fresh request and
        // not to an old answer.
        var requests = Server.Requests.Count(r => r.Action == "getRankingSurvival");
        tolvApp.ui.ViewUtility.ApplyState(new tolvApp.ui.FullscreenItem<tolvApp.hud.ActivityHubPage>());
        tolvApp.hud.SurvivalButton? entry = null;
        Rig.PumpUntil(() => (entry = Rig.Find<tolvApp.hud.SurvivalButton>()) is { Node.ActiveInHierarchy: true }
                            && Server.Requests.Count(r => r.Action == "getRankingSurvival") > requests, "the hub's Survival entry and its ranking request");
        // The answer comes back a few frames after the request.
        for (var i = 0; i < 30; i++) Rig.Step();
        return entry!.activityButton!;
    }

    /// <summary>
    /// Built with the same bold and colour markup as the label, because the tests compare the whole
    /// text and not just its words.
    /// </summary>
    private static string PlayNow => tolvApp.ui.StringExtensions.Color(tolvApp.ui.StringExtensions.Bold(tolvApp.models.Localization.Text("activityhub.survival.playnow")), tolvApp.ui.Colors.Yellow);

    [Fact]
    public void The_hubs_Survival_entry_says_play_now_before_the_days_first_run_and_the_score_after_it()
    {
        Start();
        var before = HubSurvivalEntry();
        // The text is read only after the box has become active, so a label not yet filled in is
        // not mistaken for the answer.
        Rig.PumpUntil(() => before.additionalInfoBorderAndGradient!.Node.ActiveSelf, "the status box before the day's first run");
        Assert.Equal(PlayNow, before.additionalInfo!.Text);

        StartFromTheHub();
        Rig.PumpUntil(() => RunningControl() != null, "the run");
        SurvivalDailyRun.Resign();
        Rig.PumpUntil(() =>
        {
            if (Rig.Find<tolvApp.survival.hud.SurvivalUiEndCard>() is { IsShown: true } card) card.quitButton!.OnClick.Invoke();
            return SurvivalSession.CurrentOrNull == null && RunningControl() == null;
        }, "the way out of the run");

        // The expected score is taken from the run's own report to the server, because the points
        // of a run resigned this early are not known beforehand.
        var score = int.Parse(Server.Requests.Last(r => r.Action == "endSurvivalBattle").Fields.First(f => f.Key == "points").Value, CultureInfo.InvariantCulture);
        var after = HubSurvivalEntry();
        Rig.PumpUntil(() => after.additionalInfoBorderAndGradient!.Node.ActiveSelf, "the status box once the day has the player's score");
        // A resigned run can end with no points, and then the entry must still invite to play. A
        // score of 0 expects the play-now text, while 1200 expects the info text with the number
        // grouped as the current culture does it.
        var expected = score <= 0
            ? PlayNow
            : tolvApp.models.Localization.Text("activityhub.survival.info", "score", score.ToString("N0", CultureInfo.CurrentCulture));
        Assert.Equal(expected, after.additionalInfo!.Text);
        // Its text is readable on the box: the box is not left white under the white text.
        Assert.NotEqual(Engine.Color.White, after.additionalInfoBorderAndGradient!.color1);
    }

    [Fact]
    public void With_the_servers_offers_on_a_run_ends_on_a_card_clear_of_Save_then_the_interstitial_then_the_coin_pass_popup()
    {
        Start(configure: o => o.SurvivalOffers = true);
        StartFromTheHub();
        Rig.PumpUntil(() => RunningControl() != null, "the run");
        // The desktop's painted ad network has its interstitial ready for a player whose account gets ads.
        Rig.PumpUntil(tolvApp.shop.ads.AdHelper.IsInterstitialAvailable, "an interstitial loaded", 30);
        SurvivalDailyRun.Resign();
        // Records that the ad was seen on the way. The loop stops when the popup appears, so a
        // true flag afterwards means the ad was not later than the popup.
        var adSeen = false;
        Rig.PumpUntil(() => Rig.Find<tolvApp.survival.hud.SurvivalUiEndCard>() is { IsShown: true }, "the end card");
        // Its buttons keep clear of where the level-up screen's Save stands, so a late tap meant for Save starts no run.
        Rig.Step();
        // Saved as a world rectangle, which puts it in the same coordinates as the end card's
        // buttons although the two belong to different screens.
        var save = Rig.Find<SurvivalUiChoiceController>()!.saveButton!.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect;
        var endCard = Rig.Find<tolvApp.survival.hud.SurvivalUiEndCard>()!;
        foreach (var b in new[] { endCard.restartButton!, endCard.quitButton! })
            Assert.False(b.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect.Overlaps(save), b.Node.Name + " lies under the level-up screen's Save");
        Rig.PumpUntil(() =>
        {
            // One loop drives the whole way out: it presses quit while the card is up, closes the
            // ad when it comes, and ends at the popup. The steps need no fixed number of frames
            // between them.
            if (Rig.Find<tolvApp.survival.hud.SurvivalUiEndCard>() is { IsShown: true } card) card.quitButton!.OnClick.Invoke();
            if (Rig.Find<tolvApp.shop.ads.DesktopAdPanel>() is { IsShowing: true } ad)
            {
                adSeen = true;
                // The ad panel can be showing before its close button accepts a press, so the
                // press waits until the button is both interactable and active.
                if (ad.closeButton is { } close && close.IsInteractable() && close.Node.ActiveInHierarchy) close.OnClick.Invoke();
            }
            return Rig.Find<tolvApp.hud.SurvivalInterstitialFeedback>() is { Node.ActiveInHierarchy: true };
        }, "the coin-pass popup after the run", 60);
        Assert.True(adSeen, "no interstitial before the coin-pass popup");
    }

    [Fact]
    public void A_daily_run_draws_health_bars_and_the_pause_menus_switch_turns_damage_numbers_off_and_on()
    {
        Start();
        StartFromTheHub();
        Rig.PumpUntil(() => RunningControl()?.Tracker != null, "the run");
        var overlay = tolvApp.survival.display.SurvivalWorldOverlay.Current!;
        Rig.PumpUntil(() => overlay.IsDrawing && overlay.HealthBarCount > 0, "the run's health bars drawn over its actors");
        var enemies = RunningControl()!.Actors.enemyFaction;
        BattleActor? enemy = null;
        // The enemy must be active and carry a health component, because the hits below are
        // applied to that component directly.
        Rig.PumpUntil(() => (enemy = enemies.TalentChildren.FirstOrDefault(e => e.Node.ActiveInHierarchy && e.TryGetActorComponent<HealthComponent>(out _))) != null, "an enemy on the map", 30);
        enemy!.TryGetActorComponent<HealthComponent>(out var health);
        // Clears the numbers, changes the health by -0.01 and counts at once, with no frame in
        // between, so the count can only stem from this one change. The amount is tiny because the
        // same enemy is hit three times.
        int NumbersAfterAHit()
        {
            overlay.Numbers.Clear();
            health.ChangeHealthState(-0.01f, false);
            return overlay.Numbers.Live;
        }
        // The switch is the pause menu's, opened with the pause button.
        Rig.Find<tolvApp.survival.hud.SurvivalUiPauseButton>()!.button!.OnClick.Invoke();
        Rig.PumpUntil(() => Rig.Find<tolvApp.survival.hud.SurvivalUiPauseMenu>() is { IsShown: true }, "the pause menu");
        var menu = Rig.Find<tolvApp.survival.hud.SurvivalUiPauseSettings>()!;
        // The switch is set explicitly to on first, so the test does not depend on its initial
        // state. On, off and on again shows that it works in both directions.
        menu.damageNumbersToggle!.IsOn = true;
        Assert.True(NumbersAfterAHit() > 0, "no damage number with the switch on");
        menu.damageNumbersToggle!.IsOn = false;
        Assert.Equal(0, NumbersAfterAHit());
        menu.damageNumbersToggle.IsOn = true;
        Assert.True(NumbersAfterAHit() > 0, "no damage number after the switch was turned on again");
    }

    [Fact]
    public void A_days_destroy_target_is_pointed_at_from_the_screens_edge()
    {
        Start(b => Day(b)["objectiveType"] = 0);
        StartFromTheHub();
        // The control view can be running before its spawner has placed a target, so the wait goes
        // on until there is one.
        Rig.PumpUntil(() => RunningControl()?.Spawners.objectiveDestroySpawner?.CurrentTarget != null, "the day's destroy target");
        var target = RunningControl()!.Spawners.objectiveDestroySpawner!.CurrentTarget!;
        // The indicator is looked up by this component on the target's node, so the component must
        // exist before the wait for its indicator makes sense.
        var source = target.Node.GetComponent<UiIndicatorSource>();
        Assert.NotNull(source);
        var indicators = Rig.Find<SurvivalUiIndicatorController>()!;
        Rig.PumpUntil(() => indicators.TryGetIndicator(source!, out _), "the target's indicator");
    }

    // What the window shows of the world in a frame: the world units it is high, and the player's drawn width in pixels.
    private (float VisibleHeight, float PlayerPixels) Framed(BattleActor player)
    {
        // Works from the draw commands of the last frame, so a frame must have been drawn before
        // the call. The camera's size is used as pixels per world unit: with a window 720 high and
        // a size of 24, 30 units are visible, and a player 1.5 units wide is drawn 36 pixels wide.
        var cmds = Rig.Backend.Graphics.Commands;
        var begin = cmds.First(c => c.Kind == Engine.Backends.Headless.DrawKind.BeginCamera2D);
        var p = player.Node.Position;
        // Commands before the world camera begins are skipped. The player's texture is then found
        // by its colour and position; drawn y runs opposite to world y, so the sum of the two must
        // be near 0.
        var body = cmds.SkipWhile(c => c.Kind != Engine.Backends.Headless.DrawKind.BeginCamera2D)
            .First(c => c.Kind == Engine.Backends.Headless.DrawKind.Texture && c.Color == SurvivalAtlas.PlayerColor
                && MathF.Abs(c.Rect.X - p.X) < 0.01f && MathF.Abs(c.Rect.Y + p.Y) < 0.01f);
        return (Rig.Backend.Window.Height / begin.Size, body.Rect.Width * begin.Size);
    }

    [Fact]
    public void A_daily_run_opens_close_on_the_player_and_pulls_back_until_the_weapons_range_is_in_view()
    {
        Start();
        StartFromTheHub();
        Rig.PumpUntil(() => RunningControl()?.Tracker != null, "the run");
        var control = RunningControl()!;
        var player = control.Actors.player;
        var zoom = control.setupController.cameraController!;
        Rig.Step();
        var first = Framed(player);
        // The list begins with the first framing, so a jump between it and the first pumped frame
        // is caught as well.
        var seen = new List<float> { first.VisibleHeight };
        Rig.PumpUntil(() =>
        {
            // Recorded before the zoom is asked whether it is done, so the closing frame is in the
            // list too.
            seen.Add(Framed(player).VisibleHeight);
            return !zoom.IsZooming;
        }, "the opening zoom to end", 30);
        var last = Framed(player);
        // Each height is compared with the one before it, starting at index 1. The slack of 0.001
        // keeps float rounding from counting as narrowing.
        for (var i = 1; i < seen.Count; i++)
            Assert.True(seen[i] >= seen[i - 1] - 1e-3f, "the view narrowed during the opening: " + string.Join(", ", seen));
        // The sample configuration pulls the camera from 15 to 30 units back: the view doubles.
        Assert.Equal(2, last.VisibleHeight / first.VisibleHeight, 1);
        var range = tolvApp.models.Models.con!.survival!.actors["WeaponPistol"].talents[tolvApp.models.survival.TalentType.AttackRange].baseValue;
        // Half the visible height is what lies above or below a player in the middle of the view:
        // a view 30 high leaves 15 each way, which must exceed the range.
        Assert.True(last.VisibleHeight / 2 > range, $"the view ({last.VisibleHeight} high) does not hold the weapon's range {range} above and below the player");
        // The player is drawn at its world size at that distance: a figure, not a dot.
        Assert.True(last.PlayerPixels >= Rig.Backend.Window.Height / 25f, $"the player is {last.PlayerPixels} pixels wide in a {Rig.Backend.Window.Height} pixel high window");
        // Pixel width times visible height is the player's world width times the window height,
        // since the camera's size cancels out. Equal products therefore mean the figure keeps its
        // world size while the camera pulls back.
        Assert.Equal(first.PlayerPixels * first.VisibleHeight, last.PlayerPixels * last.VisibleHeight, 1);
    }

    /// <summary>
    /// Each row gives a name for failure messages, the edit that spoils the day, and a piece of
    /// text that the client's log must contain. Each edit touches one value, so the logged reason
    /// belongs to that value.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadDays => new()
    {
        { "unknown map id", b => Day(b)["mapId"] = "moon", "unknown map id moon" },
        { "kind without definition", b => Con(b)["maps"]!["desert"]!["normalEnemies"] = new JsonArray("Dummy"), "Dummy" },
        { "empty wave arrays", b => Con(b)["waves"]![0]!["spawnType"] = new JsonArray(), "empty" },
        { "no elite kinds", b => Con(b)["maps"]!["desert"]!["eliteEnemies"] = new JsonArray(), "names no elite enemies" },
    };

    [Theory]
    [MemberData(nameof(BadDays))]
    public void A_day_that_cannot_make_a_run_says_so_once_and_leaves_the_player_home(string what, Action<JsonObject> breakIt, string expected)
    {
        Start(breakIt);
        // A session an earlier test left behind may still be the current one; none may be added.
        var before = SurvivalSession.CurrentOrNull;
        StartFromTheHub();
        Rig.PumpUntil(() => Rig.DialogShown != null, what + ": the error dialog");
        // Exactly one such line is allowed: none would hide the reason, and several would mean the
        // start was tried or reported repeatedly.
        Assert.Single(Rig.Log, e => e.Message.StartsWith("Survival run cannot start", StringComparison.Ordinal));
        Assert.True(Rig.Logged(expected), what + ": no line naming " + expected);
        // The player sees only the general error text, while the specific reason goes to the log
        // checked above.
        Assert.Equal(tolvApp.models.Localization.Text("errServerGeneral"), Rig.DialogShown!.message);
        // Ten more frames give a run that opens late the chance to show itself before its absence
        // is checked.
        Rig.Step(10);
        Assert.True(Rig.Find<tolvApp.survival.menu.SurvivalOverviewPage>() is { Node.ActiveInHierarchy: true }, what + ": the player left the overview");
        Assert.True(SurvivalSession.CurrentOrNull is null || ReferenceEquals(before, SurvivalSession.CurrentOrNull), what + ": a run's session is left open");
        // An inactive control view may exist; only an active one would mean that a run was opened.
        Assert.Null(Rig.Find<SurvivalDailyControlView>() is { Node.ActiveInHierarchy: true } c ? c : null);
    }
}

/*
 * Drives the client through its controllers, through tapped controls and, in one test, through
 * real mouse events, and checks models, pages and history as it goes. InWindow prepares a fixture
 * copy, server, window and log for a test and passes them in as a Window. Frames are stepped from
 * the test, so after an action it calls StepUntil for a named condition, or Settle for a number of
 * frames, before it looks or captures. Order within a test matters, since each stage starts from
 * the line-up or intro step left by the one before.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.battle;
using tolvApp.battle.setup;
using tolvApp.battle.start;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.battle.setup;

/// <summary>
/// The real client against the local server: an attack set-up over a non-player town's stage, types put on
/// markers and swapped, the selection page, a booster, the start and the replay that follows. Screenshots go
/// to this run's screenshot folder under each test's name.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class BattleSetupWindowTests(ITestOutputHelper output)
{
    /// <summary>The shipped client in a window of its own against a local server on a copy of the quiet fixture.</summary>
    private sealed class Window
    {
        public required WindowRig Rig { get; init; }
        public required List<string> Log { get; init; }
        public Runtime Runtime => Rig.Runtime;
        public XvfbSession X => Rig.X;
        public string Shots => Rig.Shots;

        /// <summary>
        /// Steps frames of 1/60 s until the condition holds, but the limit is real time, so a slow
        /// machine gets fewer frames. The condition is read before each step: if it already holds
        /// no frame runs, and a condition that acts, as in the intro test, acts once per frame.
        /// </summary>
        public void StepUntil(Func<bool> done, string what, double seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                // Checked after the condition, so a last step that meets it passes even when the
                // time is already up.
                if (DateTime.UtcNow > deadline)
                    Assert.Fail(what + " did not happen within " + seconds + " s (intro step " + tolvApp.hud.IntroController.current?.CurrentStep + "); last log lines:\n"
                        + string.Join("\n", Log.TakeLast(60)) + "\nhistory: " + ViewUtility.GetHistoryString() + " dialog: " + Dialog.Instance?.Shown?.message
                        + " set-up page active: " + (Find<BattleStartUiController>()?.Node.ActiveInHierarchy) + " replay page active: " + (Find<BattlePlayUi>()?.Node.ActiveInHierarchy));
                Runtime.Step(1f / 60f);
            }
        }

        public void Settle(int frames = 60) => Rig.Settle(frames);

        public T? Find<T>() where T : class => Rig.Find<T>();

        public void Capture(string name) => X.Capture(Path.Combine(Shots, name));
    }

    /// <summary>
    /// The folder name carries a fresh Guid, so runs never share a fixture and what the server
    /// stores stays out of the source directory.
    /// </summary>
    private void InWindow(string name, bool newPlayer, Action<Window> test)
    {
        var fixture = Path.Combine(Path.GetTempPath(), name + "-fixture-" + Guid.NewGuid().ToString("N"));
        QuietFixture.Copy(QuietFixture.Directory, fixture);
        var log = new List<string>();
        // Messages may be raised on more than one thread, and List does not support concurrent
        // adds, hence the lock.
        Action<Engine.Core.LogEntry> listen = e => { lock (log) log.Add(e.Message); };
        Engine.Core.EngineLog.MessageLogged += listen;
        // Subscribed before the rig starts, so start-up messages are in the log as well. Disposal
        // runs in reverse: the rig closes first, still heard, and then the listener is taken off
        // the static event, which would otherwise keep it alive into later tests.
        using var unlisten = new Unsubscribe(() => Engine.Core.EngineLog.MessageLogged -= listen);
        using var rig = WindowRig.Start(name, new LocalGameServerOptions { FixtureDirectory = fixture, NewPlayer = newPlayer, Log = _ => { } }, output);
        rig.DeleteWhenDone(fixture);
        test(new Window { Rig = rig, Log = log });
    }

    [WindowFact]
    public void AnAttackIsSetUpOnTheStageAndItsStartLeadsToTheReplay() => InWindow("battle-setup-window", false, w =>
    {

        w.StepUntil(() => w.Find<tolvApp.hud.MainHUD>() is { Node.ActiveInHierarchy: true }, "the home display", 60);
        // The line-up hint was seen before: the stage shows without its dialog.
        tolvApp.hud.Tutorial.SelectUnitPageStep().Complete();
        var target = new BattleTargetModel(3, new tolvApp.models.types.NpcProfile("lobos"),
            new Dictionary<string, int> { ["trooper2"] = 5, ["gunner"] = 3 }, new Dictionary<string, int> { ["trooper2"] = 0, ["gunner"] = 2 }, "", []);
        Assert.True(BattleViewHelper.ApplyBattleStart(target, null));
        // The pattern asks for a Controller as well as an active page, because the lines after it
        // use the controller at once.
        w.StepUntil(() => w.Find<BattleStartUiController>() is { Node.ActiveInHierarchy: true, Controller: not null }, "the attack set-up page");
        var ui = w.Find<BattleStartUiController>()!;
        var start = ui.Controller!;
        w.StepUntil(() => start.battleController.AreAllUnitControllersInstantiated(BattleRole.Defender), "the opponent's figures");
        w.Settle(120);
        w.Capture("1-set-up.png");
        Assert.False(ui.StartButton.Interactable, "the start button is on with an empty line-up");

        // The town holds no assault: the bench does not offer it and the page of an empty position picks a held type.
        Assert.Null(ui.dragAndDropController.benchSlots.Single(b => b.UnitType == "assault").Data);
        // Nothing has been placed yet, so position 2 is empty and the page has to choose a type by
        // itself.
        start.OpenSelectUnitPage(2);
        w.StepUntil(() => w.Find<BattleUnitSelectPage>() is { Node.ActiveInHierarchy: true }, "the selection page of an empty position");
        var picked = w.Find<BattleUnitSelectPage>()!.SelectedUnit!.type;
        // A type missing from the town's units reads as 0 here and fails like one with a zero
        // count.
        Assert.True(Models.town!.battleUnits.GetValueOrDefault(picked) > 0, "the page picked " + picked + ", which the town holds none of");
        ViewUtility.Back();
        w.StepUntil(() => w.Find<BattleUnitSelectPage>() is not { Node.ActiveInHierarchy: true } && ui.Node.ActiveInHierarchy, "the way back to the set-up");

        ui.dragAndDropController.AssignUnitType("trooper", 0);
        ui.dragAndDropController.AssignUnitType("engineer", 1);
        w.Settle(90);
        Assert.Equal(2, start.Setup.Attacker.AssignedUnits.Count);
        // The controller and the set-up each report the number of units placed, and the two must
        // agree.
        Assert.Equal(start.GetUnitCount(), start.Setup.Attacker.GetAssignedUnitCount());
        Assert.True(ui.StartButton.Interactable);
        w.Capture("2-two-placed.png");

        // Position 1 holds the engineer at this point and the trooper stands at 0, so this puts a
        // placed type onto an occupied marker.
        ui.dragAndDropController.AssignUnitType("trooper", 1);
        w.Settle(90);
        Assert.True(start.Setup.Attacker.TryGetUnitAtPositionIndex(1, out var swapped) && swapped.type == "trooper");
        w.Capture("3-swapped.png");

        // Position 1 is occupied this time, unlike the empty position 2 opened earlier.
        start.OpenSelectUnitPage(1);
        w.StepUntil(() => w.Find<BattleUnitSelectPage>() is { Node.ActiveInHierarchy: true }, "the unit selection page");
        w.Settle(30);
        w.Capture("4-selection-page.png");
        ViewUtility.Back();
        w.StepUntil(() => w.Find<BattleUnitSelectPage>() is not { Node.ActiveInHierarchy: true } && ui.Node.ActiveInHierarchy, "the way back to the set-up");

        ui.booster.boosterButtons[0].OnClick();
        w.Settle(20);
        w.Capture("5-booster.png");
        Assert.Equal(["powerOffensive"], ui.booster.GetActiveBoosters());

        ui.OnStartBattleClick();
        // The town's stage has a replay too: the location's is the one that runs.
        w.StepUntil(() => w.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<BattlePlayController>(includeInactive: true))
            .Any(p => p.Node.ActiveInHierarchy && p.CurrentRun != null), "the replay after the start");
        // Once the replay runs, no state left in the history may carry an item that provides a
        // battle controller, as the set-up's states did.
        Assert.DoesNotContain(ViewUtility.HistoryStack, s => s.Items.Any(i => i is IBattleControllerProviderHistoryItem));
        w.Settle(120);
        w.Capture("6-replay.png");
    });

    /// <summary>
    /// Sends pointer input from outside the client, through the X server, so it takes the same path
    /// as a player's mouse. DISPLAY must name the rig's own display, or the events would go to
    /// another screen. A hang fails after 20 s; whether a press had its effect shows in the drag
    /// state the caller waits for.
    /// </summary>
    private static void Xdotool(string display, string args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        Assert.True(p.WaitForExit(20_000), "xdotool " + args + " did not finish");
    }

    /// <summary>
    /// The centre of the control's world rect, converted to the backend's coordinates, which the
    /// mouse commands are given in.
    /// </summary>
    private static System.Numerics.Vector2 OnScreen(Component c) =>
        Engine.UI.RectTransformUtility.ToBackend(c.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect.Center);

    /// <summary>
    /// The casts drop the fraction, so (412.7, 88.2) becomes "412 88", and the invariant culture
    /// keeps the digits in the form a command line needs.
    /// </summary>
    private static string At(System.Numerics.Vector2 p) => ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [WindowFact]
    public void ATypeDraggedWithTheMouseIsSeenInFlightOverAMarkerAndABlockedBoosterShakesItsClubBuff() => InWindow("battle-drag-window", false, w =>
    {
        w.StepUntil(() => w.Find<tolvApp.hud.MainHUD>() is { Node.ActiveInHierarchy: true }, "the home display", 60);
        tolvApp.hud.Tutorial.SelectUnitPageStep().Complete();
        // The club's power buff counts in this battle: it covers the power booster.
        var target = new BattleTargetModel(3, new tolvApp.models.types.NpcProfile("lobos"),
            new Dictionary<string, int> { ["trooper2"] = 5 }, new Dictionary<string, int> { ["trooper2"] = 1 }, "", [tolvApp.models.types.GroupBuff.Type.power]);
        Assert.True(BattleViewHelper.ApplyBattleStart(target, null));
        w.StepUntil(() => w.Find<BattleStartUiController>() is { Node.ActiveInHierarchy: true, Controller: not null }, "the attack set-up page");
        var ui = w.Find<BattleStartUiController>()!;
        w.StepUntil(() => ui.Controller!.battleController.AreAllUnitControllersInstantiated(BattleRole.Defender), "the opponent's figure");
        w.Settle(90);
        var dnd = ui.dragAndDropController;
        var from = OnScreen(dnd.benchSlots[0]);
        var marker = dnd.SetupSlots[1];
        var to = OnScreen(marker);

        // The pointer is put over the bench slot and given five frames there before the press, so
        // the client knows what lies under it. The drag then has to start from holding still, as
        // no move is sent until it has.
        Xdotool(w.X.Display, "mousemove " + At(from));
        w.Settle(5);
        Xdotool(w.X.Display, "mousedown 1");
        w.StepUntil(() => dnd.CurrentDrag != null, "a drag starting on the held press over the bench");
        // Moves in eighths of the way with two frames after each, so the client sees a path and
        // not one jump; at k = 8 the pointer is exactly on the marker's centre.
        for (var k = 1; k <= 8; k++)
        {
            Xdotool(w.X.Display, "mousemove " + At(System.Numerics.Vector2.Lerp(from, to, k / 8f)));
            w.Settle(2);
        }
        w.StepUntil(() => dnd.CurrentDropTarget?.target == marker, "the dragged type hovering the marker");
        w.Settle(10);
        Assert.Equal(SetupPositionDragAndDropSlot.State.Hover, marker.CurrentState);
        Assert.True(dnd.SpawnedItem is { Node.ActiveInHierarchy: true }, "the dragged picture is not drawn");
        w.Capture("13-drag-in-flight.png");
        Xdotool(w.X.Display, "mouseup 1");
        // Waits for both, since the end of the drag alone would also follow a drop that assigned
        // nothing.
        w.StepUntil(() => dnd.CurrentDrag == null && ui.Controller!.Setup.Attacker.TryGetUnitAtPositionIndex(1, out _), "the drop on the marker");

        w.Settle(30);
        w.Capture("14-dropped.png");
        Assert.Equal(SetupPositionDragAndDropSlot.State.Assigned, marker.CurrentState);
        Assert.True(marker.particleSystems[0].ParticleCount > 0, "the dropped-on marker's sparks did not start again");

        var power = ui.booster.boosterButtons.Single(b => b.Node.Name == "powerOffensive");
        Assert.False(power.button.Interactable, "the power booster is not blocked by the running club buff");
        var entry = ui.activeGroupBuffDisplay!.Entries.Single(e => e.Type == tolvApp.models.types.GroupBuff.Type.power);
        // OnClick is called directly, as the button is not interactable. The blocked tap must
        // shake the buff that blocks it and, as checked at the end, activate no booster.
        power.OnClick();
        // The shake is a short offset from rest, so the condition is any X other than 0, read on
        // each frame.
        w.StepUntil(() => entry.shakeTarget!.AnchoredPosition.X != 0, "the club buff shaking after the blocked tap", 5);
        // The frame that shows the shifted buff.
        w.Runtime.Step(1f / 60f);
        w.Capture("15-blocked-booster-shake.png");
        Assert.Empty(ui.booster.GetActiveBoosters());
    });

    [WindowFact]
    public void TheTownDefenceIsEditedAndSavedAndTheSaveButtonFollowsTheChanges() => InWindow("battle-defense-window", false, w =>
    {

        w.StepUntil(() => w.Find<tolvApp.hud.MainHUD>() is { Node.ActiveInHierarchy: true }, "the home display", 60);
        // The line-up hint was seen before: the stage shows without its dialog.
        tolvApp.hud.Tutorial.SelectUnitPageStep().Complete();
        tolvApp.hud.HeadUpDisplayController.ShowDefense();
        w.StepUntil(() => w.Find<tolvApp.battle.defense.BattleDefenseController>() is { Node.ActiveInHierarchy: true }, "the defence editor");
        var editor = w.Find<tolvApp.battle.defense.BattleDefenseController>()!;
        var page = editor.Page!;
        w.StepUntil(() => editor.battleController.AreAllUnitControllersInstantiated(BattleRole.Defender), "the defence figures");
        w.Settle(120);
        w.Capture("7-defence.png");
        // Copied into tuples before any edit, so later moves cannot change it. Types with a count
        // of 0 are left out of the comparison because they have no assigned unit.
        var stored = editor.Setup.Defender.AssignedUnits.Select(u => (u.type, u.amount, u.PositionIndex)).ToList();
        Assert.Equal(Models.town!.defenseUnits.Count(kv => kv.Value > 0), stored.Count);
        Assert.False(page.SaveButton.Interactable, "the save button is on before any change");

        var moved = stored[0];
        // This counts as a change only while the first stored type does not already stand at
        // position 4; keep that in mind when the fixture's line-up changes.
        page.DragAndDropController.AssignUnitType(moved.type, 4);
        w.Settle(60);
        Assert.True(editor.UnitsDirty);
        Assert.True(page.SaveButton.Interactable, "the save button stays off after a change");
        w.Capture("8-defence-dirty.png");
        // Putting the type back turns the button off again, so the state is judged against the
        // stored line-up and not by whether an edit was made.
        page.DragAndDropController.AssignUnitType(moved.type, moved.PositionIndex);
        w.Settle(5);
        Assert.False(page.SaveButton.Interactable, "moving back leaves the save button on");

        page.DragAndDropController.AssignUnitType(moved.type, 4);
        page.Booster.boosterButtons[0].OnClick();
        w.Settle(5);
        editor.OnSaveDefenseClick();
        // Waits on the town model, not on the editor, which shows 4 before the save as well. A
        // missing entry reads as 0, so it cannot pass for the expected 4.
        w.StepUntil(() => Models.town!.defensePositions.GetValueOrDefault(moved.type) == 4, "the saved position in the town model");
        w.Settle(30);
        Assert.False(editor.Dirty, "the editor is still dirty after the save");
        Assert.False(page.SaveButton.Interactable);
        Assert.Equal(4, editor.Setup.Defender.AssignedUnits.Single(u => u.type == moved.type).PositionIndex);
        w.Capture("9-defence-saved.png");
    });

    [WindowFact]
    public void TheFirstRunIntroAsksForOneTypeOnOnePositionAndKeepsTheStartLockedUntilThen() => InWindow("battle-intro-window", true, w =>
    {

        w.StepUntil(() => tolvApp.hud.IntroController.current is { CurrentStep: tolvApp.hud.IntroStep.Welcome }, "the intro's welcome", 60);
        var intro = tolvApp.hud.IntroController.current!;
        // The condition also plays the intro: on each frame it makes at most one move and then
        // reports whether the drag step has been reached.
        w.StepUntil(() =>
        {
            // In the pattern "and" binds tighter than "or", so it covers the steps after
            // BuildingRepair up to BattlePrepare, plus Welcome. There the guide is tapped,
            // provided the intro is waiting and the panel is up. Otherwise the driver acts, but
            // only before the drag step, so the hint is left untouched for the checks below.
            if (intro.IsWaiting && intro.CurrentStep is > tolvApp.hud.IntroStep.BuildingRepair and <= tolvApp.hud.IntroStep.BattlePrepare or tolvApp.hud.IntroStep.Welcome && IntroBattleDriver.PanelUp(intro))
                w.Rig.Tap(intro.introGuide!.content!);
            else if (intro.CurrentStep < tolvApp.hud.IntroStep.BattleDragAndDrop) IntroBattleDriver.Act(w.Rig, intro);
            return intro.CurrentStep == tolvApp.hud.IntroStep.BattleDragAndDrop;
        }, "the intro's drag step", 90);
        var ui = EmbeddedFullscreen.GetEmbeddedFullscreen<BattleStartUiController>();
        var ic = ui.introController!;
        var hand = ic.dragAndDropHint;
        w.Settle(50);
        w.Capture("10-intro-hint.png");
        Assert.True(hand.Node.ActiveInHierarchy && hand.IsRunning, "the hand gesture does not run at the drag step");
        Assert.False(ui.StartButton.Interactable, "the start is open before the drop");
        Assert.Equal(Models.con!.battleUnits.MinBy(u => u.mainLevel)!.type, ic.UnitType);

        // The next position, wrapping to 0 after the last: with 5 positions and target 4 it is 0.
        // It differs from the target as long as there is more than one position.
        var other = (ic.TargetPositionIndex + 1) % Models.con.battlePositions.Length;
        // Read before the wrong drop, so a gesture that starts anew shows as a higher count even
        // though it was running already.
        var starts = hand.Starts;
        ui.dragAndDropController.AssignUnitType(ic.UnitType, other);
        w.Settle(30);
        Assert.False(ui.StartButton.Interactable, "the start opened with the type on another position");
        Assert.True(hand.Starts > starts, "the gesture did not start again from the type's new position");
        w.Capture("11-intro-wrong-position.png");

        ui.dragAndDropController.AssignUnitType(ic.UnitType, ic.TargetPositionIndex);
        w.StepUntil(() => intro.CurrentStep == tolvApp.hud.IntroStep.BattleStartHint, "the intro going on after the right drop");
        Assert.True(ui.StartButton.Interactable);
        w.Settle(30);
        w.Capture("12-intro-start-hint.png");
        // The guide's panel is down: the start button takes the player's tap, and the intro starts the fight.
        Assert.False(intro.introGuide!.Node.ActiveInHierarchy && intro.introGuide.content!.WorldRect.Overlaps(ui.StartButton.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect),
            "the guide's panel covers the start button");
        w.Rig.Tap(ui.StartButton);
        w.StepUntil(() => intro.CurrentStep == tolvApp.hud.IntroStep.BattlePlay, "the intro going on after the tap on start", 10);
        w.StepUntil(() => w.Find<BattlePlayUi>() is { Node.ActiveInHierarchy: true }, "the replay after the start", 30);
        Assert.Equal(tolvApp.hud.IntroStep.BattlePlay, intro.CurrentStep);
        w.Settle(60);
        // Checked again 60 frames later, because the intro must stay on this step while the replay
        // is up and not run ahead.
        Assert.Equal(tolvApp.hud.IntroStep.BattlePlay, intro.CurrentStep);
        // A replay whose state has left the history stays up until its close is tapped, as a player would.
        w.StepUntil(() =>
        {
            // Close is tapped only once the current state has left the history, so a replay still
            // held there is not cut short, and only while the button can take the tap.
            if (w.Find<BattlePlayUi>() is { Node.ActiveInHierarchy: true, closeButton: { } close } && !ViewUtility.HistoryStack.Contains(ViewUtility.CurrentState) && close.IsInteractable())
                w.Rig.Tap(close);
            // At or past the report step is accepted, since the intro may go on by itself within
            // the same frame.
            return intro.CurrentStep >= tolvApp.hud.IntroStep.BattleReport;
        }, "the intro's report step after the replay", 60);
        // The player's tap and the intro both lead to the start, yet only one request may reach
        // the server.
        Assert.Equal(1, w.Rig.Server.Requests.Count(r => r.Action == "startBattle"));
    });
}

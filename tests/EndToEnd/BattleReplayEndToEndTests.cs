/*
 * Plays battles of the local server on the client's battle stage and checks how each replay
 * begins, ends and leaves the screen. A live battle starts with an undecided record; the server
 * later pushes a report that replaces it, and the replay then leads to the report window. Battles
 * shown by id are already decided and lead back home instead. The tests follow the stage through
 * the scene tree, the view history and the feedback queue, which stays paused while the stage is
 * active.
 */
using System.Text.Json.Nodes;
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>Battles the local server makes, replayed on the stage of the shipped client.</summary>
public sealed class BattleReplayEndToEndTests
{
    /// <summary>
    /// Searches inactive nodes too and then filters by ActiveInHierarchy, so the result is the
    /// first component really on screen, or null when there is none.
    /// </summary>
    private static T? Shown<T>(StartupRig rig) where T : Component
    {
        foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    /// <summary>
    /// The keys must match those of Positions, as every type sent needs a place in the line-up.
    /// </summary>
    private static readonly Dictionary<string, int> LineUp = new() { ["trooper"] = 8, ["engineer"] = 3, ["recon"] = 2 };
    private static readonly Dictionary<string, int> Positions = new() { ["trooper"] = 0, ["engineer"] = 1, ["recon"] = 2 };

    /// <summary>Starts a battle in a non-player town as the set-up would, and shows its replay.</summary>
    private static GetBattleInfo.Result StartLive(StartupRig rig)
    {
        GetBattleInfo.Result? started = null;
        // Run delivers its answer through the callback while frames are pumped, so the captured
        // variable doubles as the sign that it has arrived.
        new StartBattle(new ActionButton(), 3, LineUp, Positions, [], -1, 0).Run(r => started = r);
        rig.PumpUntil(() => started != null, "the startBattle answer");
        // Must succeed before anyone waits for the replay; otherwise the wait would time out
        // without showing that the stage was never opened.
        Assert.True(BattleViewHelper.ApplyBattlePlay(started!));
        return started!;
    }

    private static BattlePlayController WaitForReplay(StartupRig rig)
    {
        BattlePlayController? play = null;
        // The component can be on screen before its replay runs, so the wait also asks for a
        // CurrentRun.
        rig.PumpUntil(() => (play = Shown<BattlePlayController>(rig)) is { CurrentRun: not null }, "the replay's start");
        return play!;
    }

    [Fact]
    public void A_started_live_battle_replays_takes_the_pushed_report_and_ends_in_the_report_leaving_the_history_and_releasing_the_feedback_queue()
    {
        // One second of battle makes the server send its report soon, while the replay is still on
        // the stage.
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1), FixtureEdits.WithoutRecruitment);
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var started = StartLive(rig);
        Assert.Equal(GetBattleInfo.Party.none, started.winner);
        Assert.Contains(Models.map!.activeBattles.Values, b => b.battleID == started.battleID);

        var play = WaitForReplay(rig);
        var stage = play.BattleController;
        Assert.True(Feedback.instance!.IsFeedbackPaused(), "the active stage does not block the feedback queue");
        // Keeps the exact state object, to show later that it was left out of the history; Single
        // also fails if the stage was entered twice.
        var state = ViewUtility.CurrentState.Items.OfType<GenericTownController.BattlePlayState>().Single();
        rig.PumpUntil(() => stage.AreAllUnitControllersInstantiated(BattleRole.Attacker) && stage.AreAllUnitControllersInstantiated(BattleRole.Defender),
            "the figures of both line-ups");
        // Positioned units are counted by type: the line-up has 8 + 3 + 2 = 13 units but three
        // entries.
        Assert.Equal(3, stage.PositionedUnits[BattleRole.Attacker].Count);
        Assert.NotEmpty(stage.PositionedUnits[BattleRole.Defender]);
        // The own side's figures carry the club's emblem on their patches; the plates show both owners' logos.
        var emblem = GroupImageTextureRegistry.CacheEntries[Models.group!.image!.Value].texture.Texture;
        // Textures are compared by Id, which shows that the patch uses the very texture cached for
        // the club's emblem.
        Assert.All(stage.PositionedUnits[BattleRole.Attacker], u =>
            Assert.Equal(emblem.Id, u.meshRenderer!.Materials.Single(m => m.Name == UnitController.GroupPatchMaterial).GetTexture("_background").Id));
        var ui = Shown<BattlePlayUi>(rig)!;
        rig.PumpUntil(() => LogoShown.Of(ui.OwnNamePlate.logo) == "avatar+link", "the own avatar on the own plate");
        Assert.Equal("npc", LogoShown.Of(ui.OpponentNamePlate.logo));

        // The list is taken while the stage is up. It holds the models themselves, so their
        // amounts can be read after the replay has reduced them.
        var defenders = stage.PositionedUnits[BattleRole.Defender].Select(u => u.model!).ToList();
        rig.PumpUntil(() => play.Record!.winner != GetBattleInfo.Party.none, "the battle report event replacing the live record", 30);
        Assert.DoesNotContain(ViewUtility.HistoryStack, s => s.Contains(state));

        tolvApp.battle.reports.BattleReport? report = null;
        rig.PumpUntil(() => (report = Shown<tolvApp.battle.reports.BattleReport>(rig)) != null, "the end of the replay in the report", 60);
        Assert.Equal(started.battleID, report!.Record!.battleID);
        Assert.True(report.ShowsOpenAnimation);
        var final = play.Record!.battle!.defender!;
        // Shots may take a model's amount below zero, while the record ends at zero: an amount of
        // -2 counts as 0 here.
        Assert.All(defenders, m => Assert.Equal(final.endUnits[m.type], Math.Max(0, m.amount)));
        report.continueButton!.OnClick.Invoke();
        rig.PumpUntil(() => rig.HomeShown, "the way back home after the report", 10);
        Assert.False(stage.Node.ActiveInHierarchy);
        Assert.False(Feedback.instance!.IsFeedbackPaused(), "the stage still blocks the feedback queue after it left");
        // The pushed report waited in the queue while the stage held it; the replay showed it, so it is no longer waiting.
        Assert.DoesNotContain(Feedback.instance!.Waiting.Append(Feedback.instance.Showing), w => w.StartsWith("BattleReportEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void A_live_battle_whose_report_never_comes_shows_the_timeout_in_the_end_wait_and_goes_back()
    {
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1), FixtureEdits.WithoutRecruitment);
        // With no report the live record keeps the winner none, so the replay reaches its end wait
        // and has to give up by itself.
        h.Server.Battles.WithholdReports = true;
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        StartLive(rig);
        WaitForReplay(rig);
        rig.PumpUntil(() => rig.DialogShown != null, "the timeout dialog", 60);
        Assert.Equal(Localization.Text("battleTimedOut"), rig.DialogShown!.message);
        Dialog.Instance!.btn1!.OnClick.Invoke();
        rig.PumpUntil(() => rig.HomeShown, "the way back home after the timeout", 10);
    }

    [Fact]
    public void A_finished_fixture_battle_replays_from_its_id_and_goes_back_and_the_close_button_leaves_at_once()
    {
        using var h = LocalServerScope.Start(editModels: FixtureEdits.WithoutRecruitment);
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();

        BattleViewHelper.ShowBattlePlay(40);
        var play = WaitForReplay(rig);
        Assert.False(play.IsLiveBattle);
        // A decided battle has no report to wait for, so its state carries no Watcher; the replay
        // also goes home without opening a report window.
        Assert.DoesNotContain(ViewUtility.CurrentState.Items.OfType<GenericTownController.BattlePlayState>(), s => s.Watcher != null);
        rig.PumpUntil(() => rig.HomeShown, "the way back home at the replay's end", 60);
        Assert.Null(Shown<tolvApp.battle.reports.BattleReport>(rig));

        BattleViewHelper.ShowBattlePlay(40);
        WaitForReplay(rig);
        // A second and a half into the replay it is still running, so the return home comes from
        // the button and not from the end. The limit of 5 seconds is far below the 60 allowed for
        // a full replay.
        rig.Advance(1.5);
        Shown<BattlePlayUi>(rig)!.closeButton.OnClick.Invoke();
        rig.PumpUntil(() => rig.HomeShown, "the way back home after the close button", 5);

        BattleViewHelper.ShowBattlePlay(41);
        WaitForReplay(rig);
        rig.Advance(1.5);
        // The key stays down for one whole frame before it is released, so that the frame's input
        // handling can see it.
        rig.Backend.Input.PressKey(Engine.Backends.Key.Escape);
        rig.Step();
        rig.Backend.Input.ReleaseKey(Engine.Backends.Key.Escape);
        rig.PumpUntil(() => rig.HomeShown, "the way back home after the back key", 5);
    }

    [Fact]
    public void A_record_of_a_sector_no_location_takes_shows_the_general_error_and_pushes_no_state()
    {
        using var h = LocalServerScope.Start(editModels: FixtureEdits.WithoutRecruitment);
        // Just enough of a record to be answered by the server; sector 13 is the part the client
        // cannot place on a stage.
        var odd = new JsonObject { ["battleID"] = 4242, ["sectorID"] = 13, ["winner"] = 1, ["dtEnd"] = "2020-01-01T00:00:00Z" };
        h.Server.Battles.Put(4242, odd);
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var before = ViewUtility.HistoryStack.Count;
        BattleViewHelper.ShowBattlePlay(4242);
        rig.PumpUntil(() => rig.DialogShown != null, "the general error dialog");
        Assert.Equal(Localization.Text("errServerGeneral"), rig.DialogShown!.message);
        // An unchanged history depth shows that the failure came before any state was pushed, so
        // going back still leads where it did.
        Assert.Equal(before, ViewUtility.HistoryStack.Count);
        Assert.True(rig.Logged("battle of sector 13 cannot be shown"));
    }
}

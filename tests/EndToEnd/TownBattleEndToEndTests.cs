/*
 * Plays one duel through the real client and a local server, from the home screen into the replay
 * and back. The test starts the battle by its action, hands the answer to BattleViewHelper, and
 * pumps the client until the replay runs on the town's own battle controller. It then checks what
 * the replay hides or blocks, leaves through the report's button and checks that the same things
 * are restored.
 */
using Engine.Core;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.town;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>Duels and revenges replayed on the stage beside the player's own town in the shipped client.</summary>
public sealed class TownBattleEndToEndTests
{
    [Fact]
    public void A_live_duel_replays_on_the_own_towns_stage_without_the_home_buttons_and_home_gives_the_live_town_back()
    {
        // Live battles are cut to one second so that the replay ends well within the limit of 60
        // given to the wait for its report.
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // The footer and quit nodes are kept from here and checked three times. Seeing them shown
        // first is what makes the later hidden checks prove a change.
        var buttons = rig.Find<MainHUD>()?.build?.Node;
        Assert.True(buttons is { ActiveInHierarchy: true }, "the home display's footer is not shown at home");
        var quit = rig.Find<tolvApp.app.scene.GameController>()?.exitAppButton?.Node;
        Assert.True(quit is { ActiveInHierarchy: true }, "the quit button is not shown at home");

        GetBattleInfo.Result? started = null;
        new StartBattle(new ActionButton(), 500, new Dictionary<string, int> { ["trooper"] = 6 }, new Dictionary<string, int> { ["trooper"] = 0 }, [], -1, 0).Run(r => started = r);
        // The answer arrives through the callback given to Run, so the client has to be pumped
        // until it is set.
        rig.PumpUntil(() => started != null, "the duel's startBattle answer");
        Assert.True(BattleViewHelper.ApplyBattlePlay(started!));

        BattlePlayController? play = null;
        // The controller alone is not enough: CurrentRun must be set too, or the checks below
        // could look at a stage whose replay has not begun.
        rig.PumpUntil(() => (play = rig.Find<BattlePlayController>()) is { CurrentRun: not null }, "the duel's replay start");
        var town = rig.Find<TownController>()!;
        Assert.Same(town.battleController, play!.BattleController);
        Assert.True(town.IsVisitMode, "the town behind a duel is not the frozen copy");
        Assert.Single(ViewUtility.CurrentState.Items.OfType<TownController.BattlePlayState>(), s => s.Watcher != null);
        Assert.True(Feedback.instance!.IsFeedbackPaused(), "the town stage does not block the feedback queue");
        Assert.False(buttons!.ActiveInHierarchy, "the footer draws over the replay");
        Assert.False(quit!.ActiveInHierarchy, "the quit button draws over the replay");

        tolvApp.battle.reports.BattleReport? report = null;
        rig.PumpUntil(() => (report = rig.Find<tolvApp.battle.reports.BattleReport>()) != null, "the end of the duel's replay in its report", 60);
        report!.continueButton!.OnClick.Invoke();
        // Waits for both the home screen and the stage's node going inactive, since the checks
        // that follow describe the state after the two have happened.
        rig.PumpUntil(() => rig.HomeShown && !town.battleController!.Node.ActiveSelf, "the way back home after the duel's report", 10);
        Assert.False(town.IsVisitMode, "the own town stays frozen after the duel");
        // Units left on the stage would mean the duel was not cleared away, even with its node
        // hidden.
        Assert.Empty(town.battleController!.PositionedUnits.SelectMany(p => p.Value));
        Assert.True(buttons.ActiveInHierarchy, "the footer does not come back at home");
        Assert.True(quit.ActiveInHierarchy, "the quit button does not come back at home");
        Assert.False(Feedback.instance!.IsFeedbackPaused(), "the town stage still blocks the feedback queue at home");
    }
}

/*
 * Walks one client session through three screens in a fixed order, each stage starting from the
 * state the last one left. A stage triggers something, steps the rig until the scene shows the
 * result, settles for some frames and then captures and asserts. The display and its button node
 * found at home are kept in locals and checked again during and after the duel. The socket is
 * closed last, while the rig still exists to step the client.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.town;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.hud;

/// <summary>
/// The real client against the local server: the display's buttons at home, a duel replayed on the stage beside
/// the own town without the home buttons over it, and the own club page with its quests. Screenshots go to
/// this run's screenshot folder under "home-finish-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class HomeFinishWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void TheHomeButtonsADuelOnTheTownStageAndTheClubQuestsShow()
    {
        using var rig = WindowRig.Start("home-finish-window", server: new LocalGameServerOptions
        {
            FixtureDirectory = QuietFixture.Directory, LiveBattleLength = TimeSpan.FromSeconds(4), Log = _ => { },
        }, output: output);

        // Declared outside the wait because the lambda assigns it on each poll, and the wait for
        // home after the report reads it again.
        var hud = (MainHUD?)null;
        rig.StepUntil(() => (hud = rig.Find<MainHUD>()) is { Node.ActiveInHierarchy: true } && !Feedback.instance!.IsFeedbackPaused(), "the display at home", 60);
        var buttons = hud!.build!.Node;
        rig.Settle(60);
        rig.X.Capture(Path.Combine(rig.Shots, "1-home-buttons.png"));
        Assert.True(rig.Find<ChatButton>()!.Node.ActiveInHierarchy, "the chat button is not on the display");
        Assert.True(rig.Find<RankBar>()!.Node.ActiveInHierarchy, "the rank bar is not on the display");

        // The answer arrives through the callback given to Run, so null means it has not come yet
        // and the wait below polls for that.
        GetBattleInfo.Result? started = null;
        new StartBattle(new ActionButton(), 500, new Dictionary<string, int> { ["trooper"] = 6, ["engineer"] = 2 },
            new Dictionary<string, int> { ["trooper"] = 0, ["engineer"] = 1 }, [], -1, 0).Run(r => started = r);
        rig.StepUntil(() => started != null, "the duel's startBattle answer");
        Assert.True(BattleViewHelper.ApplyBattlePlay(started!));
        var town = rig.Find<TownController>()!;
        var stage = town.battleController!;
        // A current run alone is not enough: both sides' figures must exist too, or the picture
        // could be taken of a half-filled stage.
        rig.StepUntil(() => stage.BattlePlayController.CurrentRun != null && stage.AreAllUnitControllersInstantiated(BattleRole.Defender)
            && stage.AreAllUnitControllersInstantiated(BattleRole.Attacker), "the duel's figures on the town stage");
        rig.Settle(150);
        rig.X.Capture(Path.Combine(rig.Shots, "2-duel-on-town-stage.png"));
        // This is the node taken at home, and ActiveInHierarchy also turns false when a parent is
        // hidden.
        Assert.False(buttons.ActiveInHierarchy, "the footer draws over the duel's replay");
        Assert.True(town.IsVisitMode, "the own town is not frozen behind the duel");

        // The report follows the replay, so this wait gets a larger limit than the others.
        rig.StepUntil(() => rig.Find<tolvApp.battle.reports.BattleReport>() is { Node.ActiveInHierarchy: true }, "the duel's report", 240);
        rig.Find<tolvApp.battle.reports.BattleReport>()!.continueButton!.OnClick.Invoke();
        rig.StepUntil(() => hud.Node.ActiveInHierarchy, "home after the duel's report");

        HudPorts.Current.OpenClub();
        // An active page can still be empty, so at least one quest entry must be active as well.
        rig.StepUntil(() => rig.Find<tolvApp.clubs.economy.GroupQuestsPreview>() is { Node.ActiveInHierarchy: true } p && p.questEntryContainer!.Children.Any(c => c.ActiveSelf),
            "the own club page with its quests");
        rig.Settle(40);
        rig.X.Capture(Path.Combine(rig.Shots, "3-club-quests.png"));

        WebSocketConnection.Disconnect();
        rig.StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
    }
}

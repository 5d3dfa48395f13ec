/*
 * Walks the club-economy pages in one real window, in the order a player could open them, while a
 * local server supplies the data. Nothing moves unless the test steps the runtime: StepUntil steps
 * until a condition holds or its time is up, and Shot steps a few frames and then saves a picture.
 * Shown finds the page or control that is visible now, so each part waits on it before reading
 * values. The parts share one session and run in sequence, and each closes its pages with Back
 * before the next one opens.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.clubs.economy;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.clubs.economy;

/// <summary>
/// The club-economy pages of the shipped client in a real window against the local server: training, levels,
/// bank, a payout and the quests. Screenshots go to this run's screenshot folder under "economy-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class EconomyWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each channel is compared on its own: at tolerance 14, an expected 200 accepts 186 to 214.
    /// Byte differences are computed as int, so they cannot wrap around.
    /// </summary>
    private static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance = 14) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    /// <summary>
    /// Searches inactive nodes too but returns only a component whose node is active in the
    /// hierarchy; null means not visible yet, which the waiting conditions rely on.
    /// </summary>
    private static T? Shown<T>(Runtime runtime) where T : Component
    {
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    [WindowFact]
    public void Training_levels_bank_payout_and_quests_draw()
    {
        using var rig = WindowRig.Start("economy-window", output: output);
        var errors = new List<string>();
        // Keeps warnings and worse only to explain a timeout; they do not fail the test by
        // themselves. The lock guards the list against messages logged from other threads.
        var listen = Client.Tests.TestSupport.RunLog.Own(e => { lock (errors) if (e.Level >= LogSeverity.Warning) errors.Add(e.Message + " " + e.Exception?.Message); });
        EngineLog.MessageLogged += listen;
        // The event is static and would keep the handler after the test, so the same delegate
        // instance is removed on leaving, also after a failure.
        using var unlisten = new Unsubscribe(() => EngineLog.MessageLogged -= listen);
        void StepUntil(Func<bool> done, string what, double seconds = 20)
        {
            // The deadline runs on the wall clock while each step advances the game by 1/60 s, so
            // a slow machine gets fewer steps before it fails.
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                // The picture has to be taken before Assert.Fail, which throws and ends the test.
                if (DateTime.UtcNow > deadline) rig.X.Capture(Path.Combine(rig.Shots, "failed.png"));
                if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s; log: " + string.Join(" | ", errors.TakeLast(8)));
                rig.Runtime.Step(1f / 60f);
            }
        }
        Screenshot Shot(string name)
        {
            // Twelve steps of 1/60 s give the page 0.2 s of game time to settle before the
            // capture.
            for (var i = 0; i < 12; i++) rig.Runtime.Step(1f / 60f);
            return rig.X.Capture(Path.Combine(rig.Shots, name + ".png"));
        }
        void Expect(Screenshot shot, string name, int px, int py, Engine.Color colour, int tolerance = 14) =>
            Assert.True(Near((colour.R, colour.G, colour.B), shot[px, py], tolerance), $"{name}: {shot[px, py]} at ({px}, {py}), expected {colour}");

        StepUntil(() => rig.Runtime.Scenes.LoadedScenes.Any(s => s.FindComponent<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true }), "the home view");

        // The login brings the club's models.
        StepUntil(() => Models.group is { groupID: 77 } && Models.groupQuest != null && Models.groupBank != null, "the club's models");

        // Levels: the rewards tab lists the levels still to reach first.
        ViewUtility.ApplyState(new FullscreenItem<GroupLevelPage>(), TransitionFlags.None);
        StepUntil(() => Shown<GroupLevelPage>(rig.Runtime) != null, "the level window");
        StepUntil(() => Shown<GroupLevelRewardScroller>(rig.Runtime) is { Data.Length: > 0 }, "the level list: " + Models.con?.groupLevels.Count + " levels, club " + Models.group?.groupID + " at " + Models.group?.level);
        var rows = Shown<GroupLevelRewardScroller>(rig.Runtime)!.Data;
        // The order fits a club at level 2: levels 3 to 8 are still to reach and come first, then
        // the reached 1 and 2.
        Assert.Equal([3, 4, 5, 6, 7, 8, 1, 2], rows.Select(r => r.GroupLevel.level));
        Shot("1-levels");

        // Training: two points placed on defence; the hint counts down.
        var page = Shown<GroupLevelPage>(rig.Runtime)!;
        page.Show(GroupLevelPage.SettingsSubPageType.Training);
        StepUntil(() => Shown<GroupTrainingController>(rig.Runtime) is { MaxPoints: > 0 }, "the training tab");
        var training = Shown<GroupTrainingController>(rig.Runtime)!;
        Assert.Equal(GroupTrainingController.ButtonState.Reset, training.State);
        var defense = training.stats.First(s => s.StatKey == "defense");
        defense.plusButton!.Press();
        defense.plusButton.Press();
        // Pending points turn the button from Reset to Save. It is not pressed here, so this test
        // never asks the server to store them.
        Assert.Equal(GroupTrainingController.ButtonState.Save, training.State);
        var shot = Shot("2-training");
        // Reads one pixel inside the button, so a change of layout or window size can break this
        // check. The tolerance is 30 instead of the usual 14.
        Expect(shot, "the save button", 1040, 648, Colors.MidGreen, 30);
        ViewUtility.Back();

        // Bank: member rows sorted by pay-in, then by rank.
        ViewUtility.ApplyState(new FullscreenItem<GroupBankPage>(), TransitionFlags.None);
        // Waits for a balance as well as for the rows, because rows that all hold zero would pass
        // the order check below without proving anything.
        StepUntil(() => Shown<GroupBankPage>(rig.Runtime) is { } b && b.Rows.Count >= 8 && b.Rows.Values.Any(r => r.PayInAmount > 0), "the bank's members with balances");
        var bank = Shown<GroupBankPage>(rig.Runtime)!;
        var payIns = bank.OrderedRows.Select(r => r.PayInAmount).ToArray();
        // Only the amounts are compared, so members with equal pay-ins may stand in either order.
        Assert.Equal(payIns.OrderByDescending(v => v), payIns);
        Shot("3-bank-payin");
        bank.rankSortButton!.Press();
        Shot("4-bank-rank");

        // Payout: the member's history, the slider capped by the daily limit.
        var mara = bank.Rows[1002];
        mara.payoutButton!.Press();
        StepUntil(() => Shown<GroupMemberBankPage>(rig.Runtime) is { } p && p.scroller!.BalanceData.Count > 0, "the payout history");
        var payout = Shown<GroupMemberBankPage>(rig.Runtime)!;
        // The slider stops at 2000, the figure the payout rule gives when nothing of a 2000 limit
        // is used and the bank holds enough.
        Assert.Equal(2000, payout.amountSlider!.MaxValue);
        Shot("5-payout");
        // The payout page was opened from the bank page, so leaving both takes two steps back.
        ViewUtility.Back();
        ViewUtility.Back();

        // Quests: the default mode, then priority and reroll.
        ViewUtility.ApplyState(new FullscreenItem<GroupQuestsPage>(), TransitionFlags.None);
        StepUntil(() => Shown<GroupQuestsPage>(rig.Runtime) is { } q && q.Rows.Count() == 3, "the quest rows");
        var quests = Shown<GroupQuestsPage>(rig.Runtime)!;
        Shot("6-quests");
        quests.OnViewButtonClick(GroupQuestsPage.ViewType.EditPriority);
        Shot("7-quests-priority");
        quests.OnViewButtonClick(GroupQuestsPage.ViewType.EditReroll);
        Shot("8-quests-reroll");

        // The runtime keeps stepping until the socket is gone, so the connection is closed before
        // the rig is disposed at the end of the method.
        WebSocketConnection.Disconnect();
        StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
    }
}

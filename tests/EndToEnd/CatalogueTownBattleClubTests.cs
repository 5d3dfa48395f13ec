/*
 * Plays one long scripted session against a local server, with one entry in Sends for each
 * request. Sends pairs a name and an expected outcome with a delayed call that builds and runs the
 * action. The test logs a client rig in, adds the map and club models that some actions read, and
 * lets SendAll work through the list in order. The entries share one world, so moving, adding or
 * removing one can change the outcome of those after it.
 */
using LocalServer;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;

namespace EndToEnd;

/// <summary>
/// Every town, battle and club request sent once by a real client to the local server over the fixture world:
/// each ends in its success or its error handler, never in silence, and the success the world allows.
/// </summary>
public sealed class CatalogueTownBattleClubTests
{
    private static readonly Dictionary<string, int> Troopers = new() { ["trooper"] = 5 };
    private static readonly Dictionary<string, int> Front = new() { ["trooper"] = 0 };

    /// <summary>
    /// Names for the Succeeds flag, so that each entry reads as its expected outcome.
    /// </summary>
    private const bool Ok = true, Refused = false;

    /// <summary>In the order sent: later ones rely on what earlier ones changed (the club is dissolved last).</summary>
    private static IEnumerable<(string Name, bool Succeeds, Func<Action<Action<string>, Action<Exception>>> Send)> Sends()
    {
        // Turns an action of any result type into one common delegate, so that all entries fit in
        // a single list. The success handler passes on only the name of the result's type, which
        // ends up in the outcome text.
        static Func<Action<Action<string>, Action<Exception>>> S<T>(Func<AbstractAction<T>> make) where T : AResult, new() =>
            () =>
            {
                // The action is built here, when its turn comes, and not when the list is made.
                // SendAll lists all entries before sending the first, so an argument such as
                // Models.map!.transports["jewel"] would otherwise be read before the earlier
                // requests had changed it.
                var action = make();
                return (ok, fail) => action.Run(r => ok(r.GetType().Name), fail);
            };

        // One button serves all actions that take one.
        var b = new ActionButton();
        yield return ("buyAndStartBuilding", Ok, S(() => new BuyAndStartBuilding(b, Models.town!.buildings["gym"], 4)));
        yield return ("upgradeBuilding", Ok, S(() => new UpgradeBuilding(b, Models.town!.buildings["church"])));
        yield return ("finishNext", Ok, S(() => new FinishNext(b, 11)));
        yield return ("recruitUnits", Ok, S(() => new RecruitUnits(b, UnitClass.BATTLE, 2)));
        yield return ("buyAndStartUnits", Ok, S(() => new BuyAndStartUnits(b, UnitClass.DEFENSE, 1, 3)));
        yield return ("buyAndFinishUnits", Ok, S(() => new BuyAndFinishUnits(b, UnitClass.BATTLE, 1, 3)));
        yield return ("setTraining", Ok, S(() => new SetTraining(b, new Dictionary<string, Town.UnitTraining> { ["trooper"] = new(2, 1, 0) })));
        yield return ("buyTrainingReset", Ok, S(() => new BuyTrainingReset(b, "power")));
        yield return ("buyAndStartTrainingReset", Ok, S(() => new BuyAndStartTrainingReset(b, "all", 9)));
        // The player owns the fixture's only decoration already.
        yield return ("buyTownDecoration", Refused, S(() => new BuyTownDecoration(b, 1)));
        yield return ("buyAndStartTownDecoration", Refused, S(() => new BuyAndStartTownDecoration(b, 1, 2)));
        // Switched off first, so that the activation after it has a real change to make.
        yield return ("deactivateTownDecoration", Ok, S(() => new DeactivateTownDecoration(b, 1)));
        yield return ("activateTownDecoration", Ok, S(() => new ActivateTownDecoration(b, 1)));
        // The reset of all training above spent the town's money: a ware is then bought only with coins.
        yield return ("buyDecorationWare", Refused, S(() => new BuyDecorationWare(b, 1002, 1, "money")));
        // Same ware and same "money" argument as the refused purchase above, but this request is
        // expected to go through.
        yield return ("buyAndStartDecorationWare", Ok, S(() => new BuyAndStartDecorationWare(b, 1002, 1, "money")));
        yield return ("transferDecorationWares", Ok, S(() => new TransferDecorationWares(2)));
        yield return ("getVisitors", Ok, S(() => new GetVisitors(1)));
        yield return ("transferWares", Ok, S(() => new TransferWares(b, "jewelProduction")));
        yield return ("transferAllWares", Ok, S(() => new TransferAllWares(true)));
        yield return ("transferPartnerWares", Ok, S(() => new TransferPartnerWares(b, "dealer")));
        yield return ("sellTradeWare", Ok, S(() => new SellTradeWare(b, "jewel")));
        yield return ("markRightHandWaresRead", Ok, S(() => new MarkRightHandWaresRead()));
        // The jewel transport under way is finished, unloaded and sent again; the car outpost is still locked.
        yield return ("finishTransport", Ok, S(() => new FinishTransport(b, Models.map!.transports["jewel"], 2)));
        yield return ("unloadTransport", Ok, S(() => new UnloadTransport(b, "jewel")));
        yield return ("startTransport", Ok, S(() => new StartTransport(b, "jewel")));
        yield return ("getTransports", Ok, S(() => new GetTransports()));
        // Finishing the dealer's running mission leaves none to start or claim.
        yield return ("finishPartnerMission", Ok, S(() => new FinishPartnerMission(b, "dealer", 5)));
        yield return ("startPartnerMission", Refused, S(() => new StartPartnerMission(b, "dealer")));
        yield return ("completePartnerMission", Refused, S(() => new CompletePartnerMission(b, "dealer")));
        yield return ("robPartnerSavings", Ok, S(() => new RobPartnerSavings(b, "dealer")));
        yield return ("setPartnerProtectionLevel", Ok, S(() => new SetPartnerProtectionLevel(b, "dealer", 1)));
        yield return ("skipPartnerCooldown", Ok, S(() => new SkipPartnerCooldown(b, "dealer", 3)));

        yield return ("startBattle", Ok, S(() => new StartBattle(b, 3, Troopers, Front, null, -1, 0)));
        yield return ("setTownDefense", Ok, S(() => new SetTownDefense(b, new Dictionary<string, int> { ["trooper2"] = 3 }, Front, ["wall"])));
        yield return ("getBattleInfo", Ok, S(() => new GetBattleInfo(41)));
        yield return ("getBattles", Ok, S(() => new GetBattles()));
        yield return ("markBattlesRead", Ok, S(() => new MarkBattlesRead()));
        yield return ("getPossibleRevenges", Ok, S(() => new GetPossibleRevenges()));
        yield return ("getRevengeOpponent", Ok, S(() => new GetRevengeOpponent(39)));
        yield return ("getDuelOpponent", Ok, S(() => new GetDuelOpponent(b)));
        yield return ("changeDuelOpponent", Ok, S(() => new ChangeDuelOpponent(b)));
        yield return ("changeDuelOpponentWithToken", Ok, S(() => new ChangeDuelOpponentWithToken(b)));

        // Sent while the player still has the fixture's club, which the requests after it go on to
        // use.
        yield return ("createGroup", Refused, S(() => new CreateGroup(b, "Second Club", "", "1.2.3.4.5")));
        yield return ("modifyGroup", Ok, S(() => new ModifyGroup(b, "profileText", "Ride on")));
        yield return ("getGroup", Ok, S(() => new GetGroup(77)));
        yield return ("searchGroups", Ok, S(() => new SearchGroups(b, "crow", 0)));
        // The application to club 88 has to exist before the next request can cancel it.
        yield return ("addApplication", Ok, S(() => new AddApplication(b, 88, "hello")));
        yield return ("cancelApplication", Ok, S(() => new CancelApplication(b, 88)));
        // Player 1003 runs through the next entries: taken in here, then no longer an applicant to
        // reject, then given a rank, then removed. Moving one of these breaks the others.
        yield return ("addMember", Ok, S(() => new AddMember(b, 1003)));
        // The only applicant was just taken in.
        yield return ("rejectApplication", Refused, S(() => new RejectApplication(b, 1003)));
        yield return ("markApplicationsRead", Ok, S(() => new MarkApplicationsRead()));
        yield return ("changeMemberRank", Ok, S(() => new ChangeMemberRank(b, 1003, 5)));
        yield return ("removeMember", Ok, S(() => new RemoveMember(b, 1003)));
        yield return ("setMemberTaxLevel", Ok, S(() => new SetMemberTaxLevel(b, 2)));
        yield return ("getMemberBalances", Ok, S(() => new GetMemberBalances(GetMemberBalances.GetMemberBalancesType.DurationTotal)));
        yield return ("getMemberPayoutBalances", Ok, S(() => new GetMemberPayoutBalances(1002, 10, 0)));
        yield return ("payoutMember", Ok, S(() => new PayoutMember(b, 1002, 100)));
        // Training is set before the reset, so that there is something to reset.
        yield return ("setGroupTraining", Ok, S(() => new SetGroupTraining(b, new Dictionary<string, int> { ["power"] = 1 })));
        yield return ("buyGroupTrainingReset", Ok, S(() => new BuyGroupTrainingReset(b)));
        yield return ("claimGroupQuest", Ok, S(() => new ClaimGroupQuest(b, 3)));
        yield return ("prioritizeGroupQuest", Ok, S(() => new PrioritizeGroupQuest(b, 1)));
        yield return ("rerollGroupQuest", Ok, S(() => new RerollGroupQuest(b, 1)));
        yield return ("refreshGroupQuests", Ok, S(() => new RefreshGroupQuests()));
        // The club starts out registered for the war, so it is taken off first and the
        // registration that follows can succeed.
        yield return ("unregisterFromGroupWar", Ok, S(() => new UnregisterFromGroupWar(b)));
        yield return ("registerForGroupWar", Ok, S(() => new RegisterForGroupWar(b)));
        yield return ("getGroupWars", Ok, S(() => new GetGroupWars()));
        yield return ("getGroupWarInfo", Ok, S(() => new GetGroupWarInfo(5)));
        yield return ("getGroupWarBattles", Ok, S(() => new GetGroupWarBattles()));
        yield return ("getRanking", Ok, S(() => new GetRanking(Ranking.Battle, 0)));
        yield return ("getRankingHappening", Ok, S(() => new GetRankingHappening(Ranking.GroupHappening, 2, 0)));
        yield return ("getRankingHof", Ok, S(() => new GetRankingHof(Ranking.Hof, 0, 1)));
        yield return ("getRankingSurvival", Ok, S(() => new GetRankingSurvival(GetRankingSurvival.Mode.hub, 0)));
        // The club requests above need the club to exist, so it is deleted only after all of them.
        yield return ("deleteGroup", Ok, S(() => new DeleteGroup(b)));
        // Nothing left to leave.
        yield return ("leaveGroup", Refused, S(() => new LeaveGroup(b)));
    }

    [Fact]
    public void EachRequestEndsInAHandlerWithTheOutcomeTheWorldAllows()
    {
        using var h = LocalServerScope.Start();
        // Declared after the server, so it is disposed first, while the server is still running.
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        // The club and map pages would have asked for these; here they are taken from the server's world.
        var world = System.IO.File.ReadAllText(System.IO.Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json"));
        var all = JsonHelper.DeserializeWithBinder<ModelBatch>(world, Binder.DEFAULT)!;
        // The batch carries only the map and the club out of the fixture file, not its other
        // models. Without them, entries that read Models.map, such as finishTransport, would have
        // nothing to build their action from.
        Models.TakeOver(new ModelBatch { map = all.map, group = all.group });
        Models.FireUpdated();
        // Reset once the models are in place and again in the finally block, which runs even when
        // a request fails, so that no unit classes carry over between this test and others in the
        // same process.
        UnitClass.ResetForTests();
        try
        {
            SendAll(rig);
        }
        finally
        {
            UnitClass.ResetForTests();
        }
    }

    private static void SendAll(ClientRig rig)
    {

        var outcomes = new List<string>();
        // Listing the entries builds no action yet; it gives the totals needed for the counts at
        // the end.
        var sends = Sends().ToList();
        foreach (var (name, succeeds, send) in sends)
        {
            string? outcome = null;
            send()(r => outcome = "ok " + r, e => outcome = "error " + e.Message);
            // The wait ends when either handler sets the outcome. A request that calls neither
            // fails here under its own name.
            rig.PumpUntil(() => outcome != null, name + " to end in a handler");
            outcomes.Add(name + ": " + outcome);
            // Checked after each request, so the test stops at the first surprise and not at a
            // later request that suffers from it. A refusal must carry the server's feedback
            // status; another kind of error does not pass as one. The login count in the message
            // shows whether the client had to log in again on the way.
            Assert.True(outcome!.StartsWith(succeeds ? "ok " : "error response error - statusCode ERROR_FEEDBACK", StringComparison.Ordinal),
                name + " ended with " + outcome + " (after " + rig.LoginCount + " login(s))");
        }

        Assert.Equal(sends.Count, outcomes.Count);
        // Each refusal shows the server's message; nothing else shows a dialog.
        Assert.Equal(sends.Count(s => !s.Succeeds), rig.Dialogs.Count);
        // Catches an answer the client logged as unreadable even though its request still ended in
        // the expected handler.
        Assert.DoesNotContain(rig.Log, e => e.Message.StartsWith("json error", StringComparison.Ordinal));
    }
}

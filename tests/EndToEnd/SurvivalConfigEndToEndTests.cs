/*
 * Checks what the client makes of the constants' Survival section: a valid one gives a run the
 * day's seed, map and affixes, and one without waves makes Survival unavailable while other
 * requests still work. Each test opens its own local server, logs a client in and pumps it until
 * the static Models hold the constants, since BeginBattle takes its section from there. Send turns
 * the callback-style actions into plain calls that return their answer.
 */
using System.Text.Json.Nodes;
using LocalServer;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.run;

namespace EndToEnd;

/// <summary>The Survival section of the constants and the start of a run, against the local server.</summary>
public sealed class SurvivalConfigEndToEndTests
{
    private static readonly ActionButton B = new();

    /// <summary>
    /// Runs the action and pumps the rig until one of the two callbacks has set its local. An error
    /// fails the test with the action's name and message, so callers only ever get a non-null
    /// result.
    /// </summary>
    private static T Send<T>(ClientRig rig, AbstractAction<T> action) where T : AResult, new()
    {
        T? result = null;
        string? failed = null;
        action.Run(r => result = r, e => failed = e.Message);
        rig.PumpUntil(() => result != null || failed != null, action.Name + " to be answered");
        Assert.True(failed == null, action.Name + " failed: " + failed);
        return result!;
    }

    [Fact]
    public void TheSectionArrivesTypedAndAStartedRunHasTheDaysSeedMapAndAffixes()
    {
        // On the fixture's own day, whose seed is known.
        using var h = LocalServerScope.Start(o => o.WorldStart = FixtureWorld.FixtureNow);
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        rig.PumpUntil(() => Models.con != null, "the constants to arrive");
        var shared = Models.con!.survival!;
        Assert.True(Models.con.IsSurvivalAvailable);
        Assert.DoesNotContain(rig.Log, e => e.Message.StartsWith("Survival configuration", StringComparison.Ordinal));

        using var session = new SurvivalSession(new SurvivalSessionOptions { RandomSeed = 1 });
        var start = Send(rig, new StartSurvivalBattle(B));
        var battle = session.BeginBattle(start, shared);

        Assert.Equal(SurvivalBattle.DaySeed(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc)), battle.Seed);
        // The literal pins the formula, which the line above cannot do because it calls the same
        // method: 1 January 2027 is 20819 days after 1 January 1970.
        Assert.Equal(20819, battle.Seed);
        Assert.Equal("desert", battle.Map.mapId);
        Assert.Equal(ActorType.PlayerShotgun, battle.PlayerType);
        Assert.Equal(["fast", "sharpshooter"], start.affixes);
        // The run's copy has the affixes; the shared section does not.
        Assert.Equal(0.25f, battle.Con.GetActor(ActorType.EnemyMelee).GetMultiplierTalents()[TalentType.MovementSpeed], 5);
        Assert.Equal(0.1f, battle.Con.GetActor(ActorType.WeaponShotgun).GetBaseTalents()[TalentType.CritChance], 5);
        Assert.False(shared.GetActor(ActorType.EnemyMelee).GetMultiplierTalents().HasTalent(TalentType.MovementSpeed));
        // The static Con must be the run's own copy; code reading the shared section there would
        // miss the affixes.
        Assert.Same(battle.Con, tolvApp.survival.config.SurvivalBattleController.Con);

        var end = Send(rig, new EndSurvivalBattle(battle.CreateBattleEndData(), false));
        Assert.Equal(EndSurvivalBattle.Status.Ok, end.status);
    }

    [Fact]
    public void ABrokenSectionLeavesSurvivalUnavailableAndTheRestOfTheClientRunning()
    {
        using var h = LocalServerScope.Start(editModels: models =>
        {
            var batch = JsonNode.Parse(models)!;
            // Only the wave list is emptied, so the section itself stays non-null and can still be
            // handed to BeginBattle below.
            batch["con"]!["survival"]!["waves"] = new JsonArray();
            return batch.ToJsonString();
        });
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        rig.PumpUntil(() => Models.con != null && Models.user != null, "the constants and the user to arrive");
        Assert.False(Models.con!.IsSurvivalAvailable);
        Assert.Single(rig.Log, e => e.Message == "Survival configuration: no waves; Survival is unavailable");
        Assert.Equal(6, Models.con.battleUnits.Length);

        using var session = new SurvivalSession();
        // The server does answer the start request; the refusal comes from BeginBattle on the
        // client, which throws.
        var start = Send(rig, new StartSurvivalBattle(B));
        Assert.StartsWith("Survival is unavailable: no waves",
            Assert.Throws<InvalidOperationException>(() => session.BeginBattle(start, Models.con.survival!)).Message);
        // The client still answers: another request goes its whole road.
        Assert.NotNull(Send(rig, new GetUser(Models.user!.userID)).user);
    }
}

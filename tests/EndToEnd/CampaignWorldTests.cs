/*
 * Runs the campaign rules of CampaignWorld on a loaded fixture world, with no server or client in
 * between, and reads the results back from the world's user and map models. World places the
 * player at a chosen iteration and sector, and Battle builds the report of a fight. The campaign
 * tests hand that report to Stamp and then to AfterBattle, and check the iteration, the map's
 * sector and the returned events. The challenge tests use sector ids of 1000 plus the level.
 */
using System.Text.Json.Nodes;
using LocalServer;

namespace EndToEnd;

/// <summary>How the local world moves the player along the campaign road and up the challenge ladder when a battle ends.</summary>
public sealed class CampaignWorldTests
{
    private static FixtureWorld World(int iteration, int sectorID, int challengeLevel = 1, int rankPoints = 20)
    {
        var world = FixtureWorld.Load(LocalGameServerOptions.DefaultFixtureDirectory, _ => { });
        world.Update("user", u =>
        {
            u["iteration"] = iteration;
            u["challengeLevel"] = challengeLevel;
            u["challengeRankPoints"] = rankPoints;
        });
        // The garrison is built for the iteration, but its sectorID is then overwritten, so a test
        // can stand the player on a sector that iteration % 10 would not give, as the intro test
        // does with iteration 1 and sector 3.
        world.Update("map", m => m["sector"] = SetId(CampaignWorld.Garrison(iteration), sectorID));
        return world;
    }

    private static JsonObject SetId(JsonObject sector, int id)
    {
        sector["sectorID"] = id;
        return sector;
    }

    /// <summary>
    /// The losses are the same whoever wins: the attacker goes from 10 to 8 troopers and the
    /// defender from 5 to 0. The district statistics are checked against these numbers, so changing
    /// them changes the expected totals.
    /// </summary>
    private static JsonObject Battle(int sector, bool won) => new()
    {
        ["sectorID"] = sector,
        ["winner"] = won ? 1 : 2,
        ["battle"] = new JsonObject
        {
            ["attacker"] = new JsonObject { ["startUnits"] = new JsonObject { ["trooper"] = 10 }, ["endUnits"] = new JsonObject { ["trooper"] = 8 } },
            ["defender"] = new JsonObject { ["startUnits"] = new JsonObject { ["trooper2"] = 5 }, ["endUnits"] = new JsonObject { ["trooper2"] = 0 } },
        },
    };

    private static int Int(JsonNode? n) => n!.GetValue<int>();

    [Theory]
    [InlineData(12, true, 13, false)]
    [InlineData(12, false, 12, false)]
    [InlineData(29, true, 30, true)]
    [InlineData(120, true, 120, true)]
    public void AWonSectorMovesThePlayerOnAndTheLastOfADistrictPushesItsStatistics(int iteration, bool won, int after, bool district)
    {
        // The sector is the last digit of the iteration: 29 is sector 9, and winning it leads to
        // 30, which is sector 0. At 120 a win leaves the iteration where it is, yet the event for
        // district 12 is still expected.
        var world = World(iteration, iteration % 10);
        var battle = Battle(iteration % 10, won);
        CampaignWorld.Stamp(world, iteration % 10, battle);
        var outcome = CampaignWorld.AfterBattle(world, iteration % 10, battle);
        Assert.Equal(after, Int(world.Model("user")!["iteration"]));
        Assert.Equal(after % 10, Int(world.Model("map")!["sector"]!["sectorID"]));
        Assert.Equal(district, outcome.Events.Count == 1);
        if (!district) return;
        var stats = outcome.Events[0]["townMapStats"]!;
        Assert.Equal("mapDistrictEvent", outcome.Events[0]["$type"]!.GetValue<string>());
        Assert.Equal(iteration / 10, Int(stats["district"]));
        // Ten times the losses of the single battle fought here: 5 defenders give 50 and 2
        // attackers give 20.
        Assert.Equal(50, Int(stats["killed"]));
        Assert.Equal(20, Int(stats["lost"]));
    }

    [Fact]
    public void ClearingTheCarDistrictOpensTheCarOutpostAndABattleElsewhereMovesNothing()
    {
        var world = World(49, 9);
        Assert.Null(world.Model("map")!["transports"]!["car"]);
        // The player stands on sector 9, so a win reported for sector 3 must leave the iteration
        // at 49 and return no event.
        var elsewhere = Battle(3, true);
        CampaignWorld.Stamp(world, 3, elsewhere);
        Assert.Empty(CampaignWorld.AfterBattle(world, 3, elsewhere).Events);
        Assert.Equal(49, Int(world.Model("user")!["iteration"]));

        var battle = Battle(9, true);
        CampaignWorld.Stamp(world, 9, battle);
        CampaignWorld.AfterBattle(world, 9, battle);
        Assert.Equal("loading", world.Model("map")!["transports"]!["car"]!["status"]!.GetValue<string>());
    }

    [Fact]
    public void TheIntrosFirstBattleMovesThePlayerOnlyOnce()
    {
        var world = World(1, 3);
        var battle = Battle(3, true);
        CampaignWorld.Stamp(world, 3, battle);
        // Both handlers receive the same won battle, and together they may raise the iteration by
        // one only, from 1 to 2.
        NewPlayerWorld.AfterBattle(world);
        CampaignWorld.AfterBattle(world, 3, battle);
        Assert.Equal(2, Int(world.Model("user")!["iteration"]));
    }

    [Theory]
    // level fought, won, cleared before -> cleared after, rank points after (level n earns 5 + 5n in the fixture; rank 1 from 50)
    [InlineData(2, true, 1, 2, 35, 0)]
    [InlineData(2, false, 1, 1, 35, 0)]
    [InlineData(1, true, 1, 1, 30, 0)]
    [InlineData(4, true, 1, 1, 45, 0)]
    [InlineData(5, true, 4, 5, 50, 1)]
    public void AChallengeFightEarnsRankPointsAndAWonTopLevelUnlocksTheNext(int level, bool won, int cleared, int clearedAfter, int points, int rank)
    {
        var world = World(121, 0, cleared);
        // Points come from the level fought, won or lost: level 2 earns 15, so 20 becomes 35. The
        // cleared level rises only on a win exactly one above it: level 4 with 1 cleared earns 25
        // points but leaves the cleared level at 1.
        var outcome = CampaignWorld.AfterBattle(world, 1000 + level, Battle(1000 + level, won));
        var user = world.Model("user")!;
        Assert.Equal(clearedAfter, Int(user["challengeLevel"]));
        Assert.Equal(points, Int(user["challengeRankPoints"]));
        Assert.Equal(rank, Int(user["challengeRank"]));
        Assert.NotNull(outcome.User);
    }

    [Fact]
    public void AChallengeSectorIsDefendedByItsLevelsCrew()
    {
        var world = World(121, 0);
        var (units, _, profile) = CampaignWorld.ChallengeGarrison(world, 1002)!.Value;
        Assert.Equal("barzinis", profile["faction"]!.GetValue<string>());
        Assert.Equal(6, Int(units["trooper2"]));
        Assert.Null(units["assault2"]);
        // An id without a challenge garrison gives null, be it a level out of reach (1099) or a
        // plain campaign sector (12).
        Assert.Null(CampaignWorld.ChallengeGarrison(world, 1099));
        Assert.Null(CampaignWorld.ChallengeGarrison(world, 12));
    }
}

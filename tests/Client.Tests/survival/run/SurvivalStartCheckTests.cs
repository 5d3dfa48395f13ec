/*
 * Feeds hand-made start answers and a fixture section of game constants to SurvivalDailyRun.Check,
 * which returns null when a run can be made and a problem text when it cannot. One theory damages
 * the constants or the answer, one way per row, and looks for a telling fragment in the text. The
 * other leaves the data intact and expects null for objectives 0, 1 and 2.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.run;

namespace Client.Tests.survival.run;

public class SurvivalStartCheckTests
{
    /// <summary>
    /// Goes through the JSON deserializer rather than a constructor, so the rows get an answer
    /// parsed from JSON. The objective is written as a bare number, and the defaults describe an
    /// answer that passes the check.
    /// </summary>
    private static StartSurvivalBattle.Result Answer(string mapId = "desert", string player = "PlayerPistol", int objective = 1) =>
        JsonHelper.Deserialize<StartSurvivalBattle.Result>(
            $$"""{"battleID":3,"mapID":"{{mapId}}","playerType":"{{player}}","objectiveType":{{objective}},"day":"2027-01-01T00:00:00Z"}""")!;

    /// <summary>
    /// Each function may edit the constants it is given before it returns the answer. The last two
    /// removals need a matching objective, 0 for DestroyTarget and 2 for CollectionItem, while the
    /// other rows keep objective 1.
    /// </summary>
    public static TheoryData<string, Func<Constants.Survival, StartSurvivalBattle.Result>, string> Broken => new()
    {
        { "unknown map", _ => Answer("moon"), "unknown map id moon" },
        { "intro map", _ => Answer("intro"), "has no daily map view" },
        { "no waves", c => { c.waves = []; return Answer(); }, "no waves" },
        { "empty wave list", c => { c.waves[0].spawnType = []; return Answer(); }, "empty" },
        { "no elites", c => { c.maps["desert"].eliteEnemies = []; return Answer(); }, "No elite enemies found!" },
        { "kind without entry", c => { c.actors.Remove("EnemyRanged"); return Answer(); }, "EnemyRanged has no configuration entry" },
        { "kind without definition", c => { c.maps["desert"].normalEnemies = [ActorType.Dummy]; return Answer(); }, "Dummy" },
        { "power-up source without definition", c => { c.maps["desert"].powerUps = [ActorType.PowerUpSpawnerBomb]; return Answer(); }, "PowerUpSpawnerBomb has no definition" },
        { "power-up without entry", c => { c.actors.Remove("PowerUpMagnet"); return Answer(); }, "PowerUpMagnet has no configuration entry" },
        { "destroy target without entry", c => { c.actors.Remove("DestroyTarget"); return Answer(objective: 0); }, "DestroyTarget has no configuration entry" },
        { "collection item without entry", c => { c.actors.Remove("CollectionItem"); return Answer(objective: 2); }, "CollectionItem has no configuration entry" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Data_that_cannot_make_a_run_is_named_before_anything_starts(string what, Func<Constants.Survival, StartSurvivalBattle.Result> breakIt, string expected)
    {
        var con = SurvivalRig.ReadFixtureSection();
        // Must run before Check, because most rows do their damage by changing con in place.
        var answer = breakIt(con);
        var problem = SurvivalDailyRun.Check(answer, con);
        // A null problem fails here too, and the row's label is put in front of the text so a
        // failure shows which case it was.
        Assert.True(problem != null && problem.Contains(expected, StringComparison.Ordinal), what + ": " + problem);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_fixture_day_makes_a_run_with_every_objective(int objective) =>
        Assert.Null(SurvivalDailyRun.Check(Answer(objective: objective), SurvivalRig.ReadFixtureSection()));
}

/*
 * Checks SurvivalBattle, which gathers the counters of one run and derives score, times, end
 * record and day seed from them. Start builds it from a JSON start result and the rig's
 * configuration; a test then reports kills, hits or items and reads the outcome. Run time is the
 * engine's scaled time, so it passes only through Play. The class sits in a named test collection
 * because the seed test changes the time zone of the whole process.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.display;
using tolvApp.survival.run;

namespace Client.Tests.survival;

// Sets the process's time zone.
[Collection("ProcessWide")]
public sealed class SurvivalBattleTests : IDisposable
{
    private readonly SurvivalRig _rig = new();
    public void Dispose() => _rig.Dispose();

    private SurvivalBattle Start(ObjectiveType objective = ObjectiveType.Kill, string day = "2027-01-01T00:00:00Z") =>
        new(StartResult(objective, day), _rig.Con);

    /// <summary>
    /// Goes through the real deserialiser, so the day's offset is parsed as in play. The objective
    /// is written as a number, which lets a test pass a value the enum does not define.
    /// </summary>
    private static StartSurvivalBattle.Result StartResult(ObjectiveType objective, string day) =>
        JsonHelper.Deserialize<StartSurvivalBattle.Result>(
            $$"""{"battleID":41,"tokenUsed":true,"mapID":"desert","playerType":"PlayerPistol","objectiveType":{{(int)objective}},"affixes":["fast"],"day":"{{day}}"}""")!;

    /// <summary>
    /// Steps in frames of 0.1 s, so 12.5 seconds are 125 frames.
    /// </summary>
    private void Play(float seconds) => _rig.Step((int)Math.Round(seconds * 10), 0.1f);

    /// <summary>
    /// Destroyed health is cut to whole units before it is multiplied: 12.9 counts as 12 and scores
    /// 24, and 0.99 scores nothing. Counters of other objectives are ignored, and an undefined
    /// objective scores 0 without throwing.
    /// </summary>
    public static TheoryData<ObjectiveType, float, int, int, int> Scores => new()
    {
        // objective, destroyed health, kills, items → score with the fixture's points per unit (2, 10, 50)
        { ObjectiveType.Kill, 0, 7, 0, 70 },
        { ObjectiveType.Destroy, 12.9f, 7, 3, 24 },
        { ObjectiveType.Destroy, 0.99f, 0, 0, 0 },
        { ObjectiveType.Collect, 0, 9, 3, 150 },
        { (ObjectiveType)7, 100, 100, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void TheScoreCountsTheUnitsOfTheRunsObjective(ObjectiveType objective, float destroyed, int kills, int items, int score)
    {
        var b = Start(objective);
        b.AddObjectiveHealthDestroyed(destroyed);
        for (var i = 0; i < kills; i++) b.AddKill();
        for (var i = 0; i < items; i++) b.AddCollectedItem();
        Assert.Equal(score, b.GetScore());
        Assert.Equal((int)destroyed, b.CreateBattleEndData().objectiveHealthDestroyed);
    }

    [Fact]
    public void AQuarterPointPerUnitTruncatesTheProduct()
    {
        _rig.Con.objectives[ObjectiveType.Kill].scorePerUnit = 2.5f;
        var b = Start();
        for (var i = 0; i < 7; i++) b.AddKill();
        // 7 kills at 2.5 points are 17.5, cut to 17. The cut comes after the multiplication here;
        // cutting the rate first would give 14.
        Assert.Equal(17, b.GetScore());
    }

    [Fact]
    public void TheEndRecordCarriesTheRunAndItsLongestStretchWithoutAHit()
    {
        // A second played before the battle exists, which must not show up in its times.
        Play(1);
        var b = Start();
        Assert.Equal((0, 0), (b.CreateBattleEndData().playedSeconds, b.CreateBattleEndData().maxNoHitSeconds));
        Play(10);
        b.AddPlayerHit();
        Play(2);
        b.AddPlayerHit();
        Play(3);
        // With the time scale at 0 the following 40 seconds add nothing to either time.
        Time.TimeScale = 0; // an upgrade screen or the pause menu
        Play(40);
        Time.TimeScale = 1;
        Play(15);
        b.SetWave(3);
        b.SetPlayerLevel(5);
        b.AddKill();
        b.AddPlayerExplosion();
        b.RegisterChoiceController(new Choices());

        var end = b.CreateBattleEndData();
        Assert.Equal(41, end.battleID);
        Assert.Equal(10, end.points);
        Assert.Equal(3, end.wave);
        Assert.Equal(5, end.playerLevel);
        Assert.Equal(30, end.playedSeconds);
        // The hits fall at 10 s and 12 s, and the run stands at 30 s. The stretches are 10, 2 and
        // 18, so the one still open at the end has to be counted too.
        Assert.Equal(18, end.maxNoHitSeconds);
        Assert.Equal(1, end.enemiesKilled);
        Assert.Equal(1, end.numExplosions);
        Assert.Equal([2, 1], end.choices["PlayerPistol.Damage"]);
        // The values are joined by dots in a fixed order. Moving, adding or dropping a field
        // changes the message, and this line with it.
        Assert.Equal("41.10.3.5.30.1.0.0.18.1", EndSurvivalBattle.HashMessage(end));
        Assert.True(b.HasTokenBeenUsed);
        Assert.Equal("desert", b.Map.mapId);
        Assert.Equal(3, b.Objective.stages.Length);
    }

    [Fact]
    public void ARunWithoutHitsReportsItsWholeTimeWithoutAHit()
    {
        var b = Start();
        Play(12.5f);
        // Without a hit the open stretch is the whole run; 12.5 s is cut to 12.
        Assert.Equal(12, b.CreateBattleEndData().maxNoHitSeconds);
        Assert.Equal(12, b.SecondsPlayed);
    }

    /// <summary>
    /// Supplies fixed statistics, which the end record must carry over under the same key.
    /// </summary>
    private sealed class Choices : IChoicer
    {
        public IReadOnlyDictionary<UpgradeChoice, int> GetChoices() => new Dictionary<UpgradeChoice, int>();
        public Dictionary<string, List<int>> GetChoiceStats() => new() { ["PlayerPistol.Damage"] = [2, 1] };
    }

    /// <summary>
    /// Expected seeds are whole days since 1970-01-01 in UTC. The row with the +02:00 offset is
    /// already the 12th locally, but 23:00 on the 11th in UTC, so it still gives 10.
    /// </summary>
    public static TheoryData<string, int> Days => new()
    {
        { "1970-01-11T00:00:00Z", 10 },
        { "1970-01-11T18:00:00Z", 10 },
        { "1970-01-11T23:59:59Z", 10 },
        { "1970-01-12T01:00:00+02:00", 10 },
        { "2027-01-01T00:00:00Z", 20819 },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void TheDaySeedCountsWholeUtcDaysInAnyTimeZone(string day, int seed)
    {
        Assert.Equal(seed, Start(day: day).Seed);
        // Null if the variable is not set; writing null back in the finally block removes it
        // again.
        var zone = Environment.GetEnvironmentVariable("TZ");
        try
        {
            // One zone lies far ahead of UTC and one behind it, so a seed taken from the local
            // date would slip in one direction or the other.
            foreach (var tz in new[] { "Pacific/Kiritimati", "America/Los_Angeles" })
            {
                Environment.SetEnvironmentVariable("TZ", tz);
                // The runtime caches the local zone, so the new TZ value has no effect until the
                // cache is cleared.
                TimeZoneInfo.ClearCachedData();
                // Proves that the switch took effect. On a machine running in UTC the loop would
                // otherwise pass without testing anything.
                Assert.NotEqual(TimeSpan.Zero, TimeZoneInfo.Local.BaseUtcOffset);
                Assert.Equal(seed, Start(day: day).Seed);
                var asUtc = DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
                // A local time for the same instant must give the same seed, so DaySeed has to
                // convert to UTC before it counts days.
                Assert.Equal(seed, SurvivalBattle.DaySeed(asUtc.ToLocalTime()));
            }
        }
        finally
        {
            // Runs even when an assertion fails, so that later tests do not keep the foreign zone.
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void ARunOnAMapOrObjectiveTheConfigurationLacksNamesItAtLookup()
    {
        // Construction succeeds with an empty configuration; map and objective are looked up when
        // they are first needed, and that is where the error names them.
        var b = new SurvivalBattle(JsonHelper.Deserialize<StartSurvivalBattle.Result>(
            """{"battleID":1,"mapID":"moon","objectiveType":2,"day":"2027-01-01T00:00:00Z"}""")!, new Constants.Survival());
        Assert.Equal("Survival map moon is not in the configuration", Assert.Throws<KeyNotFoundException>(() => b.Map).Message);
        b.AddCollectedItem();
        Assert.Equal("Survival objective Collect is not in the configuration", Assert.Throws<KeyNotFoundException>(() => b.GetScore()).Message);
    }
}

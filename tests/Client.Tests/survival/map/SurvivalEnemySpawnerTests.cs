/*
 * Checks how the enemy spawner turns a day's seed and the wave table into enemies: what is drawn,
 * how a wave's points become a list, how rounds split it and when the next wave starts. WithWave
 * edits the constants before a rig is built from them, and Start adds the spawner and calls Init,
 * which already runs the first round of wave 0. Tests replay the draws on a second SpawnRandom, so
 * the order and number of draws matter as much as their values. Kills are simulated by raising
 * BattleActorKilled, which takes the actor out of the spawner's count.
 */
using System.Numerics;
using Client.Tests.survival;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.events;
using tolvApp.survival.map;

namespace Client.Tests.survival.map;

public class SurvivalEnemySpawnerTests
{
    private const int Seed = 20500;

    private static Constants.Survival WithWave(Action<Constants.Survival.Wave> change, Action<Constants.Survival>? more = null)
    {
        var con = SurvivalRig.ReadFixtureSection();
        // The change goes to each wave of the table, so tests that run into later waves meet the
        // same settings.
        foreach (var w in con.waves) change(w);
        // One normal kind at one point keeps the lists easy to count.
        con.maps["desert"].normalEnemies = [ActorType.EnemyMelee];
        // Runs last, so a test can replace the single normal kind set above with a longer list.
        more?.Invoke(con);
        return con;
    }

    private static SurvivalEnemySpawner Start(DailyMapRig rig, List<int>? waves = null)
    {
        // A player that does not shoot keeps every spawned enemy alive.
        rig.Player.Node.SetActive(false);
        // Has to be registered before Init, which raises the event for wave 0 itself.
        if (waves != null) EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, waves.Add);
        var spawner = rig.Root.AddComponent<SurvivalEnemySpawner>(s => s.actorDefs = rig.Map.battleActorDefCollection);
        spawner.Init(rig.Player, rig.EnemyFaction, rig.Map, rig.Con.GetMap("desert"), Seed);
        return spawner;
    }

    [Fact]
    public void The_first_wave_is_drawn_in_order_before_Init_returns()
    {
        var con = WithWave(w =>
        {
            w.enemyQuality = [EnemyQuality.Normal, EnemyQuality.Elite];
            w.enemySelectionType = [EnemySelectionType.Single, EnemySelectionType.Mixed];
            w.spawnType = [SpawnType.Flow, SpawnType.Burst];
            w.spawnDirection = [SpawnDirection.Circle, SpawnDirection.OneSide, SpawnDirection.OppositeSides];
            w.enemyPoints = 30;
            w.spawnRounds = 2;
        }, c => c.maps["desert"].normalEnemies = [ActorType.EnemyMelee, ActorType.EnemyRanged]);
        using var rig = new DailyMapRig(con);
        var waves = new List<int>();
        var spawner = Start(rig, waves);
        Assert.Equal([0], waves);

        // The same day drawn by hand: parameters, directions, the list, then two draws per spawn.
        var r = new SpawnRandom(Seed);
        // Three draws, one per parameter. By the raw draws pinned for this seed they are about
        // 0.445, 0.899 and 0.022 of the range, which gives indexes 0, 1 and 0: Single, Burst and
        // Circle.
        var selection = con.waves[0].enemySelectionType[r.Next(0, 2)];
        var spawnType = con.waves[0].spawnType[r.Next(0, 2)];
        var direction = con.waves[0].spawnDirection[r.Next(0, 3)];
        Assert.Equal((selection, spawnType, direction), (spawner.CurrentSelectionType, spawner.CurrentSpawnType, spawner.CurrentSpawnDirection));
        var ranges = new List<(int, int)>();
        // A full circle takes no draw for its angle; the other two take one and open a 90 degree
        // sector there. The opposite sector reuses the same angle plus 180, without a further
        // draw.
        if (direction != SpawnDirection.Circle)
        {
            var a = r.Next(0, 360);
            ranges.Add((a, a + 90));
            if (direction == SpawnDirection.OppositeSides) ranges.Add((a + 180, a + 270));
        }
        else ranges.Add((0, 360));
        var prices = new Dictionary<ActorType, float> { [ActorType.EnemyMelee] = 1, [ActorType.EnemyRanged] = 2, [ActorType.EnemyEliteRanged] = 8 };
        ActorType Draw()
        {
            // The quality is drawn before the kind, and a normal pick takes a second draw.
            var q = con.waves[0].enemyQuality[r.Next(0, 2)];
            return q == EnemyQuality.Elite ? ActorType.EnemyEliteRanged : new[] { ActorType.EnemyMelee, ActorType.EnemyRanged }[r.Next(0, 2)];
        }
        var list = new List<ActorType>();
        // Single settles on one kind before the list is filled; otherwise each entry is drawn anew
        // within the loop.
        var single = selection == EnemySelectionType.Single ? Draw() : (ActorType?)null;
        for (var budget = 30f; budget > 0;)
        {
            var k = single ?? Draw();
            budget -= prices[k];
            // The entry that brings the budget to zero or below is paid for but not listed. At 2
            // points each, 30 points give 14 enemies and not 15.
            if (budget > 0) list.Add(k);
        }
        // Burst divides the list over the two rounds, rounded down, while the other type starts
        // with one enemy.
        var firstRound = spawnType == SpawnType.Burst ? list.Count / 2 : 1;
        Assert.Equal(firstRound, spawner.SpawnedEnemiesCount);
        for (var i = 0; i < firstRound; i++)
        {
            var e = spawner.SpawnedEnemies[i];
            Assert.Equal($"{list[i]}_Wave0_Round0_{i}", e.Node.Name);
            // The sector is picked first and the place within it second. The pick takes a draw
            // even when there is one sector.
            var range = ranges[r.Next(0, ranges.Count)];
            var expected = rig.Map.GetValidPosition(rig.PlayerPosition, SurvivalEnemySpawner.EnemySpawnRadius, range, (float)r.NextDouble(), true, 0);
            Assert.True(Vector3.Distance(expected, e.Node.Position) < 1e-4f, $"enemy {i} stands at {e.Node.Position}, not {expected}");
        }
    }

    /// <summary>
    /// One point is lost to the entry that empties the budget, so 12 points make 11 enemies. Burst
    /// gives each round the whole quotient, 11 / 3 = 3, and the last round the rest, 5. With fewer
    /// enemies than rounds, 3 over 5, each round takes one until the list is empty. Mixed halves 7
    /// into 3 and 4, and All sends 5 at once. Zero rounds, or a budget of one point, place nothing.
    /// </summary>
    [Theory]
    // points, rounds, spawn type -> enemies per round of wave 0 (melee at 1 point each)
    [InlineData(12, 3, SpawnType.Burst, new[] { 3, 3, 5 })]
    [InlineData(4, 5, SpawnType.Burst, new[] { 1, 1, 1 })]
    [InlineData(12, 0, SpawnType.Burst, new int[0])]
    [InlineData(1, 3, SpawnType.Flow, new int[0])]
    [InlineData(8, 2, SpawnType.Mixed, new[] { 3, 4 })]
    [InlineData(6, 2, SpawnType.All, new[] { 5 })]
    public void The_budget_makes_the_list_and_the_rounds_split_it(float points, int rounds, SpawnType type, int[] perRound)
    {
        var con = WithWave(w =>
        {
            w.enemyPoints = points;
            w.spawnRounds = rounds;
            w.spawnType = [type];
            w.waveDuration = 3;
            w.enemyPointThreshold = 0;
        });
        using var rig = new DailyMapRig(con);
        var waves = new List<int>();
        var spawner = Start(rig, waves);
        // By the time wave 1 starts, the rounds of wave 0 are over and can be counted.
        rig.StepUntil(() => waves.Count >= 2, "the second wave did not start");
        // Reads the round number out of names such as EnemyMelee_Wave0_Round2_4 and counts enemies
        // per round. A round that placed nothing has no group, so it is absent rather than zero.
        var counts = spawner.SpawnedEnemies.Select(e => e.Node.Name).Where(n => n.Contains("_Wave0_", StringComparison.Ordinal))
            .GroupBy(n => n.Split("_Round")[1].Split('_')[0]).OrderBy(g => g.Key).Select(g => g.Count()).ToArray();
        Assert.Equal(perRound, counts);
    }

    [Fact]
    public void At_the_cap_spawns_are_skipped_without_draws()
    {
        var con = WithWave(w =>
        {
            w.enemyQuality = [EnemyQuality.Normal];
            w.enemySelectionType = [EnemySelectionType.Single];
            w.spawnDirection = [SpawnDirection.Circle];
            w.spawnType = [SpawnType.Burst];
            w.spawnRounds = 1;
            w.waveDuration = 1;
        }, c => c.baseStats.maxEnemies = 2);
        using var rig = new DailyMapRig(con);
        var waves = new List<int>();
        var s = Start(rig, waves);
        Assert.Equal(2, s.SpawnedEnemiesCount);
        // Makes room under the cap, so that wave 1 can place enemies again and its first one sits
        // at index 0. The copy is needed because each event shortens the list.
        foreach (var e in s.SpawnedEnemies.ToList()) EventRegistry.Raise(SurvivalEvents.BattleActorKilled, e);
        rig.StepUntil(() => waves.Count >= 2, "the second wave did not start");
        var first = s.SpawnedEnemies[0];
        Assert.Equal("EnemyMelee_Wave1_Round0_0", first.Node.Name);

        // Wave 0: three parameter draws, two for the single kind, two per spawn that happened (the other nine took none).
        var r = new SpawnRandom(Seed);
        // Nine draws for wave 0. If the nine skipped spawns had drawn as well, 18 more would have
        // passed and the position below would not match.
        for (var i = 0; i < 3 + 2 + 2 * 2; i++) r.NextRaw();
        // The five draws of wave 1 before its first spawn: three parameters, then quality and
        // kind.
        for (var i = 0; i < 3 + 2; i++) r.NextRaw();
        var range = (0, 360);
        // The sector pick among one still uses up a draw, so it has to be repeated here before the
        // angle.
        r.Next(0, 1);
        var expected = rig.Map.GetValidPosition(rig.PlayerPosition, SurvivalEnemySpawner.EnemySpawnRadius, range, (float)r.NextDouble(), true, 0);
        Assert.True(Vector3.Distance(expected, first.Node.Position) < 1e-4f, $"the first enemy of wave 1 stands at {first.Node.Position}, not {expected}");
    }

    [Fact]
    public void A_first_wave_without_enemies_still_runs_out()
    {
        var con = WithWave(w =>
        {
            w.enemyPoints = 0;
            w.waveDuration = 2;
        });
        using var rig = new DailyMapRig(con);
        var waves = new List<int>();
        var spawner = Start(rig, waves);
        Assert.Equal(0, spawner.SpawnedEnemiesCount);
        // With nothing to spawn and nobody to kill, only the wave's duration can end it.
        rig.StepUntil(() => waves.Count >= 2, "the empty first wave never ended");
        Assert.Equal([0, 1], waves);
    }

    [Fact]
    public void Kills_lower_the_alive_points_and_speed_the_clock_up_to_its_limit()
    {
        var con = WithWave(w =>
        {
            w.spawnType = [SpawnType.Burst];
            w.enemyPoints = 12;
            w.spawnRounds = 1;
            w.enemyPointThreshold = 8;
        });
        using var rig = new DailyMapRig(con);
        var spawner = Start(rig);
        Assert.Equal(11, spawner.SpawnedEnemiesCount);
        // 11 points alive are above the threshold of 8, so the clock runs at normal speed.
        Assert.Equal(1, spawner.SpawnTimeFactor);
        foreach (var e in spawner.SpawnedEnemies.ToList()) EventRegistry.Raise(SurvivalEvents.BattleActorKilled, e);
        Assert.Equal(0, spawner.SpawnedEnemiesCount);
        // With no points alive the factor stands at its limit of 4.
        Assert.Equal(4, spawner.SpawnTimeFactor);
        // Someone else's actor changes nothing.
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, rig.Player);
        Assert.Equal(0, spawner.SpawnedEnemiesCount);
    }

    [Theory]
    [InlineData(true, "No elite enemies found!")]
    [InlineData(false, "No normal enemies found!")]
    public void A_map_without_a_quality_of_kinds_fails_Init(bool noElites, string message)
    {
        using var rig = new DailyMapRig();
        var map = rig.Con.GetMap("desert");
        // The same map object is handed to Init below, so the emptied list is what the spawner
        // sees.
        if (noElites) map.eliteEnemies = [];
        else map.normalEnemies = [];
        var spawner = rig.Root.AddComponent<SurvivalEnemySpawner>(s => s.actorDefs = rig.Map.battleActorDefCollection);
        var e = Assert.Throws<InvalidOperationException>(() => spawner.Init(rig.Player, rig.EnemyFaction, rig.Map, map, Seed));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Each_wave_sets_the_enemy_faction_multipliers_of_its_index()
    {
        // One second per wave lets nine waves start well within StepUntil's default limit.
        var con = WithWave(w => w.waveDuration = 1);
        using var rig = new DailyMapRig(con);
        var waves = new List<int>();
        Start(rig, waves);
        rig.StepUntil(() => waves.Count >= 9, "nine waves did not start");
        // Waves count from 0, so the ninth start belongs to index 8.
        var expected = rig.Con.GetWaveMultiplierTalents(8);
        foreach (var (k, v) in expected.AsDictionary())
            Assert.Equal(v, rig.EnemyFaction.LocalMultiplierTalentVector[k], 4);
    }
}

/*
 * Checks the three spawners that put things other than enemies on the daily map: power-ups,
 * destroy targets and collection items. Each test builds its own DailyMapRig, adds one spawner to
 * the rig's root, calls Init and then drives it through EventRegistry events, direct health
 * changes or stepped frames. Placement is checked by replaying the expected draws on a second
 * SpawnRandom with the same seed, so the number and order of draws are part of what is pinned. A
 * spawner's Cleanup ends its reaction to events, while its counts and lists stay readable.
 */
using System.Numerics;
using Client.Tests.survival;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.events;
using tolvApp.survival.map;

namespace Client.Tests.survival.map;

public class ObjectiveAndPowerUpSpawnerTests
{
    private const int Seed = 20500;

    private static Constants.Survival Con(Action<Constants.Survival>? change = null)
    {
        // The change is applied before the rig is built, because the session receives its
        // constants in the rig's constructor.
        var con = SurvivalRig.ReadFixtureSection();
        change?.Invoke(con);
        return con;
    }

    private static SurvivalPowerUpSpawner PowerUps(DailyMapRig rig, string mapId = "desert")
    {
        // The definitions are set in the AddComponent callback, so they are in place before Init
        // builds the sources from the map's list.
        var spawner = rig.Root.AddComponent<SurvivalPowerUpSpawner>(s => s.battleActorDefCollection = rig.Map.battleActorDefCollection);
        spawner.Init(rig.PowerUpFaction, rig.Con.GetMap(mapId), rig.Player, rig.Map, Seed);
        return spawner;
    }

    private static float Degrees(Vector3 from, Vector3 to)
    {
        // Atan2 gives -180 to 180 degrees; adding 360 and taking the remainder brings that to 0 up
        // to 360, the range of the drawn angles. A point straight below gives -90, so 270.
        var d = (MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180 / MathF.PI + 360) % 360;
        return d;
    }

    [Fact]
    public void Each_wave_places_its_power_ups_round_the_player_from_the_day_generator()
    {
        // Two power-ups in wave 1 are the least that show where the second one's draws begin.
        using var rig = new DailyMapRig(Con(c => c.waves[1].powerUps = 2));
        var spawner = PowerUps(rig);
        // One source per kind the map lists (the fixture's desert: med pack, magnet, clone).
        var kinds = rig.Con.GetMap("desert").powerUps;
        Assert.Equal([ActorType.PowerUpSpawnerMedPack, ActorType.PowerUpSpawnerMagnet, ActorType.PowerUpSpawnerClone], kinds);
        Assert.Equal(kinds.Length, spawner.Spawners.Count);

        // Wave 0 of the fixture places none and draws nothing: the first draw below is still the generator's first.
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 0);
        Assert.Empty(spawner.SpawnedPowerUps);
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 1);
        // A copy, because the spawner's own list changes below when a power-up is destroyed and a
        // later wave adds more.
        var placed = spawner.SpawnedPowerUps.ToList();
        Assert.Equal(2, placed.Count);

        // Replays the day: one draw for the kind and one for the angle, then the same again for
        // the next power-up. By the raw draws pinned for this seed in SpawnRandomTests, the first
        // is about 0.445 of the range, so index 1 of three kinds, and the second about 0.899, so
        // an angle near 324 degrees.
        var r = new SpawnRandom(Seed);
        var firstKind = SurvivalActorDefs.PowerUpOf(kinds[r.Next(0, kinds.Length)]);
        var firstAngle = (float)r.NextDouble() * 360;
        Assert.Equal(firstKind, placed[0].BattleActorDef!.actorType);
        // Near the middle of the map the first candidate stands: at the spawn radius, at the drawn angle.
        var radius = rig.Con.baseStats.powerUpSpawnRadius;
        // The position may be shifted a little on its way to valid ground, hence the slack of 0.6
        // units here and 8 degrees below.
        Assert.InRange(Vector3.Distance(placed[0].Node.Position, rig.PlayerPosition), radius - 0.6f, radius + 0.6f);
        Assert.InRange(MathF.Abs(Degrees(rig.PlayerPosition, placed[0].Node.Position) - firstAngle), 0, 8);
        // This kind is the third draw. If placing the first power-up took one draw more or fewer,
        // the two generators would part here.
        Assert.Equal(SurvivalActorDefs.PowerUpOf(kinds[r.Next(0, kinds.Length)]), placed[1].BattleActorDef!.actorType);
        // Power-ups hang under their sources, below the power-up faction.
        Assert.All(placed, p => Assert.True(p.IsFaction(ActorType.FactionPowerUp)));

        // A later wave beyond the table takes its last entry; gone power-ups leave the list first.
        Engine.Core.Node.DestroyImmediate(placed[0].Node);
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 99);
        // One of the two from wave 1 was destroyed, so the count is the one survivor plus what the
        // last table entry adds.
        Assert.Equal(1 + rig.Con.waves[^1].powerUps, spawner.SpawnedPowerUps.Count());
        spawner.Cleanup();
        // After Cleanup the event must place nothing, so the count stays as it was.
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 2);
        Assert.Equal(1 + rig.Con.waves[^1].powerUps, spawner.SpawnedPowerUps.Count());
    }

    [Fact]
    public void A_source_without_a_power_up_spawner_is_logged_and_skipped()
    {
        // The second entry is a real actor kind, but its template carries no PowerUpSpawner; only
        // the med pack source may end up in the list.
        using var rig = new DailyMapRig(Con(c => c.maps["desert"].powerUps = [ActorType.PowerUpSpawnerMedPack, ActorType.FactionPowerUp]));
        var spawner = PowerUps(rig);
        Assert.Single(spawner.Spawners);
        Assert.True(rig.Rig.Logged("Spawner FactionPowerUp doesn't have a PowerUpSpawner component"));
    }

    public static TheoryData<ActorType, Func<BattleActor, bool>> Pickups => new()
    {
        // A med pack heals 30 of the player's 100 at once.
        { ActorType.PowerUpMedPack, p => p.Node.GetComponentInChildren<HealthComponent>()!.HealthState is > 0.79f and < 0.81f },
        // A magnet widens the pickup range for a while.
        { ActorType.PowerUpMagnet, p => p.ActiveTimedBuffs.ContainsKey(BuffType.Magnet) && p.GetGlobalTalentVector()[TalentType.MagneticRange] > 20 },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void A_power_up_the_player_walks_over_takes_effect_once_and_is_gone(ActorType kind, Func<BattleActor, bool> tookEffect)
    {
        using var rig = new DailyMapRig();
        // Half the health is taken first so that healing can be seen: 0.5 plus 30 of 100 gives the
        // 0.8 that the med pack row expects.
        rig.Player.Node.GetComponentInChildren<HealthComponent>()!.ChangeHealthState(-0.5f, false);
        var triggered = 0;
        EventRegistry.RegisterListener(SurvivalEvents.PowerUpTriggered, _ => triggered++);
        // Picks the source for the power-up under test. Anything but a med pack falls through to
        // the magnet source, so a new row in Pickups needs its own arm here.
        var source = rig.Map.battleActorDefCollection.Get(kind switch
        {
            ActorType.PowerUpMedPack => ActorType.PowerUpSpawnerMedPack,
            _ => ActorType.PowerUpSpawnerMagnet,
        }).InstantiateTemplateWithDefaultTalentChildren(rig.PowerUpFaction, rig.Root, false);
        Assert.True(source.TryGetActorComponent<PowerUpSpawner>(out var spawner));
        var powerUp = spawner.SpawnPowerUp()!;
        powerUp.Node.Position = rig.PlayerPosition + new Vector3(3, 0, 0);
        // At 3 units the power-up is out of reach. These frames show that it does not trigger by
        // merely existing.
        rig.Step(5);
        Assert.Equal(0, triggered);
        powerUp.Node.Position = rig.PlayerPosition;
        rig.StepUntil(() => triggered > 0, "the power-up was never touched");
        // A few more frames give the power-up time to leave the scene, and would expose a second
        // trigger while the player still stands on it.
        rig.Step(3);
        Assert.True(tookEffect(rig.Player), kind + " did not take effect");
        Assert.False(LiveActor.Exists(powerUp), kind + " is still lying there");
        Assert.Equal(1, triggered);
    }

    [Fact]
    public void An_untouched_power_up_fades_after_its_sources_time_to_live()
    {
        using var rig = new DailyMapRig();
        var source = rig.Map.battleActorDefCollection.Get(ActorType.PowerUpSpawnerMedPack).InstantiateTemplateWithDefaultTalentChildren(rig.PowerUpFaction, rig.Root, false);
        source.TryGetActorComponent<PowerUpSpawner>(out var spawner);
        var powerUp = spawner.SpawnPowerUp()!;
        powerUp.Node.Position = rig.PlayerPosition + new Vector3(4, 0, 0);
        // 19 s of frames, one short of the time to live. The wait below allows 3 s more, so the
        // power-up has to vanish between 19 and 22 s.
        rig.Step(60 * 19);
        Assert.True(LiveActor.Exists(powerUp));
        rig.StepUntil(() => !LiveActor.Exists(powerUp), "the power-up outlived its 20 s", 60 * 3);
    }

    private static SurvivalObjectiveDestroySpawner Targets(DailyMapRig rig, ObjectiveType objective = ObjectiveType.Destroy, int seed = Seed)
    {
        // Init places the first target itself when the objective is Destroy, so callers can read
        // CurrentTarget without stepping a frame.
        var spawner = rig.Root.AddComponent<SurvivalObjectiveDestroySpawner>(s => s.battleActorDefCollection = rig.Map.battleActorDefCollection);
        spawner.Init(rig.EnemyFaction, rig.Player, objective, rig.Map, seed);
        return spawner;
    }

    [Fact]
    public void One_destroy_target_stands_at_a_time_and_a_destroyed_one_bursts_into_a_player_side_explosion()
    {
        using var rig = new DailyMapRig();
        var damage = new List<float>();
        EventRegistry.RegisterListener(SurvivalEvents.DestroyTargetDamageApplied, damage.Add);
        var explosions = 0;
        Explosion.PlayerExplosionSpawned.Subscribe(() => explosions++);
        var spawner = Targets(rig);
        var first = spawner.CurrentTarget!;
        Assert.Equal(ActorType.DestroyTarget, first.BattleActorDef!.actorType);

        // Angle, radius, turn: three draws of the day's generator moved by 40.
        var r = new SpawnRandom(Seed + SurvivalObjectiveDestroySpawner.SeedOffset);
        var angle = (float)r.NextDouble() * 360;
        var s = rig.Con.baseStats;
        // The second draw is spread evenly between the two radii: 0 gives the minimum, 0.5 the
        // middle.
        var radius = s.objectiveDestroySpawnRadiusMin + (float)r.NextDouble() * (s.objectiveDestroySpawnRadiusMax - s.objectiveDestroySpawnRadiusMin);
        var turn = (float)(r.NextDouble() * 360);
        Assert.InRange(Vector3.Distance(first.Node.Position, rig.PlayerPosition), radius - 0.6f, radius + 0.6f);
        Assert.InRange(MathF.Abs(Degrees(rig.PlayerPosition, first.Node.Position) - angle), 0, 8);
        // For a turn about the Z axis alone, Z and W of the quaternion are the sine and cosine of
        // half the angle, so twice their Atan2 is the turn.
        var z = 2 * MathF.Atan2(first.Node.Rotation.Z, first.Node.Rotation.W) * 180 / MathF.PI;
        // Folds the difference into -180 up to 180 before comparing, since equal turns can differ
        // by full circles. With z = -170 and turn = 190, the difference of -360 becomes 0.
        Assert.InRange(((z - turn) % 360 + 540) % 360 - 180, -0.1f, 0.1f);
        // The target is on the enemies' side: the player's guns aim at it.
        Assert.False(first.GetGlobalTalentVector()[TalentType.Faction] > 0);

        var health = first.Node.GetComponentInChildren<HealthComponent>()!;
        health.ChangeHealth(-40, false);
        Assert.InRange(Assert.Single(damage), 39.99f, 40.01f);
        // Far more than the target has left. The event reports the health really lost, so both
        // reports together equal maxHealth instead of 1040.
        health.ChangeHealth(-1000, false);
        Assert.Equal(2, damage.Count);
        Assert.InRange(damage.Sum(), health.maxHealth - 0.01f, health.maxHealth + 0.01f);
        Assert.Equal(1, explosions);
        // The replacement is already there when ChangeHealth returns; no frame has been stepped.
        Assert.Equal(2, spawner.TargetsPlaced);
        Assert.NotSame(first, spawner.CurrentTarget);

        // Damage to a target that is no longer the current one counts for nothing.
        spawner.Cleanup();
        // Cleanup leaves CurrentTarget set, but a hit on it no longer raises the damage event.
        spawner.CurrentTarget!.Node.GetComponentInChildren<HealthComponent>()!.ChangeHealth(-10, false);
        Assert.Equal(2, damage.Count);
    }

    [Fact]
    public void Destroy_targets_repeat_for_the_same_day_and_are_not_placed_for_other_objectives()
    {
        Vector3 FirstTarget(int seed)
        {
            // Each call builds and disposes a whole rig, so an equal position can come only from
            // the seed. The position is a value and outlives its rig.
            using var rig = new DailyMapRig();
            return Targets(rig, seed: seed).CurrentTarget!.Node.Position;
        }
        Assert.Equal(FirstTarget(Seed), FirstTarget(Seed));
        Assert.NotEqual(FirstTarget(Seed), FirstTarget(Seed + 1));
        using var other = new DailyMapRig();
        Assert.Null(Targets(other, ObjectiveType.Kill).CurrentTarget);
    }

    [Fact]
    public void Collection_items_drop_when_the_shares_of_the_fallen_make_a_whole_one()
    {
        using var rig = new DailyMapRig();
        var spawner = rig.Root.AddComponent<SurvivalObjectiveCollectionItemSpawner>(s => s.collectionItemDef = rig.Map.battleActorDefCollection.Get(ActorType.CollectionItem));
        spawner.Init(true);
        var enemy = rig.Map.battleActorDefCollection.Get(ActorType.EnemyMelee).InstantiateTemplateWithDefaultTalentChildren(rig.EnemyFaction, rig.Root, false);
        enemy.Node.Position = rig.PlayerPosition + new Vector3(5, 0, 0);
        // Adds the difference to whatever the actor already has, so that its total share is
        // exactly 0.4 per kill.
        enemy.AddLocalBaseTalent(new TalentVector(TalentType.CollectionItemDrop, 0.4f - enemy.GetGlobalTalentVector()[TalentType.CollectionItemDrop]), true);
        var dropsAt = new List<int>();
        for (var kill = 1; kill <= 10; kill++)
        {
            var before = spawner.ItemsDropped;
            // Only the event is raised; the enemy itself stays, so the same one can fall ten
            // times.
            EventRegistry.Raise(SurvivalEvents.BattleActorKilled, enemy, enemy);
            if (spawner.ItemsDropped > before) dropsAt.Add(kill);
        }
        // Shares add up and a drop takes 1 off. 0.4, 0.8, 1.2 drops at kill 3 and leaves 0.2; 0.6,
        // 1.0 drops at kill 5 and leaves nothing; then the cycle repeats for 8 and 10.
        Assert.Equal([3, 5, 8, 10], dropsAt);

        // The player walking over an item collects it.
        var collected = 0;
        EventRegistry.RegisterListener(SurvivalEvents.ItemCollected, () => collected++);
        rig.Player.Node.Position = enemy.Node.Position;
        rig.StepUntil(() => collected == 4, "the player did not collect the four items", 60 * 2);
        spawner.Cleanup();
        // Three kills are worth 1.2, enough for a drop if the spawner still listened.
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, enemy, enemy);
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, enemy, enemy);
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, enemy, enemy);
        Assert.Equal(4, spawner.ItemsDropped);
    }
}

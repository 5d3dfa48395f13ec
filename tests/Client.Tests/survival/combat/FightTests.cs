/*
 * Plays a whole sandbox fight without UI or sound and checks that its parts work together: pistol,
 * chasing enemy, energy drop, magnet, level and shield. Fight builds the scene from a seed, logs
 * bus and shield events with their frame number, and steps until all three goals are met or time
 * runs out. The test checks the resulting Outcome, then runs the same seed again and expects an
 * identical log.
 */
using System.Numerics;
using Client.Tests.survival;
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;

namespace Client.Tests.survival.combat;

public sealed class FightTests
{
    private sealed record Outcome(List<string> Events, bool MeleeKilled, int Level, bool Absorbed, int ItemsLeft);

    // The sandbox with no crowd: its spawn marker lets one melee enemy in, and a ranged one walks in from the left.
    private static Outcome Fight(int seed)
    {
        using var rig = new SurvivalRig(seed: seed);
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(4711));
        var sb = SurvivalSandbox.Build(rig.Con, new SurvivalSandbox.Options { enemyCount = 0, withBulletTest = false, withUi = false, withSound = false });
        var log = new List<string>();
        // Declared outside the loop because the log handlers capture it and stamp each line with
        // its current value. Events raised during the setup carry frame 0.
        var frame = 0;
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorHealthChanged, e => log.Add($"{frame} health {e.Item1.BattleActorDef!.actorType} {e.Item2:0.##} {e.Item3:0.##}{(e.Item4 ? " crit" : "")}"));
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorKilled, a => log.Add($"{frame} killed {a.BattleActorDef!.actorType}"));
        EventRegistry.RegisterListener(SurvivalEvents.EnergyChanged, _ => log.Add($"{frame} energy"));
        EventRegistry.RegisterListener(SurvivalEvents.EnergyLevelChanged, _ => log.Add($"{frame} level"));
        sb.player.TryGetActorComponent<Shield>(out var shield);
        sb.player.TryGetActorComponent<HealthComponent>(out var health);
        var absorbed = false;
        shield.ShieldChanged += c => log.Add($"{frame} shield {c.charges}");
        // Climbs two levels of the talent tree from the player and takes the enemy faction there,
        // so the ranged actor hangs under the enemy side's talents.
        var enemySide = sb.player.TalentParent!.TalentParent!.TalentChildren.First(c => c.BattleActorDef!.actorType == ActorType.FactionEnemy);
        var ranged = sb.defs.Get(ActorType.EnemyRanged).InstantiateTemplateWithDefaultTalentChildren(enemySide, sb.root, true);
        // Placed before it is switched on, so it does not start acting from another position.
        ranged.Node.Position = sb.player.Node.Position + new Vector3(-8, 3, 0);
        ranged.Node.SetActive(true);
        // Tough enough to get its shots off before the pistol ends it.
        ranged.AddLocalBaseTalent(new TalentVector(TalentType.MaxHealth, 300), true);
        // The magnet power-up's buff, so the drop flies in from where the enemy fell.
        sb.player.ApplyBuff(BuffType.Magnet, 1, null);
        var energy = sb.player.components.OfType<EnergyComponent>().Single();
        BattleActor? melee = null;
        var meleeKilled = false;
        // Reads melee at the time of the kill. While it is still null no actor matches, and the
        // ranged enemy's death does not count either.
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorKilled, a => meleeKilled |= ReferenceEquals(a, melee));
        // At most 2400 frames, or 40 seconds at 60 a second. Running out is not an error here; the
        // caller's asserts report the missing goal with the log.
        for (frame = 0; frame < 60 * 40; frame++)
        {
            rig.Step();
            if (melee == null && sb.spawned != null)
            {
                melee = sb.spawned;
                // Enough energy for the first level in one drop.
                melee.AddLocalBaseTalent(new TalentVector(TalentType.EnergyDrop, 4), true);
            }
            // Fewer than 3 charges with health still full means a charge was paid in place of
            // health. The flag stays set once seen.
            if (shield.Charges < 3 && health.HealthState >= 1) absorbed = true;
            if (meleeKilled && energy.EnergyLevel >= 1 && absorbed) break;
        }
        // A collected item is destroyed, not kept switched off for another drop.
        rig.Step();
        var itemsLeft = sb.root.Scene.Roots.Sum(r => r.GetComponentsInChildren<EnergyItem>(includeInactive: true).Count);
        var outcome = new Outcome(log, meleeKilled, energy.EnergyLevel, absorbed, itemsLeft);
        sb.Cleanup();
        // Destroyed at once, since no further step follows to carry out a deferred removal before
        // the next fight.
        Engine.Core.Node.DestroyImmediate(sb.root);
        return outcome;
    }

    [Fact]
    public void The_pistol_kills_a_chasing_enemy_whose_energy_flies_in_and_a_shot_at_the_player_hits_a_shield_the_same_way_twice()
    {
        var a = Fight(21);
        Assert.True(a.MeleeKilled, "the melee enemy was not killed:\n" + string.Join("\n", a.Events));
        Assert.True(a.Level >= 1, "the player did not level up:\n" + string.Join("\n", a.Events));
        Assert.True(a.Absorbed, "no hit on the player was absorbed by a shield charge:\n" + string.Join("\n", a.Events));
        var kill = a.Events.FindIndex(e => e.EndsWith("killed EnemyMelee", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, so requiring level > kill with kill >= 0 also
        // fails if no level was logged.
        var level = a.Events.FindIndex(e => e.EndsWith(" level", StringComparison.Ordinal));
        Assert.True(kill >= 0 && level > kill, "the level came before the kill");
        Assert.Contains(a.Events, e => e.Contains("health EnemyMelee -10 -10", StringComparison.Ordinal));
        Assert.Equal(0, a.ItemsLeft);
        var b = Fight(21);
        // The lines include frame numbers, so an event that comes even one frame later in the
        // second run fails the comparison.
        Assert.Equal(a.Events, b.Events);
    }
}

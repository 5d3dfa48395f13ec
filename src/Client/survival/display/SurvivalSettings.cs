/*
 * Reads and writes a player's Survival preferences as typed properties over DataStore.User, one
 * stored key to each property. Nothing is cached here: a read goes to the store with the
 * property's default, and a set goes straight back to it. Flags pass through GetFlag and SetFlag,
 * which hold the 1-or-0 rule, while numbers are passed on as given, so a range has to be kept by
 * whoever sets or uses them.
 */
using tolvApp.core;

namespace tolvApp.survival.display;

/// <summary>
/// The player's Survival preferences, per account. Flags are stored as 1 or 0 and read as on only for 1.
/// <see cref="UsePhysicsMultithreading"/> is kept as a preference; the physics runs on the main thread.
/// </summary>
public static class SurvivalSettings
{
    /// <summary>
    /// These strings name values already saved for players, so changing one makes the saved value
    /// unreachable and the default returns.
    /// </summary>
    public const string ThumbstickMovableKey = "survival.battle.thumbstick.movable";
    /// <summary>
    /// Unlike its neighbours, this key has no "survival" prefix; the stored name must stay as it
    /// is.
    /// </summary>
    public const string ShowDamageNumbersKey = "battle.show.damage.numbers";
    public const string PhysicsMultithreadingKey = "survival.battle.physics.multithreading.enabled";
    public const string EnergyPerLevelKey = "survival.battle.energy.perlevel";
    public const string ObjectiveTypeKey = "survival.battle.objective.type";
    public const string ObjectiveGoalKey = "survival.battle.objective.goal";
    public const string WeaponIndexKey = "survival.battle.player.weapon.index";
    public const string EnemyLevelIncrementSecondsKey = "survival.battle.enemy.level.increment.seconds";
    public const string CameraDistanceKey = "survival.battle.camera.distance";
    public const string InvulnerabilityKey = "survival.battle.invulnerability";
    public const string NumEnemiesMaxKey = "survival.battle.enemies.count.max";
    public const string EnemiesSpawnCooldownKey = "survival.battle.enemies.spawn.cooldown";
    public const string NumStartEnergyLevelsKey = "survival.battle.player.levels.start.count";
    public const string ShowStatsKey = "survival.battle.show.stats";
    /// <summary>
    /// The spelling "suppermassive" is part of the stored name, so correcting it would drop the
    /// saved choice.
    /// </summary>
    public const string PlayerSupermassiveKey = "survival.battle.player.suppermassive.enabled";
    public const string TalentVectorMultiplierKey = "survival.battle.talentvectormultiplier";
    public const string EnemiesSpawnBiasKey = "survival.battle.enemies.spawn.bias";

    /// <summary>
    /// Looked up on each access instead of held in a field, so the properties follow whatever
    /// DataStore.User returns at that moment.
    /// </summary>
    private static DataStore Store => DataStore.User;

    /// <summary>
    /// The default is turned into 1 or 0 so that it takes the same test as a stored value. A stored
    /// 2 reads as off, even for a flag whose default is on.
    /// </summary>
    private static bool GetFlag(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;
    private static void SetFlag(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static bool IsThumbstickMovable { get => GetFlag(ThumbstickMovableKey, true); set => SetFlag(ThumbstickMovableKey, value); }
    public static bool ShowDamageNumbers { get => GetFlag(ShowDamageNumbersKey, true); set => SetFlag(ShowDamageNumbersKey, value); }
    /// <summary>
    /// SurvivalSandbox.Build copies this into its physics world once, so setting it later does not
    /// by itself change a world already built.
    /// </summary>
    public static bool UsePhysicsMultithreading { get => GetFlag(PhysicsMultithreadingKey, true); set => SetFlag(PhysicsMultithreadingKey, value); }
    public static int BattleEnergyPerLevel { get => Store.GetInt(EnergyPerLevelKey, 10); set => Store.SetInt(EnergyPerLevelKey, value); }
    public static int BattleObjectiveType { get => Store.GetInt(ObjectiveTypeKey, 1); set => Store.SetInt(ObjectiveTypeKey, value); }
    public static int BattleObjectiveGoal { get => Store.GetInt(ObjectiveGoalKey, 30); set => Store.SetInt(ObjectiveGoalKey, value); }
    public static int BattleWeaponIndex { get => Store.GetInt(WeaponIndexKey, 0); set => Store.SetInt(WeaponIndexKey, value); }
    public static int EnemyLevelIncrementSeconds { get => Store.GetInt(EnemyLevelIncrementSecondsKey, 18); set => Store.SetInt(EnemyLevelIncrementSecondsKey, value); }
    public static float CameraDistance { get => Store.GetFloat(CameraDistanceKey, 15f); set => Store.SetFloat(CameraDistanceKey, value); }
    public static bool Invulnerability { get => GetFlag(InvulnerabilityKey, false); set => SetFlag(InvulnerabilityKey, value); }
    public static int NumEnemiesMax { get => Store.GetInt(NumEnemiesMaxKey, 500); set => Store.SetInt(NumEnemiesMaxKey, value); }
    public static float EnemiesSpawnCooldown { get => Store.GetFloat(EnemiesSpawnCooldownKey, 1.8f); set => Store.SetFloat(EnemiesSpawnCooldownKey, value); }
    public static int NumStartEnergyLevels { get => Store.GetInt(NumStartEnergyLevelsKey, 0); set => Store.SetInt(NumStartEnergyLevelsKey, value); }
    public static bool ShowStats { get => GetFlag(ShowStatsKey, false); set => SetFlag(ShowStatsKey, value); }
    public static bool IsPlayerSupermassive { get => GetFlag(PlayerSupermassiveKey, false); set => SetFlag(PlayerSupermassiveKey, value); }
}

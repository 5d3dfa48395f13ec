/*
 * Holds small value types for friends, jobs, battles and the Survival mode, with extension methods
 * that turn some of them into strings. The enums spell out their numbers, so members can be moved
 * or inserted without shifting the others. Where a string is built from a member's name, renaming
 * the member changes the string too.
 */
namespace tolvApp.models.types
{
    /// <summary>An achievement reached: its id and stage.</summary>
    public class Achievement
    {
        public int acvId;
        public int stage;
    }

    public enum FriendStatus
    {
        /// <summary>
        /// Also the value of a field that was never set, as with the zero member of the other enums
        /// here.
        /// </summary>
        none = 0,
        disabled = 1,
        pending = 2,
        confirmed = 3,
        active = 4,
        self = 5,
    }

    /// <summary>
    /// Only building has its own string; any other Clazz value, including one added later, gives
    /// "finishUnitBattle".
    /// </summary>
    public static class ClazzExtensions
    {
        /// <summary>The analytics name of finishing a job early; defence units report like battle units.</summary>
        public static string ToFinishString(this Town.NextEntry.Clazz clazz) =>
            clazz == Town.NextEntry.Clazz.building ? "finishBuilding" : "finishUnitBattle";
    }
}

namespace tolvApp.models.types.Reports
{
    public enum BattleResult
    {
        active = 0,
        lose = 1,
        win = 2,
    }

    public enum BattleRole
    {
        attacker = 0,
        defender = 1,
    }

    public static class ResultExtensions
    {
        /// <summary>
        /// The member name itself is the text key: win looks up "win". A number without a member
        /// turns into its digits, so 7 would look up "7".
        /// </summary>
        public static string GetI18n(this BattleResult result) => Localization.Text(result.ToString());
        /// <summary>
        /// Roles carry a prefix: attacker looks up "role.attacker".
        /// </summary>
        public static string GetI18n(this BattleRole role) => Localization.Text("role." + role);
    }
}

namespace tolvApp.models.types.Survival
{
    public enum ObjectiveType
    {
        Destroy = 0,
        Kill = 1,
        Collect = 2,
    }

    /// <summary>The actor kinds of the Survival mode.</summary>
    public enum ActorType
    {
        /// <summary>
        /// The numbers run without a gap from 0 to 53, then jump to four large ones that are not in
        /// ascending order. Don't use them as array indexes or derive a count from the highest
        /// value.
        /// </summary>
        None = 0, AbilityBombDrop = 1, AbilityExplosiveThrow = 2, AbilityKnifeAttack = 3, AbilityPistolCompass = 4,
        AbilityPistolAttack = 5, AbilityPistolHeadshot = 6, AbilityPistolRotation = 7, AbilityShield = 8,
        AbilityShotgunBackshot = 9, AbilityShotgunBarrage = 10, AbilityShotgunSliceAndDice = 11, AbilityShotgunAttack = 12,
        EnemyMelee = 13, EnemyRanged = 14, Explosion = 15, FactionEnemy = 16, FactionPlayer = 17, MeleeHitBox = 18,
        PlayerShotgun = 19, PowerUpBomb = 20, PowerUpMedPack = 21, ProjectileBomb = 22, ProjectileDefault = 23,
        ProjectileExplosive = 24, ProjectileAbilityShotgunSliceAndDice = 25, WeaponKnife = 26, WeaponShotgun = 27,
        WeaponPistol = 28, PlayerPistol = 29, PowerUpClone = 30, PowerUpDummy = 31, Dummy = 32, PowerUpMagnet = 33,
        PowerUpMovementSpeed = 34, EnemyEliteRanged = 35, AbilityEnemyEliteRotation = 36, AbilityEnemyPistolAttack = 37,
        WeaponEnemyPistol = 38, WeaponEnemyElitePistol = 39, FactionPowerUp = 40, PowerUpSpawnerBomb = 41,
        PowerUpSpawnerMedPack = 42, PowerUpSpawnerClone = 43, PowerUpSpawnerDummy = 44, PowerUpSpawnerMagnet = 45,
        PowerUpSpawnerMovementSpeed = 46, ObstacleRoot = 47, ObstacleSlow = 48, CollectionItem = 49, Map = 50,
        ProjectileDroneDefault = 51, ProjectileAbilityShotgunBarrage = 52, ProjectileShotgunShell = 53,
        DestroyTarget = 7999276, AbilityRotatingDrone = 1212145, RotatingDrone = 1213324, AbilityDroneShot = 12423456,
    }
}

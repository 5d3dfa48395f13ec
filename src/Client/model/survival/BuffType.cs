namespace tolvApp.models.types.Survival;

/// <summary>The buff kinds; the configuration keys its buff table by the member names.</summary>
public enum BuffType
{
    Headshot = 0,
    Magnet = 1,
    MovementSpeed = 2,
    Clone = 3,
    Shield = 4,
    Root = 5,
    Slow = 6,
    ClearShot = 7,
    IntroEnemyInvincible = 8,
    IntroEnemyDefeatable = 9,
}

/*
 * Checks that Survival settings fall back to defaults, are stored per account, and read flags
 * strictly. The constructor selects an account prefix on top of the fixture's preferences, and the
 * settings then read and write under it.
 */
using Client.Tests.TestSupport;
using tolvApp.core;
using tolvApp.survival.display;

namespace Client.Tests.survival;

public sealed class SurvivalSettingsTests : IDisposable
{
    private readonly ClientFixture _f = new();

    /// <summary>
    /// Runs after the field initialiser, so the fixture exists before the prefix is set. Settings
    /// touched earlier would not belong to this account.
    /// </summary>
    public SurvivalSettingsTests() => DataStore.SetUserPrefix(DataStore.UserPrefixFor(4711));

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ANewAccountStartsFromTheDefaults()
    {
        Assert.True(SurvivalSettings.IsThumbstickMovable);
        Assert.True(SurvivalSettings.ShowDamageNumbers);
        Assert.True(SurvivalSettings.UsePhysicsMultithreading);
        Assert.False(SurvivalSettings.Invulnerability);
        Assert.False(SurvivalSettings.ShowStats);
        Assert.False(SurvivalSettings.IsPlayerSupermassive);
        Assert.Equal((10, 1, 30, 0, 18, 500, 0), (SurvivalSettings.BattleEnergyPerLevel, SurvivalSettings.BattleObjectiveType,
            SurvivalSettings.BattleObjectiveGoal, SurvivalSettings.BattleWeaponIndex, SurvivalSettings.EnemyLevelIncrementSeconds,
            SurvivalSettings.NumEnemiesMax, SurvivalSettings.NumStartEnergyLevels));
        Assert.Equal((15f, 1.8f), (SurvivalSettings.CameraDistance, SurvivalSettings.EnemiesSpawnCooldown));
    }

    [Fact]
    public void SettingsAreStoredPerAccountUnderTheirKeys()
    {
        SurvivalSettings.IsThumbstickMovable = false;
        SurvivalSettings.IsPlayerSupermassive = true;
        SurvivalSettings.CameraDistance = 22.5f;
        // Flags are stored as 0 or 1. The fallback of -1 tells a stored 0 from a missing key. The
        // key texts are part of the saved data: changing a letter makes stored values unreachable.
        Assert.Equal(0, _f.Preferences.GetInt("live.4711.survival.battle.thumbstick.movable", -1));
        Assert.Equal(1, _f.Preferences.GetInt("live.4711.survival.battle.player.suppermassive.enabled", -1));
        Assert.Equal(22.5f, _f.Preferences.GetFloat("live.4711.survival.battle.camera.distance", -1));

        // The other account has stored nothing and sees the default. Switching back finds the
        // saved value, so the setting is not cached across accounts.
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(4712));
        Assert.True(SurvivalSettings.IsThumbstickMovable);
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(4711));
        Assert.False(SurvivalSettings.IsThumbstickMovable);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void AFlagStoredAsAnythingButOneReadsAsOff(int stored)
    {
        // The key is given without the account prefix, which the user store adds. The default is
        // on, so reading off proves that the stored value was used and that just 1 means on.
        DataStore.User.SetInt("battle.show.damage.numbers", stored);
        Assert.False(SurvivalSettings.ShowDamageNumbers);
        DataStore.User.SetInt("battle.show.damage.numbers", 1);
        Assert.True(SurvivalSettings.ShowDamageNumbers);
    }
}

/*
 * Pins down the rules of the town model: wares after the collector's share, energy balance, job
 * coins, the order of upgrade checks, partner missions, training points, recruitment and storage.
 * Some tests build a bare Town by hand, others load the shared fixture and read it through the
 * static Models, changing it in place to reach the next case. Because those changes stay in force,
 * the assertions within such a test depend on their order. Disposing the support object ends each
 * test.
 */
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.model;

public class TownTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    private static Town.Building B(string type, int energy = 0, int level = 1) => new() { type = type, energy = energy, level = level };

    [Fact]
    public void CollectorMoneyIsTakenOffOnce()
    {
        // Both wares and maxWares are read less the collector's money: 5000 - 300 = 4700 and 8000
        // - 300 = 7700, with the other resources untouched. The initializer sets rightHandWares
        // last, so the deduction must also hold for wares assigned before it.
        var t = new Town
        {
            wares = new Ware(5000, 1, 2, 3, 4),
            maxWares = new Ware(8000, 10, 20, 30, 40),
            rightHandWares = new Town.RightHandWares { money = 300 },
        };
        Assert.Equal(new Ware(4700, 1, 2, 3, 4), t.wares);
        Assert.Equal(new Ware(7700, 10, 20, 30, 40), t.maxWares);
        // Reads the property once more: the 300 must not come off again with each read.
        Assert.Equal(4700, t.wares!.money);
        // A collector holding no money leaves the amount as it is.
        var none = new Town { wares = new Ware(10), maxWares = new Ware(20), rightHandWares = new Town.RightHandWares() };
        Assert.Equal(10, none.wares!.money);
    }

    [Theory]
    [InlineData(new[] { 10, 5, -4, -8 }, 15f, 12f, 1f)]
    [InlineData(new[] { 5, -10 }, 5f, 10f, 0.5f)]
    [InlineData(new[] { 6, -6 }, 6f, 6f, 1f)]
    [InlineData(new[] { 0, 0 }, 0f, 0f, 1f)]
    [InlineData(new int[0], 0f, 0f, 1f)]
    [InlineData(new[] { -3 }, 0f, 3f, 0f)]
    public void EnergyBalance(int[] energies, float gain, float loss, float level)
    {
        var t = new Town();
        // Gain adds up the positive energies and loss the size of the negative ones. The level is
        // gain divided by loss, capped at 1: 5 / 10 gives 0.5, while 15 / 12 gives 1. With no loss
        // the level is 1, so an empty town is not a division by zero.
        for (var i = 0; i < energies.Length; i++) t.buildings["b" + i] = B("b" + i, energies[i]);
        Assert.Equal(gain, t.GetEnergyGain());
        Assert.Equal(loss, t.GetEnergyLoss());
        Assert.Equal(level, t.GetEnergyLevel());
    }

    [Theory]
    [InlineData(0f, 25)]
    [InlineData(1f, 0)]
    public void ExtraJobCostsCoinsWhenTheLocationIsBusy(float jobExtra, int coins)
    {
        ModelTestSupport.LoadFixture();
        var con = Models.con!;
        // The effect is changed in the loaded configuration and the effects are reset afterwards,
        // so that the new value is used for the coins below.
        con.premiumItems["vip"].effects["job.extra"] = jobExtra;
        tolvApp.models.types.Effects.ResetForTests();
        var town = Models.town!;
        // barracks is queued at "north"; defense stands there too.
        Assert.Equal(1, town.GetLocationCount("north"));
        // With one job already at "north", a further one there costs 25 coins unless job.extra
        // allows for it. The gym is free in both rows, which shows that the charge hangs on the
        // building's location.
        Assert.Equal(coins, town.GetJobCoins(town.buildings["defense"]));
        Assert.Equal(0, town.GetJobCoins(town.buildings["gym"]));
    }

    [Fact]
    public void UpgradeRulesInOrder()
    {
        ModelTestSupport.LoadFixture();
        var town = Models.town!;
        // The jewel outpost is unlocked in the fixture map, but main is below the required 6.
        Assert.Equal(Town.FailureReason.Requirements, town.MayUpgrade(town.buildings["jewel"]));
        Assert.Equal("Requires Clubhouse level 6", town.GetRequirementText(town.buildings["jewel"]));
        // Main is still below level 6 here, yet the answer changes from Requirements to Outpost,
        // so the outpost check comes before the requirements.
        Models.map!.transports.Remove("jewel");
        Assert.Equal(Town.FailureReason.Outpost, town.MayUpgrade(town.buildings["jewel"]));
        Assert.Equal(Town.FailureReason.Upgrading, town.MayUpgrade(town.buildings["barracks"]));
        // Level 5 alone turns the answer into MaxLevel; the building has no job queued that could
        // hide it.
        town.buildings["church"].level = 5;
        Assert.Equal(Town.FailureReason.MaxLevel, town.MayUpgrade(town.buildings["church"]));
        Assert.Equal(Town.FailureReason.None, town.MayUpgrade(town.buildings["gym"]));
        Assert.Null(town.GetRequirementText(town.buildings["gym"]));
        Assert.True(town.IsCoinLessUpgrade(town.buildings["gym"]));
        town.buildings["gym"].upgradeCosts = new Ware(4701);
        Assert.False(town.IsCoinLessUpgrade(town.buildings["gym"]));
    }

    [Fact]
    public void PartnerMissionStates()
    {
        ModelTestSupport.LoadFixture();
        var t0 = ModelTestSupport.FixtureNow;
        var dealer = Models.town!.partners["dealer"];
        var start = dealer.mission!.dtStart!.Value;
        // The mission lasts 600 seconds and its end is inclusive: at 599 it is active, at exactly
        // 600 claimable. Progress is elapsed time over duration, so 150 / 600 gives 0.25.
        Assert.Equal(Town.Partner.MissionState.Active, dealer.GetMissionState(start.AddSeconds(599)));
        Assert.Equal(Town.Partner.MissionState.Claimable, dealer.GetMissionState(start.AddSeconds(600)));
        Assert.Equal(0.25f, dealer.mission.GetDurationProgress(start.AddSeconds(150)));
        Assert.True(dealer.TryGetDtMissionStateChange(out var change));
        Assert.Equal(start.AddSeconds(600), change);

        // A mission that has not started still has its full duration ahead.
        dealer.mission.dtStart = null;
        Assert.Equal(TimeSpan.FromSeconds(600), dealer.mission.RemainingDuration(t0));
        // Zero durations count as finished, for missions and cooldowns alike, instead of dividing
        // by zero.
        Assert.Equal(1f, new Town.Mission { duration = 0, dtStart = t0 }.GetDurationProgress(t0));
        Assert.Equal(1f, new Town.Partner { cooldownDuration = 0 }.GetCooldownProgress(t0));
        // Ten minutes in, progress is one third, so the cooldown lasts 30 minutes. At t0 plus 21
        // minutes 31 have passed and the partner is available again.
        dealer.cooldownDtStart = t0.AddMinutes(-10);
        Assert.Equal(Town.Partner.MissionState.Cooldown, dealer.GetMissionState(t0));
        Assert.Equal(1f / 3, dealer.GetCooldownProgress(t0), 4);
        Assert.Equal(Town.Partner.MissionState.Available, dealer.GetMissionState(t0.AddMinutes(21)));

        Assert.Equal(0.25f, dealer.CurrentTrustFactor, 3);
        // Too little trust outranks the rest: the mission has just been started and a cooldown
        // time is set, yet the state is NoInteraction and no change of state is announced.
        dealer.trust = 499;
        dealer.mission.dtStart = t0;
        Assert.Equal(Town.Partner.MissionState.NoInteraction, dealer.GetMissionState(t0));
        Assert.False(dealer.TryGetDtMissionStateChange(out var none));
        Assert.Equal(default, none);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.6f, 3)]
    public void TrainingPointsRoundHalfToEven(float gym, int total)
    {
        // The gym's primaryEffect is the source of the total, rounded with ties to the even
        // number: 2.5 gives 2 and 3.5 gives 4. Rounding ties upwards would give 3 for the first
        // row. The one point trained in "a" is then taken off to get the free points.
        var t = new Town { version = 1 };
        t.buildings["gym"] = new Town.Building { type = "gym", primaryEffect = gym };
        t.training["a"] = new Town.UnitTraining(1, 0, 0);
        Town.MaybeUpdate(t);
        Assert.Equal(total, t.trainingPointsTotal);
        Assert.Equal(1, t.trainingPointsSpent);
        Assert.Equal(total - 1, t.trainingPointsFree);
        // A unit without training yields an object with total 0, not null.
        Assert.Equal(0, t.GetUnitTraining("b").total);
    }

    [Fact]
    public void RunningRecruitmentIsNotCountedYet()
    {
        var t = new Town();
        t.battleUnits["trooper"] = 10;
        // With nothing queued the stored dictionary itself is returned, so a caller that writes to
        // the result changes the town.
        Assert.Same(t.battleUnits, t.GetBattleUnits());
        t.next[1] = new Town.NextEntry { nextID = 1, clazz = Town.NextEntry.Clazz.unitBattle, type = "trooper", total = 4, completed = 1, num = 4 };
        // Three of the four recruits are unfinished, so 10 - (4 - 1) = 7. The stored count stays
        // 10, which means the reduction is made on a separate dictionary.
        Assert.Equal(7, t.GetBattleUnits()["trooper"]);
        Assert.Equal(10, t.battleUnits["trooper"]);
        Assert.Equal(3, t.next[1].GetNumLeft());
    }

    [Fact]
    public void StorageAndStash()
    {
        ModelTestSupport.LoadFixture();
        var town = Models.town!;
        // The factor is a float widened to double, slightly less than 0.01. Writing 0.01 here
        // would give another double and fail the exact comparison.
        Assert.Equal(1200 * (double)0.01f, town.GetStashTransferThreshold("jewel"));
        Assert.False(town.IsStorageFull("money"));
        var shown = new List<string>();
        // Replaces the dialog port with a recorder, so title and text can be compared without any
        // UI. It must be set before the calls below.
        ModelPorts.Current.DialogOk = (title, text) => shown.Add(title + "|" + text);
        Town.ShowStorageFull("money");
        Town.ShowStorageFull("jewel");
        Assert.Equal(["Safe is full|There is no more room for Money. Upgrade your storage.",
            "Jeweller is full|There is no more room for Jewels. Upgrade your storage."], shown);
        Assert.Equal(12, town.buildings["jewelProduction"].wares);
        Assert.Equal("Clubhouse", town.buildings["main"].GetName());
        Assert.Equal("Level bonus 5%", town.buildings["main"].GetEffectText("5%"));
        Assert.Same(town.next[11], town.buildings["barracks"].GetNext());
        Assert.Equal(2, ModelPorts.Current.GetCoinsForTime(TimeSpan.FromMinutes(5).Add(TimeSpan.FromSeconds(1))));
        Assert.InRange(town.next[11].GetCompletionCoins(), 8, 8);
    }
}

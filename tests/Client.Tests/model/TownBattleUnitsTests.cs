using tolvApp.models;

namespace Client.Tests.model;

/// <summary>The battle units a town offers while a recruit of battle units runs.</summary>
public sealed class TownBattleUnitsTests
{
    [Theory]
    // The units of the running job not yet done are not offered.
    [InlineData(10, 6, 2, 6)]
    // A running recruit of a type the town holds none of yet counts from 0.
    [InlineData(null, 6, 6, 0)]
    [InlineData(null, 6, 2, -4)]
    public void ARunningRecruitHoldsBackWhatItHasNotFinished(int? held, int total, int completed, int offered)
    {
        var town = new Town();
        if (held is { } h) town.battleUnits["recon"] = h;
        town.next[1] = new Town.NextEntry { nextID = 1, clazz = Town.NextEntry.Clazz.unitBattle, type = "recon", total = total, completed = completed };
        Assert.Equal(offered, town.GetBattleUnits().GetValueOrDefault("recon"));
    }
}

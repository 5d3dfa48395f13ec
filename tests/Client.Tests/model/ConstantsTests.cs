/*
 * Checks the rules held by Constants: sector numbers, reroll costs, emblem items, feature and URL
 * lookups, and the JSON form it is read from and cached in. Some tests fill an instance by hand,
 * others load the fixture. The static GetSurvivalRerollCost reads the installed instance, so that
 * test has to pass its object to MaybeUpdate first; instance methods are called directly on an
 * object that is not installed.
 */
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.model;

public class ConstantsTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The rows sit on the edges of the ranges: towns end at 9, group wars at 209 and transports at
    /// 603, and the number after each belongs to no kind.
    /// </summary>
    [Theory]
    [InlineData(9, "town")]
    [InlineData(10, "")]
    [InlineData(209, "war")]
    [InlineData(210, "")]
    [InlineData(500, "duel")]
    [InlineData(501, "revenge")]
    [InlineData(603, "transport")]
    [InlineData(604, "")]
    [InlineData(700, "outpost")]
    [InlineData(999, "")]
    [InlineData(1000, "challenge")]
    [InlineData(-1, "")]
    public void SectorNumbersNameThePlace(int sector, string kind)
    {
        // Collects every kind that matches, so two overlapping ranges would give something like
        // "town,war" and fail, and no match gives an empty string.
        var kinds = new List<string>();
        if (Constants.Sector.IsTown(sector)) kinds.Add("town");
        if (Constants.Sector.IsGroupWar(sector)) kinds.Add("war");
        if (Constants.Sector.IsDuel(sector)) kinds.Add("duel");
        if (Constants.Sector.IsRevenge(sector)) kinds.Add("revenge");
        if (Constants.Sector.IsTransport(sector)) kinds.Add("transport");
        if (Constants.Sector.IsOutpost(sector)) kinds.Add("outpost");
        if (Constants.Sector.IsChallenge(sector)) kinds.Add("challenge");
        Assert.Equal(kind, string.Join(",", kinds));
    }

    /// <summary>
    /// With inflation the cost is 10 * 2^index, so index 3 gives 80; without it the index has no
    /// effect.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 10)]
    [InlineData(false, 3, 10)]
    [InlineData(true, 0, 10)]
    [InlineData(true, 1, 20)]
    [InlineData(true, 3, 80)]
    public void RerollCostDoublesOnlyWithInflation(bool inflation, int index, int cost)
    {
        var con = new Constants { version = 1 };
        con.game.survivalChoiceReRollCoins = 10;
        con.game.survivalChoiceReRollInflation = inflation;
        Constants.MaybeUpdate(con);
        Assert.Equal(cost, Constants.GetSurvivalRerollCost(index));
    }

    /// <summary>
    /// Item 0 is there in each case. Item 7 is a reward of level 2, so it needs both the feature
    /// switched on and that level reached.
    /// </summary>
    [Theory]
    [InlineData(false, 2, new[] { 0 })]
    [InlineData(true, 2, new[] { 0, 7 })]
    [InlineData(true, 1, new[] { 0 })]
    public void ParticleItemsGrowWithClubLevels(bool levelsOn, int level, int[] expected)
    {
        var con = new Constants();
        con.game.features["groupLevels"] = levelsOn;
        con.groupLevels[2] = new Constants.GroupLevel { level = 2, rewards = [new Reward("group", "image", "particle", 7)] };
        Assert.Equal(expected, con.GetAvailableGroupImageItems(Group.ImageLayer.particle, level));
    }

    [Fact]
    public void FixtureEmblemItemsAndTrainingPoints()
    {
        ModelTestSupport.LoadFixture();
        var con = Models.con!;
        // The order is part of the check: 6 comes before 2 and 3, so the list is not sorted by
        // number.
        Assert.Equal([6, 2, 3, 10, 12], con.GetAvailableGroupImageItems(Group.ImageLayer.background, 2));
        Assert.Equal([0, 3], con.GetAvailableGroupImageItems(Group.ImageLayer.side, 2));
        Assert.Equal(6, con.GetGroupTrainingPoints(2));
        Assert.Equal(0, con.GetGroupTrainingPoints(0));
        Assert.True(con.game.HasFeature(GameFeature.survival));
        Assert.Equal("https://game.example/", con.game.TryGetUrl("gamePage"));
    }

    [Fact]
    public void MissingUnitTypesAreLeftOutAndUrlsLogged()
    {
        // The JSON lists specops before trooper, yet battleUnits returns trooper first, so the
        // order does not come from the data. Types the JSON lacks are skipped, and the sniper,
        // which has no class, ends up among the defense units.
        var con = JsonHelper.Deserialize<Constants>("{\"units\":{\"a\":{\"type\":\"specops\",\"class\":\"battle\"},\"b\":{\"type\":\"trooper\",\"class\":\"battle\"},\"c\":{\"type\":\"sniper\"}}}")!;
        Assert.Equal(["trooper", "specops"], con.battleUnits.Select(u => u.type));
        Assert.Equal(["sniper"], con.defenseUnits.Select(u => u.type));
        // The JSON has no game section, so these lookups run on a default one.
        Assert.False(con.game.HasFeature(GameFeature.partners));
        // An unknown URL key gives an empty string and an error line instead of an exception.
        Assert.Equal("", con.game.TryGetUrl("nope"));
        Assert.Contains("couldn't find key 'nope'", _s.Lines(Engine.Core.LogSeverity.Error));
        Assert.Equal(tolvApp.core.LogLevel.info, con.game.maxLogLevel);
    }

    [Fact]
    public void CacheFileHoldsTheServerFormWithoutDerivedMembers()
    {
        ModelTestSupport.LoadFixture();
        Models.con!.SaveToFile();
        var text = File.ReadAllText(Path.Combine(FileSerializer.storagePath, Constants.SERIALIZATION_FILE));
        Assert.Contains("\"version\":12", text);
        // battleUnits is worked out from units, so it must stay out of the file.
        Assert.DoesNotContain("battleUnits", text);
        // The member is called clazz in code but has to be written as "class", the name it is read
        // by.
        Assert.Contains("\"class\":\"battle\"", text);
        // The client version is part of the name, so another version reads and writes a different
        // file.
        Assert.Equal("constants-" + tolvApp.app.ClientOptions.AppVersion + "-live.data", Constants.SERIALIZATION_FILE);
    }
}

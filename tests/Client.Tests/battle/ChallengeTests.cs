/*
 * Checks the challenge ladder's arithmetic through static ChallengeRules calls, and then the built
 * challenge page that uses it. The rule tests pass plain numbers and need no scene. The page tests
 * open a ClientFixture, publish constants and a user with Give, build and activate the page, and
 * step a frame before reading it. Further Give calls then play the part of updates the page has to
 * follow. The published models are static, so Dispose resets them after each case.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.battle.campaign;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.battle;

/// <summary>The challenge ladder: which level is chosen, the defenders' colour cue, the rank bar, the line-up of a fight, and the page on top.</summary>
public sealed class ChallengeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so the run is joined before a test
    /// body starts and left in Dispose.
    /// </summary>
    private readonly TestRun _run = TestRun.Join();

    public void Dispose()
    {
        // Clears the constants and user that Give published; left in place, they would be the
        // starting state of the next test.
        Models.ResetForTests();
        _run.Dispose();
    }

    /// <summary>
    /// The top level is the cleared count plus one, capped at the ladder's length: 2 cleared of 5
    /// gives 3, while 5 of 5 would give 6 and is held at 5. A cleared count beyond the ladder is
    /// capped too, and an empty ladder gives 0, meaning no level.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1)]
    [InlineData(2, 5, 3)]
    [InlineData(5, 5, 5)]
    [InlineData(9, 5, 5)]
    [InlineData(0, 0, 0)]
    public void TheTopLevelIsOnePastTheClearedOnesWithinTheLadder(int cleared, int count, int max) =>
        Assert.Equal(max, ChallengeRules.MaxLevel(cleared, count));

    /// <summary>
    /// The choice moves to the new top when it equals the previous top, and is kept otherwise. With
    /// 2 chosen and a previous top of 2 it follows to 3; with 1 chosen it stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 3)] // first time: the top level
    [InlineData(2, 2, 3, 3)] // the chosen top level was just cleared
    [InlineData(1, 2, 3, 1)] // a lower choice stays when the top grows
    [InlineData(1, 2, 2, 1)] // ...and when anything else of the player changes
    [InlineData(3, 3, 3, 3)]
    [InlineData(5, 5, 5, 5)] // everything cleared: the top stays
    public void TheSelectionFollowsAClearedTopLevelOnly(int chosen, int previousMax, int max, int expected) =>
        Assert.Equal(expected, ChallengeRules.Selection(chosen, previousMax, max));

    /// <summary>
    /// The scale runs from green at zero through yellow to red at twice the average, but a count at
    /// or very near the average is white. Against 6, a 3 lies halfway from green to yellow and a 9
    /// halfway from yellow to red; 30 is held at red. An average of 0 gives white, so nothing is
    /// divided by zero.
    /// </summary>
    public static TheoryData<int, float, Engine.Color> Colours => new()
    {
        { 6, 6, Colors.White },
        { 6, 6.1f, Colors.White },
        { 0, 6, Colors.UnitGreen },
        { 12, 6, Colors.UnitRed },
        { 30, 6, Colors.UnitRed },
        { 0, 0, Colors.White },
        { 3, 6, Engine.Color.Lerp(Colors.UnitGreen, Colors.UnitYellow, 0.5f) },
        { 9, 6, Engine.Color.Lerp(Colors.UnitYellow, Colors.UnitRed, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void DefendersAreTintedByHowTheyCompareWithTheAverage(int num, float avg, Engine.Color expected) =>
        Assert.Equal(expected, ChallengeRules.UnitColor(num, avg));

    /// <summary>
    /// The six slots add up to 21, and 21 / 6 = 3.5 is cut to 3 rather than rounded to 4.
    /// </summary>
    [Fact]
    public void TheAverageIsTheTruncatedMeanOverEverySlot() => Assert.Equal(3f, ChallengeRules.Average([8, 5, 3, 2, 2, 1]));

    /// <summary>
    /// Points are counted from the threshold below the rank. In rank 1 that is 90 - 50 = 40 out of
    /// 150 - 50 = 100, and 500 points are held at 100. From rank 3 on no further threshold exists,
    /// so the bar is full and the text is just the points past 400.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, "0 / 50")]
    [InlineData(0, 25, 50f, "25 / 50")]
    [InlineData(1, 90, 40f, "40 / 100")]
    [InlineData(1, 500, 100f, "100 / 100")]
    [InlineData(3, 430, 100f, "30")]
    [InlineData(9, 400, 100f, "0")]
    public void TheRankBarShowsThePointsWithinTheRank(int rank, int points, float percent, string text)
    {
        var (p, t) = ChallengeRules.RankProgress(rank, points, [50, 150, 400]);
        Assert.Equal(percent, p, 3);
        Assert.Equal(text, t);
    }

    /// <summary>
    /// Equal thresholds leave a span of 50 - 50 = 0, where a plain division would be 0 / 0.
    /// </summary>
    [Fact]
    public void ARankSpanningNoPointsShowsAFullBarNotNaN()
    {
        var (p, t) = ChallengeRules.RankProgress(1, 50, [50, 50, 400]);
        Assert.Equal(100f, p);
        Assert.Equal("0 / 0", t);
    }

    [Fact]
    public void TheMostNumerousTypeTakesTheStrongestPositionAndTiesGoByName()
    {
        // Sniper is entered before gunner with the same count, so the expected result cannot come
        // from insertion order.
        var units = new Dictionary<string, int> { ["sniper"] = 4, ["gunner"] = 4, ["trooper2"] = 9, ["response"] = 1 };
        var positions = new[]
        {
            new Constants.UnitPosition { position = 0, effectValue = 1.0 },
            new Constants.UnitPosition { position = 1, effectValue = 1.2 },
            new Constants.UnitPosition { position = 2, effectValue = 1.2 },
            new Constants.UnitPosition { position = 3, effectValue = 0.8 },
        };
        // Trooper2 has the highest count and gets position 2: of the two positions worth 1.2, the
        // higher index goes first. Gunner takes the other one, sniper the 1.0 and response the
        // 0.8.
        var got = ChallengeRules.Positions(units, positions);
        Assert.Equal(2, got["trooper2"]);
        Assert.Equal(1, got["gunner"]);
        Assert.Equal(0, got["sniper"]);
        Assert.Equal(3, got["response"]);
    }

    [Fact]
    public void ALevelListsOnlyTheDefenceTypesItHas()
    {
        var con = Con(Level(1, [5, 0, 2, 0, 0, 1]));
        // Slot i of the level belongs to entry i of defenseUnits, and slots holding zero are left
        // out; slots 0, 2 and 5 remain here.
        var units = ChallengeRules.Units(con.challengeLevels[0], con.defenseUnits);
        Assert.Equal(new Dictionary<string, int> { ["trooper2"] = 5, ["support2"] = 2, ["response"] = 1 }, units);
    }

    private static Constants.ChallengeLevel Level(int n, int[] units, params Reward[] awards) =>
        new() { level = n, units = units, faction = "maras", rankPoints = 10 * n, awards = awards };

    private static Constants Con(params Constants.ChallengeLevel[] levels)
    {
        var con = new Constants { version = 1, challengeLevels = levels, challengeRanks = [50, 150, 400] };
        // The unit table is filled before RebuildUnitLists, so the lists it makes have these
        // defence types to work from.
        foreach (var t in Constants.DefenseUnits) con.units[t] = new Constants.Unit { type = t, clazz = "defense" };
        con.RebuildUnitLists();
        return con;
    }

    /// <summary>
    /// Callers raise the user's version with each call. The 60 points in rank 1 stand 10 into the
    /// 100 between the thresholds 50 and 150.
    /// </summary>
    private static void Give(Constants con, int cleared, int version)
    {
        Models.TakeOver(new ModelBatch { con = con, user = new User { version = version, challengeLevel = cleared, challengeRankPoints = 60, challengeRank = 1 } });
        Models.FireUpdated();
    }

    [Fact]
    public void ThePageChoosesTheTopLevelAndFollowsItWhenItIsCleared()
    {
        using var f = new ClientFixture();
        var coins = new Reward(Reward.TargetUser, Reward.ClazzCoins, "coin", 4);
        var con = Con(Level(1, [6, 6, 6, 6, 6, 6], coins), Level(2, [8, 5, 3, 2, 2, 1], coins), Level(3, [1, 1, 1, 1, 1, 1], coins));
        Give(con, 0, 1);
        var page = CampaignPagesBuilder.BuildChallengePage(new Node("pages"));
        page.Node.SetActive(true);
        f.Step();

        // A new player: level 1, the slider limited to it, the level's awards after the rank points.
        Assert.Equal(1, page.Level);
        Assert.Equal(1, page.levelSlider!.MaxValue);
        Assert.Equal(["exp", "coin"], page.ShownRewards.Select(r => r.type));

        // Level 1 was both the choice and the old top, so the choice moves on to 2 and the tints
        // now come from level 2's line-up.
        Give(con, 1, 2);
        Assert.Equal(2, page.Level);
        // Average 3: 8 is red, 5 between yellow and red, 3 white, 2 between green and yellow.
        Assert.Equal(Colors.UnitRed, page.units[0].Tint);
        // Five is 2 above the average of 3, hence 2 / 3 of the way from yellow to red.
        Assert.Equal(Engine.Color.Lerp(Colors.UnitYellow, Colors.UnitRed, 2 / 3f), page.units[1].Tint);
        Assert.Equal(Colors.White, page.units[2].Tint);
        Assert.Equal(Engine.Color.Lerp(Colors.UnitGreen, Colors.UnitYellow, 2 / 3f), page.units[3].Tint);

        // A lower choice stays when the user model changes, and a cleared level shows the unknown compensation.
        page.levelSlider.Value = 1;
        Assert.Equal(1, page.Level);
        Assert.Equal(["exp", Ware.Money], page.ShownRewards.Select(r => r.type));
        // An amount of -1 stands for an unknown one, and its cell below shows "?" instead of a
        // number.
        Assert.Equal(-1, page.ShownRewards[1].amount);
        var cells = page.awardContainer!.Node.Children.Where(n => n.ActiveSelf).Select(n => n.GetComponent<ChallengeResourceEntity>()!).ToList();
        Assert.Equal(2, cells.Count);
        Assert.Equal("?", cells[1].Amount);
        // Only the user's version changes here; the choice of 1 is below the old top of 2 and must
        // survive.
        Give(con, 1, 3);
        Assert.Equal(1, page.Level);

        // Everything cleared: the top stays at the ladder's end with its awards, not the compensation.
        Give(con, 3, 4);
        // The choice is still 1 after the update, because it was not at the old top, so the slider
        // has to be moved to reach level 3.
        page.levelSlider.Value = 3;
        Assert.Equal(3, page.Level);
        Assert.Equal(["exp", "coin"], page.ShownRewards.Select(r => r.type));
    }

    [Fact]
    public void AnEmptyLadderShowsTheRankOnlyAndShortLevelsCountMissingDefendersAsNone()
    {
        using var f = new ClientFixture();
        Give(Con(), 0, 1);
        var page = CampaignPagesBuilder.BuildChallengePage(new Node("pages"));
        page.Node.SetActive(true);
        f.Step();
        Assert.Equal(0, page.Level);
        Assert.True(page.emptyLadder!.ActiveSelf, "the empty ladder's note is hidden");
        Assert.Equal("1", page.rankText!.Text);
        // 60 points less the threshold of 50 are 10 of 100, so the rank bar works without any
        // level.
        Assert.Equal(10f, page.rankSlider!.Value, 3);

        // The choice of 0 equals the old top of 0, so the first level to appear is selected. It
        // has two of the six slots filled, and the other four must read "0" rather than fail on
        // the short array.
        Give(Con(Level(1, [5, 3])), 0, 2);
        Assert.Equal(1, page.Level);
        Assert.Equal(["5", "3", "0", "0", "0", "0"], page.units.Select(u => u.unitText!.Text));
        Assert.False(page.emptyLadder.ActiveSelf);
    }
}

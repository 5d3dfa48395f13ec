/*
 * Pins down the campaign's arithmetic and choices with worked numbers, mostly by calling static
 * methods of CampaignRules and CampaignPictures directly. Sectors count upward along the road, and
 * each tenth one closes a region, so sector 20 belongs to region 2. Rules that depend on outposts
 * read the static Models, which a test must fill through Use before asking; Dispose empties them
 * again. Choices that look random are called twice with the same input, since the same sector,
 * tile or picture has to come out alike each time.
 */
using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Backends;
using Engine.Core;
using Engine.UI;
using tolvApp.battle.campaign;
using tolvApp.models;

namespace Client.Tests.battle;

/// <summary>The campaign road without a screen: pin art and places, story texts, background tiles, the challenge ladder's rules.</summary>
public sealed class CampaignRulesTests : IDisposable
{
    private readonly TestRun _run = TestRun.Join();

    /// <summary>
    /// Models is static, so it is emptied while this test still holds its run, before that is
    /// released.
    /// </summary>
    public void Dispose()
    {
        Models.ResetForTests();
        _run.Dispose();
    }

    /// <summary>
    /// Replaces the models with a minimal set: the road's length, the player's sector and the
    /// outposts by ware. Outposts are keyed by ware, so naming a ware twice keeps the last
    /// district.
    /// </summary>
    private static void Use(int iteration, int max = 120, params (string Ware, int District)[] outposts)
    {
        var con = new Constants { version = 1 };
        con.game.mapMaxIterations = max;
        foreach (var (ware, district) in outposts) con.outposts[ware] = new Constants.Outpost { wareType = ware, district = district };
        Models.TakeOver(new ModelBatch { con = con, user = new User { version = 1, iteration = iteration } });
    }

    // One period of three pins; the last y (300) is the period's height.
    private static readonly Vector2[] Period = [new(10, 100), new(-20, 200), new(30, 300)];

    /// <summary>
    /// An id splits into a period and a place within it, rounding down. Id 7 is place 1 of period
    /// 2: y = 200 + 2 * 300 = 800. Id -4 is place 2 of period -2: y = 300 - 2 * 300 = -300. C#'s
    /// own division rounds toward zero and would give a negative place for ids below zero.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 100)]
    [InlineData(2, 30, 300)]
    [InlineData(3, 10, 400)]
    [InlineData(6, 10, 700)]
    [InlineData(7, -20, 800)]
    [InlineData(-1, 30, 0)]
    [InlineData(-3, 10, -200)]
    [InlineData(-4, 30, -300)]
    [InlineData(-6, 10, -500)]
    public void PinsRepeatThePeriodUpwardAndNegativeIdsFallIntoThePeriodsBelow(int id, float x, float y) =>
        Assert.Equal(new Vector2(x, y), CampaignRules.PinPosition(id, Period));

    /// <summary>
    /// With no pins there is no count to divide the id by, so this case needs its own answer.
    /// </summary>
    [Fact]
    public void AnEmptyPeriodPutsEveryPinAtTheOrigin() => Assert.Equal(Vector2.Zero, CampaignRules.PinPosition(5, []));

    /// <summary>
    /// State compares the sector with the player's: equal is current, higher is next, lower is
    /// conquered. Kind looks at the sector alone: 10 and 0 are regions without an outpost, while 20
    /// and 40 match the jewel in district 2 and the car in district 4.
    /// </summary>
    [Theory]
    [InlineData(13, 13, PinState.Current, PinKind.Sector)]
    [InlineData(12, 11, PinState.Next, PinKind.Sector)]
    [InlineData(12, 14, PinState.Conquered, PinKind.Sector)]
    [InlineData(10, 0, PinState.Next, PinKind.Region)]
    [InlineData(20, 20, PinState.Current, PinKind.RegionWithWares)]
    [InlineData(40, 50, PinState.Conquered, PinKind.RegionWithWares)]
    [InlineData(0, 0, PinState.Current, PinKind.Region)]
    public void PinArtFollowsThePlayersSectorAndWhatTheSectorHolds(int sector, int current, PinState state, PinKind kind)
    {
        Use(current, 120, ("jewel", 2), ("car", 4));
        Assert.Equal(state, CampaignRules.StateOf(sector, current));
        Assert.Equal(kind, CampaignRules.KindOf(sector));
    }

    [Fact]
    public void TheVisualizerPicksTheSpriteOfTheRightSetAndKind()
    {
        using var f = new ClientFixture();
        Use(20, 120, ("jewel", 2));
        // Only the name matters here; the texture handle is a default one. Set joins its prefix to
        // the kind, so one name shows both choices the visualizer made.
        Sprite S(string name) => new(default(TextureHandle), new Engine.Rect(0, 0, 1, 1), name: name);
        MapPinVisualizer.PinsDefinition Set(string p) => new() { sectorSprite = S(p + "Sector"), regionSprite = S(p + "Region"), regionWithWaresSprite = S(p + "Wares") };
        var v = f.Add<MapPinVisualizer>("pins");
        v.conqueredPins = Set("conquered");
        v.currentPins = Set("current");
        v.nextPins = Set("next");
        Assert.Equal("currentWares", v.GetPinSprite(20)!.Name);
        Assert.Equal("conqueredRegion", v.GetPinSprite(10)!.Name);
        Assert.Equal("conqueredSector", v.GetPinSprite(19)!.Name);
        Assert.Equal("nextSector", v.GetPinSprite(21)!.Name);
        Assert.Equal("nextRegion", v.GetPinSprite(30)!.Name);
    }

    /// <summary>
    /// The index is held between 0 and the road's length: 121 of 120 gives 120, -1 gives 0, and a
    /// road of length 0 gives 0 for sector 3.
    /// </summary>
    [Theory]
    [InlineData(5, 120, 5)]
    [InlineData(120, 120, 120)]
    [InlineData(121, 120, 120)]
    [InlineData(500, 120, 120)]
    [InlineData(-1, 120, 0)]
    [InlineData(3, 0, 0)]
    public void ThePinListOpensOnThePlayersSectorButNeverPastTheRoad(int iteration, int max, int expected) =>
        Assert.Equal(expected, CampaignRules.TargetIndex(iteration, max));

    [Fact]
    public void StoriesFollowTheEndOfTheRoadTheOutpostsAndTheRegions()
    {
        Use(0, 120, ("jewel", 2), ("arms", 12));
        // Sector 120 also has an outpost, arms in district 12, yet the end of the road takes
        // precedence over the outpost's story.
        Assert.Equal(("map.story.challenge", (int?)12), CampaignRules.StoryOf(120, 120, CampaignRules.OutpostAt(120)));
        Assert.Equal(("map.story.region.jewel", (int?)2), CampaignRules.StoryOf(20, 120, CampaignRules.OutpostAt(20)));
        Assert.Equal(("map.story.region", (int?)3), CampaignRules.StoryOf(30, 120, CampaignRules.OutpostAt(30)));
        var (key, region) = CampaignRules.StoryOf(13, 120, null);
        Assert.Null(region);
        Assert.StartsWith("map.story.random.", key);
        var n = int.Parse(key["map.story.random.".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(n, 0, CampaignRules.RandomStoryTextCount - 1);
    }

    [Fact]
    public void ASectorTellsTheSameRandomStoryEveryTimeAndTheSectorsDoNotAllTellOne()
    {
        // Multiples of ten are left out because they tell region stories; 54 sectors remain.
        var first = Enumerable.Range(1, 60).Where(i => i % 10 != 0).Select(CampaignRules.RandomStoryIndex).ToList();
        var again = Enumerable.Range(1, 60).Where(i => i % 10 != 0).Select(CampaignRules.RandomStoryIndex).ToList();
        Assert.Equal(first, again);
        Assert.True(first.Distinct().Count() > 5, "the sectors share too few stories: " + string.Join(",", first.Distinct()));
    }

    [Fact]
    public void TheCityTileHashIsFixedAndNeverPicksTheLastTile()
    {
        // (5059 * 9301 + 2939 * 49297) mod 233280 = 181482; 181482 / 233280 * 5 = 3.89.
        Assert.Equal(3, CampaignRules.CityTileIndex(0, 0, 6));
        // Covers x from -20 to 39 and y from -5 to 14, so negative coordinates must not yield a
        // negative index. Six tiles give at most 4, because the hash is scaled by the count less
        // one; a single tile therefore gives 0.
        var all = from x in Enumerable.Range(-20, 60) from y in Enumerable.Range(-5, 20) select CampaignRules.CityTileIndex(x, y, 6);
        Assert.All(all, i => Assert.InRange(i, 0, 4));
        Assert.Equal(0, CampaignRules.CityTileIndex(7, 3, 1));
    }

    [Fact]
    public void FillRandomlyGivesTheSameTilesForTheSameSeed()
    {
        var a = CityTileBackgroundScrollerEntry.RandomIndices(6, 40, new Random(77));
        var b = CityTileBackgroundScrollerEntry.RandomIndices(6, 40, new Random(77));
        Assert.Equal(a, b);
        // Unlike CityTileIndex, this draw can reach the last of the six tiles.
        Assert.Contains(5, a);
    }

    [Fact]
    public void DotsCoverTheMiddleOfTheWayToThePreviousPinAndSinkOnSidewaysStretches()
    {
        // The span's length sets how many dots are placed, and each call overwrites it, so the
        // results are checked before the next call.
        Span<Vector2> dots = stackalloc Vector2[4];
        CampaignRules.DotPositions(Vector2.Zero, new Vector2(0, -160), dots);
        // The four dots run from a quarter to three quarters of the way: 40 to 120 of 160, in
        // steps of 80 / 3 = 26.67.
        Assert.Equal([-40f, -66.67f, -93.33f, -120f], dots.ToArray().Select(d => MathF.Round(d.Y, 2)));
        Assert.All(dots.ToArray(), d => Assert.Equal(0, d.X, 3));
        CampaignRules.DotPositions(Vector2.Zero, new Vector2(-160, 0), dots);
        Assert.Equal([-40f, -66.67f, -93.33f, -120f], dots.ToArray().Select(d => MathF.Round(d.X, 2)));
        // A level stretch of 160 lowers each dot by 40, whereas the straight drop above shifts
        // none sideways.
        Assert.All(dots.ToArray(), d => Assert.Equal(-40, d.Y, 3));
        CampaignRules.DotPositions(Vector2.Zero, Vector2.Zero, dots);
        Assert.All(dots.ToArray(), d => Assert.Equal(Vector2.Zero, d));
    }

    /// <summary>
    /// The pin sits at height 0 and its label normally at -100. Rows with negative x mirror the
    /// positive ones, so what counts is the distance from the centre line on the pin's own side: 50
    /// is nearer than 200, 300 is not.
    /// </summary>
    [Theory]
    // The previous pin between this pin and the centre line, 150 below: raised by 50 from -100.
    [InlineData(200, 50, -150, -50)]
    // ...but never above -20.
    [InlineData(200, 50, -10, -20)]
    // The previous pin further out than this one: the label keeps its place.
    [InlineData(200, 300, -150, -100)]
    [InlineData(-200, -50, -150, -50)]
    [InlineData(-200, -300, -150, -100)]
    // More than 200 below: nothing to dodge.
    [InlineData(200, 50, -260, -100)]
    public void RegionLabelsMoveUpOnlyWhenThePreviousPinLiesBetweenThePinAndTheCentre(float x, float prevX, float prevDy, float expected) =>
        Assert.Equal(expected, CampaignRules.RegionLabelY(new Vector2(x, 0), new Vector2(prevX, prevDy), -100));

    [Fact]
    public void BossPortraitsAndRegionPicturesAreTheSameEachTimeDifferByFactionOrRegionAndWearTheFactionsColours()
    {
        var factions = CampaignPictures.Factions;
        Assert.Equal(7, factions.Length);
        var portraits = factions.Select(f => CampaignPictures.Portrait(f, 48)).ToList();
        var regions = Enumerable.Range(0, CampaignPictures.RegionCount).Select(r => CampaignPictures.Region(r, 48)).ToList();
        Assert.Equal(portraits[2], CampaignPictures.Portrait(factions[2], 48));
        Assert.Equal(regions[5], CampaignPictures.Region(5, 48));
        // Compares each pair within a set. Regions 0 and 7 share a faction, so their pictures must
        // differ by more than its colours.
        foreach (var set in new[] { portraits, regions })
            for (var i = 0; i < set.Count; i++)
                for (var j = i + 1; j < set.Count; j++)
                    Assert.False(set[i].SequenceEqual(set[j]), "pictures " + i + " and " + j + " look the same");
        for (var i = 0; i < factions.Length; i++)
        {
            var palette = tolvApp.battle.FactionPalette.Of(factions[i]);
            Assert.Contains(palette.Jacket, portraits[i]);
            Assert.Contains(palette.Accent, portraits[i]);
        }
        // Region 7 is held by the first faction again; negative numbers do not fall off the list.
        Assert.Equal(factions[0], CampaignPictures.FactionOfRegion(7));
        // Factions repeat every seven regions, and -1 wraps to the last, index 6, where a plain C#
        // remainder would stay at -1.
        Assert.Equal(factions[6], CampaignPictures.FactionOfRegion(-1));
        Assert.Contains(tolvApp.battle.FactionPalette.Of(factions[0]).Jacket, regions[7]);
    }
}

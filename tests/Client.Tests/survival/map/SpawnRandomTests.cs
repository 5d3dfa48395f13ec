/*
 * Pins the number sequence that daily spawning relies on, because a changed draw would move what a
 * given day places. It compares SpawnRandom with fixed vectors, then with the framework's seeded
 * Random, and last checks how much of the sequence an empty range uses up.
 */
using tolvApp.survival.map;

namespace Client.Tests.survival.map;

public class SpawnRandomTests
{
    // The first three raw draws of each seed, fixed once; every client must repeat them.
    public static TheoryData<int, int[]> Vectors => new()
    {
        { 0, [1559595546, 1755192844, 1649316166] },
        { 1, [534011718, 237820880, 1002897798] },
        { -7, [822959691, 1871007331, 1419354884] },
        { 20500, [956025676, 1930557639, 46874156] },
        { int.MinValue, [1559595546, 1755192844, 1649316172] },
        { int.MaxValue, [1559595546, 1755192844, 1649316172] },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Raw_draws_match_the_pinned_vectors(int seed, int[] expected)
    {
        var r = new SpawnRandom(seed);
        // The two extreme seeds share one vector, so int.MinValue must be accepted without
        // overflowing when its sign is dropped.
        Assert.Equal(expected, new[] { r.NextRaw(), r.NextRaw(), r.NextRaw() });
    }

#pragma warning disable CA5394 // the legacy seeded generator is only the cross-check here
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(12345)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Long_sequences_agree_with_the_legacy_seeded_library_generator(int seed)
    {
        var ours = new SpawnRandom(seed);
        var legacy = new Random(seed);
        for (var i = 0; i < 200; i++)
        {
            // The three kinds of call alternate on both generators, so one that used a different
            // number of draws would shift everything after it. 200 rounds make 600 draws.
            Assert.Equal(legacy.Next(0, 360), ours.Next(0, 360));
            Assert.Equal(legacy.NextDouble(), ours.NextDouble());
            Assert.Equal(legacy.Next(7), ours.Next(7));
        }
    }
#pragma warning restore CA5394

    [Fact]
    public void Next_of_an_empty_range_gives_its_bound_and_draws_once()
    {
        var a = new SpawnRandom(3);
        var b = new SpawnRandom(3);
        Assert.Equal(5, a.Next(5, 5));
        // Skips one draw on the twin; the next raw values agree only if the empty range used
        // exactly one too.
        b.NextRaw();
        Assert.Equal(b.NextRaw(), a.NextRaw());
    }
}

/*
 * Checks the tables that turn a key or a position into a resource reference. The keyed tables look
 * up through a dictionary made from their references array, while
 * IndexedGroupImageItemDefCollection uses the array position as the id. The helpers Ints and
 * Collection derive names from the key or position, such as "s2" or "part1", so expected
 * references can be written out by value.
 */
using System.Numerics;
using AssetUtility;
using tolvApp.ui;

namespace Client.Tests.app.resources;

public sealed class KeyedResourceDefinitionsTests
{
    private static AtlasedSpriteReference R(string name) => new("atlas", name);

    private static IntKeyedAtlasedSpriteReferences Ints(params int[] keys) => new()
    {
        references = keys.Select(k => new IntKeyedAtlasedSpriteReferences.KeyAndReference(k, R("s" + k))).ToArray(),
    };

    [Fact]
    public void AKeyedTableAnswersListedKeysAndRaisesForOthers()
    {
        var table = Ints(1, 2, 3);

        Assert.Equal(R("s2"), table.GetReference(2));
        Assert.Throws<KeyNotFoundException>(() => table.GetReference(4));
        // Both reads must give the same object, so the dictionary is built once and kept.
        Assert.Same(table.Dictionary, table.Dictionary);
    }

    [Fact]
    public void StringKeysAreComparedExactly()
    {
        var table = new StringKeyedAtlasedSpriteReferences
        {
            references = [new("garage", R("g")), new("Garage", R("G"))],
        };

        Assert.Equal(R("G"), table.GetReference("Garage"));
        Assert.Throws<KeyNotFoundException>(() => table.GetReference("GARAGE"));
    }

    [Fact]
    public void ARepeatedKeyFailsEveryLookup()
    {
        var table = Ints(1, 2, 1);

        // Key 2 occurs once, yet its lookup fails because the repeated 1 stops the dictionary from
        // being built. The second call shows that no half-filled dictionary stays behind.
        Assert.Throws<ArgumentException>(() => table.GetReference(2));
        Assert.Throws<ArgumentException>(() => table.GetReference(2));
    }

    private static IndexedGroupImageItemDefCollection Collection(params string[] categories) => new()
    {
        referencesNew = categories.Select((c, i) => new IndexedGroupImageItemDefCollection.Entry(new AssetReference("part" + i), c)).ToArray(),
    };

    /// <summary>
    /// Ids 5, 2, 7, 3 have the categories A, B, A, C, which gives 5, 7, then 2, then 3. Within a
    /// category the given order stays: 1, 0 is not sorted.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 2, 7, 3 }, new[] { 5, 7, 2, 3 })]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 1, 0 }, new[] { 1, 0 })]
    public void PartIdsAreGroupedByCategoryInOrderOfFirstAppearance(int[] ids, int[] expected)
    {
        // ids 0 and 1 share "B"; 2 is "B"; 3 is "C"; 5 and 7 are "A"
        var c = Collection("B", "B", "B", "C", "X", "A", "X", "A");

        Assert.Equal(expected, c.GetIdsOrderedByCategory(ids));
    }

    [Fact]
    public void EntriesAreAddressedByPositionAndStartWithATransparentTownColour()
    {
        var c = Collection("A", "B");
        c.referencesNew[1].townColor = new Vector4(1, 0.5f, 0, 1);

        Assert.Equal(new AssetReference("part1"), c.GetReference(1));
        Assert.Equal(Vector4.Zero, c.GetTownColor(0));
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), c.GetTownColor(1));
        Assert.Throws<IndexOutOfRangeException>(() => c.GetReference(2));
    }
}

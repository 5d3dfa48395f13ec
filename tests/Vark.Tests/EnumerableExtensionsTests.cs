/*
 * Pins down the contract of the sequence extensions: which element wins a tie, how far a source is
 * read, which argument an exception names, and what an empty source gives. The tests share no
 * state; each builds a small input, calls the extensions on it and compares the outcome. Probe is
 * the source where laziness, early exit or release matters, and RecordingComparer is used where
 * the order of operands matters.
 */
namespace Vark.Tests;

using Vark.Core.Extensions;

/// <summary>
/// The using directive sits inside the namespace, so its extension methods are tried before those
/// of the globally imported System.Linq. Moving it above the namespace would put both on the same
/// level and could leave calls such as MaxBy ambiguous.
/// </summary>
public class EnumerableExtensionsTests
{
    private sealed record Item(string Name, int Key);

    /// <summary>Yields its items and records how far it was read and whether it was released.</summary>
    private sealed class Probe<T>(params T[] items) : IEnumerable<T>
    {
        /// <summary>
        /// Counted just before each element is handed out, and summed over repeated enumerations,
        /// because nothing sets it back to zero.
        /// </summary>
        public int Read { get; private set; }
        public bool Disposed { get; private set; }

        public IEnumerator<T> GetEnumerator()
        {
            // An iterator body starts at the first MoveNext, so merely obtaining the enumerator
            // changes neither property. The finally block runs when the items are exhausted, or
            // when a consumer that stopped early disposes the enumerator.
            try
            {
                foreach (var i in items)
                {
                    Read++;
                    yield return i;
                }
            }
            finally { Disposed = true; }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void MaxByAndMinByKeepTheFirstOfEqualKeys()
    {
        // The key 7 is reached first by b, and c only equals it, so a later element has to be
        // strictly greater to take over. The minimum below follows the same rule with the key 1.
        var max = new[] { new Item("a", 3), new Item("b", 7), new Item("c", 7), new Item("d", 1) };
        Assert.Equal("b", max.MaxBy(i => i.Key).Name);
        var min = new[] { new Item("a", 2), new Item("b", 1), new Item("c", 1) };
        Assert.Equal("b", min.MinBy(i => i.Key).Name);
    }

    [Fact]
    public void MaxByComparesPairKeysFirstThenSecond()
    {
        // Tuples compare by their first part and use the second only on a tie: (2, 5) beats (2,
        // 0), while (1, 9) is the minimum despite its 9.
        var items = new[] { ("low", (1, 9)), ("high", (2, 0)), ("higher", (2, 5)), ("tie", (2, 5)) };
        Assert.Equal("higher", items.MaxBy(i => i.Item2).Item1);
        Assert.Equal("low", items.MinBy(i => i.Item2).Item1);
    }

    [Fact]
    public void EmptySequencesHaveNoMaximumOrMinimum()
    {
        var empty = new Probe<string>();
        // Strings have a null default, so this also fixes that an empty source throws instead of
        // giving back null.
        Assert.Equal("Sequence contains no elements", Assert.Throws<InvalidOperationException>(() => empty.MaxBy(s => s.Length)).Message);
        Assert.Equal("Sequence contains no elements", Assert.Throws<InvalidOperationException>(() => empty.MinBy(s => s.Length)).Message);
        Assert.True(empty.Disposed);
    }

    [Fact]
    public void OneElementIsReturnedWithoutComparing()
    {
        // A comparer that throws turns a single comparison into a failure, which proves that a
        // lone element is accepted as it is.
        var comparer = Comparer<int>.Create((_, _) => throw new InvalidOperationException("compared"));
        Assert.Equal("x", new[] { "x" }.MaxBy(s => s.Length, comparer));
        Assert.Equal("x", new[] { "x" }.MinBy(s => s.Length, comparer));
    }

    [Fact]
    public void SelectorRunsOncePerElementInOrder()
    {
        var seen = new List<int>();
        // The result is dropped; the selector's side effect is what counts. Recomputing the best
        // key at each step would record 4 again after the 2.
        new[] { 4, 2, 8 }.MaxBy(i => { seen.Add(i); return i; });
        Assert.Equal(new[] { 4, 2, 8 }, seen);
    }

    [Fact]
    public void MissingArgumentsAreNamed()
    {
        // An extension method can be called on a null reference, so the call reaches the method's
        // own argument check.
        int[] none = null!;
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => none.MaxBy(i => i)).ParamName);
        // The type arguments are written out because a null selector gives the compiler nothing to
        // infer the key type from.
        Assert.Equal("selector", Assert.Throws<ArgumentNullException>(() => new[] { 1 }.MaxBy<int, int>(null!)).ParamName);
        Assert.Equal("comparer", Assert.Throws<ArgumentNullException>(() => new[] { 1 }.MinBy(i => i, null!)).ParamName);
        Assert.Equal("comparer", Assert.Throws<ArgumentNullException>(() => new[] { 1 }.IndexOf(1, null!)).ParamName);
        Assert.Equal("predicate", Assert.Throws<ArgumentNullException>(() => new[] { 1 }.FirstOrDefault(null!, 0)).ParamName);
        Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => new[] { 1 }.ForEach(null!)).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => none.FindIndex(i => true)).ParamName);
    }

    [Fact]
    public void FindIndexStopsAtTheFirstMatch()
    {
        // Both 2 and 4 match. Stopping at index 2 means three elements were read, 0, 1 and 2, and
        // the release then comes from disposing an unfinished enumerator.
        var probe = new Probe<int>(0, 1, 2, 3, 4);
        Assert.Equal(2, probe.FindIndex(i => i == 2 || i == 4));
        Assert.Equal(3, probe.Read);
        Assert.True(probe.Disposed);
    }

    /// <summary>
    /// In the last row 6 stands at indices 1 and 2, and the lower one is expected from both
    /// methods.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1, -1)]
    [InlineData(new[] { 5, 6, 7 }, 9, -1)]
    [InlineData(new[] { 5, 6, 6 }, 6, 1)]
    public void FindIndexAndIndexOfGiveMinusOneWhenNothingMatches(int[] source, int value, int expected)
    {
        Assert.Equal(expected, source.FindIndex(i => i == value));
        Assert.Equal(expected, source.IndexOf(value));
    }

    [Fact]
    public void IndexOfAsksTheComparerWithTheElementFirst()
    {
        // "a" fails and "B" equals "b" when case is ignored, hence index 1. The first recorded
        // pair shows the element on the left and the sought value on the right, which matters to a
        // comparer that is not symmetric.
        var asked = new List<(string, string)>();
        var cmp = new RecordingComparer(asked);
        Assert.Equal(1, new[] { "a", "B" }.IndexOf("b", cmp));
        Assert.Equal(("a", "b"), asked[0]);
    }

    private sealed class RecordingComparer(List<(string, string)> asked) : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y)
        {
            asked.Add((x!, y!));
            return string.Equals(x, y, StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>
        /// A constant keeps the rule that equal strings share a hash, which a case-sensitive hash
        /// would break with this Equals.
        /// </summary>
        public int GetHashCode(string obj) => 0;
    }

    /// <summary>
    /// The fallback 9 is odd, so it can't be confused with an element that passed the even test.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5 }, 9)]   // the found 0 is the type's default, so the fallback wins
    [InlineData(new[] { 1, 4, 6 }, 4)]
    [InlineData(new[] { 1, 3 }, 9)]
    public void FirstOrDefaultFallsBackToTheGivenValue(int[] source, int expected)
    {
        Assert.Equal(expected, source.FirstOrDefault(i => i % 2 == 0, 9));
    }

    [Fact]
    public void FirstOrDefaultTreatsAFoundNullAsMissing()
    {
        Assert.Equal("fallback", new[] { "x", null }.FirstOrDefault(s => s == null, "fallback"));
    }

    /// <summary>
    /// With no neighbours to compare, empty and single-element input passes all four tests. Equal
    /// neighbours, as in 1, 2, 2, 3 or 4, 4, pass the plain tests and fail the strict ones.
    /// </summary>
    [Theory]
    [InlineData(new int[0], true, true, true, true)]
    [InlineData(new[] { 3 }, true, true, true, true)]
    [InlineData(new[] { 1, 2, 3 }, true, true, false, false)]
    [InlineData(new[] { 1, 2, 2, 3 }, true, false, false, false)]
    [InlineData(new[] { 3, 2, 1 }, false, false, true, true)]
    [InlineData(new[] { 3, 3, 1 }, false, false, true, false)]
    [InlineData(new[] { 1, 3, 2 }, false, false, false, false)]
    [InlineData(new[] { 4, 4 }, true, false, true, false)]
    public void OrderTestsMeanWhatTheirNamesSay(int[] source, bool ordered, bool strictly, bool orderedDesc, bool strictlyDesc)
    {
        Assert.Equal(ordered, source.IsOrdered());
        Assert.Equal(strictly, source.IsStrictlyOrdered());
        Assert.Equal(orderedDesc, source.IsOrderedDesc());
        Assert.Equal(strictlyDesc, source.IsStrictlyOrderedDesc());
    }

    [Fact]
    public void ReverseComparerSwapsTheOperands()
    {
        // Only the sign is checked for unequal values, since a comparer promises no particular
        // magnitude.
        var reversed = Comparer<int>.Default.Reverse();
        Assert.True(reversed.Compare(1, 2) > 0);
        Assert.True(reversed.Compare(2, 1) < 0);
        Assert.Equal(0, reversed.Compare(3, 3));
    }

    [Fact]
    public void SeededShuffleRepeatsItsSeriesOfOrders()
    {
        var source = Enumerable.Range(0, 20).ToArray();
        // One generator belongs to the returned sequence and is shared by its passes, so the order
        // of the ToArray calls matters: a second call with seed 42 replays a1 first and then a2.
        var first = source.Shuffle(42);
        var a1 = first.ToArray();
        var a2 = first.ToArray();
        // Sorting gives back 0 to 19, so no element was lost or doubled.
        Assert.Equal(source, a1.Order());
        Assert.Equal(source, a2.Order());
        Assert.NotEqual(a1, a2); // the second pass keeps drawing from the same generator

        var again = source.Shuffle(42);
        Assert.Equal(a1, again.ToArray());
        Assert.Equal(a2, again.ToArray());
    }

    [Fact]
    public void ShuffleIsLazyAndHandlesTinySequences()
    {
        var probe = new Probe<int>(1, 2, 3);
        var shuffled = probe.Shuffle(1);
        // Calling Shuffle reads nothing; the source is consumed only once the result is
        // enumerated, here by Count.
        Assert.Equal(0, probe.Read);
        Assert.Equal(3, shuffled.Count());
        Assert.Equal(new[] { 7 }, new[] { 7 }.Shuffle(5).ToArray());
        Assert.Empty(Array.Empty<int>().Shuffle(5));
    }

    [Fact]
    public void ShuffledEnumerationCannotBeResetInPlace()
    {
        using var en = new[] { 1, 2 }.Shuffle(3).GetEnumerator();
        en.MoveNext();
        Assert.Throws<NotSupportedException>(() => en.Reset());
    }
}

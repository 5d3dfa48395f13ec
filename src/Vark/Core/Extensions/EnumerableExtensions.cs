using System.Collections;

namespace Vark.Core.Extensions;

/// <summary>
/// Generic sequence operations. Each enumerates its source at most once and disposes the enumerator on
/// return or failure. Callers that also see System.Linq should import this namespace inside their own
/// namespace declaration, so these overloads are found first.
/// </summary>
public static class EnumerableExtensions
{
    public static int FindIndex<T>(this IEnumerable<T> source, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        var i = 0;
        foreach (var e in source)
        {
            if (predicate(e)) return i;
            i++;
        }
        return -1;
    }

    public static int IndexOf<T>(this IEnumerable<T> source, T value) => IndexOf(source, value, EqualityComparer<T>.Default);

    public static int IndexOf<T>(this IEnumerable<T> source, T value, IEqualityComparer<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(comparer);
        var i = 0;
        foreach (var e in source)
        {
            if (comparer.Equals(e, value)) return i;
            i++;
        }
        return -1;
    }

    /// <summary>
    /// The first element matching <paramref name="pred"/>; <paramref name="defaultT"/> when none does, and also
    /// when the match is the type's default value (so a found 0 or null counts as "nothing").
    /// </summary>
    public static T FirstOrDefault<T>(this IEnumerable<T> source, Func<T, bool> pred, T defaultT)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(pred, "predicate");
        foreach (var e in source)
        {
            if (!pred(e)) continue;
            return EqualityComparer<T>.Default.Equals(e, default!) ? defaultT : e;
        }
        return defaultT;
    }

    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(action);
        foreach (var e in source) action(e);
    }

    public static TSource MaxBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector) =>
        MaxBy(source, selector, Comparer<TKey>.Default);

    /// <summary>The element with the greatest key; among equal keys the earliest.</summary>
    public static TSource MaxBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector, IComparer<TKey> comparer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        ArgumentNullException.ThrowIfNull(comparer);
        using var en = source.GetEnumerator();
        if (!en.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        var best = en.Current;
        var bestKey = selector(best);
        while (en.MoveNext())
        {
            var e = en.Current;
            var k = selector(e);
            if (comparer.Compare(k, bestKey) > 0)
            {
                best = e;
                bestKey = k;
            }
        }
        return best;
    }

    public static TSource MinBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector) =>
        MinBy(source, selector, Comparer<TKey>.Default);

    /// <summary>The element with the smallest key; among equal keys the earliest.</summary>
    public static TSource MinBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector, IComparer<TKey> comparer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        ArgumentNullException.ThrowIfNull(comparer);
        return MaxBy(source, selector, Reverse(comparer));
    }

    public static IComparer<T> Reverse<T>(this IComparer<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        return new ReverseComparer<T>(comparer);
    }

    /// <summary>A lazy random permutation, from a generator seeded by the clock.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source) => DoShuffle(source, new Random());

    /// <summary>A lazy random permutation; equal seeds repeat the same series of orders.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source, int seed) => DoShuffle(source, new Random(seed));

    private static IEnumerable<T> DoShuffle<T>(IEnumerable<T> source, Random generator)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new ShuffledSequence<T>(source, generator);
    }

    /// <summary>True when every element is at least its predecessor (non-decreasing).</summary>
    public static bool IsOrdered<T>(this IEnumerable<T> source) => DoIsOrdered(source, c => c > 0);

    /// <summary>True when every element is greater than its predecessor (strictly increasing).</summary>
    public static bool IsStrictlyOrdered<T>(this IEnumerable<T> source) => DoIsOrdered(source, c => c >= 0);

    /// <summary>True when every element is at most its predecessor (non-increasing).</summary>
    public static bool IsOrderedDesc<T>(this IEnumerable<T> source) => DoIsOrdered(source, c => c < 0);

    /// <summary>True when every element is less than its predecessor (strictly decreasing).</summary>
    public static bool IsStrictlyOrderedDesc<T>(this IEnumerable<T> source) => DoIsOrdered(source, c => c <= 0);

    // Walks adjacent pairs; fails at the first pair whose comparison (previous vs current) breaks the order.
    private static bool DoIsOrdered<T>(IEnumerable<T> source, Func<int, bool> breaksOrder)
    {
        ArgumentNullException.ThrowIfNull(source);
        var cmp = Comparer<T>.Default;
        using var en = source.GetEnumerator();
        if (!en.MoveNext()) return true;
        var prev = en.Current;
        while (en.MoveNext())
        {
            var cur = en.Current;
            if (breaksOrder(cmp.Compare(prev, cur))) return false;
            prev = cur;
        }
        return true;
    }

    private sealed class ShuffledSequence<T>(IEnumerable<T> source, Random generator) : IEnumerable<T>
    {
        // Each enumeration copies the source afresh and keeps drawing from the same generator.
        public IEnumerator<T> GetEnumerator()
        {
            var a = source.ToArray();
            var n = a.Length;
            for (var i = 0; i < n - 1; i++)
            {
                var j = generator.Next(i, n);
                (a[i], a[j]) = (a[j], a[i]);
                yield return a[i];
            }
            if (n > 0) yield return a[n - 1];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

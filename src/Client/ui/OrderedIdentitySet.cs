/*
 * Keeps a list for order and a hash set for membership; Add and Remove ask the set first and touch
 * the list only if it changed, so both hold the same elements.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace tolvApp.ui;

/// <summary>A set compared by identity that enumerates in the order its elements were added.</summary>
internal sealed class OrderedIdentitySet<T> : IReadOnlyCollection<T> where T : class
{
    private readonly List<T> _order = new();
    private readonly HashSet<T> _set = new(ReferenceEqualityComparer.Instance);

    public int Count => _order.Count;

    public bool Contains(T item) => _set.Contains(item);

    public bool Add(T item)
    {
        // A duplicate returns false and keeps its first position.
        if (!_set.Add(item)) return false;
        _order.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_set.Remove(item)) return false;
        // Linear scan; later elements shift down, so removing b from [a, b, c] puts c at index 1.
        for (var i = 0; i < _order.Count; i++)
        {
            if (!ReferenceEquals(_order[i], item)) continue;
            _order.RemoveAt(i);
            break;
        }
        return true;
    }

    public void Clear()
    {
        _order.Clear();
        _set.Clear();
    }

    public T this[int index] => _order[index];

    /// <summary>
    /// The struct enumerator spares a direct foreach an allocation; adding or removing during the
    /// loop makes its next step throw.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => _order.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _order.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _order.GetEnumerator();

    private sealed class ReferenceEqualityComparer : IEqualityComparer<T>
    {
        public static readonly ReferenceEqualityComparer Instance = new();
        public bool Equals(T? x, T? y) => ReferenceEquals(x, y);
        /// <summary>
        /// Ignores GetHashCode overrides, so equal-valued instances stay distinct.
        /// </summary>
        public int GetHashCode(T obj) => RuntimeHelpers.GetHashCode(obj);
    }
}

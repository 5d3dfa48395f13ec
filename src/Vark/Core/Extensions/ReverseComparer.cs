namespace Vark.Core.Extensions;

/// <summary>Orders the opposite way of the comparer it wraps.</summary>
public sealed class ReverseComparer<T> : IComparer<T>
{
    private readonly IComparer<T> _comparer;

    public ReverseComparer(IComparer<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        _comparer = comparer;
    }

    public int Compare(T? x, T? y) => _comparer.Compare(y!, x!);
}

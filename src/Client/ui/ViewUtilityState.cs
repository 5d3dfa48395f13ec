namespace tolvApp.ui;

/// <summary>
/// One view state: a set of history items compared by identity, in the order they were added. States are
/// compared by identity too; an applied state is not changed afterwards (take a <see cref="Copy"/>).
/// </summary>
public sealed class ViewUtilityState
{
    private readonly OrderedIdentitySet<IHistoryItem> _items = new();

    public ViewUtilityState() { }

    public ViewUtilityState(IHistoryItem item) => AddItem(item);

    /// <summary>Duplicates collapse into one.</summary>
    public ViewUtilityState(params IHistoryItem[] items)
    {
        foreach (var item in items) AddItem(item);
    }

    public IReadOnlyCollection<IHistoryItem> Items => _items;

    public bool Contains(IHistoryItem item) => _items.Contains(item);

    /// <returns>false when the item was already present.</returns>
    public bool AddItem(IHistoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return _items.Add(item);
    }

    /// <returns>whether the item was present.</returns>
    public bool RemoveItem(IHistoryItem item) => _items.Remove(item);

    /// <summary>A new state with the same items (the items themselves are shared).</summary>
    public ViewUtilityState Copy()
    {
        var copy = new ViewUtilityState();
        foreach (var item in _items) copy._items.Add(item);
        return copy;
    }

    /// <summary>Same items in the same order.</summary>
    internal bool HasSameItems(ViewUtilityState other)
    {
        if (other._items.Count != _items.Count) return false;
        for (var i = 0; i < _items.Count; i++)
            if (!ReferenceEquals(_items[i], other._items[i])) return false;
        return true;
    }

    public override string ToString() => string.Join(", ", _items);
}

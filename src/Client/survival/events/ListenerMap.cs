namespace tolvApp.survival.events;

/// <summary>
/// Sender → listeners of one event, in registration order. A sender key exists only while it has listeners;
/// senders compare by identity.
/// </summary>
internal sealed class ListenerMap<TListener> where TListener : Delegate
{
    private readonly Dictionary<object, List<TListener>> _bySender = new(ReferenceEqualityComparer.Instance);
    // One reusable snapshot per nesting depth keeps a raise free of allocations once warmed up.
    private readonly List<List<TListener>> _snapshots = [];
    private int _depth;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var list in _bySender.Values) n += list.Count;
            return n;
        }
    }

    public IEnumerable<object> Senders => _bySender.Keys;

    public bool Add(TListener listener, object sender)
    {
        if (_bySender.TryGetValue(sender, out var list))
        {
            if (list.Contains(listener)) return false;
            list.Add(listener);
            return true;
        }
        _bySender[sender] = [listener];
        return true;
    }

    /// <summary>Null when the sender has no entry; else whether the listener was there.</summary>
    public bool? Remove(TListener listener, object sender)
    {
        if (!_bySender.TryGetValue(sender, out var list)) return null;
        if (!list.Remove(listener)) return false;
        if (list.Count == 0) _bySender.Remove(sender);
        return true;
    }

    public bool RemoveSender(object sender) => _bySender.Remove(sender);

    public void Clear() => _bySender.Clear();

    /// <summary>
    /// The listeners to call for a raise from <paramref name="sender"/>: the any-sender ones first, then the
    /// sender's own that are not among them. The list is a copy, so changes during the raise wait for the next one.
    /// Hand it back with <see cref="Release"/>.
    /// </summary>
    public List<TListener>? Snapshot(object anySender, object sender)
    {
        _bySender.TryGetValue(anySender, out var any);
        List<TListener>? own = null;
        if (!ReferenceEquals(sender, anySender)) _bySender.TryGetValue(sender, out own);
        if (any == null && own == null) return null;
        if (_depth == _snapshots.Count) _snapshots.Add(new List<TListener>(8));
        var call = _snapshots[_depth++];
        if (any != null) call.AddRange(any);
        if (own != null)
            foreach (var l in own)
                if (any == null || !any.Contains(l)) call.Add(l);
        return call;
    }

    public void Release(List<TListener> snapshot)
    {
        snapshot.Clear();
        _depth--;
    }
}

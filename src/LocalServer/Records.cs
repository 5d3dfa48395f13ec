using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>A handshake as the server saw it (no header values beyond what tests check).</summary>
public sealed record HandshakeRecord(int Status, string? ClientVersion, string? Language, string? ClientState, bool HadSession);

/// <summary>A request as the server received it.</summary>
public sealed record RequestRecord(int ConnectionId, int RequestId, string Action, string Method,
    IReadOnlyList<KeyValuePair<string, string>> Fields, IReadOnlyList<KeyValuePair<string, string>> Headers);

/// <summary>One log upload: its form fields (the token only as present or not) and the decoded lines.</summary>
public sealed record LogBatch(string Platform, string Version, bool HadToken, JsonArray Lines);

/// <summary>
/// The newest records a test reads back: at most <see cref="Capacity"/> of them and at most
/// <see cref="MaxWeight"/> in weight (characters held), the oldest dropped first, so a long run or a flood
/// keeps memory bounded. Reading takes a copy.
/// </summary>
public sealed class RecordRing<T> : IReadOnlyCollection<T>
{
    private readonly object _gate = new();
    private readonly Queue<(T Item, long Weight)> _items = new();
    private readonly Func<T, long> _weigh;
    private long _weight;

    public RecordRing(int capacity, long maxWeight, Func<T, long> weigh)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        MaxWeight = maxWeight;
        _weigh = weigh;
    }

    public int Capacity { get; }
    public long MaxWeight { get; }
    /// <summary>Records dropped to keep the bound.</summary>
    public long Dropped { get; private set; }

    public long Weight
    {
        get { lock (_gate) return _weight; }
    }

    public int Count
    {
        get { lock (_gate) return _items.Count; }
    }

    public void Add(T item)
    {
        var w = _weigh(item);
        lock (_gate)
        {
            _items.Enqueue((item, w));
            _weight += w;
            while (_items.Count > Capacity || (_weight > MaxWeight && _items.Count > 1))
            {
                _weight -= _items.Dequeue().Weight;
                Dropped++;
            }
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        T[] copy;
        lock (_gate) copy = [.. _items.Select(x => x.Item)];
        return ((IEnumerable<T>)copy).GetEnumerator();
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

internal static class RecordWeight
{
    public static long Of(string? s) => s?.Length ?? 0;

    public static long Of(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        long n = 0;
        foreach (var (k, v) in pairs) n += k.Length + v.Length;
        return n;
    }
}

using System.Runtime.CompilerServices;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>
/// The combined talent vectors of one run, by the two vectors they came from. Vectors never change, so actors
/// that combine the same two (every bullet of one shooter, every enemy of a kind after a wave's new multipliers)
/// share one result instead of each building its own. Bounded: when full it starts over.
/// </summary>
public sealed class TalentCombinations
{
    public enum Kind : byte
    {
        /// <summary>A child's base talents over its parent's.</summary>
        Base,
        /// <summary>The two added: multipliers along the chain, talents added to an actor's own.</summary>
        Sum,
        /// <summary>Base scaled by (1 + multipliers).</summary>
        Global,
    }

    private readonly record struct Key(TalentVector A, TalentVector B, Kind Kind);

    private sealed class ByReference : IEqualityComparer<Key>
    {
        public static readonly ByReference Instance = new();

        public bool Equals(Key x, Key y) => ReferenceEquals(x.A, y.A) && ReferenceEquals(x.B, y.B) && x.Kind == y.Kind;

        public int GetHashCode(Key k) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(k.A), RuntimeHelpers.GetHashCode(k.B), (int)k.Kind);
    }

    private readonly Dictionary<Key, TalentVector> _results;
    private readonly Dictionary<(TalentVector, float), TalentVector> _scaled;
    private readonly int _capacity;

    public TalentCombinations(int capacity = 4096)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        _capacity = capacity;
        _results = new Dictionary<Key, TalentVector>(capacity, ByReference.Instance);
        _scaled = new Dictionary<(TalentVector, float), TalentVector>(64, ScaledByReference.Instance);
    }

    private sealed class ScaledByReference : IEqualityComparer<(TalentVector, float)>
    {
        public static readonly ScaledByReference Instance = new();

        public bool Equals((TalentVector, float) x, (TalentVector, float) y) => ReferenceEquals(x.Item1, y.Item1) && x.Item2.Equals(y.Item2);

        public int GetHashCode((TalentVector, float) k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }

    /// <summary>The vector times the factor (a buff's talents at its amount).</summary>
    public TalentVector Scaled(TalentVector v, float factor)
    {
        if (_scaled.TryGetValue((v, factor), out var r)) return r;
        r = v * factor;
        if (_scaled.Count >= _capacity) _scaled.Clear();
        _scaled.Add((v, factor), r);
        return r;
    }

    public int Count => _results.Count;

    public TalentVector Of(TalentVector a, TalentVector b, Kind kind)
    {
        var key = new Key(a, b, kind);
        if (_results.TryGetValue(key, out var r)) return r;
        r = Combine(a, b, kind);
        // Clearing keeps the table's storage: a long run's stale vectors go without new allocations.
        if (_results.Count >= _capacity) _results.Clear();
        _results.Add(key, r);
        return r;
    }

    public static TalentVector Combine(TalentVector a, TalentVector b, Kind kind) => kind switch
    {
        Kind.Base => a.Accumulate(b),
        Kind.Sum => a + b,
        _ => a * b,
    };

    public void Clear()
    {
        _results.Clear();
        _scaled.Clear();
    }
}

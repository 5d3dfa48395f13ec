using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using tolvApp.core;

namespace tolvApp.models.survival;

/// <summary>
/// A sparse stat block: talent → value, absent talents read as 0. Immutable once built: every operation
/// returns a new vector, so one instance can be shared by all actors of a type.
/// </summary>
public sealed class TalentVector
{
    /// <summary>One stored entry of a vector.</summary>
    public sealed class SerializableKv
    {
        public TalentType talentDef;
        public float value;

        public SerializableKv(TalentType talentDef, float value)
        {
            this.talentDef = talentDef;
            this.value = value;
        }

        public TalentType TalentDef => talentDef;
        public float Value => value;
    }

    // Insertion order is kept: it is the order of the text and stored forms.
    private OrderedDictionary<TalentType, float> k2v;
    public List<SerializableKv>? serializableList;

    // Components read talents every frame for every actor: the known talents are also kept inline, so a read
    // touches this object only.
    private const int DenseSize = 38;
    [InlineArray(DenseSize)]
    private struct DenseValues
    {
        private float _element;
    }

    private DenseValues _dense;
    private ulong _present;

    public TalentVector() => k2v = new();

    /// <summary>Takes the map over without copying; the caller must not change it afterwards.</summary>
    public TalentVector(OrderedDictionary<TalentType, float> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        k2v = map;
        BuildDense();
    }

    public TalentVector(TalentType talent, float value)
    {
        k2v = new() { [talent] = value };
        BuildDense();
    }

    private void BuildDense()
    {
        _present = 0;
        foreach (var (t, v) in k2v)
        {
            var i = (int)t;
            if ((uint)i >= DenseSize) continue;
            _dense[i] = v;
            _present |= 1UL << i;
        }
    }

    public float this[TalentType talent]
    {
        get
        {
            var i = (int)talent;
            if ((uint)i < DenseSize) return (_present & (1UL << i)) != 0 ? _dense[i] : 0f;
            return k2v.TryGetValue(talent, out var v) ? v : 0f;
        }
    }

    public bool HasTalent(TalentType talent)
    {
        var i = (int)talent;
        return (uint)i < DenseSize ? (_present & (1UL << i)) != 0 : k2v.ContainsKey(talent);
    }

    public int Count => k2v.Count;

    public Dictionary<TalentType, float> AsDictionary() => new(k2v);

    private OrderedDictionary<TalentType, float> Copy()
    {
        var copy = new OrderedDictionary<TalentType, float>(k2v.Count);
        foreach (var (t, v) in k2v) copy.Add(t, v);
        return copy;
    }

    public static TalentVector operator +(TalentVector a, TalentVector b)
    {
        var r = a.Copy();
        foreach (var (t, v) in b.k2v) r[t] = r.TryGetValue(t, out var have) ? have + v : v;
        return new TalentVector(r);
    }

    public static TalentVector operator -(TalentVector a, TalentVector b)
    {
        var r = a.Copy();
        foreach (var (t, v) in b.k2v) r[t] = r.TryGetValue(t, out var have) ? have - v : -v;
        return new TalentVector(r);
    }

    /// <summary>Scales each talent of the base by (1 + multiplier); talents only the multiplier has stay out.</summary>
    public static TalentVector operator *(TalentVector baseVector, TalentVector multiplier)
    {
        var r = baseVector.Copy();
        foreach (var (t, v) in baseVector.k2v)
            if (multiplier.k2v.TryGetValue(t, out var m)) r[t] = v * (1 + m);
        return new TalentVector(r);
    }

    public static TalentVector operator *(TalentVector vector, float factor)
    {
        var r = new OrderedDictionary<TalentType, float>(vector.k2v.Count);
        foreach (var (t, v) in vector.k2v) r.Add(t, v * factor);
        return new TalentVector(r);
    }

    /// <summary>
    /// This (child) vector over its parent's: critical chance, critical damage and slow-down add up, every
    /// other talent of the child overrides the parent's.
    /// </summary>
    public TalentVector Accumulate(TalentVector parent)
    {
        var r = Copy();
        foreach (var (t, v) in parent.k2v)
        {
            if (IsSummed(t)) r[t] = r.TryGetValue(t, out var have) ? have + v : v;
            else r.TryAdd(t, v);
        }
        return new TalentVector(r);
    }

    private static bool IsSummed(TalentType t) =>
        t is TalentType.CritChance or TalentType.CritDamage or TalentType.SlowDownFactor;

    // Log text travels to the remote log, so numbers are written the same in every language.
    public override string ToString() =>
        ToString(v => v.ToString("F2", CultureInfo.InvariantCulture));

    public string ToString(Func<float, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        var sb = new StringBuilder();
        foreach (var (t, v) in k2v)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append('[').Append(t).Append(": ").Append(formatter(v)).Append(']');
        }
        return sb.ToString();
    }

    public void OnBeforeSerialize()
    {
        if (k2v == null) return;
        serializableList = new List<SerializableKv>(k2v.Count);
        foreach (var (t, v) in k2v) serializableList.Add(new SerializableKv(t, v));
    }

    /// <summary>Rebuilds the map from the stored list; of two entries for one talent the first wins.</summary>
    public void OnAfterDeserialize()
    {
        k2v = new();
        _present = 0;
        if (serializableList == null) return;
        foreach (var kv in serializableList)
        {
            try
            {
                k2v.Add(kv.talentDef, kv.value);
            }
            catch (ArgumentException e)
            {
                Debug.LogError("Error while deserializing talent type " + kv.talentDef + " " + e);
            }
        }
        BuildDense();
    }
}

using System.Numerics;
using AssetUtility;
using tolvApp.battle;
using tolvApp.models;

namespace tolvApp.ui;

// Data tables that map keys to asset references; the sprites themselves are loaded on demand.

/// <summary>References addressed by position.</summary>
public abstract class AIndexedTReferences<T>
{
    public T[] references = [];

    public T[] References => references;

    public T GetReference(int index) => references[index];
}

/// <summary>
/// References addressed by key. The map is built from <see cref="references"/> on first use and kept; a key
/// that is not listed raises the map's key-not-found error, and a repeated key fails every lookup.
/// </summary>
public abstract class AKeyedTReferences<TKey, TReference> where TKey : notnull
{
    public KeyAndReference[] references = [];
    private Dictionary<TKey, TReference>? _dictionary;

    public readonly record struct KeyAndReference(TKey key, TReference reference)
    {
        public TKey Key => key;
        public TReference Reference => reference;
    }

    public Dictionary<TKey, TReference> Dictionary
    {
        get
        {
            if (_dictionary != null) return _dictionary;
            var map = new Dictionary<TKey, TReference>(references.Length);
            foreach (var r in references) map.Add(r.key, r.reference);
            return _dictionary = map;
        }
    }

    public TReference GetReference(TKey key) => Dictionary[key];
}

public sealed class IndexedAtlasedSpriteReferences : AIndexedTReferences<AtlasedSpriteReference>;

public sealed class IntKeyedAtlasedSpriteReferences : AKeyedTReferences<int, AtlasedSpriteReference>;

public sealed class StringKeyedAtlasedSpriteReferences : AKeyedTReferences<string, AtlasedSpriteReference>;

public sealed class FactionBossSpriteReferences : AKeyedTReferences<BattleUnitsDef.FactionType, AtlasedSpriteReference>;

/// <summary>The parts of one club-emblem layer, addressed by part id (the position in <see cref="referencesNew"/>).</summary>
public sealed class IndexedGroupImageItemDefCollection
{
    public Group.ImageLayer layer;
    public Entry[] referencesNew = [];

    public Group.ImageLayer Layer => layer;

    public sealed class Entry
    {
        public AssetReference reference;
        public string category;
        /// <summary>The colour, as four float channels, that a club town takes when this part is its background.</summary>
        public Vector4 townColor;

        public Entry(AssetReference reference, string category)
        {
            this.reference = reference;
            this.category = category;
        }

        public AssetReference Reference => reference;
        public string Category => category;
        public Vector4 TownColor => townColor;
    }

    public AssetReference GetReference(int id) => referencesNew[id].reference;

    /// <summary>Whether <paramref name="id"/> names a part of this layer (a server's emblem may name one the client lacks).</summary>
    public bool Contains(int id) => id >= 0 && id < referencesNew.Length;

    public Vector4 GetTownColor(int id) => referencesNew[id].townColor;

    /// <summary>The ids grouped by category, groups in order of first appearance, ids in input order within a group.</summary>
    public int[] GetIdsOrderedByCategory(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var groups = new List<(string category, List<int> ids)>();
        foreach (var id in ids)
        {
            var category = referencesNew[id].category;
            var i = groups.FindIndex(g => string.Equals(g.category, category, StringComparison.Ordinal));
            if (i < 0) groups.Add((category, [id]));
            else groups[i].ids.Add(id);
        }
        return groups.SelectMany(g => g.ids).ToArray();
    }
}

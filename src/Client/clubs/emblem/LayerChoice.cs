using tolvApp.core;
using tolvApp.models;

namespace tolvApp.clubs.emblem;

/// <summary>
/// The ids one emblem layer may take, in display order, and the chosen one. With no allowed id at all the
/// layer keeps the id it was given, and stepping does nothing.
/// </summary>
public sealed class LayerChoice
{
    private int[] _possibleIds = [];
    private int _index;
    private int _kept;

    public LayerChoice(Group.ImageLayer layer) => Layer = layer;

    public Group.ImageLayer Layer { get; }
    public IReadOnlyList<int> PossibleIds => _possibleIds;
    public int Index => _index;
    public bool CanStep => _possibleIds.Length >= 2;
    public int Id => _possibleIds.Length == 0 ? _kept : _possibleIds[_index];

    /// <summary>The offered ids, grouped by category; ids the art does not have are dropped with a warning.</summary>
    public void Init(IEnumerable<int> ids, Func<int, string?> categoryOf)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var known = new List<int>();
        foreach (var id in ids)
        {
            if (categoryOf(id) != null) known.Add(id);
            else Debug.LogWarning("emblem item " + id + " of layer " + Layer + " has no art: not offered");
        }
        var groups = new List<(string Category, List<int> Ids)>();
        foreach (var id in known)
        {
            var category = categoryOf(id)!;
            var g = groups.FindIndex(x => string.Equals(x.Category, category, StringComparison.Ordinal));
            if (g < 0) groups.Add((category, [id]));
            else groups[g].Ids.Add(id);
        }
        _possibleIds = groups.SelectMany(g => g.Ids).ToArray();
        _index = 0;
        if (_possibleIds.Length == 0) Debug.LogWarning("no emblem item offered on layer " + Layer + ": the layer keeps its item");
    }

    public void SetId(int id)
    {
        _kept = id;
        if (_possibleIds.Length == 0) return;
        var i = Array.IndexOf(_possibleIds, id);
        if (i < 0)
        {
            Debug.LogWarning(string.Format("item id {0} not found in _possibleIds {1} for {2}", id, string.Join(", ", _possibleIds), Layer));
            i = 0;
        }
        _index = i;
    }

    public void Next()
    {
        if (_possibleIds.Length == 0) return;
        _index = (_index + 1) % _possibleIds.Length;
    }

    public void Previous()
    {
        if (_possibleIds.Length == 0) return;
        _index = (_index + _possibleIds.Length - 1) % _possibleIds.Length;
    }
}

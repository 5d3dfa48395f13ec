namespace Engine.Rendering;

/// <summary>
/// The project's 32 object layers by name. Layers 0 to 5 are built in; a project names the others once at
/// start-up with <see cref="Define"/>. A mask has bit n set for layer n.
/// </summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int DefaultLayer = 0;

    private static LayerNames Names => Core.RunDefaults.Current.Layers;

    /// <summary>Puts the table back to the built-in layers only (between tests).</summary>
    public static void Reset() => Names.Reset();

    /// <summary>Names a layer; a layer keeps one name, and one name one layer.</summary>
    public static void Define(int layer, string name) => Names.Define(layer, name);

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name) => Names.NameToLayer(name);

    public static string LayerToName(int layer) => Names.LayerToName(layer);

    /// <summary>The mask of the named layers; names that are no layer add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        var table = Names;
        var mask = 0;
        foreach (var n in names)
        {
            var l = table.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>One runtime's layer names.</summary>
internal sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    public LayerNames() => Reset();

    public void Reset()
    {
        lock (_names)
        {
            Array.Clear(_names);
            _names[0] = "Default";
            _names[1] = "TransparentFX";
            _names[2] = "Ignore Raycast";
            _names[4] = "Water";
            _names[5] = "UI";
        }
    }

    public void Define(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_names)
        {
            var existing = NameToLayer(name);
            if (existing >= 0 && existing != layer) throw new InvalidOperationException($"layer name '{name}' is already layer {existing}");
            _names[layer] = name;
        }
    }

    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < _names.Length; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] ?? "" : "";
}

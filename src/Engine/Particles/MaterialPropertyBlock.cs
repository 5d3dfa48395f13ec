/*
 * Float and colour overrides are kept by name in two dictionaries, which a ParticleSystemRenderer
 * sends to the shader after its shared material has begun. The renderer holds a block of its own
 * and exchanges values through CopyFrom, so later changes to a caller's block do not reach it.
 */
namespace Engine.Particles;

/// <summary>Material values one renderer uses over its shared material's, leaving the material itself alone.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;
    /// <summary>
    /// A name never set gives 0, just as a stored 0 does; HasProperty tells them apart.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name);
    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        // Copying onto itself would otherwise clear the values before they are read.
        if (ReferenceEquals(other, this)) return;
        Clear();
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
    }
}

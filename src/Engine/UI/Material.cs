using Engine.Backends;

namespace Engine.UI;

/// <summary>A shader with named float, colour and texture properties, applied while a graphic draws.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, TextureHandle> _textures = new();

    public Material(ShaderHandle shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? "";
    }

    public ShaderHandle Shader { get; }
    public string Name { get; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetTexture(string name, TextureHandle value) => _textures[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public TextureHandle GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    internal void Begin(IGraphics g)
    {
        if (!Shader.IsValid) return;
        foreach (var (k, v) in _floats) g.SetShaderFloat(Shader, k, v);
        foreach (var (k, v) in _colors) g.SetShaderColor(Shader, k, v);
        foreach (var (k, v) in _textures) g.SetShaderTexture(Shader, k, v);
        g.BeginShader(Shader);
    }

    internal void End(IGraphics g)
    {
        if (Shader.IsValid) g.EndShader();
    }
}

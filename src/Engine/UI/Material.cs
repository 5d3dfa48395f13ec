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

    /// <summary>A copy with the same shader and property values; changing one never changes the other.</summary>
    public Material(Material source) : this(source.Shader, source.Name)
    {
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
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

    private static readonly Dictionary<string, float> GlobalFloats = new();
    private static readonly Dictionary<string, Color> GlobalColors = new();
    private static readonly Dictionary<string, TextureHandle> GlobalTextures = new();

    /// <summary>Shader properties every material gets unless it sets its own.</summary>
    public static void SetGlobalFloat(string name, float value) => GlobalFloats[name] = value;
    public static void SetGlobalColor(string name, Color value) => GlobalColors[name] = value;
    public static void SetGlobalTexture(string name, TextureHandle value) => GlobalTextures[name] = value;
    public static float GetGlobalFloat(string name) => GlobalFloats.GetValueOrDefault(name);

    /// <summary>Forgets the global properties (between tests).</summary>
    public static void ClearGlobals()
    {
        GlobalFloats.Clear();
        GlobalColors.Clear();
        GlobalTextures.Clear();
    }

    internal void Begin(IGraphics g)
    {
        if (!Shader.IsValid) return;
        foreach (var (k, v) in GlobalFloats) if (!_floats.ContainsKey(k)) g.SetShaderFloat(Shader, k, v);
        foreach (var (k, v) in GlobalColors) if (!_colors.ContainsKey(k)) g.SetShaderColor(Shader, k, v);
        foreach (var (k, v) in GlobalTextures) if (!_textures.ContainsKey(k)) g.SetShaderTexture(Shader, k, v);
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

using Engine.Backends;

namespace Engine.UI;

/// <summary>A shader with named float, colour and texture properties, applied while a graphic draws.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, TextureHandle> _textures = new();
    private readonly Dictionary<string, System.Numerics.Vector4> _vectors = new();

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
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
    }

    public ShaderHandle Shader { get; }
    public string Name { get; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetTexture(string name, TextureHandle value) => _textures[name] = value;
    public void SetVector(string name, System.Numerics.Vector4 value) => _vectors[name] = value;
    public System.Numerics.Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    // A texture property's scale and offset travel as one vector named after it: (scale x, scale y, offset x, offset y).
    private static string ScaleOffsetName(string texture) => texture + "_ST";

    public void SetTextureScale(string name, System.Numerics.Vector2 scale)
    {
        var v = _vectors.TryGetValue(ScaleOffsetName(name), out var cur) ? cur : new System.Numerics.Vector4(1, 1, 0, 0);
        _vectors[ScaleOffsetName(name)] = new System.Numerics.Vector4(scale.X, scale.Y, v.Z, v.W);
    }

    public void SetTextureOffset(string name, System.Numerics.Vector2 offset)
    {
        var v = _vectors.TryGetValue(ScaleOffsetName(name), out var cur) ? cur : new System.Numerics.Vector4(1, 1, 0, 0);
        _vectors[ScaleOffsetName(name)] = new System.Numerics.Vector4(v.X, v.Y, offset.X, offset.Y);
    }

    public System.Numerics.Vector2 GetTextureScale(string name) =>
        _vectors.TryGetValue(ScaleOffsetName(name), out var v) ? new System.Numerics.Vector2(v.X, v.Y) : System.Numerics.Vector2.One;

    public System.Numerics.Vector2 GetTextureOffset(string name) =>
        _vectors.TryGetValue(ScaleOffsetName(name), out var v) ? new System.Numerics.Vector2(v.Z, v.W) : System.Numerics.Vector2.Zero;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public TextureHandle GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name);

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
        foreach (var (k, v) in _vectors) g.SetShaderVector(Shader, k, v);
        g.BeginShader(Shader);
    }

    internal void End(IGraphics g)
    {
        if (Shader.IsValid) g.EndShader();
    }
}

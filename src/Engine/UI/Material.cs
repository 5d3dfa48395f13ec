using System.Numerics;
using Engine.Backends;

namespace Engine.UI;

/// <summary>The built-in shaders of the 3D pass.</summary>
public enum ShaderKind
{
    /// <summary>A UI material with its own compiled shader (or the default one).</summary>
    Custom,
    /// <summary>Colour times texture times vertex colour, lit by one directional light and the ambient, with the edge fog.</summary>
    Lit,
    /// <summary>Colour times texture times vertex colour, no light.</summary>
    Unlit,
    /// <summary>Unlit, the main texture's offset moving by "_ScrollSpeed" per second of "_VarkTime".</summary>
    TextureScroll,
}

/// <summary>A shader with named float, colour, vector and texture properties (and texture offsets), applied while a graphic or mesh draws.</summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, TextureHandle> _textures = new();
    private readonly Dictionary<string, Vector4> _vectors = new();

    public Material(ShaderHandle shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? "";
    }

    /// <summary>A copy with the same shader and property values; changing one never changes the other.</summary>
    public Material(Material source) : this(source.Shader, source.Kind, source.Name)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyFrom(source);
    }

    private Material(ShaderHandle shader, ShaderKind kind, string name)
    {
        Shader = shader;
        Kind = kind;
        Name = name;
    }

    /// <summary>A material of one of the 3D pass's built-in shaders.</summary>
    public static Material Create(ShaderKind kind, string name) => new(default, kind, name);

    /// <summary>A copy with its own properties (a renderer's own instance).</summary>
    public static Material Instantiate(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var m = new Material(source.Shader, source.Kind, source.Name + " (Instance)");
        m.CopyFrom(source);
        return m;
    }

    private void CopyFrom(Material source)
    {
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        RenderQueue = source.RenderQueue;
    }

    public ShaderHandle Shader { get; }
    public ShaderKind Kind { get; }
    public string Name { get; }
    /// <summary>Larger queues draw later in a camera's pass (transparent surfaces over opaque ones).</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => _colors.TryGetValue(MainColor, out var c) ? c : Color.White;
        set => SetColor(MainColor, value);
    }

    public TextureHandle MainTextureHandle
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Globals.Vectors.GetValueOrDefault(name);
    /// <summary>A float of the material, else the global of that name.</summary>
    public float GetFloatOrGlobal(string name) => _floats.TryGetValue(name, out var f) ? f : Globals.Floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetTexture(string name, TextureHandle value) => _textures[name] = value;

    // A texture property's scale and offset travel as one vector named after it: (scale x, scale y, offset x, offset y).
    // The names are kept: every mesh draw reads the main texture's offset.
    private const string MainTextureScaleOffset = MainTexture + "_ST";
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> ScaleOffsetNames = new(StringComparer.Ordinal);

    private static string ScaleOffsetName(string texture) =>
        texture == MainTexture ? MainTextureScaleOffset : ScaleOffsetNames.GetOrAdd(texture, static t => t + "_ST");

    public void SetTextureScale(string name, Vector2 scale)
    {
        var v = _vectors.TryGetValue(ScaleOffsetName(name), out var cur) ? cur : new Vector4(1, 1, 0, 0);
        _vectors[ScaleOffsetName(name)] = new Vector4(scale.X, scale.Y, v.Z, v.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var v = _vectors.TryGetValue(ScaleOffsetName(name), out var cur) ? cur : new Vector4(1, 1, 0, 0);
        _vectors[ScaleOffsetName(name)] = new Vector4(v.X, v.Y, offset.X, offset.Y);
    }

    public Vector2 GetTextureScale(string name) =>
        _vectors.TryGetValue(ScaleOffsetName(name), out var v) ? new Vector2(v.X, v.Y) : Vector2.One;

    public Vector2 GetTextureOffset(string name) =>
        _vectors.TryGetValue(ScaleOffsetName(name), out var v) ? new Vector2(v.Z, v.W) : Vector2.Zero;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public TextureHandle GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name);

    private static ShaderGlobals Globals => Core.RunDefaults.Current.ShaderGlobals;

    /// <summary>Shader properties every material gets unless it sets its own.</summary>
    public static void SetGlobalFloat(string name, float value) => Globals.Floats[name] = value;
    public static void SetGlobalColor(string name, Color value) => Globals.Colors[name] = value;
    public static void SetGlobalTexture(string name, TextureHandle value) => Globals.Textures[name] = value;
    public static void SetGlobalVector(string name, Vector4 value) => Globals.Vectors[name] = value;
    public static float GetGlobalFloat(string name) => Globals.Floats.GetValueOrDefault(name);
    public static Vector4 GetGlobalVector(string name) => Globals.Vectors.GetValueOrDefault(name);
    public static TextureHandle GetGlobalTexture(string name) => Globals.Textures.GetValueOrDefault(name);

    /// <summary>Forgets the global properties (between tests).</summary>
    public static void ClearGlobals() => Globals.Clear();

    internal void Begin(IGraphics g)
    {
        if (!Shader.IsValid) return;
        var globals = Globals;
        foreach (var (k, v) in globals.Floats) if (!_floats.ContainsKey(k)) g.SetShaderFloat(Shader, k, v);
        foreach (var (k, v) in globals.Colors) if (!_colors.ContainsKey(k)) g.SetShaderColor(Shader, k, v);
        foreach (var (k, v) in globals.Textures) if (!_textures.ContainsKey(k)) g.SetShaderTexture(Shader, k, v);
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

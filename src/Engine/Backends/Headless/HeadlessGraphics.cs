using System.Numerics;

namespace Engine.Backends.Headless;

public enum DrawKind { Clear, FillRect, RectLines, Texture, Text, Glyph, PushClip, PopClip, Triangles, BeginTarget, EndTarget, BeginShader, EndShader, BeginCamera2D, EndCamera2D }

/// <summary>
/// One recorded drawing call. <see cref="Text"/> holds the string of a text call; a triangle call records the
/// bounds of its vertices as the rectangle and its index count as the code point.
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, int TextureId, string? Text, int Codepoint, float Size);

/// <summary>
/// Records the calls of the last frame. Every glyph advances half its pixel size and a line is the pixel size
/// high, so layout in tests is exact.
/// </summary>
public sealed partial class HeadlessGraphics : IGraphics
{
    private readonly HeadlessWindow _window;
    private readonly List<DrawCommand> _commands = new(1024);
    private readonly Stack<Rect> _clips = new();
    private readonly Dictionary<int, (int W, int H)> _textures = new();
    private long _recordedFrame = -1;
    private int _nextId = 1;

    internal HeadlessGraphics(HeadlessWindow window) => _window = window;

    /// <summary>The calls made since the current frame began (or of the last frame, between frames).</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int LiveTextures => _textures.Count;
    public int LiveShaders => _shaderUniforms.Count;
    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public const float GlyphWidthFactor = 0.5f;

    private void Record(in DrawCommand c)
    {
        var frame = _window.FramesPresented;
        if (frame != _recordedFrame)
        {
            _commands.Clear();
            _shaderPasses.Clear();
            _passesTaken = 0;
            if (_pendingValues != null)
            {
                // Values set before the frame's first call go with its first pass.
                var i = _passPool.IndexOf(_pendingValues);
                (_passPool[0], _passPool[i]) = (_passPool[i], _passPool[0]);
                _passesTaken = 1;
            }
            _recordedFrame = frame;
        }
        _commands.Add(c);
    }

    public void Clear(Color color) => Record(new DrawCommand(DrawKind.Clear, default, color, 0, null, 0, 0));
    public void FillRect(Rect rect, Color color) => Record(new DrawCommand(DrawKind.FillRect, rect, color, 0, null, 0, 0));
    public void DrawRectLines(Rect rect, float thickness, Color color) => Record(new DrawCommand(DrawKind.RectLines, rect, color, 0, null, 0, thickness));
    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) =>
        Record(new DrawCommand(DrawKind.Texture, destination, tint, texture.Id, null, 0, 0));

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        var m = MeasureText(font, text, size);
        Record(new DrawCommand(DrawKind.Text, new Rect(position.X, position.Y, m.X, m.Y), color, 0, text, 0, size));
    }

    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color) =>
        Record(new DrawCommand(DrawKind.Glyph, new Rect(position.X, position.Y, GlyphAdvance(font, codepoint, size), size), color, 0, null, codepoint, size));

    public float GlyphAdvance(FontHandle font, int codepoint, float size) => codepoint == '\n' ? 0 : size * GlyphWidthFactor;
    public float LineHeight(FontHandle font, float size) => size;

    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        float widest = 0, line = 0;
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += size * GlyphWidthFactor;
        }
        return new Vector2(MathF.Max(widest, line), lines * size);
    }

    public void PushClip(Rect rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        Record(new DrawCommand(DrawKind.PushClip, r, default, 0, null, 0, 0));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        _clips.Pop();
        Record(new DrawCommand(DrawKind.PopClip, default, default, 0, null, 0, 0));
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color> pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        var id = _nextId++;
        _textures[id] = (width, height);
        return new TextureHandle(id, width, height);
    }

    public TextureHandle LoadTexture(string path)
    {
        if (!File.Exists(path)) return default;
        // Headless never decodes images; a loaded file counts as a 1x1 texture unless its size is known.
        var id = _nextId++;
        _textures[id] = (1, 1);
        return new TextureHandle(id, 1, 1);
    }

    public void UnloadTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    public FontHandle LoadFont(string path) => File.Exists(path) ? new FontHandle(_nextId++) : default;
    public void UnloadFont(FontHandle font) { }

    // ---- triangles, render targets, shaders ----------------------------------------------------------

    private readonly Dictionary<int, string> _shaderUniforms = new();
    private int _targetDepth;

    /// <summary>Values last set on shaders, by "shaderId:name".</summary>
    public Dictionary<string, object> ShaderValues { get; } = new();
    public int LiveRenderTextures { get; private set; }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length == 0 || indices.Length == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        Record(new DrawCommand(DrawKind.Triangles, new Rect(x0, y0, x1 - x0, y1 - y0), vertices[0].Color, texture.Id, null, indices.Length, 0));
    }

    public RenderTextureHandle CreateRenderTexture(int width, int height)
    {
        var tex = CreateTexture(width, height, default);
        LiveRenderTextures++;
        return new RenderTextureHandle(tex.Id, tex);
    }

    public void UnloadRenderTexture(RenderTextureHandle target)
    {
        if (_textures.Remove(target.Id)) LiveRenderTextures--;
    }

    public void BeginRenderTexture(RenderTextureHandle target, Color? clear)
    {
        if (_targetDepth > 0) throw new InvalidOperationException("render textures do not nest");
        _targetDepth++;
        // A kept target records a clear colour of default with size -1.
        Record(new DrawCommand(DrawKind.BeginTarget, new Rect(0, 0, target.Width, target.Height), clear ?? default, target.Id, null, 0, clear.HasValue ? 0 : -1));
    }

    public void EndRenderTexture()
    {
        if (_targetDepth == 0) throw new InvalidOperationException("EndRenderTexture without BeginRenderTexture");
        _targetDepth--;
        Record(new DrawCommand(DrawKind.EndTarget, default, default, 0, null, 0, 0));
    }

    public ShaderHandle CreateShader(string? vertexSource, string? fragmentSource)
    {
        var id = _nextId++;
        _shaderUniforms[id] = fragmentSource ?? "";
        return new ShaderHandle(id);
    }

    public void UnloadShader(ShaderHandle shader) => _shaderUniforms.Remove(shader.Id);
    private readonly List<IReadOnlyDictionary<string, object>> _shaderPasses = new();
    // A frame's passes are kept and refilled the next frame, boxes and all, so recording a steady frame allocates
    // nothing however many shaders it draws with.
    private readonly List<PassValues> _passPool = [];
    private int _passesTaken;
    private PassValues? _pendingValues;
    private readonly Dictionary<(int, string), string> _valueKeys = new();

    /// <summary>
    /// The values set on the shader before each shader pass of the current frame, in drawing order; a pass's
    /// begin command holds its index here as its code point. Materials set all their properties before each
    /// pass, so this is what each graphic drew with, even when many share one shader.
    /// </summary>
    public IReadOnlyList<IReadOnlyDictionary<string, object>> ShaderPasses => _shaderPasses;

    private void SetValue<T>(ShaderHandle shader, string name, T value) where T : struct
    {
        if (!_valueKeys.TryGetValue((shader.Id, name), out var key)) _valueKeys[(shader.Id, name)] = key = shader.Id + ":" + name;
        PassValues.Put(ShaderValues, key, value);
        Pending().Set(name, value);
    }

    private PassValues Pending()
    {
        if (_pendingValues != null) return _pendingValues;
        if (_passesTaken == _passPool.Count) _passPool.Add(new PassValues());
        var p = _passPool[_passesTaken++];
        p.Begin();
        return _pendingValues = p;
    }

    public void SetShaderFloat(ShaderHandle shader, string name, float value) => SetValue(shader, name, value);
    public void SetShaderColor(ShaderHandle shader, string name, Color value) => SetValue(shader, name, value);
    public void SetShaderTexture(ShaderHandle shader, string name, TextureHandle texture) => SetValue(shader, name, texture);

    public void BeginShader(ShaderHandle shader)
    {
        var values = Pending();
        Record(new DrawCommand(DrawKind.BeginShader, default, default, shader.Id, null, _shaderPasses.Count, 0));
        values.End();
        _shaderPasses.Add(values.Values);
        _pendingValues = null;
    }

    /// <summary>The values of one pass, refilled in place: a value of the type already held is written into its box.</summary>
    private sealed class PassValues
    {
        public readonly Dictionary<string, object> Values = new();
        private readonly HashSet<string> _set = [];
        private readonly List<string> _stale = [];

        public void Begin() => _set.Clear();

        public void Set<T>(string name, T value) where T : struct
        {
            _set.Add(name);
            Put(Values, name, value);
        }

        // What the pass did not set this time is not part of it.
        public void End()
        {
            if (_set.Count == Values.Count) return;
            foreach (var k in Values.Keys)
                if (!_set.Contains(k)) _stale.Add(k);
            foreach (var k in _stale) Values.Remove(k);
            _stale.Clear();
        }

        public static void Put<T>(Dictionary<string, object> into, string key, T value) where T : struct
        {
            if (into.TryGetValue(key, out var box) && box is T) System.Runtime.CompilerServices.Unsafe.Unbox<T>(box) = value;
            else into[key] = value;
        }
    }
    public void EndShader() => Record(new DrawCommand(DrawKind.EndShader, default, default, 0, null, 0, 0));

    // Kept with the pass's values and as a command, so a test sees the vector either way.
    public void SetShaderVector(ShaderHandle shader, string name, Vector4 value)
    {
        SetValue(shader, name, value);
        Record(new DrawCommand(DrawKind.BeginShader, new Rect(value.X, value.Y, value.Z, value.W), default, shader.Id, name, 0, 0));
    }

    public void BeginCamera2D(Vector2 offset, Vector2 target, float rotationDegrees, float zoom) =>
        Record(new DrawCommand(DrawKind.BeginCamera2D, new Rect(target.X, target.Y, offset.X, offset.Y), default, 0, null, 0, zoom));

    public void EndCamera2D() => Record(new DrawCommand(DrawKind.EndCamera2D, default, default, 0, null, 0, 0));

    public void DrawTextureRotated(TextureHandle texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint) =>
        Record(new DrawCommand(DrawKind.Texture, destination, tint, texture.Id, null, 0, rotationDegrees));
}

/*
 * Implements 2D drawing on raylib: shapes, text, textures, clips, triangles, off-screen targets
 * and shaders. Resources sit in dictionaries keyed by integer ids, and callers hold handles
 * carrying those ids; a call with an unknown id has no effect or falls back to a default. Text
 * calls go through GetAtlas, which builds a glyph atlas on first use and caches it. Clips form a
 * stack whose top is the live scissor rectangle; BeginRenderTexture sets that stack aside and
 * EndRenderTexture brings it back. Dispose frees render targets before plain textures, because a
 * target's colour texture is listed in both tables.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Backends.Raylib;

/// <summary>Drawing through raylib. Glyph atlases are built once per font and pixel size and kept.</summary>
internal sealed partial class RaylibGraphics : IGraphics, IDisposable
{
    // Latin-1, Latin Extended-A and the punctuation the texts use.
    private static readonly int[] Codepoints = Engine.Text.FontCoverage.Codepoints;

    private readonly Dictionary<int, Texture2D> _textures = new();
    /// <summary>
    /// Only paths are kept per font id; the glyphs themselves are loaded per pixel size in
    /// GetAtlas.
    /// </summary>
    private readonly Dictionary<int, string> _fontPaths = new();
    /// <summary>
    /// Keyed by font id in the high 32 bits and atlas pixel size in the low 32, so one font can own
    /// several atlases.
    /// </summary>
    private readonly Dictionary<long, Atlas> _atlases = new();
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone is the full clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    /// <summary>
    /// One counter serves textures, fonts, render targets and shaders. It starts at 1, so id 0 is
    /// never handed out.
    /// </summary>
    private int _nextId = 1;

    /// <summary>
    /// A loaded font at one pixel size with its measured glyph advances, which are in atlas pixels
    /// and not in the caller's text size.
    /// </summary>
    private sealed class Atlas(Font font)
    {
        public readonly Font Font = font;
        /// <summary>
        /// Indexed directly by code point 0 to 511; -1 marks a glyph not measured yet, which
        /// GetAtlas fills in before first use.
        /// </summary>
        public readonly float[] Advance = new float[512];
        /// <summary>
        /// Advances for code points that do not fit the array, such as U+2013.
        /// </summary>
        public readonly Dictionary<int, float> Extra = new();
    }

    private static RColor C(Color c) => new(c.R, c.G, c.B, c.A);

    public void Clear(Color color) => RL.ClearBackground(C(color));

    public void FillRect(Rect rect, Color color) => RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(color));

    public void DrawRectLines(Rect rect, float thickness, Color color) =>
        RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, C(color));

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint)
    {
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        // Render textures are stored bottom-up.
        if (_renderTextures.ContainsKey(texture.Id)) source = new Rect(source.X, t.Height - source.Y, source.Width, -source.Height);
        RL.DrawTexturePro(t, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, C(tint));
    }

    /// <summary>
    /// Returns null only when the font id is unknown, and each caller then picks its own fallback.
    /// Otherwise it returns the cached atlas or builds one, so the first use of a new size bears
    /// the loading cost.
    /// </summary>
    private Atlas? GetAtlas(FontHandle font, float size)
    {
        if (!_fontPaths.TryGetValue(font.Id, out var path)) return null;
        var px = AtlasSize(size);
        // Font 3 at 20 pixels gives 3 * 2^32 + 20 = 12884901908. UnloadFont takes the id back out
        // with a shift by 32.
        var key = ((long)font.Id << 32) | (uint)px;
        if (_atlases.TryGetValue(key, out var atlas)) return atlas;
        // A font already prepared under this key is used first; the file is read here only when
        // there is none.
        var f = TakePrepared(key) ?? RL.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlas = new Atlas(f);
        Array.Fill(atlas.Advance, -1f);
        _atlases[key] = atlas;
        return atlas;
    }

    /// <summary>
    /// The atlas pixel size for a text size: exact up to 16, then rounded up to steps of 2, 4 and 8, so a
    /// continuously changing canvas scale (a window being resized) builds a bounded number of atlases.
    /// </summary>
    internal static int AtlasSize(float size)
    {
        // Sizes below 4 become 4 and those above 256 become 256. For example 16.2 becomes 17, then
        // 18 with step 2; 33 becomes 36 with step 4; 65 becomes 72 with step 8.
        var px = Math.Clamp((int)MathF.Ceiling(size), 4, 256);
        var step = px <= 16 ? 1 : px <= 32 ? 2 : px <= 64 ? 4 : 8;
        // Integer division after adding step - 1 rounds up to a multiple of the step.
        return Math.Min(256, (px + step - 1) / step * step);
    }

    /// <summary>
    /// Looks in the array, then in Extra, and asks raylib only on a miss, storing the answer where
    /// the next call looks first.
    /// </summary>
    private static float Advance(Atlas a, int cp)
    {
        // The unsigned cast turns a negative code point into a huge number, so one comparison
        // covers both ends of the array.
        if ((uint)cp < (uint)a.Advance.Length && a.Advance[cp] >= 0) return a.Advance[cp];
        if (a.Extra.TryGetValue(cp, out var v)) return v;
        var g = RL.GetGlyphInfo(a.Font, cp);
        // A glyph whose advance is 0 takes the width of its rectangle in the atlas instead.
        var adv = g.AdvanceX != 0 ? g.AdvanceX : RL.GetGlyphAtlasRec(a.Font, cp).Width;
        if ((uint)cp < (uint)a.Advance.Length) a.Advance[cp] = adv;
        else a.Extra[cp] = adv;
        return adv;
    }

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        var a = GetAtlas(font, size);
        // With no atlas, raylib's built-in font is used, with position and size cut to whole
        // numbers. MeasureText branches the same way, so measured and drawn text use the same
        // font.
        if (a == null) { RL.DrawText(text, (int)position.X, (int)position.Y, (int)size, C(color)); return; }
        RL.DrawTextEx(a.Font, text, position, size, 0f, C(color));
    }

    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color)
    {
        var a = GetAtlas(font, size);
        // Without a loaded font, raylib's built-in one still shows the text.
        RL.DrawTextCodepoint(a?.Font ?? RL.GetFontDefault(), codepoint, position, size, C(color));
    }

    public float GlyphAdvance(FontHandle font, int codepoint, float size)
    {
        var a = GetAtlas(font, size);
        // An unknown font counts as half the text size per glyph: 10 for size 20.
        if (a == null) return size * 0.5f;
        // Scales from atlas pixels to the wanted size. At size 19 the atlas is 20 pixels, so an
        // advance of 10 becomes 10 * 19 / 20 = 9.5.
        return Advance(a, codepoint) * size / a.Font.BaseSize;
    }

    public float LineHeight(FontHandle font, float size) => size;

    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        var a = GetAtlas(font, size);
        if (a == null) return new Vector2(RL.MeasureText(text, (int)size), size);
        // Spacing 0 must match the spacing DrawText passes, or measured widths drift from what is
        // drawn.
        return RL.MeasureTextEx(a.Font, text, size, 0f);
    }

    /// <summary>
    /// Intersecting with the current top means a nested clip can only shrink the visible area. Each
    /// call needs a matching PopClip.
    /// </summary>
    public void PushClip(Rect rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        _clips.Pop();
        // raylib holds a single scissor rectangle, so the outer clip has to be set again; only the
        // last pop turns clipping off.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else RL.EndScissorMode();
    }

    /// <summary>
    /// The origin rounds down and the size rounds up to whole pixels: x 10.6 with width 20.2
    /// becomes 10 and 21.
    /// </summary>
    private static void ApplyClip(Rect r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public unsafe TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color> pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels.Length < width * height) throw new ArgumentException("too few pixels for the texture size", nameof(pixels));
        // The image only borrows the caller's pixels, so they stay pinned while raylib uploads
        // them and the image is never unloaded. The format requires Color to be four bytes in the
        // order R, G, B, A.
        fixed (Color* p = pixels)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            return Add(tex);
        }
    }

    /// <summary>
    /// A missing file or a failed load gives the default handle rather than an exception. Bilinear
    /// filtering is set here, while CreateTexture leaves the filter alone.
    /// </summary>
    public TextureHandle LoadTexture(string path)
    {
        if (!File.Exists(path)) return default;
        var tex = RL.LoadTexture(path);
        if (tex.Id == 0) return default;
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        return Add(tex);
    }

    private TextureHandle Add(Texture2D tex)
    {
        var id = _nextId++;
        _textures[id] = tex;
        return new TextureHandle(id, tex.Width, tex.Height);
    }

    public void UnloadTexture(TextureHandle texture)
    {
        if (_textures.Remove(texture.Id, out var t)) RL.UnloadTexture(t);
    }

    /// <summary>
    /// Checks that the file exists and records its path; nothing is parsed until GetAtlas needs a
    /// size.
    /// </summary>
    public FontHandle LoadFont(string path)
    {
        if (!File.Exists(path)) return default;
        var id = _nextId++;
        _fontPaths[id] = path;
        return new FontHandle(id);
    }

    public void UnloadFont(FontHandle font)
    {
        _fontPaths.Remove(font.Id);
        DropPrepared(font.Id);
        // The matching keys are copied to a list first, so the loop does not remove from the
        // dictionary it is enumerating.
        foreach (var key in _atlases.Keys.Where(k => (int)(k >> 32) == font.Id).ToList())
        {
            RL.UnloadFont(_atlases[key].Font);
            _atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        Dispose3D();
        // UnloadRenderTexture also frees the colour texture, so its id leaves _textures first;
        // otherwise the loop over _textures below would free it a second time.
        foreach (var (id, rt) in _renderTextures) { _textures.Remove(id); RL.UnloadRenderTexture(rt); }
        _renderTextures.Clear();
        foreach (var s in _shaders.Values) RL.UnloadShader(s.Shader);
        _shaders.Clear();
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
        foreach (var a in _atlases.Values) RL.UnloadFont(a.Font);
        DropPrepared(null);
        _textures.Clear();
        _atlases.Clear();
    }

    // ---- triangles, render targets, shaders ----------------------------------------------------------

    private readonly Dictionary<int, RenderTexture2D> _renderTextures = new();
    private readonly Dictionary<int, ShaderEntry> _shaders = new();
    private bool _inTarget;
    /// <summary>
    /// The screen's clips while a render target is active, topmost first.
    /// </summary>
    private readonly List<Rect> _screenClips = new();

    private sealed class ShaderEntry(Shader shader)
    {
        public readonly Shader Shader = shader;
        /// <summary>
        /// Uniform locations by name. A -1 for a name the shader lacks is stored too, so it is
        /// looked up once.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new();
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length < 3) return;
        // An id with no texture falls back to raylib's default white texture, which leaves the
        // plain vertex colours.
        var texId = _textures.TryGetValue(texture.Id, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
        var flip = _renderTextures.ContainsKey(texture.Id);
        Rlgl.SetTexture(texId);
        // Indices are read in threes, and one or two left over at the end are ignored.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            // raylib culls clockwise triangles; emit every triangle in the order it keeps.
            var cross = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            // With y running down, a positive cross product means clockwise on screen. For (0,0),
            // (10,0), (0,10) it is 100, so b and c change places.
            if (cross > 0) (b, c) = (c, b);
            Emit(a, flip); Emit(b, flip); Emit(c, flip);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Colour and texture coordinate go before the position, because rlgl attaches the current ones
    /// to a vertex when its position arrives. For a render target v is mirrored, 0.25 becoming
    /// 0.75.
    /// </summary>
    private static void Emit(in Vertex2D v, bool flip)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public RenderTextureHandle CreateRenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        var rt = RL.LoadRenderTexture(width, height);
        if (rt.Id == 0) return default;
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        var tex = Add(rt.Texture);
        // The same id names the colour texture and the target, so the target draws like a texture
        // while membership here marks it as bottom-up.
        _renderTextures[tex.Id] = rt;
        return new RenderTextureHandle(tex.Id, tex);
    }

    public void UnloadRenderTexture(RenderTextureHandle target)
    {
        if (!_renderTextures.Remove(target.Id, out var rt)) return;
        _textures.Remove(target.Id);
        RL.UnloadRenderTexture(rt);
    }

    public void BeginRenderTexture(RenderTextureHandle target, Color? clear)
    {
        if (_inTarget) throw new InvalidOperationException("render textures do not nest");
        // An unknown target returns before anything changes, and as _inTarget stays false the
        // matching EndRenderTexture does nothing either.
        if (!_renderTextures.TryGetValue(target.Id, out var rt)) return;
        _inTarget = true;
        // The screen's clips do not apply inside the target; they come back at the end.
        if (_clips.Count > 0) RL.EndScissorMode();
        _screenClips.Clear();
        while (_clips.Count > 0) _screenClips.Add(_clips.Pop()); // top first

        RL.BeginTextureMode(rt);
        if (clear is { } c) RL.ClearBackground(C(c));
    }

    public void EndRenderTexture()
    {
        if (!_inTarget) return;
        if (_clips.Count > 0) RL.EndScissorMode();
        RL.EndTextureMode();
        _inTarget = false;
        // Clips pushed inside the target and not popped are dropped here.
        _clips.Clear();
        // The list is topmost first, so walking it backwards puts the old top back on top.
        for (var i = _screenClips.Count - 1; i >= 0; i--) _clips.Push(_screenClips[i]);
        _screenClips.Clear();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    public unsafe ShaderHandle CreateShader(string? vertexSource, string? fragmentSource)
    {
        // A null stage keeps raylib's default one: pass a null pointer, not an empty string.
        var vs = vertexSource == null ? null : System.Text.Encoding.UTF8.GetBytes(vertexSource + "\0");
        var fs = fragmentSource == null ? null : System.Text.Encoding.UTF8.GetBytes(fragmentSource + "\0");
        Shader shader;
        // The added zero byte ends each string for the native side, and fixed on a null array
        // yields the null pointer raylib expects for a default stage.
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            shader = RL.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        // raylib can hand back its default shader when compiling fails, so a valid shader alone is
        // not proof of success; the id is compared too.
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Core.EngineLog.Error("shader did not compile; drawing with the default one");
            return default;
        }
        var id = _nextId++;
        _shaders[id] = new ShaderEntry(shader);
        return new ShaderHandle(id);
    }

    public void UnloadShader(ShaderHandle shader)
    {
        if (_shaders.Remove(shader.Id, out var s)) RL.UnloadShader(s.Shader);
    }

    private int Location(ShaderEntry s, string name)
    {
        if (s.Locations.TryGetValue(name, out var loc)) return loc;
        loc = RL.GetShaderLocation(s.Shader, name);
        s.Locations[name] = loc;
        return loc;
    }

    public void SetShaderFloat(ShaderHandle shader, string name, float value)
    {
        if (!_shaders.TryGetValue(shader.Id, out var s)) return;
        var loc = Location(s, name);
        if (loc >= 0) RL.SetShaderValue(s.Shader, loc, value, ShaderUniformDataType.Float);
    }

    public void SetShaderVector(ShaderHandle shader, string name, Vector4 value)
    {
        if (!_shaders.TryGetValue(shader.Id, out var s)) return;
        var loc = Location(s, name);
        if (loc >= 0) RL.SetShaderValue(s.Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    public void SetShaderColor(ShaderHandle shader, string name, Color value)
    {
        if (!_shaders.TryGetValue(shader.Id, out var s)) return;
        var loc = Location(s, name);
        // Bytes become the 0 to 1 range shaders work in, so 128 becomes about 0.502.
        if (loc >= 0) RL.SetShaderValue(s.Shader, loc, new Vector4(value.R / 255f, value.G / 255f, value.B / 255f, value.A / 255f), ShaderUniformDataType.Vec4);
    }

    public void SetShaderTexture(ShaderHandle shader, string name, TextureHandle texture)
    {
        if (!_shaders.TryGetValue(shader.Id, out var s) || !_textures.TryGetValue(texture.Id, out var t)) return;
        var loc = Location(s, name);
        if (loc >= 0) RL.SetShaderValueTexture(s.Shader, loc, t);
    }

    /// <summary>
    /// An unknown id leaves the current shader in place, whereas EndShader returns to raylib's
    /// default in either case.
    /// </summary>
    public void BeginShader(ShaderHandle shader)
    {
        if (_shaders.TryGetValue(shader.Id, out var s)) RL.BeginShaderMode(s.Shader);
    }

    public void EndShader() => RL.EndShaderMode();

    public void BeginCamera2D(Vector2 offset, Vector2 target, float rotationDegrees, float zoom) =>
        RL.BeginMode2D(new Camera2D(offset, target, rotationDegrees, zoom));

    public void EndCamera2D() => RL.EndMode2D();

    public void DrawTextureRotated(TextureHandle texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        RL.DrawTexturePro(t, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), origin, rotationDegrees, C(tint));
    }
}

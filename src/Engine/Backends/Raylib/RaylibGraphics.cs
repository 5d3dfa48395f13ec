using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Backends.Raylib;

/// <summary>Drawing through raylib. Glyph atlases are built once per font and pixel size and kept.</summary>
internal sealed class RaylibGraphics : IGraphics, IDisposable
{
    // Latin-1, Latin Extended-A and the punctuation the texts use.
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly Dictionary<int, string> _fontPaths = new();
    private readonly Dictionary<long, Atlas> _atlases = new();
    private readonly Stack<Rect> _clips = new();
    private int _nextId = 1;

    private sealed class Atlas(Font font)
    {
        public readonly Font Font = font;
        public readonly float[] Advance = new float[512];
        public readonly Dictionary<int, float> Extra = new();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122, 0x25B2, 0x25BC, 0x2190, 0x2192, 0x2713]);
        return list.ToArray();
    }

    private static RColor C(Color c) => new(c.R, c.G, c.B, c.A);

    public void Clear(Color color) => RL.ClearBackground(C(color));

    public void FillRect(Rect rect, Color color) => RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(color));

    public void DrawRectLines(Rect rect, float thickness, Color color) =>
        RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, C(color));

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint)
    {
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        RL.DrawTexturePro(t, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, C(tint));
    }

    private Atlas? GetAtlas(FontHandle font, float size)
    {
        if (!_fontPaths.TryGetValue(font.Id, out var path)) return null;
        var px = Math.Clamp((int)MathF.Ceiling(size), 4, 256);
        var key = ((long)font.Id << 32) | (uint)px;
        if (_atlases.TryGetValue(key, out var atlas)) return atlas;
        var f = RL.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlas = new Atlas(f);
        Array.Fill(atlas.Advance, -1f);
        _atlases[key] = atlas;
        return atlas;
    }

    private static float Advance(Atlas a, int cp)
    {
        if ((uint)cp < (uint)a.Advance.Length && a.Advance[cp] >= 0) return a.Advance[cp];
        if (a.Extra.TryGetValue(cp, out var v)) return v;
        var g = RL.GetGlyphInfo(a.Font, cp);
        var adv = g.AdvanceX != 0 ? g.AdvanceX : RL.GetGlyphAtlasRec(a.Font, cp).Width;
        if ((uint)cp < (uint)a.Advance.Length) a.Advance[cp] = adv;
        else a.Extra[cp] = adv;
        return adv;
    }

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        var a = GetAtlas(font, size);
        if (a == null) { RL.DrawText(text, (int)position.X, (int)position.Y, (int)size, C(color)); return; }
        RL.DrawTextEx(a.Font, text, position, size, 0f, C(color));
    }

    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color)
    {
        var a = GetAtlas(font, size);
        if (a == null) return;
        RL.DrawTextCodepoint(a.Font, codepoint, position, size, C(color));
    }

    public float GlyphAdvance(FontHandle font, int codepoint, float size)
    {
        var a = GetAtlas(font, size);
        if (a == null) return size * 0.5f;
        return Advance(a, codepoint) * size / a.Font.BaseSize;
    }

    public float LineHeight(FontHandle font, float size) => size;

    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        var a = GetAtlas(font, size);
        if (a == null) return new Vector2(RL.MeasureText(text, (int)size), size);
        return RL.MeasureTextEx(a.Font, text, size, 0f);
    }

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
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else RL.EndScissorMode();
    }

    private static void ApplyClip(Rect r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public unsafe TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color> pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels.Length < width * height) throw new ArgumentException("too few pixels for the texture size", nameof(pixels));
        fixed (Color* p = pixels)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            return Add(tex);
        }
    }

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
        foreach (var key in _atlases.Keys.Where(k => (int)(k >> 32) == font.Id).ToList())
        {
            RL.UnloadFont(_atlases[key].Font);
            _atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
        foreach (var a in _atlases.Values) RL.UnloadFont(a.Font);
        _textures.Clear();
        _atlases.Clear();
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Glyph atlases built ahead on worker threads: reading the font, rasterising its glyphs and packing them take
/// milliseconds per size, and a screen that first shows a dozen sizes would pay for all of them in one frame.
/// Only the texture upload needs the GL thread; it happens when the size is first drawn, as without this.
/// </summary>
internal sealed partial class RaylibGraphics
{
    // The padding raylib puts around each glyph of a font it reads from a file.
    private const int FileGlyphPadding = 4;

    // Touched on the main thread only; each entry syncs with its worker itself.
    private readonly Dictionary<long, PreparedAtlas> _prepared = new();

    public void PrepareFont(FontHandle font, ReadOnlySpan<float> sizes)
    {
        if (!_fontPaths.TryGetValue(font.Id, out var path)) return;
        foreach (var size in sizes)
        {
            var px = AtlasSize(size);
            var key = ((long)font.Id << 32) | (uint)px;
            if (_atlases.ContainsKey(key) || _prepared.ContainsKey(key)) continue;
            var prepared = new PreparedAtlas(path, px);
            _prepared[key] = prepared;
            prepared.Building = Task.Run(prepared.Build);
        }
    }

    /// <summary>Ends when every atlas prepared and not drawn yet is built (tests).</summary>
    internal Task PreparedBuilt() => Task.WhenAll(_prepared.Values.Select(p => p.Building));

    /// <summary>The prepared atlas of the key, uploaded; null when none was prepared or it could not be built.</summary>
    private Font? TakePrepared(long key)
    {
        if (!_prepared.Remove(key, out var prepared)) return null;
        return prepared.Take() is { } built ? built.Upload() : null;
    }

    /// <summary>Frees the prepared atlases of a font, or all of them.</summary>
    private void DropPrepared(int? fontId)
    {
        foreach (var key in _prepared.Keys.Where(k => fontId == null || (int)(k >> 32) == fontId).ToList())
        {
            _prepared.Remove(key, out var prepared);
            prepared!.Take()?.Free();
        }
    }

    private sealed class PreparedAtlas(string path, int px)
    {
        private const int Waiting = 0, Started = 1, Taken = 2;
        private readonly ManualResetEventSlim _built = new(false);
        private int _state;
        private BuiltAtlas? _result;

        public Task Building { get; set; } = Task.CompletedTask;

        /// <summary>On a worker: builds it unless the main thread took it first.</summary>
        public void Build()
        {
            if (Interlocked.CompareExchange(ref _state, Started, Waiting) != Waiting) return;
            try
            {
                _result = BuiltAtlas.Read(path, px);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The main thread reads the file itself and meets the failure there.
            }
            finally
            {
                _built.Set();
            }
        }

        /// <summary>
        /// On the main thread: the built atlas, waiting for a build under way; null when none was built or the
        /// worker had not started (the caller then builds it itself, as without preparing).
        /// </summary>
        public BuiltAtlas? Take()
        {
            if (Interlocked.Exchange(ref _state, Taken) == Waiting) return null;
            _built.Wait();
            return _result;
        }
    }

    /// <summary>What raylib's font loading builds before the upload: the glyphs, their places and the atlas image.</summary>
    private sealed unsafe class BuiltAtlas
    {
        private readonly int _px;
        private readonly GlyphInfo* _glyphs;
        private readonly Rectangle* _recs;
        private readonly Image _atlas;

        private BuiltAtlas(int px, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            _px = px;
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
        }

        public static BuiltAtlas? Read(string path, int px)
        {
            var data = File.ReadAllBytes(path);
            var count = Codepoints.Length;
            fixed (byte* bytes = data)
            fixed (int* codepoints = Codepoints)
            {
                var glyphs = RL.LoadFontData(bytes, data.Length, px, codepoints, count, FontType.Default);
                if (glyphs == null) return null;
                Rectangle* recs;
                var atlas = RL.GenImageFontAtlas(glyphs, &recs, count, px, FileGlyphPadding, 0);
                // As raylib's loading leaves them: each glyph's image cut from the atlas.
                for (var i = 0; i < count; i++)
                {
                    RL.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
                }
                return new BuiltAtlas(px, glyphs, recs, atlas);
            }
        }

        /// <summary>On the GL thread: the font with its atlas uploaded; the atlas image is freed.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _px,
                GlyphCount = Codepoints.Length,
                GlyphPadding = FileGlyphPadding,
                Texture = RL.LoadTextureFromImage(_atlas),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            RL.UnloadImage(_atlas);
            return font;
        }

        public void Free()
        {
            RL.UnloadFontData(_glyphs, Codepoints.Length);
            RL.MemFree(_recs);
            RL.UnloadImage(_atlas);
        }
    }
}

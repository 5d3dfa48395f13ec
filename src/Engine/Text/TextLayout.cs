using System.Numerics;
using Engine.Backends;

namespace Engine.Text;

public enum HorizontalAlignment { Left, Center, Right }
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>A laid-out character: its box from the layout's top-left corner (y down) and what to draw.</summary>
public struct LaidOutChar
{
    public int Codepoint;
    public RichCharKind Kind;
    public TextStyle Style;
    public float X, Y, Advance, Size;
    public bool HasColor;
    public Color Color;
    public short LinkIndex;
    public int Line;
    public int SourceIndex;
    public readonly bool IsWhiteSpace => Kind == RichCharKind.Glyph && (Codepoint == ' ' || Codepoint == '\t' || Codepoint == 0xA0);
}

public struct LineInfo
{
    public int First, Count;
    public float Width, Height, Top;
}

/// <summary>
/// Lays out parsed rich text into lines inside a box: word wrapping at spaces and hyphens (a word wider than the
/// box shrinks the text to fit, and breaks anywhere only below <see cref="MinWordFitScale"/>), alignment,
/// line spacing, and the largest size up to a maximum that fits when auto-sizing. The results are kept in
/// reused lists, so laying out again allocates nothing once they are large enough.
/// </summary>
public sealed class TextLayout
{
    private readonly List<LaidOutChar> _chars = new();
    private readonly List<LineInfo> _lines = new();

    public IReadOnlyList<LaidOutChar> Characters => _chars;
    public IReadOnlyList<LineInfo> Lines => _lines;
    /// <summary>Widest line and total height of the last layout.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>The base size the last layout used (after auto-sizing).</summary>
    public float FontSize { get; private set; }

    public struct Settings
    {
        public float FontSize;
        public float Width, Height;
        public bool Wrap;
        public HorizontalAlignment Horizontal;
        public VerticalAlignment Vertical;
        public float LineSpacing;
        public bool AutoSize;
        public float MinSize, MaxSize;
    }

    public void Layout(IGraphics g, FontSet fonts, InlineSpriteSheet? sprites, List<RichChar> text, in Settings s)
    {
        if (!s.AutoSize)
        {
            Run(g, fonts, sprites, text, s, s.FontSize);
            if (!s.Wrap || _overflow <= 0.01f) return;
            // A word wider than the line would break inside itself ("Verteidig|ung"): the text shrinks until its
            // longest word fits, down to a floor below which it breaks after all.
            int low = (int)MathF.Max(1, MathF.Ceiling(s.FontSize * MinWordFitScale)), high = (int)MathF.Ceiling(s.FontSize) - 1, fit = -1;
            while (low <= high)
            {
                var mid = (low + high) / 2;
                Run(g, fonts, sprites, text, s, mid);
                if (_overflow <= 0.01f) { fit = mid; low = mid + 1; }
                else high = mid - 1;
            }
            Run(g, fonts, sprites, text, s, fit > 0 ? fit : s.FontSize);
            return;
        }
        // The largest whole size in [min, max] that fits, by bisection.
        int lo = (int)MathF.Max(1, MathF.Floor(s.MinSize)), hi = (int)MathF.Max(lo, MathF.Floor(s.MaxSize));
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            Run(g, fonts, sprites, text, s, mid);
            if (Fits(s)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        Run(g, fonts, sprites, text, s, best);
    }

    private bool Fits(in Settings s) => Size.Y <= s.Height + 0.01f && (s.Wrap ? MaxWordOverflow() <= 0.01f : Size.X <= s.Width + 0.01f);

    private float _overflow;
    private float MaxWordOverflow() => _overflow;

    private static float CharAdvance(IGraphics g, FontSet fonts, InlineSpriteSheet? sprites, in RichChar c, float size)
    {
        if (c.Kind == RichCharKind.LineBreak) return 0;
        if (c.Kind == RichCharKind.Sprite)
        {
            var sp = sprites?.Get(c.Codepoint);
            var aspect = sp != null && sp.Size.Y > 0 ? sp.Size.X / sp.Size.Y : 1f;
            return size * aspect;
        }
        var font = fonts.Get((c.Style & TextStyle.Bold) != 0, (c.Style & TextStyle.Italic) != 0);
        // Measured on one reference size and scaled: auto-size tries many sizes, and a backend builds a
        // glyph atlas for every size it is asked about.
        return g.GlyphAdvance(font, c.Codepoint, MeasureSize) * (size / MeasureSize);
    }

    /// <summary>How far a wrapping text may shrink so that no word breaks inside itself.</summary>
    public const float MinWordFitScale = 0.6f;

    /// <summary>The pixel size glyph advances are measured at.</summary>
    public const float MeasureSize = 32f;

    private void Run(IGraphics g, FontSet fonts, InlineSpriteSheet? sprites, List<RichChar> text, in Settings s, float baseSize)
    {
        FontSize = baseSize;
        _chars.Clear();
        _lines.Clear();
        _overflow = 0;
        var spacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        var width = s.Width;
        var wrap = s.Wrap && width > 0;
        float x = 0;
        var lineStart = 0;
        var lastBreak = -1; // index in _chars after which the line may break
        for (var i = 0; i < text.Count; i++)
        {
            var rc = text[i];
            var size = rc.ResolveSize(baseSize);
            var adv = CharAdvance(g, fonts, sprites, rc, size);
            var lc = new LaidOutChar
            {
                Codepoint = rc.Codepoint, Kind = rc.Kind, Style = rc.Style, Advance = adv, Size = size,
                HasColor = rc.HasColor, Color = rc.Color, LinkIndex = rc.LinkIndex, SourceIndex = rc.SourceIndex,
            };
            if (rc.Kind == RichCharKind.LineBreak)
            {
                lc.X = x;
                _chars.Add(lc);
                EndLine(lineStart, _chars.Count);
                lineStart = _chars.Count;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (wrap && x + adv > width && _chars.Count > lineStart && !lc.IsWhiteSpace)
            {
                if (lastBreak >= lineStart)
                {
                    // Move the word after the last space to a new line.
                    EndLine(lineStart, lastBreak + 1);
                    lineStart = lastBreak + 1;
                    x = 0;
                    for (var k = lineStart; k < _chars.Count; k++)
                    {
                        var m = _chars[k];
                        m.X = x;
                        x += m.Advance;
                        _chars[k] = m;
                    }
                }
                else
                {
                    // A single word wider than the box breaks here: auto-size should shrink it.
                    _overflow = MathF.Max(_overflow, x + adv - width);
                    EndLine(lineStart, _chars.Count);
                    lineStart = _chars.Count;
                    x = 0;
                }
                lastBreak = -1;
            }
            lc.X = x;
            x += adv;
            _chars.Add(lc);
            if (lc.IsWhiteSpace || lc.Codepoint == '-' || lc.Codepoint == 0x2014) lastBreak = _chars.Count - 1;
            if (wrap && x > width && !lc.IsWhiteSpace && lastBreak < lineStart) _overflow = MathF.Max(_overflow, x - width);
        }
        if (_chars.Count > lineStart || _lines.Count == 0 || text.Count > 0 && text[^1].Kind == RichCharKind.LineBreak) EndLine(lineStart, _chars.Count);

        // Line heights, tops, alignment.
        float top = 0, widest = 0;
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float h = 0, w = 0;
            for (var k = line.First; k < line.First + line.Count; k++)
            {
                var c = _chars[k];
                h = MathF.Max(h, c.Size);
                if (!c.IsWhiteSpace && c.Kind != RichCharKind.LineBreak) w = c.X + c.Advance;
            }
            if (h == 0) h = baseSize;
            line.Height = h * spacing;
            line.Width = w;
            line.Top = top;
            top += line.Height;
            widest = MathF.Max(widest, w);
            _lines[l] = line;
        }
        Size = new Vector2(widest, top);
        var boxW = s.Width > 0 ? s.Width : widest;
        var offY = s.Vertical switch
        {
            VerticalAlignment.Middle => (s.Height - top) / 2,
            VerticalAlignment.Bottom => s.Height - top,
            _ => 0,
        };
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var offX = s.Horizontal switch
            {
                HorizontalAlignment.Center => (boxW - line.Width) / 2,
                HorizontalAlignment.Right => boxW - line.Width,
                _ => 0,
            };
            for (var k = line.First; k < line.First + line.Count; k++)
            {
                var c = _chars[k];
                c.X += offX;
                // Characters share the line's bottom, so smaller ones keep the baseline; spacing goes below.
                c.Y = offY + line.Top + (line.Height / spacing - c.Size);
                c.Line = l;
                _chars[k] = c;
            }
            line.Top += offY;
            _lines[l] = line;
        }
    }

    private void EndLine(int first, int end) => _lines.Add(new LineInfo { First = first, Count = end - first });
}

using System.Numerics;
using Engine.Backends;
using Engine.Text;

namespace Engine.UI;

public enum TextOverflow { Overflow, Truncate }

/// <summary>
/// A text label: colour, size, alignment, wrapping, auto-size between a minimum and a maximum, upper case,
/// a visible-character count for typewriter effects and rich-text markup (see <see cref="RichTextParser"/>).
/// The layout is kept until the text, a setting or the rectangle's size changes, so drawing allocates nothing.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private readonly List<RichChar> _parsed = new();
    private readonly List<string> _links = new();
    private TextLayout _layout = new();
    private string _text = "";
    private float _fontSize = 24;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true, _richText = true, _upperCase, _autoSize;
    private float _minSize = 10, _maxSize = 72, _lineSpacing = 1f;
    private FontSet? _fonts;
    private InlineSpriteSheet? _sprites;
    private bool _parseDirty = true, _layoutDirty = true;
    private Vector2 _layoutBox = new(float.NaN);
    private IGraphics? _layoutGraphics;
    private TextLayout _measure = new();
    private int _maxVisible = -1;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            _parseDirty = true;
        }
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = MathF.Max(1, value); _layoutDirty = true; } } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; _layoutDirty = true; } }
    public bool WordWrap { get => _wrap; set { _wrap = value; _layoutDirty = true; } }
    public bool RichText { get => _richText; set { _richText = value; _parseDirty = true; } }
    public bool UpperCase { get => _upperCase; set { _upperCase = value; _parseDirty = true; } }
    /// <summary>Shrink the size from <see cref="FontSizeMax"/> down to <see cref="FontSizeMin"/> until the text fits.</summary>
    public bool AutoSize { get => _autoSize; set { _autoSize = value; _layoutDirty = true; } }
    public float FontSizeMin { get => _minSize; set { _minSize = value; _layoutDirty = true; } }
    public float FontSizeMax { get => _maxSize; set { _maxSize = value; _layoutDirty = true; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _layoutDirty = true; } }
    public TextOverflow Overflow { get; set; }
    public FontSet? Fonts { get => _fonts; set { _fonts = value; _layoutDirty = true; } }
    public InlineSpriteSheet? SpriteSheet { get => _sprites; set { _sprites = value; _parseDirty = true; } }

    /// <summary>How many characters are drawn (-1: all), for typewriter effects.</summary>
    public int MaxVisibleCharacters { get => _maxVisible; set => _maxVisible = value; }

    private FontSet ActiveFonts => _fonts ?? FontSet.Default;
    private InlineSpriteSheet? ActiveSprites => _sprites ?? InlineSpriteSheet.Default;

    /// <summary>The link ids of the text, in order.</summary>
    public IReadOnlyList<string> Links { get { EnsureLayout(); return _links; } }

    /// <summary>Number of characters after markup (sprites count as one, line breaks do not).</summary>
    public int CharacterCount
    {
        get
        {
            EnsureLayout();
            var n = 0;
            var chars = _layout.Characters;
            for (var i = 0; i < chars.Count; i++) if (chars[i].Kind != RichCharKind.LineBreak) n++;
            return n;
        }
    }

    /// <summary>The size used after auto-sizing.</summary>
    public float ResolvedFontSize { get { EnsureLayout(); return _layout.FontSize; } }

    public int LineCount { get { EnsureLayout(); return _layout.Lines.Count; } }

    /// <summary>The laid-out characters (positions from the rectangle's top-left, y down).</summary>
    public IReadOnlyList<LaidOutChar> LaidOutCharacters { get { EnsureLayout(); return _layout.Characters; } }

    /// <summary>Size of the laid-out text.</summary>
    public Vector2 TextBounds { get { EnsureLayout(); return _layout.Size; } }

    /// <summary>The box of the n-th character (line breaks excluded) in the rectangle's local space (y up); null when out of range.</summary>
    public Rect? GetCharacterBounds(int index)
    {
        EnsureLayout();
        var chars = _layout.Characters;
        var n = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            if (chars[i].Kind == RichCharKind.LineBreak) continue;
            if (++n == index) return LocalBox(chars[i]);
        }
        return null;
    }

    public Rect? FirstCharacterBounds => GetCharacterBounds(0);
    public Rect? LastCharacterBounds => CharacterCount == 0 ? null : GetCharacterBounds(CharacterCount - 1);

    private Rect LocalBox(in LaidOutChar c)
    {
        var r = RectTransform.Rect;
        return new Rect(r.X + c.X, r.YMax - c.Y - c.Size, c.Advance, c.Size);
    }

    /// <summary>The link id under a world UI point, or null.</summary>
    public string? FindLinkAt(Vector2 worldPoint)
    {
        EnsureLayout();
        var local = RectTransform.WorldToLocal(worldPoint);
        var chars = _layout.Characters;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.LinkIndex < 0 || c.Kind == RichCharKind.LineBreak) continue;
            if (LocalBox(c).Contains(local)) return _links[c.LinkIndex];
        }
        return null;
    }

    /// <summary>The size the text wants: unwrapped width, and height when wrapped to <paramref name="width"/> (NaN: no wrap).</summary>
    public Vector2 GetPreferredValues(float width = float.NaN)
    {
        EnsureParsed();
        var key = new PreferredKey(_parseVersion, width, _fontSize, _autoSize, _maxSize, _wrap, _lineSpacing, ActiveFonts, Graphics());
        if (_prefUnwrapped.Key == key) return _prefUnwrapped.Size;
        if (_prefWrapped.Key == key) return _prefWrapped.Size;
        var settings = MakeSettings(float.IsNaN(width) ? 0 : width, 0);
        settings.AutoSize = false;
        settings.FontSize = _autoSize ? _maxSize : _fontSize;
        settings.Wrap = _wrap && !float.IsNaN(width);
        _measure.Layout(Graphics(), ActiveFonts, ActiveSprites, _parsed, settings);
        if (float.IsNaN(width)) _prefUnwrapped = (key, _measure.Size);
        else _prefWrapped = (key, _measure.Size);
        return _measure.Size;
    }

    private readonly record struct PreferredKey(int Version, float Width, float Size, bool Auto, float Max, bool Wrap, float Spacing, FontSet Fonts, IGraphics Graphics);

    private int _parseVersion;
    private (PreferredKey Key, Vector2 Size) _prefUnwrapped, _prefWrapped;

    private static IGraphics Graphics() => Core.Runtime.Current.Backend.Graphics;

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        RichTextParser.Parse(_text, _richText, _upperCase, ActiveSprites, _parsed, _links);
        _parseVersion++;
        _parseDirty = false;
        _layoutDirty = true;
    }

    private TextLayout.Settings MakeSettings(float w, float h)
    {
        var a = (int)_alignment;
        return new TextLayout.Settings
        {
            FontSize = _fontSize,
            Width = w,
            Height = h,
            Wrap = _wrap,
            Horizontal = (HorizontalAlignment)(a % 3),
            Vertical = (VerticalAlignment)(a / 3),
            LineSpacing = _lineSpacing,
            AutoSize = _autoSize,
            MinSize = _minSize,
            MaxSize = _maxSize,
        };
    }

    /// <summary>Lays out again when the text, a setting or the size changed.</summary>
    public void EnsureLayout()
    {
        EnsureParsed();
        var size = RectTransform.Size;
        var g = Graphics();
        if (!_layoutDirty && size == _layoutBox && g == _layoutGraphics) return;
        _layout.Layout(g, ActiveFonts, ActiveSprites, _parsed, MakeSettings(size.X, size.Y));
        _layoutBox = size;
        _layoutGraphics = g;
        _layoutDirty = false;
    }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        _layout = new TextLayout();
        _measure = new TextLayout();
        _parseDirty = _layoutDirty = true;
        _layoutGraphics = null;
    }

    protected internal override bool DrawsOutsideRect => true;

    protected override bool SupportsMeshModifiers => false;

    protected override void OnDraw(in DrawContext ctx, Rect worldRect, Color color)
    {
        EnsureParsed();
        var size = RectTransform.CachedSize;
        if (_layoutDirty || size != _layoutBox || ctx.Graphics != _layoutGraphics)
        {
            _layout.Layout(ctx.Graphics, ActiveFonts, ActiveSprites, _parsed, MakeSettings(size.X, size.Y));
            _layoutBox = size;
            _layoutGraphics = ctx.Graphics;
            _layoutDirty = false;
        }
        var g = ctx.Graphics;
        var fonts = ActiveFonts;
        var sprites = ActiveSprites;
        var chars = _layout.Characters;
        var scale = RectTransform.CachedScale;
        var origin = ctx.ToTarget(new Vector2(worldRect.X, worldRect.YMax)); // top-left in target pixels
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        var tint = TintColor;
        var alphaFactor = color.A / 255f;
        var visible = _maxVisible < 0 ? int.MaxValue : _maxVisible;
        var shown = 0;
        var boxBottom = _layoutBox.Y;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Kind == RichCharKind.LineBreak) continue;
            if (shown++ >= visible) break;
            if (Overflow == TextOverflow.Truncate && c.Y + c.Size > boxBottom + 0.5f) continue;
            // A tag's colour replaces the label's; the label's (and groups') alpha still fades it.
            var cc = c.HasColor ? (c.Color * tint) with { A = (byte)(c.Color.A * alphaFactor) } : color;
            if (cc.A == 0) continue;
            var pos = new Vector2(origin.X + c.X * sx, origin.Y + c.Y * sy);
            var px = c.Size * sy;
            if (c.Kind == RichCharKind.Sprite)
            {
                var sp = sprites?.Get(c.Codepoint);
                if (sp != null)
                {
                    // A sprite without a colour tag keeps its own colours (only the alpha fades).
                    var sc = c.HasColor ? cc : new Color(255, 255, 255, cc.A);
                    g.DrawTexture(sp.Texture, sp.SourceRect, new Rect(pos.X, pos.Y, c.Advance * sx, px), sc);
                }
            }
            else if (!c.IsWhiteSpace)
            {
                var font = fonts.Get((c.Style & TextStyle.Bold) != 0, (c.Style & TextStyle.Italic) != 0);
                g.DrawGlyph(font, c.Codepoint, pos, px, cc);
            }
            if ((c.Style & (TextStyle.Underline | TextStyle.Strikethrough)) != 0)
            {
                var thick = MathF.Max(1, px / 14f);
                if ((c.Style & TextStyle.Underline) != 0) g.FillRect(new Rect(pos.X, pos.Y + px * 0.92f, c.Advance * sx, thick), cc);
                if ((c.Style & TextStyle.Strikethrough) != 0) g.FillRect(new Rect(pos.X, pos.Y + px * 0.55f, c.Advance * sx, thick), cc);
            }
        }
    }

    // ---- layout ----------------------------------------------------------------------------------------

    private Vector2 _preferred;

    public void CalculateLayoutInputHorizontal() => _preferred.X = GetPreferredValues().X;
    public void CalculateLayoutInputVertical() => _preferred.Y = GetPreferredValues(_wrap ? RectTransform.Size.X : float.NaN).Y;
    public float MinWidth => 0;
    public float PreferredWidth => _preferred.X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _preferred.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

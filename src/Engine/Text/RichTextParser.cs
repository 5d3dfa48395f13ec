/*
 * Turns label markup into a flat list of `RichChar`, each carrying its own resolved style, size,
 * colour and link, so `TextLayout` needs no knowledge of tags. `Parse` walks the text once; at a
 * possible tag it calls `TryTag`, which either updates the running state or rejects the tag, and a
 * rejected tag is then read as ordinary characters. `Add` stamps the current state onto each
 * character it emits. That state lives in locals of `Parse`, so calls share nothing but the lists
 * the caller passes in.
 */
using System.Globalization;
using System.Text;

namespace Engine.Text;

[Flags]
public enum TextStyle : byte { None = 0, Bold = 1, Italic = 2, Underline = 4, Strikethrough = 8 }

public enum RichCharKind : byte { Glyph, Sprite, LineBreak }

/// <summary>One character after markup: its code point (or sprite index), style, size, colour and link.</summary>
public struct RichChar
{
    public int Codepoint;
    public RichCharKind Kind;
    public TextStyle Style;
    /// <summary>Absolute pixel size when positive; a factor of the label's size when negative (-1.5 = 150%); 0 for the label's size.</summary>
    public float Size;
    /// <summary>
    /// Tells "no colour given" apart from a colour that happens to equal the default value of the
    /// struct.
    /// </summary>
    public bool HasColor;
    public Color Color;
    /// <summary>
    /// Position in the `links` list filled by `Parse`, or -1 outside a link.
    /// </summary>
    public short LinkIndex;
    /// <summary>Index of the first UTF-16 unit of this character in the source text.</summary>
    public int SourceIndex;

    /// <summary>
    /// With a base of 20, a stored -1.5 gives 30 and a stored 12 stays 12. A percentage refers to
    /// the label's size, not to an enclosing size tag: 50% inside size=40 gives 10 here, not 20.
    /// </summary>
    public readonly float ResolveSize(float baseSize) => Size > 0 ? Size : Size < 0 ? -Size * baseSize : baseSize;
}

/// <summary>
/// Reads the label markup: &lt;b&gt; &lt;i&gt; &lt;u&gt; &lt;s&gt; &lt;size=N&gt; (or N%), &lt;color=#RRGGBB[AA]&gt;, &lt;link="id"&gt;,
/// &lt;sprite=N&gt; / &lt;sprite name="x"&gt; with an optional color, &lt;br&gt; and &lt;noparse&gt;. Anything that is
/// not a tag it knows, or is malformed, is kept as plain text; it never throws.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Counts of open tags rather than flags, so in nested bold the inner closing tag leaves the
    /// outer one in force.
    /// </summary>
    private struct State
    {
        public int Bold, Italic, Underline, Strike;
    }

    /// <summary>
    /// Both lists are cleared first, so null or empty text leaves them empty, and link indices
    /// start at 0 for each call.
    /// </summary>
    public static void Parse(string? text, bool richText, bool upperCase, InlineSpriteSheet? sprites, List<RichChar> output, List<string> links)
    {
        output.Clear();
        links.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var state = new State();
        Span<float> sizeStack = stackalloc float[16];
        Span<Color> colorStack = stackalloc Color[16];
        var sizeDepth = 0;
        var colorDepth = 0;
        short link = -1;
        var noparse = false;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (richText && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                // Another '<' before the '>' means this one opens nothing: in "a < b <i>c" the
                // first '<' becomes a glyph and the loop reaches the real tag later.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (noparse)
                    {
                        // Inside noparse only this exact closing tag counts; other tags fall
                        // through and are emitted character by character.
                        if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase)) { noparse = false; i = close + 1; continue; }
                    }
                    else if (TryTag(tag, ref state, sizeStack, ref sizeDepth, colorStack, ref colorDepth, ref link, ref noparse, links, sprites, out var sprite, out var spriteColor, out var lineBreak))
                    {
                        // The sprite's own colour wins over the enclosing colour tag. The source
                        // index passed is that of the tag's '<'.
                        if (sprite >= 0) Add(output, sprite, RichCharKind.Sprite, state, sizeStack, sizeDepth, spriteColor ?? (colorDepth > 0 ? colorStack[colorDepth - 1] : null), link, i);
                        else if (lineBreak) Add(output, '\n', RichCharKind.LineBreak, state, sizeStack, sizeDepth, null, link, i);
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            var start = i;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i += 2;
            }
            else
            {
                // A surrogate without its partner becomes the replacement character, so every code
                // point stored is valid; `StripTags` relies on this, because `ConvertFromUtf32`
                // throws on surrogates.
                cp = char.IsSurrogate(ch) ? 0xFFFD : ch;
                i++;
            }
            // Dropping the carriage return makes "\r\n" a single line break.
            if (cp == '\r') continue;
            // Casing works on one UTF-16 unit, so code points beyond 0xFFFF are left as they are.
            if (upperCase && cp < 0x10000) cp = char.ToUpperInvariant((char)cp);
            Add(output, cp, cp == '\n' ? RichCharKind.LineBreak : RichCharKind.Glyph, state, sizeStack, sizeDepth, colorDepth > 0 ? colorStack[colorDepth - 1] : null, link, start);
        }
    }

    private static void Add(List<RichChar> output, int cp, RichCharKind kind, in State s, Span<float> sizes, int sizeDepth, Color? color, short link, int source)
    {
        var style = TextStyle.None;
        if (s.Bold > 0) style |= TextStyle.Bold;
        if (s.Italic > 0) style |= TextStyle.Italic;
        if (s.Underline > 0) style |= TextStyle.Underline;
        if (s.Strike > 0) style |= TextStyle.Strikethrough;
        output.Add(new RichChar
        {
            Codepoint = cp,
            Kind = kind,
            Style = style,
            Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : 0,
            HasColor = color.HasValue,
            Color = color ?? default,
            LinkIndex = link,
            SourceIndex = source,
        });
    }

    /// <summary>
    /// True means the tag is consumed and not shown; false makes `Parse` show it as text. `sprite`
    /// and `lineBreak` are the two results that also emit a character.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, ref State s, Span<float> sizes, ref int sizeDepth, Span<Color> colors, ref int colorDepth,
        ref short link, ref bool noparse, List<string> links, InlineSpriteSheet? sprites, out int sprite, out Color? spriteColor, out bool lineBreak)
    {
        sprite = -1;
        spriteColor = null;
        lineBreak = false;
        // "< b >" is text, not a tag.
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0])) return false;
        // The check above guarantees a non-blank first character, so something remains after
        // trimming and tag[0] exists.
        tag = tag.TrimEnd();
        var closing = tag[0] == '/';
        var body = closing ? tag[1..] : tag;
        var nameEnd = 0;
        while (nameEnd < body.Length && (char.IsLetter(body[nameEnd]) || body[nameEnd] == '-')) nameEnd++;
        // Splits at the first character that is neither a letter nor '-': "size=20" gives the name
        // "size" and the rest "=20".
        var name = body[..nameEnd];
        var rest = body[nameEnd..];
        if (closing)
        {
            // A closing tag takes no value, so "/size=3" is text. One with nothing open is still
            // consumed, and the counts and depths stop at zero.
            if (rest.Trim().Length != 0) return false;
            if (Is(name, "b")) { if (s.Bold > 0) s.Bold--; return true; }
            if (Is(name, "i")) { if (s.Italic > 0) s.Italic--; return true; }
            if (Is(name, "u")) { if (s.Underline > 0) s.Underline--; return true; }
            if (Is(name, "s")) { if (s.Strike > 0) s.Strike--; return true; }
            if (Is(name, "size")) { if (sizeDepth > 0) sizeDepth--; return true; }
            if (Is(name, "color")) { if (colorDepth > 0) colorDepth--; return true; }
            // Links do not nest: closing one leaves no link active, whatever was open before it.
            if (Is(name, "link")) { link = -1; return true; }
            return false;
        }
        if (rest.Length == 0)
        {
            if (Is(name, "b")) { s.Bold++; return true; }
            if (Is(name, "i")) { s.Italic++; return true; }
            if (Is(name, "u")) { s.Underline++; return true; }
            if (Is(name, "s")) { s.Strike++; return true; }
            if (Is(name, "br")) { lineBreak = true; return true; }
            if (Is(name, "noparse")) { noparse = true; return true; }
            return false;
        }
        if (Is(name, "sprite")) return TrySprite(rest, sprites, out sprite, out spriteColor);
        if (rest[0] != '=') return false;
        var value = Unquote(rest[1..].Trim());
        if (value.IsEmpty) return false;
        if (Is(name, "size"))
        {
            float size;
            if (value[^1] == '%')
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct <= 0) return false;
                // Stored negative to mark a factor: "150%" becomes -1.5, which `ResolveSize`
                // multiplies by the base size.
                size = -pct / 100f;
            }
            else
            {
                if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || size <= 0 || size > 1000) return false;
            }
            if (sizeDepth >= sizes.Length) return true; // deeper nesting keeps the last size
            sizes[sizeDepth++] = size;
            return true;
        }
        if (Is(name, "color"))
        {
            if (!TryColor(value, out var c)) return false;
            if (colorDepth >= colors.Length) return true;
            colors[colorDepth++] = c;
            return true;
        }
        if (Is(name, "link"))
        {
            // Keeps the index within the range of a short; beyond that the tag is consumed without
            // adding a link.
            if (links.Count >= short.MaxValue) return true;
            link = (short)links.Count;
            links.Add(value.ToString());
            return true;
        }
        return false;
    }

    private static bool TrySprite(ReadOnlySpan<char> rest, InlineSpriteSheet? sprites, out int index, out Color? color)
    {
        index = -1;
        color = null;
        // Forms: =N, ="name", index=N, name="x", each optionally followed by color=...
        var r = rest.TrimStart();
        var attributes = r;
        ReadOnlySpan<char> primary;
        if (r.Length > 0 && r[0] == '=')
        {
            r = r[1..].TrimStart();
            // For `="coin" color=red` the value is `"coin"` and ` color=red` is left for the loop
            // below.
            var end = ValueEnd(r);
            primary = Unquote(r[..end]);
            attributes = r[end..];
            if (!ResolveSprite(primary, sprites, out index)) return false;
        }
        // Each pass cuts at least one key and its '=' from `attributes`, so the loop ends. A
        // repeated key overrides the earlier one, and an unknown key or a missing '=' rejects the
        // whole tag.
        while (true)
        {
            attributes = attributes.TrimStart();
            if (attributes.IsEmpty) break;
            var eq = attributes.IndexOf('=');
            if (eq <= 0) return false;
            var key = attributes[..eq].Trim();
            var after = attributes[(eq + 1)..].TrimStart();
            var end = ValueEnd(after);
            var val = Unquote(after[..end]);
            attributes = after[end..];
            if (Is(key, "color") || Is(key, "tint"))
            {
                // Accepted so that the tag stays valid, but its value is not used.
                if (Is(key, "tint")) continue;
                if (!TryColor(val, out var c)) return false;
                color = c;
            }
            else if (Is(key, "index") || Is(key, "name"))
            {
                if (!ResolveSprite(val, sprites, out index)) return false;
            }
            else return false;
        }
        // Attributes that name no sprite, such as a colour alone, do not make a sprite tag.
        return index >= 0;
    }

    private static bool ResolveSprite(ReadOnlySpan<char> value, InlineSpriteSheet? sprites, out int index)
    {
        index = -1;
        if (value.IsEmpty) return false;
        // `NumberStyles.None` admits digits only, so "-1" is looked up as a name. A number past
        // the end of a sheet fails without trying it as a name.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            // Without a sheet the index still lays out as a blank square.
            if (sprites != null && sprites.Get(n) == null) return false;
            index = n;
            return true;
        }
        index = sprites?.IndexOf(value) ?? -1;
        return index >= 0;
    }

    private static int ValueEnd(ReadOnlySpan<char> s)
    {
        if (s.Length > 0 && s[0] == '"')
        {
            var q = s[1..].IndexOf('"');
            // `q` is counted from after the opening quote, so adding 2 covers both quotes:
            // `"coin"` has q = 4 and ends at 6. An unclosed quote takes everything left.
            return q < 0 ? s.Length : q + 2;
        }
        var sp = s.IndexOf(' ');
        return sp < 0 ? s.Length : sp;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length check keeps a lone quote character from counting as both its own opening and
        // closing quote.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color c)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out c);
        c = default;
        if (Is(value, "white")) c = Color.White;
        else if (Is(value, "black")) c = Color.Black;
        else if (Is(value, "red")) c = new Color(255, 0, 0);
        else if (Is(value, "green")) c = new Color(0, 255, 0);
        else if (Is(value, "blue")) c = new Color(0, 0, 255);
        else if (Is(value, "yellow")) c = new Color(255, 255, 0);
        else if (Is(value, "orange")) c = new Color(255, 128, 0);
        else if (Is(value, "purple")) c = new Color(160, 32, 240);
        else return false;
        return true;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>The text without markup, as it would be shown.</summary>
    public static string StripTags(string? text)
    {
        var chars = new List<RichChar>();
        Parse(text, true, false, null, chars, new List<string>());
        var sb = new StringBuilder(chars.Count);
        foreach (var c in chars)
        {
            // A sprite's code point is an index into a sheet, not a character, so it must not
            // reach the conversion below.
            if (c.Kind == RichCharKind.Sprite) continue;
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }
        return sb.ToString();
    }
}

using Engine;

namespace tolvApp.resources;

/// <summary>
/// Paints the placeholder icons of the registry: rounded squares and round badges with a short text in a
/// blocky 3x5 pixel font. Deterministic, so the same key always gives the same picture.
/// </summary>
public static class IconPainter
{
    // Each glyph is five rows of three bits, top row first.
    private static readonly Dictionary<char, ushort[]> Glyphs = new()
    {
        ['0'] = [7, 5, 5, 5, 7], ['1'] = [2, 6, 2, 2, 7], ['2'] = [7, 1, 7, 4, 7], ['3'] = [7, 1, 3, 1, 7],
        ['4'] = [5, 5, 7, 1, 1], ['5'] = [7, 4, 7, 1, 7], ['6'] = [7, 4, 7, 5, 7], ['7'] = [7, 1, 2, 2, 2],
        ['8'] = [7, 5, 7, 5, 7], ['9'] = [7, 5, 7, 1, 7],
        ['A'] = [2, 5, 7, 5, 5], ['B'] = [6, 5, 6, 5, 6], ['C'] = [3, 4, 4, 4, 3], ['D'] = [6, 5, 5, 5, 6],
        ['E'] = [7, 4, 6, 4, 7], ['F'] = [7, 4, 6, 4, 4], ['G'] = [3, 4, 5, 5, 3], ['H'] = [5, 5, 7, 5, 5],
        ['I'] = [7, 2, 2, 2, 7], ['J'] = [1, 1, 1, 5, 2], ['K'] = [5, 5, 6, 5, 5], ['L'] = [4, 4, 4, 4, 7],
        ['M'] = [5, 7, 7, 5, 5], ['N'] = [6, 5, 5, 5, 5], ['O'] = [2, 5, 5, 5, 2], ['P'] = [6, 5, 6, 4, 4],
        ['Q'] = [2, 5, 5, 6, 3], ['R'] = [6, 5, 6, 5, 5], ['S'] = [3, 4, 2, 1, 6], ['T'] = [7, 2, 2, 2, 2],
        ['U'] = [5, 5, 5, 5, 7], ['V'] = [5, 5, 5, 5, 2], ['W'] = [5, 5, 7, 7, 5], ['X'] = [5, 5, 2, 5, 5],
        ['Y'] = [5, 5, 2, 2, 2], ['Z'] = [7, 1, 2, 4, 7], ['-'] = [0, 0, 7, 0, 0], ['+'] = [0, 2, 7, 2, 0],
    };

    /// <summary>A rounded square of <paramref name="background"/> with <paramref name="text"/> centred on it.</summary>
    public static Color[] RoundedSquare(int size, Color background, string text, Color foreground)
    {
        var pixels = new Color[size * size];
        var radius = Math.Max(2, size / 5);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (InsideRounded(x, y, size, radius)) pixels[y * size + x] = Shade(background, y, size);
        DrawText(pixels, size, text, foreground);
        return pixels;
    }

    /// <summary>A round badge with a light rim and the text (usually a number) in the middle.</summary>
    public static Color[] Badge(int size, Color background, string text, Color foreground)
    {
        var pixels = new Color[size * size];
        var c = (size - 1) / 2f;
        var r = size / 2f - 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                if (d > r) continue;
                pixels[y * size + x] = d > r - Math.Max(1, size / 12f) ? Color.White : Shade(background, y, size);
            }
        DrawText(pixels, size, text, foreground);
        return pixels;
    }

    /// <summary>A colour derived from a text, stable across runs.</summary>
    public static Color ColorOf(string text)
    {
        uint h = 2166136261;
        foreach (var ch in text) h = (h ^ ch) * 16777619;
        return new Color((byte)(60 + h % 160), (byte)(60 + (h >> 8) % 160), (byte)(60 + (h >> 16) % 160));
    }

    /// <summary>Up to three characters of a key that fit an icon: digits as they are, else initials.</summary>
    public static string GlyphsOf(string key)
    {
        if (key.Length > 0 && key.All(char.IsDigit)) return key.Length <= 3 ? key : key[..3];
        var letters = new List<char>();
        for (var i = 0; i < key.Length && letters.Count < 2; i++)
        {
            var ch = key[i];
            if (i == 0 || char.IsUpper(ch) || char.IsDigit(ch) || key[i - 1] is '-' or '_' or ' ')
                if (char.IsLetterOrDigit(ch)) letters.Add(char.ToUpperInvariant(ch));
        }
        return new string(letters.ToArray());
    }

    private static bool InsideRounded(int x, int y, int size, int radius)
    {
        var cx = x < radius ? radius : x >= size - radius ? size - radius - 1 : x;
        var cy = y < radius ? radius : y >= size - radius ? size - radius - 1 : y;
        var dx = x - cx;
        var dy = y - cy;
        return dx * dx + dy * dy <= radius * radius;
    }

    private static Color Shade(Color c, int y, int size)
    {
        // A little lighter at the top, so the icons do not look flat.
        var f = 1.15f - 0.3f * y / Math.Max(1, size - 1);
        return new Color(Scale(c.R, f), Scale(c.G, f), Scale(c.B, f), c.A);
    }

    private static byte Scale(byte v, float f) => (byte)Math.Clamp((int)(v * f), 0, 255);

    private static void DrawText(Color[] pixels, int size, string text, Color color)
    {
        var glyphs = text.ToUpperInvariant().Where(Glyphs.ContainsKey).Take(3).ToArray();
        if (glyphs.Length == 0) return;
        var columns = glyphs.Length * 4 - 1;
        var scale = Math.Max(1, Math.Min(size * 3 / 5 / columns, size / 2 / 5));
        var left = (size - columns * scale) / 2;
        var top = (size - 5 * scale) / 2;
        for (var g = 0; g < glyphs.Length; g++)
        {
            var rows = Glyphs[glyphs[g]];
            for (var row = 0; row < 5; row++)
                for (var col = 0; col < 3; col++)
                {
                    if ((rows[row] & (4 >> col)) == 0) continue;
                    for (var sy = 0; sy < scale; sy++)
                        for (var sx = 0; sx < scale; sx++)
                        {
                            var x = left + (g * 4 + col) * scale + sx;
                            var y = top + row * scale + sy;
                            if (x >= 0 && x < size && y >= 0 && y < size) pixels[y * size + x] = color;
                        }
                }
        }
    }
}

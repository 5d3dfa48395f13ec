namespace Engine.Text;

/// <summary>The characters the game's fonts are loaded with, ascending; what is not here has no glyph.</summary>
public static class FontCoverage
{
    public static readonly int[] Codepoints = Build();

    public static bool Contains(int codepoint) => Array.BinarySearch(Codepoints, codepoint) >= 0;

    private static int[] Build()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x202F, 0x20AC, 0x2122, 0x25B2, 0x25BC, 0x2190, 0x2192, 0x2713]);
        return list.ToArray();
    }
}

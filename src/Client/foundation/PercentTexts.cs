using System.Globalization;

namespace tolvApp.core;

/// <summary>
/// The texts of whole percentages from 0 to 100 in the current culture, all made at the first call: a progress
/// label that moves a percent every few seconds takes its text from here instead of formatting a new one.
/// </summary>
public static class PercentTexts
{
    // Per thread: tests on other threads may run under other cultures.
    [ThreadStatic] private static string[]? _texts;
    [ThreadStatic] private static CultureInfo? _culture;

    /// <summary>The text of <paramref name="percent"/> % as "P0" writes it; values outside 0 to 100 are formatted each time.</summary>
    public static string Whole(int percent)
    {
        var culture = CultureInfo.CurrentCulture;
        if (percent is < 0 or > 100) return (percent / 100.0).ToString("P0", culture);
        if (_texts == null || !ReferenceEquals(culture, _culture))
        {
            var texts = new string[101];
            for (var i = 0; i < texts.Length; i++) texts[i] = (i / 100.0).ToString("P0", culture);
            _texts = texts;
            _culture = culture;
        }
        return _texts[percent];
    }
}

using System.Globalization;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>The localized texts and the month texts of the competition pages.</summary>
internal static class Texts
{
    public static string Get(string key) => Localization.Text(key);

    public static string Get(string key, string name, string value) => Localization.Text(key, name, value);

    // Logged once per run.
    private sealed class RunState { public readonly HashSet<string> BadMonths = new(StringComparer.Ordinal); }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>A server month "yyyy-MM", read the same in every language.</summary>
    public static bool TryMonth(string? yearMonth, out DateTime month) =>
        DateTime.TryParseExact(yearMonth, "yyyy-MM", CultureInfo.InvariantCulture, DateTimeStyles.None, out month);

    /// <summary>The month in the device's language ("MMMM yyyy", "MMMM"); a text that is no month is shown as it came, logged once.</summary>
    public static string Month(string? yearMonth, string format)
    {
        if (TryMonth(yearMonth, out var month)) return month.ToString(format, CultureInfo.CurrentCulture);
        var bad = S.BadMonths;
        lock (bad)
            if (bad.Add(yearMonth ?? ""))
                Debug.LogWarning("month " + ServerText.ForLog(yearMonth) + " is not yyyy-MM; shown as it came");
        return (yearMonth ?? "").NoParse();
    }
}

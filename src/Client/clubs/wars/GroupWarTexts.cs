using System.Globalization;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.wars;

/// <summary>Texts and time forms of the war pages; names players chose go in as text, never as markup.</summary>
public static class GroupWarTexts
{
    public static string Get(string key) => Localization.Text(key);

    public static string Get(string key, params object?[] args) => Localization.Text(key, args);

    public static string Player(string? text) => (text ?? "").NoParse();

    private sealed class RunState { public readonly Dictionary<int, string> Numbers = new(); public CultureInfo? Culture; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>
    /// A whole number with group separators. The map and the display redraw their scores on every club change,
    /// so the few hundred numbers last written are kept instead of formatted again.
    /// </summary>
    public static string N0(int n)
    {
        var culture = CultureInfo.CurrentCulture;
        var run = S;
        lock (run)
        {
            var numbers = run.Numbers;
            if (!ReferenceEquals(culture, run.Culture))
            {
                numbers.Clear();
                run.Culture = culture;
            }
            if (numbers.TryGetValue(n, out var text)) return text;
            text = n.ToString("N0", culture);
            if (numbers.Count >= 256) numbers.Clear();
            numbers[n] = text;
            return text;
        }
    }

    /// <summary>Never negative: a time that has passed counts as zero.</summary>
    public static string Span(TimeSpan span) => Utilities.FormatTime(span < TimeSpan.Zero ? TimeSpan.Zero : span);

    /// <summary>
    /// "start - end": the end as short time when both fall on the same local day, otherwise in the natural day
    /// form too; without an end, "since start".
    /// </summary>
    public static string Period(DateTime start, DateTime? end)
    {
        var localStart = AsUtc(start).ToLocalTime();
        var from = Utilities.GetNaturalTime(localStart, false);
        if (end is not { } e) return Get("groupWar.since", "since", from);
        var localEnd = AsUtc(e).ToLocalTime();
        return from + " - " + (localStart.Date == localEnd.Date ? localEnd.ToString("t", CultureInfo.CurrentCulture) : Utilities.GetNaturalTime(localEnd, false));
    }

    public static DateTime AsUtc(DateTime t) => t.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : t.ToUniversalTime();
}

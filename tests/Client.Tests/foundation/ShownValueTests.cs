using System.Globalization;
using tolvApp.core;
using tolvApp.hud;
using Xunit;

namespace Client.Tests.foundation;

public class ShownValueTests
{
    /// <summary>Spans a second apart across every unit change, and sparser beyond, with sub-second parts.</summary>
    private static IEnumerable<TimeSpan> Spans()
    {
        for (var s = -3; s <= 2 * 3_600 + 5; s++) yield return TimeSpan.FromSeconds(s);
        for (var s = 0; s <= 5 * 86_400; s += 17) yield return TimeSpan.FromSeconds(s + 0.4);
        foreach (var day in new[] { 1, 4, 99, 100, 101, 250 })
            for (var s = -120; s <= 120; s++) yield return TimeSpan.FromDays(day) + TimeSpan.FromSeconds(s);
        foreach (var hours in new[] { 1, 98, 99, 100 })
            for (var s = -120; s <= 120; s++) yield return TimeSpan.FromHours(hours) + TimeSpan.FromSeconds(s) + TimeSpan.FromMilliseconds(999);
    }

    public static TheoryData<string> Formats() => ["countdown", "club buff"];

    // A key shared by two different texts would leave a stale text on the label.
    [Theory]
    [MemberData(nameof(Formats))]
    public void EachKeyStandsForOneText(string format)
    {
        Func<TimeSpan, long> key = format == "countdown" ? Utilities.FormatTimeKey : ActiveGroupBuffDisplayEntry.FormatTimeKey;
        Func<TimeSpan, string> text = format == "countdown" ? Utilities.FormatTime : ActiveGroupBuffDisplayEntry.FormatTimeQuietly;
        var seen = new Dictionary<long, (TimeSpan Span, string Text)>();
        foreach (var span in Spans())
        {
            var (k, t) = (key(span), text(span));
            if (seen.TryGetValue(k, out var first))
                Assert.True(first.Text == t, $"key {k} stands for '{first.Text}' ({first.Span}) and '{t}' ({span})");
            else seen[k] = (span, t);
        }
        // Not one key for everything: the minutes and seconds ranges each get their own.
        Assert.True(seen.Count > 3_600, "the keys do not follow the shown seconds");
    }

    [Fact]
    public void ChangesOnANewValueOrCultureOnly()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
            var shown = new ShownValue();
            Assert.True(shown.Change(0), "nothing shown yet");
            Assert.False(shown.Change(0));
            Assert.True(shown.Change(5));
            Assert.False(shown.Change(5));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.True(shown.Change(5), "the culture changed");
            shown.Reset();
            Assert.True(shown.Change(5), "reset forgets the shown value");
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

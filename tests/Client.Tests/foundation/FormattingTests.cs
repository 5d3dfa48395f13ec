/*
 * Checks the text helpers for durations, short numbers, dates, Unix times and email input, the
 * first three across four cultures. The data methods multiply one list of cases by Cultures, and
 * UseTexts installs the matching suffixes and day names in UtilitiesPorts.Current before a helper
 * asks for them. The current day is passed in, so the day texts do not depend on when the tests
 * run. Warnings are read through a LogCapture opened before the call under test.
 */
using Client.Tests.app.utilities;
using System.Globalization;
using Engine.Core;
using tolvApp.core;

namespace Client.Tests.foundation;

public class FormattingTests : UtilStatics
{
    public static readonly string[] Cultures = ["en-US", "de-DE", "es-ES", "fr-FR"];

    // Suffix texts per language as a text table would hold them.
    private static readonly Dictionary<string, Dictionary<string, string>> Texts = new()
    {
        ["en"] = new() { ["shortNum_thousand"] = "K", ["shortNum_million"] = "M", ["shortNum_billion"] = "B", ["today"] = "Today", ["yesterday"] = "Yesterday" },
        ["de"] = new() { ["shortNum_thousand"] = " Tsd.", ["shortNum_million"] = " Mio.", ["shortNum_billion"] = " Mrd.", ["today"] = "Heute", ["yesterday"] = "Gestern" },
        ["es"] = new() { ["shortNum_thousand"] = " mil", ["shortNum_million"] = " M", ["shortNum_billion"] = " MM", ["today"] = "Hoy", ["yesterday"] = "Ayer" },
        ["fr"] = new() { ["shortNum_thousand"] = " k", ["shortNum_million"] = " M", ["shortNum_billion"] = " Md", ["today"] = "Aujourd'hui", ["yesterday"] = "Hier" },
    };

    /// <summary>
    /// The first two letters of the culture pick the table, so "de-DE" uses "de". The indexer
    /// throws on a key the table lacks, so a helper asking for an unexpected key fails its test.
    /// </summary>
    private static void UseTexts(string culture)
    {
        var table = Texts[culture[..2]];
        UtilitiesPorts.Current.Text = key => table[key];
    }

    /// <summary>
    /// Expected texts are the same in each culture and show the two largest units, cut and not
    /// rounded: 249 s is 4 * 60 + 9, so "04m 09s". From 100 days on only days remain. Negative and
    /// NaN input count as zero, and 1e300 is capped at the whole days of TimeSpan.MaxValue.
    /// </summary>
    public static TheoryData<string, double, string> Durations()
    {
        (double s, string text)[] cases =
        [
            (0, "00m 00s"), (-5, "00m 00s"), (59, "00m 59s"), (249, "04m 09s"), (3_600, "01h 00m"), (3_900, "01h 05m"),
            (86_399, "23h 59m"), (86_400, "01d 00h"), (2 * 86_400 + 5 * 3_600, "02d 05h"), (99 * 86_400 + 23 * 3_600, "99d 23h"),
            (100 * 86_400, "100d"), (250.9 * 86_400, "250d"), (153 * 86_400, "153d"), (double.NaN, "00m 00s"), (1e300, "10675199d"),
        ];
        var data = new TheoryData<string, double, string>();
        foreach (var c in Cultures)
            foreach (var (s, text) in cases) data.Add(c, s, text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Durations))]
    public void FormatTimeInEveryLanguage(string culture, double seconds, string expected)
    {
        InCulture(culture, () =>
        {
            Assert.Equal(expected, Utilities.FormatTime(seconds));
            // TimeSpan.FromSeconds throws on NaN and on values beyond its range, so those rows
            // test only the overload taking a double. The limit lets the other rows through.
            if (!double.IsNaN(seconds) && Math.Abs(seconds) < 1e9)
                Assert.Equal(expected, Utilities.FormatTime(TimeSpan.FromSeconds(seconds)));
        });
    }

    // Expected texts are written with "." as the decimal mark and T/M/B for the suffixes; each language
    // swaps in its own mark and texts.
    public static TheoryData<string, double, bool, string> ShortNumbers()
    {
        (double n, bool signed, string text)[] cases =
        [
            (999.9, false, "999"), (0, false, "0"), (0, true, "+0"), (5, true, "+5"), (1_000, false, "1.00T"),
            (1_150, false, "1.15T"), (1_500, false, "1.50T"), (9_999, false, "9.99T"), (10_000, false, "10.0T"),
            (12_345, false, "12.3T"), (100_000, false, "100T"), (999_999, false, "999T"), (1_000_000, false, "1.00M"),
            (-2_500, false, "-2.50T"), (-2_500, true, "-2.50T"), (2_500, true, "+2.50T"), (2_990_000_000, false, "2.99B"),
            (1.5e12, false, "1500B"), (0.29, false, "0"),
        ];
        // The cases keep three digits and cut the rest, so 9,999 gives 9.99 and not 10.0, and
        // 999,999 stays at 999 thousand. Billions are the last step, so 1.5e12 becomes 1500 of
        // them. A plus sign appears only when asked for, also on zero; a minus sign appears either
        // way.
        var data = new TheoryData<string, double, bool, string>();
        foreach (var c in Cultures)
        {
            var mark = CultureInfo.GetCultureInfo(c).NumberFormat.NumberDecimalSeparator;
            var texts = Texts[c[..2]];
            foreach (var (n, signed, text) in cases)
            {
                // The order matters. The decimal mark goes first, because " Tsd." brings its own
                // dot: "1.50T" becomes "1,50T" and then "1,50 Tsd.". The billions go last, because
                // the Spanish " MM" would otherwise be expanded again by the step for M.
                var expected = text.Replace(".", mark)
                    .Replace("T", texts["shortNum_thousand"]).Replace("M", texts["shortNum_million"]).Replace("B", texts["shortNum_billion"]);
                data.Add(c, n, signed, expected);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShortNumbers))]
    public void ShortNumInEveryLanguage(string culture, double number, bool signed, string expected)
    {
        UseTexts(culture);
        // No culture is passed, so the helper must take the decimal mark from the current one that
        // InCulture sets.
        InCulture(culture, () => Assert.Equal(expected, Utilities.ShortNum(number, signed)));
    }

    [Fact]
    public void GermanShortNumUsesTheCommaTheLocaleSets()
    {
        UseTexts("de-DE");
        // Here the culture is an argument, and literal texts guard against a mistake in how
        // ShortNumbers builds its expectations.
        Assert.Equal("1,50 Tsd.", Utilities.ShortNum(1_500, false, CultureInfo.GetCultureInfo("de-DE")));
        Assert.Equal("12,3 Tsd.", Utilities.ShortNum(12_345, false, CultureInfo.GetCultureInfo("de-DE")));
    }

    [Fact]
    public void ShortNumWithoutTextsShowsTheKeyAndSaysSo()
    {
        using var log = new LogCapture();
        // UseTexts is not called, so the suffix falls back to its key, with a warning instead of
        // an exception.
        Assert.Equal("1.00shortNum_thousand", Utilities.ShortNum(1_000, false, CultureInfo.InvariantCulture));
        Assert.Contains(log.Lines(LogSeverity.Warning), l => l.Contains("no text table"));
    }

    /// <summary>
    /// Midnight of the day that counts as the current one in the day tests.
    /// </summary>
    private static readonly DateTime Today = new(2026, 5, 11);

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("es-ES")]
    [InlineData("fr-FR")]
    public void DayTextsNameTodayAndYesterdayElseTheDate(string culture)
    {
        UseTexts(culture);
        var c = CultureInfo.GetCultureInfo(culture);
        var texts = Texts[culture[..2]];
        // Yesterday is decided by calendar date: 18:30 on the 10th belongs to the day before the
        // 11th, whatever number of hours lies between.
        var yesterday = new DateTime(2026, 5, 10, 18, 30, 0, DateTimeKind.Local);
        var today = new DateTime(2026, 5, 11, 9, 5, 0, DateTimeKind.Local);
        var twoDaysAgo = new DateTime(2026, 5, 9, 18, 30, 0, DateTimeKind.Local);
        var tomorrow = new DateTime(2026, 5, 12, 8, 0, 0, DateTimeKind.Local);

        // The flag chooses what separates day and time: a line break when true, a space when
        // false.
        Assert.Equal(texts["yesterday"] + "\n" + yesterday.ToString("t", c), Utilities.GetNaturalTime(yesterday, true, Today, c));
        Assert.Equal(texts["today"] + " " + today.ToString("t", c), Utilities.GetNaturalTime(today, false, Today, c));
        Assert.Equal(twoDaysAgo.ToString("d", c) + " " + twoDaysAgo.ToString("t", c), Utilities.GetNaturalTime(twoDaysAgo, false, Today, c));
        // A day in the future gets its date, like any day other than today or yesterday.
        Assert.StartsWith(tomorrow.ToString("d", c), Utilities.GetNaturalTime(tomorrow, false, Today, c));

        Assert.Equal(today.ToString("t", c), Utilities.FormatShortDayTime(today, Today, c));
        // The short form shows the time for today and only the date otherwise; yesterday gets no
        // name here.
        Assert.Equal(yesterday.ToString("d", c), Utilities.FormatShortDayTime(yesterday, Today, c));
    }

    [Fact]
    public void GermanDayTextsLookAsExpected()
    {
        UseTexts("de-DE");
        var de = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("Gestern\n18:30", Utilities.GetNaturalTime(new DateTime(2026, 5, 10, 18, 30, 0, DateTimeKind.Local), true, Today, de));
        Assert.Equal("09.05.2026", Utilities.FormatShortDayTime(new DateTime(2026, 5, 9, 18, 30, 0, DateTimeKind.Local), Today, de));
    }

    [Fact]
    public void ATimeThatIsNotLocalIsConvertedWithAWarning()
    {
        using var log = new LogCapture();
        var utc = new DateTime(2026, 5, 11, 12, 0, 0, DateTimeKind.Utc);
        var local = utc.ToLocalTime();
        var c = CultureInfo.InvariantCulture;
        // The day is taken from the converted local time, so the check holds in any time zone of
        // the machine.
        Assert.Equal(Utilities.FormatShortDayTime(local, local.Date, c), Utilities.FormatShortDayTime(utc, local.Date, c));
        Assert.Contains(log.Lines(LogSeverity.Warning), l => l == "dt = 2026-05-11T12:00:00.0000000Z is not local, but used for output");
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1_767_225_600_123L)]
    [InlineData(-86_400_000L)]
    public void UnixMillisRoundTrip(long millis)
    {
        // The samples are the epoch itself, a moment in 2026 with 123 ms, and one day before 1970,
        // so negative values must survive too.
        var dt = Utilities.FromUnixMillis(millis);
        Assert.Equal(DateTimeKind.Utc, dt.Kind);
        Assert.Equal(millis, Utilities.ToUnixMillis(dt));
    }

    [Fact]
    public void ToUnixMillisDropsTheFractionAndIgnoresTheKind()
    {
        // A millisecond has 10,000 ticks, so 9,999 more must still give 1,000. The local kind must
        // not shift the result by the zone offset.
        var local = new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Local).AddTicks(9_999);
        Assert.Equal(1_000, Utilities.ToUnixMillis(local));
        Assert.Equal(1_767_225_600_000, Utilities.ToUnixMillis(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    }

    [Theory]
    [InlineData("a@b.de", true)]
    [InlineData("a@b.d", false)]
    [InlineData("abcdefg", false)]
    [InlineData(null, false)]
    public void EmailWorthValidating(string? text, bool expected) => Assert.Equal(expected, Utilities.ShouldValidateEmail(text));

    [Fact]
    public void AddAllAppendsInOrder()
    {
        var a = new[] { 1, 2 };
        // Arrays have a fixed length, so the helper takes the variable by reference and puts a
        // longer array into it.
        Utilities.AddAll(ref a, [3, 4]);
        Assert.Equal(new[] { 1, 2, 3, 4 }, a);
        Utilities.AddAll(ref a, []);
        Assert.Equal(4, a.Length);
    }
}

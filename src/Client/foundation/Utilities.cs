using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace tolvApp.core;

/// <summary>
/// Display texts of durations, numbers and days (in the thread's current culture, which the locale sets),
/// Unix-millisecond conversion, and decoding of compressed answer bodies.
/// </summary>
public static class Utilities
{
    private const int CopyBufferSize = 16384;
    /// <summary>Most bytes a compressed body may inflate to; a few kilobytes of gzip can otherwise fill the memory.</summary>
    public const long MaxUnzippedBytes = 64L * 1024 * 1024;

    // ---- durations ------------------------------------------------------------------------------------

    /// <summary>Countdown text: "153d", "02d 05h", "01h 05m" or "04m 09s"; "00m 00s" once it is over.</summary>
    public static string FormatTime(TimeSpan duration)
    {
        if (duration <= TimeSpan.Zero) return "00m 00s";
        if (duration.TotalDays >= 100) return string.Format(CultureInfo.CurrentCulture, "{0}d", duration.Days);
        if (duration.Days >= 1) return string.Format(CultureInfo.CurrentCulture, "{0:00}d {1:00}h", duration.Days, duration.Hours);
        if (duration.Hours >= 1) return string.Format(CultureInfo.CurrentCulture, "{0:00}h {1:00}m", duration.Hours, duration.Minutes);
        return string.Format(CultureInfo.CurrentCulture, "{0:00}m {1:00}s", duration.Minutes, duration.Seconds);
    }

    /// <summary>A value that changes whenever <see cref="FormatTime(TimeSpan)"/>'s text does (for <see cref="ShownValue"/>).</summary>
    public static long FormatTimeKey(TimeSpan duration)
    {
        if (duration <= TimeSpan.Zero) return 0;
        if (duration.TotalDays >= 100) return (3L << 40) + duration.Days;
        if (duration.Days >= 1) return (2L << 40) + duration.Days * 24L + duration.Hours;
        if (duration.Hours >= 1) return (1L << 40) + duration.Hours * 60L + duration.Minutes;
        return 1 + duration.Minutes * 60L + duration.Seconds;
    }

    public static string FormatTime(double seconds)
    {
        // NaN counts as over; spans beyond what a duration can hold show as the longest one.
        if (!(seconds > 0)) return "00m 00s";
        return FormatTime(seconds >= TimeSpan.MaxValue.TotalSeconds ? TimeSpan.MaxValue : TimeSpan.FromSeconds(seconds));
    }

    // ---- numbers --------------------------------------------------------------------------------------

    /// <summary>Compact number text in the current culture: 999, 1.50 + thousand suffix, 12.3 + ..., cut, never rounded up.</summary>
    public static string ShortNum(double number, bool signed = false) => ShortNum(number, signed, CultureInfo.CurrentCulture);

    public static string ShortNum(double number, bool signed, CultureInfo culture)
    {
        if (double.IsNaN(number) || double.IsInfinity(number)) return number.ToString(culture);
        if (number < 0) return "-" + ShortForm(-number, culture);
        return signed ? "+" + ShortForm(number, culture) : ShortForm(number, culture);
    }

    private static string ShortForm(double n, CultureInfo culture)
    {
        if (n < 1000) return Math.Truncate(n).ToString("F0", culture);
        string key;
        double divisor;
        if (n < 1_000_000) { key = "shortNum_thousand"; divisor = 1_000; }
        else if (n < 1_000_000_000) { key = "shortNum_million"; divisor = 1_000_000; }
        else { key = "shortNum_billion"; divisor = 1_000_000_000; }
        return Cut(n, divisor, culture) + UtilitiesPorts.Current.GetText(key);
    }

    // Cut in decimal where it fits, so 1,150 gives 1.15 and not the binary neighbour 1.14.
    private static string Cut(double n, double divisor, CultureInfo culture)
    {
        if (n < 7.9e27)
        {
            var v = (decimal)n / (decimal)divisor;
            if (v < 10) return (Math.Floor(v * 100) / 100).ToString("F2", culture);
            if (v < 100) return (Math.Floor(v * 10) / 10).ToString("F1", culture);
            return Math.Floor(v).ToString("F0", culture);
        }
        return Math.Floor(n / divisor).ToString("F0", culture);
    }

    // ---- days -----------------------------------------------------------------------------------------

    /// <summary>The short time when the moment is today, else the short date (local time, current culture).</summary>
    public static string FormatShortDayTime(DateTime dt) => FormatShortDayTime(dt, DateTime.Today, CultureInfo.CurrentCulture);

    internal static string FormatShortDayTime(DateTime dt, DateTime today, CultureInfo culture)
    {
        dt = AsLocal(dt);
        return DaysBefore(dt, today) == 0 ? dt.ToString("t", culture) : dt.ToString("d", culture);
    }

    /// <summary>"today", "yesterday" or the short date, then a line break or a blank, then the short time.</summary>
    public static string GetNaturalTime(DateTime dt, bool twoLined) => GetNaturalTime(dt, twoLined, DateTime.Today, CultureInfo.CurrentCulture);

    internal static string GetNaturalTime(DateTime dt, bool twoLined, DateTime today, CultureInfo culture)
    {
        dt = AsLocal(dt);
        var day = DaysBefore(dt, today) switch
        {
            0 => UtilitiesPorts.Current.GetText("today"),
            1 => UtilitiesPorts.Current.GetText("yesterday"),
            _ => dt.ToString("d", culture),
        };
        return day + (twoLined ? "\n" : " ") + dt.ToString("t", culture);
    }

    private static DateTime AsLocal(DateTime dt)
    {
        if (dt.Kind == DateTimeKind.Local) return dt;
        Debug.LogWarning("dt = " + dt.ToString("o", CultureInfo.InvariantCulture) + " is not local, but used for output");
        return dt.ToLocalTime();
    }

    private static int DaysBefore(DateTime dt, DateTime today) => (int)(today.Date - dt.Date).TotalDays;

    // ---- Unix time ------------------------------------------------------------------------------------

    public static DateTime FromUnixMillis(long millis) => DateTime.UnixEpoch.AddMilliseconds(millis);

    /// <summary>Milliseconds since the epoch, fraction dropped; the value is read as UTC without conversion.</summary>
    public static long ToUnixMillis(DateTime dt) => (dt.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    public static bool ShouldValidateEmail(string? text) => text != null && text.Length > 5 && text.Contains('@');

    // ---- compressed bodies ----------------------------------------------------------------------------

    /// <summary>
    /// Gunzips one gzip member and decodes it as UTF-8; no bytes give "". Input that is not gzip, is cut short or is damaged
    /// throws <see cref="InvalidDataException"/>; nothing is returned for it.
    /// </summary>
    public static string Unzip(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // No bytes is no body (a compressor writes nothing for empty input).
        if (bytes.Length == 0) return "";
        // Header (10 bytes) and trailer (CRC and length, 8 bytes) at least; the decompressor itself accepts
        // a cut-off stream silently, so the trailer's length is checked below.
        if (bytes.Length < 18 || bytes[0] != 0x1f || bytes[1] != 0x8b)
            throw new InvalidDataException($"malformed gzip data: no gzip header in {bytes.Length} bytes");
        var output = new MemoryStream(Math.Max(bytes.Length, CopyBufferSize));
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
            var buffer = new byte[CopyBufferSize];
            int n;
            while ((n = gz.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > MaxUnzippedBytes) throw new BodyTooLargeException(MaxUnzippedBytes);
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("malformed gzip data: " + e.Message, e);
        }
        var expected = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        if ((uint)output.Length != expected)
            throw new InvalidDataException($"malformed gzip data: {output.Length} bytes decoded, trailer says {expected} (cut short or damaged)");
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(output.GetBuffer(), 0, (int)output.Length);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("malformed gzip data: the content is not UTF-8 text", e);
        }
    }

    /// <summary>A compressed body that inflates past <see cref="MaxUnzippedBytes"/>; it is not read further.</summary>
    public sealed class BodyTooLargeException(long limit)
        : IOException("compressed body inflates past " + limit / (1024 * 1024) + " MB, not read further");

    /// <summary>The bytes of a base64 text; anything else throws <see cref="FormatException"/> naming the problem.</summary>
    public static byte[] FromBase64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException e)
        {
            throw new FormatException($"malformed base64 text ({text.Length} characters): {e.Message}", e);
        }
    }

    /// <summary>A base64 text of gzip data, decoded to its UTF-8 text (as answer bodies are sent).</summary>
    public static string UnzipBase64(string text) => Unzip(FromBase64(text));

    public static void CopyTo(Stream source, Stream target)
    {
        var buffer = new byte[CopyBufferSize];
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0) target.Write(buffer, 0, n);
    }

    /// <summary>Grows <paramref name="array"/> and appends the elements of <paramref name="other"/>.</summary>
    public static void AddAll<T>(ref T[] array, T[] other)
    {
        array ??= [];
        if (other == null || other.Length == 0) return;
        var start = array.Length;
        Array.Resize(ref array, start + other.Length);
        Array.Copy(other, 0, array, start, other.Length);
    }
}

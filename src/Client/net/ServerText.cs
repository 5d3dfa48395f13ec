using System.Globalization;
using System.Text;

namespace tolvApp.core;

/// <summary>
/// Text the server sent, made fit for one log line: control characters escaped (a line break cannot forge a
/// line) and the length cut, with the full length said.
/// </summary>
public static class ServerText
{
    public const int MaxLogLength = 200;

    public static string ForLog(string? text)
    {
        if (text == null) return "(none)";
        var cut = Math.Min(text.Length, MaxLogLength);
        var sb = new StringBuilder(cut + 16);
        for (var i = 0; i < cut; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Line and paragraph separators end a line for some readers too.
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' || (char.IsSurrogate(c) && !IsPairAt(text, i, cut)))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (text.Length > cut) sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        return sb.ToString();
    }

    private static bool IsPairAt(string text, int i, int end) =>
        char.IsHighSurrogate(text[i]) ? i + 1 < end && char.IsLowSurrogate(text[i + 1])
            : i > 0 && char.IsHighSurrogate(text[i - 1]);
}

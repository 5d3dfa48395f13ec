using System.Text;

namespace tolvApp.core;

/// <summary>
/// Log-safe views of socket traffic. A frame may carry the session token, so it is described by its length
/// and a short prefix in which every token-like run is masked; it is never logged whole.
/// </summary>
public static class SocketLog
{
    public const int PrefixLength = 40;
    private const int MaskRunLength = 12;

    public static string DescribePayload(string? text)
    {
        if (text == null) return "(none)";
        var prefix = text.Length > PrefixLength ? text[..PrefixLength] : text;
        return $"{text.Length} chars, starting {Redact(prefix)}{(text.Length > PrefixLength ? "…" : "")}";
    }

    /// <summary>Masks each run of at least 12 token characters (letters, digits, "-_+/=.").</summary>
    public static string Redact(string text)
    {
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var j = i;
            while (j < text.Length && IsTokenChar(text[j])) j++;
            if (j - i >= MaskRunLength) sb.Append("***");
            else sb.Append(text, i, j - i);
            if (j < text.Length)
            {
                // Control characters would break the log line.
                sb.Append(char.IsControl(text[j]) ? '?' : text[j]);
                j++;
            }
            i = j;
        }
        return sb.ToString();
    }

    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '+' or '/' or '=' or '.';
}

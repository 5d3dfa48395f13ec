namespace LocalServer;

/// <summary>Client-supplied text in a log line: control characters replaced and the length capped.</summary>
internal static class LogText
{
    public const int MaxLength = 64;

    public static string Safe(string text)
    {
        var cut = text.Length > MaxLength ? text[..MaxLength] + "…" : text;
        return string.Create(cut.Length, cut, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}

using System.Text.RegularExpressions;

namespace tolvApp.core;

/// <summary>Takes session and device tokens out of a log line before it is kept for upload.</summary>
internal static partial class LogRedaction
{
    public const string Mask = "[redacted]";

    // Three base64url parts, the first an encoded JSON header ("{\"" encodes as "eyJ").
    [GeneratedRegex(@"eyJ[A-Za-z0-9_-]{4,}\.[A-Za-z0-9_-]{4,}\.[A-Za-z0-9_-]*")]
    private static partial Regex Jwt();

    // The value after a session-token header or a device-token field: "x-session-jwt: v", "deviceToken":"v", deviceToken=v.
    [GeneratedRegex(@"(?<key>x-session-jwt|devicetoken)(?<sep>[""']?\s*[:=]\s*[""']?)(?<value>(?!\[redacted\])[^\s""',;&}\]]+)", RegexOptions.IgnoreCase)]
    private static partial Regex NamedToken();

    public static string Redact(string text)
    {
        if (text.Length == 0) return text;
        if (text.Contains("eyJ", StringComparison.Ordinal)) text = Jwt().Replace(text, Mask);
        if (text.Contains("x-session-jwt", StringComparison.OrdinalIgnoreCase) || text.Contains("devicetoken", StringComparison.OrdinalIgnoreCase))
            text = NamedToken().Replace(text, m => m.Groups["key"].Value + m.Groups["sep"].Value + Mask);
        return text;
    }
}

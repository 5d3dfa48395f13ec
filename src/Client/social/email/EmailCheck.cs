using System.Globalization;
using System.Text.RegularExpressions;
using tolvApp.core;

namespace tolvApp.social.email;

/// <summary>
/// The address check with the server's limits and pattern. The pattern comes from the server, so it is compiled
/// once, matched with a time limit, and one that does not compile leaves the check to the server.
/// </summary>
public static class EmailCheck
{
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private static string? _pattern;
    private static Regex? _regex;

    /// <summary>Length in user-perceived characters within the limits, and the pattern matching (ignoring case).</summary>
    public static bool IsValid(string? text, int minLength, int maxLength, string? pattern)
    {
        if (text == null) return false;
        var length = new StringInfo(text).LengthInTextElements;
        if (length < minLength || length > maxLength) return false;
        var regex = Compiled(pattern ?? "");
        if (regex == null) return true;
        try { return regex.IsMatch(text); }
        catch (RegexMatchTimeoutException)
        {
            Debug.LogWarning("the e-mail pattern took too long on the input: counted as invalid");
            return false;
        }
    }

    private static Regex? Compiled(string pattern)
    {
        if (pattern == _pattern) return _regex;
        _pattern = pattern;
        _regex = null;
        try { _regex = new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout); }
        catch (ArgumentException e)
        {
            Debug.LogError("the server's e-mail pattern does not compile (" + e.GetType().Name + "): addresses are checked by the server only");
        }
        return _regex;
    }
}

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

    // One compiled pattern per run: a new run (or a new pattern from the server) compiles and reports afresh.
    private static (int Run, string Pattern, Regex? Regex)? _compiled;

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
        var run = RunStates.Current.Stamp;
        if (_compiled is { } c && c.Run == run && c.Pattern == pattern) return c.Regex;
        Regex? regex = null;
        try { regex = new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout); }
        catch (ArgumentException e)
        {
            Debug.LogError("the server's e-mail pattern does not compile (" + e.GetType().Name + "): addresses are checked by the server only");
        }
        _compiled = (run, pattern, regex);
        return regex;
    }
}

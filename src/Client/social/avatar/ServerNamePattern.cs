using tolvApp.core;
using System.Text.RegularExpressions;

namespace tolvApp.social.avatar;

/// <summary>
/// The server's user-name pattern, compiled once per pattern text with a match time limit. A time-out counts as
/// no match; a missing or malformed pattern is reported once and leaves the check to the server.
/// </summary>
public sealed class ServerNamePattern
{
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private string? _source;
    private Regex? _regex;

    /// <summary>Whether <paramref name="text"/> matches <paramref name="pattern"/>, ignoring case.</summary>
    public bool IsMatch(string? pattern, string text)
    {
        var regex = Compiled(pattern ?? "");
        if (regex == null) return true;
        try { return regex.IsMatch(text); }
        catch (RegexMatchTimeoutException)
        {
            Debug.LogWarning("the user-name pattern took too long on a name: counted as no match");
            return false;
        }
    }

    private Regex? Compiled(string pattern)
    {
        if (_source == pattern) return _regex;
        _source = pattern;
        _regex = null;
        if (pattern.Length == 0)
        {
            Debug.LogError("the server sent no userNamePattern: names are checked by the server only");
            return null;
        }
        try { _regex = new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout); }
        catch (ArgumentException e)
        {
            Debug.LogError("the server's userNamePattern does not compile (" + e.GetType().Name + "): names are checked by the server only");
        }
        return _regex;
    }
}

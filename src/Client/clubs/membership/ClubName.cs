using System.Globalization;
using System.Text.RegularExpressions;
using tolvApp.core;

namespace tolvApp.clubs.membership;

/// <summary>The client's check of a club name against the configured length and pattern.</summary>
public static class ClubName
{
    /// <summary>How long the configured pattern may run on one name; a longer match counts as not matching.</summary>
    public static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(100);

    public enum Verdict { Ok, Length, Pattern }

    /// <summary>Judges the trimmed name: its length in text elements, then the pattern anywhere in it, letter case ignored.</summary>
    public static Verdict Check(string? input, int minLength, int maxLength, string? pattern, out string trimmed)
    {
        trimmed = (input ?? "").Trim();
        var n = new StringInfo(trimmed).LengthInTextElements;
        if (n < minLength || n > maxLength) return Verdict.Length;
        return Matches(trimmed, pattern) ? Verdict.Ok : Verdict.Pattern;
    }

    private static bool Matches(string name, string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return true;
        try
        {
            return Regex.IsMatch(name, pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, PatternTimeout);
        }
        catch (RegexMatchTimeoutException)
        {
            Debug.LogWarning("club name pattern took longer than " + PatternTimeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms: name taken as invalid");
            return false;
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning("club name pattern " + ServerText.ForLog(pattern) + " is no regular expression (" + e.Message + "): name taken as invalid");
            return false;
        }
    }
}

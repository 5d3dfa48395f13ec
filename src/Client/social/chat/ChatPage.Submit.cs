using System.Text.RegularExpressions;

namespace tolvApp.social.chat;

public sealed partial class ChatPage
{
    /// <summary>
    /// The text as it is sent: every closing no-parse tag removed (any case, blanks inside the tag), vertical tabs
    /// as line feeds, blanks trimmed at both ends.
    /// </summary>
    public static string CleanMessage(string? text)
    {
        var s = text ?? "";
        // Removing one tag can join the halves of another ("</no</noparse>parse>").
        string before;
        do
        {
            before = s;
            s = ClosingNoParse().Replace(s, "");
        } while (s.Length != before.Length);
        return s.Replace('\u000B', '\n').Trim();
    }

    /// <summary>Whether a cleaned text may be sent; lengths count 16-bit units.</summary>
    public static bool IsSendable(string cleaned, int minLength, int maxLength) =>
        cleaned.Length > 0 && cleaned.Length >= minLength && cleaned.Length <= maxLength;

    [GeneratedRegex(@"<\s*/\s*noparse\s*>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ClosingNoParse();
}

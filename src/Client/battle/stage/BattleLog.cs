using System.Text;

namespace tolvApp.battle;

/// <summary>Server texts as they may go into a log line: control characters replaced, cut to a bounded length.</summary>
internal static class BattleLog
{
    public const int MaxLength = 64;

    public static string Escape(string? text)
    {
        if (text == null) return "(null)";
        var n = Math.Min(text.Length, MaxLength);
        var sb = new StringBuilder(n + 3);
        for (var i = 0; i < n; i++) sb.Append(char.IsControl(text[i]) ? '?' : text[i]);
        if (text.Length > MaxLength) sb.Append('…');
        return sb.ToString();
    }
}

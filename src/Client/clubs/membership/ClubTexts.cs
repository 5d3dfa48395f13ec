using System.Globalization;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>The localized texts of the club pages; what players wrote goes in as text, never as markup.</summary>
internal static class ClubTexts
{
    public static string Get(string key) => Localization.Text(key);

    public static string Get(string key, params object?[] args) => Localization.Text(key, args);

    /// <summary>Player-written text (names, profile texts, messages) for a rich-text label.</summary>
    public static string Player(string? text) => (text ?? "").NoParse();

    public static string N0(int n) => n.ToString("N0", CultureInfo.CurrentCulture);

    public static string RankText(Group.Rank rank) => Localization.Text("group.rank." + ((int)rank).ToString(CultureInfo.InvariantCulture));
}

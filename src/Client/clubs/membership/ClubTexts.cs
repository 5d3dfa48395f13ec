using System.Globalization;
using tolvApp.models;
using tolvApp.ui;
using tolvApp.core;

namespace tolvApp.clubs.membership;

/// <summary>The localized texts of the club pages; what players wrote goes in as text, never as markup.</summary>
internal static class ClubTexts
{
    public static string Get(string key) => Localization.Text(key);

    public static string Get(string key, params object?[] args) => Localization.Text(key, args);

    /// <summary>Player-written text (names, profile texts, messages) for a rich-text label.</summary>
    public static string Player(string? text) => (text ?? "").NoParse();

    public static string N0(int n) => n.ToString("N0", CultureInfo.CurrentCulture);

    public static string RankText(Group.Rank rank) =>
        Localization.Text("group.rank." + ((int)KnownRank(rank)).ToString(CultureInfo.InvariantCulture));

    // Logged once per run.
    private sealed class RunState { public readonly HashSet<int> UnknownRanks = []; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>A rank the client knows; an unknown one (logged once) is shown and treated as no rank.</summary>
    public static Group.Rank KnownRank(Group.Rank rank)
    {
        if (Enum.IsDefined(rank)) return rank;
        var unknown = S.UnknownRanks;
        lock (unknown)
            if (unknown.Add((int)rank))
                tolvApp.core.Debug.LogWarning("unknown club rank " + ((int)rank).ToString(CultureInfo.InvariantCulture) + ": shown as no rank");
        return Group.Rank.None;
    }
}

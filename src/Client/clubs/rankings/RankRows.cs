using System.Globalization;
using Engine;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>
/// What a ranking row shows: its place, the place's colour and three lines of a player or a club. Names
/// players chose are shown as text, never as markup. Rows the server sent empty are dropped and logged once.
/// </summary>
public static class RankRows
{
    public const int MaxMembers = 20;

    public readonly record struct Lines(string Name, string Second, string Third);

    public static int Position(GetRanking.IRankProfile row) => row switch
    {
        GetRanking.UserRankProfile u => u.position,
        GetRanking.GroupRankProfile g => g.position,
        _ => 0,
    };

    public static int Score(GetRanking.IRankProfile row) => row switch
    {
        GetRanking.UserRankProfile u => u.score,
        GetRanking.GroupRankProfile g => g.score,
        _ => 0,
    };

    public static string PositionText(int position) => position.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The own placement: "-" while the player has no place.</summary>
    public static string PlacementText(int position) => position <= 0 ? "-" : PositionText(position);

    public static Color PositionColor(int position) => position switch
    {
        1 => Colors.Gold,
        2 => Colors.Silver,
        3 => Colors.Bronze,
        _ => Colors.MidGrey,
    };

    public static string ScoreText(int score) => score.ToString("N0", CultureInfo.CurrentCulture);

    public static Lines LinesOf(GetRanking.IRankProfile row) => row switch
    {
        GetRanking.UserRankProfile u => new Lines(u.name.NoParse(), Localization.RankName(u.rank), UserHelpers.GroupText(u).NoParse()),
        GetRanking.GroupRankProfile g => new Lines(
            g.name.NoParse(),
            Texts.Get("founder") + ": " + g.bossName.NoParse(),
            Texts.Get("groupMembers") + ": " + g.numMembers.ToString(CultureInfo.CurrentCulture) + "/" + MaxMembers.ToString(CultureInfo.CurrentCulture)),
        _ => new Lines("", "", ""),
    };

    /// <summary>The rows that can be shown: null rows and rows of a kind this client does not know are left out, logged once per answer.</summary>
    public static GetRanking.IRankProfile[] Usable(IReadOnlyList<GetRanking.IRankProfile?>? rows, string what)
    {
        if (rows == null || rows.Count == 0) return [];
        var skipped = 0;
        foreach (var r in rows)
            if (r is not (GetRanking.UserRankProfile or GetRanking.GroupRankProfile)) skipped++;
        if (skipped == 0) return rows is List<GetRanking.IRankProfile> list ? list.ToArray() : rows.Select(r => r!).ToArray();
        Debug.LogWarning(ServerText.ForLog(what) + ": " + skipped.ToString(CultureInfo.CurrentCulture) + " ranking row(s) without a player or club left out");
        var usable = new GetRanking.IRankProfile[rows.Count - skipped];
        var i = 0;
        foreach (var r in rows)
            if (r is GetRanking.UserRankProfile or GetRanking.GroupRankProfile) usable[i++] = r;
        return usable;
    }
}

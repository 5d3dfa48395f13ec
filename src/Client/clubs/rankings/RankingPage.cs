/*
 * Loads the first chunk of a ranking and hands it to the details view. Show hides the details
 * behind the loading hint before it sends the request, and the answer swaps them back and fills
 * them in. A load token ties each answer to the Show that asked for it.
 */
using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>The current standings of one ranking, paged, with the player's own place.</summary>
public sealed class RankingPage : ARankingPage
{
    private Ranking _ranking = Ranking.Battle;

    public Ranking Ranking => _ranking;

    public override void Show() => Show(_ranking);

    public override void Show(Ranking ranking)
    {
        ArgumentNullException.ThrowIfNull(ranking);
        _ranking = ranking;
        SetActiveComponents(RankingComponent.Details);
        loadingHint?.SetActive(true);
        details?.Node.SetActive(false);
        var load = NextLoad();
        source.Ranking(ranking, 0, result =>
        {
            // Tabs can change faster than answers arrive; a late answer for an earlier ranking
            // must not overwrite the newer one.
            if (!IsCurrent(load)) return;
            loadingHint?.SetActive(false);
            details?.Node.SetActive(true);
            details?.SetData(ranking, 0, RankRows.Usable(result.ranking, "ranking " + ranking.typeString), result.chunkSize, Own(result.player), true);
        }, () => { });
    }

    /// <summary>
    /// A null or a row of another kind becomes null, the same kinds that Usable keeps.
    /// </summary>
    internal static GetRanking.IRankProfile? Own(GetRanking.IRankProfile? player) =>
        player is GetRanking.UserRankProfile or GetRanking.GroupRankProfile ? player : null;
}

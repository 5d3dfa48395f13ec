/*
 * Hands one loaded happening result to the three parts of its ranking view. The rows are filtered
 * once by RankRows.Usable, so the empty hint and the scroller's first page rest on the same array.
 */
using Engine.Core;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>A happening's full ranking with the player's own place.</summary>
public sealed class HappeningRanking : Component
{
    public Node? noEntriesHint;
    public HappeningRankingScroller? scroller;
    public MyPlacement? placement;

    public void SetData(Ranking ranking, int id, GetRankingHappening.Result result)
    {
        var rows = RankRows.Usable(result.ranking, "happening " + ranking.typeString);
        noEntriesHint?.SetActive(rows.Length == 0);
        scroller?.SetData(ranking, id, rows, result.chunkSize);
        placement?.SetData(RankingPage.Own(result.player), true);
    }
}

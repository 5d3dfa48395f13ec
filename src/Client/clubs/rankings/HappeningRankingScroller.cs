/*
 * Feeds the shared paged list with one happening's rows: SetData starts a list from an already
 * loaded first page, and Fetch gets the later ones.
 */
using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>The paged full ranking of one happening.</summary>
public sealed class HappeningRankingScroller() : ARankScroller(Ranking.Happening)
{
    private int _id;

    public bool IsGroup => _ranking.isGroup;

    public void SetData(Ranking ranking, int id, GetRanking.IRankProfile[] rows, int chunkSize)
    {
        // Stored before Reset, so a Fetch that follows asks for the new happening.
        _id = id;
        Reset(ranking, rows, chunkSize);
    }

    protected override void Fetch(int offset, Action<GetRanking.IRankProfile[], int> ok, Action error) =>
        source.Happening(_ranking, _id, offset, r => ok(RankRows.Usable(r.ranking, "happening " + _ranking.typeString), r.chunkSize), error);
}

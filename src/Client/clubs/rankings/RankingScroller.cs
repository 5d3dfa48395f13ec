/*
 * Supplies the paged list with rows from the source that fits its ranking. SetData starts the list
 * with a first chunk already loaded, and Fetch gets further rows from a given offset, passing them
 * through RankRows.Usable before they reach the list.
 */
using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>The paged list of a ranking or of one hall-of-fame month.</summary>
public sealed class RankingScroller() : ARankScroller(Ranking.Battle)
{
    private int _yearMonthIndex;

    public void SetData(Ranking ranking, int yearMonthIndex, GetRanking.IRankProfile[] rows, int chunkSize)
    {
        // Set before Reset, so that a fetch following it asks for the new month.
        _yearMonthIndex = yearMonthIndex;
        Reset(ranking, rows, chunkSize);
    }

    protected override void Fetch(int offset, Action<GetRanking.IRankProfile[], int> ok, Action error)
    {
        var what = "ranking " + _ranking.typeString;
        // Only the hall of fame takes a month; the current standings are asked for by ranking and
        // offset alone.
        if (_ranking.isHof) source.Hof(_ranking, offset, _yearMonthIndex, r => ok(RankRows.Usable(r.ranking, what), r.chunkSize), error);
        else source.Ranking(_ranking, offset, r => ok(RankRows.Usable(r.ranking, what), r.chunkSize), error);
    }
}

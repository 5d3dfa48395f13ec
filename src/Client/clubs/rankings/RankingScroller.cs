using tolvApp.core.actions;
using tolvApp.models.types;
using Vark.Shared.UI;

namespace tolvApp.clubs.rankings;

/// <summary>The paged list of a ranking or of one hall-of-fame month.</summary>
public sealed class RankingScroller : InfiniteScroller<GetRanking.IRankProfile>
{
    public IRankingSource source = ServerRankingSource.Instance;
    private Ranking _ranking = Ranking.Battle;
    private int _yearMonthIndex;
    private readonly RankPager _pager = new();
    private readonly RankRowCache _rows = new();

    public RankRowCache Rows => _rows;

    public RankPager Pager => _pager;

    public void SetData(Ranking ranking, int yearMonthIndex, GetRanking.IRankProfile[] rows, int chunkSize)
    {
        _ranking = ranking;
        _yearMonthIndex = yearMonthIndex;
        _pager.Reset(rows.Length, chunkSize);
        _rows.Clear();
        _rows.Prepare(rows);
        SetDataAndReset(rows);
    }

    /// <summary>The list no longer shows what it held: pages still on their way are dropped.</summary>
    public void Invalidate() => _pager.Invalidate();

    protected override void OnEod() => _pager.OnEod(Data.Length, Fetch, Append);

    private void Append(GetRanking.IRankProfile[] rows)
    {
        _rows.Prepare(rows);
        AddData(rows);
    }

    private void Fetch(int offset, Action<GetRanking.IRankProfile[], int> ok, Action error)
    {
        var what = "ranking " + _ranking.typeString;
        if (_ranking.isHof) source.Hof(_ranking, offset, _yearMonthIndex, r => ok(RankRows.Usable(r.ranking, what), r.chunkSize), error);
        else source.Ranking(_ranking, offset, r => ok(RankRows.Usable(r.ranking, what), r.chunkSize), error);
    }
}

using tolvApp.core.actions;
using tolvApp.models.types;
using Vark.Shared.UI;

namespace tolvApp.clubs.rankings;

/// <summary>The paged full ranking of one happening.</summary>
public sealed class HappeningRankingScroller : InfiniteScroller<GetRanking.IRankProfile>
{
    public IRankingSource source = ServerRankingSource.Instance;
    private Ranking _ranking = Ranking.Happening;
    private int _id;
    private readonly RankPager _pager = new();
    private readonly RankRowCache _rows = new();

    public RankRowCache Rows => _rows;

    public bool IsGroup => _ranking.isGroup;
    public RankPager Pager => _pager;

    public void SetData(Ranking ranking, int id, GetRanking.IRankProfile[] rows, int chunkSize)
    {
        _ranking = ranking;
        _id = id;
        _pager.Reset(rows.Length, chunkSize);
        _rows.Clear();
        _rows.Prepare(rows);
        SetDataAndReset(rows);
    }

    public void Invalidate() => _pager.Invalidate();

    protected override void OnEod() => _pager.OnEod(Data.Length, Fetch, Append);

    private void Append(GetRanking.IRankProfile[] rows)
    {
        _rows.Prepare(rows);
        AddData(rows);
    }

    private void Fetch(int offset, Action<GetRanking.IRankProfile[], int> ok, Action error) =>
        source.Happening(_ranking, _id, offset, r => ok(RankRows.Usable(r.ranking, "happening " + _ranking.typeString), r.chunkSize), error);
}

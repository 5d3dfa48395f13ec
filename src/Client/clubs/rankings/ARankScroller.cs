using tolvApp.core.actions;
using tolvApp.models.types;
using Vark.Shared.UI;

namespace tolvApp.clubs.rankings;

/// <summary>
/// A ranking list fetched page by page from the server as it scrolls to its end; the pages of a list it no
/// longer shows are dropped. A subclass names what one page is fetched from.
/// </summary>
public abstract class ARankScroller : InfiniteScroller<GetRanking.IRankProfile>
{
    public IRankingSource source = ServerRankingSource.Instance;
    protected Ranking _ranking;
    private readonly RankPager _pager = new();
    private readonly RankRowCache _rows = new();

    protected ARankScroller(Ranking ranking) => _ranking = ranking;

    public RankRowCache Rows => _rows;

    public RankPager Pager => _pager;

    protected void Reset(Ranking ranking, GetRanking.IRankProfile[] rows, int chunkSize)
    {
        _ranking = ranking;
        _pager.Reset(rows.Length, chunkSize);
        _rows.Clear();
        _rows.Prepare(rows);
        SetDataAndReset(rows);
    }

    /// <summary>The list no longer shows what it held: pages still on their way are dropped.</summary>
    public void Invalidate() => _pager.Invalidate();

    protected override void OnEod() => _pager.OnEod(Count, Fetch, Append);

    // Rows are formatted as their page arrives, so scrolling onto them formats nothing.
    private void Append(GetRanking.IRankProfile[] rows)
    {
        _rows.Prepare(rows);
        AddData(rows);
    }

    /// <summary>Fetches the page from <paramref name="offset"/>; answers its usable rows and the server's page size.</summary>
    protected abstract void Fetch(int offset, Action<GetRanking.IRankProfile[], int> ok, Action error);
}

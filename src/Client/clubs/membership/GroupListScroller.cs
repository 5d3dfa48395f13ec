using tolvApp.core.actions;
using Vark.Shared.UI;

namespace tolvApp.clubs.membership;

/// <summary>The club search's result list; fetches further chunks of its term while the player scrolls.</summary>
public sealed class GroupListScroller : InfiniteScroller<SearchGroups.GroupScoreProfile>
{
    public IClubSearchSource source = ServerClubSearchSource.Instance;
    private readonly ClubListPager _pager = new();

    public ClubListPager Pager => _pager;

    /// <summary>The texts of the rows shown so far.</summary>
    public GroupListEntry.RowTexts Texts { get; } = GroupListEntry.RowTexts.Cache();

    public void SetData(SearchGroups.GroupScoreProfile[] rows, int chunkSize, string term)
    {
        _pager.Reset(term, rows.Length, chunkSize);
        Texts.Clear();
        SetDataAndReset(rows);
    }

    protected override void OnEod() => _pager.OnEod(Count, source.Search, AddData);
}

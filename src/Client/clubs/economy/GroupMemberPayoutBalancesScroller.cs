/*
 * Collects a member's payouts page by page in _balanceData and hands array copies of it to the
 * scroller base. SetUserId starts a history and asks for its first page; OnPage stores each
 * answer, and MaybeRequestMore asks for the next page when the scroll state allows it. Each start
 * raises _history, and a request carries the number it was made under, so a late answer can be
 * recognised. _isRequestRunning holds back further pages while one is on its way.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models.types;
using Engine.Promises;
using Vark.Shared.UI;

namespace tolvApp.clubs.economy;

/// <summary>
/// A member's payout history, newest first, fetched 14 at a time by the id of the oldest entry held while the
/// list's far end is in view. Answers for another member or a hidden list are dropped.
/// </summary>
public sealed class GroupMemberPayoutBalancesScroller : VariableSizeInfiniteScroller<GroupMemberPayoutBalancesScrollerEntry.Data>
{
    public const int ChunkSize = 14;

    public GroupMemberPayoutBalancesScrollerEntry? template;
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;

    private int _userId;
    private readonly List<GroupMemberPayoutBalancesScrollerEntry.Data> _balanceData = new();
    /// <summary>
    /// Shared by the rows of one history, so they look up the same banker once. SetUserId replaces
    /// it instead of clearing it, so entries made earlier keep the cache they were given.
    /// </summary>
    private Dictionary<int, IPromise<IUserProfile>> _memberProfileCache = new();
    private bool _isRequestRunning;
    /// <summary>
    /// Remembered because OnPage has to decide about the next page without a new scroll event.
    /// </summary>
    private ContentScrollState _scrollState;
    private bool _hasMore;
    // Which history a request belongs to: a new member (or the same member again after another) starts a new one.
    private int _history;
    // Whether the member's first page has been taken; one that failed or came too late is asked again.
    private bool _firstPageLoaded;

    protected override Entry EntryTemplate => template ?? throw new InvalidOperationException("payout history without an entry template");

    public int UserId => _userId;
    public bool IsRequestRunning => _isRequestRunning;
    public bool HasMore => _hasMore;
    public IReadOnlyList<GroupMemberPayoutBalancesScrollerEntry.Data> BalanceData => _balanceData;

    protected override void OnEnable() => ScrollStateChanged += OnScrollStateChanged;

    protected override void OnDisable()
    {
        ScrollStateChanged -= OnScrollStateChanged;
        base.OnDisable();
    }

    public void OnScrollStateChanged(ContentScrollState state)
    {
        _scrollState = state;
        if (state is ContentScrollState.Start or ContentScrollState.EncapsulatedByViewport) MaybeRequestMore();
    }

    public void SetUserId(int userId)
    {
        // The same member again is ignored while the first page is loaded or on its way, but asked
        // again after that page failed or was dropped.
        if (userId == _userId && (_firstPageLoaded || _isRequestRunning)) return;
        _userId = userId;
        _firstPageLoaded = false;
        // Raised before the request goes out: an answer still due for the previous member no
        // longer matches, so it can neither fill the list nor clear the running flag of the new
        // request.
        var history = ++_history;
        SetEmpty();
        _balanceData.Clear();
        _hasMore = false;
        _memberProfileCache = new Dictionary<int, IPromise<IUserProfile>>();
        _isRequestRunning = true;
        requests.GetMemberPayoutBalances(userId, ChunkSize, 0, r => OnPage(history, userId, r, first: true), _ => OnFailed(history));
    }

    private bool IsStale(int history, int userId) => !IsAlive || !IsActiveAndEnabled || history != _history || userId != _userId;

    private void OnFailed(int history)
    {
        if (history == _history) _isRequestRunning = false;
    }

    private void OnPage(int history, int userId, GetMemberPayoutBalances.Result result, bool first)
    {
        // Cleared before the stale check, so a page dropped because the list was hidden does not
        // block later requests. An answer from an older history leaves the flag to the newer
        // request.
        if (history == _history) _isRequestRunning = false;
        if (IsStale(history, userId))
        {
            Debug.LogDebug("payout history: a page for member " + userId + " came after the list changed; dropped");
            return;
        }
        var entries = result.entries ?? [];
        if (first)
        {
            // Removes what PrependBalanceEntry may have added while the first page was on its way,
            // so a payout that the page also contains is not listed twice.
            _balanceData.Clear();
            _firstPageLoaded = true;
        }
        foreach (var e in entries)
            if (e != null) _balanceData.Add(new GroupMemberPayoutBalancesScrollerEntry.Data(e, _memberProfileCache));
        _hasMore = result.hasMore;
        if (_balanceData.Count == 0) SetEmpty();
        else if (first) SetData(_balanceData.ToArray(), 0, 0);
        else
        {
            // The speed saved when the request went out is set again after RefreshData, so a fling
            // goes on once the rows are replaced.
            var velocity = _rememberedVelocity;
            RefreshData(_balanceData.ToArray(), true);
            scrollRect.Velocity = velocity;
        }
        // A page too short to push the far end out of view brings no new scroll event, so the next
        // one is asked for here, until hasMore is false or the view is filled.
        if (_scrollState is ContentScrollState.Start or ContentScrollState.EncapsulatedByViewport) MaybeRequestMore();
    }

    private float _rememberedVelocity;

    public void MaybeRequestMore()
    {
        // An empty list has no last entry to continue from, so it asks for nothing even when
        // hasMore is set.
        if (_isRequestRunning || !_hasMore || _userId == 0 || _balanceData.Count == 0) return;
        _isRequestRunning = true;
        _rememberedVelocity = scrollRect.Velocity;
        var history = _history;
        var userId = _userId;
        // The last entry's balanceID tells the server where to go on, so the list has to stay in
        // newest-first order. The first page, with no such entry, passes 0.
        requests.GetMemberPayoutBalances(userId, ChunkSize, _balanceData[^1].entry.balanceID, r => OnPage(history, userId, r, first: false), _ => OnFailed(history));
    }

    public void PrependBalanceEntry(GetMemberPayoutBalances.Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _balanceData.Insert(0, new GroupMemberPayoutBalancesScrollerEntry.Data(entry, _memberProfileCache));
        // A count of 1 means the list was empty until now and has to be set up with SetData;
        // otherwise the rows are only refreshed.
        if (_balanceData.Count == 1) SetData(_balanceData.ToArray(), 0, 0);
        else RefreshData(_balanceData.ToArray(), true);
    }
}

/*
 * Runs the friends tab by keeping two lists, friends and search results, and rebuilding the
 * visible rows from both after each change. OnEnable, the scroller's EndOfData and finished
 * requests lead to LoadRule, which asks for the next friends page first and searches when no
 * friends request is under way. Answers come back later, so each request captures counters and its
 * answer is dropped when they have moved on. Typing, profile updates and pushed status changes
 * edit the lists, then rebuild the rows or reload. OnDisable empties everything, so the tab starts
 * afresh when shown again.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.chat;

/// <summary>
/// The friends tab: friends and requests paged from the server, filtered by the start of the typed name, and
/// from three characters a player search whose results who are not yet friends follow the friends.
/// </summary>
public sealed class FriendListPageController : AFullscreenSubpage
{
    public const int MinSearchTermLength = 3;
    public const float CopiedNoteSeconds = 2f;

    public InputField? searchInputField;
    public Button[] shareButtons = [];
    public Node? noFriendsHint;
    public Node? loadingHint;
    public Node? copiedNote;
    public FriendListScroller? friendsScroller;

    /// <summary>
    /// Shared by friend pages and searches: while it is set, neither LoadFriends nor Search starts
    /// another request. Typing clears it early so a new term need not wait for the old answer.
    /// </summary>
    private bool _isSearchRequestRunning;
    private bool _receivedAllUsers;
    /// <summary>
    /// False means more data was wanted but no request has started for it. The next accepted answer
    /// sees this and runs LoadRule again, so an EndOfData raised during a request is not lost.
    /// </summary>
    private bool _scrollerEndOfDataHandled = true;
    private readonly List<IUserProfileable> _searchResult = [];
    private readonly List<GetFriendList.Friend> _friends = [];
    private bool _receivedAllFriends;
    /// <summary>
    /// Generation counters. _showing moves when the tab is shown or hidden, _friendLoads with each
    /// friends request or reload, _searches with each search or edit of the text; an answer counts
    /// if its captured values still match.
    /// </summary>
    private int _showing, _friendLoads, _searches;
    private float _copiedLeft;
    private IDisposable? _friendEvents;
    private FriendListScroller.IData[] _rows = [];
    private readonly Action _onEndOfData;
    private readonly Action<IUserProfileable> _onProfileUpdate;

    /// <summary>
    /// Held delegates let OnEnable and OnDisable add and remove the same handler, and give the
    /// friend rows one shared callback.
    /// </summary>
    public FriendListPageController()
    {
        _onEndOfData = LoadRule;
        _onProfileUpdate = OnProfileUpdate;
    }

    public IReadOnlyList<FriendListScroller.IData> Rows => _rows;
    public bool IsLoading => _isSearchRequestRunning;
    public string SearchText => searchInputField?.Text ?? "";

    public override string GetTitle() => Localization.Text("friends");

    protected override void Awake()
    {
        foreach (var b in shareButtons) b.OnClick.AddListener(Share);
        if (searchInputField != null)
        {
            searchInputField.OnValueChanged.AddListener(OnSearchInput);
            searchInputField.CharacterLimit = Models.con?.game.userNameMaxLength ?? 0;
        }
        copiedNote?.SetActive(false);
    }

    protected override void OnEnable()
    {
        _showing++;
        if (friendsScroller != null) friendsScroller.EndOfData += _onEndOfData;
        loadingHint?.SetActive(true);
        noFriendsHint?.SetActive(false);
        var events = Chat.Service.Events;
        // A status change held from before is used up first, since LoadRule below reads the whole
        // list anew anyway.
        if (events.HasHeldFriendStatus) events.ConsumeHeldFriendStatus();
        _friendEvents = events.SubscribeFriendStatusChanged(OnFriendStatusChanged);
        LoadRule();
    }

    /// <summary>
    /// Raising _showing makes answers still under way stale, so they cannot fill the cleared lists.
    /// </summary>
    protected override void OnDisable()
    {
        _showing++;
        if (friendsScroller != null) friendsScroller.EndOfData -= _onEndOfData;
        _friendEvents?.Dispose();
        _friendEvents = null;
        _searchResult.Clear();
        _friends.Clear();
        _rows = [];
        // Cleared without notifying, as OnSearchInput would otherwise rebuild the rows of a tab
        // being hidden.
        searchInputField?.SetTextWithoutNotify("");
        _receivedAllFriends = _isSearchRequestRunning = _receivedAllUsers = false;
        _scrollerEndOfDataHandled = true;
        _copiedLeft = 0;
        copiedNote?.SetActive(false);
    }

    /// <summary>
    /// Counts the copied note down; zero or less means no note is running. Sharing again sets the
    /// full two seconds anew.
    /// </summary>
    protected override void Update()
    {
        if (_copiedLeft <= 0) return;
        _copiedLeft -= Time.DeltaTime;
        if (_copiedLeft <= 0) copiedNote?.SetActive(false);
    }

    /// <summary>
    /// Friends come first: if LoadFriends starts a request, the shared flag makes Search return at
    /// once. The search gets its turn here when the friends are complete, or straight from
    /// OnSearchInput.
    /// </summary>
    private void LoadRule()
    {
        _scrollerEndOfDataHandled = false;
        LoadFriends();
        Search(SearchText);
    }

    private void LoadFriends()
    {
        if (_receivedAllFriends || _isSearchRequestRunning) return;
        _isSearchRequestRunning = true;
        _scrollerEndOfDataHandled = true;
        var showing = _showing;
        var load = ++_friendLoads;
        // The number of friends already held tells the server where the next page begins: 0 at
        // first, then 20 after a full page of 20.
        Chat.Service.Server.Run(new GetFriendList(_friends.Count), r =>
        {
            if (showing != _showing || !IsAlive) return;
            // A reload started since: this page belongs to the list that was dropped.
            if (load != _friendLoads) return;
            var got = r.friends ?? [];
            var holes = 0;
            foreach (var f in got)
                if (f != null) _friends.Add(f);
                else holes++;
            if (holes > 0) Debug.LogWarning("getFriendList page holds " + holes + " empty friend(s): skipped");
            RebuildRows();
            // Cleared after RebuildRows on purpose. If giving rows to the scroller raises
            // EndOfData at once, LoadRule finds the flag set and starts nothing, and the check
            // below then runs it again.
            _isSearchRequestRunning = false;
            // A page shorter than chunkSize is the last: with a chunk of 20, 12 friends end the
            // paging and 20 lead to another request. The test for zero also ends it when chunkSize
            // itself is 0.
            if (got.Count < r.chunkSize || got.Count == 0) _receivedAllFriends = true;
            if (!_scrollerEndOfDataHandled) LoadRule();
        }, _ =>
        {
            // A failed load frees the flag but does not mark the list complete, so the next
            // EndOfData can try again. A stale failure must leave the flag alone, as a newer
            // request may own it.
            if (showing == _showing && load == _friendLoads) _isSearchRequestRunning = false;
        });
    }

    private void Search(string text)
    {
        // Short terms send nothing; with two letters typed the tab just filters the friends by
        // prefix.
        if (text.Length < MinSearchTermLength || _receivedAllUsers || _isSearchRequestRunning) return;
        _isSearchRequestRunning = true;
        _scrollerEndOfDataHandled = true;
        var showing = _showing;
        var search = ++_searches;
        Chat.Service.Server.Run(new SearchUsers(new ActionButton(), text, _searchResult.Count), r =>
        {
            // The newest term wins: an answer for an older text, or an older search of this text, is dropped.
            if (showing != _showing || !IsAlive || search != _searches || SearchText != text) return;
            var users = r.users?.Where(u => u != null).ToList() ?? [];
            if (users.Count > 0)
            {
                _searchResult.AddRange(users);
                RebuildRows();
            }
            _isSearchRequestRunning = false;
            if (users.Count < r.chunkSize || users.Count == 0) _receivedAllUsers = true;
            if (!_scrollerEndOfDataHandled) LoadRule();
        }, _ =>
        {
            if (showing == _showing && search == _searches) _isSearchRequestRunning = false;
        });
    }

    /// <summary>
    /// Starts the search over for the new text. Raising _searches makes an earlier answer stale
    /// even if the player returns to the same text, while the loaded friends are kept.
    /// </summary>
    private void OnSearchInput(string text)
    {
        _isSearchRequestRunning = false;
        _receivedAllUsers = false;
        _searchResult.Clear();
        _searches++;
        // The friend rows follow the typed prefix at once; search results come with their answer.
        RebuildRows();
        Search(text);
    }

    /// <summary>
    /// Friends come before search results. Case is ignored and the match is at the start of the
    /// name: "an" keeps "Anna" but not "Joanna", and an empty text keeps everyone.
    /// </summary>
    private void RebuildRows()
    {
        var text = SearchText;
        var rows = new List<FriendListScroller.IData>(_friends.Count + _searchResult.Count);
        foreach (var f in _friends)
            if (text.Length == 0 || (f.name ?? "").StartsWith(text, StringComparison.InvariantCultureIgnoreCase))
                rows.Add(new FriendListScroller.FriendData(f, _onProfileUpdate));
        // Results who already have a friendship or a request are left out, so a listed friend does
        // not appear twice.
        foreach (var u in _searchResult)
            if (u.friendStatus is FriendStatus.none or FriendStatus.disabled) rows.Add(new FriendListScroller.SearchData(u));
        _rows = [.. rows];
        loadingHint?.SetActive(false);
        var any = _rows.Length > 0;
        // The scroller is switched on before it gets rows; with none it is switched off and the
        // hint takes its place.
        friendsScroller?.Node.SetActive(any);
        if (any) friendsScroller?.Give(_rows);
        noFriendsHint?.SetActive(!any);
    }

    /// <summary>
    /// Called through a friend row after an answer. Accepting updates the friend in place, while a
    /// status such as none removes it, so declining makes the row vanish. A related player who is
    /// not in the list is ignored.
    /// </summary>
    private void OnProfileUpdate(IUserProfileable profile)
    {
        if (profile.friendStatus is FriendStatus.pending or FriendStatus.confirmed or FriendStatus.active)
        {
            var row = _friends.FirstOrDefault(f => f.userID == profile.userID);
            if (row == null) return;
            row.UpdateWithProfile(profile);
        }
        else _friends.RemoveAll(f => f.userID == profile.userID);
        RebuildRows();
    }

    // Another player asked, answered or ended a friendship while the tab is open.
    private void OnFriendStatusChanged(FriendStatusChangedEvent e)
    {
        // The change is handled right here, so the held copy is consumed as well.
        Chat.Service.Events.ConsumeHeldFriendStatus();
        var row = _friends.FirstOrDefault(f => f.userID == e.friendID);
        if (row != null)
        {
            if (e.newStatus is FriendStatus.none or FriendStatus.disabled or FriendStatus.self) _friends.Remove(row);
            else row.friendStatus = e.newStatus;
            RebuildRows();
            return;
        }
        // The player is not listed and the new status is no friendship or request, so there is
        // nothing to add or remove.
        if (e.newStatus is not (FriendStatus.pending or FriendStatus.confirmed or FriendStatus.active)) return;
        // A player not yet listed: the list is read again from the start.
        _friendLoads++;
        // Both lists restart from offset 0, and the raised counters drop answers meant for the old
        // ones. The typed text stays, so its search can run again after the friends.
        _friends.Clear();
        _receivedAllFriends = false;
        _isSearchRequestRunning = false;
        _searchResult.Clear();
        _receivedAllUsers = false;
        _searches++;
        LoadRule();
    }

    /// <summary>The invitation: the text with the store links, on the clipboard, and a short note saying so.</summary>
    public void Share()
    {
        Sound.BUTTON.Play();
        var text = InviteText();
        text.CopyToClipboard();
        copiedNote?.SetActive(true);
        _copiedLeft = CopiedNoteSeconds;
    }

    /// <summary>
    /// Fills the three link placeholders in the localized text. A missing configuration or link
    /// gives an empty string, so no raw placeholder reaches the clipboard.
    /// </summary>
    public static string InviteText()
    {
        var game = Models.con?.game;
        string Url(string key) => game?.TryGetUrl(key) ?? "";
        // The shipped text stands in while the server's table lacks it.
        return Localization.Text("friends.inviteText").Replace("&&storeUrl&&", Url("gamePage"))
            .Replace("&&iosAppStore&&", Url("iosAppStore")).Replace("&&androidAppStore&&", Url("androidAppStore"));
    }
}

/*
 * Runs the Chats tab from the moment it is enabled until it is disabled. Enabling takes the run's
 * chat, asks for the first page of conversations and subscribes to events; each reply adds to
 * _threads and rebuilds the rows, and the list's end asks for more. A change inside a row only
 * re-sorts the existing array. The announcement has its own channel data and a tick handler that
 * hides it when its time is up. Disabling undoes the subscriptions and empties the lists, so the
 * next showing starts from the first page.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.ui;
using Thread = tolvApp.models.messaging.Thread;

namespace tolvApp.social.chat;

/// <summary>A channel's picture until the shipped art exists: a caption on a coloured badge.</summary>
public sealed record ChannelPicture(string Caption, Engine.Color Colour);

/// <summary>
/// The Chats tab: the operator announcement while it is valid, the public channels, and the private
/// conversations paged from the server (first those not ignored, then the ignored ones), one page at a time.
/// </summary>
public sealed class ChatOverviewController : AFullscreenSubpage
{
    public ChatSystemMessage? sysMsg;
    public ChatOverviewScroller? scroller;
    public object? globalChatSprite;
    public object? systemChatSprite;
    /// <summary>One picture per language, keyed by the two-letter code.</summary>
    public Dictionary<string, object> flags = new(StringComparer.Ordinal);

    private readonly List<Thread> _threads = [];
    /// <summary>
    /// Not cleared when the tab is disabled, so a conversation is warned about once in this
    /// controller's life, however often its row is rebuilt.
    /// </summary>
    private readonly HashSet<int> _warnedThreads = [];
    private ChatOverviewScroller.IData[] _scrollerData = [];
    /// <summary>
    /// False while the list has reported its end and no request has been started for that yet.
    /// </summary>
    private bool _scrollerEndOfDataHandled = true;
    private bool _isGetThreadsRequestRunning;
    /// <summary>
    /// The offset to ask for next: 0 at the start, -1 once the server has no more of that kind.
    /// </summary>
    private int _unIgnoredThreadsNextOffset, _ignoredThreadsNextOffset;
    /// <summary>
    /// Null until the first build of a showing, so that OnGroupChanged can't mistake that build for
    /// "nothing changed".
    /// </summary>
    private bool? _userHasGroup;
    private ChatOverviewScroller.ChannelData? _sysMsgData;
    private IDisposable? _groupChanged;
    private bool _countdownSubscribed;
    /// <summary>
    /// Raised on enable and on disable, and captured by each request. A request sent at 1 finds 3
    /// after the tab was closed and reopened, so its late reply is dropped.
    /// </summary>
    private int _showing;
    private ChatService? _chat;
    private readonly Action _onRowChanged;
    private readonly Action _onEndOfData;
    private readonly Action _onSysMsgChanged;
    private readonly Action<DateTime> _onTick;

    public ChatOverviewController()
    {
        _onRowChanged = OnRowChanged;
        _onEndOfData = OnEndOfData;
        _onSysMsgChanged = ApplyAnnouncement;
        _onTick = OnTick;
    }

    public IReadOnlyList<ChatOverviewScroller.IData> Rows => _scrollerData;
    public IReadOnlyList<Thread> Threads => _threads;
    public bool IsLoading => _isGetThreadsRequestRunning;
    public int UnIgnoredNextOffset => _unIgnoredThreadsNextOffset;
    public int IgnoredNextOffset => _ignoredThreadsNextOffset;
    public bool IsAnnouncementShown => sysMsg != null && sysMsg.Node.ActiveSelf;

    public override string GetTitle() => Localization.Text("chat");

    protected override void OnEnable()
    {
        _chat = Chat.Service;
        _showing++;
        LoadNextPage();
        _sysMsgData = new ChatOverviewScroller.ChannelData(Channel.system, systemChatSprite, _chat);
        _sysMsgData.DataChanged += _onSysMsgChanged;
        if (scroller != null) scroller.EndOfData += _onEndOfData;
        _groupChanged = _chat.Events.SubscribeGroupChanged(OnGroupChanged);
        // The live events replay nothing: the first build happens here when no replay did it.
        if (_userHasGroup == null) OnGroupChanged();
        _chat.Events.ConsumeHeldPrivateMessage();
    }

    /// <summary>
    /// The running flag is cleared here because a reply from this showing will be ignored and could
    /// not clear it. Offsets and _threads are reset together; otherwise the next showing would skip
    /// or repeat conversations.
    /// </summary>
    protected override void OnDisable()
    {
        _groupChanged?.Dispose();
        _groupChanged = null;
        if (scroller != null) scroller.EndOfData -= _onEndOfData;
        _unIgnoredThreadsNextOffset = _ignoredThreadsNextOffset = 0;
        _scrollerEndOfDataHandled = true;
        _isGetThreadsRequestRunning = false;
        if (_sysMsgData != null)
        {
            _sysMsgData.DataChanged -= _onSysMsgChanged;
            _sysMsgData.Dispose();
            _sysMsgData = null;
        }
        StopCountdown();
        DisposeRows();
        _scrollerData = [];
        _threads.Clear();
        _userHasGroup = null;
        _showing++;
    }

    private void OnGroupChanged()
    {
        var has = Models.group?.Exists() == true;
        if (_userHasGroup == has) return;
        _userHasGroup = has;
        RebuildRows();
    }

    /// <summary>
    /// Only the conversations are sorted here, with the channels put in front by hand. OnRowChanged
    /// later sorts the whole array, so the channels stay in front only as far as Compare ranks them
    /// there.
    /// </summary>
    private void RebuildRows()
    {
        ApplyAnnouncement();
        var chat = _chat ?? Chat.Service;
        var rows = new List<ChatOverviewScroller.IData>(_threads.Count + 3)
        {
            new ChatOverviewScroller.ChannelData(Channel.global, globalChatSprite, chat),
            new ChatOverviewScroller.ChannelData(Channel.lang, flags.GetValueOrDefault(ModelPorts.Current.LanguageCode()), chat),
        };
        if (_userHasGroup == true) rows.Add(new ChatOverviewScroller.ChannelData(Channel.group, null, chat));
        var threads = new List<ChatOverviewScroller.IData>(_threads.Count);
        // Each rebuild makes new row objects, so an entry sees a different reference and closes an
        // open swipe.
        foreach (var t in _threads) threads.Add(new ChatOverviewScroller.ThreadData(t, chat.Server, chat.Events, null, WarnOnce));
        // A stable sort: equal keys keep the order the server sent.
        rows.AddRange(threads.Select((r, i) => (r, i)).OrderBy(p => p.r, Comparer<ChatOverviewScroller.IData>.Create(ChatOverviewScroller.Compare))
            .ThenBy(p => p.i).Select(p => p.r));
        DisposeRows();
        _scrollerData = [.. rows];
        foreach (var r in _scrollerData) r.DataChanged += _onRowChanged;
        scroller?.Give(_scrollerData);
    }

    private void WarnOnce(int threadId, string text)
    {
        if (_warnedThreads.Add(threadId)) Debug.LogWarning(text);
    }

    private void DisposeRows()
    {
        foreach (var r in _scrollerData)
        {
            r.DataChanged -= _onRowChanged;
            r.Dispose();
        }
    }

    // One row changed: the same array, sorted again in place.
    private void OnRowChanged()
    {
        StableSortInPlace(_scrollerData);
        scroller?.Give(_scrollerData);
    }

    /// <summary>
    /// Shifts only while the earlier row compares strictly greater, which keeps equal rows in
    /// order. With keys 1, 2, 5, 3 the 5 moves right and the 3 lands in its place.
    /// </summary>
    private static void StableSortInPlace(ChatOverviewScroller.IData[] rows)
    {
        // Insertion sort: stable, no allocation, and a change moves one row.
        for (var i = 1; i < rows.Length; i++)
        {
            var r = rows[i];
            var j = i - 1;
            while (j >= 0 && ChatOverviewScroller.Compare(rows[j], r) > 0)
            {
                rows[j + 1] = rows[j];
                j--;
            }
            rows[j + 1] = r;
        }
    }

    /// <summary>
    /// The flag is set first: if a request is already running, LoadNextPage returns without
    /// touching it, and that request's reply then loads the following page.
    /// </summary>
    private void OnEndOfData()
    {
        _scrollerEndOfDataHandled = false;
        LoadNextPage();
    }

    /// <summary>Loads the next page of conversations; nothing while one loads or when all are in.</summary>
    public void LoadNextPage()
    {
        // Ignored conversations are asked for once the others have ended. Replies naming 20 and
        // then -1 lead to requests at 0 and 20, then to ignored ones at 0.
        var ignored = _unIgnoredThreadsNextOffset == -1;
        if ((ignored && _ignoredThreadsNextOffset == -1) || _isGetThreadsRequestRunning) return;
        _scrollerEndOfDataHandled = true;
        _isGetThreadsRequestRunning = true;
        var showing = _showing;
        var chat = _chat ?? Chat.Service;
        chat.Server.Run(new GetThreads(ignored, ignored ? _ignoredThreadsNextOffset : _unIgnoredThreadsNextOffset, 0), r =>
        {
            if (showing != _showing || !IsAlive || !Node.ActiveInHierarchy) return;
            var got = r.threads?.Where(t => t != null).ToList() ?? [];
            var holes = (r.threads?.Count ?? 0) - got.Count;
            if (holes > 0) Debug.LogWarning("getThreads page holds " + holes + " empty thread(s): skipped");
            if (got.Count > 0)
            {
                foreach (var t in got) t.messages ??= [];
                _threads.AddRange(got);
                RebuildRows();
            }
            // A page that names no further one but brought nothing new ends this kind.
            var next = r.nextOffset;
            if (ignored) _ignoredThreadsNextOffset = next;
            else _unIgnoredThreadsNextOffset = next;
            // Has to come before the call below, which would return at once while the flag is set.
            _isGetThreadsRequestRunning = false;
            if (!_scrollerEndOfDataHandled) LoadNextPage();
        }, _ =>
        {
            // A failure leaves the offset alone, so the next call asks for the same page again;
            // nothing is retried here.
            if (showing == _showing) _isGetThreadsRequestRunning = false;
        });
    }

    /// <summary>
    /// Hides the box first, so each early return leaves it hidden. The message's dt is its end:
    /// with dt 12:00 it shows at 11:59 and no longer at 12:00.
    /// </summary>
    private void ApplyAnnouncement()
    {
        if (sysMsg == null) return;
        sysMsg.Node.SetActive(false);
        if (_sysMsgData?.LastMessage is not { } m || string.IsNullOrEmpty(m.message) || m.dt <= App.ServerNow) return;
        sysMsg.SetData(_sysMsgData);
        sysMsg.Node.SetActive(true);
        if (_countdownSubscribed) return;
        _countdownSubscribed = true;
        App.Tick += _onTick;
    }

    /// <summary>
    /// Reads the latest message on each tick, so a newer announcement with a later end keeps the
    /// box open.
    /// </summary>
    internal void OnTick(DateTime now)
    {
        if (_sysMsgData?.LastMessage is not { } m || m.dt > now) return;
        sysMsg?.Node.SetActive(false);
        StopCountdown();
    }

    private void StopCountdown()
    {
        if (!_countdownSubscribed) return;
        _countdownSubscribed = false;
        App.Tick -= _onTick;
    }
}

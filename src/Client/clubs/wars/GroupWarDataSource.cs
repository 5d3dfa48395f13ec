/*
 * Feeds one war to a renderer from two sources: change events of the club model and answers to a
 * server request. A constructor subscribes to the model if the war is the club's running one;
 * given an id of another war, it draws the empty page and asks for the record. A model change is
 * drawn and followed by a request, unless the known record already has the same score. Once the
 * war leaves the model, the source unsubscribes and asks for the result. The owner must call
 * Dispose, which ends the subscription and makes late answers do nothing.
 */
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.clubs.wars;

/// <summary>A page that shows one war: nothing known yet, a running war from the club model, or its full record.</summary>
public interface IGroupWarDataRenderer
{
    void RenderEmpty();
    void RenderActive(IGroupProfileable group, Group.GroupWar war);
    void RenderInfo(GetGroupWarInfo.GroupWarInfo info);
}

/// <summary>
/// Feeds a page with one war: live from the club model while it is the club's running war, otherwise (and for
/// the member statistics) from "getGroupWarInfo". At most one request runs, at most one more waits, and two
/// requests are at least <see cref="RequestBackoffSeconds"/> apart; there is no polling.
/// </summary>
public sealed class GroupWarDataSource : IDisposable
{
    public const float RequestBackoffSeconds = 3;

    private readonly IGroupWarDataRenderer _renderer;
    private readonly IGroupWarRequests _requests;
    private readonly int _warId;
    private GetGroupWarInfo.GroupWarInfo? _info;
    /// <summary>
    /// _requestRunning stays true through the pause after an answer or a failure, not just while
    /// the server works. _requestWaiting is a single flag, so several changes in that time lead to
    /// one further request.
    /// </summary>
    private bool _isRegisteredForRefresh, _disposed, _requestRunning, _requestWaiting;

    public GroupWarDataSource(int warId, IGroupWarDataRenderer renderer, IGroupWarRequests? requests = null)
    {
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        _requests = requests ?? GroupWarRequests.Shipped;
        _warId = warId;
        if (IsRunningWar()) Register();
        else
        {
            _renderer.RenderEmpty();
            MaybeRunRequest();
        }
    }

    public GroupWarDataSource(GetGroupWarInfo.GroupWarInfo info, IGroupWarDataRenderer renderer, IGroupWarRequests? requests = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        _requests = requests ?? GroupWarRequests.Shipped;
        _warId = info.warID;
        _info = info;
        _renderer.RenderInfo(info);
        if (IsRunningWar()) Register();
    }

    public GroupWarDataSource(GetGroupWars.GroupWarEntry entry, IGroupWarDataRenderer renderer, IGroupWarRequests? requests = null)
        : this(entry?.warID ?? throw new ArgumentNullException(nameof(entry)), renderer, requests)
    {
        // The chained constructor has already subscribed or asked for the record. This draws the
        // list entry's score in the meantime, with an empty sector list.
        if (_disposed || Models.group is not { } group) return;
        _renderer.RenderActive(group, new Group.GroupWar
        {
            warID = entry.warID, dtStart = entry.dtStart, opponent = entry.opponent,
            points = entry.points, opponentPoints = entry.opponentPoints, sectors = [],
        });
    }

    public int WarId => _warId;
    public bool IsFollowingGroup => _isRegisteredForRefresh;

    private bool IsRunningWar() => Models.group is { } g && g.Exists() && g.groupWar?.warID == _warId;

    private void Register()
    {
        _isRegisteredForRefresh = true;
        Group.Changed += OnGroupChanged;
    }

    private void Unregister()
    {
        if (!_isRegisteredForRefresh) return;
        _isRegisteredForRefresh = false;
        Group.Changed -= OnGroupChanged;
    }

    private void OnGroupChanged()
    {
        if (_disposed) return;
        if (IsRunningWar())
        {
            var war = Models.group!.groupWar!;
            if (_info != null)
            {
                // An equal score ends here without a redraw or a request, so club changes that
                // leave the score alone cost nothing.
                if (war.points == _info.points && war.opponentPoints == _info.opponentPoints) return;
                // The score goes into the held record itself, which is the caller's object if it
                // came through the constructor. Its member points stay as they were until the
                // request below is answered.
                _info.points = war.points;
                _info.opponentPoints = war.opponentPoints;
                _renderer.RenderInfo(_info);
            }
            else _renderer.RenderActive(Models.group, war);
            MaybeRunRequest();
            return;
        }
        // Unsubscribing first keeps later club changes from asking again. If a request is still
        // running or pausing, this one waits behind it.
        Unregister();
        // The war left the model: fetch its final result once, unless the club is gone too.
        if (Models.group is { } g && g.Exists()) MaybeRunRequest();
    }

    private void MaybeRunRequest()
    {
        if (_disposed) return;
        if (_requestRunning)
        {
            _requestWaiting = true;
            return;
        }
        _requestRunning = true;
        // A failure draws nothing and starts no retry of its own; it goes into the same pause as
        // an answer.
        _requests.GetGroupWarInfo(_warId, OnAnswer, _ => Pause());
    }

    private void OnAnswer(GetGroupWarInfo.Result result)
    {
        if (_disposed) return;
        if (result.warInfo is { } info)
        {
            _info = info;
            _renderer.RenderInfo(info);
        }
        else tolvApp.core.Debug.LogWarning("getGroupWarInfo answered without a war record for war " + _warId);
        Pause();
    }

    private void Pause()
    {
        if (_disposed) return;
        // The pause counts from the answer: with a request at 0 seconds answered at 1, changes at
        // 2 and 3 seconds share one request at 4.
        _requests.Wait(RequestBackoffSeconds).Then(() =>
        {
            _requestRunning = false;
            if (_disposed || !_requestWaiting) return;
            _requestWaiting = false;
            MaybeRunRequest();
        });
    }

    public void Dispose()
    {
        _disposed = true;
        Unregister();
    }
}

using System.Collections.Concurrent;
using Engine.Promises;

namespace tolvApp.core;

/// <summary>
/// The sending side of the run's connection: request ids, the table of requests waiting for an answer, and
/// their slow and time-out timers with the events they raise.
/// </summary>
public sealed class RequestSender
{
    private readonly Dictionary<int, WebSocketConnection.RequestInfo> _waitingRequests = new();
    // What the receive worker may read an answer's body as, by request id; an entry lives while its request waits.
    private readonly ConcurrentDictionary<int, Func<WriteMessageResponse, PreparedBody>> _bodyReaders = new();
    private readonly Func<IWebSocket?> _socket;
    private int _lastRequestID;

    /// <param name="socket">The socket frames are written to; null while there is none.</param>
    public RequestSender(Func<IWebSocket?> socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        _socket = socket;
    }

    public event Action<int>? RequestSlow;
    public event Action<int>? RequestTimeout;
    public event Action<int>? RequestCanceled;
    public event Action<int>? RequestFinished;

    internal int WaitingRequestCount => _waitingRequests.Count;
    internal int LastRequestID => _lastRequestID;

    /// <summary>The request waiting for the answer with this id; false when none does.</summary>
    internal bool TryGetWaiting(int id, out WebSocketConnection.RequestInfo info) => _waitingRequests.TryGetValue(id, out info!);

    /// <summary>Any thread: reads the answer's body for the request waiting for it; false when none waits.</summary>
    internal bool TryPrepareBody(WriteMessageResponse answer)
    {
        if (!_bodyReaders.TryGetValue(answer.requestID, out var read)) return false;
        answer.prepared = read(answer);
        return true;
    }

    /// <summary>Gives the action an id, answers a fresh GET from the cache, or writes the frame and arms the timers.</summary>
    public void SendRequest<T>(RequestAction<T> action, Action<WriteMessageResponse> onResponse) where T : AResult
    {
        var id = ++_lastRequestID;
        var isGet = action.HttpMethod == HttpMethod.Get;
        if (!isGet) action.Headers["x-client-state"] = WebSocketConnection.ClientState();

        var entity = isGet ? WebSocketConnection.Cache.TryGetCacheEntity(action) : null;
        if (entity != null && entity.expires > Clock.Current.UtcNow())
        {
            var stored = entity.GetResponse();
            if (stored != null)
            {
                stored.serverIn = null;
                stored.serverOut = null;
                onResponse(stored);
                return;
            }
            // The stored file is gone: ask the server without a validator.
            entity = null;
        }

        var info = new WebSocketConnection.RequestInfo(action, action.Name, onResponse, () => action.OnHttpError(null), a => action.OnHttpError(a));
        var timer = Clock.PromiseTimer;
        info.timer = timer;
        info.slowWait = timer.WaitFor(WebSocketConnection.RequestSlowSeconds);
        info.timeoutWait = timer.WaitFor(WebSocketConnection.RequestTimeoutSeconds);
        FirstOf(() => SlowStep(id, info), info.slowWait, info.endPromise, info.cancelPromise);
        FirstOf(() => TimeoutStep(id, info), info.timeoutWait, info.endPromise, info.cancelPromise);

        if (entity != null && !string.IsNullOrEmpty(entity.etag)) action.Headers["if-none-match"] = entity.etag;
        _waitingRequests[id] = info;
        _bodyReaders[id] = answer => PreparedBody.Read(action, answer);

        var frame = new WebSocketConnection.ReadMessage
        {
            request = new WebSocketConnection.ReadMessageRequest
            {
                requestID = id,
                method = action.HttpMethod.ToString(),
                headers = action.Headers,
                fields = action.Fields,
            },
        };
        try
        {
            var socket = _socket() ?? throw new InvalidOperationException("no socket");
            socket.Send(JsonHelper.Serialize(frame));
        }
        catch (Exception e)
        {
            // Not sent: it ends as cancelled now rather than timing out later.
            Debug.LogWarning("request " + id + " (" + action.Name + ") could not be sent: " + e.Message);
            info.Signal(info.cancelPromise);
        }
    }

    /// <summary>Runs <paramref name="step"/> once, when the first of the promises resolves; rejections are ignored.</summary>
    private static void FirstOf(Action step, params IPromise?[] promises)
    {
        var ran = false;
        void Run()
        {
            if (ran) return;
            ran = true;
            step();
        }
        foreach (var p in promises) p?.Then(Run, static _ => { });
    }

    private void SlowStep(int id, WebSocketConnection.RequestInfo info)
    {
        if (info.Ended || info.Cancelled) return;
        Guard(info.name, () => RequestSlow?.Invoke(id));
    }

    private void TimeoutStep(int id, WebSocketConnection.RequestInfo info)
    {
        if (_waitingRequests.TryGetValue(id, out var current) && ReferenceEquals(current, info))
        {
            _waitingRequests.Remove(id);
            _bodyReaders.TryRemove(id, out _);
        }
        if (info.Ended)
        {
            Guard(info.name, () => RequestFinished?.Invoke(id));
            return;
        }
        Guard(info.name, info.onNoAnswer);
        if (info.Cancelled)
        {
            Debug.LogWarning("request " + id + " (" + info.name + ") got cancelled");
            Guard(info.name, () => RequestCanceled?.Invoke(id));
        }
        else
        {
            Guard(info.name, () => RequestTimeout?.Invoke(id));
        }
    }

    internal static void Guard(string name, Action step)
    {
        try { step(); }
        catch (Exception e) { Debug.LogException("handling response for action " + name + " failed w/ " + e.Message, e); }
    }

    /// <summary>Ends every waiting request as cancelled (the socket closed or is being replaced).</summary>
    internal void CancelWaitingRequests()
    {
        if (_waitingRequests.Count == 0) return;
        var all = _waitingRequests.Values.ToArray();
        foreach (var info in all) info.Signal(info.cancelPromise);
    }
}

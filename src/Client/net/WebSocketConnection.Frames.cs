using Engine.Promises;
using tolvApp.core.serverEvent;

namespace tolvApp.core;

public static partial class WebSocketConnection
{
    /// <summary>The client's frame: one request; the rooms are always null.</summary>
    public sealed class ReadMessage
    {
        public ReadMessageRequest? request;
        public ReadMessageJoinRoom? joinRoom;
        public ReadMessageLeaveRoom? leaveRoom;
    }

    public sealed class ReadMessageRequest
    {
        public int requestID;
        public string method = "";
        public IDictionary<string, string> headers = new Dictionary<string, string>();
        public IDictionary<string, string> fields = new Dictionary<string, string>();
    }

    public sealed class ReadMessageJoinRoom
    {
        public string room = "";
    }

    public sealed class ReadMessageLeaveRoom
    {
        public string room = "";
    }

    /// <summary>The server's frame: the answer to one request, pushed events, or both.</summary>
    public sealed class WriteMessage
    {
        public WriteMessageResponse? response;
        public IServerEvent[]? events;
    }

    /// <summary>A request sent and not yet answered, cancelled or timed out.</summary>
    public sealed class RequestInfo
    {
        public readonly SocketHttpCacheable cacheable;
        public readonly Action<WriteMessageResponse> onResponse;
        public readonly Promise endPromise = new();
        public readonly Promise cancelPromise = new();
        internal readonly string name;
        internal readonly Action onNoAnswer;
        internal readonly Action<WriteMessageResponse> onBrokenAnswer;
        internal PromiseTimer? timer;
        internal IPromise? slowWait;
        internal IPromise? timeoutWait;

        internal RequestInfo(SocketHttpCacheable cacheable, string name, Action<WriteMessageResponse> onResponse,
            Action onNoAnswer, Action<WriteMessageResponse> onBrokenAnswer)
        {
            this.cacheable = cacheable;
            this.name = name;
            this.onResponse = onResponse;
            this.onNoAnswer = onNoAnswer;
            this.onBrokenAnswer = onBrokenAnswer;
        }

        internal bool Ended => endPromise.CurState != PromiseState.Pending;
        internal bool Cancelled => cancelPromise.CurState != PromiseState.Pending;

        internal void Signal(Promise which)
        {
            which.TryResolve();
            // The timer's waits are not needed any more.
            timer?.Cancel(slowWait);
            timer?.Cancel(timeoutWait);
        }
    }

    // ---- sending --------------------------------------------------------------------------------------------

    /// <summary>Gives the action an id, answers a fresh GET from the cache, or writes the frame and arms the timers.</summary>
    public static void SendRequest<T>(RequestAction<T> action, Action<WriteMessageResponse> onResponse) where T : AResult
    {
        var id = ++_lastRequestID;
        var isGet = action.HttpMethod == HttpMethod.Get;
        if (!isGet) action.Headers["x-client-state"] = ClientState();

        var entity = isGet ? Cache.TryGetCacheEntity(action) : null;
        if (entity != null && entity.expires > App.UtcNow())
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

        var info = new RequestInfo(action, action.Name, onResponse, () => action.OnHttpError(null), a => action.OnHttpError(a));
        var timer = App.PromiseTimer;
        info.timer = timer;
        info.slowWait = timer.WaitFor(RequestSlowSeconds);
        info.timeoutWait = timer.WaitFor(RequestTimeoutSeconds);
        FirstOf(() => SlowStep(id, info), info.slowWait, info.endPromise, info.cancelPromise);
        FirstOf(() => TimeoutStep(id, info), info.timeoutWait, info.endPromise, info.cancelPromise);

        if (entity != null && !string.IsNullOrEmpty(entity.etag)) action.Headers["if-none-match"] = entity.etag;
        _waitingRequests[id] = info;

        var frame = new ReadMessage
        {
            request = new ReadMessageRequest
            {
                requestID = id,
                method = action.HttpMethod.ToString(),
                headers = action.Headers,
                fields = action.Fields,
            },
        };
        try
        {
            var socket = _webSocket ?? throw new InvalidOperationException("no socket");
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

    private static void SlowStep(int id, RequestInfo info)
    {
        if (info.Ended || info.Cancelled) return;
        Guard(info.name, () => RequestSlow?.Invoke(id));
    }

    private static void TimeoutStep(int id, RequestInfo info)
    {
        if (_waitingRequests.TryGetValue(id, out var current) && ReferenceEquals(current, info)) _waitingRequests.Remove(id);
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

    private static void Guard(string name, Action step)
    {
        try { step(); }
        catch (Exception e) { Debug.LogException("handling response for action " + name + " failed w/ " + e.Message, e); }
    }

    /// <summary>Ends every waiting request as cancelled (the socket closed or is being replaced).</summary>
    private static void CancelWaitingRequests()
    {
        if (_waitingRequests.Count == 0) return;
        var all = _waitingRequests.Values.ToArray();
        foreach (var info in all) info.Signal(info.cancelPromise);
    }

    // ---- receiving ------------------------------------------------------------------------------------------

    /// <summary>The socket's message callback: the answer first, with its whole path, then the frame's own events.</summary>
    public static void OnMessageReceived(IWebSocket socket, string text)
    {
        // One frame's worth of the same warning is logged once and counted.
        using var warnings = RepeatedWarnings.Scope();
        var frame = DecodeSocketResponse(text);
        if (frame == null) return;
        if (frame.response != null)
        {
            try { OnRequestResponse(frame.response); }
            catch (Exception e) { Debug.LogException("answer to request " + frame.response.requestID + " failed w/ " + e.Message, e); }
        }
        if (frame.events is { Length: > 0 } events)
        {
            ServerEventHook.AddEvents(events);
            ServerEventHook.Raise();
        }
    }

    /// <summary>
    /// Reads a server frame, or none when it cannot be read. The text may carry the session token, so only its
    /// length and a masked prefix are logged, and only the kind of failure, never the reader's message.
    /// </summary>
    public static WriteMessage? DecodeSocketResponse(string text)
    {
        try
        {
            var frame = JsonHelper.DeserializeWithBinder<WriteMessage>(text, Binder.DEFAULT);
            if (frame != null) return frame;
            Debug.LogError("frame dropped (no frame in it), packetPayload = " + SocketLog.DescribePayload(text));
        }
        catch (Exception e)
        {
            Debug.LogError("frame dropped (" + e.GetType().Name + "), packetPayload = " + SocketLog.DescribePayload(text));
        }
        return null;
    }

    /// <summary>Matches an answer to its waiting request and hands it on; unknown ids are ignored.</summary>
    public static void OnRequestResponse(WriteMessageResponse answer)
    {
        if (!_waitingRequests.TryGetValue(answer.requestID, out var info)) return;
        info.Signal(info.endPromise);

        if (answer.statusCode == 304)
        {
            var stored = NotModified(answer, info, out var problem);
            if (stored == null)
            {
                Debug.LogError(problem + " (request " + answer.requestID + ", " + info.name + ")");
                Guard(info.name, () => info.onBrokenAnswer(answer));
                return;
            }
            if (answer.serverIn != null) stored.serverIn = answer.serverIn; else stored.serverIn = null;
            if (answer.serverOut != null) stored.serverOut = answer.serverOut; else stored.serverOut = null;
            info.onResponse(stored);
            return;
        }

        if (SocketHttpCache.IsCacheable(answer) && string.IsNullOrEmpty(info.cacheable.GetIdentifier()))
        {
            // The server applied the action all the same: its answer is used, only not kept.
            Debug.LogWarning("answer to request " + answer.requestID + " (" + info.name + ") carries etag or expires, but the action has no cache identifier: not cached");
        }
        else
        {
            try
            {
                Cache.Store(info.cacheable, answer);
            }
            catch (InvalidOperationException e)
            {
                Debug.LogError("answer to request " + answer.requestID + " (" + info.name + ") not cached: " + e.Message);
            }
        }
        if (answer.headers != null && answer.headers.TryGetValue("x-session-jwt", out var session) && !string.IsNullOrEmpty(session))
        {
            if (SessionTokenCheck.IsUsable(session)) _sessionToken = session;
            // The token itself stays out of the log.
            else Debug.LogWarning("session token of request " + answer.requestID + " (" + info.name + ") refused: not a valid header value ("
                + session.Length + " chars)");
        }
        info.onResponse(answer);
    }

    private static WriteMessageResponse? NotModified(WriteMessageResponse answer, RequestInfo info, out string problem)
    {
        problem = "";
        if (!string.IsNullOrEmpty(answer.response))
        {
            problem = "statusCode = 304, but response non-empty";
            return null;
        }
        var entity = Cache.TryGetCacheEntity(info.cacheable);
        var stored = entity?.GetResponse();
        if (stored == null)
        {
            problem = "statusCode = 304, but no cacheEntity";
            return null;
        }
        if (stored.statusCode == 304)
        {
            problem = "statusCode = 304, and likewise for cachedResponse";
            return null;
        }
        return stored;
    }
}

using tolvApp.core.serverEvent;

namespace tolvApp.core;

/// <summary>
/// The receiving side of the run's connection: reads each frame, matches an answer to its waiting request
/// (through the answer cache for 304s) and hands the frame's events to the event store.
/// </summary>
public sealed class FrameReceiver
{
    private readonly RequestSender _sender;
    private readonly Action<string> _onSessionToken;

    /// <param name="onSessionToken">Takes the session token an answer carries.</param>
    public FrameReceiver(RequestSender sender, Action<string> onSessionToken)
    {
        ArgumentNullException.ThrowIfNull(sender);
        ArgumentNullException.ThrowIfNull(onSessionToken);
        _sender = sender;
        _onSessionToken = onSessionToken;
    }

    /// <summary>
    /// The socket's receive worker: reads the frame and, for an answer a request waits for, its body as that
    /// action's typed body, so the main thread only takes the result over. Never throws.
    /// </summary>
    public object ReadOnWorker(string text)
    {
        using var warnings = RepeatedWarnings.Scope();
        var frame = TryDecode(text, out var failure);
        if (frame?.response is { statusCode: >= 200 and <= 399 and not 304 } answer)
        {
            try { _sender.TryPrepareBody(answer); }
            catch (Exception) { answer.prepared = null; /* read again on the main thread */ }
        }
        return new ReadFrame(text, frame, failure);
    }

    /// <summary>The socket's message callback: the answer first, with its whole path, then the frame's own events.</summary>
    public void OnMessageReceived(IWebSocket socket, string text)
    {
        if (socket is NetWebSocket { CurrentRead: ReadFrame read } && ReferenceEquals(read.Text, text)) TakeOver(read);
        else TakeOver(ReadOnWorker(text));
    }

    /// <summary>Main thread: runs a frame <see cref="ReadOnWorker"/> read, as <see cref="OnMessageReceived"/> does.</summary>
    public void TakeOver(object read)
    {
        if (read is not ReadFrame r) throw new ArgumentException("not a frame read by ReadOnWorker", nameof(read));
        // One frame's worth of the same warning is logged once and counted.
        using var warnings = RepeatedWarnings.Scope();
        var frame = r.Frame;
        if (frame == null)
        {
            Debug.LogError(r.Failure);
            return;
        }
        if (frame.response != null)
        {
            try { OnRequestResponse(frame.response); }
            catch (Exception e) { Debug.LogException("answer to request " + frame.response.requestID + " failed w/ " + e.Message, e); }
        }
        if (frame.events is { Length: > 0 } events)
        {
            ServerEventPorts.Current.AddEvents(events);
            ServerEventPorts.Current.Raise();
        }
    }

    /// <summary>
    /// Reads a server frame, or none when it cannot be read. The text may carry the session token, so only its
    /// length and a masked prefix are logged, and only the kind of failure, never the reader's message.
    /// </summary>
    public static WebSocketConnection.WriteMessage? DecodeSocketResponse(string text)
    {
        var frame = TryDecode(text, out var failure);
        if (frame == null) Debug.LogError(failure);
        return frame;
    }

    private static WebSocketConnection.WriteMessage? TryDecode(string text, out string failure)
    {
        failure = "";
        try
        {
            var frame = JsonHelper.DeserializeWithBinder<WebSocketConnection.WriteMessage>(text, Binder.DEFAULT);
            if (frame != null) return frame;
            failure = "frame dropped (no frame in it), packetPayload = " + SocketLog.DescribePayload(text);
        }
        catch (Exception e)
        {
            failure = "frame dropped (" + e.GetType().Name + "), packetPayload = " + SocketLog.DescribePayload(text);
        }
        return null;
    }

    /// <summary>A frame as the receive worker read it; <see cref="Failure"/> is the log line when it could not be read.</summary>
    private sealed record ReadFrame(string Text, WebSocketConnection.WriteMessage? Frame, string Failure);

    /// <summary>Matches an answer to its waiting request and hands it on; unknown ids are ignored.</summary>
    public void OnRequestResponse(WriteMessageResponse answer)
    {
        if (!_sender.TryGetWaiting(answer.requestID, out var info)) return;
        info.Signal(info.endPromise);

        if (answer.statusCode == 304)
        {
            var stored = NotModified(answer, info, out var problem);
            if (stored == null)
            {
                Debug.LogError(problem + " (request " + answer.requestID + ", " + info.name + ")");
                RequestSender.Guard(info.name, () => info.onBrokenAnswer(answer));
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
                WebSocketConnection.Cache.Store(info.cacheable, answer);
            }
            catch (InvalidOperationException e)
            {
                Debug.LogError("answer to request " + answer.requestID + " (" + info.name + ") not cached: " + e.Message);
            }
        }
        if (answer.headers != null && answer.headers.TryGetValue("x-session-jwt", out var session) && !string.IsNullOrEmpty(session))
        {
            if (SessionTokenCheck.IsUsable(session)) _onSessionToken(session);
            // The token itself stays out of the log.
            else Debug.LogWarning("session token of request " + answer.requestID + " (" + info.name + ") refused: not a valid header value ("
                + session.Length + " chars)");
        }
        info.onResponse(answer);
    }

    private static WriteMessageResponse? NotModified(WriteMessageResponse answer, WebSocketConnection.RequestInfo info, out string problem)
    {
        problem = "";
        if (!string.IsNullOrEmpty(answer.response))
        {
            problem = "statusCode = 304, but response non-empty";
            return null;
        }
        var entity = WebSocketConnection.Cache.TryGetCacheEntity(info.cacheable);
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

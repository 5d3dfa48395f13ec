using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>One accepted socket: reads request frames, answers them, and carries pushed frames.</summary>
public sealed class GameConnection
{
    private readonly WebSocket _socket;
    private readonly LocalGameServer _server;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _outGate = new();
    private readonly Queue<Outgoing> _outbox = new();
    private readonly SemaphoreSlim _queued = new(0);
    private TaskCompletionSource _room = NewSignal();
    private long _outboxBytes;
    private bool _outboxClosed;
    private int _droppedForLag;
    private Dictionary<string, int> _clientState;

    internal GameConnection(int id, WebSocket socket, LocalGameServer server, string language,
        Dictionary<string, int> clientState, string? sessionToken)
    {
        Id = id;
        _socket = socket;
        _server = server;
        Language = language;
        _clientState = clientState;
        SessionToken = sessionToken;
    }

    /// <summary>How long a close may wait for the socket before it is dropped.</summary>
    public static readonly TimeSpan CloseDeadline = TimeSpan.FromSeconds(1);

    public int Id { get; }
    public string Language { get; }
    /// <summary>The session this socket carries; set by a handshake with a valid token or by a login.</summary>
    public string? SessionToken { get; internal set; }
    public bool IsLoggedIn => SessionToken != null;
    public bool IsOpen => _socket.State == WebSocketState.Open;

    /// <summary>The version the client reported for a batch key, -1 when it holds none.</summary>
    public int ClientVersion(string batchKey) =>
        FixtureWorld.StateKeys.TryGetValue(batchKey, out var k) && _clientState.TryGetValue(k, out var v) ? v : -1;

    /// <summary>Reads the "x-client-state" text; anything unreadable counts as holding nothing.</summary>
    internal static Dictionary<string, int> ParseClientState(string? text)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return state;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return state;
            foreach (var (k, v) in o)
                if (v is JsonValue value && value.TryGetValue<int>(out var n)) state[k] = n;
        }
        catch (JsonException)
        {
            // Treated as an empty report.
        }
        return state;
    }

    internal async Task RunAsync(CancellationToken serverStopping)
    {
        using var stopping = serverStopping.Register(_stop.Cancel);
        var writer = Task.Run(WriteLoopAsync);
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var r = await _socket.ReceiveAsync(buffer.AsMemory(), _stop.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    _server.Log($"connection {Id} closed ({(int?)_socket.CloseStatus})");
                    // Echo the client's code, as peers do.
                    await CloseQuietly(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, _socket.CloseStatusDescription ?? "");
                    break;
                }
                message.Write(buffer, 0, r.Count);
                if (message.Length > _server.Options.MaxMessageBytes)
                {
                    _server.Log($"connection {Id}: message over {_server.Options.MaxMessageBytes} bytes, closing");
                    await CloseQuietly(WebSocketCloseStatus.MessageTooBig, "message too big");
                    break;
                }
                if (!r.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    _server.Log($"connection {Id}: binary message of {bytes.Length} bytes ignored");
                    continue;
                }
                await HandleFrame(Encoding.UTF8.GetString(bytes));
            }
        }
        catch (OperationCanceledException)
        {
            await CloseQuietly(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        }
        catch (WebSocketException e)
        {
            _server.Log($"connection {Id} lost: {e.WebSocketErrorCode}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            _stop.Cancel();
            await writer;
            _server.Forget(this);
        }
    }

    private async Task HandleFrame(string text)
    {
        var serverIn = Wire.UnixMillisNow();
        if (!Wire.TryParseRequest(text, out var request, out var error, out var readableId))
        {
            // The frame may carry tokens: its length and the reason only.
            _server.Log($"connection {Id}: frame of {text.Length} chars dropped: {error}");
            if (readableId is { } id)
            {
                // The client waits for this id: tell it rather than let it time out.
                var broken = new ClientRequest(id, "POST", [], []);
                await SendAnswer(broken, Answer.Feedback("request " + id + " could not be read: " + error), serverIn);
            }
            return;
        }
        var state = request!.Header("x-client-state");
        if (state != null) _clientState = ParseClientState(state);
        var action = LogText.Safe(request.Action);
        _server.Log($"connection {Id}: request {request.RequestId} {(action.Length > 0 ? action : "(no action)")}");
        _server.Record(this, request);

        var script = _server.Script.Take(request.Action);
        if (script is { Drop: true })
        {
            _server.Log($"connection {Id}: request {request.RequestId} {action} left unanswered (scripted)");
            return;
        }
        Answer answer;
        try
        {
            answer = script?.Replace ?? _server.Handlers.Handle(new RequestContext(_server, this, request));
        }
        catch (Exception e)
        {
            // A fault of ours still answers, so the client never waits for nothing.
            _server.Log($"connection {Id}: request {request.RequestId} {action} failed: {e.GetType().Name}");
            answer = new Answer { Status = GameStatus.ERROR, Message = "server fault in " + request.Action };
        }
        if (script?.Headers is { } extra)
            foreach (var (name, value) in extra) answer.Headers[name] = value;

        if (script is { Delay: var d } && (d > TimeSpan.Zero || script.Release != null))
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    if (script.Release != null) await script.Release.WaitAsync(_stop.Token);
                    if (d > TimeSpan.Zero) await Task.Delay(d, _stop.Token);
                    await SendAnswer(request, answer, serverIn, script.Damage);
                }
                catch (OperationCanceledException)
                {
                    // The socket went away first.
                }
            });
            return;
        }
        await SendAnswer(request, answer, serverIn, script?.Damage);
    }

    private async Task SendAnswer(ClientRequest request, Answer answer, long serverIn, Func<byte[], byte[]>? damage = null)
    {
        byte[]? body = null;
        if (!answer.NoBody && answer.RawBody == null)
        {
            var json = Wire.ToJson(Wire.Body(answer, withModels: !request.IsGet));
            if (AnswerCaching.Tag(request, answer, json, DateTimeOffset.UtcNow, _server.Options.AnswerLifetime) is { } notModified)
            {
                _server.Log($"connection {Id}: request {request.RequestId} not modified");
                answer = notModified;
            }
            else
            {
                body = Wire.Gzip(json);
            }
        }
        else if (!answer.NoBody)
        {
            body = answer.RawBody;
        }
        if (body != null && damage != null) body = damage(body);
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var h in answer.Headers) headers.Add(h);
        if (!answer.Headers.ContainsKey("x-server-in"))
            headers.Add(new("x-server-in", serverIn.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (!answer.Headers.ContainsKey("x-server-out"))
            headers.Add(new("x-server-out", Wire.UnixMillisNow().ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await SendWhenRoomAsync(Wire.ResponseFrame(request.RequestId, answer.HttpStatus, headers, body, answer.FrameEvents));
        if (answer.PushAfter is { } events)
        {
            var copy = (JsonArray)events.DeepClone();
            await SendWhenRoomAsync(Wire.EventFrame(copy));
            _server.Log($"connection {Id}: pushed {copy.Count} event(s) after the login");
        }
    }

    /// <summary>
    /// Queues one text message for the socket without waiting for room: a peer that has fallen behind past
    /// its send queue is disconnected instead, so it never slows the others. Completes with true once the
    /// message is written, false when the socket is gone or was dropped.
    /// </summary>
    public Task<bool> SendTextAsync(string text) => EnqueueAsync(text, waitForRoom: false);

    /// <summary>Queues one text message, waiting while the queue is full: for the socket's own answers.</summary>
    internal Task<bool> SendWhenRoomAsync(string text) => EnqueueAsync(text, waitForRoom: true);

    /// <summary>Messages and bytes waiting in the send queue.</summary>
    public (int Messages, long Bytes) Queued
    {
        get { lock (_outGate) return (_outbox.Count, _outboxBytes); }
    }

    private async Task<bool> EnqueueAsync(string text, bool waitForRoom)
    {
        var item = new Outgoing(Encoding.UTF8.GetBytes(text));
        while (true)
        {
            Task room;
            (int Messages, long Bytes)? behind = null;
            lock (_outGate)
            {
                if (_outboxClosed) return false;
                // An empty queue takes any message, so one large answer still goes out.
                if (_outbox.Count == 0
                    || (_outbox.Count < _server.Options.SendQueueMessages && _outboxBytes + item.Bytes.Length <= _server.Options.SendQueueBytes))
                {
                    _outbox.Enqueue(item);
                    _outboxBytes += item.Bytes.Length;
                    _queued.Release();
                    break;
                }
                if (!waitForRoom) behind = (_outbox.Count, _outboxBytes);
                room = _room.Task;
            }
            if (behind is { } b)
            {
                // Outside the lock: dropping the socket runs the writer's cancellation.
                FellBehind(b.Messages, b.Bytes);
                return false;
            }
            try
            {
                await room.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
        // Callers may block on a push from a thread whose context only they pump.
        return await item.Sent.Task.ConfigureAwait(false);
    }

    private void FellBehind(int messages, long bytes)
    {
        if (Interlocked.Exchange(ref _droppedForLag, 1) != 0) return;
        _server.Log($"connection {Id}: fell behind by {messages} message(s) ({bytes} bytes) in its send queue, disconnected");
        Abort();
    }

    /// <summary>Writes the queued messages one after another; messages never interleave.</summary>
    private async Task WriteLoopAsync()
    {
        try
        {
            while (true)
            {
                await _queued.WaitAsync(_stop.Token);
                Outgoing item;
                lock (_outGate)
                {
                    item = _outbox.Dequeue();
                    _outboxBytes -= item.Bytes.Length;
                    var room = _room;
                    _room = NewSignal();
                    room.TrySetResult();
                }
                item.Sent.TrySetResult(await WriteAsync(item.Bytes));
            }
        }
        catch (OperationCanceledException)
        {
            // The socket was dropped or the server stops.
        }
        finally
        {
            CloseOutbox();
        }
    }

    private async Task<bool> WriteAsync(byte[] bytes)
    {
        var fragment = _server.FragmentSize is > 0 and var f ? f : bytes.Length;
        if (!await _sendGate.WaitAsync(Timeout.InfiniteTimeSpan, _stop.Token)) return false;
        try
        {
            if (_socket.State != WebSocketState.Open) return false;
            var offset = 0;
            do
            {
                var n = Math.Min(Math.Max(fragment, 1), bytes.Length - offset);
                var last = offset + n >= bytes.Length;
                await _socket.SendAsync(bytes.AsMemory(offset, n), WebSocketMessageType.Text, last, _stop.Token);
                offset += n;
            } while (offset < bytes.Length);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            return false;
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Nothing more is queued; what waits is given up.</summary>
    private void CloseOutbox()
    {
        lock (_outGate)
        {
            _outboxClosed = true;
            while (_outbox.TryDequeue(out var item)) item.Sent.TrySetResult(false);
            _outboxBytes = 0;
            _room.TrySetResult();
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private sealed class Outgoing(byte[] bytes)
    {
        public byte[] Bytes { get; } = bytes;
        public TaskCompletionSource<bool> Sent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Closes with a close frame and the given code and reason.</summary>
    public Task CloseAsync(WebSocketCloseStatus status, string reason) => CloseQuietly(status, reason);

    /// <summary>Drops the connection without a close frame.</summary>
    public void Abort()
    {
        _socket.Abort();
        _stop.Cancel();
    }

    private async Task CloseQuietly(WebSocketCloseStatus status, string reason)
    {
        // A peer that stopped reading holds the gate with a blocked write: it is dropped at the deadline.
        using var deadline = new CancellationTokenSource(CloseDeadline);
        var gated = false;
        try
        {
            gated = await _sendGate.WaitAsync(CloseDeadline);
            if (!gated)
            {
                _server.Log($"connection {Id}: no room to close within {CloseDeadline.TotalSeconds:0.#} s, dropped");
                Abort();
                return;
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(status, reason, deadline.Token);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            _socket.Abort();
        }
        finally
        {
            if (gated) _sendGate.Release();
        }
    }
}

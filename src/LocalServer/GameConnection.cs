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
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, _stop.Token);
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var r = await _socket.ReceiveAsync(buffer.AsMemory(), linked.Token);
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
        await SendTextAsync(Wire.ResponseFrame(request.RequestId, answer.HttpStatus, headers, body, answer.FrameEvents));
        if (answer.PushAfter is { } events)
        {
            var copy = (JsonArray)events.DeepClone();
            await SendTextAsync(Wire.EventFrame(copy));
            _server.Log($"connection {Id}: pushed {copy.Count} event(s) after the login");
        }
    }

    /// <summary>Sends one text message; messages never interleave. False when the socket is gone.</summary>
    public async Task<bool> SendTextAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var fragment = _server.FragmentSize is > 0 and var f ? f : bytes.Length;
        await _sendGate.WaitAsync();
        try
        {
            if (_socket.State != WebSocketState.Open) return false;
            var offset = 0;
            do
            {
                var n = Math.Min(Math.Max(fragment, 1), bytes.Length - offset);
                var last = offset + n >= bytes.Length;
                await _socket.SendAsync(bytes.AsMemory(offset, n), WebSocketMessageType.Text, last, CancellationToken.None);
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
        await _sendGate.WaitAsync();
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(status, reason, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            _socket.Abort();
        }
        finally
        {
            _sendGate.Release();
        }
    }
}

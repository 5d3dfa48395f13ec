using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace tolvApp.core;

/// <summary>
/// <see cref="IWebSocket"/> over <see cref="ClientWebSocket"/>. Opening, receiving and sending run on the
/// thread pool; every callback and every change of <see cref="State"/> that a callback reports is handed to
/// the main thread through the dispatcher, so the main thread sees one consistent order of events.
/// Fragmented messages are put back together before <see cref="OnMessage"/>.
/// </summary>
public sealed class NetWebSocket : IWebSocket, IDisposable
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(20);
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);
    public const int DefaultMaxMessageBytes = 64 * 1024 * 1024;
    /// <summary>Characters of received text waiting for the main thread before the socket stops reading.</summary>
    public const long DefaultMaxBacklogChars = 32L * 1024 * 1024;
    /// <summary>Received frames waiting for the main thread before the socket stops reading.</summary>
    public const int DefaultMaxBacklogFrames = 256;
    private static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(30);

    private readonly Action<Action> _dispatch;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _abort = new();
    private volatile SocketState _state = SocketState.Initial;
    private int _finished;
    private ushort _closeCode = 1000;
    private string _closeMessage = "";
    private volatile bool _closeRequested;
    private ReceiveBacklog? _backlog;

    private readonly record struct Outgoing(string? Text, ushort Code, string? Reason);

    public NetWebSocket(Uri uri, Action<Action> dispatch)
    {
        SocketEndpoint.Check(uri);
        Uri = uri;
        _dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
    }

    public Uri Uri { get; }
    public bool AutomaticPing { get; set; } = true;
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;
    public int MaxMessageBytes { get; set; } = DefaultMaxMessageBytes;
    /// <summary>Bounds of what waits for the main thread; set before <see cref="Open"/>.</summary>
    public long MaxBacklogChars { get; set; } = DefaultMaxBacklogChars;
    public int MaxBacklogFrames { get; set; } = DefaultMaxBacklogFrames;
    /// <summary>The receive loop is waiting for the main thread to catch up.</summary>
    internal bool IsHeldBack => _backlog?.IsHolding ?? false;
    internal int BacklogFrames => _backlog?.Frames ?? 0;
    public SocketState State => _state;
    public bool IsOpen => _state == SocketState.Open;
    /// <summary>True once the socket is done with its peer, before the main thread has heard of it.</summary>
    public bool HasEnded => Volatile.Read(ref _finished) != 0;
    public HandshakeResponse? HandshakeResponse { get; private set; }

    /// <summary>
    /// Reads each text message on the receive worker before it goes to the main thread; what it returns is
    /// <see cref="CurrentRead"/> while <see cref="OnMessage"/> runs for that message. Set before <see cref="Open"/>.
    /// </summary>
    public Func<string, object?>? ReadOnWorker { get; set; }

    /// <summary>Main thread, inside <see cref="OnMessage"/>: what <see cref="ReadOnWorker"/> made of the message.</summary>
    public object? CurrentRead { get; private set; }

    public event Action<IWebSocket>? OnOpen;
    public event Action<IWebSocket, string>? OnMessage;
    public event Action<IWebSocket, ushort, string>? OnClosed;
    public event Action<IWebSocket, string>? OnError;

    public void AddHeader(string name, string value)
    {
        if (_state != SocketState.Initial) throw new InvalidOperationException("headers are added before the socket opens");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers.Add(new(name, value ?? ""));
    }

    public void Open()
    {
        if (_state != SocketState.Initial) throw new InvalidOperationException("a socket opens only once");
        _state = SocketState.Connecting;
        _ = Task.Run(RunGuardedAsync);
    }

    public void Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_state != SocketState.Open) throw new InvalidOperationException("the socket is not open (" + _state + ")");
        _outgoing.Writer.TryWrite(new Outgoing(text, 0, null));
    }

    public void Close(ushort code = 1000, string message = "Bye")
    {
        switch (_state)
        {
            case SocketState.Initial:
                _state = SocketState.Closed;
                _closeCode = code;
                _closeMessage = message ?? "";
                Finish(() => OnClosed?.Invoke(this, code, message ?? ""));
                return;
            case SocketState.Connecting:
                _closeCode = code;
                _closeMessage = message ?? "";
                _closeRequested = true;
                _state = SocketState.Closing;
                _abort.Cancel();
                return;
            case SocketState.Open:
                _closeCode = code;
                _closeMessage = message ?? "";
                _closeRequested = true;
                _state = SocketState.Closing;
                _outgoing.Writer.TryWrite(new Outgoing(null, code, ClampCloseMessage(message)));
                _outgoing.Writer.TryComplete();
                return;
            default:
                return;
        }
    }

    public void Dispose()
    {
        _abort.Cancel();
        _outgoing.Writer.TryComplete();
    }

    private async Task RunGuardedAsync()
    {
        try
        {
            await RunAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the socket ends with a callback rather than hanging in its state.
            FinishError("socket failed: " + e.GetType().Name);
        }
    }

    private async Task RunAsync()
    {
        using var ws = new ClientWebSocket();
        try
        {
            ws.Options.KeepAliveInterval = AutomaticPing ? PingInterval : TimeSpan.Zero;
            ws.Options.CollectHttpResponseDetails = true;
            foreach (var (k, v) in _headers) ws.Options.SetRequestHeader(k, v);
        }
        catch (ArgumentException e)
        {
            FinishError("bad opening request: " + e.Message);
            return;
        }

        using (var connect = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token))
        {
            connect.CancelAfter(ConnectTimeout);
            try
            {
                await ws.ConnectAsync(Uri, connect.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (_closeRequested)
                {
                    FinishClosed(_closeCode, _closeMessage);
                    return;
                }
                var status = ws.HttpStatusCode;
                var refused = status != 0 && status != HttpStatusCode.SwitchingProtocols;
                var response = refused ? new HandshakeResponse((int)status, CopyHeaders(ws.HttpResponseHeaders)) : null;
                var reason = refused ? "handshake refused with status " + (int)status
                    : e is OperationCanceledException ? "connect timed out after " + ConnectTimeout.TotalSeconds + " s"
                    : "connect failed: " + e.Message;
                FinishError(reason, response);
                return;
            }
        }
        // The headers of the accepted opening request are not needed any more.
        ws.HttpResponseHeaders = null;

        _dispatch(() =>
        {
            if (_state != SocketState.Connecting) return;
            _state = SocketState.Open;
            OnOpen?.Invoke(this);
        });

        var sender = SendLoop(ws);
        await ReceiveLoop(ws, sender).ConfigureAwait(false);
        _outgoing.Writer.TryComplete();
        try
        {
            await sender.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Send failures end in the receive loop's outcome.
        }
    }

    private async Task SendLoop(ClientWebSocket ws)
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync(_abort.Token).ConfigureAwait(false))
            {
                if (item.Text != null)
                {
                    await ws.SendAsync(Encoding.UTF8.GetBytes(item.Text), WebSocketMessageType.Text, true, _abort.Token).ConfigureAwait(false);
                    continue;
                }
                var code = IsSendableCloseCode(item.Code) ? (WebSocketCloseStatus)item.Code : WebSocketCloseStatus.NormalClosure;
                await ws.CloseOutputAsync(code, item.Reason, _abort.Token).ConfigureAwait(false);
                // The peer answers with its close frame; when it does not, the receive loop is cut off.
                _abort.CancelAfter(CloseTimeout);
                return;
            }
        }
        catch (Exception)
        {
            // The receive loop then ends with the error.
            if (!_abort.IsCancellationRequested) ws.Abort();
        }
    }

    /// <summary>A close message is at most 123 bytes of UTF-8; a longer one is cut at a character boundary.</summary>
    internal static string ClampCloseMessage(string? message)
    {
        message ??= "";
        if (Encoding.UTF8.GetByteCount(message) <= 123) return message;
        var sb = new StringBuilder();
        var bytes = 0;
        foreach (var rune in message.EnumerateRunes())
        {
            bytes += rune.Utf8SequenceLength;
            if (bytes > 123) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    private async Task ReceiveLoop(ClientWebSocket ws, Task sender)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        var backlog = _backlog = new ReceiveBacklog(MaxBacklogChars, MaxBacklogFrames);
        while (true)
        {
            ValueWebSocketReceiveResult r;
            try
            {
                await backlog.WaitForRoomAsync(_abort.Token).ConfigureAwait(false);
                r = await ws.ReceiveAsync(buffer.AsMemory(), _abort.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
            {
                if (_closeRequested) FinishClosed(_closeCode, _closeMessage);
                else FinishError(e is OperationCanceledException ? "socket disposed" : "connection lost: " + e.Message);
                return;
            }

            if (r.MessageType == WebSocketMessageType.Close)
            {
                var code = (ushort)(ws.CloseStatus is { } s ? (int)s : 1005);
                var text = ws.CloseStatusDescription ?? "";
                if (ws.State == WebSocketState.CloseReceived)
                {
                    _outgoing.Writer.TryComplete();
                    await Task.WhenAny(sender, Task.Delay(CloseTimeout)).ConfigureAwait(false);
                    try
                    {
                        using var t = new CancellationTokenSource(CloseTimeout);
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
                    {
                        // The peer left; the close it sent is what counts.
                    }
                }
                FinishClosed(code, text);
                return;
            }

            if (message.Length + r.Count > MaxMessageBytes)
            {
                ws.Abort();
                FinishError("message over " + MaxMessageBytes + " bytes");
                return;
            }
            message.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;

            if (r.MessageType == WebSocketMessageType.Text)
            {
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                var read = ReadMessage(text);
                backlog.Added(text.Length);
                _dispatch(() =>
                {
                    backlog.Taken(text.Length);
                    if (_state is not (SocketState.Open or SocketState.Closing)) return;
                    CurrentRead = read;
                    try { OnMessage?.Invoke(this, text); }
                    finally { CurrentRead = null; }
                });
            }
            else
            {
                var length = message.Length;
                _dispatch(() => Debug.LogWarning("websocket: binary message of " + length + " bytes ignored"));
            }
            message.SetLength(0);
            // One huge frame must not keep its buffer for the socket's lifetime.
            if (message.Capacity > 1024 * 1024) message.Capacity = buffer.Length;
        }
    }

    private object? ReadMessage(string text)
    {
        if (ReadOnWorker is not { } read) return null;
        try
        {
            return read(text);
        }
        catch (Exception)
        {
            // The main thread reads the text itself then.
            return null;
        }
    }

    private static bool IsSendableCloseCode(ushort code) =>
        code is 1000 or 1001 or 1002 or 1003 or 1007 or 1008 or 1009 or 1010 or 1011 || code is >= 3000 and <= 4999;

    private static Dictionary<string, IReadOnlyList<string>> CopyHeaders(IReadOnlyDictionary<string, IEnumerable<string>>? headers)
    {
        var d = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
        if (headers == null) return d;
        foreach (var (k, v) in headers) d[k] = v.ToArray();
        return d;
    }

    private void FinishClosed(ushort code, string message) => Finish(() => OnClosed?.Invoke(this, code, message));

    private void FinishError(string reason, HandshakeResponse? response = null) => Finish(() =>
    {
        HandshakeResponse = response;
        OnError?.Invoke(this, reason);
    });

    /// <summary>Ends the socket once: the state turns closed and the one last callback runs on the main thread.</summary>
    private void Finish(Action last)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        _dispatch(() =>
        {
            _state = SocketState.Closed;
            last();
        });
    }
}

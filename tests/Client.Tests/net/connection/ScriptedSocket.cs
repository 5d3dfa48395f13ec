/*
 * Stands in for the network in connection tests. The client gets its sockets from ScriptedFactory
 * and calls Open, Send and Close on them, which only record the call and change State. The test
 * plays the other side with Accept, Deliver, Answer, Fail and FinishClose, and these raise the
 * socket's events on the calling thread before they return. A usual run is Create, Open, Accept,
 * any number of Send and Answer calls, then FinishClose.
 */
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json.Linq;
using tolvApp.core;

namespace Client.Tests.net.connection;

/// <summary>A socket the test drives: it records what the client sends and delivers what the test says, at once.</summary>
public sealed class ScriptedSocket(Uri uri) : IWebSocket
{
    public Uri Uri { get; } = uri;
    public bool AutomaticPing { get; set; } = true;
    public SocketState State { get; private set; } = SocketState.Initial;
    public bool IsOpen => State == SocketState.Open;
    public HandshakeResponse? HandshakeResponse { get; private set; }
    public List<KeyValuePair<string, string>> Headers { get; } = new();
    public List<string> Sent { get; } = new();
    public int CloseCalls { get; private set; }

    public event Action<IWebSocket>? OnOpen;
    public event Action<IWebSocket, string>? OnMessage;
    public event Action<IWebSocket, ushort, string>? OnClosed;
    public event Action<IWebSocket, string>? OnError;

    public void AddHeader(string name, string value) => Headers.Add(new(name, value));

    /// <summary>When set, opening throws it (a platform socket that fails before any handshake).</summary>
    public Exception? OpenFails { get; set; }

    public void Open()
    {
        // Thrown before State changes, so the socket stays Initial and raises no event.
        if (OpenFails is { } e) throw e;
        State = SocketState.Connecting;
    }

    public void Send(string text)
    {
        // Makes a client that sends before the handshake or after a close fail loudly instead of
        // having its text recorded.
        if (State != SocketState.Open) throw new InvalidOperationException("not open");
        Sent.Add(text);
    }

    /// <summary>Asks to close; the close callback comes when the test calls <see cref="FinishClose"/>.</summary>
    public void Close(ushort code = 1000, string message = "Bye")
    {
        // Repeated calls are counted, but only the first one moves the state.
        CloseCalls++;
        if (State is SocketState.Closing or SocketState.Closed) return;
        State = SocketState.Closing;
    }

    public void Accept()
    {
        // Set before the event, so a handler sees IsOpen as true and may send from inside it.
        State = SocketState.Open;
        OnOpen?.Invoke(this);
    }

    /// <summary>
    /// Needs no earlier Close, so it can also play a connection dropped by the other side.
    /// </summary>
    public void FinishClose(ushort code = 1000, string message = "Bye")
    {
        State = SocketState.Closed;
        OnClosed?.Invoke(this, code, message);
    }

    /// <summary>
    /// Ends the socket through OnError, without OnClosed. Without refusedWith there is no handshake
    /// response, as when no server was reached. Header names must differ, or ToDictionary throws.
    /// </summary>
    public void Fail(string reason, int? refusedWith = null, params (string Name, string Value)[] headers)
    {
        State = SocketState.Closed;
        if (refusedWith is { } status)
            HandshakeResponse = new HandshakeResponse(status, headers.ToDictionary(h => h.Name, h => (IReadOnlyList<string>)[h.Value]));
        OnError?.Invoke(this, reason);
    }

    public void Deliver(string frame) => OnMessage?.Invoke(this, frame);

    /// <summary>The request frames sent so far, parsed.</summary>
    public IEnumerable<JObject> Requests => Sent.Select(s => (JObject)JObject.Parse(s)["request"]!);

    /// <summary>
    /// Throws when nothing has been sent yet.
    /// </summary>
    public JObject LastRequest => Requests.Last();

    /// <summary>Answers a request with a body, as the server frames it.</summary>
    public void Answer(int requestID, string body, int httpStatus = 200, params (string Name, string Value)[] headers) =>
        Deliver(Frame(requestID, body, httpStatus, headers));

    /// <summary>
    /// Builds the envelope around a zipped body. A null body leaves the inner "response" field out,
    /// and of two headers with the same name the last one wins.
    /// </summary>
    public static string Frame(int requestID, string? body, int httpStatus = 200, params (string Name, string Value)[] headers)
    {
        var h = new JObject();
        foreach (var (name, value) in headers) h[name] = value;
        var response = new JObject { ["requestID"] = requestID, ["statusCode"] = httpStatus, ["headers"] = h };
        if (body != null) response["response"] = Zip(body);
        return new JObject { ["response"] = response }.ToString(Newtonsoft.Json.Formatting.None);
    }

    public static string Zip(string text)
    {
        var ms = new MemoryStream();
        // Closing the gzip stream writes its end; reading ms earlier would give a truncated body.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(ms.ToArray());
    }
}

public sealed class ScriptedFactory : IWebSocketFactory
{
    public List<ScriptedSocket> Sockets { get; } = new();
    public ScriptedSocket Last => Sockets[^1];
    /// <summary>How many of the next sockets fail to open.</summary>
    public int FailingOpens { get; set; }

    public IWebSocket Create(Uri uri)
    {
        var s = new ScriptedSocket(uri);
        // Counted down per socket created, not per Open call: with 2, the next two sockets throw
        // on Open and the third works. Failing sockets are listed in Sockets as well.
        if (FailingOpens > 0)
        {
            FailingOpens--;
            s.OpenFails = new InvalidOperationException("platform socket broken");
        }
        Sockets.Add(s);
        return s;
    }
}

/*
 * Speaks the server's WebSocket protocol by hand. ConnectAsync opens a socket with the handshake
 * headers, SendAsync numbers a request and writes its frame, and RequestAsync reads frames until
 * one carries the same request id. The result is an Answered, which unpacks the base64 and gzip
 * body when asked for it. The id counter and the client state belong to the instance and have no
 * lock, so keep to one sender and one reader at a time on a client.
 */
using System.IO.Compression;
using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace EndToEnd;

/// <summary>
/// A bare ClientWebSocket that writes request frames as the client does and reads server frames, decoding
/// answer bodies with nothing but base64, gzip and a JSON parser.
/// </summary>
public sealed class RawClient : IAsyncDisposable
{
    /// <summary>
    /// Used for the x-client-state header, in the handshake and in request frames, whenever the
    /// caller passes no state of its own.
    /// </summary>
    public const string NothingHeld = """{"i":-1,"c":-1,"a":-1,"u":-1,"t":-1,"m":-1,"g":-1,"w":-1,"p":-1,"b":-1,"q":-1}""";
    private readonly ClientWebSocket _ws = new();
    private int _lastId;
    private string _clientState = NothingHeld;

    private RawClient() { }

    public ClientWebSocket Socket => _ws;

    public static async Task<RawClient> ConnectAsync(Uri endpoint, string? sessionToken = null, string? clientState = null,
        string lang = "en", string version = "0.1.0")
    {
        var c = new RawClient();
        // A zero interval turns keep-alive frames off, so the socket sends no traffic of its own
        // between requests.
        c._ws.Options.KeepAliveInterval = TimeSpan.Zero;
        // Keeps the handshake's HTTP status and headers readable through Socket after the connect.
        c._ws.Options.CollectHttpResponseDetails = true;
        c._ws.Options.SetRequestHeader("x-client-version", version);
        c._ws.Options.SetRequestHeader("x-client-lang", lang);
        c._clientState = clientState ?? NothingHeld;
        c._ws.Options.SetRequestHeader("x-client-state", c._clientState);
        if (sessionToken != null) c._ws.Options.SetRequestHeader("authorization", "Bearer " + sessionToken);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await c._ws.ConnectAsync(endpoint, cts.Token);
        return c;
    }

    /// <summary>A client frame: request with id, method, headers and fields, then the two null room members.</summary>
    public static string Frame(int id, string method, params (string Name, string Value)[] fields) =>
        Frame(id, method, NothingHeld, fields);

    public static string Frame(int id, string method, string clientState, params (string Name, string Value)[] fields)
    {
        var f = new JObject();
        foreach (var (n, v) in fields) f[n] = v;
        var headers = new JObject();
        // A GET frame still has a headers member, but it is an empty object; other methods repeat
        // the client state there.
        if (method != "GET") headers["x-client-state"] = clientState;
        var frame = new JObject
        {
            ["request"] = new JObject { ["requestID"] = id, ["method"] = method, ["headers"] = headers, ["fields"] = f },
            ["joinRoom"] = null,
            ["leaveRoom"] = null,
        };
        return frame.ToString(Formatting.None);
    }

    public Task SendTextAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends an action (first field "action") and returns its request id.</summary>
    public async Task<int> SendAsync(string action, string method = "POST", params (string, string)[] fields)
    {
        // The first id is 1. The number is taken before the write, so a send that fails still uses
        // it up and no id is given out twice.
        var id = ++_lastId;
        await SendTextAsync(Frame(id, method, _clientState, [("action", action), .. fields]));
        return id;
    }

    /// <summary>The next whole message, or null when the socket closed.</summary>
    public async Task<string?> ReceiveTextAsync(double seconds = 5)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var buffer = new byte[8192];
        using var ms = new MemoryStream();
        while (true)
        {
            // A message can arrive in several pieces, so bytes are gathered and decoded only at
            // its end; decoding piece by piece would break a UTF-8 character split between two
            // reads. The one timeout covers the whole message, and when it fires the read throws
            // and the socket is aborted.
            var r = await _ws.ReceiveAsync(buffer, cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            ms.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    public async Task<JObject> ReceiveFrameAsync(double seconds = 5) =>
        JObject.Parse(await ReceiveTextAsync(seconds) ?? throw new InvalidOperationException("the socket closed"));

    /// <summary>Sends an action and waits for the frame that answers it.</summary>
    public async Task<Answered> RequestAsync(string action, string method = "POST", params (string, string)[] fields)
    {
        var id = await SendAsync(action, method, fields);
        while (true)
        {
            // Pushed events and answers to other ids are dropped here, so a test that needs them
            // must read frames itself. Each frame gets its own five seconds; a closed socket ends
            // the loop with an exception.
            var frame = await ReceiveFrameAsync();
            if (frame["response"] is JObject r && (int)r["requestID"]! == id) return new Answered(frame, r);
        }
    }

    public static JObject DecodeBody(string base64)
    {
        using var gz = new GZipStream(new MemoryStream(Convert.FromBase64String(base64)), CompressionMode.Decompress);
        using var reader = new StreamReader(gz, Encoding.UTF8);
        return JObject.Parse(reader.ReadToEnd());
    }

    public async ValueTask DisposeAsync()
    {
        // The closing handshake is tried only on an open socket and for two seconds at most. Its
        // failures are swallowed, so a peer that is already gone does not fail a test during
        // cleanup.
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _ws.Dispose();
    }
}

/// <summary>An answer frame with its decoded body.</summary>
public sealed record Answered(JObject Frame, JObject Response)
{
    /// <summary>
    /// Taken from the response envelope, while Status comes from the statusCode inside the decoded
    /// body; the two are separate values.
    /// </summary>
    public int HttpStatus => (int)Response["statusCode"]!;
    public JObject Headers => (JObject)Response["headers"]!;
    public string? Header(string name) => (string?)Headers[name];
    /// <summary>
    /// Decoded again on each access, so changes made to a returned object are lost and Status costs
    /// a full unpack too.
    /// </summary>
    public JObject Body => RawClient.DecodeBody((string)Response["response"]!);
    public int Status => (int)Body["statusCode"]!;
}

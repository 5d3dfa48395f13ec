/*
 * Plays a chat user over a bare socket, without a client around it. LogInAsync connects, which
 * also starts the read loop, and then logs in. RequestAsync files a completion source under a new
 * id and sends the frame; ReadAsync completes that source when the answer with the same id
 * arrives. Pushed events go into a queue instead, from which NextEventAsync and TakeArrived remove
 * them.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using Newtonsoft.Json.Linq;

namespace EndToEnd;

/// <summary>
/// A raw socket player: logs in as its own device, answers are matched to requests by id, and every pushed
/// event is kept in arrival order for the test to wait for.
/// </summary>
public sealed class ChatPeer : IAsyncDisposable
{
    private readonly RawClient _raw;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<Answered>> _waiting = new();
    /// <summary>
    /// Unbounded, so the read loop can always queue an event without waiting for the test.
    /// </summary>
    private readonly Channel<JObject> _events = Channel.CreateUnbounded<JObject>();
    private readonly Task _reader;
    private int _lastId;

    private ChatPeer(RawClient raw)
    {
        _raw = raw;
        // Must run before the login request, because only this loop can deliver its answer.
        _reader = Task.Run(ReadAsync);
    }

    public int UserId { get; private set; }
    public string Name { get; private set; } = "";

    public static async Task<ChatPeer> LogInAsync(Uri endpoint, string lang = "en")
    {
        var p = new ChatPeer(await RawClient.ConnectAsync(endpoint, lang: lang));
        // Uses RequestAsync and not OkAsync, since the user is read from "models" in the body and
        // not from "result".
        var login = await p.RequestAsync("login", "POST", ("token", ""), ("udid", Guid.NewGuid().ToString("N")));
        var user = (JObject)login.Body["models"]!["user"]!;
        p.UserId = (int)user["userID"]!;
        p.Name = (string)user["name"]!;
        return p;
    }

    public async Task<Answered> RequestAsync(string action, string method = "POST", params (string, string)[] fields)
    {
        var id = Interlocked.Increment(ref _lastId);
        // Keeps the awaiting test code from running inside the read loop and holding it up.
        var tcs = new TaskCompletionSource<Answered>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending; an answer that found no entry would be ignored and the
        // request would time out.
        _waiting[id] = tcs;
        await _raw.SendTextAsync(RawClient.Frame(id, method, [("action", action), .. fields]));
        return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>An answer that must be a success (status 1); its result object.</summary>
    public async Task<JObject> OkAsync(string action, string method = "POST", params (string, string)[] fields)
    {
        var a = await RequestAsync(action, method, fields);
        Assert.True(a.Status == 1, action + " failed: " + a.Body["msg"]);
        return (JObject)a.Body["result"]!;
    }

    public Task<JObject> JoinAsync(int global = 0, int lang = 0, int group = 0) =>
        OkAsync("joinChats", "POST", ("globalMessageID", global.ToString()), ("langMessageID", lang.ToString()), ("groupMessageID", group.ToString()));

    /// <summary>
    /// Without a language the field is left out entirely, not sent empty.
    /// </summary>
    public Task<JObject> SayAsync(string channel, string text, string? lang = null) =>
        lang == null
            ? OkAsync("sendChatMessage", "POST", ("type", channel), ("message", text))
            : OkAsync("sendChatMessage", "POST", ("type", channel), ("message", text), ("lang", lang));

    /// <summary>The next pushed event of the type; events of other types before it are passed over.</summary>
    public async Task<JObject> NextEventAsync(string type, double seconds = 10)
    {
        // One time limit covers the whole call, so passing over other events does not extend it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var e = await _events.Reader.ReadAsync(cts.Token);
                // Events passed over are gone: after X then Y arrived, asking for Y and then X
                // waits for a new X.
                if ((string?)e["$type"] == type) return e;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no {type} reached user {UserId} within {seconds} s");
        }
    }

    /// <summary>Every event that has arrived so far and not been taken.</summary>
    public List<JObject> TakeArrived()
    {
        // Does not wait, so an event still on its way is not in the list.
        var list = new List<JObject>();
        while (_events.Reader.TryRead(out var e)) list.Add(e);
        return list;
    }

    private async Task ReadAsync()
    {
        try
        {
            while (await _raw.ReceiveTextAsync(600) is { } text)
            {
                var frame = JObject.Parse(text);
                // Events are queued before the answer in the same frame is completed, so they can
                // already be taken when RequestAsync returns.
                if (frame["events"] is JArray events)
                    foreach (var e in events.OfType<JObject>()) _events.Writer.TryWrite(e);
                if (frame["response"] is JObject r && _waiting.TryRemove((int)r["requestID"]!, out var tcs))
                    tcs.TrySetResult(new Answered(frame, r));
            }
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The socket went away.
        }
    }

    /// <summary>
    /// Closing the socket first lets the read loop end. A loop that failed on an unreadable frame
    /// raises its error here.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _raw.DisposeAsync();
        try { await _reader.WaitAsync(TimeSpan.FromSeconds(3)); }
        catch (TimeoutException) { }
    }
}

using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace LocalServer;

/// <summary>
/// A game-server peer on 127.0.0.1: WebSockets at /gateway/ and the log upload, both over plain HTTP on one
/// port. Start it with <see cref="StartAsync"/>; tests steer it through <see cref="Script"/> and the push
/// and close operations.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    public const string GatewayPath = "/gateway/";
    public const string LogUploadPath = "/request/reporting.rq.php";

    /// <summary>How many of the newest requests, handshakes and log uploads are kept for tests to read back.</summary>
    public const int RequestsKept = 10_000;
    public const int HandshakesKept = 1_000;
    public const int LogBatchesKept = 200;

    private readonly WebApplication _app;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, GameConnection> _connections = new();
    // What tests read back, bounded: a long run or a flood of requests must not fill the memory.
    private readonly RecordRing<HandshakeRecord> _handshakes = new(HandshakesKept, 16 * 1024 * 1024,
        h => 64 + RecordWeight.Of(h.ClientVersion) + RecordWeight.Of(h.Language) + RecordWeight.Of(h.ClientState));
    private readonly RecordRing<RequestRecord> _requests = new(RequestsKept, 16 * 1024 * 1024,
        r => 64 + RecordWeight.Of(r.Action) + RecordWeight.Of(r.Fields) + RecordWeight.Of(r.Headers));
    private readonly RecordRing<LogBatch> _logBatches = new(LogBatchesKept, 32 * 1024 * 1024,
        b => 64 + b.Lines.ToJsonString().Length);
    private readonly CancellationTokenSource _stopping = new();
    private int _lastConnectionId;
    private int _stopped;

    private LocalGameServer(WebApplication app, LocalGameServerOptions options, Action<string> log, FixtureWorld world)
    {
        _app = app;
        Options = options;
        _log = log;
        World = world;
        Accounts = new AccountStore(this);
        Chat = new ChatHub(this);
        Clubs = new ClubWorld(this);
        Battles = new LiveBattles(this);
        GroupWars = new GroupWars(this);
    }

    public LocalGameServerOptions Options { get; }
    public FixtureWorld World { get; }
    public SessionStore Sessions { get; } = new();
    /// <summary>One account per registered device.</summary>
    public AccountStore Accounts { get; }
    /// <summary>The public chat's channels and who has joined them.</summary>
    public ChatHub Chat { get; }
    /// <summary>The generated clubs the search lists, and the players' applications to them.</summary>
    public ClubWorld Clubs { get; }
    public RequestHandlers Handlers { get; } = new();
    public ServerScript Script { get; } = new();
    public WorldClock Clock { get; } = new();
    /// <summary>The battles the server made, live and finished.</summary>
    public LiveBattles Battles { get; }
    /// <summary>The club wars over <see cref="Clock"/> (only with <see cref="LocalGameServerOptions.GroupWars"/>).</summary>
    public GroupWars GroupWars { get; }

    /// <summary>The happenings the all model shows; their phases follow <see cref="Clock"/>.</summary>
    public HappeningSchedule Happenings { get; private set; } = null!;

    /// <summary>The socket address, ws://127.0.0.1:PORT/gateway/.</summary>
    public Uri Endpoint { get; private set; } = null!;
    /// <summary>The base address for plain HTTP (the log upload), http://127.0.0.1:PORT/.</summary>
    public Uri HttpBase { get; private set; } = null!;
    public int Port => Endpoint.Port;

    /// <summary>When set, every message goes out in fragments of this many bytes.</summary>
    public int? FragmentSize { get; set; }

    public RecordRing<HandshakeRecord> Handshakes => _handshakes;
    public RecordRing<RequestRecord> Requests => _requests;
    public RecordRing<LogBatch> LogBatches => _logBatches;
    public int ConnectionCount => _connections.Count;

    public static async Task<LocalGameServer> StartAsync(LocalGameServerOptions? options = null)
    {
        options ??= new LocalGameServerOptions();
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), options.Port, "port is 0 to 65535");
        var log = options.Log ?? (line => Console.Out.WriteLine("[LocalServer] " + line));
        // The world is read while the host is built: neither needs the other, and each takes a while cold.
        var loading = Task.Run(() => FixtureWorld.Load(options.FixtureDirectory ?? LocalGameServerOptions.DefaultFixtureDirectory, log));

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddLogging();
        // The process that hosts the server owns its signals: inside the client a Ctrl+C must end the game,
        // not stop the server under it.
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxLogUploadBytes;
            k.Listen(IPAddress.Loopback, options.Port);
        });
        var app = builder.Build();
        FixtureWorld world;
        try
        {
            world = await loading;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var server = new LocalGameServer(app, options, log, world);
        if (options.WorldStart is { } start) server.Clock.Advance(start.ToUniversalTime() - server.Clock.Now);
        // Whole seconds, so the times keep the form they were written in.
        var shift = server.Clock.Now - FixtureWorld.FixtureNow;
        world.ShiftTimes(TimeSpan.FromSeconds(Math.Round(shift.TotalSeconds)));
        if (options.NewPlayer) NewPlayerWorld.Apply(world);
        if (options.CampaignDone) CampaignWorld.Finish(world);
        server.Happenings = new HappeningSchedule(server.Clock, options.Happenings ?? HappeningTimes.Default, (player, group) =>
        {
            // A world without an all model stays without one.
            if (!world.Has("all")) return;
            world.Update("all", a =>
            {
                a["happening"] = player;
                a["groupHappening"] = group;
            });
            _ = server.PushModelsEventAsync("all");
        });
        TownJobs.Schedule(server, world);
        server.GroupWars.Start();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(server.Serve);
        await app.StartAsync();

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        server.HttpBase = new Uri($"http://127.0.0.1:{port}/");
        server.Endpoint = new Uri($"ws://127.0.0.1:{port}{GatewayPath}");
        log("listening on " + server.Endpoint + " (log upload " + new Uri(server.HttpBase, LogUploadPath.TrimStart('/')) + ")");
        return server;
    }

    internal void Log(string line)
    {
        try
        {
            _log(line);
        }
        catch (Exception)
        {
            // A broken log sink must not take the server down.
        }
    }

    private async Task Serve(HttpContext http)
    {
        var path = http.Request.Path.Value ?? "";
        if (path is GatewayPath or "/gateway")
        {
            await Handshake(http);
            return;
        }
        if (path == LogUploadPath)
        {
            await LogUpload.Handle(this, http);
            return;
        }
        http.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    private async Task Handshake(HttpContext http)
    {
        var headers = http.Request.Headers;
        string? Header(string name) => headers.TryGetValue(name, out var v) && v.Count > 0 ? v[0] : null;
        var version = Header("x-client-version");
        var lang = Header("x-client-lang");
        var state = Header("x-client-state");
        var auth = Header("authorization");

        int Refuse(int status, string why, string? minimum = null)
        {
            http.Response.StatusCode = status;
            if (status == 400) http.Response.Headers["x-app-upgrade"] = "App/" + (minimum ?? Options.MinimumClientVersion ?? "99.0.0");
            _handshakes.Add(new HandshakeRecord(status, version, lang, state, auth != null));
            Log($"handshake refused with {status}: {why}");
            return status;
        }

        if (!http.WebSockets.IsWebSocketRequest)
        {
            Refuse(StatusCodes.Status426UpgradeRequired, "not a WebSocket request");
            return;
        }
        if (Script.TakeRefusal() is { } refusal)
        {
            Refuse(refusal.Status, "scripted", refusal.AppUpgrade);
            return;
        }
        if (Options.MinimumClientVersion is { } min && !IsAtLeast(version, min))
        {
            Refuse(400, "client version too old");
            return;
        }
        string? session = null;
        if (auth != null)
        {
            const string bearer = "Bearer ";
            var token = auth.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? auth[bearer.Length..].Trim() : null;
            if (!Sessions.IsValidSession(token))
            {
                Refuse(401, "unknown or expired session");
                return;
            }
            session = token;
        }

        // Recorded before the answer goes out, so whoever sees the socket open also finds its record and line.
        var id = Interlocked.Increment(ref _lastConnectionId);
        _handshakes.Add(new HandshakeRecord(101, version, lang, state, session != null));
        Log($"handshake {id} accepted ({(session != null ? "session resumed" : "no session")})");
        var socket = await http.WebSockets.AcceptWebSocketAsync();
        var connection = new GameConnection(id, socket, this, FixtureWorld.NormaliseLanguage(lang),
            GameConnection.ParseClientState(state), session);
        _connections[id] = connection;
        await connection.RunAsync(_stopping.Token);
    }

    private static bool IsAtLeast(string? version, string minimum)
    {
        if (!Version.TryParse(minimum, out var min)) return true;
        return Version.TryParse(version, out var v) && v >= min;
    }

    internal void Forget(GameConnection c)
    {
        _connections.TryRemove(c.Id, out _);
        Chat.Forget(c);
    }

    internal void Record(GameConnection c, ClientRequest r) =>
        _requests.Add(new RequestRecord(c.Id, r.RequestId, r.Action, r.Method, r.Fields, r.Headers));

    internal void RecordLogBatch(LogBatch batch) => _logBatches.Add(batch);

    public IReadOnlyCollection<GameConnection> Connections => _connections.Values.ToArray();

    /// <summary>Pushes a frame with these events to every open socket; returns how many got it.</summary>
    public async Task<int> PushEventsAsync(params JsonObject[] events)
    {
        var array = new JsonArray();
        foreach (var e in events) array.Add(e.DeepClone());
        return await SendToAllAsync(Wire.EventFrame(array)).ConfigureAwait(false);
    }

    /// <summary>Pushes a "modelsEvent" with the world's current copies of the given models.</summary>
    public Task<int> PushModelsEventAsync(params string[] keys)
    {
        var e = new JsonObject { ["$type"] = "modelsEvent" };
        foreach (var (k, v) in World.Batch(keys)) e[k] = v?.DeepClone();
        return PushEventsAsync(e);
    }

    /// <summary>Sends a text as it is, to test what the client makes of odd frames.</summary>
    public Task<int> SendRawAsync(string text) => SendToAllAsync(text);

    /// <summary>
    /// Sends <paramref name="frames"/> frames of about <paramref name="chars"/> characters each to every open
    /// socket as fast as the sockets take them, as a hostile peer would; returns how many frames went out.
    /// Each frame is a valid frame with nothing in it for the client but its sequence number.
    /// </summary>
    public async Task<int> FloodAsync(int frames, int chars, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var pad = new string('x', Math.Max(0, chars - 32));
        var sent = 0;
        for (var i = 0; i < frames && !cancel.IsCancellationRequested; i++)
        {
            var text = "{\"seq\":" + i + ",\"pad\":\"" + pad + "\"}";
            var any = false;
            foreach (var c in Connections) any |= await c.SendWhenRoomAsync(text).ConfigureAwait(false);
            if (!any) break;
            sent++;
        }
        Log($"flooded {sent} frame(s) of {pad.Length + 32} chars");
        return sent;
    }

    private async Task<int> SendToAllAsync(string text)
    {
        var sent = await FanOutAsync(Connections, text).ConfigureAwait(false);
        Log($"pushed a frame of {Encoding.UTF8.GetByteCount(text)} bytes to {sent} connection(s)");
        return sent;
    }

    /// <summary>
    /// Queues the frame on every socket at once, so a slow one never holds the others back; counts those that
    /// got it written.
    /// </summary>
    internal static async Task<int> FanOutAsync(IEnumerable<GameConnection> connections, string frame)
    {
        var sends = connections.Select(c => c.SendTextAsync(frame)).ToArray();
        var done = await Task.WhenAll(sends).ConfigureAwait(false);
        return done.Count(x => x);
    }

    /// <summary>Closes every socket with a close frame.</summary>
    public async Task CloseConnectionsAsync(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure, string reason = "closed by the server")
    {
        await Task.WhenAll(Connections.Select(c => c.CloseAsync(status, reason)));
        Log($"closed the connections ({(int)status})");
    }

    /// <summary>Drops every socket without a close frame, as a lost network would.</summary>
    public void AbortConnections()
    {
        foreach (var c in Connections) c.Abort();
        Log("dropped the connections");
    }

    /// <summary>Waits until a request of the action has arrived; throws a time-out otherwise.</summary>
    public async Task<RequestRecord> WaitForRequestAsync(string action, TimeSpan timeout, int skip = 0)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var match = _requests.Where(r => r.Action == action).Skip(skip).FirstOrDefault();
            if (match != null) return match;
            if (DateTime.UtcNow > until) throw new TimeoutException($"no request {action} within {timeout.TotalSeconds:0.#} s");
            await Task.Delay(10);
        }
    }

    /// <summary>How long a stop waits for the clients to answer the close before it cuts the sockets.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // Every socket at once, each within its own deadline: one that stopped reading holds up nobody.
        await Task.WhenAll(Connections.Select(c => c.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping")));
        // Let the clients answer the close before the sockets are cut.
        var grace = DateTime.UtcNow + StopGrace;
        while (!_connections.IsEmpty && DateTime.UtcNow < grace) await Task.Delay(10);
        _stopping.Cancel();
        Happenings.Dispose();
        Clock.Dispose();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            await _app.StopAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Stopped hard after the grace period.
        }
        await _app.DisposeAsync();
        Log("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>A host lifetime that takes no process signals; whoever runs the server decides when it stops.</summary>
internal sealed class NoSignalLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

using System.Globalization;
using tolvApp.app;
using tolvApp.locale;
using tolvApp.core.actions;
using tolvApp.models;

namespace tolvApp.core;

/// <summary>
/// Owner of the one socket to the game server: the handshake, the login, the reconnect with back-off, the
/// refusals, the request ids with the table of waiting requests, and the GET answer cache. Used on the main
/// thread only; its events may be subscribed from anywhere.
/// </summary>
public static partial class WebSocketConnection
{
    public const float BaseBackoffDuration = 0.5f;
    public const float MaxBackoffDuration = 60f;
    public const int RequestSlowSeconds = 5;
    public const int RequestTimeoutSeconds = 15;
    public const int BadRequest = 400;
    public const int Unauthorized = 401;
    public const int ServerUnavailable = 503;

    private static ISocketHttpCache? _cache;
    private static readonly Dictionary<int, RequestInfo> _waitingRequests = new();

    public static event Action<int>? RequestSlow;
    public static event Action<int>? RequestTimeout;
    public static event Action<int>? RequestCanceled;
    public static event Action<int>? RequestFinished;
    /// <summary>Raised every time a session is established on a socket.</summary>
    public static event Action? LoggedIn;

    /// <summary>False until the first login after <see cref="Init"/>.</summary>
    public static bool IsInitialized { get; private set; }

    private static int _lastRequestID;
    private static bool _loggedIn;
    private static string? _sessionToken;
    private static IWebSocket? _webSocket;
    private static bool _autoReconnect;
    private static int _connectionAttempts;
    private static Task<bool>? _init;

    /// <summary>The GET answer cache, made on first use.</summary>
    public static ISocketHttpCache Cache
    {
        get => _cache ??= SocketHttpCache.GetCacheService();
        internal set => _cache = value;
    }

    /// <summary>Makes the sockets; by default real ones whose callbacks reach the main thread through the App queue.</summary>
    public static IWebSocketFactory SocketFactory { get; set; } = DefaultFactory();

    /// <summary>The uniform random number in [0, 1) of the reconnect delay.</summary>
    public static Func<double> NextRandom { get; set; } = Random.Shared.NextDouble;

    private static IWebSocketFactory DefaultFactory() => new NetWebSocketFactory(App.InvokeLater);

    internal static int ConnectionAttempts => _connectionAttempts;
    internal static bool HasSessionToken => _sessionToken != null;
    internal static IWebSocket? CurrentSocket => _webSocket;
    internal static int WaitingRequestCount => _waitingRequests.Count;
    internal static int LastRequestID => _lastRequestID;

    // ---- public operations --------------------------------------------------------------------------------

    /// <summary>Opens the connection and completes with true at the first login; at once when that happened already.</summary>
    public static Task<bool> Init()
    {
        if (IsInitialized) return Task.FromResult(true);
        if (_init != null) return _init;
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Action? first = null;
        first = () =>
        {
            LoggedIn -= first;
            IsInitialized = true;
            done.TrySetResult(true);
        };
        LoggedIn += first;
        LoggedIn += ResetConnectionAttempts;
        _init = done.Task;
        Connect();
        return _init;
    }

    public static void Connect()
    {
        _autoReconnect = true;
        DoConnect();
    }

    public static void Disconnect()
    {
        _autoReconnect = false;
        CloseCurrent();
    }

    public static bool IsOpen() => _webSocket is { IsOpen: true };

    /// <summary>
    /// Closes the socket as the app ends and waits, at most <paramref name="limit"/>, for the server to answer
    /// the close, so a server stopped right after still sees a normal goodbye.
    /// </summary>
    public static void CloseForQuit(TimeSpan limit)
    {
        Disconnect();
        // The closed state itself arrives through the main thread, which is busy ending here.
        var socket = _webSocket as NetWebSocket;
        var deadline = DateTime.UtcNow + limit;
        while (socket is { HasEnded: false } && DateTime.UtcNow < deadline) Thread.Sleep(5);
    }

    public static bool IsLoggedIn() => IsOpen() && _loggedIn;

    /// <summary>The versions of the root models held, for the handshake and every POST request.</summary>
    public static string ClientState() => Models.ClientState();

    /// <summary>
    /// Registers a new account. Resolves once the server accepted it and <see cref="LoggedIn"/> was raised;
    /// rejects when the registration fails (the socket is then closed and reopened).
    /// </summary>
    public static Engine.Promises.IPromise Register(ActionButton button, string username, int avatarBodyID)
    {
        var p = new Engine.Promises.Promise();
        ConnectionSeams.ConnectPlatform().Then(
                credentials => RunRegister(p, button, credentials, username, avatarBodyID),
                e =>
                {
                    Debug.LogException("games service sign-in failed, registering without it", e);
                    RunRegister(p, button, "", username, avatarBodyID);
                })
            .Done();
        return p;
    }

    private static void RunRegister(Engine.Promises.Promise p, ActionButton button, string credentials, string username, int avatarBodyID)
    {
        new Register(button, credentials, username, avatarBodyID).Run(
            _ =>
            {
                _loggedIn = true;
                RaiseLoggedIn();
                p.TryResolve();
            },
            e =>
            {
                p.TryReject(e);
                ReconnectOnError("Register failed");
            });
    }

    // ---- opening and closing ------------------------------------------------------------------------------

    internal static string LogName(IWebSocket? socket) =>
        socket == null ? "----" : socket.GetHashCode().ToString("x", CultureInfo.InvariantCulture);

    private static void DoConnect()
    {
        if (_webSocket != null && _webSocket.State is not (SocketState.Closing or SocketState.Closed)) return;
        if (_waitingRequests.Count > 0)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture,
                "Websocket::Connect - there are {0} waiting requests for websocket {1} with pending OnClosed or OnError callbacks",
                _waitingRequests.Count, LogName(_webSocket)));
            CancelWaitingRequests();
        }
        _loggedIn = false;

        IWebSocket socket;
        try
        {
            socket = SocketFactory.Create(Request.SocketUri);
        }
        catch (Exception e)
        {
            Debug.LogException("Websocket::Connect - cannot make a socket", e);
            _webSocket = null;
            MaybeReconnect();
            return;
        }
        socket.AutomaticPing = false;
        _webSocket = socket;
        socket.OnOpen += OnWebSocketOpened;
        socket.OnMessage += OnMessageReceived;
        socket.OnClosed += OnWebSocketClosed;
        socket.OnError += OnWebSocketError;

        try
        {
            socket.AddHeader("x-client-version", ClientOptions.AppVersion);
            socket.AddHeader("x-client-lang", Locale.CurrentLanguage?.TwoLetterIsoLanguageName ?? "en");
            socket.AddHeader("x-client-state", ClientState());
            if (_sessionToken != null) socket.AddHeader("authorization", "Bearer " + _sessionToken);
            socket.Open();
        }
        catch (Exception e)
        {
            // Whatever stops the socket from opening, reconnecting goes on with the back-off.
            Debug.LogException("Websocket::Connect [" + LogName(socket) + "] - cannot open the socket: " + e.Message, e);
            Detach(socket);
            _webSocket = null;
            try { socket.Close(); } catch (Exception) { /* never opened */ }
            MaybeReconnect();
        }
    }

    private static void CloseCurrent()
    {
        var s = _webSocket;
        if (s != null && s.State is not (SocketState.Closing or SocketState.Closed)) s.Close();
    }

    private static void Detach(IWebSocket socket)
    {
        socket.OnOpen -= OnWebSocketOpened;
        socket.OnMessage -= OnMessageReceived;
        socket.OnClosed -= OnWebSocketClosed;
        socket.OnError -= OnWebSocketError;
    }

    private static void OnWebSocketOpened(IWebSocket socket)
    {
        if (!ReferenceEquals(socket, _webSocket))
        {
            Debug.LogWarning("OnWebSocketOpened(" + LogName(socket) + ") for a different webSocket (" + LogName(_webSocket) + "), closing it");
            socket.Close();
            return;
        }
        _loggedIn = _sessionToken != null;
        if (_loggedIn) RaiseLoggedIn();
        else LogIn();
    }

    private static void LogIn()
    {
        ConnectionSeams.ConnectPlatform().Then(
                credentials => RunLogin(credentials),
                e =>
                {
                    Debug.LogException("games service sign-in failed, logging in without it", e);
                    RunLogin("");
                })
            .Done();
    }

    private static void RunLogin(string credentials) =>
        new Login(credentials).Run(OnLoginSucceeded, _ => ReconnectOnError("Login failed"));

    private static void OnLoginSucceeded(Login.Result result)
    {
        _loggedIn = result.loggedIn;
        if (_loggedIn)
        {
            RaiseLoggedIn();
            return;
        }
        // A device without an account: the new-player flow needs the configuration and the texts.
        App.PromiseTimer.WaitUntil(_ => Models.con != null && Models.i18n != null)
            .Then(() => ConnectionSeams.ShowTerms())
            .Done();
    }

    private static void RaiseLoggedIn()
    {
        var id = Models.user?.userID ?? 0;
        Cache.SetUser(id > 0 ? id.ToString(CultureInfo.InvariantCulture) : null);
        LoggedIn?.Invoke();
    }

    private static void ResetConnectionAttempts() => _connectionAttempts = 0;

    /// <summary>Closes the socket after a failed login or registration; its close then schedules the reconnect.</summary>
    public static void ReconnectOnError(string reason)
    {
        Debug.LogWarning("Websocket::ReconnectOnError [" + LogName(_webSocket) + "] - reason " + reason);
        CloseCurrent();
    }

    private static void OnWebSocketClosed(IWebSocket socket, ushort code, string message)
    {
        Detach(socket);
        if (!ReferenceEquals(socket, _webSocket))
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "OnWebSocketClosed({0}, {1}, {2}) for a different webSocket ({3}), ignoring",
                LogName(socket), code, ServerText.ForLog(message), LogName(_webSocket)));
            return;
        }
        Debug.Log("Websocket::OnWebSocketClosed [" + LogName(_webSocket) + ", " + LogName(socket) + "] - " + ServerText.ForLog(message) + " (" + code + ")");
        _webSocket = null;
        CancelWaitingRequests();
        _loggedIn = false;
        Cache.SetUser(null);
        MaybeReconnect();
    }

    private static void OnWebSocketError(IWebSocket socket, string reason)
    {
        if (ReferenceEquals(socket, _webSocket) && socket.HandshakeResponse is { } refused)
        {
            switch (refused.StatusCode)
            {
                case BadRequest:
                    var upgrade = refused.GetValues("x-app-upgrade");
                    if (upgrade.Count > 0 && upgrade[0] != null && upgrade[0].StartsWith("App/", StringComparison.Ordinal))
                        Debug.LogWarning("App upgrade required min supported version = " + ServerText.ForLog(upgrade[0]["App/".Length..]));
                    ConnectionSeams.ShowUpdateScreen();
                    _autoReconnect = false;
                    break;
                case ServerUnavailable:
                    ConnectionSeams.ShowMaintenanceScreen();
                    break;
                case Unauthorized:
                    _sessionToken = null;
                    break;
            }
        }
        OnWebSocketClosed(socket, 1006, reason);
    }

    /// <summary>The wait before reconnect attempt <paramref name="n"/> (0 after the first failure).</summary>
    public static float BackoffSeconds(int n, double random)
    {
        // 2^n saturates: from n = 7 on the cap holds, whatever n grows to.
        var d = Math.Min(MaxBackoffDuration, BaseBackoffDuration * Math.Pow(2, Math.Clamp(n, 0, 30))) * 0.5;
        return (float)(d + Math.Clamp(random, 0, 1) * d);
    }

    private static void MaybeReconnect()
    {
        if (!_autoReconnect) return;
        var n = _connectionAttempts;
        if (_connectionAttempts < int.MaxValue) _connectionAttempts++;
        var wait = BackoffSeconds(n, NextRandom());
        App.WaitFor(wait).Then(() =>
        {
            if (!_autoReconnect) return;
            try
            {
                DoConnect();
            }
            catch (Exception e)
            {
                // A failed attempt is one more attempt, never the end of reconnecting.
                Debug.LogException("Websocket::Connect - attempt failed: " + e.Message, e);
                if (_webSocket == null || _webSocket.State is SocketState.Closed) MaybeReconnect();
            }
        }).Done();
    }

    /// <summary>Forgets every socket, request and session (tests start from nothing).</summary>
    internal static void ResetForTests()
    {
        if (_webSocket != null)
        {
            Detach(_webSocket);
            try { _webSocket.Close(); } catch (Exception) { /* already gone */ }
        }
        _webSocket = null;
        _waitingRequests.Clear();
        RequestSlow = RequestTimeout = RequestCanceled = RequestFinished = null;
        LoggedIn = null;
        IsInitialized = false;
        _init = null;
        _lastRequestID = 0;
        _loggedIn = false;
        _sessionToken = null;
        _autoReconnect = false;
        _connectionAttempts = 0;
        _cache = null;
        SocketFactory = DefaultFactory();
        NextRandom = Random.Shared.NextDouble;
    }
}

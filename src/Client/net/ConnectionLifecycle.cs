using System.Globalization;
using tolvApp.core.actions;
using tolvApp.models;

namespace tolvApp.core;

/// <summary>
/// The life of the run's socket: opening it with the handshake headers, the login or registration, the
/// refusals (update, maintenance, expired session) and the reconnect with back-off after it closed.
/// </summary>
public sealed class ConnectionLifecycle
{
    private readonly RequestSender _sender;
    private readonly FrameReceiver _receiver;
    private bool _loggedIn;
    private string? _sessionToken;
    private IWebSocket? _webSocket;
    private bool _autoReconnect;
    private int _connectionAttempts;
    private Task<bool>? _init;

    public ConnectionLifecycle()
    {
        _sender = new RequestSender(() => _webSocket);
        _receiver = new FrameReceiver(_sender, token => _sessionToken = token);
    }

    public RequestSender Sender => _sender;
    public FrameReceiver Receiver => _receiver;

    /// <summary>Raised every time a session is established on a socket.</summary>
    public event Action? LoggedIn;

    /// <summary>False until the first login after <see cref="Init"/>.</summary>
    public bool IsInitialized { get; private set; }

    internal int ConnectionAttempts => _connectionAttempts;
    internal bool HasSessionToken => _sessionToken != null;
    internal IWebSocket? CurrentSocket => _webSocket;

    /// <summary>Opens the connection and completes with true at the first login; at once when that happened already.</summary>
    public Task<bool> Init()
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

    public void Connect()
    {
        _autoReconnect = true;
        DoConnect();
    }

    public void Disconnect()
    {
        _autoReconnect = false;
        CloseCurrent();
    }

    public bool IsOpen() => _webSocket is { IsOpen: true };

    /// <summary>
    /// Closes the socket as the app ends and waits, at most <paramref name="limit"/>, for the server to answer
    /// the close, so a server stopped right after still sees a normal goodbye.
    /// </summary>
    public void CloseForQuit(TimeSpan limit)
    {
        Disconnect();
        // The closed state itself arrives through the main thread, which is busy ending here.
        var socket = _webSocket as NetWebSocket;
        var deadline = DateTime.UtcNow + limit;
        while (socket is { HasEnded: false } && DateTime.UtcNow < deadline) Thread.Sleep(5);
    }

    public bool IsLoggedIn() => IsOpen() && _loggedIn;

    /// <summary>
    /// Registers a new account. Resolves once the server accepted it and <see cref="LoggedIn"/> was raised;
    /// rejects when the registration fails (the socket is then closed and reopened).
    /// </summary>
    public Engine.Promises.IPromise Register(ActionButton button, string username, int avatarBodyID)
    {
        var p = new Engine.Promises.Promise();
        ConnectionPorts.Current.ConnectPlatform().Then(
                credentials => RunRegister(p, button, credentials, username, avatarBodyID),
                e =>
                {
                    Debug.LogException("games service sign-in failed, registering without it", e);
                    RunRegister(p, button, "", username, avatarBodyID);
                })
            .Done();
        return p;
    }

    private void RunRegister(Engine.Promises.Promise p, ActionButton button, string credentials, string username, int avatarBodyID)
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
                ForgetFailedSession();
                ReconnectOnError("Register failed");
            });
    }

    // ---- opening and closing ------------------------------------------------------------------------------

    private void DoConnect()
    {
        if (_webSocket != null && _webSocket.State is not (SocketState.Closing or SocketState.Closed)) return;
        if (_sender.WaitingRequestCount > 0)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture,
                "Websocket::Connect - there are {0} waiting requests for websocket {1} with pending OnClosed or OnError callbacks",
                _sender.WaitingRequestCount, WebSocketConnection.LogName(_webSocket)));
            _sender.CancelWaitingRequests();
        }
        _loggedIn = false;

        IWebSocket socket;
        try
        {
            socket = ConnectionPorts.Current.SocketFactory.Create(Request.SocketUri);
        }
        catch (Exception e)
        {
            Debug.LogException("Websocket::Connect - cannot make a socket", e);
            _webSocket = null;
            MaybeReconnect();
            return;
        }
        socket.AutomaticPing = false;
        // Frames and answer bodies are read on the socket's worker; the main thread takes them over.
        if (socket is NetWebSocket net) net.ReadOnWorker = _receiver.ReadOnWorker;
        _webSocket = socket;
        socket.OnOpen += OnWebSocketOpened;
        socket.OnMessage += _receiver.OnMessageReceived;
        socket.OnClosed += OnWebSocketClosed;
        socket.OnError += OnWebSocketError;

        try
        {
            socket.AddHeader("x-client-version", AppInfo.Version);
            socket.AddHeader("x-client-lang", ConnectionPorts.Current.LanguageCode());
            socket.AddHeader("x-client-state", WebSocketConnection.ClientState());
            if (_sessionToken != null) socket.AddHeader("authorization", "Bearer " + _sessionToken);
            socket.Open();
        }
        catch (Exception e)
        {
            // Whatever stops the socket from opening, reconnecting goes on with the back-off.
            Debug.LogException("Websocket::Connect [" + WebSocketConnection.LogName(socket) + "] - cannot open the socket: " + e.Message, e);
            Detach(socket);
            _webSocket = null;
            try { socket.Close(); } catch (Exception) { /* never opened */ }
            MaybeReconnect();
        }
    }

    private void CloseCurrent()
    {
        var s = _webSocket;
        if (s != null && s.State is not (SocketState.Closing or SocketState.Closed)) s.Close();
    }

    private void Detach(IWebSocket socket)
    {
        socket.OnOpen -= OnWebSocketOpened;
        socket.OnMessage -= _receiver.OnMessageReceived;
        socket.OnClosed -= OnWebSocketClosed;
        socket.OnError -= OnWebSocketError;
    }

    private void OnWebSocketOpened(IWebSocket socket)
    {
        if (!ReferenceEquals(socket, _webSocket))
        {
            Debug.LogWarning("OnWebSocketOpened(" + WebSocketConnection.LogName(socket) + ") for a different webSocket (" + WebSocketConnection.LogName(_webSocket) + "), closing it");
            socket.Close();
            return;
        }
        _loggedIn = _sessionToken != null;
        if (_loggedIn) RaiseLoggedIn();
        else LogIn();
    }

    private void LogIn()
    {
        ConnectionPorts.Current.ConnectPlatform().Then(
                credentials => RunLogin(credentials),
                e =>
                {
                    Debug.LogException("games service sign-in failed, logging in without it", e);
                    RunLogin("");
                })
            .Done();
    }

    private void RunLogin(string credentials) =>
        new Login(credentials).Run(OnLoginSucceeded, _ =>
        {
            ForgetFailedSession();
            ReconnectOnError("Login failed");
        });

    /// <summary>
    /// A login or registration runs only without a session, so a session held when it fails came with an
    /// answer that could not be taken over: resuming it would count as logged in without a user.
    /// </summary>
    private void ForgetFailedSession()
    {
        if (_sessionToken == null) return;
        _sessionToken = null;
        Debug.LogWarning("the session of the failed login is not kept; the next socket logs in afresh");
    }

    private void OnLoginSucceeded(Login.Result result)
    {
        _loggedIn = result.loggedIn;
        if (_loggedIn)
        {
            RaiseLoggedIn();
            return;
        }
        // A device without an account: the new-player flow needs the configuration and the texts.
        Clock.PromiseTimer.WaitUntil(_ => Models.con != null && Models.i18n != null)
            .Then(() => ConnectionPorts.Current.ShowTerms())
            .Done();
    }

    private void RaiseLoggedIn()
    {
        var id = Models.user?.userID ?? 0;
        WebSocketConnection.Cache.SetUser(id > 0 ? id.ToString(CultureInfo.InvariantCulture) : null);
        LoggedIn?.Invoke();
    }

    private void ResetConnectionAttempts() => _connectionAttempts = 0;

    /// <summary>Closes the socket after a failed login or registration; its close then schedules the reconnect.</summary>
    public void ReconnectOnError(string reason)
    {
        Debug.LogWarning("Websocket::ReconnectOnError [" + WebSocketConnection.LogName(_webSocket) + "] - reason " + reason);
        CloseCurrent();
    }

    private void OnWebSocketClosed(IWebSocket socket, ushort code, string message)
    {
        Detach(socket);
        if (!ReferenceEquals(socket, _webSocket))
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "OnWebSocketClosed({0}, {1}, {2}) for a different webSocket ({3}), ignoring",
                WebSocketConnection.LogName(socket), code, ServerText.ForLog(message), WebSocketConnection.LogName(_webSocket)));
            return;
        }
        Debug.Log("Websocket::OnWebSocketClosed [" + WebSocketConnection.LogName(_webSocket) + ", " + WebSocketConnection.LogName(socket) + "] - " + ServerText.ForLog(message) + " (" + code + ")");
        _webSocket = null;
        _sender.CancelWaitingRequests();
        _loggedIn = false;
        WebSocketConnection.Cache.SetUser(null);
        MaybeReconnect();
    }

    private void OnWebSocketError(IWebSocket socket, string reason)
    {
        if (ReferenceEquals(socket, _webSocket) && socket.HandshakeResponse is { } refused)
        {
            switch (refused.StatusCode)
            {
                case WebSocketConnection.BadRequest:
                    var upgrade = refused.GetValues("x-app-upgrade");
                    if (upgrade.Count > 0 && upgrade[0] != null && upgrade[0].StartsWith("App/", StringComparison.Ordinal))
                        Debug.LogWarning("App upgrade required min supported version = " + ServerText.ForLog(upgrade[0]["App/".Length..]));
                    ConnectionPorts.Current.ShowUpdateScreen();
                    _autoReconnect = false;
                    break;
                case WebSocketConnection.ServerUnavailable:
                    ConnectionPorts.Current.ShowMaintenanceScreen();
                    break;
                case WebSocketConnection.Unauthorized:
                    _sessionToken = null;
                    break;
            }
        }
        OnWebSocketClosed(socket, 1006, reason);
    }

    private void MaybeReconnect()
    {
        if (!_autoReconnect) return;
        var n = _connectionAttempts;
        if (_connectionAttempts < int.MaxValue) _connectionAttempts++;
        var wait = WebSocketConnection.BackoffSeconds(n, ConnectionPorts.Current.NextRandom());
        Clock.WaitFor(wait).Then(() =>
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

    /// <summary>Closes the socket without a reconnect; the run is over.</summary>
    internal void End()
    {
        _autoReconnect = false;
        if (_webSocket != null)
        {
            Detach(_webSocket);
            try { _webSocket.Close(); } catch (Exception) { /* already gone */ }
        }
        _webSocket = null;
    }
}

using System.Globalization;
using tolvApp.models;

namespace tolvApp.core;

/// <summary>
/// The one socket to the game server, for the documented call sites: each member forwards to the run's
/// connection, whose parts are its <see cref="ConnectionLifecycle"/> (opening, login, reconnect), its
/// <see cref="RequestSender"/> (ids, waiting requests, timers) and its <see cref="FrameReceiver"/> (frames,
/// answers, events). Used on the main thread only; its events may be subscribed from anywhere.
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

    /// <summary>The run's connection; the client context installs it.</summary>
    public static ConnectionLifecycle Connection => RunStates.Current.Find<ConnectionLifecycle>() ?? throw new InvalidOperationException("no client context: there is no connection");

    internal static void Use(RunStates run, ConnectionLifecycle? connection) => run.Set(connection);

    public static event Action<int>? RequestSlow
    {
        add => Connection.Sender.RequestSlow += value;
        remove => Connection.Sender.RequestSlow -= value;
    }

    public static event Action<int>? RequestTimeout
    {
        add => Connection.Sender.RequestTimeout += value;
        remove => Connection.Sender.RequestTimeout -= value;
    }

    public static event Action<int>? RequestCanceled
    {
        add => Connection.Sender.RequestCanceled += value;
        remove => Connection.Sender.RequestCanceled -= value;
    }

    public static event Action<int>? RequestFinished
    {
        add => Connection.Sender.RequestFinished += value;
        remove => Connection.Sender.RequestFinished -= value;
    }

    /// <summary>Raised every time a session is established on a socket.</summary>
    public static event Action? LoggedIn
    {
        add => Connection.LoggedIn += value;
        remove => Connection.LoggedIn -= value;
    }

    /// <summary>False until the first login after <see cref="Init"/>.</summary>
    public static bool IsInitialized => Connection.IsInitialized;

    /// <summary>The run's GET answer cache.</summary>
    public static ISocketHttpCache Cache => ConnectionPorts.Current.Cache;

    internal static int ConnectionAttempts => Connection.ConnectionAttempts;
    internal static bool HasSessionToken => Connection.HasSessionToken;
    internal static IWebSocket? CurrentSocket => Connection.CurrentSocket;
    internal static int WaitingRequestCount => Connection.Sender.WaitingRequestCount;
    internal static int LastRequestID => Connection.Sender.LastRequestID;

    /// <summary>Opens the connection and completes with true at the first login; at once when that happened already.</summary>
    public static Task<bool> Init() => Connection.Init();

    public static void Connect() => Connection.Connect();

    public static void Disconnect() => Connection.Disconnect();

    /// <summary>Closes the socket as the app ends, waiting at most <paramref name="limit"/> for the server's answer.</summary>
    public static void CloseForQuit(TimeSpan limit) => RunStates.Current.Find<ConnectionLifecycle>()?.CloseForQuit(limit);

    public static bool IsOpen() => RunStates.Current.Find<ConnectionLifecycle>() is { } c && c.IsOpen();

    public static bool IsLoggedIn() => RunStates.Current.Find<ConnectionLifecycle>() is { } c && c.IsLoggedIn();

    /// <summary>The versions of the root models held, for the handshake and every POST request.</summary>
    public static string ClientState() => Models.ClientState();

    /// <summary>
    /// Registers a new account. Resolves once the server accepted it and <see cref="LoggedIn"/> was raised;
    /// rejects when the registration fails (the socket is then closed and reopened).
    /// </summary>
    public static Engine.Promises.IPromise Register(ActionButton button, string username, int avatarBodyID) =>
        Connection.Register(button, username, avatarBodyID);

    /// <summary>Closes the socket after a failed login or registration; its close then schedules the reconnect.</summary>
    public static void ReconnectOnError(string reason) => Connection.ReconnectOnError(reason);

    /// <summary>Gives the action an id, answers a fresh GET from the cache, or writes the frame and arms the timers.</summary>
    public static void SendRequest<T>(RequestAction<T> action, Action<WriteMessageResponse> onResponse) where T : AResult =>
        Connection.Sender.SendRequest(action, onResponse);

    /// <summary>The socket's message callback: the answer first, with its whole path, then the frame's own events.</summary>
    public static void OnMessageReceived(IWebSocket socket, string text) => Connection.Receiver.OnMessageReceived(socket, text);

    /// <summary>Reads a server frame, or none when it cannot be read; the text itself is never logged.</summary>
    public static WriteMessage? DecodeSocketResponse(string text) => FrameReceiver.DecodeSocketResponse(text);

    /// <summary>Matches an answer to its waiting request and hands it on; unknown ids are ignored.</summary>
    public static void OnRequestResponse(WriteMessageResponse answer) => Connection.Receiver.OnRequestResponse(answer);

    internal static string LogName(IWebSocket? socket) =>
        socket == null ? "----" : socket.GetHashCode().ToString("x", CultureInfo.InvariantCulture);

    /// <summary>The wait before reconnect attempt <paramref name="n"/> (0 after the first failure).</summary>
    public static float BackoffSeconds(int n, double random)
    {
        // 2^n saturates: from n = 7 on the cap holds, whatever n grows to.
        var d = Math.Min(MaxBackoffDuration, BaseBackoffDuration * Math.Pow(2, Math.Clamp(n, 0, 30))) * 0.5;
        return (float)(d + Math.Clamp(random, 0, 1) * d);
    }

    /// <summary>Closes the run's socket for good (tests start from nothing).</summary>
    internal static void ResetForTests() => RunStates.Current.Find<ConnectionLifecycle>()?.End();
}

using Engine.Core;

namespace tolvApp.core;

/// <summary>
/// The request layer of the scene: the server's address, the sending of actions (immediately, failed at once,
/// or queued until the login) and the handling of their answers.
/// </summary>
public sealed partial class Request : Component
{
    /// <summary>Part of the device file name, the model cache file names and the settings keys.</summary>
    public const string Environment = "live";

    /// <summary>The game server's host when no setting names one.</summary>
    public const string DefaultEndpoint = "game.example.com";

    private sealed class RunState
    {
        public string Endpoint = DefaultEndpoint;
        // Set when the setting is a whole socket address rather than a host.
        public Uri? SocketAddress;
        // An endpoint on its way (a server still starting), taken when the address is first read.
        public Func<string>? Pending;
        public readonly List<Action> NetworkActionQueue = new();
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The run's address state, with an endpoint that was on its way taken first.</summary>
    private static RunState Known
    {
        get
        {
            var s = S;
            // One that fails stays on its way: every read fails again, none falls back to the default host.
            if (s.Pending is { } pending) SetEndpoint(pending());
            return s;
        }
    }

    private static List<Action> _networkActionQueue => S.NetworkActionQueue;

    /// <summary>The server's base address for HTTP: https beside wss, http beside a loopback ws.</summary>
    public static Uri BASE_URL
    {
        get
        {
            var s = Known;
            if (s.SocketAddress == null) return new Uri("https://" + s.Endpoint + "/");
            var scheme = s.SocketAddress.Scheme == "ws" ? "http" : "https";
            return new Uri(scheme + "://" + s.SocketAddress.Authority + "/");
        }
    }

    /// <summary>Where the socket opens: the base address plus "gateway/" over TLS, or the address as set.</summary>
    public static Uri SocketUri => Known is var s && s.SocketAddress != null ? s.SocketAddress : new Uri("wss://" + s.Endpoint + "/gateway/");

    /// <summary>
    /// Takes a host ("game.example.com", "host:443"), which gives wss://host/gateway/, or a whole ws:// or
    /// wss:// address (without a path it gets "gateway/"); plain ws:// only on loopback. A bad setting throws an argument error saying why.
    /// </summary>
    public static void SetEndpoint(string endpoint)
    {
        var s = S;
        (s.Endpoint, s.SocketAddress) = ParseEndpoint(endpoint);
        s.Pending = null;
        LoggingPorts.Current.RequestBaseUrl = BASE_URL.ToString();
        Debug.Log("Using endpoint: " + BASE_URL);
    }

    /// <summary>
    /// An endpoint that is not known yet (a server still starting): <paramref name="endpoint"/> is called, and
    /// may wait, when the address is first read, which is when the first socket opens.
    /// </summary>
    public static void SetEndpointWhenRead(Func<string> endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        S.Pending = endpoint;
    }

    /// <summary>Whether the endpoint waits to be read (see <see cref="SetEndpointWhenRead"/>).</summary>
    public static bool EndpointPending => S.Pending != null;

    /// <summary>Checks an endpoint setting as <see cref="SetEndpoint"/> does, without using it; throws an argument error saying why.</summary>
    public static void CheckEndpoint(string endpoint) => ParseEndpoint(endpoint);

    private static (string Host, Uri? Socket) ParseEndpoint(string endpoint)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(endpoint);
        endpoint = endpoint.Trim();
        if (endpoint.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri))
                throw new ArgumentException($"endpoint '{endpoint}' is not an address", nameof(endpoint));
            SocketEndpoint.Check(uri);
            if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
                throw new ArgumentException("endpoint address takes no user, query or fragment", nameof(endpoint));
            // A bare address means the server's gateway, as for a host name; a path is used as given.
            return (uri.Authority, uri.AbsolutePath is "" or "/" ? new Uri(uri, "gateway/") : uri);
        }
        else
        {
            // Only a host and a port: nothing that would move the address to another path or user.
            if (endpoint.Any(c => c is '/' or '\\' or '?' or '#' or '@' || char.IsWhiteSpace(c) || char.IsControl(c))
                || !Uri.TryCreate("wss://" + endpoint + "/gateway/", UriKind.Absolute, out var uri)
                || string.IsNullOrEmpty(uri.Host) || uri.AbsolutePath != "/gateway/")
                throw new ArgumentException($"endpoint '{endpoint}' is not a host name (with an optional port)", nameof(endpoint));
            return (endpoint, null);
        }
    }

    protected override void Awake() => WebSocketConnection.LoggedIn += SendWaitingActions;

    protected override void OnDestroy() => WebSocketConnection.LoggedIn -= SendWaitingActions;

    internal static void ResetForTests()
    {
        var s = S;
        s.Endpoint = DefaultEndpoint;
        s.SocketAddress = null;
        s.Pending = null;
        lock (s.NetworkActionQueue) s.NetworkActionQueue.Clear();
    }
}

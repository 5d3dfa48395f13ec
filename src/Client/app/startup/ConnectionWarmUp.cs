using System.Net.WebSockets;
using tolvApp.core;

namespace tolvApp.app;

/// <summary>
/// Sends one WebSocket opening request to the in-process server on a worker while the window opens, so the
/// run's first real handshake finds the client's and the server's HTTP and WebSocket code already compiled
/// (about as long as the window takes to open, when cold). The request is not for the gateway: the server
/// answers 404 and keeps no connection, handshake record or log line of it.
/// </summary>
internal static class ConnectionWarmUp
{
    public const string PathName = "/warm-up";

    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    /// <summary>Completes when the server answered, or after <see cref="Limit"/>; never fails.</summary>
    public static async Task RunAsync(Uri httpBase)
    {
        ArgumentNullException.ThrowIfNull(httpBase);
        try
        {
            var uri = new UriBuilder(httpBase) { Scheme = httpBase.Scheme == Uri.UriSchemeHttps ? "wss" : "ws", Path = PathName }.Uri;
            using var ws = new ClientWebSocket();
            // The options the run's socket sets, so their code is warm too.
            ws.Options.KeepAliveInterval = TimeSpan.Zero;
            ws.Options.CollectHttpResponseDetails = true;
            ws.Options.SetRequestHeader("x-client-version", AppInfo.Version);
            using var limit = new CancellationTokenSource(Limit);
            await ws.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Refused, as intended, or not answered: either way the real connection does not depend on it.
        }
        StartupTrace.Mark("connection warmed");
    }
}

namespace tolvApp.core;

/// <summary>Which socket addresses the client accepts: wss:// anywhere, plain ws:// only on this machine.</summary>
public static class SocketEndpoint
{
    /// <summary>Throws an argument error that says what is wrong with the address.</summary>
    public static void Check(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri) throw new ArgumentException($"socket address '{uri}' is not absolute", nameof(uri));
        switch (uri.Scheme)
        {
            case "wss":
                return;
            case "ws" when uri.IsLoopback:
                return;
            case "ws":
                throw new ArgumentException(
                    $"plain ws:// is allowed only for a loopback address, not for '{uri.Host}'; use wss://", nameof(uri));
            default:
                throw new ArgumentException($"socket address '{uri}' is neither wss:// nor ws://", nameof(uri));
        }
    }
}

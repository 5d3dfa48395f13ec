namespace tolvApp.core;

/// <summary>Makes the sockets of the connection; tests put in scripted ones.</summary>
public interface IWebSocketFactory
{
    IWebSocket Create(Uri uri);
}

/// <summary>Real sockets whose callbacks are handed to the main thread by <c>dispatch</c>.</summary>
public sealed class NetWebSocketFactory(Action<Action> dispatch) : IWebSocketFactory
{
    public IWebSocket Create(Uri uri) => new NetWebSocket(uri, dispatch);
}

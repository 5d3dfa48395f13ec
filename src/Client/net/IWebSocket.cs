namespace tolvApp.core;

/// <summary>
/// The client side of the game socket. Callbacks arrive on the main thread. After <see cref="Open"/> exactly
/// one of <see cref="OnClosed"/> and <see cref="OnError"/> ends the socket's life; a refused or failed
/// opening ends with <see cref="OnError"/> and, when the server answered over HTTP, <see cref="HandshakeResponse"/>.
/// </summary>
public interface IWebSocket
{
    Uri Uri { get; }

    /// <summary>The socket's own keep-alive pings; switched off before opening when the peer needs none.</summary>
    bool AutomaticPing { get; set; }

    SocketState State { get; }
    bool IsOpen { get; }

    /// <summary>Status and headers of a refused opening request; null while none was refused.</summary>
    HandshakeResponse? HandshakeResponse { get; }

    event Action<IWebSocket>? OnOpen;
    event Action<IWebSocket, string>? OnMessage;
    /// <summary>The close code and message (the peer's, or those given to <see cref="Close"/>).</summary>
    event Action<IWebSocket, ushort, string>? OnClosed;
    event Action<IWebSocket, string>? OnError;

    /// <summary>Adds a header to the opening request; only before <see cref="Open"/>.</summary>
    void AddHeader(string name, string value);

    void Open();

    /// <summary>Queues one text message; the socket must be open.</summary>
    void Send(string text);

    void Close(ushort code = 1000, string message = "Bye");
}

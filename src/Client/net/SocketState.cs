/*
 * Lists a socket's phases; Initial is 0, so unset fields read as Initial.
 */
namespace tolvApp.core;

public enum SocketState
{
    Initial,
    Connecting,
    Open,
    Closing,
    Closed,
}

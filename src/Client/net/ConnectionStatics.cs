using tolvApp.core.actions;

namespace tolvApp.core;

/// <summary>Puts the connection's static state back to its start (tests start from nothing).</summary>
internal static class ConnectionStatics
{
    public static void ResetForTests()
    {
        WebSocketConnection.ResetForTests();
        Request.ResetForTests();
        AbstractAction.ResetForTests();
        DeviceIdentifier.ResetForTests();
    }
}

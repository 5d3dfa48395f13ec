/*
 * Answers the server's request for the advertising id: Raise asks for the tracking status, and
 * Send runs as the callback.
 */
namespace tolvApp.core.serverEvent;

/// <summary>The server wants the device's advertising id. Wire name "requestIfaEvent".</summary>
public sealed class RequestIfaEvent : IServerEvent
{
    public void Raise() => ServerEventPorts.Current.HandleTrackingStatus(Send);

    private static void Send(bool trackingAllowed)
    {
        var id = "";
        // Without permission this block is skipped and an empty id is still sent; with permission,
        // an empty or failed lookup sends nothing.
        if (trackingAllowed)
        {
            try { id = ServerEventPorts.Current.AdvertisingId() ?? ""; }
            catch (Exception e)
            {
                Debug.LogException("failed to get android advertiser id", e);
                id = "";
            }
            if (id.Length == 0)
            {
                Debug.LogWarning("couldn't determine advertiserId");
                return;
            }
        }
        ServerEventPorts.Current.SendDeviceIfa(id);
    }
}

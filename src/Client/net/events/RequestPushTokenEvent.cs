namespace tolvApp.core.serverEvent;

/// <summary>The server wants the device's push token. Wire name "requestPushTokenEvent".</summary>
public sealed class RequestPushTokenEvent : IServerEvent
{
    public const string Provider = "FCM";

    public void Raise() =>
        ServerEventPorts.Current.RequestPushToken(token => Clock.InvokeLater(() => ServerEventPorts.Current.SendDevicePush(Provider, token)));
}

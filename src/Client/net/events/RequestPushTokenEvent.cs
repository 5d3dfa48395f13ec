using tolvApp.app.services;

namespace tolvApp.core.serverEvent;

/// <summary>The server wants the device's push token. Wire name "requestPushTokenEvent".</summary>
public sealed class RequestPushTokenEvent : IServerEvent
{
    public const string Provider = "FCM";

    public void Raise() =>
        PushMessagingHelper.InitializedPromise
            .Then(RequestToken, e => Debug.LogError("push token not sent: push messaging did not start: " + e.Message))
            .Done();

    private static void RequestToken() =>
        ServiceSteps.OnMainThread(ServiceSteps.Start(PlatformServices.Push.GetTokenAsync), task =>
        {
            if (task.IsFaulted)
            {
                Debug.LogException("push token request failed", task.Exception!.GetBaseException());
                return;
            }
            var token = task.Status == TaskStatus.RanToCompletion ? task.Result : null;
            if (string.IsNullOrEmpty(token))
            {
                // The token itself is never logged.
                Debug.LogWarning("no push token received, task status " + task.Status);
                return;
            }
            App.InvokeLater(() => ServerEventPorts.Current.SendDevicePush(Provider, token));
        });
}

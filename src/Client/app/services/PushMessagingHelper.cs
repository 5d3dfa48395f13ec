using Engine.Promises;
using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>
/// The push-messaging wrapper: asks for the notification permission, subscribes to incoming messages, checks
/// that the service can run and announces readiness. Analytics and the push token wait for it.
/// </summary>
public static class PushMessagingHelper
{
    private sealed class RunState { public readonly Promise Initialized = new(); public bool Started; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>Resolved when the service is ready; rejected when its permission request or its dependency check fails.</summary>
    public static IPromise InitializedPromise => S.Initialized;

    /// <summary>
    /// Once push messaging has started, asks the service for the device's token and hands a non-empty one to
    /// <paramref name="onToken"/>; failures are logged, the token itself never.
    /// </summary>
    public static void RequestToken(Action<string> onToken)
    {
        ArgumentNullException.ThrowIfNull(onToken);
        InitializedPromise
            .Then(() => AskForToken(onToken), e => Debug.LogError("push token not sent: push messaging did not start: " + e.Message))
            .Done();
    }

    private static void AskForToken(Action<string> onToken) =>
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
            onToken(token);
        });

    public static IPromise Ready() => S.Initialized;

    public static void Init()
    {
        var state = S;
        if (state.Started)
        {
            Debug.LogWarning("push messaging is initialised once per run");
            return;
        }
        state.Started = true;
        var service = PlatformServices.Push;
        ServiceSteps.OnMainThread(ServiceSteps.Start(service.RequestPermissionAsync), permission =>
        {
            if (permission.Status != TaskStatus.RanToCompletion)
            {
                // Reading the fault marks it seen, so it is not reported again as unhandled when the task is collected.
                Fail(new Exception("the permission request of the push messaging service failed: " + permission.Status
                    + (permission.Exception != null ? ": " + permission.Exception.GetBaseException().Message : "")));
                return;
            }
            try { service.MessageReceived += OnMessageReceived; }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            ServiceSteps.OnMainThread(ServiceSteps.Start(service.CheckDependenciesAsync), check =>
            {
                if (check.Status == TaskStatus.RanToCompletion && check.Result) state.Initialized.TryResolve();
                else Fail(new Exception("not all dependencies of the push messaging service could be resolved"
                    + (check.Exception != null ? ": " + check.Exception.GetBaseException().Message : "")));
            });
        });
    }

    public static void OnMessageReceived(object? sender, PushMessage message) { }

    private static void Fail(Exception error)
    {
        if (S.Initialized.TryReject(error)) Debug.LogWarning("push messaging unavailable for this run: " + error.Message);
    }

}

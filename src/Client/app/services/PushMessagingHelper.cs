using Engine.Promises;
using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>
/// The push-messaging wrapper: asks for the notification permission, subscribes to incoming messages, checks
/// that the service can run and announces readiness. Analytics and the push token wait for it.
/// </summary>
public static class PushMessagingHelper
{
    private static Promise _initializedPromise = new();
    private static bool _started;

    /// <summary>Resolved when the service is ready; rejected when its permission request or its dependency check fails.</summary>
    public static IPromise InitializedPromise => _initializedPromise;

    public static IPromise Ready() => _initializedPromise;

    public static void Init()
    {
        if (_started)
        {
            Debug.LogWarning("push messaging is initialised once per run");
            return;
        }
        _started = true;
        var service = PlatformServices.Push;
        ServiceSteps.OnMainThread(ServiceSteps.Start(service.RequestPermissionAsync), permission =>
        {
            if (permission.Status != TaskStatus.RanToCompletion)
            {
                Fail(new Exception("the permission request of the push messaging service failed: " + permission.Status));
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
                if (check.Status == TaskStatus.RanToCompletion && check.Result) _initializedPromise.TryResolve();
                else Fail(new Exception("not all dependencies of the push messaging service could be resolved"
                    + (check.Exception != null ? ": " + check.Exception.GetBaseException().Message : "")));
            });
        });
    }

    public static void OnMessageReceived(object? sender, PushMessage message) { }

    private static void Fail(Exception error)
    {
        if (_initializedPromise.TryReject(error)) Debug.LogWarning("push messaging unavailable for this run: " + error.Message);
    }

    internal static void Reset()
    {
        _initializedPromise = new Promise();
        _started = false;
    }
}

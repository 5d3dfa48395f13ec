namespace tolvApp.app.services.desktop;

/// <summary>
/// The desktop has no push channel. Permission and the dependency check succeed, so the services that wait
/// for push readiness (analytics) still run; there is never a token, so none is sent to the server.
/// </summary>
public sealed class DesktopPushMessagingService : IPushMessagingService
{
    private readonly ServiceLog _log = new("push");

    public Task RequestPermissionAsync()
    {
        _log.Write("requestPermission", ("granted", true));
        return Task.CompletedTask;
    }

    public Task<bool> CheckDependenciesAsync()
    {
        _log.Write("checkDependencies", ("available", true));
        return Task.FromResult(true);
    }

    public Task<string> GetTokenAsync()
    {
        _log.Write("getToken", ("hasToken", false));
        return Task.FromResult("");
    }

    // No messages ever arrive on the desktop.
    public event EventHandler<PushMessage>? MessageReceived
    {
        add { }
        remove { }
    }
}

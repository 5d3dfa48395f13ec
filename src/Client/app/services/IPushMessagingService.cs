namespace tolvApp.app.services;

/// <summary>
/// The push-messaging platform. Its tasks may complete on any thread; the wrapper brings their results to the
/// main thread.
/// </summary>
public interface IPushMessagingService
{
    /// <summary>Asks for the notification permission; faults or is cancelled when the request fails.</summary>
    Task RequestPermissionAsync();
    /// <summary>Checks that the service can run; true when it is available.</summary>
    Task<bool> CheckDependenciesAsync();
    /// <summary>The device's registration token; "" when there is none.</summary>
    Task<string> GetTokenAsync();
    event EventHandler<PushMessage>? MessageReceived;
}

/// <summary>An incoming push message.</summary>
public sealed record PushMessage(string from, IReadOnlyDictionary<string, string> data);

using tolvApp.core;

namespace tolvApp.models.chat;

/// <summary>How the chat runs its requests; the run's server connection, or a recorder in tests.</summary>
public interface IChatServer
{
    void Run<T>(AbstractAction<T> action, Action<T>? onSuccess = null, Action<Exception>? onError = null)
        where T : AResult, new();
}

/// <summary>Runs chat requests through the request layer of the run.</summary>
public sealed class ConnectionChatServer : IChatServer
{
    public void Run<T>(AbstractAction<T> action, Action<T>? onSuccess = null, Action<Exception>? onError = null)
        where T : AResult, new()
    {
        if (onSuccess != null) action.SetOnSuccess(onSuccess);
        if (onError != null) action.SetOnError(onError);
        action.Run();
    }
}

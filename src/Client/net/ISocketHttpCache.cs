namespace tolvApp.core;

/// <summary>The GET answer cache as the sending layer uses it.</summary>
public interface ISocketHttpCache
{
    /// <summary>The stored answer for the action, or none. Expiry is not checked here.</summary>
    SocketHttpCacheEntity? TryGetCacheEntity(SocketHttpCacheable cacheable);

    /// <summary>Keeps the answer when it is cacheable; the files are written on a worker thread.</summary>
    void Store(SocketHttpCacheable cacheable, WriteMessageResponse answer);

    /// <summary>
    /// The account whose answers may be served: call it with the user id whenever the logged-in user becomes
    /// known, and with none when the session ends. Nothing is served while no account is set; a different
    /// account than the one the stored answers belong to drops them all.
    /// </summary>
    void SetUser(string? userID);
}

namespace tolvApp.core;

/// <summary>The cache used when the real one cannot be created: it holds nothing.</summary>
public sealed class SocketHttpCacheDummy : ISocketHttpCache
{
    public SocketHttpCacheEntity? TryGetCacheEntity(SocketHttpCacheable cacheable) => null;

    public void Store(SocketHttpCacheable cacheable, WriteMessageResponse answer) { }

    public void SetUser(string? userID) { }
}

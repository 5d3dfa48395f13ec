/*
 * Covers how GetCacheService picks its result: a real cache in a SocketHttpCache folder below the
 * client's data folder, or a dummy when that folder cannot be used. Each test gets its own
 * temporary root, points ClientData at it before asking for the service, and deletes it in
 * Dispose.
 */
using Client.Tests.app.utilities;
using Engine.Core;
using Engine.Storage;
using tolvApp.core;

namespace Client.Tests.net.cache;

/// <summary>The cache service over the run's data folder, pointed at a temporary one for the test.</summary>
public sealed class SocketHttpCacheServiceTests : IDisposable
{
    private readonly Client.Tests.TestSupport.TestRun _run = Client.Tests.TestSupport.TestRun.Join();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cache-service-" + Guid.NewGuid().ToString("N"));

    public SocketHttpCacheServiceTests() => Directory.CreateDirectory(_root);

    [Fact]
    public void ServiceLivesUnderThePersistentDataFolder()
    {
        ClientData.UseFolder(Path.Combine(_root, "data"));

        var cache = Assert.IsType<SocketHttpCache>(SocketHttpCache.GetCacheService());

        Assert.Equal(Path.Combine(_root, "data", "SocketHttpCache"), cache.cacheFolder);
        Assert.True(File.Exists(Path.Combine(cache.cacheFolder, "SocketCache")));
        // Waits for pending cache work, so that none of it still uses the folder when Dispose
        // deletes it.
        cache.WhenIdle().Wait();
    }

    [Fact]
    public void UnusableFolderGivesTheDummyAndAnError()
    {
        ClientData.UseFolder(Path.Combine(_root, "data"));
        // A plain file holding the folder's name makes it impossible to create the folder there.
        File.WriteAllText(Path.Combine(_root, "data", "SocketHttpCache"), "a file where the folder belongs");
        using var log = new LogCapture();

        var cache = SocketHttpCache.GetCacheService();

        Assert.IsType<SocketHttpCacheDummy>(cache);
        Assert.Single(log.Lines(LogSeverity.Error));
        // Callers need no special case for the dummy: storing and naming a user do nothing
        // visible, and a lookup is a miss.
        cache.Store(new Cacheable("action=getA"), CacheFixture.WithEtag("{}"));
        cache.SetUser("1");
        Assert.Null(cache.TryGetCacheEntity(new Cacheable("action=getA")));
    }

    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

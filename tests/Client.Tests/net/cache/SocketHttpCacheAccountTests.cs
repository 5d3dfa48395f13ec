/*
 * Pins down how the cache ties stored answers to one account. Entries are written for one user,
 * then looked up after SetUser names the same id, null or another id, on the same cache or on a
 * second one opened over the same folder. Entry files and the index are checked as well, since a
 * missed lookup alone does not prove that the data is gone.
 */
using tolvApp.core;

namespace Client.Tests.net.cache;

public class SocketHttpCacheAccountTests : CacheFixture
{
    private const string Id = "action=getMessages";

    [Fact]
    public void NothingIsServedUntilTheAccountIsKnown()
    {
        var cache = OpenIdle();
        StoreAndWait(cache, Id, WithEtag("{}"));

        var next = Open();
        next.WhenIdle().Wait();
        Assert.Null(next.TryGetCacheEntity(new Cacheable(Id)));
        next.SetUser(User);
        Assert.NotNull(next.TryGetCacheEntity(new Cacheable(Id)));
        // Null only hides the entries. Nothing is dropped, so naming the same account again finds
        // them.
        next.SetUser(null);
        Assert.Null(next.TryGetCacheEntity(new Cacheable(Id)));
        next.SetUser(User);
        Assert.NotNull(next.TryGetCacheEntity(new Cacheable(Id)));
    }

    [Fact]
    public void AnotherAccountDropsTheStoredAnswersForGood()
    {
        var cache = OpenIdle("1");
        StoreAndWait(cache, Id, WithEtag("{\"for\":1}"));
        StoreAndWait(cache, "action=getFriends", WithEtag("{}"));

        cache.SetUser("2");
        Assert.Null(cache.TryGetCacheEntity(new Cacheable(Id)));
        // Lookups miss as soon as the account changes, but the folder is checked only once the
        // cache is idle.
        cache.WhenIdle().Wait();
        Assert.Empty(EntryFiles());

        StoreAndWait(cache, Id, WithEtag("{\"for\":2}"));
        // Numbering continues across the switch: the first account took 1 and 2, so this entry is
        // file 3.
        Assert.Equal("3", cache.TryGetCacheEntity(new Cacheable(Id))!.Name);

        // The first player back on this device finds nothing of theirs or of the second player's.
        var next = OpenIdle("1");
        Assert.Null(next.TryGetCacheEntity(new Cacheable(Id)));
        Assert.Empty(EntryFiles());
        Assert.Empty(new SocketHttpCacheStartupTests.IndexReader(File.ReadAllBytes(IndexPath)).Records);
    }

    [Fact]
    public void SameAccountKeepsItsAnswersAcrossStarts()
    {
        StoreAndWait(OpenIdle("1"), Id, WithEtag("{}"));
        var next = OpenIdle("1");
        next.SetUser("1");
        Assert.NotNull(next.TryGetCacheEntity(new Cacheable(Id)));
    }

    [Fact]
    public void AnswersWrittenBeforeTheAccountIsKnownGoWhenItTurnsOutDifferent()
    {
        StoreAndWait(OpenIdle("1"), Id, WithEtag("{\"for\":1}"));

        // A new run: an answer arrives before the user id is known, then the account turns out to be another.
        var next = Open();
        next.Store(new Cacheable("action=getRank"), WithEtag("{}"));
        // The early answer goes too, although it was stored in this run, because the folder still
        // belonged to account 1.
        next.SetUser("2");
        next.WhenIdle().Wait();

        Assert.Null(next.TryGetCacheEntity(new Cacheable(Id)));
        Assert.Null(next.TryGetCacheEntity(new Cacheable("action=getRank")));
        Assert.Empty(EntryFiles());
        Assert.Empty(new SocketHttpCacheStartupTests.IndexReader(File.ReadAllBytes(IndexPath)).Records);
    }
}

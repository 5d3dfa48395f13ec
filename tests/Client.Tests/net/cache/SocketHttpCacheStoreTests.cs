/*
 * Follows an answer from Store to a later lookup: which answers are accepted, what an entity
 * reports, what lands on disk and what remains after a restart. Stores finish in the background,
 * so tests go through StoreAndWait or wait for WhenIdle before looking. A restart is played by
 * opening a second cache over the same folder. Lookup and reading are separate steps,
 * TryGetCacheEntity and then GetResponse, and either can give null.
 */
using Client.Tests.app.utilities;
using Engine.Core;
using tolvApp.core;

namespace Client.Tests.net.cache;

public class SocketHttpCacheStoreTests : CacheFixture
{
    private const string Id = "action=getUser&userID=7";

    [Fact]
    public void StoredAnswerIsFetchedWithItsBodyAndValidators()
    {
        var cache = OpenIdle();
        // The expiry of 13:00 is one hour after Start. Only x-server-in is sent, so serverOut must
        // come back as null.
        var answer = Answer("{\"result\":1}", 200, ("etag", "\"abc\""), ("expires", "Sun, 01 Mar 2026 13:00:00 GMT"), ("x-server-in", "100"));
        StoreAndWait(cache, Id, answer);

        var entity = cache.TryGetCacheEntity(new Cacheable(Id));
        Assert.NotNull(entity);
        Assert.Equal("1", entity.Name);
        Assert.Equal("\"abc\"", entity.etag);
        Assert.Equal(Start.AddHours(1), entity.expires);
        Assert.Equal(DateTimeKind.Utc, entity.expires.Kind);
        Assert.Equal(Start, entity.lastAccess);

        var stored = entity.GetResponse();
        Assert.NotNull(stored);
        Assert.Equal("{\"result\":1}", stored.GetDecompressedResponse());
        Assert.Equal(200, stored.statusCode);
        Assert.Equal("100", stored.serverIn);
        Assert.Null(stored.serverOut);
        Assert.Null(cache.TryGetCacheEntity(new Cacheable("action=getUser&userID=8")));
    }

    [Fact]
    public void EntityTagEntryIsServedAfterARestart()
    {
        StoreAndWait(OpenIdle(), Id, WithEtag("{\"a\":1}", "\"tag-1\""));

        var entity = OpenIdle().TryGetCacheEntity(new Cacheable(Id));

        Assert.NotNull(entity);
        Assert.Equal("\"tag-1\"", entity.etag);
        // Without an expires header the expiry is DateTime.MinValue, not null, so it compares as
        // long past.
        Assert.Equal(DateTime.MinValue, entity.expires);
        Assert.Equal("{\"a\":1}", entity.GetResponse()!.GetDecompressedResponse());
    }

    [Fact]
    public void ExpiredEntryIsStillFoundSoItCanBeRevalidated()
    {
        var cache = OpenIdle();
        StoreAndWait(cache, Id, Answer("{}", 200, ("etag", "\"e\""), ("expires", Start.AddHours(1).ToString("R"))));
        StoreAndWait(cache, "action=getRank", Answer("{}", 200, ("expires", Start.AddHours(1).ToString("R"))));

        // Both entries expired an hour ago at this time. The lookup does not filter by expiry; the
        // caller has to compare expires itself and use the tag.
        Clock.UtcNow = Start.AddHours(2);
        var entity = cache.TryGetCacheEntity(new Cacheable(Id));
        Assert.NotNull(entity);
        Assert.True(entity.expires < Clock.UtcNow);
        Assert.Equal("\"e\"", entity.etag);

        // At the next start the expired entry with a tag stays for revalidation; the one without goes.
        var next = OpenIdle();
        Assert.NotNull(next.TryGetCacheEntity(new Cacheable(Id)));
        Assert.Null(next.TryGetCacheEntity(new Cacheable("action=getRank")));
        Assert.Equal(["1"], EntryFiles());
    }

    /// <summary>
    /// To be stored an answer needs a status from 200 to 399 other than 304, a body, and an etag or
    /// expires header in exactly that lower-case spelling. The rows 199 and 399 test the edges. An
    /// expires value that cannot be parsed still counts, because the header's presence decides.
    /// </summary>
    public static TheoryData<string, WriteMessageResponse?, bool> Answers() => new()
    {
        { "etag only", WithEtag("{}"), true },
        { "expires only", Answer("{}", 200, ("expires", "Sun, 01 Mar 2026 13:00:00 GMT")), true },
        { "unparsable expires", Answer("{}", 200, ("expires", "0")), true },
        { "399", Answer("{}", 399, ("etag", "x")), true },
        { "no answer", null, false },
        { "not modified", Answer("{}", 304, ("etag", "x")), false },
        { "no body", Answer("", 200, ("etag", "x")), false },
        { "201 without cache headers", Answer("{}", 201, ("x-server-in", "1")), false },
        { "server error with etag", Answer("{}", 500, ("etag", "x")), false },
        { "199", Answer("{}", 199, ("etag", "x")), false },
        { "header names are exact", Answer("{}", 200, ("ETag", "x"), ("Expires", "Sun, 01 Mar 2026 13:00:00 GMT")), false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void OnlyCacheableAnswersAreStored(string caseName, WriteMessageResponse? answer, bool stored)
    {
        Assert.Equal(stored, SocketHttpCache.IsCacheable(answer));
        // The null row only concerns IsCacheable; the rows below go through Store as well, which
        // must apply the same rule without throwing.
        if (answer == null) return;
        var cache = OpenIdle();
        StoreAndWait(cache, Id, answer);
        Assert.True(stored == (cache.TryGetCacheEntity(new Cacheable(Id)) != null), caseName);
        Assert.Equal(stored ? 1 : 0, EntryFiles().Length);
    }

    [Fact]
    public void PostAnswerWithCacheHeadersIsRefusedAndNeverMatches()
    {
        var cache = OpenIdle();
        // An empty identifier is what a POST produces. Storing a cacheable answer under it throws,
        // since such an entry could not be told from another POST's.
        var e = Assert.Throws<InvalidOperationException>(() => cache.Store(new Cacheable(""), WithEtag("{}")));
        Assert.Equal("identifier is empty", e.Message);
        // This answer has no cache headers, so it is skipped quietly: the check for cacheability
        // comes before the one for the identifier.
        cache.Store(new Cacheable(""), Answer("{}"));
        cache.WhenIdle().Wait();
        Assert.Empty(EntryFiles());
        Assert.Null(cache.TryGetCacheEntity(new Cacheable("")));
    }

    [Fact]
    public void StoringAgainReplacesTheEntryAndTheNextStartDropsTheOldFile()
    {
        var cache = OpenIdle();
        StoreAndWait(cache, Id, WithEtag("{\"v\":1}", "\"1\""));
        StoreAndWait(cache, Id, WithEtag("{\"v\":2}", "\"2\""));
        Assert.Equal("2", cache.TryGetCacheEntity(new Cacheable(Id))!.Name);
        // The second store takes a new index instead of overwriting file 1, which stays on disk
        // until the next start finds no record for it.
        Assert.Equal(["1", "2"], EntryFiles());

        var next = OpenIdle();
        Assert.Equal("{\"v\":2}", next.TryGetCacheEntity(new Cacheable(Id))!.GetResponse()!.GetDecompressedResponse());
        Assert.Equal(["2"], EntryFiles());
    }

    [Fact]
    public void MissingOrBrokenEntryFileIsAMiss()
    {
        var cache = OpenIdle();
        StoreAndWait(cache, Id, WithEtag("{}"));
        StoreAndWait(cache, "action=getRank", WithEtag("{}"));
        using var log = new LogCapture();

        // The file is removed behind the cache's back, so the index still has a record for it and
        // the lookup itself has to notice.
        File.Delete(Path.Combine(Folder, "1"));
        Assert.Null(cache.TryGetCacheEntity(new Cacheable(Id)));

        var entity = cache.TryGetCacheEntity(new Cacheable("action=getRank"));
        Assert.NotNull(entity);
        // The entity was fetched while the file was good, so the damage shows only in GetResponse.
        // That failure also makes later lookups of the identifier miss, not just reads through
        // this entity.
        File.WriteAllText(Path.Combine(Folder, "2"), "{\"requestID\":");
        Assert.Null(entity.GetResponse());
        Assert.Null(cache.TryGetCacheEntity(new Cacheable("action=getRank")));

        File.Delete(Path.Combine(Folder, "2"));
        Assert.Null(entity.GetResponse());
        // Four of the calls above return null, but three warnings are logged.
        Assert.Equal(3, log.Lines(LogSeverity.Warning).Count(l => l.StartsWith("SocketHttpCache: ")));
    }

    [Fact]
    public void EntryFileHoldsTheAnswerAsJson()
    {
        var cache = OpenIdle();
        var answer = Answer("{}", 200, ("etag", "t"), ("x-server-in", "5"));
        StoreAndWait(cache, Id, answer);

        var text = File.ReadAllText(Path.Combine(Folder, "1"));
        // The text is compared exactly, so key order counts too. The body is written as it
        // arrived, still compressed, and serverIn appears twice: in the headers and as its own
        // key.
        Assert.Equal(
            "{\"requestID\":7,\"statusCode\":200,\"headers\":{\"etag\":\"t\",\"x-server-in\":\"5\"},\"response\":\"" + answer.response + "\",\"serverIn\":\"5\",\"serverOut\":null}",
            text);
        // No temporary file may be left beside the entry once the store is done.
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.EndsWith(".tmp"));
    }

    /// <summary>
    /// Eight threads make 40 stores each, 320 in all, over 10 identifiers per thread. The thread
    /// number is part of the identifier, so threads compete for the index and the numbering but not
    /// for an entry, and the final answer for each identifier is predictable.
    /// </summary>
    [Fact]
    public void ConcurrentStoresKeepTheIndexConsistent()
    {
        var cache = OpenIdle();
        const int threads = 8, perThread = 40;
        using (var go = new ManualResetEventSlim())
        {
            var workers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
            {
                // Workers wait here until the event is set, so their stores overlap instead of
                // running one after another.
                go.Wait();
                for (var i = 0; i < perThread; i++)
                    cache.Store(new Cacheable("action=get&k=" + (i % 10) + "&t=" + t), WithEtag("{\"t\":" + t + ",\"i\":" + i + "}", "\"" + i + "\""));
            })).ToArray();
            go.Set();
            Task.WaitAll(workers);
        }
        cache.WhenIdle().Wait();

        // Maps each identifier to the file name it had before the restart, 80 in all, to be
        // compared with what the next cache reads.
        var live = new Dictionary<string, string>();
        for (var t = 0; t < threads; t++)
        for (var k = 0; k < 10; k++)
        {
            var id = "action=get&k=" + k + "&t=" + t;
            var entity = cache.TryGetCacheEntity(new Cacheable(id));
            Assert.NotNull(entity);
            // Each thread stored k again at i = k + 10, + 20, + 30: the last of them is the answer kept.
            Assert.Equal("{\"t\":" + t + ",\"i\":" + (k + 30) + "}", entity.GetResponse()!.GetDecompressedResponse());
            live[id] = entity.Name;
        }

        using var log = new LogCapture();
        var next = OpenIdle();
        Assert.DoesNotContain(log.Lines(LogSeverity.Warning), l => l.Contains("index unreadable"));
        foreach (var (id, name) in live) Assert.Equal(name, next.TryGetCacheEntity(new Cacheable(id))!.Name);
        // Only the 80 latest files remain; the 240 replaced ones are removed at start-up.
        Assert.Equal(live.Values.Order(StringComparer.Ordinal), EntryFiles());
        // Every store took its own index; the next one follows the highest.
        StoreAndWait(next, "action=getNew", WithEtag("{}"));
        // With 320 indexes used, the next is 321, which is file 141 in hex.
        Assert.Equal((threads * perThread + 1).ToString("X"), next.TryGetCacheEntity(new Cacheable("action=getNew"))!.Name);
    }
}

/*
 * Tests conditional GET caching from both ends: first with whole client runs against the local
 * server, then by calling AnswerCaching directly. RunOnce is one client run that ends when the
 * cache has finished writing; calling it twice with the same folder stands for a restart. The
 * server scope outlives both runs, so its request list shows whether the second run asked again
 * and with which tag. In the direct tests, AnswerCaching.Tag either writes headers onto the given
 * answer and returns null, or returns a 304 answer to send instead.
 */
using System.Text.Json.Nodes;
using LocalServer;
using tolvApp.core;
using tolvApp.core.actions;

namespace EndToEnd;

/// <summary>The client's GET answer cache against the local server's entity tags, across client restarts.</summary>
public sealed class CacheEndToEndTests
{
    private const int OwnId = 1001;

    /// <summary>
    /// Gives the first value under that name, or null when the header is absent. Names are compared
    /// exactly, so callers pass them in lower case.
    /// </summary>
    private static string? Header(RequestRecord r, string name) =>
        r.Headers.Where(h => h.Key == name).Select(h => h.Value).FirstOrDefault();

    /// <summary>One client run over <paramref name="dir"/> with a real cache: logs in, asks for the own profile.</summary>
    private static (string Outcome, GetUser.Result? Result, string? StoredTag) RunOnce(LocalServerScope h, string dir,
        Action<string>? beforeStart = null)
    {
        using var rig = new ClientRig(h.Server, dir);
        // Runs before the cache object exists, so whatever it does to the index file is in place
        // when the cache comes to read it.
        beforeStart?.Invoke(Path.Combine(dir, SocketHttpCache.SOCKET_CACHE_FOLDER, SocketHttpCache.CACHE_INDEX));
        var cache = new SocketHttpCache();
        // Set before the login, so that the requests of this run find the cache in place.
        ConnectionPorts.Current.Cache = cache;
        rig.LogInFirst();

        string? outcome = null;
        GetUser.Result? result = null;
        var action = new GetUser(OwnId);
        // Both callbacks set outcome, so the wait ends on failure too and the caller's check on
        // "ok" then shows the error text.
        action.Run(r => { result = r; outcome = "ok"; }, e => outcome = "error " + e.Message);
        rig.PumpUntil(() => outcome != null, "getUser to end in a path");
        // The next run reads the same folder, and the stored tag is read just below, so the writes
        // have to be finished first.
        Assert.True(cache.WhenIdle().Wait(TimeSpan.FromSeconds(5)), "cache writes did not finish");
        return (outcome!, result, cache.TryGetCacheEntity(action)?.etag);
    }

    /// <summary>
    /// Hands the test a folder path of its own and removes the folder even when the test fails. An
    /// IOException while deleting is ignored, which covers a file still in use and a folder that
    /// was never created, so clean-up does not hide the test's own result.
    /// </summary>
    private static void WithDataFolder(Action<string> test)
    {
        var dir = Path.Combine(Path.GetTempPath(), "e2e-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            test(dir);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Theory]
    // Only a tag: always revalidated.
    [InlineData(null, true)]
    // Stale on arrival: revalidated with the tag.
    [InlineData(-60, true)]
    // Fresh for an hour: the second run answers from the cache and asks nothing.
    [InlineData(3600, false)]
    public void ATaggedAnswerIsKeptAcrossARestartAndRevalidatedWhenNotFresh(int? lifetimeSeconds, bool asksAgain)
    {
        // A null lifetime sends no expiry at all, while -60 names a moment one minute in the past.
        using var h = LocalServerScope.Start(o =>
            o.AnswerLifetime = lifetimeSeconds is { } s ? TimeSpan.FromSeconds(s) : null);
        WithDataFolder(dir =>
        {
            var first = RunOnce(h, dir);
            Assert.Equal("ok", first.Outcome);
            Assert.False(string.IsNullOrEmpty(first.StoredTag));
            // Single also shows that the login sends no getUser of its own, which the request
            // counts below rely on.
            var firstRequest = h.Server.Requests.Single(r => r.Action == "getUser");
            Assert.Null(Header(firstRequest, "if-none-match"));

            var second = RunOnce(h, dir);
            Assert.Equal("ok", second.Outcome);
            // The list covers both runs: two entries mean the second run asked again, one means it
            // was answered from the cache.
            var gets = h.Server.Requests.Where(r => r.Action == "getUser").ToList();
            if (asksAgain)
            {
                Assert.Equal(2, gets.Count);
                Assert.Equal(first.StoredTag, Header(gets[1], "if-none-match"));
                Assert.Contains(h.LogLines, l => l.Contains("request " + gets[1].RequestId + " not modified", StringComparison.Ordinal));
            }
            else
            {
                Assert.Single(gets);
            }
            // The handler reads the stored body either way.
            Assert.NotNull(second.Result?.user);
            Assert.Equal(first.Result!.user!.userID, second.Result.user!.userID);
            Assert.Equal(first.Result.user.name, second.Result.user.name);
            Assert.Equal(first.StoredTag, second.StoredTag);
        });
    }

    [Fact]
    public void ADamagedIndexStartsTheCacheEmptyAndTheRequestGoesOutWithoutATag()
    {
        using var h = LocalServerScope.Start();
        WithDataFolder(dir =>
        {
            var first = RunOnce(h, dir);
            Assert.Equal("ok", first.Outcome);
            Assert.NotNull(first.StoredTag);

            var second = RunOnce(h, dir, index =>
            {
                // The last record cut short, as by a crash mid-write.
                var bytes = File.ReadAllBytes(index);
                // Three missing bytes must cost the whole index, not lead to a guess at the entry:
                // the second request is expected without if-none-match.
                File.WriteAllBytes(index, bytes[..^3]);
            });
            Assert.Equal("ok", second.Outcome);
            var gets = h.Server.Requests.Where(r => r.Action == "getUser").ToList();
            Assert.Equal(2, gets.Count);
            Assert.Null(Header(gets[1], "if-none-match"));
            Assert.NotNull(second.Result?.user);
            // The fresh answer is stored again under the same tag.
            Assert.Equal(first.StoredTag, second.StoredTag);
        });
    }
}

/// <summary>The server side of entity tags, without a socket.</summary>
public sealed class AnswerCachingTests
{
    /// <summary>
    /// Without a tag the request has no if-none-match header at all, which differs from sending an
    /// empty one.
    /// </summary>
    private static ClientRequest Get(string action, string? ifNoneMatch = null, string method = "GET") =>
        new(1, method, ifNoneMatch == null ? [] : [new("if-none-match", ifNoneMatch)], [new("action", action)]);

    /// <summary>
    /// The tag is computed from this text and not from the Answer object, so the answers in these
    /// tests can stay empty.
    /// </summary>
    private const string Body = "{\"statusCode\":0,\"result\":{\"user\":{}}}";

    /// <summary>
    /// A match needs the quoted tag in its exact case. A weak prefix, a place further along a list
    /// and the star all count as naming it.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("\"abc\"", true)]
    [InlineData("W/\"abc\"", true)]
    [InlineData("\"x\", \"abc\"", true)]
    [InlineData("*", true)]
    [InlineData("abc", false)]
    [InlineData("\"ABC\"", false)]
    public void IfNoneMatchNamesTheTag(string? header, bool matches) =>
        Assert.Equal(matches, AnswerCaching.Matches(header, "\"abc\""));

    /// <summary>
    /// Each row breaks one condition for tagging, and its first value is the message shown when the
    /// header checks fail.
    /// </summary>
    public static TheoryData<string, ClientRequest, Answer> Untagged => new()
    {
        { "a POST", Get("getUser", method: "POST"), Answer.Ok() },
        { "an action that changes things", Get("sendChatMessage"), Answer.Ok() },
        { "a refusal", Get("getUser"), Answer.Feedback("no player 5") },
        { "an HTTP error", Get("getUser"), new Answer { HttpStatus = 401, Status = GameStatus.ERROR } },
        { "raw bytes", Get("getUser"), new Answer { RawBody = [1, 2] } },
    };

    [Theory]
    [MemberData(nameof(Untagged))]
    public void OnlySuccessfulCacheableGetsAreTagged(string what, ClientRequest request, Answer answer)
    {
        // A lifetime is passed so that a wrongly handled answer would gain an expires header as
        // well as a tag.
        Assert.Null(AnswerCaching.Tag(request, answer, Body, DateTimeOffset.UtcNow, TimeSpan.FromMinutes(1)));
        Assert.False(answer.Headers.ContainsKey("etag"), what);
        Assert.False(answer.Headers.ContainsKey("expires"), what);
    }

    [Fact]
    public void TheTagFollowsTheBodyAndAMatchingRequestGetsABareNotModified()
    {
        // Whole seconds, because an HTTP date has no fractions and the value is compared after
        // being written and parsed.
        var now = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);
        var first = Answer.Ok(new JsonObject());
        Assert.Null(AnswerCaching.Tag(Get("getUser"), first, Body, now, TimeSpan.FromMinutes(10)));
        var tag = first.Headers["etag"];
        Assert.Equal(AnswerCaching.EntityTag(Body), tag);
        Assert.NotEqual(tag, AnswerCaching.EntityTag(Body.Replace("{}", "{\"a\":1}", StringComparison.Ordinal)));
        // The client reads the date as the moment it names.
        Assert.Equal(now.AddMinutes(10).UtcDateTime, SocketHttpCache.ParseExpires(first.Headers["expires"]));

        var again = Answer.Ok(new JsonObject());
        // The same body with the client's tag gives a 304 without a body but with the tag
        // repeated. The null lifetime is why expires is missing.
        var notModified = AnswerCaching.Tag(Get("getUser", tag), again, Body, now, null);
        Assert.NotNull(notModified);
        Assert.Equal((304, true), (notModified.HttpStatus, notModified.NoBody));
        Assert.Equal(tag, notModified.Headers["etag"]);
        Assert.False(notModified.Headers.ContainsKey("expires"));
    }

    /// <summary>
    /// A tag already on the answer takes precedence over the one computed from the body, and it is
    /// also the one if-none-match is compared with, so the second call gets a 304.
    /// </summary>
    [Fact]
    public void ATagAScriptSetIsKept()
    {
        var scripted = Answer.Ok();
        scripted.Headers["etag"] = "\"v1\"";
        Assert.Null(AnswerCaching.Tag(Get("getRanking"), scripted, Body, DateTimeOffset.UtcNow, null));
        Assert.Equal("\"v1\"", scripted.Headers["etag"]);
        var again = Answer.Ok();
        again.Headers["etag"] = "\"v1\"";
        Assert.Equal(304, AnswerCaching.Tag(Get("getRanking", "\"v1\""), again, Body, DateTimeOffset.UtcNow, null)?.HttpStatus);
    }
}

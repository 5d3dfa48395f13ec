/*
 * Drives GET answers through a real SocketHttpCache that replaces the fixture's dummy, with the
 * server played by a scripted socket. Check sends one name query and records its result or error
 * in _outcomes; the tests then answer by request id and compare outcomes, sent frames and logs.
 * The cache finishes its work in the background, so a test waits on WhenIdle before it relies on a
 * stored answer.
 */
using Client.Tests.net.cache;
using Engine.Core;
using tolvApp.core;
using tolvApp.core.actions;

namespace Client.Tests.net.connection;

/// <summary>GET answers through the answer cache: fresh copies, validators, not-modified answers and bad ones.</summary>
public sealed class CacheRoadTests : IDisposable
{
    private readonly ConnectionFixture _f = new();
    private readonly SocketHttpCache _cache;
    private readonly List<string> _outcomes = new();

    public CacheRoadTests()
    {
        _cache = new SocketHttpCache(Path.Combine(_f.Client.DataDirectory, "cache"), "0.1.0", TimeProvider.System);
        ConnectionPorts.Current.Cache = _cache;
        _f.LogIn();
        _cache.SetUser("5");
        _cache.WhenIdle().Wait();
    }

    public void Dispose()
    {
        // Pending cache work ends before the fixture is torn down, because the cache lives in the
        // client's data directory.
        _cache.WhenIdle().Wait();
        _f.Dispose();
    }

    /// <summary>
    /// Returns the id of the last frame sent. When the cache serves the answer no frame goes out,
    /// so the id is then that of an earlier request.
    /// </summary>
    private int Check(string name = "Rider")
    {
        new CheckNameExists(new ActionButton(), name).Run(
            r => _outcomes.Add("exists " + r.nameExists),
            e => _outcomes.Add(e.Message));
        return (int)_f.Socket.LastRequest["requestID"]!;
    }

    private const string Taken = """{"statusCode":1,"result":{"nameExists":true,"uniquePrefix":false}}""";
    private static string Millis(DateTime t) => Utilities.ToUnixMillis(t).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AFreshCachedAnswerIsServedAtOnceAndStillTakesAnId()
    {
        var id = Check();
        _f.Socket.Answer(id, Taken, 200, ("expires", DateTime.UtcNow.AddHours(1).ToString("R")));
        _cache.WhenIdle().Wait();
        var sent = _f.Socket.Sent.Count;

        Check();
        Assert.Equal(["exists True", "exists True"], _outcomes);
        Assert.Equal(sent, _f.Socket.Sent.Count);
        // The id is only visible in a sent frame, so another request is made to read the counter:
        // the first check took id, the cached one id + 1, and this one id + 2.
        new SetDeviceIfa("x").Run();
        Assert.Equal(id + 2, (int)_f.Socket.LastRequest["requestID"]!);
    }

    [Fact]
    public void A304DeliversTheStoredBodyAndSetsTheServerClock()
    {
        var id = Check();
        // An etag without expires gives a validator but no fresh period, so the second check goes
        // to the server with if-none-match.
        _f.Socket.Answer(id, Taken, 200, ("etag", "\"v1\""));
        _cache.WhenIdle().Wait();

        var second = Check();
        Assert.Equal("\"v1\"", (string)_f.Socket.LastRequest["headers"]!["if-none-match"]!);
        var now = DateTime.UtcNow;
        // Both server times lie one hour ahead, so the clock difference should be about 60
        // minutes; the range below leaves a minute each way for the run time.
        _f.Socket.Answer(second, null!, 304, ("x-server-in", Millis(now.AddHours(1))), ("x-server-out", Millis(now.AddHours(1))));
        Assert.Equal(["exists True", "exists True"], _outcomes);
        Assert.InRange(App.ServerTimeDelta.TotalMinutes, 59, 61);
    }

    [Fact]
    public void Inconsistent304AnswersReachTheHttpErrorPath()
    {
        // Each name is asked for the first time, so no stored entry stands behind either 304. The
        // first has no body, the second has one, and each takes its own error branch.
        var first = Check("Nobody");
        _f.Socket.Deliver(ScriptedSocket.Frame(first, null, 304));
        Assert.True(_f.Logged(LogSeverity.Error, "statusCode = 304, but no cacheEntity"));

        var second = Check("Other");
        _f.Socket.Deliver(ScriptedSocket.Frame(second, Taken, 304));
        Assert.True(_f.Logged(LogSeverity.Error, "statusCode = 304, but response non-empty"));
        Assert.Equal(["http error - statusCode 304", "http error - statusCode 304"], _outcomes);
    }

    [Fact]
    public void APOSTAnswerWithCacheHeadersIsHandledNormallyAndNotCached()
    {
        var outcome = "";
        new SetDeviceIfa("x").Run(_ => outcome = "ok", e => outcome = e.Message);
        var id = (int)_f.Socket.LastRequest["requestID"]!;
        _f.Socket.Answer(id, """{"statusCode":1,"result":{}}""", 200, ("etag", "\"p\""));
        Assert.Equal("ok", outcome);
        Assert.True(_f.Logged(LogSeverity.Warning, "(setDeviceIfa) carries etag or expires"));
        Assert.False(_f.Logged(LogSeverity.Error, "identifier is empty"));
    }
}

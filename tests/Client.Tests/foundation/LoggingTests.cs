using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.core;

namespace Client.Tests.foundation;

public sealed class LoggingTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly Logging _logging;
    private readonly List<(int Mask, Action Listener)> _modelListeners = new();
    private readonly FakeLogSources _sources = FakeLogSources.Install();

    public LoggingTests()
    {
        _sources.AddListener = (mask, a) => _modelListeners.Add((mask, a));
        _sources.RemoveListener = (mask, a) => _modelListeners.Remove((mask, a));
        _logging = _f.Add<Logging>("logging");
    }

    public void Dispose() => _f.Dispose();

    private void Levels(int? constants, int? user, params string[] filters)
    {
        _sources.Constants = () => constants;
        _sources.User = () => user;
        _sources.Filters = () => constants == null ? null : filters;
    }

    private static string[] Waiting() => Logging.WaitingForTests().Select(m => m.condition).ToArray();

    [Fact]
    public void NothingIsCollectedBeforeInit()
    {
        Levels(9, 9);
        Logging.AddSimpleLogMessage("early");
        Debug.LogError("early error");
        _logging.Init();
        Logging.AddSimpleLogMessage("late");
        Assert.Equal(["late"], Waiting());
    }

    [Theory]
    [InlineData(null, null, LogType.Warning, "w", false)]
    [InlineData(null, null, LogType.Error, "e", true)]
    [InlineData(null, null, LogType.Exception, "x", true)]
    [InlineData(null, null, LogType.Assert, "a", true)]
    [InlineData(3, null, LogType.Warning, "w", false)]
    [InlineData(3, 2, LogType.Log, "l", false)]
    [InlineData(3, 2, LogType.Warning, "w", true)]
    [InlineData(3, 3, LogType.Log, "[PLM] l", false)]
    [InlineData(3, 3, LogType.Log, "l [PLM]", true)]
    [InlineData(3, 3, LogType.Error, "[PLM] e", false)]
    [InlineData(4, 5, LogType.Log, "[PLM] l", true)]
    [InlineData(-1, 3, LogType.Log, "[PLM] l", true)]
    [InlineData(0, 3, LogType.Error, "e", false)]
    [InlineData(2, 0, LogType.Exception, "x", false)]
    public void TheSmallerOfTheTwoLevelsDecides(int? constants, int? user, LogType type, string text, bool kept)
    {
        Levels(constants, user);
        _logging.Init();
        Logging.ApplicationOnLogMessageReceived(text, "", type);
        Assert.Equal(kept ? [text] : [], Waiting());
    }

    [Fact]
    public void PlatformLinesArriveWithTheirTypeAndStackTrace()
    {
        Levels(9, 9);
        _logging.Init();
        Debug.Log("simple");
        Debug.LogDebug("debug");
        Debug.LogWarning("warn");
        Debug.LogError("error");
        Exception thrown;
        try { throw new InvalidOperationException("bad"); }
        catch (Exception e) { thrown = e; }
        Debug.LogException("wrapped", thrown);
        Debug.Assert(false, "never");

        var lines = Logging.WaitingForTests();
        Assert.Equal(["simple", "debug", "warn", "error", "wrapped"], lines.Select(l => l.condition));
        Assert.Equal([LogType.Log, LogType.Log, LogType.Warning, LogType.Error, LogType.Exception], lines.Select(l => l.logType));
        Assert.Contains("bad", lines[4].stacktrace);
        Assert.Contains(nameof(PlatformLinesArriveWithTheirTypeAndStackTrace), lines[4].stacktrace);
    }

    [Fact]
    public void ALogLineNeverKeepsAStackTrace()
    {
        Levels(9, 9);
        _logging.Init();
        Logging.ApplicationOnLogMessageReceived("info", "at Somewhere()", LogType.Log);
        Logging.ApplicationOnLogMessageReceived("warn", "at Somewhere()", LogType.Warning);
        Assert.Equal(["", "at Somewhere()"], Logging.WaitingForTests().Select(l => l.stacktrace));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(9)]
    public void AFilterTextDropsMatchingLinesAtEveryLevel(int level)
    {
        Levels(level, level, "noisy shader");
        _logging.Init();
        Debug.LogError("a noisy shader warning");
        Debug.LogError("real trouble");
        Assert.Equal(["real trouble"], Waiting());
    }

    [Fact]
    public void AtMost151LinesWaitAndAnUploadMakesRoom()
    {
        Levels(9, 9);
        _logging.Init();
        for (var i = 0; i < 152; i++) Logging.AddSimpleLogMessage("line " + i);
        Assert.Equal(151, Logging.WaitingCount);
        Assert.Equal("line 150", Waiting()[^1]);

        Logging.PumpOnce();
        Assert.Equal(136, Logging.WaitingCount);
        Logging.AddSimpleLogMessage("after");
        Assert.Equal("after", Waiting()[^1]);
    }

    [Fact]
    public void HeldBackLinesGetOneSecondLookAndNoLineIsQueuedTwice()
    {
        Levels(null, null);
        _logging.Init();
        Debug.LogWarning("held warning");
        Debug.LogError("passed error");
        Assert.Equal(["passed error"], Waiting());
        Logging.PumpOnce(); // the error goes (no server: dropped) and must not come back
        Logging.PumpOnce();
        Assert.Empty(Waiting());

        Levels(3, 3);
        var listener = Assert.Single(_modelListeners);
        Assert.Equal(33, listener.Mask);
        listener.Listener();
        Assert.Equal(["held warning"], Waiting());
        Assert.Empty(_modelListeners); // ran once

        Logging.OnModelsChanged();
        Assert.Equal(["held warning"], Waiting());
    }

    [Fact]
    public void TheSecondLookWaitsForBothModels()
    {
        Levels(null, null);
        _logging.Init();
        Debug.LogWarning("held");
        Levels(3, null);
        Logging.OnModelsChanged();
        Assert.Empty(Waiting());
        Assert.Single(_modelListeners);
        Levels(3, 3);
        Logging.OnModelsChanged();
        Assert.Equal(["held"], Waiting());
    }

    [Fact]
    public void TheBacklogOfHeldBackLinesIsBounded()
    {
        Levels(null, null);
        _logging.Init();
        for (var i = 0; i < 400; i++) Debug.Log("startup " + i);
        Assert.Equal(Logging.MaxHeldBack, Logging.HeldBackCount);
        Assert.Equal(0, Logging.WaitingCount);

        Levels(9, 9);
        Logging.OnModelsChanged();
        Assert.Equal(0, Logging.HeldBackCount);
        Assert.Equal("startup 0", Waiting()[0]);
        Assert.Equal(Logging.MaxHeldBack, Logging.WaitingCount);
    }

    private sealed class RequestTimedOut() : TimeoutException("too slow");

    public static TheoryData<Exception, bool> PromiseErrorCases => new()
    {
        { new PromiseCancelledException(), false },
        { new TimeoutException(), false },
        { new RequestTimedOut(), false },
        { new InvalidOperationException("broken step"), true },
    };

    [Theory]
    [MemberData(nameof(PromiseErrorCases))]
    public void UnhandledPromiseErrorsAreLoggedExceptCancelsAndTimeouts(Exception error, bool logged)
    {
        Levels(9, 9);
        _logging.Init();
        Promise.Rejected(error).Done();

        var entry = _f.Log.Where(e => e.Message == "promise unhandled exception").ToArray();
        Assert.Equal(logged ? 1 : 0, entry.Length);
        if (logged) Assert.Same(error, entry[0].Exception!.InnerException);
        Assert.Equal(logged ? ["promise unhandled exception"] : [], Waiting());
    }

    [Theory]
    [InlineData("auth eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiI0NzExIn0.c2lnbmF0dXJl ok", "auth [redacted] ok")]
    [InlineData("x-session-jwt: abc.def.ghi", "x-session-jwt: [redacted]")]
    [InlineData("{\"X-Session-JWT\":\"eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiI0NzExIn0.sig\"}", "{\"X-Session-JWT\":\"[redacted]\"}")]
    [InlineData("register {\"deviceToken\":\"d3v1c3-t0k3n\",\"a\":1}", "register {\"deviceToken\":\"[redacted]\",\"a\":1}")]
    [InlineData("deviceToken=abc&x=1", "deviceToken=[redacted]&x=1")]
    [InlineData("nothing secret here: eyJ alone", "nothing secret here: eyJ alone")]
    public void TokensAreRedactedBeforeALineIsKept(string text, string kept)
    {
        Levels(9, 9);
        _logging.Init();
        Logging.ApplicationOnLogMessageReceived(text, text, LogType.Error);
        var line = Assert.Single(Logging.WaitingForTests());
        Assert.Equal(kept, line.condition);
        Assert.Equal(kept, line.stacktrace);
    }

    [Fact]
    public void Base64OfUtf8()
    {
        Assert.Equal("Wm/DqyBb4oKsXQ==", Logging.Base64Encode("Zoë [€]"));
    }

    [Theory]
    [InlineData("http://logs.example.com/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    public void UploadsGoOnlyOverHttpsOrLoopback(string baseUrl)
    {
        Levels(9, 9);
        _sources.Platform = () => "android";
        _sources.Token = () => "";
        _sources.RequestBaseUrl = baseUrl;
        _logging.Init();
        Logging.AddSimpleLogMessage("one");
        Logging.PumpOnce();
        var failure = Assert.Single(Waiting());
        Assert.StartsWith("[PLM] failed w/ ", failure);
    }
}

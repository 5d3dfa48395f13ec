/*
 * Checks the once-a-second App.Tick event and the promise timer behind App.WaitFor. The tests
 * replace App.UtcNow where the time of day matters and step frames of a fixed length, so the
 * results do not depend on the real clock. The first frame raises a tick, and each tick plans the
 * next one on unscaled time, steering towards the full second of the server clock.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.core;

namespace Client.Tests.app.core;

public sealed class AppTickTests : IDisposable
{
    private static readonly DateTime Base = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Up to 500 ms the wait aims at the coming second, 1000 - ms, but is at least 950: 49 gives
    /// 951 and 500 gives 950. Above 500 it aims at the second after that, 2000 - ms, but is at most
    /// 1050: 951 gives 1049 and 501 gives 1050.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(49, 951)]
    [InlineData(50, 950)]
    [InlineData(500, 950)]
    [InlineData(501, 1050)]
    [InlineData(950, 1050)]
    [InlineData(951, 1049)]
    [InlineData(999, 1001)]
    public void TheFirstFrameTicksAndTheNextTickFollowsTheServerMillisecond(int serverMs, int waitMs)
    {
        // The millisecond comes from the server clock, not the device clock.
        App.ServerTimeDelta = TimeSpan.FromMilliseconds(250);
        var serverNow = Base.AddMilliseconds(serverMs);
        App.UtcNow = () => serverNow - App.ServerTimeDelta;
        _f.Add<App>("app");
        var ticks = new List<DateTime>();
        App.Tick += ticks.Add;

        _f.Step(1, 0.01f);

        Assert.Equal([serverNow], ticks);
        Assert.Equal(waitMs / 1000.0, App.NextTickForTests - Time.UnscaledTime, 6);
    }

    [Fact]
    public void TicksStayNearOneSecondApartAndSettleOnTheSecondBoundary()
    {
        // Device clock starts 300 ms into a second and runs with the frames.
        App.UtcNow = () => Base.AddMilliseconds(300) + TimeSpan.FromSeconds(Time.UnscaledTime);
        _f.Add<App>("app");
        var ticks = new List<(DateTime Server, double At)>();
        App.Tick += t => ticks.Add((t, Time.UnscaledTime));

        _f.Step(1000, 0.01f);

        Assert.InRange(ticks.Count, 9, 11);
        for (var i = 1; i < ticks.Count; i++)
            Assert.InRange(ticks[i].At - ticks[i - 1].At, 0.949, 1.061); // a frame may make a tick up to 10 ms late
        // From 300 ms each wait of 950 ms moves the tick about 50 ms closer to the boundary, less
        // what a late frame adds, so eight ticks are enough to settle.
        foreach (var late in ticks.Skip(8)) Assert.InRange(late.Server.Millisecond, 0, 20);
    }

    [Fact]
    public void ABrokenListenerDoesNotStopTheOthers()
    {
        _f.Add<App>("app");
        var seen = 0;
        // The throwing listener is added first, so an exception that escaped would keep the second
        // from being called.
        App.Tick += _ => throw new InvalidOperationException("broken countdown");
        App.Tick += _ => seen++;
        _f.Step();
        Assert.Equal(1, seen);
        Assert.True(_f.Logged("tick listener failed"));
    }

    [Fact]
    public void ListenersAddedAndRemovedFromOtherThreadsAreNotLost()
    {
        _f.Add<App>("app");
        var counts = new int[8];
        var handlers = Enumerable.Range(0, counts.Length).Select(i => (Action<DateTime>)(_ => counts[i]++)).ToArray();
        var noise = (Action<DateTime>)(_ => { });
        Parallel.For(0, counts.Length, i =>
        {
            // The repeated adding and removing makes the threads collide on the event. A lost
            // update would leave a count at 0.
            for (var k = 0; k < 200; k++) { App.Tick += noise; App.Tick -= noise; }
            App.Tick += handlers[i];
        });
        _f.Step();
        Assert.All(counts, c => Assert.Equal(1, c));
    }

    [Fact]
    public void ThePromiseTimerRunsOnUnscaledTime()
    {
        _f.Add<App>("app");
        Time.TimeScale = 0f;
        var done = false;
        App.WaitFor(1f).Then(() => done = true);
        // Nine frames make 0.9 s, short of the 1 s asked for; two more make 1.1 s, clear of
        // rounding at the boundary. With TimeScale at 0, a timer on scaled time would never
        // finish.
        _f.Step(9, 0.1f);
        Assert.False(done);
        _f.Step(2, 0.1f);
        Assert.True(done);
    }
}

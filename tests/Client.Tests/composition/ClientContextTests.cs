using tolvApp.app.composition;
using tolvApp.core;
using tolvApp.core.serverEvent;

namespace Client.Tests.composition;

/// <summary>A run's context: complete when it starts, separate from the next run, and gone when disposed.</summary>
// Its runs use the process's data folder, whose shared preferences a run's end drops under a window test's run.
[Collection("ProcessWide")]
public class ClientContextTests
{
    [Fact]
    public void APortLeftEmptyStopsTheRunAtItsStartAndNamesThePort()
    {
        using var run = new ClientContext();
        var error = Assert.Throws<InvalidOperationException>(run.Verify);
        Assert.Contains("AppPorts.UserId", error.Message);
        Assert.Contains("ModelPorts.FormatTime", error.Message);
    }

    [Fact]
    public void AComposedRunHasEveryPortAndEndsItsSubscriptionsWhenDisposed()
    {
        var heard = 0;
        using (var run = ClientComposition.Compose())
        {
            run.Verify();
            run.Own(run.Events.Subscribe<RankUpEvent>(_ => heard++));
            new RankUpEvent().Raise();
            Assert.Equal(1, heard);
        }
        Assert.Null(ClientContext.Current);
        Assert.Throws<InvalidOperationException>(() => ServerEvents.Bus);
        Assert.Throws<InvalidOperationException>(() => AppPorts.Current);
    }

    [Fact]
    public void TheNextRunStartsWithNothingTheLastOneSetUp()
    {
        using (var first = ClientComposition.Compose())
        {
            first.Events.Subscribe<RankUpEvent>(_ => Assert.Fail("a listener of the last run heard the event"));
            App.SetServerTimeDelta(TimeSpan.FromHours(3));
            first.App.UserId = () => 7;
        }
        using var second = ClientComposition.Compose();
        new RankUpEvent().Raise();
        Assert.Equal(TimeSpan.Zero, App.ServerTimeDelta);
        Assert.Null(second.App.UserId());
    }

    [Fact]
    public void RunsLiveSideBySideAndTheCodeOfEachSeesOnlyItsOwn()
    {
        using var both = new Barrier(2);
        var runs = new[] { TimeSpan.FromHours(1), TimeSpan.FromHours(2) }.Select(delta => Task.Run(() =>
        {
            using var run = ClientComposition.Compose();
            App.SetServerTimeDelta(delta);
            Assert.True(both.SignalAndWait(TimeSpan.FromSeconds(30)), "the other run did not start");
            var seen = (Own: ClientContext.Current == run, Delta: App.ServerTimeDelta, OnWorker: Task.Run(() => App.ServerTimeDelta).Result,
                FromNoRun: FromNoRun());
            Assert.True(both.SignalAndWait(TimeSpan.FromSeconds(30)), "the other run did not look");
            return (delta, seen);
        })).ToArray();
        Assert.True(Task.WaitAll(runs, TimeSpan.FromSeconds(60)), "the runs did not end");

        foreach (var (delta, seen) in runs.Select(r => r.Result))
            Assert.Equal((true, delta, delta, (ClientContext?)null), (seen.Own, seen.Delta, seen.OnWorker, seen.FromNoRun));
    }

    /// <summary>What code started outside every run (a signal handler, a thread made before the run) sees.</summary>
    internal static ClientContext? FromNoRun()
    {
        ClientContext? seen = null;
        var flow = ExecutionContext.SuppressFlow();
        var thread = new Thread(() => seen = ClientContext.Current);
        thread.Start();
        flow.Undo();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the thread from no run did not finish");
        return seen;
    }
}

/// <summary>The shipped client's one run, seen by code from no run; alone, so no other test's run is alive.</summary>
[Collection("ProcessWide")]
public class LoneRunTests
{
    [Fact]
    public void CodeFromNoRunSeesTheOnlyRunAliveAndNoneBetweenRuns()
    {
        // The test process keeps lone runs to themselves; the shipped client shares its one run.
        RunStates.LoneRunShared = true;
        try
        {
            using (var run = ClientComposition.Compose())
                Assert.Same(run, ClientContextTests.FromNoRun());
            Assert.Null(ClientContextTests.FromNoRun());
        }
        finally
        {
            RunStates.LoneRunShared = false;
        }
    }
}

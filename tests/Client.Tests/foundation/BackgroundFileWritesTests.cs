/*
 * Checks how background writes queue under a key. A write that has not started gives way to a
 * newer one for the same key, and a failing write is logged without blocking the next. Posted
 * actions run off the test's thread, so the tests meet them through events and WhenIdle, each wait
 * bounded by Deadline. ModelTestSupport provides the log that the failure test reads.
 */
using System.Collections.Concurrent;
using Client.Tests.model;
using tolvApp.core;

namespace Client.Tests.foundation;

public class BackgroundFileWritesTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    [Fact]
    public void WritesOfOneKeyRunOneAtATimeAndTheNewestWinsOverOnesNotStarted()
    {
        using var writes = new BackgroundFileWrites();
        var done = new ConcurrentQueue<string>();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var concurrent = 0;
        var overlapped = false;
        Action Write(string name, bool hold = false) => () =>
        {
            // The count is above 1 only if another write has entered and not yet left, which is
            // the overlap the test rules out.
            if (Interlocked.Increment(ref concurrent) > 1) overlapped = true;
            if (hold)
            {
                started.Set();
                Assert.True(release.Wait(Deadline), "the test never released the first write");
            }
            done.Enqueue(name);
            Interlocked.Decrement(ref concurrent);
        };

        // Holding the first write open means the next two are posted while it runs, so "third"
        // replaces the waiting "second" and only "first" and "third" finish.
        writes.Post("con", Write("first", hold: true));
        Assert.True(started.Wait(Deadline), "the first write did not start");
        writes.Post("con", Write("second"));
        writes.Post("con", Write("third"));
        var idle = writes.WhenIdle();
        Assert.False(idle.IsCompleted);
        release.Set();

        Assert.True(idle.Wait(Deadline), "the writes did not finish");
        Assert.Equal(["first", "third"], done);
        Assert.False(overlapped);
    }

    [Fact]
    public void AFailingWriteIsLoggedAndTheNextOneStillRuns()
    {
        using var writes = new BackgroundFileWrites();
        writes.Post("i18n", () => throw new IOException("disk full"));
        // Wait would rethrow a fault of the idle task, so this also checks that the write's
        // exception does not reach the waiter.
        Assert.True(writes.WhenIdle().Wait(Deadline), "the failing write did not end");
        var wrote = false;
        writes.Post("i18n", () => wrote = true);

        Assert.True(writes.WhenIdle().Wait(Deadline), "the second write did not finish");
        Assert.True(wrote);
        Assert.Contains(_s.Log, e => e.Message.Contains("disk full", StringComparison.Ordinal));
    }
}

/*
 * Pins down how work from other threads, awaits and failures reach the main thread. Work arrives
 * through the runtime's Queue or its SyncContext and waits there until the test calls Step, which
 * runs a frame on the calling thread. The tests therefore queue something, check that nothing has
 * happened yet where that matters, step, and look at what ran, in which frame and on which thread.
 * Exceptions from such work are expected at UnhandledException instead of coming out of Step.
 */
using Engine.Core;

namespace Engine.Tests;

public class ThreadingTests
{
    [Fact]
    public void WorkQueuedFromOtherThreadsRunsInTheNextFrameOnTheMainThread()
    {
        using var f = new EngineFixture();
        var threads = new List<int>();
        var count = 0;
        // Four threads post 250 actions, 1000 together. The counter and the list need no lock,
        // because the actions run on the main thread one after another; if they ran on the
        // workers, the thread ids would show it.
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
                f.Runtime.Queue.Post(() => { count++; threads.Add(Environment.CurrentManagedThreadId); });
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        // The workers have ended by now, so a zero shows that Post only stores the action.
        Assert.Equal(0, count);
        f.Step();
        Assert.Equal(1000, count);
        Assert.All(threads, id => Assert.Equal(f.Runtime.MainThreadId, id));
    }

    [Fact]
    public void FailingQueuedWorkDoesNotStopTheRest()
    {
        using var f = new EngineFixture();
        var ran = new List<int>();
        Exception? reported = null;
        f.Runtime.UnhandledException += e => reported = e;
        f.Runtime.Queue.Post(() => ran.Add(1));
        // The failing action sits between two good ones, so the third runs only if the exception
        // is caught around a single action and not around the whole queue.
        f.Runtime.Queue.Post(() => throw new InvalidOperationException("queued"));
        f.Runtime.Queue.Post(() => ran.Add(3));
        f.Step();
        Assert.Equal([1, 3], ran);
        Assert.Equal("queued", reported?.Message);
    }

    [Fact]
    public void WorkQueuedByQueuedWorkWaitsForTheNextFrame()
    {
        using var f = new EngineFixture();
        var frames = new List<long>();
        // The outer action runs in frame 1 and posts the inner one, which must wait for frame 2.
        // If a frame drained the queue until it was empty, both would record 1, and work that
        // posts itself again would hold the frame forever.
        f.Runtime.Queue.Post(() => { frames.Add(Time.FrameCount); f.Runtime.Queue.Post(() => frames.Add(Time.FrameCount)); });
        f.Step(2);
        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void AwaitResumesInsideAFrameOnTheMainThread()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        // Runs at once up to its first await, in frame 0. Each await then costs one frame: the
        // first resumes in frame 1, the Yield in frame 2.
        async Task Flow()
        {
            log.Add($"start {Time.FrameCount}");
            await Task.Run(() => Thread.Sleep(5));
            log.Add($"resumed {Time.FrameCount} main={f.Runtime.IsMainThread}");
            await Task.Yield();
            log.Add($"yielded {Time.FrameCount}");
        }
        var task = Flow();
        // The worker's end posts the continuation to the frame's queue, where it waits for a frame.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits without stepping until the continuation is queued; stepping sooner could use up
        // frames and spoil the numbers checked below. The deadline turns a lost continuation into
        // a failure instead of a hang.
        while (f.Runtime.SyncContext.PendingCount == 0)
            Assert.True(DateTime.UtcNow < deadline, "the worker's continuation was never posted to the main thread");
        Assert.Single(log);
        f.Step();
        Assert.Equal("resumed 1 main=True", log[1]);
        f.Step();
        Assert.Equal("yielded 2", log[2]);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void FailureOfAnAsyncVoidMethodReachesTheUnhandledEvent()
    {
        using var f = new EngineFixture();
        var reported = new List<Exception>();
        f.Runtime.UnhandledException += reported.Add;
        async void Fire()
        {
            await Task.Yield();
            throw new InvalidOperationException("async void");
        }
        Fire();
        f.Step(2); // the continuation throws in the first frame; its failure is posted to the next
        Assert.Equal("async void", Assert.Single(reported).Message);
    }

    [Fact]
    public void SendFromAnotherThreadWaitsForTheFrame()
    {
        using var f = new EngineFixture();
        var ran = 0;
        // Send blocks the worker until its callback has run. The callback stores a thread id,
        // which is not zero, so zero means it has not run yet.
        var worker = new Thread(() => f.Runtime.SyncContext.Send(_ => ran = Environment.CurrentManagedThreadId, null));
        // The main thread has to keep stepping here, since joining first would leave both threads
        // waiting for each other. The callback writes ran inside Step, on this same thread.
        worker.Start();
        while (ran == 0 && worker.IsAlive) f.Step();
        worker.Join();
        Assert.Equal(f.Runtime.MainThreadId, ran);
    }
}

/// <summary>
/// A task nobody observed is reported by the finalizer thread to every live runtime, so this runs apart from
/// the tests whose runtimes record their errors.
/// </summary>
[Collection(ProcessWide.Name)]
public class UnobservedTaskTests
{
    [Fact]
    public void UnobservedTaskFailureReachesTheUnhandledEvent()
    {
        using var f = new EngineFixture();
        var reported = new List<Exception>();
        f.Runtime.UnhandledException += reported.Add;
        // The task is made in a separate method that is not inlined, so no reference to it stays
        // in this stack frame and the collector can take it.
        StartAndForget();
        for (var i = 0; i < 10 && reported.Count == 0; i++)
        {
            // The failure is raised only when the task's finalizer runs, so a collection and a
            // wait come before the step. Several rounds are allowed because one collection need
            // not be enough.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            f.Step();
        }
        // Looks for the message among the reports rather than expecting a single one, as tasks
        // forgotten elsewhere in the process can be reported here too.
        Assert.Contains(reported, e => e.Message == "never observed");

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void StartAndForget()
        {
            // Waiting on the handle lets the task finish without observing its exception; Wait or
            // Result would observe it, and nothing would be reported.
            var t = Task.Run(() => throw new InvalidOperationException("never observed"));
            ((IAsyncResult)t).AsyncWaitHandle.WaitOne();
        }
    }
}

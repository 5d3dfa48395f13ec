/*
 * Checks the action queue behind App.InvokeLater, which takes actions from any thread and runs
 * them on the thread that steps the frames. The constructor adds an App to a fresh fixture and
 * calls Init. The tests then queue actions and call Step to drain them, so nothing queued runs
 * before the step. They cover order, nested queueing, failures and queueing from worker threads.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.core;

namespace Client.Tests.app.core;

public sealed class AppQueueTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly App _app;

    public AppQueueTests()
    {
        _app = _f.Add<App>("app");
        _app.Init(0, -1);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AThrowingActionIsLoggedAndTheRestRunInTheSameFrame()
    {
        var ran = new List<int>();
        App.InvokeLater(() => ran.Add(1));
        App.InvokeLater(() => throw new InvalidOperationException("boom"));
        App.InvokeLater(() => ran.Add(3));

        _f.Step();

        Assert.Equal([1, 3], ran);
        var entry = Assert.Single(_f.Log, e => e.Message == "queued action failed");
        Assert.Equal(Engine.Core.LogSeverity.Exception, entry.Level);
        // The log entry holds a wrapper exception, and the one the action threw is its
        // InnerException.
        Assert.Equal("boom", entry.Exception!.InnerException!.Message);
    }

    [Fact]
    public void AnActionQueuedByARunningActionRunsInTheSameDrainAfterTheQueuedOnes()
    {
        var ran = new List<string>();
        App.InvokeLater(() =>
        {
            ran.Add("a");
            App.InvokeLater(() =>
            {
                ran.Add("c");
                App.InvokeLater(() => ran.Add("d"));
            });
        });
        App.InvokeLater(() => ran.Add("b"));

        _f.Step();

        // "a" queues "c" while "b" is already waiting, so "c" lands behind "b". "d" is queued by
        // "c" and still runs in this one step.
        Assert.Equal(["a", "b", "c", "d"], ran);
    }

    [Fact]
    public void ARunningActionDoesNotBlockAnotherThreadThatQueues()
    {
        var nested = false;
        var queuedInTime = false;
        // The action waits for a worker that queues: a drain holding the lock would deadlock here.
        App.InvokeLater(() =>
        {
            var worker = Task.Run(() => App.InvokeLater(() => nested = true));
            queuedInTime = worker.Wait(TimeSpan.FromSeconds(10));
        });

        _f.Step();

        Assert.True(queuedInTime);
        Assert.True(nested);
    }

    [Fact]
    public void ActionsFromWorkersRunInOrderOnTheMainThreadOneAtATime()
    {
        const int perWorker = 500;
        var mainThread = Environment.CurrentManagedThreadId;
        var running = 0;
        var overlap = false;
        var offMain = false;
        // One list per worker, because order is only promised among actions of the same worker;
        // the two workers may interleave freely.
        var seen = new List<(int Worker, int Index)>[2] { new(), new() };

        var workers = Enumerable.Range(0, 2).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                // The loop variable is shared by the closures of this loop and would have moved on
                // by the time they run, so each action captures its own copy.
                var index = i;
                App.InvokeLater(() =>
                {
                    if (Interlocked.Increment(ref running) != 1) overlap = true;
                    if (Environment.CurrentManagedThreadId != mainThread) offMain = true;
                    seen[w].Add((w, index));
                    Interlocked.Decrement(ref running);
                });
            }
        })).ToArray();

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Frames are stepped while the workers are still queueing, so drains and additions
        // overlap. The deadline turns a lost action into a failed assertion instead of an endless
        // loop.
        while ((!Task.WhenAll(workers).IsCompleted || seen.Sum(s => s.Count) < 2 * perWorker) && DateTime.UtcNow < deadline)
            _f.Step();
        _f.Step();

        Assert.False(overlap);
        Assert.False(offMain);
        foreach (var s in seen) Assert.Equal(Enumerable.Range(0, perWorker), s.Select(x => x.Index));
    }

    [Fact]
    public void InvokeLaterBeforeInitDropsTheActionWithAnError()
    {
        // The constructor has already called Init, so closing the queue brings back the state in
        // which InvokeLater refuses actions.
        Clock.Queue.Close();
        var ran = false;
        App.InvokeLater(() => ran = true);
        _f.Step();
        Assert.False(ran);
        Assert.True(_f.Logged("before App.Init"));
    }
}

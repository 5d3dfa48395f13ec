/*
 * Pins down how promises settle, chain, combine and report lost errors, and how PromiseTimer turns
 * waits into promises. Callbacks run synchronously inside the call that settles a promise, so the
 * tests assert right after Resolve, Reject or Update without awaiting anything. PromiseTests
 * listens to the static PromiseErrors event and gathers its exceptions in _unhandled, resetting
 * the engine's statics before and after each test. The timer tests advance a timer of their own by
 * hand through Update, so no real time passes.
 */
using Engine.Promises;

namespace Engine.Tests;

/// <summary>
/// The error event and the engine's statics are shared by the whole process; tests in one xUnit
/// collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWide.Name)]
public class PromiseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<Exception> _unhandled = new();

    public PromiseTests()
    {
        Engine.Core.EngineStatics.ResetForTests();
        PromiseErrors.UnhandledException += OnUnhandled;
    }

    public void Dispose() => Engine.Core.EngineStatics.ResetForTests();

    private void OnUnhandled(object? sender, Exception e) => _unhandled.Add(e);

    [Fact]
    public void SettlesOnceAndRunsContinuationsSynchronouslyInOrder()
    {
        var p = new Promise<int>();
        var log = new List<string>();
        p.Then(v => log.Add("a" + v));
        p.Then(v => log.Add("b" + v));
        Assert.Empty(log);
        p.Resolve(3);
        Assert.Equal(["a3", "b3"], log);
        p.Then(v => log.Add("late" + v)); // attached after settling: runs at once
        Assert.Equal("late3", log[^1]);
        // A second Resolve or Reject on a settled promise throws, while TryReject answers false.
        // Neither changes the outcome: the value stays 3.
        Assert.Throws<InvalidOperationException>(() => p.Resolve(4));
        Assert.Throws<InvalidOperationException>(() => p.Reject(new Exception()));
        Assert.False(p.TryReject(new Exception()));
        Assert.Equal(3, p.Value);
    }

    [Fact]
    public void ChainsValuesAndPromises()
    {
        var source = new Promise<int>();
        var inner = new Promise<string>();
        string? result = null;
        // The second handler returns a promise, so the chain waits for that one too: 21 doubles to
        // 42, and the result appears only when inner resolves with "x", giving "x42".
        source
            .Then(v => v * 2)
            .Then(v => inner.Then(s => s + v))
            .Then(s => { result = s; });
        source.Resolve(21);
        Assert.Null(result);
        inner.Resolve("x");
        Assert.Equal("x42", result);
    }

    [Fact]
    public void RejectionSkipsThenAndReachesCatch()
    {
        var p = new Promise();
        var log = new List<string>();
        p.Then(() => log.Add("then"))
            .Catch(e => log.Add("catch " + e.Message))
            .Then(() => log.Add("after"))
            .Finally(() => log.Add("finally"))
            .Done();
        // The rejection passes over the first Then and lands in Catch. Catch returns normally,
        // which turns the chain back to resolved, so "after" runs and Done has nothing to report.
        p.Reject(new InvalidOperationException("bad"));
        Assert.Equal(["catch bad", "after", "finally"], log);
        Assert.Empty(_unhandled);
    }

    [Fact]
    public void ThrowingHandlerRejectsTheNextPromise()
    {
        var p = new Promise<int>();
        Exception? caught = null;
        p.Then(v => { if (v > 0) throw new ArgumentException("too big"); })
            .Catch(e => caught = e);
        // The handler's exception does not come out of Resolve; it rejects the promise that Then
        // returned, which is where Catch is attached.
        p.Resolve(1);
        Assert.IsType<ArgumentException>(caught);
    }

    [Fact]
    public void CatchWithValueRecovers()
    {
        var value = 0;
        // The source is already rejected, so the whole chain runs within this statement; the 7
        // returned by Catch becomes the resolved value that Then receives.
        Promise<int>.Rejected(new Exception("x")).Catch(_ => 7).Then(v => { value = v; });
        Assert.Equal(7, value);
    }

    [Fact]
    public void FinallyRunsOnBothPathsAndKeepsTheOutcome()
    {
        var runs = 0;
        // Both sources are settled beforehand, so each callback runs at once and the count is 2
        // without a further step. Finally passes the outcome on: the rejected promise stays
        // rejected.
        var ok = Promise<int>.Resolved(5).Finally(() => runs++);
        var bad = Promise<int>.Rejected(new Exception("e")).Finally(() => runs++);
        Assert.Equal(2, runs);
        Assert.Equal(PromiseState.Resolved, ok.CurState);
        Assert.Equal(PromiseState.Rejected, bad.CurState);
    }

    [Fact]
    public void DoneReportsUnhandledRejectionsIncludingCancellation()
    {
        // Four chains give three reports. A plain rejection and a cancellation both count as
        // unhandled, the third has its own rejection callback, and the fourth resolves but throws
        // inside its Done callback.
        Promise.Rejected(new InvalidOperationException("lost")).Done();
        Promise.Rejected(new PromiseCancelledException()).Done();
        Promise.Rejected(new Exception("handled")).Done(() => { }, _ => { });
        Promise.Resolved().Done(() => throw new Exception("in done"));
        Assert.Equal(["lost", "the promise was cancelled", "in done"], _unhandled.Select(e => e.Message));
    }

    [Fact]
    public void ThrowingUnhandledListenerDoesNotReachTheSettler()
    {
        // This listener joins after the one from the constructor. _unhandled must still receive
        // the error, and the listener's own exception must not escape from p.Reject.
        PromiseErrors.UnhandledException += (_, _) => throw new Exception("listener");
        var p = new Promise();
        p.Done();
        p.Reject(new Exception("x")); // must not throw
        Assert.Single(_unhandled);
    }

    [Fact]
    public void ResolverThatThrowsRejectsUnlessItSettledFirst()
    {
        // The resolver runs inside the constructor, so the state can be read straight away. A
        // throw rejects the promise only while it is pending; after res(1) the value 1 stands.
        var rejected = new Promise((_, _) => throw new Exception("resolver"));
        var resolved = new Promise<int>((res, _) => { res(1); throw new Exception("after"); });
        Assert.Equal(PromiseState.Rejected, rejected.CurState);
        Assert.Equal(1, resolved.Value);
    }

    [Fact]
    public void AllResolvesWithEveryValueInOrderOrRejectsWithTheFirstError()
    {
        var a = new Promise<int>();
        var b = new Promise<int>();
        IReadOnlyList<int>? values = null;
        Promise<int>.All(a, b).Then(v => { values = v; });
        // b settles first, yet the values come out as 1, 2: they follow the order of the
        // arguments, not the order of settling.
        b.Resolve(2);
        Assert.Null(values);
        a.Resolve(1);
        Assert.Equal([1, 2], values);

        var c = new Promise();
        var d = new Promise();
        Exception? error = null;
        Promise.All(c, d).Catch(e => error = e);
        // d is the second argument but fails first, so its error is the one passed on. The later
        // rejection of c changes nothing and is not reported as unhandled either.
        d.Reject(new Exception("d"));
        c.Reject(new Exception("c"));
        Assert.Equal("d", error?.Message);

        var empty = false;
        // With no promises to wait for, All is resolved from the start.
        Promise.All().Then(() => empty = true);
        Assert.True(empty);
        Assert.Empty(_unhandled);
    }

    [Fact]
    public void RaceSettlesWithTheFirst()
    {
        var a = new Promise<string>();
        var b = new Promise<string>();
        string? winner = null;
        Promise<string>.Race(a, b).Then(v => { winner = v; });
        b.Resolve("b");
        a.Resolve("a");
        Assert.Equal("b", winner);

        var c = new Promise();
        var d = new Promise();
        var state = PromiseState.Pending;
        // The state starts as Pending, so the check below tells a rejected race apart from one
        // that never settled.
        Promise.Race(c, d).Then(() => state = PromiseState.Resolved, _ => state = PromiseState.Rejected);
        d.Reject(new Exception());
        c.Resolve();
        Assert.Equal(PromiseState.Rejected, state);
        // A race without entrants could never settle, so it throws instead of returning a promise.
        Assert.Throws<ArgumentException>(() => Promise.Race());
    }

    [Fact]
    public void SequenceRunsStepsOneAfterAnother()
    {
        var log = new List<int>();
        var gates = new[] { new Promise(), new Promise() };
        var done = false;
        // The steps are functions, not promises, so the second is not even started until gates[0]
        // resolves. The sequence itself resolves only after the last gate.
        Promise.Sequence(
            () => { log.Add(1); return gates[0]; },
            () => { log.Add(2); return gates[1]; }).Then(() => done = true);
        Assert.Equal([1], log);
        gates[0].Resolve();
        Assert.Equal([1, 2], log);
        Assert.False(done);
        gates[1].Resolve();
        Assert.True(done);
    }
}

public class PromiseTimerTests
{
    [Fact]
    public void WaitForResolvesOnceTheTimeHasPassed()
    {
        var timer = new PromiseTimer();
        var done = false;
        timer.WaitFor(0.25f).Then(() => done = true);
        // Two updates add up to 0.2, short of 0.25; the third brings 0.3 and resolves the wait,
        // which also leaves the timer's pending list.
        timer.Update(0.1f);
        timer.Update(0.1f);
        Assert.False(done);
        timer.Update(0.1f);
        Assert.True(done);
        Assert.Equal(0, timer.PendingCount);
    }

    [Fact]
    public void ConditionsSeeElapsedTimeAndUpdates()
    {
        var timer = new PromiseTimer();
        var seen = new List<TimeData>();
        var until = false;
        var whileOver = false;
        var flag = true;
        // Records what the condition is given at each update: total elapsed time, the time of this
        // update and the number of updates. That makes (0.5, 0.5, 1) and then (0.75, 0.25, 2),
        // where the count of 2 ends the wait.
        timer.WaitUntil(t => { seen.Add(t); return t.ElapsedUpdates == 2; }).Then(() => until = true);
        timer.WaitWhile(_ => flag).Then(() => whileOver = true);
        timer.Update(0.5f);
        timer.Update(0.25f);
        Assert.True(until);
        Assert.False(whileOver);
        Assert.Equal([new TimeData(0.5f, 0.5f, 1), new TimeData(0.75f, 0.25f, 2)], seen);
        // Changing the flag resolves nothing by itself; the condition is tested again only in the
        // next Update.
        flag = false;
        timer.Update(0.1f);
        Assert.True(whileOver);
    }

    [Fact]
    public void CancelRejectsWithTheCancelledError()
    {
        var timer = new PromiseTimer();
        var wait = timer.WaitFor(1);
        Exception? error = null;
        wait.Catch(e => error = e);
        Assert.True(timer.Cancel(wait));
        // The first call has already settled and removed the wait, so a second Cancel finds
        // nothing and returns false.
        Assert.False(timer.Cancel(wait));
        Assert.IsType<PromiseCancelledException>(error);
        timer.Update(2);
        Assert.Equal(0, timer.PendingCount);
    }

    [Fact]
    public void WaitCancelledByAnotherWaitsResolutionNeverResolves()
    {
        var timer = new PromiseTimer();
        IPromise? second = null;
        var secondResolved = false;
        // Both waits are due in the same Update. The first one's callback cancels the second while
        // that update is still running, so the timer must not go on to resolve it. The variable is
        // read when the callback runs, by which time it holds the second wait.
        timer.WaitFor(0).Then(() => { timer.Cancel(second); });
        second = timer.WaitFor(0);
        second.Then(() => secondResolved = true, _ => { });
        timer.Update(0.1f);
        Assert.False(secondResolved);
    }

    [Fact]
    public void WaitAddedDuringAnUpdateIsFirstTestedInTheNext()
    {
        var timer = new PromiseTimer();
        var inner = false;
        // The inner wait asks for zero seconds but is added while Update is running, so it is left
        // for the next call. Otherwise a callback that keeps adding zero waits could hold one
        // update forever.
        timer.WaitFor(0).Then(() => timer.WaitFor(0).Then(() => inner = true));
        timer.Update(0.1f);
        Assert.False(inner);
        timer.Update(0.1f);
        Assert.True(inner);
    }

    [Fact]
    public void ThrowingConditionRejectsItsWaitOnly()
    {
        var timer = new PromiseTimer();
        Exception? error = null;
        var other = false;
        // The condition's exception becomes the rejection of its own wait. It does not leave
        // Update, and the wait added after it is still resolved in the same call.
        timer.WaitUntil(_ => throw new InvalidOperationException("cond")).Catch(e => error = e);
        timer.WaitFor(0).Then(() => other = true);
        timer.Update(0.1f);
        Assert.Equal("cond", error?.Message);
        Assert.True(other);
    }
}

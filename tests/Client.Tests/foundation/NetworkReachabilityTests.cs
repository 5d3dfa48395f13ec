using tolvApp.core;

namespace Client.Tests.foundation;

public class NetworkReachabilityTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    [Fact]
    public void TheSystemIsAskedOffTheReadingThreadAndItsLatestAnswerIsRead()
    {
        var reader = Environment.CurrentManagedThreadId;
        var answer = true;
        var askedOn = 0;
        using var askedAfterFlip = new ManualResetEventSlim();
        var flipped = false;
        using var reach = new NetworkReachability(() =>
        {
            askedOn = Environment.CurrentManagedThreadId;
            var a = Volatile.Read(ref answer);
            if (Volatile.Read(ref flipped)) askedAfterFlip.Set();
            return a;
        }, TimeSpan.FromMilliseconds(20));

        Assert.True(reach.IsAvailable());
        Volatile.Write(ref answer, false);
        Volatile.Write(ref flipped, true);
        Assert.True(askedAfterFlip.Wait(Deadline), "the system was not asked again");
        Assert.True(SpinWait.SpinUntil(() => !reach.IsAvailable(), Deadline), "the new answer was not taken");
        Assert.NotEqual(reader, askedOn);
    }

    [Fact]
    public void AFailingQuestionKeepsTheLastAnswer()
    {
        var calls = 0;
        using var failedOnce = new ManualResetEventSlim();
        using var reach = new NetworkReachability(() =>
        {
            if (Interlocked.Increment(ref calls) == 1) return false;
            failedOnce.Set();
            throw new InvalidOperationException("no answer");
        }, TimeSpan.FromMilliseconds(20));

        Assert.True(failedOnce.Wait(Deadline), "the second question was not asked");
        Assert.False(reach.IsAvailable());
    }

    [Fact]
    public void AWatchedSystemIsAskedAtItsChangesAndNotAtTheShortInterval()
    {
        var calls = 0;
        var answer = true;
        Action? changed = null;
        var watching = new ManualResetEventSlim();
        var stopped = false;
        using var asked = new SemaphoreSlim(0);
        var reach = new NetworkReachability(() =>
        {
            Interlocked.Increment(ref calls);
            var a = Volatile.Read(ref answer);
            asked.Release();
            return a;
        }, TimeSpan.FromMilliseconds(1), cb =>
        {
            changed = cb;
            watching.Set();
            return new Stop(() => stopped = true);
        }, TimeSpan.FromHours(1));
        try
        {
            Assert.True(watching.IsSet, "the changes were not watched");
            Assert.True(asked.Wait(Deadline), "the system was not asked at the start");
            Volatile.Write(ref answer, false);
            changed!();
            Assert.True(asked.Wait(Deadline), "a change did not ask the system again");
            Assert.True(SpinWait.SpinUntil(() => !reach.IsAvailable(), Deadline), "the changed answer was not taken");
            Assert.Equal(2, Volatile.Read(ref calls));
        }
        finally
        {
            reach.Dispose();
        }
        Assert.True(stopped, "disposing did not stop watching");
    }

    [Fact]
    public void AWatchThatTheSystemRefusesFallsBackToTheInterval()
    {
        using var askedTwice = new CountdownEvent(2);
        using var reach = new NetworkReachability(() =>
        {
            if (askedTwice.CurrentCount > 0) askedTwice.Signal();
            return true;
        }, TimeSpan.FromMilliseconds(20), _ => throw new PlatformNotSupportedException(), TimeSpan.FromHours(1));

        Assert.True(askedTwice.Wait(Deadline), "the refused watch left the system unasked at the short interval");
    }

    private sealed class Stop(Action end) : IDisposable
    {
        public void Dispose() => end();
    }
}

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
}

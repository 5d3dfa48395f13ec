using System.Collections.Concurrent;

namespace EndToEnd;

/// <summary>Stands in for the main-thread queue: callbacks wait here until the test pumps them.</summary>
public sealed class MainThread
{
    private readonly BlockingCollection<Action> _queue = new();

    public MainThread() => ThreadId = Environment.CurrentManagedThreadId;

    public int ThreadId { get; }

    public void Post(Action action) => _queue.Add(action);

    /// <summary>Runs queued callbacks on the calling thread until the condition holds.</summary>
    public void PumpUntil(Func<bool> done, double seconds = 5, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"{what} did not happen within {seconds} s");
            if (_queue.TryTake(out var a, left)) a();
        }
    }

    /// <summary>Runs what arrives for a while (to see that nothing more happens).</summary>
    public void PumpFor(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return;
            if (_queue.TryTake(out var a, left)) a();
        }
    }
}

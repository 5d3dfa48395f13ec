namespace Engine.Promises;

/// <summary>Elapsed time of a timed wait, handed to its condition each update.</summary>
public readonly record struct TimeData(float ElapsedTime, float DeltaTime, int ElapsedUpdates);

/// <summary>
/// Timed and conditional waits driven by <see cref="Update"/>. A condition is tested once per update; its
/// promise resolves inside the update that found it true.
/// </summary>
public sealed class PromiseTimer
{
    private sealed class Wait
    {
        public required Func<TimeData, bool> Predicate;
        public required Promise Promise;
        public float Elapsed;
        public int Updates;
        public bool Ended;
    }

    private readonly List<Wait> _waits = new();
    private readonly List<Wait> _running = new();

    public int PendingCount => _waits.Count;

    /// <summary>Resolves once at least <paramref name="seconds"/> have passed.</summary>
    public IPromise WaitFor(float seconds) => WaitUntil(t => t.ElapsedTime >= seconds);

    /// <summary>Resolves in the first update in which the predicate holds.</summary>
    public IPromise WaitUntil(Func<TimeData, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var w = new Wait { Predicate = predicate, Promise = new Promise() };
        _waits.Add(w);
        return w.Promise;
    }

    /// <summary>Resolves in the first update in which the predicate no longer holds.</summary>
    public IPromise WaitWhile(Func<TimeData, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return WaitUntil(t => !predicate(t));
    }

    /// <summary>Rejects a pending wait with <see cref="PromiseCancelledException"/>; returns whether one was found.</summary>
    public bool Cancel(IPromise? promise)
    {
        if (promise == null) return false;
        for (var i = 0; i < _waits.Count; i++)
        {
            if (!ReferenceEquals(_waits[i].Promise, promise)) continue;
            var w = _waits[i];
            _waits.RemoveAt(i);
            w.Ended = true;
            w.Promise.TryReject(new PromiseCancelledException());
            return true;
        }
        return false;
    }

    public void Update(float deltaTime)
    {
        if (_waits.Count == 0) return;
        // Waits added by a resolution are first tested in the next update.
        _running.AddRange(_waits);
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var w = _running[i];
                if (w.Ended) continue; // cancelled meanwhile
                w.Elapsed += deltaTime;
                w.Updates++;
                bool done;
                try { done = w.Predicate(new TimeData(w.Elapsed, deltaTime, w.Updates)); }
                catch (Exception e)
                {
                    End(w);
                    w.Promise.TryReject(e);
                    continue;
                }
                if (!done) continue;
                End(w);
                w.Promise.TryResolve();
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    private void End(Wait w)
    {
        w.Ended = true;
        _waits.Remove(w);
    }
}

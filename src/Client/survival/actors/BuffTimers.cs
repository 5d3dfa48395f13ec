using Engine.Core;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>
/// The timers of a session's timed buffs, ordered by end time, so a frame looks only at the buffs that are due.
/// An extended buff is looked at again at its new end; a stopped one (its actor deactivated, destroyed or
/// recycled) is dropped, as a routine on that actor would have been.
/// </summary>
public sealed class BuffTimers : IDisposable
{
    private readonly PriorityQueue<BattleActor.ActiveTimedBuff, float> _due = new();
    private readonly List<(BattleActor.ActiveTimedBuff, float)> _kept = [];
    private readonly IRunClock _clock;
    private Node? _ticker;
    private int _stopped;

    public BuffTimers(IRunClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public int Count => _due.Count;

    internal void Start(BattleActor.ActiveTimedBuff timed)
    {
        if (_ticker is not { IsAlive: true })
        {
            _ticker = new Node("SurvivalBuffTimers");
            _ticker.AddComponent<Ticker>().Owner = this;
        }
        _due.Enqueue(timed, timed.endTime);
    }

    /// <summary>The buff's actor went away before the end; its entry is dropped, at the latest when many are.</summary>
    internal void Stop(BattleActor.ActiveTimedBuff timed)
    {
        if (timed.stopped) return;
        timed.stopped = true;
        // Recycled actors stop their timers long before the end; do not let the queue keep them all.
        if (++_stopped > 32 && _stopped * 2 > _due.Count) Compact();
    }

    private void Compact()
    {
        _kept.Clear();
        while (_due.TryDequeue(out var t, out var due))
            if (!t.stopped) _kept.Add((t, due));
        _due.EnqueueRange(_kept);
        _kept.Clear();
        _stopped = 0;
    }

    internal void Tick()
    {
        var now = _clock.Now;
        while (_due.TryPeek(out var timed, out var due) && due <= now)
        {
            _due.Dequeue();
            if (timed.stopped)
            {
                if (_stopped > 0) _stopped--;
                continue;
            }
            if (timed.endTime > now)
            {
                _due.Enqueue(timed, timed.endTime);
                continue;
            }
            timed.stopped = true;
            timed.target.EndTimedBuff(timed);
        }
    }

    public void Dispose()
    {
        _due.Clear();
        _stopped = 0;
        if (_ticker is { IsAlive: true } t && Runtime.CurrentOrNull != null) Node.Destroy(t);
        _ticker = null;
    }

    private sealed class Ticker : Component
    {
        public BuffTimers? Owner;

        protected override void Update() => Owner?.Tick();
    }
}

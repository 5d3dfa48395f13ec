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
    // Entries out of use (out of the queue and of their actor's table), for the next timed buff.
    private readonly Stack<BattleActor.ActiveTimedBuff> _spare = new();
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
        timed.queued = true;
        _due.Enqueue(timed, timed.endTime);
    }

    /// <summary>An entry for a new timed buff: one out of use when there is one.</summary>
    internal BattleActor.ActiveTimedBuff Take(models.types.Survival.BuffType buff, BattleActor target, float endTime)
    {
        if (!_spare.TryPop(out var timed)) return new BattleActor.ActiveTimedBuff(buff, target, endTime);
        timed.Init(buff, target, endTime);
        return timed;
    }

    /// <summary>Room for one more timed buff made now, at set-up: a spare entry and its place in the queue.</summary>
    internal void ReserveOne()
    {
        _spare.Push(new BattleActor.ActiveTimedBuff(default, null!, 0));
        _due.EnsureCapacity(_due.Count + _spare.Count);
    }

    private void Left(BattleActor.ActiveTimedBuff timed)
    {
        timed.queued = false;
        if (timed.held) return;
        timed.target = null!;
        _spare.Push(timed);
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
            else Left(t);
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
                Left(timed);
                continue;
            }
            if (timed.endTime > now)
            {
                _due.Enqueue(timed, timed.endTime);
                continue;
            }
            timed.stopped = true;
            timed.target.EndTimedBuff(timed);
            Left(timed);
        }
    }

    public void Dispose()
    {
        _due.Clear();
        _spare.Clear();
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

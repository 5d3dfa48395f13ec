using System.Collections;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>
/// A routine body that waits on the run clock, then calls back once. A component keeps one and arms it again for
/// each wait, so a shot every second starts no new objects.
/// </summary>
internal sealed class ClockWait : IEnumerator
{
    private readonly Action _then;
    private IRunClock? _clock;
    private float _end;
    private bool _done = true;

    public ClockWait(Action then) => _then = then;

    public ClockWait Until(float end)
    {
        _clock = GameWait.Clock;
        _end = end;
        _done = false;
        return this;
    }

    public bool MoveNext()
    {
        if (_done) return false;
        if (_clock!.Now < _end) return true;
        _done = true;
        _then();
        return false;
    }

    public object? Current => null;

    public void Reset() => throw new NotSupportedException();
}

using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal IEnumerator Body;
    // Nested routines only; most never nest, so the stack is made on the first.
    internal Stack<IEnumerator>? Nested;
    internal YieldInstruction? Waiting;
    internal Routine? WaitingOn;
    internal bool AtEndOfFrame;
    internal double ResumeAt = double.NaN;
    internal bool ResumeRealtime;
    internal long StartFrame;
    // Still in the runner's list (a stopped routine leaves it at the end of the step).
    internal bool Listed;

    internal Routine(IEnumerator body, Component? host)
    {
        Body = body;
        Host = host;
    }

    internal void Reset(IEnumerator body, Component? host)
    {
        Body = body;
        Nested?.Clear();
        Host = host;
        Waiting = null;
        WaitingOn = null;
        AtEndOfFrame = false;
        ResumeAt = double.NaN;
        IsRunning = true;
    }

    /// <summary>
    /// A handle that has not run, for <see cref="RoutineRunner.Start(IEnumerator, Component?, Routine?)"/>: a
    /// component makes it with itself, so its first start allocates no handle mid-frame.
    /// </summary>
    public static Routine Idle() => new(NoBody.Instance, null) { IsRunning = false };

    private sealed class NoBody : IEnumerator
    {
        public static readonly NoBody Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    internal IEnumerator Top => Nested is { Count: > 0 } n ? n.Peek() : Body;

    public Component? Host { get; private set; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; a routine waiting on it goes on in the next step.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Steps routines once per frame, after the updates. Yield null (a frame), a <see cref="YieldInstruction"/>,
/// another <see cref="IEnumerator"/> (run nested) or a <see cref="Routine"/> (wait for it to end).
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();

    internal RoutineRunner() { }

    public int Count => _routines.Count;

    /// <summary>Room for this many routines at once, made now: a crowd that starts its loops later does not grow the list then.</summary>
    public void Reserve(int routines)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(routines);
        _routines.EnsureCapacity(routines);
    }

    public Routine Start(IEnumerator body, Component? host = null) => Start(body, host, null);

    /// <summary>
    /// Starts a routine on the handle of an ended one when it can (ended and out of the list), else on a new
    /// one. For a caller that is the only holder of <paramref name="ended"/>: nobody else may wait on or stop it.
    /// </summary>
    public Routine Start(IEnumerator body, Component? host, Routine? ended)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (host != null && (!host.IsAlive || !host.Node.ActiveInHierarchy))
            throw new InvalidOperationException($"routine cannot start on {host}: its node is inactive or destroyed");
        Routine r;
        if (ended is { IsRunning: false, Listed: false })
        {
            r = ended;
            r.Reset(body, host);
        }
        else r = new Routine(body, host);
        r.StartFrame = Time.FrameCount;
        // The first step runs at once, like the engine it stands in for.
        if (Advance(r))
        {
            r.Listed = true;
            _routines.Add(r);
        }
        return r;
    }

    public void StopAll(Component host)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Host == host) _routines[i].IsRunning = false;
    }

    /// <summary>Stops the routines hosted on the node's own components (its children stop theirs as they deactivate).</summary>
    internal void StopAllOn(Node node)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var h = _routines[i].Host;
            if (h != null && h.Node == node) _routines[i].IsRunning = false;
        }
    }

    /// <summary>Steps every routine once. Routines started in this frame had their first step and wait for the next frame.</summary>
    internal void Step()
    {
        var n = _routines.Count;
        var frame = Time.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.AtEndOfFrame || r.StartFrame == frame) continue;
            if (r.WaitingOn != null)
            {
                if (r.WaitingOn.IsRunning) continue;
                r.WaitingOn = null;
            }
            else if (!double.IsNaN(r.ResumeAt))
            {
                var now = r.ResumeRealtime ? Time.UnscaledTime : Time.TimeSinceStart;
                if (now < r.ResumeAt) continue;
                r.ResumeAt = double.NaN;
            }
            else if (r.Waiting != null)
            {
                if (r.Waiting.KeepWaiting) continue;
                r.Waiting = null;
            }
            Advance(r);
        }
        Compact();
    }

    internal void StepEndOfFrame()
    {
        _endOfFrame.Clear();
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].AtEndOfFrame && _routines[i].IsRunning) _endOfFrame.Add(_routines[i]);
        for (var i = 0; i < _endOfFrame.Count; i++)
        {
            var r = _endOfFrame[i];
            r.AtEndOfFrame = false;
            Advance(r);
        }
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                r.Listed = false;
                continue;
            }
            _routines[w++] = r;
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }

    /// <returns>whether the routine is still running.</returns>
    private static bool Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "routine failed: " + e.Message);
                r.IsRunning = false;
                return false;
            }
            if (!moved)
            {
                if (r.Nested is not { Count: > 0 } nestedStack) { r.IsRunning = false; return false; }
                nestedStack.Pop();
                continue; // resume the parent in the same step
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForEndOfFrame:
                    r.AtEndOfFrame = true;
                    return true;
                case WaitForSeconds s:
                    r.ResumeAt = Time.TimeSinceStart + s.Seconds;
                    r.ResumeRealtime = false;
                    return true;
                case WaitForSecondsRealtime s:
                    r.ResumeAt = Time.UnscaledTime + s.Seconds;
                    r.ResumeRealtime = true;
                    return true;
                case YieldInstruction y:
                    r.Waiting = y;
                    return true;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitingOn = other;
                    return true;
                case IEnumerator nested:
                    (r.Nested ??= new Stack<IEnumerator>()).Push(nested);
                    continue;
                default:
                    return true; // any other value waits a frame
            }
        }
        return false;
    }
}

/*
 * Checks how routines started on a component step, wait, nest, stop, fail and give their handles
 * back for reuse. A test gets a fresh engine and a host from Make, starts a local iterator on the
 * host, moves frames on with f.Step and compares what the iterator wrote into captured lists,
 * flags or counters. The fixture has to exist before the first node, and the test disposes it.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component;

    /// <summary>
    /// The node takes no runtime argument, so the fixture is made first to give it an engine to
    /// live in. The fixture then belongs to the caller, which disposes it with a using local.
    /// </summary>
    private static (EngineFixture F, Host Host) Make()
    {
        var f = new EngineFixture();
        return (f, new Node("host").AddComponent<Host>());
    }

    [Fact]
    public void FirstStepRunsAtOnceThenOneStepPerFrame()
    {
        var (f, host) = Make();
        using var _ = f;
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
        }
        var r = host.StartRoutine(Body());
        // StartRoutine has already run the body to its first yield, so frame 0 is logged before
        // any Step.
        Assert.Equal([0L], steps);
        f.Step(3);
        Assert.Equal([0L, 1L, 2L], steps);
        Assert.False(r.IsRunning);
        Assert.Equal(0, f.Runtime.Routines.Count);
    }

    public static TheoryData<string, float, int> WaitCases => new()
    {
        // wait kind, time scale, frames of 0.1 s until the routine goes on
        { "scaled", 1f, 5 },
        { "scaled", 0.5f, 9 },
        { "realtime", 0.5f, 5 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void WaitsForScaledOrUnscaledSeconds(string kind, float scale, int frames)
    {
        var (f, host) = Make();
        using var _ = f;
        Time.TimeScale = scale;
        var done = false;
        IEnumerator Body()
        {
            // 0.42 s falls between two frame ends in each case, so rounding cannot move the
            // result: 4 frames of 0.1 s give 0.4 and 5 give 0.5, while at half scale 8 frames give
            // 0.4 and 9 give 0.45. Real time ignores the scale and stays at 5.
            yield return kind == "scaled" ? new WaitForSeconds(0.42f) : new WaitForSecondsRealtime(0.42f);
            done = true;
        }
        host.StartRoutine(Body());
        f.Step(frames - 1, 0.1f);
        Assert.False(done);
        f.Step(1, 0.1f);
        Assert.True(done);
    }

    [Fact]
    public void OneCachedWaitServesSeveralRoutines()
    {
        var (f, host) = Make();
        using var _ = f;
        var wait = new WaitForSeconds(0.25f);
        var log = new List<string>();
        IEnumerator Body(string name, int loops)
        {
            for (var i = 0; i < loops; i++)
            {
                yield return wait;
                log.Add($"{name}@{Time.FrameCount}");
            }
        }
        host.StartRoutine(Body("a", 2));
        f.Step(1, 0.1f);
        host.StartRoutine(Body("b", 1));
        f.Step(6, 0.1f);
        // Each wait counts from the moment its routine yields it, not from a time kept in the
        // shared object. Routine a starts at 0 s and is due at 0.25, so frame 3; its next wait
        // runs from 0.3 to 0.55, so frame 6. Routine b starts at 0.1 s and is due at 0.35, so
        // frame 4.
        Assert.Equal(["a@3", "b@4", "a@6"], log);
    }

    [Fact]
    public void WaitUntilAndNestedRoutines()
    {
        var (f, host) = Make();
        using var _ = f;
        var gate = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitUntil(() => gate);
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer-after-inner");
            // The gate is open by now, yet this Inner logs only its start in the current step: a
            // fresh WaitUntil is first polled in a later frame.
            var other = host.StartRoutine(Inner());
            yield return other;
            log.Add("outer-after-routine");
        }
        host.StartRoutine(Outer());
        f.Step(3);
        Assert.Equal(["inner-start"], log);
        gate = true;
        f.Step();
        // The nested one ends and the outer one goes on in the same step.
        Assert.Equal(["inner-start", "inner-end", "outer-after-inner", "inner-start"], log);
        f.Step(2);
        Assert.Equal("outer-after-routine", log[^1]);
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterDrawing()
    {
        var (f, host) = Make();
        using var _ = f;
        var presented = -1;
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            // Starting from -1 tells the outcomes apart: -1 means never resumed, 0 resumed before
            // the frame was presented, 1 after it.
            presented = f.Backend.Window.FramesPresented;
        }
        host.StartRoutine(Body());
        f.Step();
        Assert.Equal(1, presented);
    }

    public static TheoryData<string> StopCases => new() { "handle", "all", "deactivate-parent", "destroy-node", "destroy-component" };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void RoutineStops(string how)
    {
        using var f = new EngineFixture();
        var parent = new Node("parent");
        var host = new Node("host", parent).AddComponent<Host>();
        var ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = host.StartRoutine(Body());
        var other = new Node("other").AddComponent<Host>().StartRoutine(Body());
        f.Step();
        switch (how)
        {
            case "handle": host.StopRoutine(r); break;
            case "all": host.StopAllRoutines(); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy-node": Node.Destroy(host.Node); break;
            case "destroy-component": Component.Destroy(host); break;
        }
        // This frame is left out of the count, so the test does not depend on whether a stop or
        // destroy takes effect at once or during the next frame.
        f.Step();
        var seen = ticks;
        f.Step(3);
        Assert.False(r.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Equal(seen + 3, ticks); // only the other routine still ticks
    }

    [Fact]
    public void FailingRoutineIsLoggedAndEnds()
    {
        var (f, host) = Make();
        using var _ = f;
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        var r = host.StartRoutine(Body());
        // The throw comes on the second step of the body, inside f.Step, which must log it and
        // return normally.
        f.Step();
        Assert.False(r.IsRunning);
        Assert.Contains(f.Errors, e => e.Exception?.Message == "broken routine");
    }

    [Fact]
    public void RoutineCannotStartOnInactiveNode()
    {
        var (f, host) = Make();
        using var _ = f;
        host.Node.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Empty()));
        static IEnumerator Empty() { yield break; }
    }

    public static TheoryData<string, bool> ReuseCases => new()
    {
        // state of the earlier handle, whether the new routine runs on it
        { "ended", true },
        { "ended-nested", true },
        { "idle", true },
        { "running", false },
        { "stopped-this-frame", false },
    };

    [Theory]
    [MemberData(nameof(ReuseCases))]
    public void AnEndedHandleIsReusedOnlyWhenNothingStillStepsIt(string state, bool reused)
    {
        var (f, host) = Make();
        using var _ = f;
        var first = 0;
        IEnumerator Inner()
        {
            yield return null;
        }
        IEnumerator Counting()
        {
            // For "ended" neither branch yields, so the routine is over before StartRoutine
            // returns; "ended-nested" needs a Step to finish Inner first.
            if (state == "ended-nested") yield return Inner();
            while (state is "running" or "stopped-this-frame")
            {
                first++;
                yield return null;
            }
        }
        var old = state == "idle" ? Routine.Idle() : host.StartRoutine(Counting());
        f.Step(2);
        // No frame passes between this Stop and the restart, so the stopped handle is still in the
        // list and StartRoutine has to return a new one.
        if (state == "stopped-this-frame") old.Stop();
        var ticks = new List<long>();
        IEnumerator Next()
        {
            for (var i = 0; i < 3; i++)
            {
                ticks.Add(Time.FrameCount);
                yield return null;
            }
        }
        var again = host.StartRoutine(Next(), old);
        Assert.Equal(reused, ReferenceEquals(again, old));
        var before = first;
        f.Step(3);
        // One step a frame, never two: a handle still in the list is not put in twice.
        Assert.Equal([2L, 3L, 4L], ticks);
        Assert.False(again.IsRunning);
        // A running old routine keeps its own handle and counts on: 3 by now, from its start and
        // two frames, then 6 after three more.
        Assert.Equal(state == "running" ? before + 3 : before, first);
        Assert.Equal(state == "running" ? 1 : 0, f.Runtime.Routines.Count);
    }
}

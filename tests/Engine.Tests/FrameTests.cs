/*
 * Pins down how the runtime runs a frame: the order of phases, how time is scaled and counted, how
 * the run loop pauses and ends, and how nested steps, other threads and throwing listeners are
 * handled. Each test builds its own fixture. Most step frames by hand, while the run loop tests
 * call Run and end it from a FrameEnded listener. In the order tests a shared Journal collects a
 * line from each call, so its contents are the order of the calls.
 */
using System.Collections;
using Engine.Backends;
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests;

public class FrameTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = new();
    }

    private sealed class PhaseSystem(Journal j) : IRuntimeSystem
    {
        public void DispatchEvents() => j.Lines.Add("events");
        public void Layout() => j.Lines.Add("layout");
        public void Draw() => j.Lines.Add("draw");
        public void EndOfFrame() => j.Lines.Add("end");
    }

    /// <summary>
    /// Logs its callbacks, and on its first update also starts a routine and destroys its own node,
    /// so that one frame shows where both take effect.
    /// </summary>
    private sealed class PhaseComponent : Component
    {
        public Journal J = null!;
        public bool Spawned;
        protected internal override void Update()
        {
            J.Lines.Add("update");
            // Makes the spawning happen once. A test that sets the flag beforehand gets a
            // component that only logs.
            if (Spawned) return;
            Spawned = true;
            StartRoutine(Body());
            Engine.Core.Node.Destroy(Node);
        }

        protected internal override void LateUpdate() => J.Lines.Add("late");
        protected internal override void OnDestroy() => J.Lines.Add("destroy");

        private IEnumerator Body()
        {
            // Gives control back before the line is written, so the line marks when the routine is
            // resumed, not when it is started.
            yield return null;
            J.Lines.Add("routine");
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        using var f = new EngineFixture();
        var j = new Journal();
        f.Runtime.AddSystem(new PhaseSystem(j));
        var node = new Node("n");
        node.AddComponent<PhaseComponent>(c => c.J = j);
        f.Step(); // Start and the first update run here
        // There is no "routine" line: a routine started during Update is not resumed in that same
        // frame, and the node is gone before the next. "destroy" comes after "end" because
        // destroys wait until the systems have finished the frame.
        Assert.Equal(["events", "update", "late", "layout", "draw", "end", "destroy"], j.Lines);
    }

    [Fact]
    public void RoutinesRunAfterUpdateAndBeforeLateUpdate()
    {
        using var f = new EngineFixture();
        var j = new Journal();
        var host = new Node("host").AddComponent<PhaseComponent>(c => { c.J = j; c.Spawned = true; });
        f.Step();
        // Drops the lines of the first frame, so that only the frame that resumes the routine is
        // compared.
        j.Lines.Clear();
        host.StartRoutine(Body());
        f.Step();
        Assert.Equal(["update", "routine", "late"], j.Lines);

        IEnumerator Body()
        {
            yield return null;
            j.Lines.Add("routine");
        }
    }

    [Fact]
    public void TimeIsScaledAndCounted()
    {
        using var f = new EngineFixture();
        f.Step(2, 0.1f);
        Time.TimeScale = 0.5f;
        f.Step(2, 0.1f);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Two frames of 0.1 s at full speed and two at half speed: 0.2 + 0.1 = 0.3 scaled seconds,
        // against 4 * 0.1 = 0.4 unscaled.
        Assert.Equal(0.3, Time.TimeSinceStart, 5);
        Assert.Equal(0.4, Time.UnscaledTime, 5);
        Assert.True(Time.RealTimeSinceStartup > 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
        // Zero is allowed, unlike a negative scale: the frame still runs, with a delta of 0.
        Time.TimeScale = 0;
        f.Step(1, 0.1f);
        Assert.Equal(0f, Time.DeltaTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BadFrameTimeCountsAsZero(float dt)
    {
        using var f = new EngineFixture();
        f.Step(1, dt);
        // The frame is counted but adds no time, so a bad value cannot turn the clock back or make
        // it NaN.
        Assert.Equal(0, Time.UnscaledTime);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void TargetFrameRateIsSixtyByDefault()
    {
        using var f = new EngineFixture();
        Assert.Equal(60, f.Runtime.TargetFrameRate);
    }

    [Fact]
    public void RunEndsWhenTheWindowCloses()
    {
        using var f = new EngineFixture();
        var frames = 0;
        // The close request comes at the end of the third frame. The loop must then leave without
        // a fourth, and raise Quitting once.
        f.Runtime.FrameEnded += () => { if (++frames == 3) f.Backend.Window.RequestClose(); };
        var quitting = 0;
        f.Runtime.Quitting += () => quitting++;
        f.Runtime.Run();
        Assert.Equal(3, frames);
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void MinimisedWindowPausesTheFrames()
    {
        using var f = new EngineFixture();
        var pauses = new List<bool>();
        f.Runtime.Paused += pauses.Add;
        var frames = 0;
        // Set before Run, so the loop pauses before it has run any frame.
        f.Backend.Window.IsMinimized = true;
        // The headless window never sleeps; un-minimise after a few idle turns of the loop.
        f.Runtime.Paused += p => { if (p) ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(20); f.Backend.Window.IsMinimized = false; }); };
        // Ends the loop after the first full frame; without it Run would not return. Nothing quits
        // before a frame ends, so a count of 1 also shows that no frame ran during the pause.
        f.Runtime.FrameEnded += () => { frames++; f.Runtime.Quit(); };
        f.Runtime.Run();
        Assert.Equal([true, false], pauses);
        Assert.Equal(1, frames);
    }

    [Fact]
    public void ThrowingFrameListenerIsReportedAndTheFrameGoesOn()
    {
        using var f = new EngineFixture();
        var reported = new List<Exception>();
        f.Runtime.UnhandledException += reported.Add;
        f.Runtime.FrameEnded += () => throw new InvalidOperationException("listener");
        var node = new Node("n");
        Node.Destroy(node);
        f.Step();
        Assert.False(node.IsAlive); // the destroys after the listener still ran
        Assert.Equal("listener", Assert.Single(reported).Message);
    }

    /// <summary>
    /// Keeps the exception for the test by catching it inside Update, before the runtime can handle
    /// it as a component error.
    /// </summary>
    private sealed class Reentrant : Component
    {
        public Exception? Error;
        protected internal override void Update()
        {
            try { Core.Runtime.Current.Step(0.01f); }
            catch (Exception e) { Error = e; }
        }
    }

    [Fact]
    public void FrameCannotBeSteppedFromInsideAFrame()
    {
        using var f = new EngineFixture();
        var c = new Node("n").AddComponent<Reentrant>();
        f.Step();
        Assert.IsType<InvalidOperationException>(c.Error);
        f.Step(); // the runtime is still usable
        // Two frames, not three: the refused inner step is not counted, and it does not leave the
        // runtime marked as busy.
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void FrameRefusesOtherThreads()
    {
        using var f = new EngineFixture();
        Exception? error = null;
        // The exception has to be caught on its own thread, because an unhandled one there would
        // end the test process. Join then makes sure it is stored before it is checked.
        var t = new Thread(() => { try { f.Runtime.Step(0.01f); } catch (Exception e) { error = e; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void HeadlessRecordsTheFramesDrawing()
    {
        using var f = new EngineFixture();
        var system = new DrawSystem(f.Backend.Graphics);
        f.Runtime.AddSystem(system);
        f.Step();
        var cmds = f.Backend.Graphics.Commands;
        // The clear does not come from DrawSystem, which only fills a rectangle; the runtime's
        // frame issues it before the systems draw, so the rectangle is at index 1.
        Assert.Equal(Engine.Backends.Headless.DrawKind.Clear, cmds[0].Kind);
        Assert.Equal(new Rect(1, 2, 3, 4), cmds[1].Rect);
        // The headless measure counts half the font size for each character: 3 * 10 = 30 wide, and
        // 20 high.
        Assert.Equal(new System.Numerics.Vector2(30, 20), f.Backend.Graphics.MeasureText(default, "abc", 20));
        Assert.Equal(1, f.Backend.Window.FramesPresented);
    }

    /// <summary>
    /// Implements only Draw; the other phases fall back to the interface's defaults.
    /// </summary>
    private sealed class DrawSystem(IGraphics g) : IRuntimeSystem
    {
        public void Draw() => g.FillRect(new Rect(1, 2, 3, 4), Color.Red);
    }
}

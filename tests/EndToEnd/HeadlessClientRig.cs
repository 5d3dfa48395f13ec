using Engine.Backends.Headless;
using Engine.Core;
using Engine.Storage;
using tolvApp.core;

namespace EndToEnd;

/// <summary>
/// What every end-to-end client shares: a private data folder, a record of the platform log, a headless
/// runtime and a virtual clock that advances by the frame time, so client time is exactly the sum of the
/// steps the test takes.
/// </summary>
public abstract class HeadlessClientRig : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly bool _ownsDataDir;

    protected HeadlessClientRig(string folderPrefix, string? dataDirectory, int width, int height)
    {
        _ownsDataDir = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        _run = Client.Tests.TestSupport.TestRun.Join();
        ClientData.UseFolder(DataDirectory);
        EngineLog.WriteToStandardError = Environment.GetEnvironmentVariable("E2E_LOG") == "1";
        _record = Client.Tests.TestSupport.RunLog.Own(Record);
        EngineLog.MessageLogged += _record;
        Backend = new HeadlessBackend(width, height);
        Runtime = new Runtime(Backend);
        // The run and the runtime flow with this; a test class's Dispose, say, comes from another flow.
        _flow = ExecutionContext.Capture()!;
    }

    private readonly ExecutionContext _flow;

    /// <summary>Runs <paramref name="work"/> in the rig's run, whichever flow the caller is in.</summary>
    public T InRun<T>(Func<T> work)
    {
        if (RunStates.Current == Context.States) return work();
        var result = default(T)!;
        ExecutionContext.Run(_flow.CreateCopy(), _ => result = work(), null);
        return result;
    }

    /// <inheritdoc cref="InRun{T}(Func{T})"/>
    public void InRun(Action work) => InRun(() => { work(); return 0; });

    /// <summary>
    /// Makes a rig and takes its first steps. A test class whose constructor throws is never disposed, so on a
    /// failure the rig and <paramref name="alsoOnFailure"/> (its server) are disposed here.
    /// </summary>
    public static T Begin<T>(Func<T> make, Action<T> first, IDisposable alsoOnFailure) where T : HeadlessClientRig
    {
        T? rig = null;
        try
        {
            rig = make();
            first(rig);
            return rig;
        }
        catch
        {
            try { rig?.Dispose(); }
            finally { alsoOnFailure.Dispose(); }
            throw;
        }
    }

    /// <summary>The rig's run of the client.</summary>
    public tolvApp.app.composition.ClientContext Context => _run.Context;

    private readonly Client.Tests.TestSupport.TestRun _run;
    private readonly Action<LogEntry> _record;

    public string DataDirectory { get; }
    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }

    /// <summary>Seconds of client time: the sum of the frame steps.</summary>
    public double Clock { get; private set; }

    public IReadOnlyList<LogEntry> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>Whether <see cref="Advance"/> lets the sockets' threads run between frames.</summary>
    protected virtual bool SleepWhileAdvancing => false;

    public void Step(float dt = 1f / 60f) => InRun(() =>
    {
        // Advanced first: what runs inside the frame sees the frame's end time.
        Clock += dt;
        Runtime.Step(dt);
    });

    /// <summary>
    /// Paces the frames: the rig's clock moves a frame on per step, so without a little real time between steps
    /// the client's timeouts would run out before the sockets' threads answer. Not a wait for an event.
    /// </summary>
    public static void PaceFrame() => Thread.Sleep(1);

    /// <summary>Steps frames, letting the sockets' threads get on between them, until the condition holds.</summary>
    public void PumpUntil(Func<bool> done, string what, double realSeconds = 15, float dt = 1f / 60f) => InRun(() =>
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        var last = DateTime.UtcNow;
        while (!done())
        {
            var now = DateTime.UtcNow;
            if (now > deadline) throw new TimeoutException($"{what} did not happen within {realSeconds} s");
            Step(AwaitingAnswer() ? Math.Clamp((float)(now - last).TotalSeconds, 0.001f, dt) : dt);
            last = now;
            PaceFrame();
        }
    });

    /// <summary>
    /// Scrolls a paged list a step a frame until its pager has reached the end. Pumped, so client time waits for
    /// each page's answer: frames stepped at a fixed pace on a loaded machine ran a request's time-out out first.
    /// </summary>
    public void ScrollToEnd(Action scrollDown, Func<bool> atEnd, Func<string> state, double realSeconds)
    {
        try
        {
            PumpUntil(() =>
            {
                if (atEnd()) return true;
                scrollDown();
                return false;
            }, "the list's end", realSeconds);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "; " + state(), e);
        }
    }

    // While the socket connects or an answer is awaited on it, client time does not run ahead of real time: frames
    // are quicker than 1/60 s, and the client's timeouts (a request's, the dead-connection watch) must not run out
    // before a loaded machine could connect or answer.
    private static bool AwaitingAnswer() =>
        WebSocketConnection.IsOpen() ? WebSocketConnection.WaitingRequestCount > 0
            : RunStates.Current.Find<ConnectionLifecycle>() != null && WebSocketConnection.CurrentSocket is { State: SocketState.Connecting };

    /// <summary>
    /// Steps a frame each time the main thread is handed work, until the condition holds: client time stands still
    /// while other threads work (a long read on a loaded machine), so the client's own timeouts do not race them.
    /// </summary>
    public void PumpOnPosts(Func<bool> done, string what, double realSeconds = 60) => InRun(() =>
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        Step();
        while (!done())
        {
            while (Runtime.Queue.PendingCount == 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"{what} did not happen within {realSeconds} s");
                // Woken by a post; the count is looked at again after a while in case one came just before.
                Runtime.Queue.WaitForPost(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }
            Step();
        }
    });

    /// <summary>Steps frames for a span of client time.</summary>
    public void Advance(double seconds, float dt = 1f / 60f) => InRun(() =>
    {
        var until = Clock + seconds;
        while (Clock < until)
        {
            Step(dt);
            if (SleepWhileAdvancing) PaceFrame();
        }
    });

    /// <summary>Last work before the runtime goes, after the socket has closed.</summary>
    protected virtual void BeforeRelease() { }

    private void Record(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        InRun(Release);
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        WebSocketConnection.Disconnect();
        try
        {
            PumpUntil(() => WebSocketConnection.CurrentSocket == null, "the close", realSeconds: 3);
        }
        catch (TimeoutException)
        {
            // The server side is gone already; the socket is dropped with the statics.
        }
        BeforeRelease();
        EngineLog.MessageLogged -= _record;
        Runtime.Dispose();
        Backend.Dispose();
        _run.Dispose();
    }
}

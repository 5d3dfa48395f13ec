using System.Diagnostics;
using System.Runtime.Intrinsics.X86;
using Engine.Assets;
using Engine.Backends;
using Engine.Input;
using Engine.Physics3D;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// Owns the frame. Order of one frame: input (backend, then pointers), event dispatch, scene loads, asset
/// loads, starts, update, routines, main-thread work (the synchronisation context and the queue), late update,
/// layout, draw, end-of-frame routines and work, deferred destroys. The current runtime is the one the calling
/// code was started from (it flows into the tasks and threads started after it was made), else the only one
/// alive; tests create one each, side by side, and drive <see cref="Step"/> by hand.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> Flow = new();
    private static readonly List<Runtime> Alive = new();
    // The one runtime alive, for code that does not come from any (signal handlers, threads made before it).
    private static Runtime? _only;

    private readonly List<Component?> _updates = new(1024);
    private readonly List<Component?> _lateUpdates = new(256);
    private readonly List<Component> _startQueue = new(256);
    private readonly List<Component> _startBatch = new(256);
    private readonly List<object> _destroyQueue = new(64);
    private readonly List<IRuntimeSystem> _systems = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly SynchronizationContext? _previousContext;
    private readonly Action<Exception> _reportUnhandled;
    private bool _updatesDirty;
    private bool _inFrame;
    // Set from signal handlers too, off the main thread.
    private volatile bool _quitRequested;
    private bool _paused;
    private bool _disposed;
    // Set once disposing is over: the scenes unloaded while disposing still see this runtime as current.
    private volatile bool _ended;

    public Runtime(IBackend backend)
    {
        Backend = backend;
        Flow.Value = this;
        lock (Alive)
        {
            Alive.Add(this);
            Volatile.Write(ref _only, Alive.Count == 1 ? this : null);
        }
        MainThreadId = Environment.CurrentManagedThreadId;
        Scenes = new SceneManager();
        Routines = new RoutineRunner();
        Queue = new MainThreadQueue();
        Pointers = new PointerInput(backend.Input);
        Assets = new AssetSystem(backend);
        Rendering = new RenderPipeline(backend);
        Physics = new PhysicsWorld();
        _reportUnhandled = ReportUnhandled; // one delegate for the life of the runtime: the frame allocates nothing
        SyncContext = new MainThreadSyncContext(MainThreadId, _reportUnhandled);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        TaskScheduler.UnobservedTaskException += OnUnobservedTask;
    }

    /// <summary>The running runtime; throws when none was created.</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("no engine runtime is running");
    /// <summary>The runtime the calling code was started from, without falling back to the only one alive.</summary>
    internal static Runtime? OfCaller => Flow.Value is { _ended: false } r ? r : null;

    // The runtime whose frame runs on this thread: per-frame readers such as Time take it without asking the flow.
    [ThreadStatic] private static Runtime? _framing;
    internal static Runtime? Framing => _framing;
    /// <summary>The runtime when it is the only one alive, else null.</summary>
    internal static Runtime? Only => Volatile.Read(ref _only);

    public static Runtime? CurrentOrNull => Flow.Value is { _ended: false } r ? r : Volatile.Read(ref _only);

    /// <summary>This runtime's frame timing, which <see cref="Time"/> reads while it is current.</summary>
    public FrameTime FrameTime { get; } = new();
    /// <summary>What the engine's static defaults (fonts, layer names, shader globals, systems) hold for this runtime.</summary>
    internal RunDefaults Defaults { get; } = new();

    public IBackend Backend { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    /// <summary>Touch-style pointers of this frame, taken right after the backend's input.</summary>
    public PointerInput Pointers { get; }
    public AssetSystem Assets { get; }
    /// <summary>The 3D pass: cameras and renderers, drawn before the canvases.</summary>
    public RenderPipeline Rendering { get; }
    /// <summary>The 3D colliders, for ray casts.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Lock-guarded hand-over of work from other threads, drained once per frame.</summary>
    public MainThreadQueue Queue { get; }
    public MainThreadSyncContext SyncContext { get; }
    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public Color ClearColor { get; set; } = new(24, 26, 32);
    /// <summary>When true, lines its code logs go nowhere: a throwaway runtime that only runs code to warm it up.</summary>
    public bool LogsNothing { get; init; }
    public bool IsPaused => _paused;
    internal double RealClockSeconds => _clock.Elapsed.TotalSeconds;

    public int TargetFrameRate
    {
        get => Backend.Window.TargetFps;
        set => Backend.Window.TargetFps = value;
    }

    /// <summary>Longest frame step the loop hands to the game (a stall is not replayed as one huge step).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>An exception that escaped a task, an awaited continuation or a frame callback.</summary>
    public event Action<Exception>? UnhandledException;
    /// <summary>Raised with true when the app is paused (the window minimised) and false when it resumes.</summary>
    public event Action<bool>? Paused;
    /// <summary>Raised once when the loop ends.</summary>
    public event Action? Quitting;
    /// <summary>Raised at the end of every frame, after drawing.</summary>
    public event Action? FrameEnded;
    /// <summary>Raised for each line of the platform log written by code of this runtime, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    internal void RaiseLogged(LogEntry entry) => EngineLog.Raise(Logged, entry);

    public void AddSystem(IRuntimeSystem system)
    {
        if (_systems.Contains(system)) throw new InvalidOperationException($"system {system.GetType().Name} is already added");
        _systems.Add(system);
    }

    /// <summary>Adds a system at a place in the order (0: its phases run, and it draws, before all others).</summary>
    public void InsertSystem(int index, IRuntimeSystem system)
    {
        if (_systems.Contains(system)) throw new InvalidOperationException($"system {system.GetType().Name} is already added");
        _systems.Insert(Math.Clamp(index, 0, _systems.Count), system);
    }

    public void RemoveSystem(IRuntimeSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDt"/> seconds.</summary>
    public void Step(float unscaledDt)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
        if (!IsMainThread) throw new InvalidOperationException("frames run on the main thread only");
        if (_inFrame) throw new InvalidOperationException("a frame cannot be stepped from inside a frame");
        _inFrame = true;
        var outer = _framing;
        _framing = this;
        try { RunFrame(unscaledDt); }
        finally
        {
            _framing = outer;
            _inFrame = false;
        }
    }

    private void RunFrame(float unscaledDt)
    {
        FrameTime.Advance(unscaledDt);
        Backend.Input.Update();
        Pointers.Update();
        for (var i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.DispatchEvents());
        Scenes.Pump();
        Assets.Pump();
        RunStarts();
        RunUpdates(_updates, late: false);
        Routines.Step();
        SyncContext.Pump();
        Queue.Drain(_reportUnhandled);
        RunUpdates(_lateUpdates, late: true);
        Scenes.UpdateTransforms();
        for (var i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.Layout());
        var window = Backend.Window;
        window.BeginFrame();
        // A camera that fills the window with its background lends the frame's clear its colour.
        Backend.Graphics.Clear(Rendering.TakeFullScreenClear() ?? ClearColor);
        Rendering.Draw();
        for (var i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.Draw());
        window.EndFrame();
        Routines.StepEndOfFrame();
        for (var i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.EndOfFrame());
        if (FrameEnded != null)
        {
            try { FrameEnded(); }
            catch (Exception e) { ReportUnhandled(e); }
        }
        ProcessDestroys();
        if (_updatesDirty) CompactUpdates();
    }

    /// <summary>Runs frames until the window closes or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        var window = Backend.Window;
        var last = _clock.Elapsed.TotalSeconds;
        while (!window.ShouldClose && !_quitRequested)
        {
            if (window.IsMinimized)
            {
                if (!_paused) SetPaused(true);
                window.WaitEvents(0.05);
                continue;
            }
            if (_paused)
            {
                SetPaused(false);
                last = _clock.Elapsed.TotalSeconds; // paused time is not a frame
            }
            var now = _clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Min(now - last, MaximumDeltaTime);
            last = now;
            Step(dt);
        }
        NotifyQuitting();
    }

    /// <summary>Pauses or resumes as the platform would when the app goes to the background.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        try { Paused?.Invoke(paused); }
        catch (Exception e) { ReportUnhandled(e); }
    }

    public void Quit() => _quitRequested = true;
    public bool QuitRequested => _quitRequested;

    private bool _quitNotified;

    internal void NotifyQuitting()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { ReportUnhandled(e); }
    }

    // Called for every component every frame: the calls are made directly, and a failing one is reported and
    // the loop goes on after it. Components registered during the loop are at its end and run if started.
    private void RunUpdates(List<Component?> list, bool late)
    {
        var i = 0;
        while (true)
        {
            Component? c = null;
            try
            {
                for (; i < list.Count; i++)
                {
                    // Components and their nodes lie scattered over the heap: asking for them a few calls
                    // ahead lets their memory arrive while the calls before run.
                    if (Sse.IsSupported) Prefetch.ComponentsAhead(list, i);
                    c = list[i];
                    if (c == null || !c.Started || !c.EnabledState) continue;
                    if (late) c.LateUpdate();
                    else c.Update();
                }
                return;
            }
            catch (Exception e)
            {
                if (c != null) ReportFailure(c, e);
                i++;
            }
        }
    }

    // ---- component bookkeeping -------------------------------------------------------------------------

    internal void Register(Component c)
    {
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        if (c.HasUpdate && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _updates.Count;
            _updates.Add(c);
        }
        if (c.HasLateUpdate && c.LateUpdateSlot < 0)
        {
            c.LateUpdateSlot = _lateUpdates.Count;
            _lateUpdates.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _updates[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updatesDirty = true;
        }
        if (c.LateUpdateSlot >= 0)
        {
            _lateUpdates[c.LateUpdateSlot] = null;
            c.LateUpdateSlot = -1;
            _updatesDirty = true;
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        for (var i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            c.StartQueued = false;
            if (c.Started || !c.IsAlive) continue;
            if (!c.EnabledState) continue; // queued again when it is enabled again
            c.Started = true;
            Invoke(c, static x => x.Start());
        }
        _startBatch.Clear();
    }

    private void CompactUpdates()
    {
        Compact(_updates, static (c, i) => c.UpdateSlot = i);
        Compact(_lateUpdates, static (c, i) => c.LateUpdateSlot = i);
        _updatesDirty = false;
    }

    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (w != r) { list[w] = c; setSlot(c, w); }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    private void ProcessDestroys()
    {
        // Destroying may queue more destroys (OnDestroy of a component); handle them in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Node n when n.IsAlive:
                    n.DestroyNow(detach: true);
                    break;
                case Component c when c.IsAlive:
                    Node.DestroyComponentNow(c, detachFromNode: true);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Number of components that receive <c>Update</c>.</summary>
    public int UpdateCount
    {
        get
        {
            var n = 0;
            foreach (var c in _updates) if (c != null) n++;
            return n;
        }
    }

    // ---- error guards ----------------------------------------------------------------------------------

    internal void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportFailure(c, e); }
    }

    private static void ReportFailure(Component c, Exception e) =>
        EngineLog.Exception(e, $"{c.GetType().Name} on '{c.Node.Path}' failed: {e.Message}");

    private void Guard(IRuntimeSystem s, Action<IRuntimeSystem> call)
    {
        try { call(s); }
        catch (Exception e) { EngineLog.Exception(e, $"{s.GetType().Name} failed: {e.Message}"); }
    }

    private void ReportUnhandled(Exception e)
    {
        EngineLog.Exception(e, "unhandled: " + e.Message);
        try { UnhandledException?.Invoke(e); }
        catch (Exception inner) { EngineLog.Exception(inner, "unhandled-exception listener failed"); }
    }

    private void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        var ex = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
        // Raised on the finalizer thread: report on the main thread.
        Queue.Post(() => ReportUnhandled(ex));
    }

    private RenderTexturePool? _temporaryRenderTextures;

    /// <summary>The shared pool of temporary render textures: take with Get, give back with Release.</summary>
    public RenderTexturePool TemporaryRenderTextures => _temporaryRenderTextures ??= new RenderTexturePool(Backend.Graphics);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _temporaryRenderTextures?.Dispose();
        TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
        foreach (var scene in Scenes.LoadedScenes.ToList()) Scenes.Unload(scene);
        Assets.Dispose();
        if (SynchronizationContext.Current == SyncContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
        _ended = true;
        lock (Alive)
        {
            Alive.Remove(this);
            Volatile.Write(ref _only, Alive.Count == 1 ? Alive[0] : null);
        }
        if (Flow.Value == this) Flow.Value = null;
    }
}

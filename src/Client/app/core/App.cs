using Engine.Core;
using Engine.Promises;
using Newtonsoft.Json;

namespace tolvApp.core;

/// <summary>
/// The application singleton, a component of the start scene: the promise timer, the main-thread action
/// queue, the server clock and the one-second tick aligned to it, and the app-level start steps.
/// </summary>
public partial class App : Component
{
    public const string StartLoadingKey = "startLoading";

    private static App? _instance;
    private static long _serverTimeDeltaTicks;
    private static int _lastI18NVersion = -1;
    private static int _lastConVersion = -1;
    private static double _nextTick;

    /// <summary>The device's UTC clock; replaced by tests to drive the tick.</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    // _queueLock guards _queuedActions; a drain swaps it with _draining and runs the batch outside the lock.
    private readonly object _queueLock = new();
    private List<Action> _queuedActions = new();
    private List<Action> _draining = new();

    /// <summary>The app's timer for timed and conditional waits, advanced by the unscaled frame time.</summary>
    public static PromiseTimer PromiseTimer { get; private set; } = new();

    /// <summary>The registered App; set by <see cref="Init"/>.</summary>
    public static App Instance => Volatile.Read(ref _instance) ?? throw new InvalidOperationException("App is not initialised");

    internal static App? InstanceOrNull => Volatile.Read(ref _instance);

    /// <summary>
    /// The one-second server-time tick, raised on the main thread. Field-like events add and remove by a
    /// compare-and-swap loop, so subscribing is safe from any thread.
    /// </summary>
    public static event Action<DateTime>? Tick;

    /// <summary>Server clock minus the device's UTC clock; written on the main thread, read anywhere.</summary>
    public static TimeSpan ServerTimeDelta
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _serverTimeDeltaTicks));
        set => Interlocked.Exchange(ref _serverTimeDeltaTicks, value.Ticks);
    }

    public static void SetServerTimeDelta(TimeSpan delta) => ServerTimeDelta = delta;

    /// <summary>The server's clock: the device's UTC time plus the learnt offset.</summary>
    public static DateTime ServerNow => UtcNow() + ServerTimeDelta;

    /// <summary>Resolves after that many seconds of the app's timer.</summary>
    public static IPromise WaitFor(float seconds) => PromiseTimer.WaitFor(seconds);

    /// <summary>Queues an action for the main thread's next frame step. Callable from any thread once <see cref="Init"/> ran.</summary>
    public static void InvokeLater(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var app = InstanceOrNull;
        if (app == null)
        {
            Debug.LogError("App.InvokeLater called before App.Init: the action is dropped");
            return;
        }
        app.Enqueue(action);
    }

    /// <summary>The versions of the cache files on the device: the next change events write only above them.</summary>
    internal static void RecordCachedVersions(int localizationVersion, int constantsVersion)
    {
        _lastI18NVersion = localizationVersion;
        _lastConVersion = constantsVersion;
    }

    internal void Enqueue(Action action)
    {
        lock (_queueLock) _queuedActions.Add(action);
    }

    /// <summary>Registers this App with the cached localization and constants the start-up read.</summary>
    public void Init(tolvApp.models.Localization localization, tolvApp.models.Constants constants) =>
        Init(localization.version, constants.version);

    /// <summary>Registers this App. Takes the versions of the cached localization and constants (-1 for none).</summary>
    public void Init(int localizationVersion, int constantsVersion)
    {
        var current = InstanceOrNull;
        if (current != null && current.IsAlive) throw new InvalidOperationException("stray instance of App found");
        Volatile.Write(ref _instance, this);
        RecordCachedVersions(localizationVersion, constantsVersion);

        var runtime = Runtime.CurrentOrNull;
        if (runtime != null) runtime.TargetFrameRate = 60;
        // The engine loads scenes on the main thread one per frame: there is no background priority to lower.
        ApplyQualityRule();
    }

    private static void ApplyQualityRule()
    {
        var names = AppPorts.Current.QualityNames();
        var q = AppPorts.Current.QualityLevel();
        if (q > 1) return;
        if (q < 0 || q >= names.Count || names.Count < 3)
        {
            Debug.LogWarning("unexpected quality level " + q + " of " + JsonConvert.SerializeObject(names) + ", quality left unchanged");
            return;
        }
        Debug.LogWarning("quality " + names[q] + " (" + q + ") found, choosing " + names[2] + " (2)");
        AppPorts.Current.SetQualityLevel(2);
    }

    // ---- frame step ------------------------------------------------------------------------------------

    protected override void Update()
    {
        PromiseTimer.Update(Time.UnscaledDeltaTime);
        DrainQueue();
        RunTick();
    }

    private void DrainQueue()
    {
        // Actions queued by a running action are appended behind the batch and run in this same drain.
        while (true)
        {
            List<Action> batch;
            lock (_queueLock)
            {
                if (_queuedActions.Count == 0) return;
                batch = _queuedActions;
                _queuedActions = _draining;
                _draining = batch;
            }
            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    try { batch[i](); }
                    catch (Exception e) { Debug.LogException("queued action failed", e); }
                }
            }
            finally
            {
                batch.Clear();
            }
        }
    }

    private static void RunTick()
    {
        var time = Time.UnscaledTime;
        if (time < _nextTick) return;
        var now = ServerNow;
        _nextTick = time + TickWaitMs(now.Millisecond) / 1000.0;
        var handlers = Tick;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            // One broken countdown must not stop the others.
            try { ((Action<DateTime>)d)(now); }
            catch (Exception e) { Debug.LogException("tick listener failed", e); }
        }
    }

    /// <summary>
    /// Milliseconds to the next tick for the millisecond part of the server time: 950 to 1050, moving at most
    /// 50 ms towards the second boundary, and onto it once within 50 ms.
    /// </summary>
    internal static int TickWaitMs(int ms) => ms switch
    {
        < 50 => 1000 - ms,
        <= 500 => 950,
        <= 950 => 1050,
        _ => 2000 - ms,
    };

    internal static double NextTickForTests => _nextTick;

    internal static void ResetForTests()
    {
        Volatile.Write(ref _instance, null);
        ServerTimeDelta = TimeSpan.Zero;
        _lastI18NVersion = _lastConVersion = -1;
        _nextTick = 0;
        Tick = null;
        PromiseTimer = new PromiseTimer();
        UtcNow = static () => DateTime.UtcNow;
        UrlOpener = null;
    }
}

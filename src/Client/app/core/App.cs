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

    private sealed class RunState
    {
        public App? Instance;
        public int LastI18NVersion = -1;
        public int LastConVersion = -1;
        public Action<Uri>? UrlOpener;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The device's UTC clock; replaced by tests to drive the tick.</summary>
    internal static Func<DateTime> UtcNow
    {
        get => Clock.Current.UtcNow;
        set => Clock.Current.UtcNow = value;
    }

    /// <summary>The app's timer for timed and conditional waits, advanced by the unscaled frame time.</summary>
    public static PromiseTimer PromiseTimer => Clock.PromiseTimer;

    /// <summary>The registered App; set by <see cref="Init"/>.</summary>
    public static App Instance => Volatile.Read(ref S.Instance) ?? throw new InvalidOperationException("App is not initialised");

    internal static App? InstanceOrNull => Volatile.Read(ref S.Instance);

    /// <summary>The one-second server-time tick, raised on the main thread; safe to subscribe from any thread.</summary>
    public static event Action<DateTime>? Tick
    {
        add => Clock.Current.Tick += value;
        remove => Clock.Current.Tick -= value;
    }

    /// <summary>Server clock minus the device's UTC clock; written on the main thread, read anywhere.</summary>
    public static TimeSpan ServerTimeDelta
    {
        get => Clock.Current.ServerTimeDelta;
        set => Clock.Current.ServerTimeDelta = value;
    }

    public static void SetServerTimeDelta(TimeSpan delta) => ServerTimeDelta = delta;

    /// <summary>The server's clock: the device's UTC time plus the learnt offset.</summary>
    public static DateTime ServerNow => Clock.ServerNow;

    /// <summary>Resolves after that many seconds of the app's timer.</summary>
    public static IPromise WaitFor(float seconds) => Clock.WaitFor(seconds);

    /// <summary>Queues an action for the main thread's next frame step. Callable from any thread once <see cref="Init"/> ran.</summary>
    public static void InvokeLater(Action action) => Clock.InvokeLater(action);

    /// <summary>The versions of the cache files on the device: the next change events write only above them.</summary>
    internal static void RecordCachedVersions(int localizationVersion, int constantsVersion)
    {
        var s = S;
        s.LastI18NVersion = localizationVersion;
        s.LastConVersion = constantsVersion;
    }

    /// <summary>Registers this App with the cached localization and constants the start-up read.</summary>
    public void Init(tolvApp.models.Localization localization, tolvApp.models.Constants constants) =>
        Init(localization.version, constants.version);

    /// <summary>Registers this App. Takes the versions of the cached localization and constants (-1 for none).</summary>
    public void Init(int localizationVersion, int constantsVersion)
    {
        var current = InstanceOrNull;
        if (current != null && current.IsAlive) throw new InvalidOperationException("stray instance of App found");
        Volatile.Write(ref S.Instance, this);
        Clock.Queue.IsOpen = true;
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
        var clock = Clock.Current;
        clock.PromiseTimer.Update(Time.UnscaledDeltaTime);
        Clock.Queue.Drain();
        clock.RunTick(Time.UnscaledTime);
    }

    /// <summary>
    /// Milliseconds to the next tick for the millisecond part of the server time: 950 to 1050, moving at most
    /// 50 ms towards the second boundary, and onto it once within 50 ms.
    /// </summary>
    internal static int TickWaitMs(int ms) => GameClock.TickWaitMs(ms);

    internal static double NextTickForTests => Clock.Current.NextTick;
}

using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Promises;
using Engine.Routines;
using Newtonsoft.Json;
using tolvApp.app;
using EngineLogLevel = Engine.Core.LogSeverity;

namespace tolvApp.core;

/// <summary>
/// The log collector, a component of the start scene. It hears every line of the process (other threads too,
/// and promise chains nobody handled), keeps those the server's log level asks for and uploads them in small
/// batches. The level is the smaller of the configuration's and the player's, each "error" while its model is
/// missing; lines the provisional level held back get a second look once both models are known.
/// </summary>
public partial class Logging : Component
{
    /// <summary>A new line passes while at most this many wait.</summary>
    public const int MaxWaiting = 150;
    /// <summary>Lines per upload.</summary>
    public const int BatchSize = 15;
    /// <summary>Seconds of game time between uploads.</summary>
    public const float PumpInterval = 3f;
    /// <summary>Lines kept for the second look at most; further held-back lines are dropped.</summary>
    public const int MaxHeldBack = 150;
    public const string UploadPath = "request/reporting.rq.php";
    /// <summary>Mask of the user and constants models.</summary>
    private const int ModelsMask = 1 | 32;

    /// <summary>Lock of both lists and of the models flag; taken on every thread that logs.</summary>
    public static readonly object syncLock = new();

    private static readonly Action ModelsChangedHandler = OnModelsChanged;
    private static readonly Lazy<HttpClient> Http = new(static () => new HttpClient { Timeout = TimeSpan.FromSeconds(30) });

    // The platform log and the promise errors are the process's: each run listens with its own handlers and
    // takes only the lines of its own code.
    private sealed class RunState : IDisposable
    {
        public readonly List<LogMessage> SentWithoutModels = new();
        public readonly List<LogMessage> LogMessages = new();
        public Logging? Instance;
        public bool HasModels;
        public Action<LogEntry>? PlatformLogHandler;
        public EventHandler<Exception>? PromiseHandler;

        public void Dispose()
        {
            Volatile.Write(ref Instance, null);
            Unsubscribe(this);
        }
    }

    private static RunState S => RunStates.Of<RunState>();

    private readonly WaitForSeconds _pumpWait = new(PumpInterval);
    private Routine? _pump;
    private RunState? _state;

    /// <summary>Starts collecting with the scene's instance.</summary>
    public static void Init(Logging instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        instance.Init();
    }

    public void Init()
    {
        var s = _state = S;
        var previous = Volatile.Read(ref s.Instance);
        if (previous != null && previous != this && previous.IsAlive) previous.StopRoutine(previous._pump);
        Volatile.Write(ref s.Instance, this);
        bool first;
        lock (syncLock)
        {
            first = s.PlatformLogHandler == null;
            if (first)
            {
                var run = RunStates.Current;
                s.PromiseHandler = (sender, error) => { if (RunStates.Current == run) OnPromiseUnhandledException(sender, error); };
                s.PlatformLogHandler = entry => { if (RunStates.Current == run) OnPlatformLog(entry); };
                PromiseErrors.UnhandledException += s.PromiseHandler;
                EngineLog.MessageLogged += s.PlatformLogHandler;
            }
        }
        if (first) LoggingPorts.Current.AddModelsListener(ModelsMask, ModelsChangedHandler);
        // A second Init must not start a second pump.
        if (_pump is not { IsRunning: true }) _pump = StartRoutine(Pump());
    }

    protected override void OnDestroy()
    {
        if (_state is { } s && ReferenceEquals(Volatile.Read(ref s.Instance), this)) Detach(s);
    }

    private static void Detach(RunState s)
    {
        Volatile.Write(ref s.Instance, null);
        if (!Unsubscribe(s)) return;
        LoggingPorts.Current.RemoveModelsListener(ModelsMask, ModelsChangedHandler);
    }

    private static bool Unsubscribe(RunState s)
    {
        lock (syncLock)
        {
            if (s.PlatformLogHandler == null) return false;
            PromiseErrors.UnhandledException -= s.PromiseHandler;
            EngineLog.MessageLogged -= s.PlatformLogHandler;
            s.PromiseHandler = null;
            s.PlatformLogHandler = null;
            return true;
        }
    }

    /// <summary>Collects a line of type Log with an empty stack trace; nothing before <see cref="Init()"/>.</summary>
    public static void AddSimpleLogMessage(string text) => ApplicationOnLogMessageReceived(text, "", LogType.Log);

    /// <summary>Handler of the platform log; any thread.</summary>
    public static void ApplicationOnLogMessageReceived(string? condition, string? stacktrace, LogType type)
    {
        // A worker an earlier run left behind does not log into this run's upload.
        if (RunStates.CallerIsStale) return;
        var s = S;
        if (Volatile.Read(ref s.Instance) == null) return;
        var line = new LogMessage(
            Clock.ServerNow,
            LogRedaction.Redact(condition ?? ""),
            type == LogType.Log ? "" : LogRedaction.Redact(stacktrace ?? ""),
            type);
        lock (syncLock) Offer(s, line);
    }

    private static void OnPlatformLog(LogEntry entry)
    {
        var type = entry.Level switch
        {
            EngineLogLevel.Info => LogType.Log,
            EngineLogLevel.Warning => LogType.Warning,
            EngineLogLevel.Error => LogType.Error,
            _ => LogType.Exception,
        };
        ApplicationOnLogMessageReceived(entry.Message, entry.Exception?.ToString(), type);
    }

    /// <summary>Handler of promise chains that ended in an error nobody handled.</summary>
    public static void OnPromiseUnhandledException(object? sender, Exception error)
    {
        if (error is PromiseCancelledException or TimeoutException) return;
        Debug.LogException("promise unhandled exception", error);
    }

    /// <summary>Once both the user and the constants models exist: gives the held-back lines their second look.</summary>
    public static void OnModelsChanged()
    {
        if (LoggingPorts.Current.UserLogLevel() == null || LoggingPorts.Current.ConstantsMaxLogLevel() == null) return;
        LoggingPorts.Current.RemoveModelsListener(ModelsMask, ModelsChangedHandler);
        var s = S;
        lock (syncLock)
        {
            if (s.HasModels) return;
            s.HasModels = true;
            var held = s.SentWithoutModels.ToArray();
            s.SentWithoutModels.Clear();
            foreach (var line in held) Offer(s, line);
        }
    }

    private enum Verdict { Keep, HeldBack, Drop }

    // Under syncLock.
    private static void Offer(RunState s, LogMessage line)
    {
        switch (Filter(s, line))
        {
            case Verdict.Keep:
                s.LogMessages.Add(line);
                break;
            case Verdict.HeldBack when !s.HasModels && s.SentWithoutModels.Count < MaxHeldBack:
                s.SentWithoutModels.Add(line);
                break;
        }
    }

    private static Verdict Filter(RunState s, LogMessage line)
    {
        var level = Math.Min(LoggingPorts.Current.ConstantsMaxLogLevel() ?? (int)LogLevel.error, LoggingPorts.Current.UserLogLevel() ?? (int)LogLevel.error);
        if (!LevelKeeps(level, line.logType, line.condition)) return Verdict.HeldBack;
        var filters = LoggingPorts.Current.LogFilters();
        if (filters != null)
        {
            foreach (var f in filters)
                if (!string.IsNullOrEmpty(f) && line.condition.Contains(f, StringComparison.Ordinal)) return Verdict.Drop;
        }
        return s.LogMessages.Count <= MaxWaiting ? Verdict.Keep : Verdict.Drop;
    }

    internal static bool LevelKeeps(int level, LogType type, string text) => level switch
    {
        (int)LogLevel.none => false,
        (int)LogLevel.error => type is LogType.Error or LogType.Assert or LogType.Exception,
        (int)LogLevel.warn => type != LogType.Log,
        (int)LogLevel.info => !text.StartsWith("[PLM]", StringComparison.Ordinal),
        _ => true,
    };

    // ---- upload ----------------------------------------------------------------------------------------

    private IEnumerator Pump()
    {
        while (true)
        {
            yield return _pumpWait;
            PumpOnce();
        }
    }

    /// <summary>Takes the next batch under the lock and uploads it outside it. Each line goes up once.</summary>
    internal static void PumpOnce()
    {
        LogMessage[] batch;
        var s = S;
        lock (syncLock)
        {
            if (s.LogMessages.Count == 0) return;
            var n = Math.Min(s.LogMessages.Count, BatchSize);
            batch = new LogMessage[n];
            s.LogMessages.CopyTo(0, batch, 0, n);
            s.LogMessages.RemoveRange(0, n);
        }
        try
        {
            var address = UploadAddress();
            if (address == null) return; // no server to report to: the batch is dropped
            var content = new FormUrlEncodedContent(
            [
                new("platform", LoggingPorts.Current.PlatformName()),
                new("version", AppInfo.Version),
                new("token", LoggingPorts.Current.DeviceToken()),
                new("logs", Base64Encode(ToJson(batch))),
            ]);
            _ = Task.Run(() => SendAsync(address, content));
        }
        catch (Exception e)
        {
            Debug.Log("[PLM] failed w/ " + e.Message);
        }
    }

    private static async Task SendAsync(Uri address, HttpContent content)
    {
        try
        {
            using var response = await Http.Value.PostAsync(address, content).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.Log("[PLM] failed w/ " + e.Message);
        }
        finally
        {
            content.Dispose();
        }
    }

    /// <summary>The upload address under the server's base address; https, or http only on loopback (the form carries the device token).</summary>
    private static Uri? UploadAddress()
    {
        var baseUrl = LoggingPorts.Current.RequestBaseUrl;
        if (string.IsNullOrEmpty(baseUrl)) return null;
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var root)
            || !(root.Scheme == Uri.UriSchemeHttps || (root.Scheme == Uri.UriSchemeHttp && root.IsLoopback)))
            throw new InvalidOperationException("the log upload needs an https address (plain http only on loopback)");
        return new Uri(root, UploadPath);
    }

    internal static string ToJson(IEnumerable<LogMessage> lines)
    {
        var sb = new StringBuilder(1024);
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var w = new JsonTextWriter(sw))
        {
            w.WriteStartArray();
            foreach (var line in lines) line.AddTo(w);
            w.WriteEndArray();
        }
        return sb.ToString();
    }

    /// <summary>Standard Base64 of the UTF-8 bytes of the text.</summary>
    public static string Base64Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    internal static int WaitingCount
    {
        get { var s = S; lock (syncLock) return s.LogMessages.Count; }
    }

    internal static int HeldBackCount
    {
        get { var s = S; lock (syncLock) return s.SentWithoutModels.Count; }
    }

    internal static LogMessage[] WaitingForTests()
    {
        var s = S;
        lock (syncLock) return s.LogMessages.ToArray();
    }
}

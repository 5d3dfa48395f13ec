using Engine.Promises;

namespace tolvApp.core;

/// <summary>
/// What App, Logging and DataStore need from the models, the connection, the views, the terms dialog and the
/// services. Each hook starts as a stand-in that logs "&lt;what&gt; not available yet" once and answers as if
/// the thing were missing; the start-up wires the real ones.
/// </summary>
public sealed class AppPorts
{
    private static AppPorts? _current;

    /// <summary>The current run's app ports; the client context puts a fresh set here for its lifetime.</summary>
    public static AppPorts Current => _current ??= new AppPorts();

    internal static void Use(AppPorts? ports) => _current = ports;

    private readonly HashSet<string> Noticed = new(StringComparer.Ordinal);

    /// <summary>The connection's environment name, part of every settings key and cache file name.</summary>
    public string Environment { get; set; } = "live";

    /// <summary>The game server's base address for HTTP (the log upload); null means no upload.</summary>
    public string? RequestBaseUrl { get; set; }

    // ---- models -----------------------------------------------------------------------------------------

    /// <summary>The user model's <c>userID</c>; null while there is no user model.</summary>
    public Func<long?> UserId { get; set; } = null!;
    /// <summary>The user model's <c>logLevel</c>; null while there is no user model.</summary>
    public Func<int?> UserLogLevel { get; set; } = null!;
    /// <summary>The configuration's <c>maxLogLevel</c>; null while there is no constants model.</summary>
    public Func<int?> ConstantsMaxLogLevel { get; set; } = null!;
    /// <summary>The configuration's <c>logFilters</c>; null while there is no constants model.</summary>
    public Func<IReadOnlyList<string>?> LogFilters { get; set; } = null!;
    /// <summary>Version of the current constants model, -1 without one.</summary>
    public Func<int> ConstantsVersion { get; set; } = null!;
    /// <summary>Version of the current localization model, -1 without one.</summary>
    public Func<int> LocalizationVersion { get; set; } = null!;
    /// <summary>The configuration's URL table entry for a key: null without constants or game table, "" for a missing key.</summary>
    public Func<string, string?> TryGetUrl { get; set; } = null!;
    public Action SaveConstantsToFile { get; set; } = null!;
    public Action SaveLocalizationToFile { get; set; } = null!;
    /// <summary>Per-type change events of the user, constants and localization models (they replay to a late listener).</summary>
    public Action<Action> AddUserChangedListener { get; set; } = null!;
    public Action<Action> AddConstantsChangedListener { get; set; } = null!;
    public Action<Action> AddLocalizationChangedListener { get; set; } = null!;
    /// <summary>The models' combined change event filtered by a type mask.</summary>
    public Action<int, Action> AddModelsListener { get; set; } = null!;
    public Action<int, Action> RemoveModelsListener { get; set; } = null!;

    // ---- connection and requests -----------------------------------------------------------------------

    public Func<bool> IsConnectionOpen { get; set; } = null!;
    public Func<bool> IsLoggedIn { get; set; } = null!;
    /// <summary>The device's platform name of the device identity.</summary>
    public Func<string> PlatformName { get; set; } = null!;
    /// <summary>The device token of the device identity; empty when the device has none yet.</summary>
    public Func<string> DeviceToken { get; set; } = null!;
    /// <summary>Makes the end of every action raise the stored server events.</summary>
    public Action InstallServerEventRaise { get; set; } = null!;
    public Action InitNextModelManager { get; set; } = null!;

    // ---- views, dialogs, services -----------------------------------------------------------------------

    /// <summary>Asks the view loader for a view by type name ("Town", "Game") for a user object.</summary>
    public Func<string, object, IPromise<object?>> GetView { get; set; } = null!;
    public Action<string, object> ReturnView { get; set; } = null!;
    /// <summary>Activates the object of a loaded view.</summary>
    public Action<object?> ActivateView { get; set; } = null!;
    /// <summary>The accept-terms dialog's promise and its ShowTerms.</summary>
    public Func<IPromise> TermsPromise { get; set; } = null!;
    public Action ShowTerms { get; set; } = null!;
    /// <summary>Passes the user model to analytics.</summary>
    public Action AnalyticsSetUser { get; set; } = null!;

    // ---- quality presets --------------------------------------------------------------------------------

    /// <summary>The graphics quality presets and the current one. The desktop has three and runs the best.</summary>
    public Func<IReadOnlyList<string>> QualityNames { get; set; } = null!;
    public Func<int> QualityLevel { get; set; } = null!;
    public Action<int> SetQualityLevel { get; set; } = null!;

    private int _quality;

    public AppPorts() => Reset();

    /// <summary>Puts every hook back to its stand-in.</summary>
    private void Reset()
    {
        lock (Noticed) Noticed.Clear();
        Environment = "live";
        RequestBaseUrl = null;

        UserId = () => Missing<long?>("user model", null);
        UserLogLevel = () => Missing<int?>("user model", null);
        ConstantsMaxLogLevel = () => Missing<int?>("constants model", null);
        LogFilters = () => Missing<IReadOnlyList<string>?>("constants model", null);
        ConstantsVersion = () => Missing("constants model", -1);
        LocalizationVersion = () => Missing("localization model", -1);
        TryGetUrl = _ => Missing<string?>("constants model", null);
        SaveConstantsToFile = () => Missing("constants cache file", 0);
        SaveLocalizationToFile = () => Missing("localization cache file", 0);
        AddUserChangedListener = _ => Missing("user model change event", 0);
        AddConstantsChangedListener = _ => Missing("constants model change event", 0);
        AddLocalizationChangedListener = _ => Missing("localization model change event", 0);
        AddModelsListener = (_, _) => Missing("models change event", 0);
        RemoveModelsListener = (_, _) => { };

        IsConnectionOpen = WebSocketConnection.IsOpen;
        IsLoggedIn = WebSocketConnection.IsLoggedIn;
        PlatformName = DeviceIdentifier.GetPlatformName;
        DeviceToken = () => DeviceIdentifier.Current.GetToken();
        InstallServerEventRaise = ServerEventHook.InstallRaiseOnActionFinished;
        InitNextModelManager = () => Missing("recruit queue manager", 0);

        GetView = (_, _) => Missing("view loader", Promise<object?>.Resolved(null));
        ReturnView = (_, _) => Missing("view loader", 0);
        ActivateView = _ => Missing("view loader", 0);
        TermsPromise = () => Missing("accept-terms dialog", Promise.Resolved());
        ShowTerms = () => Missing("accept-terms dialog", 0);
        AnalyticsSetUser = () => Missing("analytics", 0);

        _quality = 2;
        QualityNames = () => ["Low", "Medium", "High"];
        QualityLevel = () => _quality;
        SetQualityLevel = q => _quality = q;
    }

    private T Missing<T>(string what, T answer)
    {
        bool first;
        lock (Noticed) first = Noticed.Add(what);
        // Logged outside the lock: the log collector may ask a stand-in again while it files this line.
        if (first) Debug.LogWarning(what + " not available yet");
        return answer;
    }
}

namespace tolvApp.core;

/// <summary>
/// What the log collector reads of the parts above it: the levels and filters of the user and configuration
/// models, their change event, the device identity and the upload address.
/// One set per run, filled by the composition root: the pieces not built yet get their placeholder there.
/// </summary>
public sealed class LoggingPorts : RunPorts<LoggingPorts>
{
    /// <summary>The game server's base address for HTTP (the log upload); null means no upload.</summary>
    public string? RequestBaseUrl { get; set; }

    /// <summary>The user model's <c>logLevel</c>; null while there is no user model.</summary>
    public Func<int?> UserLogLevel { get; set; } = null!;
    /// <summary>The configuration's <c>maxLogLevel</c>; null while there is no constants model.</summary>
    public Func<int?> ConstantsMaxLogLevel { get; set; } = null!;
    /// <summary>The configuration's <c>logFilters</c>; null while there is no constants model.</summary>
    public Func<IReadOnlyList<string>?> LogFilters { get; set; } = null!;

    /// <summary>The models' combined change event filtered by a type mask.</summary>
    public Action<int, Action> AddModelsListener { get; set; } = null!;
    public Action<int, Action> RemoveModelsListener { get; set; } = null!;

    /// <summary>The device's platform name of the device identity.</summary>
    public Func<string> PlatformName { get; set; } = null!;
    /// <summary>The device token of the device identity; empty when the device has none yet.</summary>
    public Func<string> DeviceToken { get; set; } = null!;
}

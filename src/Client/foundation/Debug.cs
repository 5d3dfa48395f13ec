using Engine.Core;

namespace tolvApp.core;

/// <summary>
/// The logging facade of the whole client. <see cref="Log(object)"/> goes to the log collector only;
/// warnings, errors and exceptions go to the platform log, which the collector also hears.
/// </summary>
public static class Debug
{
    public static void Log(object? message) => Logging.AddSimpleLogMessage(message?.ToString() ?? "Null");
    public static void Log(object? message, object? context) => Log(message);
    public static void LogAssets(object? message) => Log(message);
    public static void LogDebug(object? message) => EngineLog.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => EngineLog.Warning(message?.ToString() ?? "Null");
    public static void LogWarning(object? message, object? context) => LogWarning(message);
    public static void LogError(object? message) => EngineLog.Error(message?.ToString() ?? "Null");
    public static void LogError(object? message, object? context) => LogError(message);
    public static void LogException(Exception e) => EngineLog.Exception(e, e.Message);
    public static void LogException(Exception e, object? context) => LogException(e);
    public static void LogException(string message, Exception inner) => LogException(new Exception(message, inner));

    public static void Assert(bool condition) { }
    public static void Assert(bool condition, object? context) { }
    public static void Assert(bool condition, object? message, object? context) { }
    public static void Assert(bool condition, string message) { }
    public static void Assert(bool condition, string message, object? context) { }
}

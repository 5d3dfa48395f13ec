namespace Engine.Core;

public enum LogSeverity { Info, Warning, Error, Exception }

/// <summary>One line of the platform log.</summary>
public readonly record struct LogEntry(LogSeverity Level, string Message, Exception? Exception, int ThreadId);

/// <summary>
/// The platform log: every engine message and every unhandled failure passes through here.
/// Listeners may be called from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>Raised for each line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>When true (the default) lines are also written to standard error.</summary>
    public static bool WriteToStandardError { get; set; } = true;

    internal static void ResetForTests()
    {
        MessageLogged = null;
        WriteToStandardError = true;
    }

    public static void Info(string message) => Write(LogSeverity.Info, message, null);
    public static void Warning(string message) => Write(LogSeverity.Warning, message, null);
    public static void Error(string message) => Write(LogSeverity.Error, message, null);
    public static void Exception(Exception exception, string? message = null) =>
        Write(LogSeverity.Exception, message ?? exception.Message, exception);

    public static void Write(LogSeverity level, string message, Exception? exception)
    {
        if (Runtime.OfCaller is { LogsNothing: true }) return;
        var entry = new LogEntry(level, message, exception, Environment.CurrentManagedThreadId);
        if (WriteToStandardError)
        {
            lock (Gate)
            {
                var err = Console.Error;
                err.Write('[');
                err.Write(LevelName(level));
                err.Write("] ");
                err.WriteLine(message);
                if (exception != null && level == LogSeverity.Exception) err.WriteLine(exception.ToString());
            }
        }
        Raise(MessageLogged, entry);
        // Only code that comes from a runtime logs to it: a line from nowhere is not guessed into one.
        Runtime.OfCaller?.RaiseLogged(entry);
    }

    internal static void Raise(Action<LogEntry>? handlers, LogEntry entry)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<LogEntry>)d)(entry); }
            catch (Exception e)
            {
                // A broken listener must not silence the others or recurse into itself.
                if (WriteToStandardError) Console.Error.WriteLine("[Error] log listener failed: " + e.Message);
            }
        }
    }

    private static string LevelName(LogSeverity level) => level switch
    {
        LogSeverity.Info => "Info",
        LogSeverity.Warning => "Warning",
        LogSeverity.Error => "Error",
        _ => "Exception",
    };
}

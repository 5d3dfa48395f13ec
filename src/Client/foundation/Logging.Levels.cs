namespace tolvApp.core;

/// <summary>How much of the log is uploaded; the server sets one per game and one per player.</summary>
public enum LogLevel
{
    none = 0,
    error = 1,
    warn = 2,
    info = 3,
}

/// <summary>Kind of a log line, written by name in the upload.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

using tolvApp.core.serverEvent;
using tolvApp.models;

namespace tolvApp.core;

/// <summary>The decompressed body of an answer without its typed result.</summary>
public class Response
{
    /// <summary>The game-level outcome of a request.</summary>
    public enum StatusCode
    {
        OK = 1,
        ERROR = 2,
        ERROR_FEEDBACK = 4,
        ERROR_UPDATE = 8,
        ERROR_BLOCKED = 16,
    }

    public ModelBatch? models;
    public IServerEvent[]? events;
    public StatusCode statusCode;
    public string? msg;

    /// <summary>The status by name, or its number when it has none.</summary>
    public static string NameOf(StatusCode status) =>
        Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An answer body with the action's result.</summary>
public class Response<T> : Response where T : AResult
{
    public T? result;
}

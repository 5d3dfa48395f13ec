using System.Runtime.ExceptionServices;

namespace tolvApp.core;

/// <summary>
/// An answer body read on the socket's receive worker for one action: the typed body, or the failure its
/// reading ended in, which the main thread rethrows so it takes the same path as a body read there.
/// </summary>
internal sealed class PreparedBody
{
    private readonly object _action;
    private readonly Response? _body;
    private readonly ExceptionDispatchInfo? _failure;

    private PreparedBody(object action, Response? body, ExceptionDispatchInfo? failure)
    {
        _action = action;
        _body = body;
        _failure = failure;
    }

    /// <summary>Reads the body as the action's answer; never throws.</summary>
    public static PreparedBody Read<T>(RequestAction<T> action, WriteMessageResponse answer) where T : AResult
    {
        try
        {
            return new PreparedBody(action, Request.DecodeBody<T>(answer, action.Binder), null);
        }
        catch (Exception e)
        {
            return new PreparedBody(action, null, ExceptionDispatchInfo.Capture(e));
        }
    }

    public bool IsFor(object action) => ReferenceEquals(_action, action);

    /// <summary>The body as read; a failed read throws its exception again.</summary>
    public Response<T>? Result<T>() where T : AResult
    {
        _failure?.Throw();
        return (Response<T>?)_body;
    }
}

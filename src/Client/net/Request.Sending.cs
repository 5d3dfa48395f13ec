namespace tolvApp.core;

public sealed partial class Request
{
    // Deferred sends of actions run before the login, in the order they were run.

    /// <summary>Sends the action now, fails it at once (a public action without a socket), or queues it until the login.</summary>
    public static void SendSocketRequest<T>(RequestAction<T> action) where T : AResult
    {
        try
        {
            if (action.IsPublic())
            {
                if (!WebSocketConnection.IsOpen())
                {
                    action.OnError(new Response<T> { statusCode = Response.StatusCode.ERROR });
                    return;
                }
            }
            else if (!WebSocketConnection.IsLoggedIn())
            {
                lock (_networkActionQueue) _networkActionQueue.Add(() => SendSocketRequest(action));
                return;
            }
            var clientOut = Clock.Current.UtcNow();
            WebSocketConnection.SendRequest(action, answer => HandleSocketResponse(action, clientOut, answer));
        }
        catch (Exception e)
        {
            Debug.LogException("sending request for action " + action.Name + " failed w/ " + e.Message, e);
        }
    }

    /// <summary>The answer handler of one request: clock, body, and the action's path by status.</summary>
    public static void HandleSocketResponse<T>(RequestAction<T> action, DateTime clientOut, WriteMessageResponse answer) where T : AResult
    {
        try
        {
            if (answer.statusCode < 200 || answer.statusCode > 399)
            {
                action.OnHttpError(answer);
                return;
            }
            var clientIn = Clock.Current.UtcNow();
            UpdateServerClock(clientOut, clientIn, answer);

            Response<T>? body;
            try
            {
                using (RepeatedWarnings.Scope()) body = TakeBody(action, answer);
            }
            catch (Utilities.BodyTooLargeException e)
            {
                action.OnJsonError(new InvalidDataException("answer to " + action.Name + " dropped: " + e.Message, e));
                return;
            }
            catch (Exception e)
            {
                action.OnJsonError(e);
                return;
            }
            if (body == null)
            {
                action.OnJsonError(new Exception("response is null after deserialize"));
                return;
            }

            switch (body.statusCode)
            {
                case Response.StatusCode.OK:
                    action.OnSuccess(body);
                    break;
                case Response.StatusCode.ERROR:
                case Response.StatusCode.ERROR_FEEDBACK:
                    action.OnError(body);
                    break;
                case Response.StatusCode.ERROR_UPDATE:
                    ConnectionPorts.Current.ShowUpdateScreen();
                    break;
                case Response.StatusCode.ERROR_BLOCKED:
                    ConnectionPorts.Current.ShowBlockedScreen();
                    break;
                default:
                    // Unknown to this client: the caller is told rather than left waiting.
                    action.OnJsonError(new Exception("status code not supported = " + Response.NameOf(body.statusCode)));
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException("handling response for action " + action.Name + " failed w/ " + e.Message, e);
        }
    }

    /// <summary>The body the receive worker read for this action, else read now; a failed read throws either way.</summary>
    private static Response<T>? TakeBody<T>(RequestAction<T> action, WriteMessageResponse answer) where T : AResult
    {
        var prepared = answer.prepared;
        answer.prepared = null;
        return prepared != null && prepared.IsFor(action) ? prepared.Result<T>() : DecodeBody<T>(answer, action.Binder);
    }

    /// <summary>The answer's body read with the binder; none for an empty body. Damaged bodies throw.</summary>
    internal static Response<T>? DecodeBody<T>(WriteMessageResponse answer, Binder binder) where T : AResult =>
        AnswerBodyReader.Read<T>(answer.response, binder);

    /// <summary>Learns the server clock's offset from the answer's timing headers (both are needed).</summary>
    internal static void UpdateServerClock(DateTime clientOut, DateTime clientIn, WriteMessageResponse answer)
    {
        if (answer.GetServerIn() is not { } serverIn || answer.GetServerOut() is not { } serverOut) return;
        if (ServerClockCheck.Offset(clientOut, clientIn, serverIn, serverOut) is { } offset)
        {
            Clock.Current.ServerTimeDelta = offset;
            return;
        }
        // The last good offset stays.
        Debug.LogWarning("server clock headers of " + answer.requestID + " ignored: x-server-in " + ServerText.ForLog(answer.serverIn)
            + ", x-server-out " + ServerText.ForLog(answer.serverOut) + " are not a plausible time");
    }

    /// <summary>Sends what waited for the login; runs on every login.</summary>
    public static void SendWaitingActions()
    {
        Action[] waiting;
        lock (_networkActionQueue)
        {
            if (_networkActionQueue.Count == 0) return;
            waiting = _networkActionQueue.ToArray();
            _networkActionQueue.Clear();
        }
        foreach (var send in waiting) send();
    }

    internal static int WaitingActionCount
    {
        get { lock (_networkActionQueue) return _networkActionQueue.Count; }
    }
}

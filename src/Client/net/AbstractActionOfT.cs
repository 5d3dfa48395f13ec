/*
 * Carries a request from its fields to the handling of its answer. A caller builds the action,
 * adds fields, sets at most one handler per outcome and calls Run, which passes it to Request. An
 * answer that could be read goes to OnSuccess or OnError: both take over models and events first,
 * then call the handlers, and announce the changes last. OnHttpError and OnJsonError have no such
 * answer, so they only report the failure and raise no end event.
 */
using System.Globalization;
using tolvApp.core.serverEvent;
using tolvApp.models;

namespace tolvApp.core;

/// <summary>
/// Base of every server request with result <typeparamref name="T"/>. An action is used for one request and
/// ends in exactly one of its paths: success, error, HTTP error or JSON error.
/// </summary>
public abstract class AbstractAction<T> : AbstractAction, RequestAction<T> where T : AResult, new()
{
    private Action<T>? _onSuccess;
    private Action<Exception>? _onError;
    /// <summary>
    /// Built on the first GetIdentifier call and then kept, so the fields must be complete by then.
    /// </summary>
    private string? _identifier;

    protected AbstractAction(string name) : this(name, HttpMethod.Post, null)
    {
    }

    protected AbstractAction(string name, HttpMethod method, IDictionary<string, Type>? additionalMappings)
    {
        Fields = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        Headers = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("name = " + name, nameof(name));
        HttpMethod = method ?? throw new ArgumentNullException(nameof(method));
        Binder = Binder.WithAdditional(additionalMappings);
        Name = name;
        // Comes first in Fields and takes the key "action"; a subclass that adds that name again
        // gets an exception.
        AddField("action", name);
    }

    public Binder Binder { get; }
    public string Name { get; }
    public OrderedDictionary<string, string> Fields { get; }
    public OrderedDictionary<string, string> Headers { get; }
    public HttpMethod HttpMethod { get; }

    /// <summary>
    /// A null value is sent as an empty string. Add throws on a name already present instead of
    /// overwriting it.
    /// </summary>
    public void AddField(string name, string value) => Fields.Add(name, value ?? "");

    public void AddField(string name, int value) => Fields.Add(name, value.ToString(CultureInfo.InvariantCulture));

    public void AddField(string name, bool value) => Fields.Add(name, value ? "1" : "0");

    public void AddHeader(string name, string value) => Headers.Add(name, value ?? "");

    /// <summary>
    /// A second handler throws, so a caller that used this must start with the plain Run(), not
    /// with an overload that sets the handler again.
    /// </summary>
    public AbstractAction<T> SetOnSuccess(Action<T> handler)
    {
        if (_onSuccess != null) throw new InvalidOperationException("_onSuccess already set");
        _onSuccess = handler;
        return this;
    }

    public AbstractAction<T> SetOnError(Action<Exception> handler)
    {
        if (_onError != null) throw new InvalidOperationException("_onError already set");
        _onError = handler;
        return this;
    }

    /// <summary>The cache key: the fields of a GET request; "" for POST.</summary>
    public string GetIdentifier() => _identifier ??= SocketHttpCacheIdentifier.Build(HttpMethod != HttpMethod.Get, Fields);

    public virtual bool IsPublic() => false;

    public virtual void OnHttpError(WriteMessageResponse? answer)
    {
        // Null means that no HTTP answer came at all, so there is no status to log.
        if (answer == null)
        {
            _onError?.Invoke(new Exception("network error"));
            return;
        }
        Debug.LogError("http error - status = " + answer.statusCode);
        _onError?.Invoke(new Exception(string.Format(CultureInfo.InvariantCulture, "http error - statusCode {0}", answer.statusCode)));
    }

    public virtual void OnJsonError(Exception exception)
    {
        // The log gets the message through ServerText.ForLog; the caller gets it unchanged, with
        // the exception as inner one.
        Debug.LogError("json error - " + ServerText.ForLog(exception.Message));
        ConnectionPorts.Current.DialogError("Protocol error");
        _onError?.Invoke(new Exception("json error - message " + exception.Message, exception));
    }

    public virtual void OnError(Response<T> response)
    {
        // Runs before the handlers, so they already see the new models.
        TakeOver(response);
        try
        {
            var msg = response.msg;
            var status = Response.NameOf(response.statusCode);
            if (response.statusCode == Response.StatusCode.ERROR)
                Debug.LogError("error - [" + Name + "." + status + "] " + (string.IsNullOrEmpty(msg) ? "<no_message>" : ServerText.ForLog(msg)));
            // Only ERROR_FEEDBACK shows the server's own message to the player; other codes show a
            // general text.
            ConnectionPorts.Current.DialogError(response.statusCode == Response.StatusCode.ERROR_FEEDBACK
                ? msg ?? ""
                : Localization.Text("errServerGeneral"));
            _onError?.Invoke(new Exception(string.Format(CultureInfo.InvariantCulture,
                "response error - statusCode {0}, msg {1}", status, msg ?? "")));
        }
        finally
        {
            // A failing handler still lets the taken models be announced and the stored events raised.
            Announce();
        }
    }

    public virtual void OnSuccess(Response<T> response)
    {
        TakeOver(response);
        try
        {
            // An answer without a result still gives the handlers an object, which is why T needs
            // new().
            var result = response.result ?? new T();
            Exception? ownStepFailed = null;
            try
            {
                OnSuccess(result);
            }
            catch (Exception e)
            {
                ownStepFailed = e;
            }
            if (ownStepFailed == null)
            {
                // Outside the inner try on purpose of the flow: an exception from the caller's
                // handler doesn't reach _onError, but leaves this method after Announce has run.
                _onSuccess?.Invoke(result);
            }
            else
            {
                // The caller hears of it instead of waiting for a success that will not come.
                Debug.LogException("handling response for action " + Name + " failed w/ " + ownStepFailed.Message, ownStepFailed);
                _onError?.Invoke(new Exception("response handling failed - " + ownStepFailed.Message, ownStepFailed));
            }
        }
        finally
        {
            Announce();
        }
    }

    /// <summary>The action's own success step, before the caller's handler.</summary>
    public virtual void OnSuccess(T result)
    {
    }

    public virtual void Run() => Request.SendSocketRequest(this);

    /// <summary>
    /// Ends in the virtual Run(), so an override such as the one in AbstractUserAction applies to
    /// this overload too.
    /// </summary>
    public void Run(Action<T> onSuccess)
    {
        SetOnSuccess(onSuccess);
        Run();
    }

    public void Run(Action<T> onSuccess, Action<Exception> onError)
    {
        SetOnSuccess(onSuccess);
        SetOnError(onError);
        Run();
    }

    private void TakeOver(Response<T> response)
    {
        // A GET answer never changes the models.
        if (response.models != null && HttpMethod != HttpMethod.Get) Models.TakeOver(response.models);
        // Unlike models, events are taken from GET answers as well. A missing or empty array is
        // skipped.
        if (response.events is { Length: > 0 } events) ServerEventPorts.Current.AddEvents(events);
    }

    private static void Announce()
    {
        try
        {
            // Listeners hear of changed models before the end event; the finally sends that event
            // even if one of them throws.
            Models.FireUpdated();
        }
        finally
        {
            SendEndEvent();
        }
    }
}

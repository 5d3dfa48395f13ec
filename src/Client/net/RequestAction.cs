/*
 * Supplies the method, headers and fields that RequestSender.SendRequest puts into a socket frame,
 * and takes failures back through OnHttpError.
 */
namespace tolvApp.core;

/// <summary>What the sending layer sees of an action.</summary>
public interface RequestAction<T> : SocketHttpCacheable where T : AResult
{
    Binder Binder { get; }
    string Name { get; }
    OrderedDictionary<string, string> Fields { get; }
    OrderedDictionary<string, string> Headers { get; }
    void AddField(string name, string value);
    void AddField(string name, int value);
    void AddField(string name, bool value);
    void AddHeader(string name, string value);
    HttpMethod HttpMethod { get; }
    /// <summary>
    /// The answer is null when none came: the request timed out, was cancelled or could not be
    /// sent.
    /// </summary>
    void OnHttpError(WriteMessageResponse? answer);
    void OnJsonError(Exception exception);
    void OnError(Response<T> response);
    void OnSuccess(Response<T> response);
    bool IsPublic();
}

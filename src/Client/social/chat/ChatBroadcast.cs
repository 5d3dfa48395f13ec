using tolvApp.core;

namespace tolvApp.models.chat;

/// <summary>
/// Tells listeners of each chat message once it is in its history. A subscription ends when disposed; a raise
/// in progress calls the listeners that were subscribed when it began.
/// </summary>
public sealed class ChatBroadcast
{
    private Action<Message>[] _handlers = [];

    public int Count => _handlers.Length;

    public IDisposable Subscribe(Action<Message> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = [.. _handlers, handler];
        return new Subscription(() => Remove(handler));
    }

    public void Raise(Message message)
    {
        foreach (var h in _handlers)
        {
            // One failing listener must not keep the message from the others.
            try { h(message); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void Remove(Action<Message> handler)
    {
        var i = Array.LastIndexOf(_handlers, handler);
        if (i < 0) return;
        var list = new List<Action<Message>>(_handlers);
        list.RemoveAt(i);
        _handlers = [.. list];
    }
}

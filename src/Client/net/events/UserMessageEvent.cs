namespace tolvApp.core.serverEvent;

/// <summary>
/// A private message arrived. The last one is held until consumed: the chat button colours itself by it.
/// Wire name "userMessageEvent".
/// </summary>
public sealed class UserMessageEvent : IServerEvent
{
    private static UserMessageEvent? _last;

    public int threadId;
    public int writerID;
    public string writerType = "";

    public static event Action<UserMessageEvent>? Received;
    public static event Action? Consumed;

    public static bool HasEvent() => Volatile.Read(ref _last) != null;

    public static UserMessageEvent? Peek() => Volatile.Read(ref _last);

    /// <summary>Takes the held event (null when none) and tells the subscribers, held or not.</summary>
    public static UserMessageEvent? Consume()
    {
        var taken = Interlocked.Exchange(ref _last, null);
        Consumed?.Invoke();
        return taken;
    }

    public void Raise()
    {
        Volatile.Write(ref _last, this);
        Received?.Invoke(this);
    }

    internal static void ResetForTests() => Volatile.Write(ref _last, null);
}

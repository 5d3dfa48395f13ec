using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>
/// A friendship changed. The last one is held until consumed, so the friend list opened later still sees it.
/// Wire name "friendStatusChangedEvent".
/// </summary>
public sealed class FriendStatusChangedEvent : IServerEvent
{
    private static FriendStatusChangedEvent? _last;

    public int friendID;
    public FriendStatus oldStatus;
    public FriendStatus newStatus;

    public static event Action<FriendStatusChangedEvent>? Raised;
    public static event Action? Consumed;

    public static bool HasEvent() => Volatile.Read(ref _last) != null;

    public static FriendStatusChangedEvent? Peek() => Volatile.Read(ref _last);

    public static void Consume()
    {
        Volatile.Write(ref _last, null);
        Consumed?.Invoke();
    }

    public void Raise()
    {
        Volatile.Write(ref _last, this);
        Raised?.Invoke(this);
    }

    internal static void ResetForTests() => Volatile.Write(ref _last, null);
}

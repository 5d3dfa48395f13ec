using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>
/// A friendship changed. The last one is held until consumed, so the friend list opened later still sees it.
/// Wire name "friendStatusChangedEvent".
/// </summary>
public sealed class FriendStatusChangedEvent : IServerEvent
{
    public int friendID;
    public FriendStatus oldStatus;
    public FriendStatus newStatus;

    public static bool HasEvent() => Peek() != null;

    public static FriendStatusChangedEvent? Peek() => ServerEvents.Bus.Held<FriendStatusChangedEvent>();

    public static void Consume() => ServerEvents.Bus.Take<FriendStatusChangedEvent>();

    public void Raise()
    {
        ServerEvents.Bus.Hold(this);
        ServerEvents.Publish(this);
    }
}

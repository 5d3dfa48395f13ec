namespace tolvApp.core.serverEvent;

/// <summary>
/// A private message arrived. The last one is held until consumed: the chat button colours itself by it.
/// Wire name "userMessageEvent".
/// </summary>
public sealed class UserMessageEvent : IServerEvent
{
    public int threadId;
    public int writerID;
    public string writerType = "";

    public static bool HasEvent() => Peek() != null;

    public static UserMessageEvent? Peek() => ServerEvents.Bus.Held<UserMessageEvent>();

    /// <summary>Takes the held event (null when none) and tells the subscribers, held or not.</summary>
    public static UserMessageEvent? Consume() => ServerEvents.Bus.Take<UserMessageEvent>();

    public void Raise()
    {
        ServerEvents.Bus.Hold(this);
        ServerEvents.Publish(this);
    }
}

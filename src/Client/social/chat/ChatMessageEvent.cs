using tolvApp.models.chat;

namespace tolvApp.core.serverEvent;

/// <summary>A public chat message arrived. Wire name "chatMessageEvent".</summary>
public sealed class ChatMessageEvent : IServerEvent
{
    public Message? message;

    public void Raise() => ServerEvents.Publish(this);
}

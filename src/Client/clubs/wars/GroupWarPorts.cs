using tolvApp.core;
using tolvApp.models.chat;

namespace tolvApp.clubs.wars;

/// <summary>The club chat as the war map's chat button reads it.</summary>
public interface IGroupWarChat
{
    int GetMaxMessageID(Channel channel);
    IDisposable SubscribeBroadcast(Action<Message> handler);
}

/// <summary>The run's club war state: its requests, its chat source and the chat bubble's counters.</summary>
public sealed class GroupWarPorts : RunPorts<GroupWarPorts>
{
    public IGroupWarRequests Requests { get; set; } = GroupWarRequests.Shipped;

    public IGroupWarChat Chat { get; set; } = new RunChat();

    /// <summary>Shared by every map's chat button of the run, so a count survives the map page.</summary>
    public GroupWarChatCounters ChatCounters { get; } = new();

    private sealed class RunChat : IGroupWarChat
    {
        public int GetMaxMessageID(Channel channel) => models.chat.Chat.GetMaxMessageID(channel);
        public IDisposable SubscribeBroadcast(Action<Message> handler) => models.chat.Chat.BroadcastMessage.Subscribe(handler);
    }
}

/// <summary>The last club-chat message id known to the war map (-1: none yet) and how many arrived unread since.</summary>
public sealed class GroupWarChatCounters
{
    public int LastKnownMessageId { get; set; } = -1;
    public int NumUnreadMessages { get; set; }
}

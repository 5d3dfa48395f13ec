using tolvApp.core;
using tolvApp.core.serverEvent;

namespace tolvApp.models.chat;

/// <summary>The server and model events the chat listens to. Each subscription ends when disposed.</summary>
public interface IChatEvents
{
    IDisposable SubscribePushedMessages(Action<ChatMessageEvent> handler);
    IDisposable SubscribePrivateMessages(Action<UserMessageEvent> handler);
    IDisposable SubscribeLoggedIn(Action handler);
    IDisposable SubscribeUserChanged(Action handler);
    IDisposable SubscribeGroupChanged(Action handler);
    IDisposable SubscribeFriendStatusChanged(Action<FriendStatusChangedEvent> handler);
    /// <summary>Takes the held announcement of a private message, which ends the chat button's highlight.</summary>
    void ConsumeHeldPrivateMessage();
    /// <summary>Takes the held friendship change, which hides the friend bubble.</summary>
    void ConsumeHeldFriendStatus();
    /// <summary>Whether a friendship change is held.</summary>
    bool HasHeldFriendStatus { get; }
}

/// <summary>The run's events: its server-event bus, the connection's login and the models' change events.</summary>
public sealed class ClientChatEvents : IChatEvents
{
    public IDisposable SubscribePushedMessages(Action<ChatMessageEvent> handler) =>
        ServerEvents.Subscribe(handler);

    public IDisposable SubscribePrivateMessages(Action<UserMessageEvent> handler) =>
        ServerEvents.Subscribe(handler);

    public IDisposable SubscribeLoggedIn(Action handler) =>
        Subscription.To(() => WebSocketConnection.LoggedIn += handler, () => WebSocketConnection.LoggedIn -= handler);

    public IDisposable SubscribeUserChanged(Action handler) =>
        Subscription.To(() => User.Changed += handler, () => User.Changed -= handler);

    public IDisposable SubscribeGroupChanged(Action handler) =>
        Subscription.To(() => Group.Changed += handler, () => Group.Changed -= handler);

    public IDisposable SubscribeFriendStatusChanged(Action<FriendStatusChangedEvent> handler) =>
        ServerEvents.Subscribe(handler);

    public void ConsumeHeldPrivateMessage()
    {
        if (UserMessageEvent.HasEvent()) UserMessageEvent.Consume();
    }

    public void ConsumeHeldFriendStatus()
    {
        if (FriendStatusChangedEvent.HasEvent()) FriendStatusChangedEvent.Consume();
    }

    public bool HasHeldFriendStatus => FriendStatusChangedEvent.HasEvent();
}

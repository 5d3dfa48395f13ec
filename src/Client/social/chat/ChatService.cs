using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models.types;

namespace tolvApp.models.chat;

/// <summary>
/// The public chat of one run: a history per channel, joining and leaving the server's chat, the pushed
/// messages and the rebuild of the club channel when the club changes. Main thread only.
/// </summary>
public sealed class ChatService : IDisposable
{
    private readonly IChatServer _server;
    private readonly IChatEvents _events;
    private readonly Dictionary<Channel, ChatHistory> _channels = new()
    {
        [Channel.lang] = new ChatHistory(),
        [Channel.global] = new ChatHistory(),
        [Channel.group] = new ChatHistory(),
        [Channel.system] = new ChatHistory(),
    };

    private bool _hasJoinedChats;
    private IDisposable? _pushedMessages;
    private IDisposable? _loggedIn;
    private IDisposable? _groupChanged;
    private Group? _prevGroup;

    public ChatService(IChatServer server, IChatEvents events)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _events = events ?? throw new ArgumentNullException(nameof(events));
    }

    public IChatServer Server => _server;
    public IChatEvents Events => _events;
    public ChatBroadcast BroadcastMessage { get; } = new();
    public bool HasJoinedChats => _hasJoinedChats;

    public ChatHistory GetChannel(Channel channel) =>
        _channels.TryGetValue(channel, out var history)
            ? history
            : throw new ArgumentException("chat channel " + channel + " doesn't exist");

    public Queue<Message> GetChannelMessages(Channel channel) => GetChannel(channel).Messages;

    public int GetMaxMessageID(Channel channel) => GetChannel(channel).GetMaxMessageID();

    public void MaybeJoin()
    {
        if (_hasJoinedChats) return;
        _hasJoinedChats = true;
        // Kept for the rest of the run, also while the chat is left.
        _pushedMessages ??= _events.SubscribePushedMessages(OnChatMessage);
        _loggedIn = _events.SubscribeLoggedIn(MaybeRejoin);
        // Replays at once when a club is held, so a club change seen while left is applied before the ids are read.
        _groupChanged = _events.SubscribeGroupChanged(OnGroupChanged);
        _server.Run(NewJoinChats(), _ => Debug.LogDebug("[CHAT] request - join chats"));
    }

    public void MaybeLeave()
    {
        if (!_hasJoinedChats) return;
        _hasJoinedChats = false;
        DisposeAndClear(ref _loggedIn);
        DisposeAndClear(ref _groupChanged);
        _server.Run(new LeaveChats(), _ => Debug.LogDebug("[CHAT] request - leave chats"));
    }

    public void AddMessage(Channel channel, Message message) => GetChannel(channel).AddMessage(message);

    public void Broadcast(Message message) => BroadcastMessage.Raise(message);

    private void MaybeRejoin()
    {
        if (!_hasJoinedChats) return;
        _server.Run(NewJoinChats(), _ => Debug.LogDebug("[CHAT] request - (re-)join chats"));
    }

    private JoinChats NewJoinChats() =>
        new(GetMaxMessageID(Channel.global), GetMaxMessageID(Channel.lang), GetMaxMessageID(Channel.group));

    internal void OnChatMessage(ChatMessageEvent e)
    {
        var message = e.message;
        if (message == null)
        {
            Debug.LogWarning("[CHAT] pushed chat message without a message: skipped");
            return;
        }
        // A channel the client keeps no history of (none, a missing type, or one added later) is dropped here,
        // so the other events of the frame still run.
        if (!_channels.TryGetValue(message.chatType, out var history))
        {
            Debug.LogWarning("[CHAT] pushed chat message " + message.messageID + " for channel "
                + message.chatType + ": dropped");
            return;
        }
        history.AddMessage(message);
        Broadcast(message);
    }

    private void OnGroupChanged()
    {
        var now = Models.group;
        var prev = _prevGroup;
        if (prev != null && prev.Exists() && prev.groupID != (now?.groupID ?? 0))
        {
            var club = GetChannel(Channel.group);
            var copy = club.Messages.ToArray();
            club.Clear();
            foreach (var m in copy)
            {
                if (m.writer is IUserProfile player && (player.group == null || player.group.groupID != (now?.groupID ?? 0)))
                    continue;
                club.AddMessage(m);
                Broadcast(m);
            }
        }
        _prevGroup = now;
    }

    private static void DisposeAndClear(ref IDisposable? subscription)
    {
        subscription?.Dispose();
        subscription = null;
    }

    public void Dispose()
    {
        DisposeAndClear(ref _pushedMessages);
        DisposeAndClear(ref _loggedIn);
        DisposeAndClear(ref _groupChanged);
        _hasJoinedChats = false;
    }
}

using tolvApp.core;

namespace tolvApp.models.chat;

/// <summary>
/// The public chat as the rest of the client calls it: forwards to the chat of the current run, which lives
/// as long as the run and is replaced with a fresh one when a new run starts.
/// </summary>
public static class Chat
{
    private sealed class RunState { public ChatService? Service; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The current run's chat; made on first use when no run has set one.</summary>
    public static ChatService Service => S.Service ??= new ChatService(new ConnectionChatServer(), new ClientChatEvents());

    /// <summary>Starts a run's chat; the previous one is disposed.</summary>
    public static ChatService StartRun(ChatService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        var old = Interlocked.Exchange(ref S.Service, service);
        if (!ReferenceEquals(old, service)) old?.Dispose();
        return service;
    }

    public static ChatBroadcast BroadcastMessage => Service.BroadcastMessage;

    public static void MaybeJoin() => Service.MaybeJoin();

    public static void MaybeLeave() => Service.MaybeLeave();

    public static ChatHistory GetChannel(Channel channel) => Service.GetChannel(channel);

    /// <summary>The live queue, oldest first; callers read or copy it and never change it.</summary>
    public static Queue<Message> GetChannelMessages(Channel channel) => Service.GetChannelMessages(channel);

    /// <summary>The highest message id held in the channel's history; 0 when it holds none.</summary>
    public static int GetMaxMessageID(Channel channel) => Service.GetMaxMessageID(channel);

    /// <summary>Files a received message in the history of its channel.</summary>
    public static void AddMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Service.AddMessage(message.chatType, message);
    }
}

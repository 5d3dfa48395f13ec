namespace tolvApp.models.chat;

/// <summary>The chat histories the client holds, one per channel that keeps a history.</summary>
public static class Chat
{
    private static readonly Channel[] HistoryChannels = [Channel.global, Channel.group, Channel.lang];
    private static readonly Dictionary<Channel, List<Message>> Histories = NewHistories();

    /// <summary>The highest message id held in the channel's history; 0 when it holds none.</summary>
    public static int GetMaxMessageID(Channel channel)
    {
        var history = HistoryOf(channel);
        var max = 0;
        foreach (var m in history)
            if (m.messageID > max) max = m.messageID;
        return max;
    }

    /// <summary>Files a received message in the history of its channel.</summary>
    public static void AddMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        HistoryOf(message.chatType).Add(message);
    }

    public static IReadOnlyList<Message> GetHistory(Channel channel) => HistoryOf(channel);

    internal static void ResetForTests()
    {
        foreach (var h in Histories.Values) h.Clear();
    }

    private static List<Message> HistoryOf(Channel channel) =>
        Histories.TryGetValue(channel, out var history)
            ? history
            : throw new ArgumentException("chat channel " + channel + " doesn't exist", nameof(channel));

    private static Dictionary<Channel, List<Message>> NewHistories()
    {
        var d = new Dictionary<Channel, List<Message>>();
        foreach (var c in HistoryChannels) d[c] = [];
        return d;
    }
}

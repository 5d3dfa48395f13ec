namespace tolvApp.models.chat;

/// <summary>One channel's messages in the order they arrived. Never trimmed while the run lasts.</summary>
public sealed class ChatHistory
{
    private readonly Queue<Message> _messages = new(50);

    public Queue<Message> Messages => _messages;

    /// <summary>Grows with each <see cref="Clear"/>, so a reader can tell an emptied history from a grown one.</summary>
    public int Epoch { get; private set; }

    public void AddMessage(Message message) => _messages.Enqueue(message);

    public void Clear()
    {
        _messages.Clear();
        Epoch++;
    }

    public int GetMaxMessageID()
    {
        var max = 0;
        foreach (var m in _messages)
            if (m.messageID > max) max = m.messageID;
        return max;
    }
}

using tolvApp.models.types;

namespace tolvApp.models.messaging;

/// <summary>A private-message thread with one contact.</summary>
public class Thread
{
    public const string StatusIgnored = "ignored", StatusRead = "read", StatusUnread = "unread";

    public int threadId;
    public string status = "";
    public IProfile? contact;
    public List<Message> messages = [];
    public bool hasMore;
}

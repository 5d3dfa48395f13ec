using tolvApp.models.types;

namespace tolvApp.models.chat;

/// <summary>One public chat message as the server sends it.</summary>
public class Message
{
    public Channel chatType;
    public int messageID;
    /// <summary>Time of writing, UTC; for a system message the end of its display.</summary>
    public DateTime dt;
    /// <summary>The text as written; views show markup characters literally.</summary>
    public string message = "";
    public IProfile? writer;
}

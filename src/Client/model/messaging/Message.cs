using tolvApp.models.types;

namespace tolvApp.models.messaging;

/// <summary>One private message of a thread.</summary>
public class Message
{
    public int messageID;
    /// <summary>Time of writing, UTC.</summary>
    public DateTime dt;
    public string message = "";
    public IProfile? writer;
}

/*
 * Holds one message's data and compares messages by id, time, text and writer name, so separately
 * loaded copies can be equal.
 */
using tolvApp.models.types;

namespace tolvApp.models.messaging;

/// <summary>One private message of a thread.</summary>
public class Message : IEquatable<Message>
{
    public int messageID;
    /// <summary>Time of writing, UTC.</summary>
    public DateTime dt;
    public string message = "";
    [Newtonsoft.Json.JsonConverter(typeof(TolerantProfileConverter))]
    public IProfile? writer;

    public bool Equals(Message? other) =>
        other is not null && (ReferenceEquals(this, other)
            || (messageID == other.messageID && dt == other.dt && message == other.message && writer?.name == other.writer?.name));

    public override bool Equals(object? obj) => Equals(obj as Message);

    /// <summary>
    /// Uses the same four values as Equals, so equal messages hash alike; changing one changes the
    /// hash.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(messageID, dt, message, writer?.name);
}

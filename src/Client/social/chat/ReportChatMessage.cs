/*
 * Fills the report request with the message's ID and the name of its channel.
 */
using tolvApp.models.chat;

namespace tolvApp.core.actions;

/// <summary>Reports a chat message to the moderators.</summary>
public sealed class ReportChatMessage : AbstractUserAction<DefaultResult>
{
    public ReportChatMessage(Message message, ActionButton button) : base("reportChatMessage", button)
    {
        // Stops a null message here, before its fields are read.
        ArgumentNullException.ThrowIfNull(message);
        AddField("messageID", message.messageID);
        AddField("channel", message.chatType.ToString());
    }
}

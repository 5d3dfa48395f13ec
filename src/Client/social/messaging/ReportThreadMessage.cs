/*
 * Sends a message id together with its thread id as a report; a null message is refused before any
 * field is added.
 */
namespace tolvApp.core.actions;

/// <summary>Reports a private message to the moderators.</summary>
public sealed class ReportThreadMessage : AbstractUserAction<DefaultResult>
{
    public ReportThreadMessage(models.messaging.Message message, int threadId, ActionButton button) : base("reportThreadMessage", button)
    {
        ArgumentNullException.ThrowIfNull(message);
        AddField("messageID", message.messageID);
        AddField("threadID", threadId);
    }
}

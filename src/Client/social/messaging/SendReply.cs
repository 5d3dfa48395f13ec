/*
 * Sends a reply into a thread known by its id and receives a single message back, not the whole
 * thread.
 */
namespace tolvApp.core.actions;

/// <summary>Answers in an existing thread.</summary>
public sealed class SendReply : AbstractUserAction<SendReply.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>The message as stored.</summary>
        public models.messaging.Message? message;
    }

    public SendReply(ActionButton button, int threadId, string message) : base("sendReply", button)
    {
        // A null text is sent as an empty one.
        AddField("message", message ?? "");
        AddField("threadID", threadId);
    }
}

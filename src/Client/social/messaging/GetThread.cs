/*
 * Asks the server for messages of one thread, counted from a given message; the constructor fills
 * every field and the answer arrives in the nested result.
 */
namespace tolvApp.core.actions;

/// <summary>Messages of a thread before or after a given message.</summary>
public sealed class GetThread : AbstractUserAction<GetThread.Result>
{
    public sealed class Result : AResult
    {
        public models.messaging.Thread? thread;
    }

    public GetThread(ActionButton button, int threadID, int messageID, bool older, int size)
        : base("getThread", button, HttpMethod.Get, null)
    {
        AddField("threadID", threadID);
        AddField("messageID", messageID);
        AddField("older", older);
        // A size of zero or less is left out of the request.
        if (size > 0) AddField("size", size);
    }
}

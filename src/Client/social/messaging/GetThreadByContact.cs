/*
 * Asks for the thread shared with a contact, for callers that have no thread id; the reader is
 * taken from the loaded user when the action is constructed.
 */
using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>The thread between the player and a contact, found by the contact.</summary>
public sealed class GetThreadByContact : AbstractUserAction<GetThreadByContact.Result>
{
    public sealed class Result : AResult
    {
        public models.messaging.Thread? thread;
    }

    public GetThreadByContact(ActionButton button, int contactId, int messageID, bool older, int size)
        : base("getThreadByContact", button, HttpMethod.Get, null)
    {
        // With no user loaded the reader goes out as 0.
        AddField("readerID", Models.user?.userID ?? 0);
        AddField("contactID", contactId);
        AddField("messageID", messageID);
        AddField("older", older);
        if (size > 0) AddField("size", size);
    }
}

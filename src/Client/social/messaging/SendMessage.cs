/*
 * Sends a private message to a contact and gets the thread back; the profile overload only
 * extracts the user id and hands over to the id overload, which fills the fields.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Writes a private message to a player, opening the thread when there is none.</summary>
public sealed class SendMessage : AbstractUserAction<SendMessage.Result>
{
    public sealed class Result : AResult
    {
        public models.messaging.Thread? thread;
    }

    /// <summary>
    /// The null check sits in the initializer, so it throws before the base constructor runs.
    /// </summary>
    public SendMessage(ActionButton button, IUserProfile recipient, string message, int size)
        : this(button, (recipient ?? throw new ArgumentNullException(nameof(recipient))).userID, message, size)
    {
    }

    public SendMessage(ActionButton button, int contactId, string message, int size) : base("sendMessage", button)
    {
        AddField("message", message ?? "");
        AddField("contactID", contactId);
        if (size > 0) AddField("size", size);
    }
}

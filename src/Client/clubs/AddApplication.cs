/*
 * Builds the "addApplication" request from a club id and the applicant's message.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Applies for membership of a club.</summary>
public sealed class AddApplication : AbstractUserAction<DefaultResult>
{
    public AddApplication(ActionButton button, int groupID, string message) : base("addApplication", button)
    {
        AddField("groupID", groupID);
        // A null message goes out as empty text.
        AddField("message", message ?? "");
    }
}

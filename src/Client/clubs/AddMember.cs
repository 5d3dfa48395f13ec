using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Takes an applicant into the own club.</summary>
public sealed class AddMember : AbstractUserAction<DefaultResult>
{
    public AddMember(ActionButton button, int userID) : base("addMember", button) => AddField("userID", userID);
}

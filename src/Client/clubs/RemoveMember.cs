using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Removes a member from the own club.</summary>
public sealed class RemoveMember : AbstractUserAction<DefaultResult>
{
    public RemoveMember(ActionButton button, int userID) : base("removeMember", button) => AddField("userID", userID);
}

using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Turns a player's application to the own club down.</summary>
public sealed class RejectApplication : AbstractUserAction<DefaultResult>
{
    public RejectApplication(ActionButton button, int userID) : base("rejectApplication", button) => AddField("userID", userID);
}

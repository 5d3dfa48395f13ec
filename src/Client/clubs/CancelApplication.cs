/*
 * Identifies the application to withdraw by its club id, the only field added here.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Withdraws an application.</summary>
public sealed class CancelApplication : AbstractUserAction<DefaultResult>
{
    public CancelApplication(ActionButton button, int groupID) : base("cancelApplication", button) => AddField("groupID", groupID);
}

/*
 * Sends the "leaveGroup" action for the given button, adding no fields.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Leaves the own club.</summary>
public sealed class LeaveGroup : AbstractUserAction<DefaultResult>
{
    public LeaveGroup(ActionButton button) : base("leaveGroup", button)
    {
    }
}

/*
 * Builds a request without fields, so nothing in it names the club.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Dissolves the own club.</summary>
public sealed class DeleteGroup : AbstractUserAction<DefaultResult>
{
    public DeleteGroup(ActionButton button) : base("deleteGroup", button)
    {
    }
}

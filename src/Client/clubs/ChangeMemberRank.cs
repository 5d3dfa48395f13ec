/*
 * Builds a request from two numbers, the member's user id and the new rank, both passed on as
 * given.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Gives a member another rank.</summary>
public sealed class ChangeMemberRank : AbstractUserAction<DefaultResult>
{
    public ChangeMemberRank(ActionButton button, int userID, int newRank) : base("changeMemberRank", button)
    {
        AddField("userID", userID);
        AddField("newRank", newRank);
    }
}

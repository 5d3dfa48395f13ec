/*
 * Builds the "removeFriend" action from a button and the user's userID; its answer has the same
 * Result type as GetUser.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Ends a friendship or withdraws a request.</summary>
public sealed class RemoveFriend : AbstractUserAction<GetUser.Result>
{
    public RemoveFriend(ActionButton button, IUserProfile user) : base("removeFriend", button)
    {
        ArgumentNullException.ThrowIfNull(user);
        AddField("userID", user.userID);
    }
}

using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Asks a player for friendship, or accepts their request.</summary>
public sealed class AddFriend : AbstractUserAction<GetUser.Result>
{
    public AddFriend(ActionButton button, IUserProfile user) : base("addFriend", button)
    {
        ArgumentNullException.ThrowIfNull(user);
        AddField("userID", user.userID);
    }
}

/*
 * Builds the GET action "getUser" for one player id; Result.user stays null unless the answer
 * fills it.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>The detailed profile of a player.</summary>
public sealed class GetUser : AbstractAction<GetUser.Result>
{
    public sealed class Result : AResult
    {
        public IUserProfileable? user;
    }

    public GetUser(int userID) : base("getUser", HttpMethod.Get, null) => AddField("userID", userID);
}

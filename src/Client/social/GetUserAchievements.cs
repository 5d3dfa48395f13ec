/*
 * Builds the GET action "getUserAchievements" for one player id; Result starts with an empty list,
 * so an answer without that field reads as none.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>The achievements a player has reached.</summary>
public sealed class GetUserAchievements : AbstractAction<GetUserAchievements.Result>
{
    public sealed class Result : AResult
    {
        public List<Achievement> achievements = [];
    }

    public GetUserAchievements(int userID) : base("getUserAchievements", HttpMethod.Get, null) => AddField("userID", userID);
}

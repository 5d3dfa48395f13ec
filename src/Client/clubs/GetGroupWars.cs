/*
 * Reads the club id from OwnIds at construction, so callers pass none.
 */
namespace tolvApp.core.actions;
/// <summary>The own club's wars.</summary>
public sealed partial class GetGroupWars : AbstractAction<GetGroupWars.Result>
{
    public GetGroupWars() : base("getGroupWars", HttpMethod.Get, null) => AddField("groupID", OwnIds.GroupID());
}

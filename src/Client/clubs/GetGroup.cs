/*
 * Fetches one club by id with a GET request; the result's group stays null when the reply omits
 * it.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>The profile of one club.</summary>
public sealed class GetGroup : AbstractAction<GetGroup.Result>
{
    public sealed class Result : AResult
    {
        public GroupProfileable? group;
    }

    public GetGroup(int groupID) : base("getGroup", HttpMethod.Get, null) => AddField("groupID", groupID);
}

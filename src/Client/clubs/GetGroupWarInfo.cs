namespace tolvApp.core.actions;
/// <summary>The record of one of the own club's wars.</summary>
public partial class GetGroupWarInfo : AbstractAction<GetGroupWarInfo.Result>
{
    public sealed class Result : AResult
    {
        public GroupWarInfo? warInfo;
    }

    public GetGroupWarInfo(int warID) : base("getGroupWarInfo", HttpMethod.Get, null)
    {
        AddField("warID", warID);
        AddField("groupID", OwnIds.GroupID());
    }
}

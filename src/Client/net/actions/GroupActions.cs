using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Founds a club.</summary>
public sealed class CreateGroup : AbstractUserAction<DefaultResult>
{
    public CreateGroup(ActionButton button, string name, string profileText, string image) : base("createGroup", button)
    {
        AddField("name", name ?? "");
        AddField("profileText", profileText ?? "");
        AddField("image", image ?? "");
    }
}

/// <summary>Changes one setting of the own club.</summary>
public sealed class ModifyGroup : AbstractUserAction<DefaultResult>
{
    public ModifyGroup(ActionButton button, string param, string value) : base("modifyGroup", button)
    {
        AddField("field", param ?? "");
        AddField("value", value ?? "");
    }
}

/// <summary>Dissolves the own club.</summary>
public sealed class DeleteGroup : AbstractUserAction<DefaultResult>
{
    public DeleteGroup(ActionButton button) : base("deleteGroup", button)
    {
    }
}

/// <summary>Leaves the own club.</summary>
public sealed class LeaveGroup : AbstractUserAction<DefaultResult>
{
    public LeaveGroup(ActionButton button) : base("leaveGroup", button)
    {
    }
}

/// <summary>The profile of one club.</summary>
public sealed class GetGroup : AbstractAction<GetGroup.Result>
{
    public sealed class Result : AResult
    {
        public GroupProfileable? group;
    }

    public GetGroup(int groupID) : base("getGroup", HttpMethod.Get, null) => AddField("groupID", groupID);
}

/// <summary>Clubs whose name matches a search term, one page at a time.</summary>
public sealed class SearchGroups : AbstractUserAction<SearchGroups.Result>
{
    public static readonly IReadOnlyDictionary<string, Type> AdditionalMappings =
        new Dictionary<string, Type>(StringComparer.Ordinal) { ["groupScore"] = typeof(GroupScoreProfile) };

    public sealed class GroupScoreProfile : GroupProfile
    {
        public int score;
    }

    public sealed class Result : AResult
    {
        public List<GroupScoreProfile> groups = [];
        /// <summary>Rows per page.</summary>
        public int chunkSize;
    }

    public SearchGroups(ActionButton button, string searchTerm, int offset)
        : base("searchGroups", button, HttpMethod.Get, new Dictionary<string, Type>(AdditionalMappings, StringComparer.Ordinal))
    {
        AddField("name", searchTerm ?? "");
        AddField("offset", offset);
    }
}

/// <summary>Applies for membership of a club.</summary>
public sealed class AddApplication : AbstractUserAction<DefaultResult>
{
    public AddApplication(ActionButton button, int groupID, string message) : base("addApplication", button)
    {
        AddField("groupID", groupID);
        AddField("message", message ?? "");
    }
}

/// <summary>Withdraws an application.</summary>
public sealed class CancelApplication : AbstractUserAction<DefaultResult>
{
    public CancelApplication(ActionButton button, int groupID) : base("cancelApplication", button) => AddField("groupID", groupID);
}

/// <summary>Turns a player's application to the own club down.</summary>
public sealed class RejectApplication : AbstractUserAction<DefaultResult>
{
    public RejectApplication(ActionButton button, int userID) : base("rejectApplication", button) => AddField("userID", userID);
}

/// <summary>Marks the own club's applications as seen.</summary>
public sealed class MarkApplicationsRead : AbstractAction<DefaultResult>
{
    public MarkApplicationsRead() : base("markApplicationsRead")
    {
    }
}

/// <summary>Takes an applicant into the own club.</summary>
public sealed class AddMember : AbstractUserAction<DefaultResult>
{
    public AddMember(ActionButton button, int userID) : base("addMember", button) => AddField("userID", userID);
}

/// <summary>Removes a member from the own club.</summary>
public sealed class RemoveMember : AbstractUserAction<DefaultResult>
{
    public RemoveMember(ActionButton button, int userID) : base("removeMember", button) => AddField("userID", userID);
}

/// <summary>Gives a member another rank.</summary>
public sealed class ChangeMemberRank : AbstractUserAction<DefaultResult>
{
    public ChangeMemberRank(ActionButton button, int userID, int newRank) : base("changeMemberRank", button)
    {
        AddField("userID", userID);
        AddField("newRank", newRank);
    }
}

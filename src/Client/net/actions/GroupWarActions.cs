namespace tolvApp.core.actions;

/// <summary>Enters the own club for the next club war.</summary>
public sealed class RegisterForGroupWar : AbstractUserAction<DefaultResult>
{
    public RegisterForGroupWar(ActionButton button) : base("registerForGroupWar", button)
    {
    }
}

/// <summary>Takes the own club out of the next club war.</summary>
public sealed class UnregisterFromGroupWar : AbstractUserAction<DefaultResult>
{
    public UnregisterFromGroupWar(ActionButton button) : base("unregisterFromGroupWar", button)
    {
    }
}

/// <summary>The own club's wars.</summary>
public sealed partial class GetGroupWars : AbstractAction<GetGroupWars.Result>
{
    public GetGroupWars() : base("getGroupWars", HttpMethod.Get, null) => AddField("groupID", OwnIds.GroupID());
}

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

/// <summary>The player's own battles in club wars.</summary>
public sealed class GetGroupWarBattles : AbstractAction<GetGroupWarBattles.Result>
{
    public sealed class Entry : GetBattles.AExtEntry
    {
    }

    public sealed class Result : AResult
    {
        public List<Entry> battles = [];
    }

    public GetGroupWarBattles() : base("getGroupWarBattles", HttpMethod.Get, null) => AddField("userID", OwnIds.UserID());
}

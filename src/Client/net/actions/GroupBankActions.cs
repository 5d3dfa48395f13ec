namespace tolvApp.core.actions;

/// <summary>Sets the club tax the members pay.</summary>
public sealed class SetMemberTaxLevel : AbstractUserAction<DefaultResult>
{
    public SetMemberTaxLevel(ActionButton button, int taxLevel) : base("setMemberTaxLevel", button) => AddField("taxLevel", taxLevel);
}

/// <summary>What each member paid into and took out of the club bank over a period.</summary>
public sealed class GetMemberBalances : AbstractAction<GetMemberBalances.Result>
{
    public enum GetMemberBalancesType
    {
        Duration1D = 0,
        Duration30D = 1,
        DurationTotal = 2,
    }

    public sealed class Entry
    {
        public int userID;
        public long moneyIn;
        public long moneyOut;
    }

    public sealed class Result : AResult
    {
        public List<Entry> entries = [];
    }

    public GetMemberBalances(GetMemberBalancesType type) : base("getMemberBalances", HttpMethod.Get, null) =>
        AddField("type", type switch
        {
            GetMemberBalancesType.Duration1D => "1d",
            GetMemberBalancesType.Duration30D => "30d",
            GetMemberBalancesType.DurationTotal => "total",
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a balance period"),
        });
}

/// <summary>The payouts a member received from the club bank, newest first, one page at a time.</summary>
public sealed class GetMemberPayoutBalances : AbstractAction<GetMemberPayoutBalances.Result>
{
    public sealed class Entry
    {
        public int balanceID;
        public int bankerID;
        public int money;
        public DateTime dt;
    }

    public sealed class Result : AResult
    {
        public List<Entry> entries = [];
        /// <summary>Older entries exist.</summary>
        public bool hasMore;
    }

    public GetMemberPayoutBalances(int userId, int limit, int balanceId) : base("getMemberPayoutBalances", HttpMethod.Get, null)
    {
        AddField("userID", userId);
        AddField("limit", limit);
        AddField("balanceID", balanceId);
    }
}

/// <summary>Pays money from the club bank out to a member.</summary>
public sealed class PayoutMember : AbstractUserAction<GetMemberPayoutBalances.Result>
{
    public PayoutMember(ActionButton button, int userId, int money) : base("payoutMember", button)
    {
        AddField("userID", userId);
        AddField("money", money);
    }
}

/// <summary>Sets the club's training points.</summary>
public sealed class SetGroupTraining : AbstractUserAction<DefaultResult>
{
    public SetGroupTraining(ActionButton button, IDictionary<string, int> training) : base("setGroupTraining", button)
    {
        ArgumentNullException.ThrowIfNull(training);
        AddField("params", JsonHelper.Serialize(training));
    }
}

/// <summary>Resets the club's training points.</summary>
public sealed class BuyGroupTrainingReset : AbstractUserAction<DefaultResult>
{
    public BuyGroupTrainingReset(ActionButton button) : base("buyGroupTrainingReset", button)
    {
    }
}

/// <summary>Claims the reward of a finished club quest.</summary>
public sealed class ClaimGroupQuest : AbstractUserAction<DefaultResult>
{
    public ClaimGroupQuest(ActionButton button, int questID) : base("claimGroupQuest", button) => AddField("questID", questID);
}

/// <summary>Makes a club quest the one the members work on first.</summary>
public sealed class PrioritizeGroupQuest : AbstractUserAction<DefaultResult>
{
    public PrioritizeGroupQuest(ActionButton button, int questID) : base("prioritizeGroupQuest", button) => AddField("questID", questID);
}

/// <summary>Swaps a club quest for another.</summary>
public sealed class RerollGroupQuest : AbstractUserAction<DefaultResult>
{
    public RerollGroupQuest(ActionButton button, int questID) : base("rerollGroupQuest", button) => AddField("questID", questID);
}

/// <summary>Asks the server to bring the club quests up to date.</summary>
public sealed class RefreshGroupQuests : AbstractAction<DefaultResult>
{
    public RefreshGroupQuests() : base("refreshGroupQuests")
    {
    }
}

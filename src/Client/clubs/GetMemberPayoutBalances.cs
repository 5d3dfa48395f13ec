namespace tolvApp.core.actions;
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

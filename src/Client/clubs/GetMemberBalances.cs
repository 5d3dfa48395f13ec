/*
 * Turns the chosen period into the text the request carries and receives entries with a user id
 * and the sums in and out.
 */
namespace tolvApp.core.actions;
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

    /// <summary>
    /// The enum's numbers are not sent: Duration30D, value 1, goes out as "30d". A cast value such
    /// as 3 matches no case, so the constructor throws.
    /// </summary>
    public GetMemberBalances(GetMemberBalancesType type) : base("getMemberBalances", HttpMethod.Get, null) =>
        AddField("type", type switch
        {
            GetMemberBalancesType.Duration1D => "1d",
            GetMemberBalancesType.Duration30D => "30d",
            GetMemberBalancesType.DurationTotal => "total",
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a balance period"),
        });
}

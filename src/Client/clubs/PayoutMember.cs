namespace tolvApp.core.actions;
/// <summary>Pays money from the club bank out to a member.</summary>
public sealed class PayoutMember : AbstractUserAction<GetMemberPayoutBalances.Result>
{
    public PayoutMember(ActionButton button, int userId, int money) : base("payoutMember", button)
    {
        AddField("userID", userId);
        AddField("money", money);
    }
}

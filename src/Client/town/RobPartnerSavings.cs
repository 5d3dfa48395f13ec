/*
 * Requests the savings of one partner type and receives what was taken as a list of rewards.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Takes a partner's savings.</summary>
public sealed class RobPartnerSavings : AbstractUserAction<RobPartnerSavings.Result>
{
    public sealed class Result : AResult
    {
        public List<Reward> rewards = [];
    }

    /// <summary>
    /// A null type is sent as empty text.
    /// </summary>
    public RobPartnerSavings(ActionButton button, string partnerType) : base("robPartnerSavings", button) =>
        AddField("partnerType", partnerType ?? "");
}

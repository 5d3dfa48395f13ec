/*
 * Claims the finished mission of one partner type and receives the rewards as a list.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Claims a partner's finished mission.</summary>
public sealed class CompletePartnerMission : AbstractUserAction<CompletePartnerMission.Result>
{
    /// <summary>
    /// FinishPartnerMission and StartPartnerMission answer with this type too, so a change here
    /// reaches them.
    /// </summary>
    public sealed class Result : AResult
    {
        public List<Reward> rewards = [];
    }

    public CompletePartnerMission(ActionButton button, string partnerType) : base("completePartnerMission", button) =>
        AddField("partnerType", partnerType ?? "");
}

/*
 * Requests a mission start for one partner type, answered with the same rewards result as
 * completing one.
 */
namespace tolvApp.core.actions;
/// <summary>Starts a partner's mission.</summary>
public sealed class StartPartnerMission : AbstractUserAction<CompletePartnerMission.Result>
{
    public StartPartnerMission(ActionButton button, string partnerType) : base("startPartnerMission", button) =>
        AddField("partnerType", partnerType ?? "");
}

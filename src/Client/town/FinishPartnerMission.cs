namespace tolvApp.core.actions;
/// <summary>Finishes a partner's running mission at once, for coins.</summary>
public sealed class FinishPartnerMission : AbstractUserAction<CompletePartnerMission.Result>
{
    public FinishPartnerMission(ActionButton button, string partnerType, int coins) : base("finishPartnerMission", button)
    {
        AddField("partnerType", partnerType ?? "");
        AddField("coins", coins);
    }
}

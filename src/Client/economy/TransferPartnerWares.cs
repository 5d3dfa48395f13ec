namespace tolvApp.core.actions;
/// <summary>Moves a partner's wares into the stores.</summary>
public sealed class TransferPartnerWares : AbstractUserAction<TransferWares.Result>
{
    public TransferPartnerWares(ActionButton button, string partnerType) : base("transferPartnerWares", button) =>
        AddField("partnerType", partnerType ?? "");
}

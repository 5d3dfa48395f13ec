namespace tolvApp.core.actions;
/// <summary>Ends a partner's cool-down at once, for coins.</summary>
public sealed class SkipPartnerCooldown : AbstractUserAction<DefaultResult>
{
    public SkipPartnerCooldown(ActionButton button, string partnerType, int coins) : base("skipPartnerCooldown", button)
    {
        AddField("partnerType", partnerType ?? "");
        AddField("coins", coins);
    }
}

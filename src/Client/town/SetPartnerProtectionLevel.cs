/*
 * Sends the protection level wanted for one partner type; a null type becomes empty text, the
 * level goes unchanged.
 */
namespace tolvApp.core.actions;
/// <summary>Sets how well a partner is protected.</summary>
public sealed class SetPartnerProtectionLevel : AbstractUserAction<DefaultResult>
{
    public SetPartnerProtectionLevel(ActionButton button, string partnerType, int level) : base("setPartnerProtectionLevel", button)
    {
        AddField("partnerType", partnerType ?? "");
        AddField("level", level);
    }
}

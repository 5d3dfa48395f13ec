/*
 * Checks the type against the configured skin catalogue first, so an unknown skin throws before
 * any field is added.
 */
namespace tolvApp.core.actions;

/// <summary>Wears a skin the player owns.</summary>
public sealed class ActivateSkinItem : AbstractUserAction<DefaultResult>
{
    public ActivateSkinItem(ActionButton button, string type) : base("activateSkinItem", button)
    {
        ShopItems.Require(c => c.skinItems, type, nameof(type));
        AddField("type", type);
    }
}
